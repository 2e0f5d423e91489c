/*
 * These tests drive the shared stage machinery through a tiny stage on a headless host: they queue
 * pointer input, step frames, then read the stage, the scene objects, the tweens and the sound
 * events. A press reaches OnPress, which starts a carry; a held frame in which the item moved runs
 * the drop test; a hit calls the drop callback, and the stage's own step runs only when the travel
 * it starts has ended. The scene class builds and wires the object graph before loading it, and
 * each test makes a fresh one. Tests therefore move before they release, and run the clock past
 * the travel before they check an outcome.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// A stage with one bowl to carry onto one target: the shared stage machinery with as little of a
/// stage's own rules as will run it. Dropping the bowl runs the step effect and ends the stage.
/// Beside it waits a mixer that takes every step a stage can change: it is drop-tested by its whisk,
/// its pick-up shows a hint of its own queue, and once it stands over the target it stirs: taken
/// again where it is, held inside an area, counting a stir on every settled step, and let go where
/// it is with its hum still playing.
/// </summary>
public sealed class BowlStage : StageScript
{
    /// <summary>The tag of the mixer's whisk, the part of it that is drop-tested.</summary>
    public const string WhiskTag = "whisk";
    /// <summary>Where the mixer stands over the target to stir, from the target's position.</summary>
    public static readonly Vector3 StirOffset = new(0, 1, 0);

    public SceneObject? bowl;
    /// <summary>
    /// The drop target of both carries; the drop callbacks read it back as the carry's target.
    /// </summary>
    public BoxCollider? fillingArea;
    /// <summary>
    /// Applies to the bowl only, as the mixer is taken at full scale. Dropping the bowl back does
    /// not undo it.
    /// </summary>
    public Vector3 pickUpScale = new(0.5f, 0.5f, 0.5f);

    public SceneObject? mixer;
    /// <summary>The mixer's hints, a queue of their own beside <see cref="StageScript.indicators"/>.</summary>
    public List<SceneObject> mixerHints = new();
    /// <summary>
    /// Limits of the mixer's position while it stirs. OnPress packs them into the carry's area at
    /// each grab, so a new value counts from the next grab.
    /// </summary>
    public float minX, maxX, minY, maxY;

    /// <summary>
    /// Raised when the bowl's travel ends, not when it touches the target, so it is still 0 while
    /// the bowl is on its way.
    /// </summary>
    [RuntimeState] public int stepsRun;
    /// <summary>
    /// The bowl's position at the moment the step runs, which lets a test prove that the bowl had
    /// arrived by then.
    /// </summary>
    [RuntimeState] public Vector3 bowlAtStep;
    /// <summary>The mixer stands over the target and stirs.</summary>
    [RuntimeState] public bool stirring;
    /// <summary>The settle marker of the stirring mixer.</summary>
    [RuntimeState] public int a;
    /// <summary>
    /// Handed by reference to StepSettleMarker together with the marker, so the pair has to live on
    /// between frames.
    /// </summary>
    [RuntimeState] public Vector3 cpos;
    [RuntimeState] public int stirs;

    /// <summary>
    /// Puts the flags in their opening state: input open, the bowl free to be dragged and the
    /// wheels at rest.
    /// </summary>
    protected override void StageStart()
    {
        stop = false;
        // Gates the bowl alone; the mixer's test in OnPress does not look at it. The bowl's step
        // clears it once the bowl is delivered.
        dragItem = true;
        rotateWheel = false;
        doOnce = false;
    }

    /// <summary>
    /// Kept in fields so that the callbacks are turned into delegates once, on the first press, and
    /// not again on each later one.
    /// </summary>
    private Action<SceneObject> bowlDropped = null!, mixerDropped = null!;

    /// <summary>
    /// The bowl and the mixer are tested one after the other, not as alternatives, so the scene
    /// keeps them apart and a press meets one at most at their home places.
    /// </summary>
    protected override void OnPress()
    {
        bowlDropped ??= BowlDropped;
        mixerDropped ??= MixerDropped;
        // The hit test comes first, and only then is the bowl used as present. The bowl is
        // drop-tested by its own box, unlike the mixer.
        if (dragItem && Hits(bowl)) PickUp(bowl!, Carry.Onto(bowl!, fillingArea, bowlDropped, indicators), pickUpScale);
        if (Hits(mixer))
        {
            // Over the target it stirs: taken where it is, held in its area, let go where it is and humming.
            if (stirring)
                Grab(mixer!, new Carry(null, null, null, Area: new Bounds2(new(minX, minY), new(maxX, maxY)), StaysOnLetGo: true, KeepsLoopOnLetGo: true, OwnStep: true), Vector3.One);
            else PickUp(mixer!, new Carry(ChildCollider(mixer!, WhiskTag), fillingArea, mixerDropped, mixerHints), Vector3.One);
        }
    }

    /// <summary>
    /// Runs for the stirring grab, which asks for its own step. Returning true lets the machinery
    /// record the item's place as the last position; returning false, on a stir, leaves the last
    /// position as it was.
    /// </summary>
    protected override bool OwnCarryStep(SceneObject item, Vector3 from, bool moved)
    {
        // Has to come before the early return: the marker must also advance on frames without
        // movement, which is how a mixer held still ends up with the marker at 1.
        StepSettleMarker(ref a, ref cpos, from);
        // A stir needs both movement and a marker of 1. Moved on ten frames in a row, the mixer
        // meets this on every second one and counts five stirs; held still, it counts none.
        if (!moved || a != 1) return true;
        stirs++;
        return false;
    }

    private void MixerDropped(SceneObject item)
    {
        // The goal is worked out at once, before the travel. With the target at (3, 0, 0) the
        // mixer comes to stand at (3, 1, 0), inside the area it will be held in.
        DropOnto(item, carry.Target!.gameObject.position + StirOffset, () =>
        {
            // The pick-up raised the sprites to the drag layer and they stay there during the
            // travel, so they are put back here. The stirring grab leaves layers alone and would
            // otherwise keep the raised one.
            SetSortingLayer(item, SpriteRenderer.DefaultLayer);
            // Takes the used hint off the front of the mixer's own list and leaves the bowl's
            // queue untouched.
            AdvanceHint(mixerHints);
            stirring = true;
            // Input stays shut from the pick-up through the travel. Without this line no later
            // press could take the mixer to stir.
            stop = false;
        });
    }

    private void BowlDropped(SceneObject item)
    {
        // Held in a local because the callback below runs only after the travel, and it needs the
        // target of this very carry.
        var target = carry.Target!;
        DropOnto(item, target.gameObject.position, () =>
        {
            stepsRun++;
            bowlAtStep = item.position;
            // The step effect goes before the end of the stage, which fixes the order of sounds
            // that the tests expect: click, sparkle, fanfare, then a cheer.
            StepEffect(target.gameObject.position);
            AdvanceIndicator();
            // Bars the bowl from another pick-up. Unlike the mixer's callback, this one does not
            // reopen input.
            dragItem = false;
            EndStage();
        });
    }

    /// <summary>
    /// These pass-throughs let a test run one piece of the machinery by itself, without playing the
    /// stage up to it.
    /// </summary>
    public void StartBelt() => ConveyorStart();
    public void StopBelt() => ConveyorStop();
    public void PlayStepEffect(Vector3 at) => StepEffect(at);
    public void EndNow() => EndStage();
}

/// <summary>The bowl stage's scene, made in code, on a headless host over the shipped content.</summary>
public sealed class BowlStageScene : StageFixture<BowlStage>
{
    /// <summary>
    /// The depth of 2 is there to be noticed: a carried bowl moves at depth 0, so a bowl dropped
    /// back must show that its depth was restored too.
    /// </summary>
    public static readonly Vector3 BowlHome = new(-3f, -1f, 2f);
    /// <summary>
    /// With its 2 by 2 box the target covers x from 2 to 4 and y from -1 to 1, which is what the
    /// drags in the tests aim at or keep clear of.
    /// </summary>
    public static readonly Vector3 TargetAt = new(3f, 0f, 0f);
    public static readonly Vector3 MixerHome = new(-6f, 3f, 0f);
    /// <summary>The whisk hangs below the mixer's body.</summary>
    public static readonly Vector3 WhiskOffset = new(0, -1.5f, 0);
    /// <summary>The area the stirring mixer is held in.</summary>
    public const float MinX = 1f, MaxX = 5f, MinY = 0f, MaxY = 3f;

    public static readonly AudioClip ClickClip = new("click", 0.2f);
    public static readonly AudioClip Pour = new("pour", 0.5f);
    public static readonly AudioClip Belting = new("conveyor", 0.5f);
    public static readonly AudioClip Sparkle = new("sparkle", 0.5f);
    public static readonly AudioClip Fanfare = new("fanfare", 0.5f);
    public static readonly AudioClip[] CheerClips = { new("yay", 0.5f), new("wow", 0.5f), new("great", 0.5f) };

    public SceneObject Bowl => Stage.bowl!;
    public BoxCollider Target => Stage.fillingArea!;
    public SceneObject Hint1 { get; }
    public SceneObject Hint2 { get; }
    public SceneObject Mixer => Stage.mixer!;
    public SceneObject MixerHint1 { get; }
    public SceneObject MixerHint2 { get; }
    public SceneObject NextButton => Stage.button!;
    public SceneObject Belt => Stage.conveyerLine!;
    public PhysicsBody[] Wheels { get; }
    public SoundManager Sound { get; }
    public ParticleEffect CompletePS => Stage.completePS!;
    public ParticleEffect EndPS => Stage.endPS!;

    /// <summary>
    /// The bowl stage; with <paramref name="loosePieces"/> the bowl has walls and a handful of loose
    /// physics pieces in it (flour), and it bobs while it waits, so the pieces never quite settle.
    /// Everything else with a collider is a trigger then, so only the bowl's walls hold the pieces.
    /// </summary>
    public BowlStageScene(bool loosePieces = false) : base(Build(loosePieces))
    {
        // The hints are fetched by index once, before any play, because advancing a queue removes
        // its front entry: after the mixer is placed, index 0 of its list is the second hint.
        Hint1 = Stage.indicators[0];
        Hint2 = Stage.indicators[1];
        MixerHint1 = Stage.mixerHints[0];
        MixerHint2 = Stage.mixerHints[1];
        Wheels = Stage.wheels.Select(w => w.GetComponent<PhysicsBody>()!).ToArray();
        Sound = Runtime.Objects.FindFirst<SoundManager>()!;
        // Drops whatever sounds the loading and the first frame logged, so that a test can assert
        // on the whole event list.
        Audio.ClearEvents();
    }

    /// <summary>The loose pieces in the bowl, when it has them.</summary>
    public const int PieceCount = 6;

    /// <summary>
    /// Static because its result is the argument of the base constructor, so it runs before there
    /// is an instance to use.
    /// </summary>
    private static HeadlessHost Build(bool loosePieces)
    {
        var host = GameHost.Create();
        var roots = new List<SceneObject>();
        // Every top-level object must be made through here: only what is in the roots list is
        // handed to the runtime at the end. Children come along through their parent.
        SceneObject Root(string name, Vector3 at = default)
        {
            var o = new SceneObject(name) { localPosition = at };
            roots.Add(o);
            return o;
        }
        // The active state is set before the parent, so an inactive child is never active inside
        // the tree.
        static SceneObject Child(SceneObject parent, string name, bool active = true)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            o.SetParent(parent);
            return o;
        }
        // Hints start hidden, so that a hint found active was shown by a pick-up or by the test
        // itself.
        SceneObject Hidden(string name)
        {
            var o = Root(name);
            o.SetActive(false);
            return o;
        }

        Root("Main Camera").AddComponent<Camera>();

        var bowl = Root("bowl", BowlHome);
        bowl.AddComponent<SpriteRenderer>();
        bowl.AddComponent<BoxCollider>();
        bowl.AddComponent<Animator>();
        if (loosePieces)
        {
            bowl.GetComponent<BoxCollider>()!.isTrigger = true;
            var idle = bowl.GetComponent<Animator>()!;
            idle.states["idle"] = "shared/bob";
            idle.defaultState = "idle";
            // The walls form a cup open at the top. The floor spans y from -0.5 to -0.4, and the
            // inner faces of the sides lie at x -0.45 and 0.45, in the bowl's own space.
            Wall(bowl, "bottom", new Vector3(0, -0.45f, 0), new Vector2(1f, 0.1f));
            Wall(bowl, "left", new Vector3(-0.5f, 0, 0), new Vector2(0.1f, 1f));
            Wall(bowl, "right", new Vector3(0.5f, 0, 0), new Vector2(0.1f, 1f));
            var inside = Child(bowl, "inside");
            for (int i = 0; i < PieceCount; i++)
            {
                var piece = Child(inside, "flour" + i);
                // Three pieces to a row: piece 4 is in column 1 of row 1, at (0, 0.1). At 0.12
                // wide the pieces start clear of each other, of the sides (0.36 against 0.45) and
                // of the floor (-0.16 against -0.4).
                piece.localPosition = new Vector3(-0.3f + (i % 3) * 0.3f, -0.1f + (i / 3) * 0.2f, 0);
                piece.AddComponent<SpriteRenderer>();
                piece.AddComponent<BoxCollider>().size = new Vector2(0.12f, 0.12f);
                piece.AddComponent<PhysicsBody>();
            }
        }
        // A wall has a collider but no renderer, so it does not add to the sprites that the layer
        // checks go through.
        static void Wall(SceneObject bowl, string name, Vector3 at, Vector2 size)
        {
            var wall = Child(bowl, name);
            wall.localPosition = at;
            wall.AddComponent<BoxCollider>().size = size;
        }
        // An inactive child with a child of its own: it brings the bowl to three sprites, two of
        // them hidden, so the layer checks also cover sprites that are not showing.
        var batter = Child(bowl, "batter", active: false);
        batter.AddComponent<SpriteRenderer>();
        Child(batter, "sprinkles").AddComponent<SpriteRenderer>();

        var area = Root("fillingArea", TargetAt);
        area.AddComponent<SpriteRenderer>();
        var target = area.AddComponent<BoxCollider>();
        target.size = new Vector2(2, 2);

        var mixer = Root("mixer", MixerHome);
        mixer.AddComponent<SpriteRenderer>();
        // The body reaches 1 below the mixer's centre, while the whisk's box spans 1.25 to 1.75
        // below it. The two never overlap, so a test can put one on the target without the other.
        mixer.AddComponent<BoxCollider>().size = new Vector2(2, 2);
        mixer.AddComponent<Animator>();
        var whisk = Child(mixer, "whisk");
        whisk.tag = BowlStage.WhiskTag;
        whisk.localPosition = WhiskOffset;
        whisk.AddComponent<SpriteRenderer>();
        whisk.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.5f);
        if (loosePieces)
        {
            target.isTrigger = true;
            mixer.GetComponent<BoxCollider>()!.isTrigger = true;
            whisk.GetComponent<BoxCollider>()!.isTrigger = true;
        }

        // Two hints in each queue, so that after one step there is still a next hint whose state
        // can be checked.
        var hints = new List<SceneObject> { Hidden("Hint1"), Hidden("Hint2") };
        var mixerHints = new List<SceneObject> { Hidden("MixerHint1"), Hidden("MixerHint2") };

        var canvas = Root("Canvas");
        canvas.AddComponent<Canvas>();
        var nextButton = Child(canvas, "NextButton", active: false);
        nextButton.localPosition = new Vector3(640, -320, 0);
        nextButton.AddComponent<UIImage>().size = new Vector2(220, 220);
        nextButton.AddComponent<UIButton>();
        // The test that follows the button to the loading scene expects this same number, so
        // change them together.
        nextButton.AddComponent<GoToNextSceneScript>().sceneNumber = 5;

        Root("ScreenFader").AddComponent<ScreenFader>().FadingTexture = new Sprite("shared/fade");

        var soundObject = Root("SoundManager");
        var effects = soundObject.AddComponent<SoundSource>();
        // Loops have a source of their own, so a test can ask whether the loop still plays apart
        // from the one-shot effects.
        var loop = soundObject.AddComponent<SoundSource>();
        loop.loop = true;
        var sound = soundObject.AddComponent<SoundManager>();
        sound.effectSource = effects;
        sound.loopSource = loop;
        sound.buttonClick = ClickClip;
        sound.arrayOfCheerUps = CheerClips;

        var belt = Root("ConveyorBelt", new Vector3(0, -3, 0));
        // Starts disabled, so that starting the belt has a visible effect on it.
        belt.AddComponent<Animator>().enabled = false;
        var wheels = new[] { -2f, 2f }.Select(x =>
        {
            var w = Root(x < 0 ? "WheelLeft" : "WheelRight", new Vector3(x, -3.5f, 0));
            w.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.5f);
            w.AddComponent<PhysicsBody>().bodyType = BodyType.Kinematic;
            // ToList below runs this body once for each wheel, here and now. Left as a lazy query,
            // each pass over it would make new wheels and add them to the roots again.
            return w;
        }).ToList();

        // The stage's fields are all filled in before the objects are loaded, so the runtime never
        // sees it half wired.
        var stage = Root("Stage").AddComponent<BowlStage>();
        stage.bowl = bowl;
        stage.fillingArea = target;
        stage.mixer = mixer;
        stage.mixerHints = mixerHints;
        (stage.minX, stage.maxX, stage.minY, stage.maxY) = (MinX, MaxX, MinY, MaxY);
        stage.indicators = hints;
        stage.button = nextButton;
        stage.completePS = Root("CompletePS").AddComponent<ParticleEffect>();
        stage.completeSound = Sparkle;
        stage.endPS = Root("EndPS", new Vector3(0, 2, 0)).AddComponent<ParticleEffect>();
        stage.endSound = Fanfare;
        stage.conveyerLine = belt;
        stage.wheels = wheels;
        // The wheel test expects exactly this value as the angular velocity of a driven wheel.
        stage.speed = 120f;
        stage.conveyerSound = Belting;

        host.Runtime.LoadObjects("Bowl Stage", roots);
        // Gives the loaded objects a first frame before a test sends any input.
        host.Step();
        return host;
    }

    /// <summary>
    /// Depth is flattened to 0 because the stage reports pointer locations at depth 0. With the
    /// bowl's own depth of 2, comparing the two would fail.
    /// </summary>
    public Vector3 BowlCentre => new(Bowl.position.X, Bowl.position.Y, 0);
    public Vector3 MixerCentre => new(Mixer.position.X, Mixer.position.Y, 0);

    public void PickUpBowl() => PressAt(BowlCentre);

    public IEnumerable<SpriteRenderer> BowlSprites => Bowl.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
    public IEnumerable<SpriteRenderer> MixerSprites => Mixer.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    /// <summary>Carries the mixer onto the target by its whisk and waits until it stands there to stir.</summary>
    public void PlaceMixer()
    {
        PressAt(MixerCentre);
        // Subtracting the whisk's offset puts the whisk, not the body, on the target's centre: (3,
        // 0, 0) less (0, -1.5, 0) is (3, 1.5, 0).
        MoveTo(TargetAt - WhiskOffset);
        // The drop has to come from the move. Were the mixer still held here, the release would
        // send it home.
        Assert.Null(Stage.selectedItem);
        ReleaseAt(TargetAt - WhiskOffset);
        // The flag is set in the callback that ends the travel, the same one that reopens input,
        // so the mixer can be pressed as soon as this returns.
        Assert.True(Host.RunUntil(() => Stage.stirring, 2), "the mixer never stood over the target");
    }
}

public class StageMachineryTests
{
    /// <summary>
    /// Slack for positions that went through screen coordinates and back. Places that are merely
    /// stored and restored are compared exactly.
    /// </summary>
    private const float Near = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Near, $"expected {expected}, found {actual}");
    }

    /// <summary>
    /// Leaves the scale out, because a bowl that was picked up and dropped back keeps its pick-up
    /// scale.
    /// </summary>
    private static void AssertRestingBowl(BowlStageScene s)
    {
        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.True(s.Bowl.GetComponent<Animator>()!.enabled);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.False(s.Hint1.ActiveSelf);
        Assert.False(s.Hint2.ActiveSelf);
    }

    [Theory]
    [InlineData("while stopped")]
    [InlineData("beside the bowl")]
    [InlineData("collider disabled")]
    public void A_press_that_picks_nothing_up_only_moves_the_location(string situation)
    {
        var s = new BowlStageScene();
        var at = s.BowlCentre;
        switch (situation)
        {
            case "while stopped": s.Stage.stop = true; break;
            // Shifting the point also shifts the expected location, so this case still checks that
            // the press was registered where it fell.
            case "beside the bowl": at += new Vector3(1.5f, 0, 0); break;
            case "collider disabled": s.Bowl.GetComponent<BoxCollider>()!.enabled = false; break;
        }
        // True in the stopped case and false in the others; the press must leave it as it was in
        // all three.
        bool stopBefore = s.Stage.stop;

        s.PressAt(at);

        AssertNear(at, s.Stage.location);
        Assert.Equal(0f, s.Stage.location.Z);
        Assert.Null(s.Stage.selectedItem);
        Assert.Equal(stopBefore, s.Stage.stop);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.Equal(Vector3.One, s.Bowl.localScale);
        // Still at its starting value, which shows that no return place was recorded.
        Assert.Equal(Vector3.Zero, s.Stage.previousPosition);
        Assert.True(s.Bowl.GetComponent<Animator>()!.enabled);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.False(s.Hint1.ActiveSelf);
        Assert.Empty(s.Audio.Events);
    }

    [Fact]
    public void Picking_the_bowl_up_lifts_it_onto_the_drag_layer_and_shows_the_hint()
    {
        var s = new BowlStageScene();

        s.PickUpBowl();

        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.True(s.Stage.stop);
        Assert.True(s.Hint1.ActiveSelf);
        Assert.False(s.Hint2.ActiveSelf);
        Assert.False(s.MixerHint1.ActiveSelf);
        Assert.False(s.Bowl.GetComponent<Animator>()!.enabled);
        Assert.Equal(new Vector3(0.5f), s.Bowl.localScale);
        Assert.Equal(new[] { "click" }, s.OneShots);
        // Assert.All passes on an empty collection, so the count is pinned first: the bowl, the
        // batter and the sprinkles.
        Assert.Equal(3, s.BowlSprites.Count());
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        Assert.Equal(SpriteRenderer.DefaultLayer, s.Target.gameObject.GetComponent<SpriteRenderer>()!.sortingLayerName);
        Assert.Equal(BowlStageScene.BowlHome, s.Stage.previousPosition);
        // The pick-up does not move the bowl, not even in depth; only a later move brings it under
        // the finger.
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
    }

    [Fact]
    public void Dragging_carries_the_bowl_under_the_finger_at_depth_zero()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();

        // All three points stay well left of the target, whose box begins at x 2, so no drop cuts
        // the carry short.
        foreach (var p in new[] { new Vector3(-2, 0, 0), new Vector3(-1, 1, 0), new Vector3(0, 1.5f, 0) })
        {
            s.MoveTo(p);
            AssertNear(p, s.Bowl.position);
            Assert.Equal(0f, s.Bowl.position.Z);
            Assert.Equal(s.Bowl.position, s.Stage.location);
            Assert.Equal(s.Bowl.position, s.Stage.lastPosition);
            Assert.Same(s.Bowl, s.Stage.selectedItem);
        }
    }

    [Theory]
    [InlineData(-0.1f, true)]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void The_drop_test_counts_boxes_that_only_touch(float gap, bool dropped)
    {
        var s = new BowlStageScene();
        s.PickUpBowl();
        // Works in screen coordinates so that the second move can keep exactly the same x, with no
        // rounding from a new conversion.
        var screen = s.Host.WorldToScreen(new Vector3(0, 0, 0));
        s.Host.Runtime.Input.QueueMove(screen);
        s.Host.Step();
        Assert.Same(s.Bowl, s.Stage.selectedItem);

        // Put the target's left edge exactly at the bowl's right edge (plus the gap), then move the finger
        // straight down so that the bowl's right edge stays where it is.
        float right = s.Bowl.GetComponent<BoxCollider>()!.bounds.max.X;
        float x = s.Stage.location.X;
        // The box is 2 wide, so an offset of 1 puts its left edge at the object's own x. Setting
        // the position then sets that edge directly.
        s.Target.offset = new Vector2(1, 0);
        s.Target.gameObject.position = new Vector3(right + gap, s.Bowl.position.Y, 0);
        // The touching case depends on the edges being exactly equal; a rounding error would
        // quietly turn it into an overlap or a gap.
        if (gap == 0) Assert.Equal(right, s.Target.bounds.min.X);
        // Some movement is needed, as a bowl at rest is not drop-tested. A purely vertical move
        // leaves the horizontal gap alone.
        s.Host.Runtime.Input.QueueMove(screen + new Vector2(0, 10));
        s.Host.Step();
        Assert.Equal(x, s.Stage.location.X);

        Assert.Equal(dropped, s.Stage.selectedItem == null);
        Assert.Equal(!dropped, s.Hint1.ActiveSelf);
        if (!dropped) Assert.Equal(s.Bowl.position, s.Stage.lastPosition);
    }

    [Fact]
    public void A_bowl_held_still_is_not_drop_tested_until_it_moves_again()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();
        var held = new Vector3(0, 1, 0);
        s.MoveTo(held);

        // The target comes to the bowl while the finger rests.
        s.Target.gameObject.position = held;
        // The boxes overlap during these five frames and still nothing drops, because the finger
        // does not move.
        s.Host.Step(5);
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.True(s.Hint1.ActiveSelf);

        s.MoveTo(held + new Vector3(0.05f, 0, 0));
        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Hint1.ActiveSelf);
    }

    [Fact]
    public void Dropping_onto_the_target_carries_the_bowl_there_and_then_runs_the_step()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();
        s.MoveTo(new Vector3(0, 0, 0));
        var lastBeforeDrop = s.Stage.lastPosition;
        // The bowl comes to (2.5, 0.3, 0), inside the target's box but off its centre, so there is
        // still a distance for the tween to cover.
        s.MoveTo(BowlStageScene.TargetAt + new Vector3(-0.5f, 0.3f, 0));

        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Hint1.ActiveSelf);
        Assert.True(s.Stage.stop);
        // The frame that drops the bowl does not record a last position; the one from the move
        // before stays.
        Assert.Equal(lastBeforeDrop, s.Stage.lastPosition);
        Assert.Equal(1, s.Runtime.Tweens.ActiveCount);

        // The release that follows finds nothing held; a press is shut out while the bowl travels.
        s.ReleaseAt(BowlStageScene.TargetAt);
        Assert.NotEqual(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        Assert.DoesNotContain(s.Audio.Events, e => e.kind == SoundEventKind.Stop);
        // Pressed on the travelling bowl itself, so the press is refused because input is shut and
        // not because it missed.
        s.PressAt(s.BowlCentre);
        Assert.Null(s.Stage.selectedItem);
        Assert.Equal(new[] { "click" }, s.OneShots);
        Assert.Equal(0, s.Stage.stepsRun);

        s.Host.RunFor(GameManager.gameSpeed);
        Assert.Equal(1, s.Stage.stepsRun);
        Assert.Equal(BowlStageScene.TargetAt, s.Stage.bowlAtStep);
        Assert.Equal(BowlStageScene.TargetAt, s.Bowl.position);
    }

    [Fact]
    public void A_release_over_the_target_without_a_held_frame_drops_the_bowl_back()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();

        var over = s.Host.WorldToScreen(BowlStageScene.TargetAt);
        // Move and release arrive in the same frame, so the release is handled before any held
        // frame could test for a drop, and the bowl goes home although the finger is over the
        // target.
        s.Runtime.Input.QueueMove(over);
        s.Runtime.Input.QueueRelease(over);
        s.Host.Step();

        AssertRestingBowl(s);
        Assert.Equal(0, s.Runtime.Tweens.ActiveCount);
        // Running on for a second shows that no travel was left behind to run the step late.
        s.Host.RunFor(1);
        Assert.Equal(0, s.Stage.stepsRun);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_within_one_frame_picks_up_and_the_next_touch_carries_the_bowl(bool onToTarget)
    {
        var s = new BowlStageScene();

        // Press and release fall in one frame, and the bowl is still held afterwards, with no
        // finger down.
        s.Host.TapScreen(s.Host.WorldToScreen(s.BowlCentre));
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        s.Host.Step(10);
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);

        var touch = new Vector3(-1, 2, 0);
        // The new touch lands away from the bowl and only updates the location. The bowl neither
        // jumps nor clicks again until the finger moves.
        s.PressAt(touch);
        AssertNear(touch, s.Stage.location);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(new[] { "click" }, s.OneShots);

        var to = onToTarget ? BowlStageScene.TargetAt : new Vector3(0, 2, 0);
        // On the way to the target the halfway point is (1, 1, 0), still short of its box, so the
        // drop comes with the second move.
        s.MoveTo(Vector3.Lerp(touch, to, 0.5f));
        s.MoveTo(to);
        AssertNear(to, s.Bowl.position);
        s.ReleaseAt(to);

        if (onToTarget)
        {
            Assert.Null(s.Stage.selectedItem);
            s.Host.RunFor(GameManager.gameSpeed);
            Assert.Equal(1, s.Stage.stepsRun);
        }
        else
        {
            AssertRestingBowl(s);
        }
    }

    [Fact]
    public void Dropping_back_puts_everything_as_it_was_except_the_scale()
    {
        var s = new BowlStageScene();
        // A loop is set playing first, so that letting go has something to silence.
        s.Sound.PlayLoop(BowlStageScene.Pour);
        s.PickUpBowl();
        s.MoveTo(new Vector3(0, 1, 0));
        Assert.Equal(0f, s.Bowl.position.Z);

        s.ReleaseAt(new Vector3(0, 1, 0));

        AssertRestingBowl(s);
        Assert.Equal(2f, s.Bowl.position.Z);
        Assert.Equal(new Vector3(0.5f), s.Bowl.localScale);
        Assert.Null(s.Sound.loopSource!.clip);
        Assert.False(s.Sound.loopSource.isPlaying);

        // Input is open again: the bowl can be taken a second time.
        s.PickUpBowl();
        Assert.Same(s.Bowl, s.Stage.selectedItem);
    }

    [Fact]
    public void The_conveyor_drives_its_wheels_every_frame_until_it_stops()
    {
        var s = new BowlStageScene();
        var beltAnimator = s.Belt.GetComponent<Animator>()!;

        s.Stage.StartBelt();
        Assert.True(s.Stage.rotateWheel);
        Assert.True(beltAnimator.enabled);
        Assert.Equal("conveyor", s.Audio.LoopingClip(s.Sound.loopSource!));
        Assert.All(s.Wheels, w => Assert.Equal(360f, w.pendingAngularImpulse));

        for (int frame = 0; frame < 30; frame++)
        {
            // Each wheel is given a wrong speed before every frame, so finding 120 afterwards
            // proves that the stage sets it each frame and not just at the start.
            foreach (var w in s.Wheels) w.angularVelocity = 7f;
            s.Host.Step();
            Assert.All(s.Wheels, w => Assert.Equal(120f, w.angularVelocity));
        }
        Assert.All(s.Wheels, w => Assert.NotEqual(0f, w.gameObject.rotation));

        s.Stage.StopBelt();
        Assert.False(s.Stage.rotateWheel);
        Assert.False(beltAnimator.enabled);
        Assert.Null(s.Audio.LoopingClip(s.Sound.loopSource!));
        Assert.All(s.Wheels, w => Assert.Equal(0f, w.angularVelocity));
        // One frame passes before the rotations are sampled, so the comparison covers only frames
        // that began with the belt at rest.
        s.Host.Step();
        var resting = s.Wheels.Select(w => w.gameObject.rotation).ToArray();
        s.Host.Step(30);
        Assert.All(s.Wheels, w => Assert.Equal(0f, w.angularVelocity));
        Assert.Equal(resting, s.Wheels.Select(w => w.gameObject.rotation).ToArray());
    }

    [Fact]
    public void The_step_effect_sparkles_where_the_stage_says_and_plays_its_sound()
    {
        var s = new BowlStageScene();
        var at = new Vector3(1.5f, -0.5f, 0);

        s.Stage.PlayStepEffect(at);

        Assert.Equal(at, s.CompletePS.gameObject.position);
        Assert.True(s.CompletePS.isPlaying);
        Assert.False(s.EndPS.isPlaying);
        Assert.Equal(new[] { "sparkle" }, s.OneShots);
    }

    [Fact]
    public void The_celebration_plays_the_end_sound_the_end_effect_and_one_cheer_picked_at_random()
    {
        var s = new BowlStageScene();
        var picked = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            // The log adds up over calls, so it is emptied in each round to leave just this
            // celebration's two sounds.
            s.Audio.ClearEvents();
            s.Runtime.Reseed(seed);

            s.Stage.TaskComplete();

            // Repeats the draw with a generator of the same seed. This holds only while the cheer
            // is the first number drawn after reseeding.
            var expected = BowlStageScene.CheerClips[new Random(seed).Next(BowlStageScene.CheerClips.Length)].id;
            Assert.Equal(new[] { "fanfare", expected }, s.OneShots);
            picked.Add(expected);
        }
        Assert.True(s.EndPS.isPlaying);
        // Thirty seeds must between them reach all three cheers, so a choice that was always the
        // same would fail.
        Assert.Equal(BowlStageScene.CheerClips.Length, picked.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_next_button_shows_one_second_of_game_time_after_the_stage_ends(float timeScale)
    {
        var s = new BowlStageScene();
        var clock = s.Runtime.Clock;
        clock.timeScale = timeScale;
        // Taken from the scaled clock: at a time scale of 0.5 the one second of game time lasts
        // two unscaled seconds, well within the loop's limit of 10.
        double endedAt = clock.time;

        s.Stage.EndNow();
        Assert.True(s.Stage.StageEnded);
        while (!s.NextButton.ActiveSelf && clock.unscaledTime < 10) s.Host.Step();

        // Also catches a button that never shows: the loop then gives up after about 10 or 5
        // seconds of game time, far outside the range.
        Assert.InRange(clock.time - endedAt, 1.0 - 1e-3, 1.0 + 1e-3);
    }

    [Fact]
    public void After_the_last_step_presses_are_ignored_and_the_button_leads_on()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();
        s.MoveTo(new Vector3(0, 0, 0));
        s.MoveTo(BowlStageScene.TargetAt);
        s.ReleaseAt(BowlStageScene.TargetAt);
        s.Host.RunFor(GameManager.gameSpeed);

        Assert.True(s.Stage.StageEnded);
        // Only the first three sounds are named, as the fourth is the random cheer; the count
        // below makes sure there is exactly one.
        Assert.Equal(new[] { "click", "sparkle", "fanfare" }, s.OneShots.Take(3));
        Assert.Equal(4, s.OneShots.Count);
        Assert.Equal(BowlStageScene.TargetAt, s.CompletePS.gameObject.position);
        Assert.Same(s.Hint2, s.Stage.CurrentIndicator);
        Assert.False(s.Hint2.ActiveSelf);

        s.Audio.ClearEvents();
        // The bowl where it now stands, the place it started from and an empty spot: none of them
        // may pick anything up.
        foreach (var at in new[] { s.BowlCentre, new Vector3(-3, -1, 0), new Vector3(0, 0, 0) })
        {
            s.PressAt(at);
            AssertNear(at, s.Stage.location);
            s.MoveTo(at + new Vector3(0.5f, 0, 0));
            s.ReleaseAt(at + new Vector3(0.5f, 0, 0));
            Assert.Null(s.Stage.selectedItem);
            Assert.Equal(BowlStageScene.TargetAt, s.Bowl.position);
        }
        Assert.Empty(s.Audio.Events);

        Assert.True(s.Host.RunUntil(() => s.NextButton.ActiveSelf, 2));
        // The button gets one more frame after it turns active before it is clicked.
        s.Host.Step();
        s.Host.Click("NextButton");
        Assert.True(s.Host.RunUntilScene(SceneCatalog.LoadingSceneName, 3));
        Assert.Equal(5, LoadingScene.TargetSceneNumber);
    }

    // ---- the steps a stage changes: the mixer -------------------------------------------------------------

    [Fact]
    public void The_mixer_shows_a_hint_of_its_own_queue_and_is_dropped_by_its_whisk_not_its_body()
    {
        var s = new BowlStageScene();
        s.Hint1.SetActive(true); // another queue's hint, up for its own reasons

        s.PressAt(s.MixerCentre);
        Assert.Same(s.Mixer, s.Stage.selectedItem);
        Assert.True(s.MixerHint1.ActiveSelf);
        Assert.All(s.MixerSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        Assert.Equal(BowlStageScene.MixerHome, s.Stage.previousPosition);

        // Below the target the body overlaps it, the whisk does not: no drop.
        var below = BowlStageScene.TargetAt + new Vector3(0, -1.5f, 0);
        // With the mixer at (3, -1.5, 0) its body spans y from -2.5 to -0.5 and meets the target,
        // while the whisk ends at -2.75, below the target's lower edge at -1.
        s.MoveTo(below);
        AssertNear(below, s.Mixer.position);
        Assert.True(s.Mixer.GetComponent<BoxCollider>()!.Overlaps(s.Target));
        Assert.Same(s.Mixer, s.Stage.selectedItem);
        Assert.Equal(s.Mixer.position, s.Stage.lastPosition);

        // The whisk over the target drops it, and hides only the mixer's hint.
        s.MoveTo(BowlStageScene.TargetAt - BowlStageScene.WhiskOffset);
        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.MixerHint1.ActiveSelf);
        Assert.True(s.Hint1.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Stage.stirring, 2));
        AssertNear(BowlStageScene.TargetAt + BowlStage.StirOffset, s.Mixer.position);
        Assert.Equal(new[] { s.MixerHint2 }, s.Stage.mixerHints);
        Assert.Equal(new[] { s.Hint1, s.Hint2 }, s.Stage.indicators);
        Assert.False(s.Stage.StageEnded);
    }

    [Fact]
    public void A_mixer_let_go_before_it_is_placed_goes_back_and_hides_the_hint_its_pick_up_showed()
    {
        var s = new BowlStageScene();
        s.Sound.PlayLoop(BowlStageScene.Pour);
        s.Hint1.SetActive(true);
        s.PressAt(s.MixerCentre);
        s.MoveTo(new Vector3(-4, 1, 0));

        s.ReleaseAt(new Vector3(-4, 1, 0));

        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        Assert.Equal(BowlStageScene.MixerHome, s.Mixer.position);
        Assert.False(s.MixerHint1.ActiveSelf);
        Assert.True(s.Hint1.ActiveSelf);
        Assert.Null(s.Audio.LoopingClip(s.Sound.loopSource!));
        Assert.True(s.Mixer.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void The_stirring_mixer_is_taken_where_it_stands_without_a_hint_or_a_layer_change()
    {
        var s = new BowlStageScene();
        s.PlaceMixer();
        s.Audio.ClearEvents();
        var standing = s.Mixer.position;

        s.PressAt(s.MixerCentre);

        Assert.Same(s.Mixer, s.Stage.selectedItem);
        Assert.True(s.Stage.stop);
        // Still the home from the first pick-up: the stirring grab records no new place to return
        // to, since letting go leaves the mixer where it is.
        Assert.Equal(BowlStageScene.MixerHome, s.Stage.previousPosition);
        Assert.All(s.MixerSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.False(s.MixerHint2.ActiveSelf);
        Assert.False(s.Hint1.ActiveSelf);
        Assert.False(s.Mixer.GetComponent<Animator>()!.enabled);
        Assert.Equal(new[] { "click" }, s.OneShots);
        Assert.Equal(standing, s.Mixer.position);
    }

    [Fact]
    public void The_stirring_mixer_stays_in_its_area_and_stirs_on_every_second_step_it_moves()
    {
        var s = new BowlStageScene();
        s.PlaceMixer();
        s.PressAt(s.MixerCentre);

        // Wherever the finger goes, the mixer stays inside the area, at depth zero.
        foreach (var p in new[] { new Vector3(-8, 4, 0), new Vector3(8, -4, 0), new Vector3(3, 9, 0) })
        {
            s.MoveTo(p);
            AssertNear(p, s.Stage.location);
            // The expected place is clamped from the location the stage reports, not from the
            // requested point, so the two can be compared exactly. A finger at (-8, 4) gives a
            // mixer at (1, 3).
            var pointer = s.Stage.location;
            Assert.Equal(new Vector3(Math.Clamp(pointer.X, BowlStageScene.MinX, BowlStageScene.MaxX), Math.Clamp(pointer.Y, BowlStageScene.MinY, BowlStageScene.MaxY), 0), s.Mixer.position);
        }

        // Moved every frame it stirs every second frame, and a stirring step keeps the last place.
        int before = s.Stage.stirs;
        for (int i = 1; i <= 10; i++)
        {
            var last = s.Stage.lastPosition;
            int stirs = s.Stage.stirs;
            // The path runs from x 2.1 to 3.0 at y 1.5, inside the area, so the clamp never holds
            // the mixer still and each frame counts as moved.
            s.MoveTo(new Vector3(2 + 0.1f * i, 1.5f, 0));
            bool stirred = s.Stage.stirs == stirs + 1;
            Assert.Equal(stirred ? last : s.Mixer.position, s.Stage.lastPosition);
        }
        Assert.Equal(5, s.Stage.stirs - before);

        // Held still it does not stir.
        int settled = s.Stage.stirs;
        s.Host.Step(10);
        Assert.Equal(settled, s.Stage.stirs);
        Assert.Equal(1, s.Stage.a);
    }

    [Fact]
    public void The_stirring_mixer_let_go_stays_where_it_is_and_keeps_its_hum()
    {
        var s = new BowlStageScene();
        s.PlaceMixer();
        // Started before the grab, so both taking the mixer and letting it go must leave it
        // playing.
        s.Sound.PlayLoop(BowlStageScene.Pour);
        s.PressAt(s.MixerCentre);
        // Inside the area, so the mixer can follow the finger all the way and its resting place is
        // not a clamped one.
        var letGo = new Vector3(4.5f, 2.5f, 0);
        s.MoveTo(letGo);
        var held = s.Mixer.position;
        AssertNear(letGo, held);

        s.ReleaseAt(letGo);

        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        Assert.Equal(held, s.Mixer.position);
        Assert.Equal("pour", s.Audio.LoopingClip(s.Sound.loopSource!));
        Assert.True(s.Mixer.GetComponent<Animator>()!.enabled);
        Assert.All(s.MixerSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));

        // It can be taken again at once, from where it was left.
        s.PressAt(s.MixerCentre);
        Assert.Same(s.Mixer, s.Stage.selectedItem);
        Assert.Equal(held, s.Mixer.position);
    }
}
