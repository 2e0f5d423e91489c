using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// A stage with one bowl to carry onto one target: the shared stage machinery with as little of a
/// stage's own rules as will run it. Dropping the bowl runs the step effect and ends the stage.
/// </summary>
public sealed class BowlStage : StageScript
{
    public SceneObject? bowl;
    public BoxCollider? fillingArea;
    public Vector3 pickUpScale = new(0.5f, 0.5f, 0.5f);

    public int stepsRun;
    public Vector3 bowlAtStep;

    protected override void StageStart()
    {
        stop = false;
        dragItem = true;
        rotateWheel = false;
        doOnce = false;
    }

    protected override void OnPress()
    {
        if (dragItem && Hits(bowl)) PickUp(bowl!, pickUpScale);
    }

    protected override bool IsDropCandidate(SceneObject item) => item == bowl;
    protected override BoxCollider? DropTargetFor(SceneObject item) => fillingArea;

    protected override void OnDropped(SceneObject item, BoxCollider target) =>
        DropOnto(item, target.gameObject.position, () =>
        {
            stepsRun++;
            bowlAtStep = item.position;
            StepEffect(target.gameObject.position);
            AdvanceIndicator();
            dragItem = false;
            EndStage();
        });

    public void StartBelt() => ConveyorStart();
    public void StopBelt() => ConveyorStop();
    public void PlayStepEffect(Vector3 at) => StepEffect(at);
    public void EndNow() => EndStage();
}

/// <summary>The bowl stage's scene, made in code, on a headless host over the shipped content.</summary>
public sealed class BowlStageScene
{
    public static readonly Vector3 BowlHome = new(-3f, -1f, 2f);
    public static readonly Vector3 TargetAt = new(3f, 0f, 0f);

    public HeadlessHost Host { get; }
    public BowlStage Stage { get; }
    public SceneObject Bowl { get; }
    public BoxCollider Target { get; }
    public SceneObject Hint1 { get; }
    public SceneObject Hint2 { get; }
    public SceneObject NextButton { get; }
    public SceneObject Belt { get; }
    public PhysicsBody[] Wheels { get; }
    public SoundManager Sound { get; }
    public ParticleEffect CompletePS { get; }
    public ParticleEffect EndPS { get; }
    public AudioClip Click { get; } = new("click", 0.2f);
    public AudioClip Pour { get; } = new("pour", 0.5f);
    public AudioClip Belting { get; } = new("conveyor", 0.5f);
    public AudioClip Sparkle { get; } = new("sparkle", 0.5f);
    public AudioClip Fanfare { get; } = new("fanfare", 0.5f);
    public AudioClip[] Cheers { get; } = { new("yay", 0.5f), new("wow", 0.5f), new("great", 0.5f) };

    public RecordingAudio Audio => Host.Audio!;
    public Runtime Runtime => Host.Runtime;

    public BowlStageScene()
    {
        Host = GameHost.Create();
        var roots = new List<SceneObject>();
        SceneObject Root(string name, Vector3 at = default)
        {
            var o = new SceneObject(name) { localPosition = at };
            roots.Add(o);
            return o;
        }
        static SceneObject Child(SceneObject parent, string name, bool active = true)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            o.SetParent(parent);
            return o;
        }

        Root("Main Camera").AddComponent<Camera>();

        Bowl = Root("bowl", BowlHome);
        Bowl.AddComponent<SpriteRenderer>();
        Bowl.AddComponent<BoxCollider>();
        Bowl.AddComponent<Animator>();
        var batter = Child(Bowl, "batter", active: false);
        batter.AddComponent<SpriteRenderer>();
        Child(batter, "sprinkles").AddComponent<SpriteRenderer>();

        var area = Root("fillingArea", TargetAt);
        area.AddComponent<SpriteRenderer>();
        Target = area.AddComponent<BoxCollider>();
        Target.size = new Vector2(2, 2);

        Hint1 = Root("Hint1");
        Hint1.SetActive(false);
        Hint2 = Root("Hint2");
        Hint2.SetActive(false);

        var canvas = Root("Canvas");
        canvas.AddComponent<Canvas>();
        NextButton = Child(canvas, "NextButton", active: false);
        NextButton.localPosition = new Vector3(640, -320, 0);
        NextButton.AddComponent<UIImage>().size = new Vector2(220, 220);
        NextButton.AddComponent<UIButton>();
        NextButton.AddComponent<GoToNextSceneScript>().sceneNumber = 5;

        Root("ScreenFader").AddComponent<ScreenFader>().FadingTexture = new Sprite("shared/fade");

        var soundObject = Root("SoundManager");
        var effects = soundObject.AddComponent<SoundSource>();
        var loop = soundObject.AddComponent<SoundSource>();
        loop.loop = true;
        Sound = soundObject.AddComponent<SoundManager>();
        Sound.effectSource = effects;
        Sound.loopSource = loop;
        Sound.buttonClick = Click;
        Sound.arrayOfCheerUps = Cheers;

        Belt = Root("ConveyorBelt", new Vector3(0, -3, 0));
        Belt.AddComponent<Animator>().enabled = false;
        Wheels = new[] { -2f, 2f }.Select(x =>
        {
            var w = Root(x < 0 ? "WheelLeft" : "WheelRight", new Vector3(x, -3.5f, 0));
            w.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.5f);
            var body = w.AddComponent<PhysicsBody>();
            body.bodyType = BodyType.Kinematic;
            return body;
        }).ToArray();

        CompletePS = Root("CompletePS").AddComponent<ParticleEffect>();
        EndPS = Root("EndPS", new Vector3(0, 2, 0)).AddComponent<ParticleEffect>();

        Stage = Root("Stage").AddComponent<BowlStage>();
        Stage.bowl = Bowl;
        Stage.fillingArea = Target;
        Stage.indicators = new List<SceneObject> { Hint1, Hint2 };
        Stage.button = NextButton;
        Stage.completePS = CompletePS;
        Stage.completeSound = Sparkle;
        Stage.endPS = EndPS;
        Stage.endSound = Fanfare;
        Stage.conveyerLine = Belt;
        Stage.wheels = Wheels.Select(w => w.gameObject).ToList();
        Stage.speed = 120f;
        Stage.conveyerSound = Belting;

        Runtime.LoadObjects("Bowl Stage", roots);
        Host.Step();
        Audio.ClearEvents();
    }

    public Vector3 BowlCentre => new(Bowl.position.X, Bowl.position.Y, 0);

    public void PressAt(Vector3 world) { Host.PressAt(world); Host.Step(); }
    public void MoveTo(Vector3 world) { Host.MoveTo(world); Host.Step(); }
    public void ReleaseAt(Vector3 world) { Host.ReleaseAt(world); Host.Step(); }

    public void PickUpBowl() => PressAt(BowlCentre);

    public IEnumerable<SpriteRenderer> BowlSprites => Bowl.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    public IReadOnlyList<string?> OneShots => Audio.Events.Where(e => e.kind == SoundEventKind.OneShot).Select(e => e.clip).ToList();
}

public class StageMachineryTests
{
    private const float Near = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Near, $"expected {expected}, found {actual}");
    }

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
            case "beside the bowl": at += new Vector3(1.5f, 0, 0); break;
            case "collider disabled": s.Bowl.GetComponent<BoxCollider>()!.enabled = false; break;
        }
        bool stopBefore = s.Stage.stop;

        s.PressAt(at);

        AssertNear(at, s.Stage.location);
        Assert.Equal(0f, s.Stage.location.Z);
        Assert.Null(s.Stage.selectedItem);
        Assert.Equal(stopBefore, s.Stage.stop);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.Equal(Vector3.One, s.Bowl.localScale);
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
        Assert.False(s.Bowl.GetComponent<Animator>()!.enabled);
        Assert.Equal(new Vector3(0.5f), s.Bowl.localScale);
        Assert.Equal(new[] { "click" }, s.OneShots);
        Assert.Equal(3, s.BowlSprites.Count());
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        Assert.Equal(SpriteRenderer.DefaultLayer, s.Target.gameObject.GetComponent<SpriteRenderer>()!.sortingLayerName);
        Assert.Equal(BowlStageScene.BowlHome, s.Stage.previousPosition);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
    }

    [Fact]
    public void Dragging_carries_the_bowl_under_the_finger_at_depth_zero()
    {
        var s = new BowlStageScene();
        s.PickUpBowl();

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
        var screen = s.Host.WorldToScreen(new Vector3(0, 0, 0));
        s.Host.Runtime.Input.QueueMove(screen);
        s.Host.Step();
        Assert.Same(s.Bowl, s.Stage.selectedItem);

        // Put the target's left edge exactly at the bowl's right edge (plus the gap), then move the finger
        // straight down so that the bowl's right edge stays where it is.
        float right = s.Bowl.GetComponent<BoxCollider>()!.bounds.max.X;
        float x = s.Stage.location.X;
        s.Target.offset = new Vector2(1, 0);
        s.Target.gameObject.position = new Vector3(right + gap, s.Bowl.position.Y, 0);
        if (gap == 0) Assert.Equal(right, s.Target.bounds.min.X);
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
        s.MoveTo(BowlStageScene.TargetAt + new Vector3(-0.5f, 0.3f, 0));

        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Hint1.ActiveSelf);
        Assert.True(s.Stage.stop);
        Assert.Equal(lastBeforeDrop, s.Stage.lastPosition);
        Assert.Equal(1, s.Runtime.Tweens.ActiveCount);

        // The release that follows finds nothing held; a press is shut out while the bowl travels.
        s.ReleaseAt(BowlStageScene.TargetAt);
        Assert.NotEqual(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        Assert.DoesNotContain(s.Audio.Events, e => e.kind == SoundEventKind.Stop);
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
        s.Runtime.Input.QueueMove(over);
        s.Runtime.Input.QueueRelease(over);
        s.Host.Step();

        AssertRestingBowl(s);
        Assert.Equal(0, s.Runtime.Tweens.ActiveCount);
        s.Host.RunFor(1);
        Assert.Equal(0, s.Stage.stepsRun);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_within_one_frame_picks_up_and_the_next_touch_carries_the_bowl(bool onToTarget)
    {
        var s = new BowlStageScene();

        s.Host.TapScreen(s.Host.WorldToScreen(s.BowlCentre));
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        s.Host.Step(10);
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);

        var touch = new Vector3(-1, 2, 0);
        s.PressAt(touch);
        AssertNear(touch, s.Stage.location);
        Assert.Equal(BowlStageScene.BowlHome, s.Bowl.position);
        Assert.Same(s.Bowl, s.Stage.selectedItem);
        Assert.Equal(new[] { "click" }, s.OneShots);

        var to = onToTarget ? BowlStageScene.TargetAt : new Vector3(0, 2, 0);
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
        s.Sound.PlayLoop(s.Pour);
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
            s.Audio.ClearEvents();
            s.Runtime.Reseed(seed);

            s.Stage.TaskComplete();

            var expected = s.Cheers[new Random(seed).Next(s.Cheers.Length)].id;
            Assert.Equal(new[] { "fanfare", expected }, s.OneShots);
            picked.Add(expected);
        }
        Assert.True(s.EndPS.isPlaying);
        Assert.Equal(s.Cheers.Length, picked.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_next_button_shows_one_second_of_game_time_after_the_stage_ends(float timeScale)
    {
        var s = new BowlStageScene();
        var clock = s.Runtime.Clock;
        clock.timeScale = timeScale;
        double endedAt = clock.time;

        s.Stage.EndNow();
        Assert.True(s.Stage.StageEnded);
        while (!s.NextButton.ActiveSelf && clock.unscaledTime < 10) s.Host.Step();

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
        Assert.Equal(new[] { "click", "sparkle", "fanfare" }, s.OneShots.Take(3));
        Assert.Equal(4, s.OneShots.Count);
        Assert.Equal(BowlStageScene.TargetAt, s.CompletePS.gameObject.position);
        Assert.Same(s.Hint2, s.Stage.CurrentIndicator);
        Assert.False(s.Hint2.ActiveSelf);

        s.Audio.ClearEvents();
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
        s.Host.Step();
        s.Host.Click("NextButton");
        Assert.True(s.Host.RunUntilScene(SceneCatalog.LoadingSceneName, 3));
        Assert.Equal(5, LoadingScene.TargetSceneNumber);
    }
}
