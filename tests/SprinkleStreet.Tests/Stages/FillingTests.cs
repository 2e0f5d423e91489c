using System.Numerics;
using System.Text.Json.Nodes;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Filling;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The shipped filling scene on a headless host, with the stage's items at hand.</summary>
public sealed class FillingScene : StageFixture<CakeFillingScript>
{
    public const int SceneNumber = 4;

    public SceneObject Bowl => Stage.bowl!;
    public SceneObject Batter => Stage.itemInBowl!;
    public SceneObject Intake => Stage.fillingArea!;
    public SceneObject Tray => Stage.fillBasket!;
    public SceneObject Switch => Stage.startButton!;
    /// <summary>How full the machine's window shows the tank, 0 to 1.</summary>
    public float WindowLevel => Stage.machineWindow!.GetComponent<WorldFill>()!.fillAmount;
    /// <summary>
    /// Kept from construction because the stage takes used hints off its indicators list: after the
    /// pour the list holds the switch's hint alone, and after the tap it is empty.
    /// </summary>
    public SceneObject IntakeHint { get; }
    public SceneObject SwitchHint { get; }
    public SceneObject NextButton => Stage.button!;
    /// <summary>
    /// Levers, Molds and Fillings share one index: lever i fills Fillings[i], which lies in
    /// Molds[i].
    /// </summary>
    public IReadOnlyList<SceneObject> Levers { get; }
    public IReadOnlyList<SceneObject> Molds { get; }
    public IReadOnlyList<SceneObject> Fillings { get; }
    /// <summary>
    /// The position at construction. The bowl bobs while it waits, so a later reading matches this
    /// only roughly.
    /// </summary>
    public Vector3 BowlHome { get; }
    public Vector3 TrayHome { get; }

    /// <summary>Opens the scene with a mold chosen before its first frame; <paramref name="beforeFirstFrame"/> may rearrange it.</summary>
    public FillingScene(int mold = 0, Action<Runtime>? beforeFirstFrame = null)
        : base(SceneNumber, mold, beforeFirstFrame)
    {
        // The order in the list matters: the first hint belongs to the intake and the second to
        // the switch.
        IntakeHint = Stage.indicators[0];
        SwitchHint = Stage.indicators[1];
        // A copy, so the fixture's list keeps its length and order whatever happens to the stage's
        // own.
        Levers = Stage.pipesLever.ToList();
        Molds = Tray.Children.ToList();
        // Takes the first child of each mold as its filling, so a mold without children would
        // throw here.
        Fillings = Molds.Select(m => m.Children[0]).ToList();
        BowlHome = Bowl.position;
        TrayHome = Tray.position;
    }

    /// <summary>Presses on the bowl and carries it in small steps towards the intake until it is dropped, then lets go.</summary>
    public void CarryBowlToIntake() => Carry(Bowl, Intake);

    /// <summary>The bowl carried and emptied: the stage waits for the switch.</summary>
    public void EmptyTheBowl()
    {
        CarryBowlToIntake();
        // Both conditions are needed. The stage sets stop when it takes the bowl and clears it
        // once the bowl is put aside, and pressSwitch says that the switch's turn has come.
        Assert.True(Host.RunUntil(() => Stage.pressSwitch && !Stage.stop, 10), "the bowl was never put aside");
    }

    /// <summary>The switch tapped and the tray under the pipes: the stage takes lever pulls.</summary>
    public void BringTheTray()
    {
        // Starts from the waiting bowl, so this must not be called after the bowl has already been
        // emptied.
        EmptyTheBowl();
        Click(Switch);
        // fillMold turns true when the tray has stopped under the pipes; a lever clicked earlier
        // is ignored.
        Assert.True(Host.RunUntil(() => Stage.fillMold, 10), "the tray never arrived");
    }

    /// <summary>
    /// Includes inactive sprites, and gives them in search order: the bowl itself, then its
    /// children as they are ordered in the scene.
    /// </summary>
    public IEnumerable<SpriteRenderer> BowlSprites => Bowl.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
}

public class FillingTests
{
    /// <summary>
    /// Tolerance in world units for positions reached through tweens, where exact equality would be
    /// too strict.
    /// </summary>
    private const float Near = 1e-3f;

    /// <summary>
    /// Compares by distance rather than axis by axis, so the error on all three axes together must
    /// stay below the limit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = Near) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    /// <summary>
    /// As the stage is played, its answer to "what can be touched now?" names each step in order: the
    /// bowl to the intake, the start switch, the levers not yet pulled, the next button; nothing while
    /// a move runs.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_answer_to_what_now_names_each_step_in_order(int mold)
    {
        var s = new FillingScene(mold);
        string nothing = FillingScene.Nothing;
        var expected = new List<string> { $"{s.Bowl.name} -> {s.Intake.name}", nothing, s.Switch.name, nothing };
        for (int i = 0; i < s.Levers.Count; i++) expected.Add(string.Join(", ", s.Levers.Skip(i).Select(l => l.name)));
        expected.AddRange(new[] { nothing, s.NextButton.name });

        var noted = s.PlayNotingWhatNow(() => SceneCatalog.NumberOf(s.Host.Scene()) != FillingScene.SceneNumber, 60);
        Assert.Equal(expected, noted);
    }

    [Theory]
    [InlineData(0, "filling/mold_square", "filling/filling_square")]
    [InlineData(1, "filling/mold_circle", "filling/filling_circle")]
    public void The_chosen_mold_is_carried_from_the_bowl_to_full_molds(int mold, string moldSprite, string fillingSprite)
    {
        var s = new FillingScene(mold);
        Assert.All(s.Molds, m => Assert.Equal(moldSprite, m.GetComponent<SpriteRenderer>()!.sprite));
        Assert.All(s.Fillings, f => Assert.Equal(fillingSprite, f.GetComponent<SpriteRenderer>()!.sprite));
        Assert.All(s.Fillings, f => Assert.Equal(0f, f.localScale.X));
        Assert.False(s.IntakeHint.ActiveSelf);
        Assert.Equal(0f, s.WindowLevel);

        // The bowl is dropped onto the intake and carried to its pouring point, above and left of it.
        s.CarryBowlToIntake();
        Assert.Null(s.Stage.selectedItem);
        Assert.True(s.Stage.stop);
        Assert.False(s.IntakeHint.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Stage.chocoPS!.isEmitting, 3));
        var intake = s.Intake.position;
        AssertNear(new Vector3(intake.X - 1, intake.Y + 1.5f, 0), s.Bowl.position);
        Assert.Equal(-100f, s.Bowl.localRotation, 3);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));

        // It empties to the pour's loop, rights itself and is put aside; the switch's hint shows.
        var loop = SoundManager.instance.loopSource!;
        Assert.True(s.Host.RunUntil(() => s.Audio.LoopingClip(loop) == "filling/pour_loop", 2));
        Assert.True(s.Host.RunUntil(() => !s.Stage.chocoPS!.isEmitting, 3));
        Assert.Null(s.Audio.LoopingClip(loop));
        Assert.Equal(0f, s.Batter.localScale.Y, 3);
        // What left the bowl shows in the machine's window.
        s.Host.Step();
        Assert.Equal(1f, s.WindowLevel, 3);
        Assert.True(s.Host.RunUntil(() => s.Stage.pressSwitch && !s.Stage.stop, 5));
        AssertNear(new Vector3(intake.X - 6, intake.Y + 1.5f, 0), s.Bowl.position);
        Assert.Equal(0f, s.Bowl.localRotation, 3);
        Assert.All(s.BowlSprites, r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.False(s.Stage.dragItem);
        Assert.Equal(intake, s.Stage.completePS!.gameObject.position);
        Assert.Equal(new[] { s.SwitchHint }, s.Stage.indicators);
        Assert.True(s.SwitchHint.ActiveSelf);

        // The switch runs the conveyor until the tray is under the pipes.
        Assert.False(s.Switch.GetComponent<Animator>()!.enabled);
        s.Click(s.Switch);
        Assert.True(s.Switch.GetComponent<Animator>()!.enabled); // it goes in like a switch
        Assert.True(s.Stage.stop);
        Assert.True(s.Stage.rotateWheel);
        Assert.True(s.Stage.conveyerLine!.GetComponent<Animator>()!.enabled);
        Assert.Equal("shared/conveyor_loop", s.Audio.LoopingClip(loop));
        Assert.False(s.SwitchHint.ActiveSelf);
        Assert.Empty(s.Stage.indicators);
        Assert.True(s.Host.RunUntil(() => s.Stage.fillMold, 3));
        Assert.Equal(new Vector3(CakeFillingScript.TrayStopX, s.TrayHome.Y, 0), s.Tray.position);
        Assert.False(s.Stage.rotateWheel);
        Assert.Null(s.Audio.LoopingClip(loop));
        Assert.False(s.Stage.conveyerLine!.GetComponent<Animator>()!.enabled);
        Assert.All(s.Stage.wheels, w => Assert.Equal(0f, w.GetComponent<PhysicsBody>()!.angularVelocity));
        // One lever's hint at a time, on the leftmost: the first lever the answer names.
        Assert.Equal(s.Stage.pipeIndicators.Select((h, i) => i == 0), s.Stage.pipeIndicators.Select(h => h.ActiveSelf));
        Assert.False(s.Stage.pressSwitch);
        Assert.False(s.Stage.stop);

        // Each lever tips down and stays down while the mold under its pipe fills, then springs back up;
        // the hint moves on to the next lever at the pull; the last full mold ends the stage.
        for (int i = 0; i < s.Levers.Count; i++)
        {
            Assert.False(s.Stage.StageEnded);
            s.Click(s.Levers[i]);
            Assert.True(s.Stage.leverOn[i]);
            Assert.Equal(s.Stage.pipeIndicators.Select((h, k) => k == i + 1), s.Stage.pipeIndicators.Select(h => h.ActiveSelf));
            Assert.True(s.Host.RunUntil(() => s.Stage.pipeChocoPS[i].isEmitting, 2));
            Assert.Equal(CakeFillingScript.LeverPullDegrees, s.Levers[i].localRotation, 3);
            Assert.False(s.Stage.pipeIndicators[i].ActiveSelf);
            var pipeSound = s.Stage.chocoPouringSound[i];
            Assert.True(s.Host.RunUntil(() => pipeSound.isPlaying, 2));
            Assert.Equal(CakeFillingScript.LeverPullDegrees, s.Levers[i].localRotation, 3);
            Assert.True(s.Host.RunUntil(() => !s.Stage.pipeChocoPS[i].isEmitting, 4));
            Assert.False(pipeSound.isPlaying);
            s.Host.RunFor(CakeFillingScript.LeverSpringSeconds + 0.05f);
            Assert.Equal(0f, s.Levers[i].localRotation, 3);
            Assert.Equal(Vector3.One, s.Fillings[i].localScale);
            Assert.Equal(s.Molds[i].position, s.Stage.completePS!.gameObject.position);
            Assert.Equal(s.Levers.Count - 1 - i, s.Stage.leverCounter);
            // The window sinks by one mold's share.
            s.Host.Step();
            Assert.Equal((s.Levers.Count - 1 - i) / (float)s.Levers.Count, s.WindowLevel, 3);
        }
        Assert.True(s.Stage.StageEnded);
        Assert.False(s.Stage.fillMold);
        Assert.False(s.Stage.dragItem);
        Assert.True(s.Stage.endPS!.isPlaying);
        Assert.Equal(1, s.Cheers);
        Assert.True(s.Host.RunUntil(() => s.NextButton.ActiveSelf, 2));

        Assert.Equal(new[]
        {
            "pop", "shared/complete", "filling/switch",
            "filling/lever", "shared/complete", "filling/lever", "shared/complete", "filling/lever", "shared/complete",
            "shared/fanfare", "a cheer",
        }, s.OneShots.Select(c => FillingScene.IsCheer(c) ? "a cheer" : c));

        // The next arrow clicks softly as it is pressed.
        s.Host.ClickScreen(s.Host.ScreenPointOf(s.NextButton));
        Assert.Equal("click", s.OneShots[^1]);
    }

    [Theory]
    [InlineData("released before touching the intake")]
    [InlineData("released over the intake without a held frame")]
    public void A_bowl_let_go_short_of_the_intake_keeps_its_half_scale_and_still_pours(string how)
    {
        // What every stage's drop-back does is tested across the stage table (StageRunTests); here,
        // what is the filling stage's own: the bowl keeps its carried scale and still pours after.
        var s = new FillingScene();
        s.PressAt(FillingScene.Centre(s.Bowl));
        AssertNear(s.BowlHome, s.Bowl.position, 0.13f); // the bowl bobs while it waits
        Assert.Equal(CakeFillingScript.CarriedScale, s.Bowl.localScale);

        if (how == "released before touching the intake")
        {
            var shortOf = FillingScene.Centre(s.Bowl) + new Vector3(1f, 0.3f, 0);
            s.MoveTo(shortOf);
            Assert.Same(s.Bowl, s.Stage.selectedItem);
            s.ReleaseAt(shortOf);
        }
        else
        {
            var over = s.Host.WorldToScreen(s.Intake.position);
            s.Runtime.Input.QueueMove(over);
            s.Runtime.Input.QueueRelease(over);
            s.Host.Step();
        }

        Assert.Null(s.Stage.selectedItem);
        Assert.Equal(CakeFillingScript.CarriedScale, s.Bowl.localScale);
        s.Host.RunFor(2);
        Assert.False(s.Stage.chocoPS!.isPlaying);
        Assert.True(s.Stage.dragItem);

        // Taken again, it still pours.
        s.EmptyTheBowl();
        Assert.Equal(CakeFillingScript.CarriedScale, s.Bowl.localScale);
    }

    /// <summary>Where the stage is when the press comes.</summary>
    private static void GoTo(FillingScene s, string moment)
    {
        // Each moment is reached by playing up to it from a fresh scene. "tray moving" returns
        // right after the tap, while the tray is still under way, and "done" pulls every lever
        // without waiting in between. An unknown name throws, so a typing error cannot pass as
        // "bowl waiting".
        switch (moment)
        {
            case "bowl waiting": break;
            case "pouring": s.CarryBowlToIntake(); s.Host.RunFor(1f); break;
            case "switch ready": s.EmptyTheBowl(); break;
            case "tray moving": s.EmptyTheBowl(); s.Click(s.Switch); break;
            case "filling, lever 1 pulled": s.BringTheTray(); s.Click(s.Levers[0]); break;
            case "done": s.BringTheTray(); foreach (var l in s.Levers) s.Click(l); Assert.True(s.Host.RunUntil(() => s.Stage.StageEnded, 5)); break;
            default: throw new ArgumentException(moment);
        }
    }

    /// <summary>
    /// Maps the case's wording to an object of the scene. Lever names count from one and the list
    /// from zero, so "lever 1" is Levers[0].
    /// </summary>
    private static SceneObject Target(FillingScene s, string what) => what switch
    {
        "the bowl" => s.Bowl,
        "the switch" => s.Switch,
        "lever 1" => s.Levers[0],
        "lever 2" => s.Levers[1],
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Pairs a moment with a target whose turn has not come or is already over, including a second
    /// press on something just used.
    /// </summary>
    [Theory]
    [InlineData("bowl waiting", "the switch")]
    [InlineData("bowl waiting", "lever 1")]
    [InlineData("pouring", "the bowl")]
    [InlineData("pouring", "the switch")]
    [InlineData("switch ready", "the bowl")]
    [InlineData("switch ready", "lever 2")]
    [InlineData("tray moving", "lever 1")]
    [InlineData("tray moving", "the switch")]
    [InlineData("filling, lever 1 pulled", "lever 1")]
    [InlineData("filling, lever 1 pulled", "the switch")]
    [InlineData("done", "the bowl")]
    [InlineData("done", "the switch")]
    public void A_press_the_stage_is_not_ready_for_does_nothing(string moment, string what)
    {
        var s = new FillingScene();
        GoTo(s, moment);
        var target = Target(s, what);
        // The five flags are read as one tuple, so a single comparison afterwards covers them all
        // by value.
        var flags = (s.Stage.stop, s.Stage.dragItem, s.Stage.pressSwitch, s.Stage.fillMold, s.Stage.rotateWheel);
        // Copied, since the stage changes its lists in place and a kept reference would compare
        // the list with itself.
        var leverOn = s.Stage.leverOn.ToArray();
        var hints = s.Stage.indicators.ToArray();
        // Tweens are compared before and after because a tray may rightly be moving already; the
        // press must neither start nor stop it.
        bool trayMoving = s.Runtime.Tweens.IsTweening(s.Tray);
        var levers = s.Levers.Select(l => s.Runtime.Tweens.IsTweening(l)).ToArray();
        // Counted rather than expected to be zero, as getting to the moment may already have
        // played clicks.
        int clicks = s.OneShotsOf(SoundManager.instance.buttonClick);

        s.Click(target);

        Assert.Null(s.Stage.selectedItem);
        Assert.Equal(flags, (s.Stage.stop, s.Stage.dragItem, s.Stage.pressSwitch, s.Stage.fillMold, s.Stage.rotateWheel));
        Assert.Equal(leverOn, s.Stage.leverOn);
        Assert.Equal(hints, s.Stage.indicators);
        Assert.Equal(trayMoving, s.Runtime.Tweens.IsTweening(s.Tray));
        Assert.Equal(levers, s.Levers.Select(l => s.Runtime.Tweens.IsTweening(l)).ToArray());
        Assert.Equal(clicks, s.OneShotsOf(SoundManager.instance.buttonClick));
        // Holds for this moment alone, since in some of the others the tray has already left its
        // place.
        if (moment == "bowl waiting") Assert.Equal(s.TrayHome, s.Tray.position);
    }

    [Fact]
    public void All_levers_pulled_at_once_pour_together_and_end_the_stage_once_when_the_last_mold_is_full()
    {
        var s = new FillingScene();
        s.BringTheTray();
        foreach (var lever in s.Levers) s.Click(lever);
        s.Click(s.Levers[0]);

        Assert.True(s.Host.RunUntil(() => s.Stage.pipeChocoPS.All(p => p.isEmitting), 1));
        // The stage ends in the very frame the last mold is full, not before.
        int frame = 0, allFullAt = -1, endedAt = -1;
        while (endedAt < 0 && frame < 600)
        {
            s.Host.Step();
            frame++;
            for (int i = 0; i < s.Levers.Count; i++)
                if (s.Runtime.Tweens.IsTweening(s.Fillings[i]))
                    Assert.Equal(CakeFillingScript.LeverPullDegrees, s.Levers[i].localRotation, 3); // down while its mold fills
            if (allFullAt < 0 && s.Fillings.All(f => f.localScale == Vector3.One && !s.Runtime.Tweens.IsTweening(f))) allFullAt = frame;
            if (s.Stage.StageEnded) endedAt = frame;
        }
        Assert.True(endedAt > 0);
        Assert.Equal(allFullAt, endedAt);
        // Every lever stayed down until its own mold was full, and springs back up from there.
        Assert.All(s.Levers, l => Assert.True(s.Runtime.Tweens.IsTweening(l) || l.localRotation == 0f, $"'{l.name}' at {l.localRotation}"));
        s.Host.RunFor(CakeFillingScript.LeverSpringSeconds + 0.05f);
        Assert.All(s.Levers, l => Assert.Equal(0f, l.localRotation, 3));

        s.Host.RunFor(3);
        Assert.Equal(0, s.Stage.leverCounter);
        Assert.True(s.Stage.doOnce);
        Assert.Equal(1, s.Cheers);
        Assert.True(s.NextButton.ActiveSelf);
        Assert.All(s.Stage.pipeChocoPS, p => Assert.False(p.isEmitting));
    }

    /// <summary>
    /// However the levers are pulled, one lever is shown at a time: the leftmost still up. The scene's
    /// hint, the answer's first thing (where the idle hand and the keys' ring start) and the idle hand
    /// itself all point at it, and a pull moves them on at once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { 1, 2, -1 })]
    [InlineData(new[] { 2, 0, 1 }, new[] { 0, 1, -1 })]
    [InlineData(new[] { 1, 2, 0 }, new[] { 0, 0, -1 })]
    public void One_lever_is_shown_at_a_time_the_leftmost_still_up(int[] pulls, int[] shownAfter)
    {
        var s = new FillingScene();
        s.BringTheTray();
        var hint = IdleHint.Of(s.Runtime)!;

        void AssertShown(int lever, string when)
        {
            Assert.Equal(s.Stage.pipeIndicators.Select((_, i) => i == lever), s.Stage.pipeIndicators.Select(h => h.ActiveSelf));
            // Only the next lever wiggles to be pulled; a pulled one is still.
            Assert.Equal(s.Levers.Select((_, i) => i == lever), s.Levers.Select(l => l.GetComponent<Animator>()!.enabled));
            if (lever < 0) return;
            Assert.Same(s.Levers[lever], s.Now()[0].Thing);
            Assert.True(s.Host.RunUntil(() => hint.Shown is { } t && ReferenceEquals(t.Thing, s.Levers[lever]), IdleHint.IdleSeconds + 1), $"{when}: the idle hand never showed lever {lever}");
        }

        AssertShown(0, "before any pull");
        for (int k = 0; k < pulls.Length; k++)
        {
            s.Click(s.Levers[pulls[k]]);
            AssertShown(shownAfter[k], $"after pulling lever {pulls[k]}");
        }
    }

    /// <summary>
    /// Orders go up by one in search order from the base, and then the front gets one more. Batter
    /// first: bowl 1, batter 2, front 3 and then 4. Front first: bowl 1, front 2 and then 3, batter
    /// 3, so the two share an order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "batter", "front" }, new[] { 1, 2, 4 })]
    [InlineData(new[] { "front", "batter" }, new[] { 1, 3, 3 })]
    public void While_the_bowl_pours_its_front_is_drawn_one_order_above_its_place(string[] childOrder, int[] ordersAboveBase)
    {
        // The shipped bowl holds its batter, then its front; the second case puts the front first.
        var s = new FillingScene(beforeFirstFrame: runtime =>
        {
            // Rearranged before the first frame, so the stage meets the new child order from its
            // start.
            var bowl = runtime.Find(CakeFillingScript.BowlName)!;
            foreach (var name in childOrder)
            {
                var child = bowl.FindChild(name)!;
                // Detaching a child and attaching it again puts it last, so going through the
                // names in turn leaves the children in exactly that order. Keeping the world
                // position stops the sprites from shifting.
                child.SetParent(null, keepWorldPosition: true);
                child.SetParent(bowl, keepWorldPosition: true);
            }
        });
        // Read before the bowl is picked up, because carrying it raises this number.
        int baseOrder = s.Stage.highestSortingOrder;

        s.CarryBowlToIntake();
        Assert.True(s.Host.RunUntil(() => s.Stage.chocoPS!.isEmitting, 3));

        var inSearchOrder = s.BowlSprites.ToList();
        // Confirms the search order first, since the expected orders below are matched to the
        // sprites by position.
        Assert.Equal(new[] { CakeFillingScript.BowlName }.Concat(childOrder), inSearchOrder.Select(r => r.gameObject.name));
        Assert.Equal(ordersAboveBase.Select(o => baseOrder + o), inSearchOrder.Select(r => r.sortingOrder));
        // The highest order grows by the number of sprites, three here; the extra step for the
        // front is not counted in it.
        Assert.Equal(baseOrder + inSearchOrder.Count, s.Stage.highestSortingOrder);
    }

    // ---- the scene's own checks ------------------------------------------------------------------------

    private static JsonObject StageFields(JsonObject scene) => SpoiltScene.ScriptFields(scene, "FillingStage");

    /// <summary>
    /// Drops the first entry, which leaves two of the three, or one of the two hints. The expected
    /// messages quote the count that remains.
    /// </summary>
    private static void Shorten(JsonObject fields, string list) => fields[list]!.AsArray().RemoveAt(0);

    /// <summary>
    /// Each edit is meant to trip one rule only. For "one lever short" the counter and the flags
    /// are cut to two as well, so they agree with the levers and just the mismatch with the three
    /// molds is left to report.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> spoil, string expected)> Spoilt = new()
    {
        ["a lever counter off by one"] = (s => StageFields(s)["leverCounter"] = 2, "leverCounter: expected the number of levers, 3, found 2"),
        ["a lever already on"] = (s => StageFields(s)["leverOn"]![1] = true, "leverOn: every lever must start not pulled"),
        ["one lever flag short"] = (s => Shorten(StageFields(s), "leverOn"), "leverOn: expected one entry per lever, 3, found 2"),
        ["one lever short"] = (s => { Shorten(StageFields(s), "pipesLever"); StageFields(s)["leverCounter"] = 2; StageFields(s)["leverOn"]!.AsArray().RemoveAt(0); },
            "pipesLever: expected one lever per mold, 3, found 2"),
        ["one pipe stream short"] = (s => Shorten(StageFields(s), "pipeChocoPS"), "pipeChocoPS: expected an entry for each of the 3 molds, found 2"),
        ["one pipe sound short"] = (s => Shorten(StageFields(s), "chocoPouringSound"), "chocoPouringSound: expected an entry for each of the 3 molds, found 2"),
        ["one lever hint short"] = (s => Shorten(StageFields(s), "pipeIndicators"), "pipeIndicators: expected an entry for each of the 3 molds, found 2"),
        ["one circle mold short"] = (s => Shorten(StageFields(s), "circleImages"), "circleImages: expected an entry for each of the 3 molds, found 2"),
        ["one square mold short"] = (s => Shorten(StageFields(s), "squareImages"), "squareImages: expected an entry for each of the 3 molds, found 2"),
        ["one circle filling short"] = (s => Shorten(StageFields(s), "circleChocolateImages"), "circleChocolateImages: expected an entry for each of the 3 molds, found 2"),
        ["one square filling short"] = (s => Shorten(StageFields(s), "squareChocolateImages"), "squareChocolateImages: expected an entry for each of the 3 molds, found 2"),
        ["one hint only"] = (s => Shorten(StageFields(s), "indicators"), "indicators: expected exactly 2 hints"),
        ["the bowl under another name"] = (s =>
        {
            // The fields refer to objects by path, so they are renamed along with the bowl.
            // Otherwise the references would lead nowhere and the refusal would not be about the
            // name.
            SpoiltScene.Object(s, "bowl")["name"] = "Bowl";
            StageFields(s)["bowl"] = "Bowl";
            StageFields(s)["itemInBowl"] = "Bowl/batter";
        }, "bowl: the bowl's object must be named \"bowl\", found \"Bowl\""),
    };

    /// <summary>
    /// Strings only, so that the runner can list each case by its name.
    /// </summary>
    public static TheoryData<string> SpoiltCases => new(Spoilt.Keys);

    [Theory, MemberData(nameof(SpoiltCases))]
    public void A_scene_that_breaks_the_stage_rules_is_refused_at_load(string spoilt)
    {
        // Looks up the edit and the message that belongs to it; the message must come from the
        // check of CakeFillingScript.
        var (spoil, expected) = Spoilt[spoilt];
        SpoiltScene.AssertRefusedOnce(FillingScene.SceneNumber, spoil, expected, nameof(CakeFillingScript));
    }
}
