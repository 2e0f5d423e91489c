using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Menus;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// A small yard to watch the idle hint in: an egg to carry to a bowl, a lid that is not to be touched
/// yet, and on the interface a button that works and a locked tile. What can be touched now is what the
/// test says; the yard counts every press it gets and never moves a thing by itself.
/// </summary>
internal sealed class HintYard
{
    public const string SceneName = "Hint Yard";

    public HeadlessHost Host { get; }
    public IdleHint Hint { get; }
    public Answerer Answers { get; }
    public SceneObject Egg { get; }
    public SceneObject Bowl { get; }
    public SceneObject Lid { get; }
    public SceneObject Go { get; }
    public SceneObject Locked { get; }

    public HintYard()
    {
        Host = GameHost.Create();
        Hint = IdleHint.Install(Host.Runtime);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent(new Camera { orthographicSize = 5 });
        Egg = Thing("Egg", new Vector3(-4, 0, 0), 1);
        Bowl = Thing("Bowl", new Vector3(4, 0, 0), 2);
        Lid = Thing("Lid", new Vector3(0, -3, 0), 1);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        Go = Button("Go", new Vector3(-500, 350, 0), interactable: true, canvas);
        Locked = Button("Locked", new Vector3(500, 350, 0), interactable: false, canvas);
        var yard = new SceneObject("Yard");
        Answers = new Answerer();
        yard.AddComponent(Answers);
        Host.Runtime.LoadObjects(SceneName, new[] { camera, Egg, Bowl, Lid, canvas, yard });
        Answers.Now.Add(Touchable.Drag(Egg, Bowl));
        Host.Step();
    }

    private static SceneObject Thing(string name, Vector3 at, float size)
    {
        var obj = new SceneObject(name) { position = at };
        obj.AddComponent(new SpriteRenderer { sprite = "shared/star" });
        obj.AddComponent(new BoxCollider { size = new Vector2(size) });
        return obj;
    }

    private static SceneObject Button(string name, Vector3 at, bool interactable, SceneObject canvas)
    {
        var obj = new SceneObject(name);
        obj.SetParent(canvas);
        obj.position = at;
        obj.AddComponent(new UIImage { sprite = "shared/star", size = new Vector2(160) });
        var b = new UIButton { interactable = interactable };
        b.AddListener(static () => { });
        obj.AddComponent(b);
        return obj;
    }

    /// <summary>The screen point at the centre of a world thing's collider, or of an interface thing.</summary>
    public Vector2 ScreenOf(SceneObject obj) =>
        obj.GetComponent<UIButton>() != null
            ? Canvas.CanvasToScreen(Host.Runtime.Screen, new Vector2(obj.position.X, obj.position.Y))
            : Host.WorldToScreen(new Vector3(obj.GetComponent<BoxCollider>()!.bounds.center, 0));

    public void Tap(Vector2 screen)
    {
        Host.Runtime.Input.QueuePress(screen);
        Host.Step();
        Host.Runtime.Input.QueueRelease(screen);
    }

    public string[] HintLines() => Host.Log.Lines.Where(l => l.StartsWith(IdleHint.Prefix, StringComparison.Ordinal)).ToArray();

    public int NotYetSounds() => Host.Audio!.Events.Count(e => e.clip == IdleHint.NotYetClip);

    /// <summary>What can be touched now, as the test sets it; it counts the presses the yard gets.</summary>
    internal sealed class Answerer : Script, IWhatNow
    {
        public List<Touchable> Now { get; } = new();
        public int Presses { get; private set; }

        public void AnswerWhatNow(List<Touchable> now) => now.AddRange(Now);

        public override void Update()
        {
            if (input.rawPressed) Presses++;
        }
    }
}

public class IdleHintTests
{
    /// <summary>
    /// The hand's timing: nothing before 2.5 s without progress, a showing after; a press or a change
    /// of the answer starts the wait again; left alone, it shows again every few seconds.
    /// </summary>
    [Theory]
    [InlineData("left alone 2.4 s: no hint yet", 2.4f, null, 0)]
    [InlineData("left alone 2.6 s: the hand shows", 2.6f, null, 1)]
    [InlineData("left alone 8 s: it has shown again after resting", 8f, null, 2)]
    // A carry shows for 2 s: at 2.5, 7, 11.5 (three quick showings), then after rests of 5 s at 18.5, 25.5, 32.5 …
    [InlineData("left alone 18 s: three quick showings, then a longer rest", 18f, null, 3)]
    [InlineData("left alone 19 s: the fourth showing after a rest of 5 s", 19f, null, 4)]
    [InlineData("left alone 25 s: the fifth waits a rest of 5 s again", 25f, null, 4)]
    [InlineData("left alone 26 s: the fifth has shown", 26f, null, 5)]
    [InlineData("left alone 96 s: no rest is longer than 5 s", 96f, null, 15)]
    [InlineData("a press at 2 s: at 4.4 s still nothing", 4.4f, "press", 0)]
    [InlineData("a press at 2 s: at 4.7 s the hand shows", 4.7f, "press", 1)]
    [InlineData("the answer changed at 2 s: at 4.4 s still nothing", 4.4f, "answer", 0)]
    [InlineData("the answer changed at 2 s: at 4.7 s the hand shows", 4.7f, "answer", 1)]
    public void The_hand_waits_for_two_and_a_half_seconds_without_progress(string what, float seconds, string? progressAt2, int showings)
    {
        var yard = new HintYard();
        if (progressAt2 != null)
        {
            yard.Host.RunFor(2f);
            Assert.Equal(0, yard.Hint.Showings);
            if (progressAt2 == "press") yard.Tap(new Vector2(850, 120));
            else yard.Answers.Now.Insert(0, Touchable.Tap(yard.Go));
            yard.Host.RunFor(seconds - 2f);
        }
        else yard.Host.RunFor(seconds);

        Assert.True(showings == yard.Hint.Showings, $"{what}: {yard.Hint.Showings} showings, expected {showings}");
        Assert.Equal(showings, yard.HintLines().Length);
    }

    /// <summary>A press after the hand has calmed down brings back the quick pace: 2.5 s to the first showing, 2.5 s rests.</summary>
    [Fact]
    public void A_press_after_the_calm_brings_the_quick_pace_back()
    {
        var yard = new HintYard();
        yard.Host.RunFor(40f);
        Assert.Equal(7, yard.Hint.Showings);
        yard.Tap(new Vector2(850, 120));
        yard.Host.RunFor(7.5f);
        Assert.Equal(9, yard.Hint.Showings); // at 42.5 and 47; the calm pace would have shown once, at 46.5
    }

    /// <summary>
    /// A carry's showing: the finger goes down on the item, the faint copy rides with it to the target,
    /// the log names both; and nothing of the yard is touched or moved by it.
    /// </summary>
    [Fact]
    public void A_carry_is_shown_from_the_item_to_its_target_and_nothing_is_taken()
    {
        var yard = new HintYard();
        var eggAt = yard.ScreenOf(yard.Egg);
        var bowlAt = yard.ScreenOf(yard.Bowl);
        var tips = new List<(float u, Vector2 tip, Vector2? ghost)>();
        yard.Host.RunUntil(() => yard.Hint.IsShowing, 5);
        while (yard.Hint.IsShowing)
        {
            tips.Add((tips.Count / 60f / IdleHint.CarryShowSeconds, yard.Hint.FingertipOnScreen, yard.Hint.GhostOnScreen));
            yard.Host.Step();
        }

        Assert.Equal(new[] { "idle hint: Hint Yard: Egg -> Bowl" }, yard.HintLines());
        Assert.True(Vector2.Distance(tips[0].tip, eggAt) < 2, $"the finger starts at {tips[0].tip}, the egg is at {eggAt}");
        var lettingGo = tips.First(t => t.u >= 0.82f);
        Assert.True(Vector2.Distance(lettingGo.tip, bowlAt) < 2, $"the finger lets go at {lettingGo.tip}, the bowl is at {bowlAt}");
        var midway = tips.First(t => t.u >= 0.55f);
        Assert.NotNull(midway.ghost);
        Assert.True(midway.ghost!.Value.X > eggAt.X + 50 && midway.ghost.Value.X < bowlAt.X - 50, $"half-way the faint copy is at {midway.ghost}, not between {eggAt} and {bowlAt}");
        Assert.Null(tips[^1].ghost);

        // A second showing, and still nothing was pressed or moved.
        yard.Host.RunFor(IdleHint.RestSeconds + 1f);
        Assert.Equal(2, yard.Hint.Showings);
        Assert.Equal(0, yard.Answers.Presses);
        Assert.Equal(new Vector3(-4, 0, 0), yard.Egg.position);
        Assert.Equal(0f, yard.Egg.rotation);
        Assert.False(yard.Host.Runtime.Input.pressed || yard.Host.Runtime.Input.rawHeld);
    }

    /// <summary>The faint copy the hand carries stands as the item does: turned and mirrored like it.</summary>
    [Theory]
    [InlineData("upright", 0f, false, 1f, false)]
    [InlineData("turned", 30f, false, 1f, false)]
    [InlineData("flipped by its picture", 0f, true, 1f, true)]
    [InlineData("mirrored by its scale and turned back", -45f, false, -1f, true)]
    [InlineData("flipped twice over", 10f, true, -1f, false)]
    public void The_faint_copy_is_drawn_as_the_item_stands(string what, float degrees, bool flip, float scaleX, bool mirrored)
    {
        var yard = new HintYard();
        yard.Egg.rotation = degrees;
        yard.Egg.localScale = new Vector3(scaleX, 1, 1);
        yard.Egg.RequireComponent<SpriteRenderer>().flipX = flip;
        Assert.True(yard.Host.RunUntil(() => yard.Hint.GhostOnScreen != null, 6), $"{what}: no carry shown");
        yard.Host.Step();

        var copy = yard.Host.Runtime.Overlay.Draws.Single(d => d.texture == "shared/star");
        Assert.True(Math.Abs(-degrees * MathF.PI / 180f - copy.rotation) < 1e-3f, $"{what}: the copy is turned by {copy.rotation} rad");
        Assert.True(mirrored == copy.flipX, $"{what}: the copy is {(copy.flipX ? "" : "not ")}mirrored");
        Assert.False(copy.flipY, what);
    }

    /// <summary>A tap's hand presses the very button; a carry's target glows before anything is carried, a tap draws no glow.</summary>
    [Theory]
    [InlineData("tap", "idle hint: Hint Yard: Go")]
    [InlineData("carry", "idle hint: Hint Yard: Egg -> Bowl")]
    public void The_hand_points_at_the_thing_and_a_carry_target_glows(string kind, string line)
    {
        var yard = new HintYard();
        if (kind == "tap")
        {
            yard.Answers.Now.Clear();
            yard.Answers.Now.Add(Touchable.Tap(yard.Go));
        }
        yard.Host.Step();
        Assert.Equal(kind == "carry", Glows(yard));

        yard.Host.RunUntil(() => yard.Hint.IsShowing && yard.Hint.FingertipOnScreen != default, 5);
        Assert.Equal(new[] { line }, yard.HintLines());
        var thing = kind == "tap" ? yard.Go : yard.Egg;
        Assert.True(Vector2.Distance(yard.Hint.FingertipOnScreen, yard.ScreenOf(thing)) < 2);
        Assert.Contains(yard.Host.Runtime.Overlay.Draws, d => d.texture == IdleHint.HandSprite);
    }

    private static bool Glows(HintYard yard) => yard.Host.Runtime.Overlay.Draws.Any(d => d.texture == IdleHint.GlowSprite);

    /// <summary>A hand pressing a button in a corner of the window is drawn whole on the screen, mirrored where it must be.</summary>
    [Theory]
    [InlineData("the middle", 0.5f, 0.5f)]
    [InlineData("the bottom right corner", 0.97f, 0.97f)]
    [InlineData("the bottom edge", 0.5f, 0.98f)]
    [InlineData("the right edge", 0.95f, 0.4f)]
    public void The_hand_is_whole_on_the_screen_wherever_the_button_is(string where, float x, float y)
    {
        var yard = new HintYard();
        var screen = yard.Host.Runtime.Screen;
        var at = Canvas.ScreenToCanvas(screen, new Vector2(screen.width * x, screen.height * y));
        yard.Go.localPosition = new Vector3(at, 0);
        yard.Answers.Now.Clear();
        yard.Answers.Now.Add(Touchable.Tap(yard.Go));
        Assert.True(yard.Host.RunUntil(() => yard.Hint.IsShowing && yard.Hint.FingertipOnScreen != default, 5), $"{where}: no hand");
        yard.Host.RunFor(0.5f);
        var hand = yard.Host.Runtime.Overlay.Draws.Single(d => d.texture == IdleHint.HandSprite);
        Assert.True(hand.rect.x >= -1 && hand.rect.y >= -1 && hand.rect.x + hand.rect.width <= screen.width + 1 && hand.rect.y + hand.rect.height <= screen.height + 1,
            $"{where}: the hand at {hand.rect.x:0},{hand.rect.y:0} {hand.rect.width:0}×{hand.rect.height:0} leaves the {screen.width}×{screen.height} window");
    }

    /// <summary>
    /// A carry's target keeps glowing while the finger holds the thing, though the stage answers nothing
    /// with its hands full, and goes out when the finger lets go; a press beside the thing lights nothing.
    /// </summary>
    [Theory]
    [InlineData("the egg taken", true)]
    [InlineData("a press beside it", false)]
    public void The_target_glows_while_its_thing_is_carried(string what, bool onTheEgg)
    {
        var yard = new HintYard();
        yard.Host.Step();
        var at = onTheEgg ? yard.ScreenOf(yard.Egg) : new Vector2(20, 20);
        yard.Host.Runtime.Input.QueuePress(at);
        yard.Answers.Now.Clear(); // the stage picked it up: nothing else now
        yard.Host.Step();
        yard.Host.Step();
        Assert.True(onTheEgg == Glows(yard), $"{what}: the bowl {(Glows(yard) ? "glows" : "does not glow")}");
        yard.Host.Runtime.Input.QueueRelease(at);
        yard.Host.Step();
        yard.Host.Step();
        Assert.False(Glows(yard), $"{what}: the bowl still glows after letting go");
    }

    /// <summary>
    /// No tap goes unanswered: a tap on something not to be touched now wobbles it, says "not yet" and
    /// shows the hand at once; a tap on the thing to do, on a working button or on empty space does not.
    /// </summary>
    [Theory]
    [InlineData("the lid, not its turn", "Lid", true)]
    [InlineData("the locked tile", "Locked", true)]
    [InlineData("the egg, the thing to do", "Egg", false)]
    [InlineData("the bowl, where the egg goes", "Bowl", false)]
    [InlineData("a button that works", "Go", false)]
    [InlineData("empty space", null, false)]
    public void A_tap_that_cannot_be_taken_now_is_answered(string what, string? on, bool unwanted)
    {
        var yard = new HintYard();
        yard.Answers.Now.Add(Touchable.Tap(yard.Go));
        yard.Host.RunFor(0.5f);
        var thing = on == null ? null : yard.Host.Runtime.Find(on, true);
        yard.Tap(thing == null ? new Vector2(850, 120) : yard.ScreenOf(thing));
        yard.Host.Step(); // the finger lifts

        Assert.True(unwanted == (yard.NotYetSounds() == 1), $"{what}: {yard.NotYetSounds()} \"not yet\" sounds");
        Assert.Equal(unwanted, yard.Hint.IsShowing);
        if (!unwanted)
        {
            Assert.Null(yard.Hint.Wobbling);
            return;
        }
        Assert.Same(thing, yard.Hint.Wobbling);
        yard.Host.Step(6);
        Assert.NotEqual(0f, thing!.rotation);
        yard.Host.RunFor(IdleHint.WobbleSeconds);
        Assert.Null(yard.Hint.Wobbling);
        Assert.Equal(0f, thing.rotation, 3);
    }

    /// <summary>
    /// While a move runs nothing can be touched: a tap then is answered with "not yet" at once, and the
    /// hand shows as soon as there is something to do, without the usual wait.
    /// </summary>
    [Fact]
    public void A_tap_while_a_move_runs_brings_the_hand_as_soon_as_the_move_ends()
    {
        var yard = new HintYard();
        yard.Answers.Now.Clear();
        yard.Host.RunFor(0.5f);
        yard.Tap(yard.ScreenOf(yard.Egg));
        Assert.Equal(1, yard.NotYetSounds());
        Assert.Same(yard.Egg, yard.Hint.Wobbling);
        yard.Host.RunFor(1f);
        Assert.False(yard.Hint.IsShowing);

        yard.Answers.Now.Add(Touchable.Drag(yard.Egg, yard.Bowl));
        yard.Host.Step(2);
        Assert.True(yard.Hint.IsShowing);
        Assert.Equal(new[] { "idle hint: Hint Yard: Egg -> Bowl" }, yard.HintLines());
    }

    /// <summary>
    /// Every shipped scene, left alone from its start, shows the hand within 5 s (a popup over it counts),
    /// through the hint the game boots with.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(-1)] // the album, reached from the menu
    public void Every_scene_left_alone_shows_the_hand_within_five_seconds(int scene)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, Math.Max(scene, 0));
        if (scene < 0) host.Runtime.LoadSceneNow(AlbumScript.SceneName);
        host.Step();
        string name = host.Runtime.ActiveSceneName;
        host.RunFor(5f);

        var lines = host.Log.Lines.Where(l => l.StartsWith(IdleHint.Prefix + name + ": ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length > 0, $"{name}: no hint in 5 s; the answer was [{string.Join(", ", WhatNowAnswer.Of(host.Runtime))}]");
    }

    /// <summary>
    /// On the shipped stages: a thing tapped before its turn, or while the cake still travels, is
    /// answered with "not yet" and a wobble of the thing drawn on top under the finger, and the stage
    /// goes on as before.
    /// </summary>
    [Theory]
    [InlineData("mixing: the egg carton while the flour is next (beside the sugar jar over it)", 3, "eggCarton", 1f, -0.35f)]
    [InlineData("decoration: a dispenser of the next row while the cake rides to the first", 6, "syrup1", 0.2f, 0f)]
    [InlineData("baking: the off switch before the oven is on", 5, "OffSwitch", 1f, 0f)]
    [InlineData("baking: the closed door over the rack before the pan is in", 5, "DoorClosed", 1f, 0f)]
    [InlineData("baking: the closed door while the scene still fades in", 5, "DoorClosed", 0.1f, 0f)]
    public void A_thing_tapped_before_its_turn_on_a_stage_is_answered(string what, int scene, string thing, float after, float dx)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, scene);
        host.Step();
        host.RunFor(after);
        var hint = IdleHint.Of(host.Runtime)!;
        var obj = host.Runtime.Find(thing) ?? throw new InvalidOperationException($"{what}: no '{thing}'");
        var before = WhatNowAnswer.Of(host.Runtime);
        Assert.DoesNotContain(before, a => a.Contains(" " + thing, StringComparison.Ordinal));

        host.Audio!.ClearEvents();
        var collider = obj.GetComponentInChildren<BoxCollider>() ?? throw new InvalidOperationException($"{what}: '{thing}' has no collider");
        host.ClickWorld(new Vector3(collider.bounds.center + new Vector2(dx, 0), 0));

        Assert.True(host.Audio.Events.Count(e => e.clip == IdleHint.NotYetClip) == 1, $"{what}: no \"not yet\"");
        Assert.Same(collider.gameObject, hint.Wobbling);
        Assert.Equal(before, WhatNowAnswer.Of(host.Runtime));
    }

    /// <summary>
    /// While nothing can be touched yet (the oven's scene still comes in), a tap anywhere gets the soft
    /// "not yet" (nothing to wobble); once something can be, a tap on the bare wall is no question.
    /// </summary>
    [Theory]
    [InlineData("baking, the scene still coming in", 5, 0.5f, 1)]
    [InlineData("baking, the door to open", 5, 2f, 0)]
    [InlineData("mixing, the flour to carry", 3, 1f, 0)]
    public void A_tap_while_nothing_can_be_touched_yet_is_answered(string what, int scene, float after, int notYets)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, scene);
        host.Step();
        host.RunFor(after);
        Assert.True(notYets == 0 || WhatNowAnswer.Of(host.Runtime).Length == 0, $"{what}: something can be touched");
        host.Audio!.ClearEvents();
        var wall = new Vector2(host.Runtime.Screen.width * 0.04f, host.Runtime.Screen.height * 0.3f);
        host.Runtime.Input.QueuePress(wall);
        host.Step();
        host.Runtime.Input.QueueRelease(wall);
        host.Step();
        Assert.True(notYets == host.Audio.Events.Count(e => e.clip == IdleHint.NotYetClip), $"{what}: \"not yet\" heard {host.Audio.Events.Count(e => e.clip == IdleHint.NotYetClip)} times");
        Assert.Null(IdleHint.Of(host.Runtime)!.Wobbling);
    }

    /// <summary>
    /// The grown-ups' pages answer for the keys' ring but get no ghost hand: on the gate it would show a
    /// child the button that opens it.
    /// </summary>
    [Theory]
    [InlineData("the gate")]
    [InlineData("the corner")]
    public void The_grown_ups_pages_show_no_hand(string page)
    {
        var c = new GrownUpsCorner();
        if (page == "the corner") c.Open();
        else
        {
            c.Tap("Canvas/GrownUpsButton");
            Assert.True(c.Gate.IsAsking);
        }
        int shown = IdleHint.Of(c.Runtime)!.Showings;
        c.Host.RunFor(8f);
        Assert.NotEmpty(WhatNowAnswer.Of(c.Runtime));
        Assert.Equal(shown, IdleHint.Of(c.Runtime)!.Showings);
    }

    /// <summary>A wobble laid over a thing that its own clip turns keeps the clip's turn when it ends.</summary>
    [Fact]
    public void A_wobble_gives_back_the_turn_something_else_gave_the_thing()
    {
        var yard = new HintYard();
        yard.Tap(yard.ScreenOf(yard.Lid));
        yard.Host.Step(3);
        yard.Lid.rotation = 30; // its idle clip turned it
        yard.Host.RunFor(IdleHint.WobbleSeconds);
        Assert.Equal(30f, yard.Lid.rotation, 3);
    }
}
