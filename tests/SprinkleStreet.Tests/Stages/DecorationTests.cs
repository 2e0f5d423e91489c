/*
 * Plays the shipped decoration workshop from the opening ride to the packing room and checks what
 * each step shows, accepts and leaves behind. DecorationScene opens the scene and offers waits and
 * lookups; DecorationTests drives it with clicks and reads the state from the stage script. The
 * stage moves on with time, so a test waits for the cake to stand at a row before it clicks, and a
 * click made too early pours nothing. At each topping row a tap leads to a pour, a coated layer
 * and a ride, and after the fourth row a doll ends the stage.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The shipped decoration workshop on a headless host, with its rows, its cake and its taps as gestures.</summary>
public sealed class DecorationScene : StageFixture<DecorationScript>
{
    /// <summary>
    /// Index of the workshop scene; the content tests spoil the scene under this same number.
    /// </summary>
    public const int SceneNumber = 6;

    /// <summary>The rows as the scene ships them, first stop first.</summary>
    public IReadOnlyList<SceneObject> Rows { get; }

    /// <summary>
    /// The callback runs ahead of the first frame, which is the moment to store locks or game state
    /// that the stage reads as it starts.
    /// </summary>
    public DecorationScene(int mold = 0, Action<Runtime>? beforeFirstFrame = null) : base(SceneNumber, mold, beforeFirstFrame)
    {
        // Copied because the stage's own list moves on with the cake: its first entry becomes the
        // syrup row once the cream is done. The copy keeps all rows reachable by their original
        // index.
        Rows = Stage.machineSet.ToList();
    }

    /// <summary>The workshop already opened on a host of the test's own (a fake ads SDK, stored locks).</summary>
    public DecorationScene(HeadlessHost host) : base(host)
    {
        Rows = Stage.machineSet.ToList();
    }

    /// <summary>
    /// Inactive objects are searched too, and a wrong name throws with that name in the message
    /// instead of failing later on a null.
    /// </summary>
    public SceneObject Machine(string name) => Runtime.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no machine '{name}'");

    /// <summary>
    /// Fails the test with the name of the awaited moment if the condition does not hold within the
    /// given seconds, so a stuck stage cannot hang the run.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, float seconds = 15) =>
        Assert.True(Host.RunUntil(condition, seconds), $"the stage never got to: {what}");

    /// <summary>The cake standing at a topping stop, input open.</summary>
    public void WaitForRow() => WaitUntil(() => Stage.pourItem && !Stage.stop, "the cake waiting at a row");

    /// <summary>
    /// The lock scan hides the badge of an unlocked machine, so the search has to include inactive
    /// children.
    /// </summary>
    public SceneObject Badge(SceneObject machine) => machine.FindChildWithTag(DecorationScript.VideoTag, includeInactive: true)!;
}

public class DecorationTests
{
    private static readonly Color4 Grey = DecorationScript.LockedMachine;

    [Theory]
    // Stored value of the lock of a first-row machine and of a later row's machine → open?
    [InlineData("decorationCreamChocolate", null, false)]
    [InlineData("decorationCreamChocolate", 0, false)]
    [InlineData("decorationCreamChocolate", 1, true)]
    [InlineData("decorationSprinkleMint", 0, false)]
    [InlineData("decorationSprinkleMint", 1, true)]
    public void The_lock_scan_shows_a_machine_as_its_stored_lock_says(string name, int? stored, bool open)
    {
        // A null leaves the preference unwritten, which covers a first launch; it must look the
        // same as a stored 0.
        var s = new DecorationScene(0, rt => { if (stored is { } v) rt.Preferences.SetInt(name, v); });
        var m = s.Machine(name);
        Assert.Equal(open, m.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(open ? DecorationScript.OpenMachine : Grey, m.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(!open, s.Badge(m).ActiveSelf);
        // The scan logs a different word for each outcome: a stored 1 gives "here
        // decorationCreamChocolate", a 0 or nothing gives "here1 decorationCreamChocolate".
        Assert.Contains((open ? "here " : "here1 ") + name, s.Host.Log.Lines);
        // Machines without a badge are open whatever is stored.
        var plain = s.Rows[0].Children[0];
        Assert.True(plain.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(DecorationScript.OpenMachine, plain.GetComponent<SpriteRenderer>()!.color);
    }

    [Fact]
    public void A_value_other_than_0_or_1_leaves_the_machine_as_the_survey_left_it()
    {
        // 7 matches neither the locked nor the open value, so the colour from the earlier survey
        // stays, the collider stays off and the badge remains listed among the video buttons.
        var s = new DecorationScene(0, rt => rt.Preferences.SetInt("decorationCreamChocolate", 7));
        var m = s.Machine("decorationCreamChocolate");
        Assert.False(m.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(DecorationScript.SurveyedLocked, m.GetComponent<SpriteRenderer>()!.color);
        Assert.Contains(s.Badge(m), s.Stage.rewardedVideoButtons);
    }

    /// <summary>
    /// The index counts from 0, so chocolate place 4 gives the sprite numbered 5. Cream place 3
    /// lies past the row's three machines and falls back to vanilla, while syrup place 5, mold 2
    /// and an unknown row give no list at all. The written line can depend on the shape too: the
    /// fifth chocolate writes "Biscuit" on the square cake and nothing on the circle.
    /// </summary>
    [Theory]
    // Row, tapped index, mold → first sprite and the line written per layer.
    [InlineData("creamMachine", 0, 0, "decoration/cream_square_vanilla", "Vanilla")]
    [InlineData("creamMachine", 1, 0, "decoration/cream_square_strawberry", "StrawBerry")]
    [InlineData("creamMachine", 2, 1, "decoration/cream_circle_chocolate", null)]
    [InlineData("creamMachine", 3, 0, "decoration/cream_square_vanilla", "Vanilla")]
    [InlineData("syrupMachine", 2, 1, "decoration/syrup_circle_3", null)]
    [InlineData("sprinkleMachine", 0, 0, "decoration/sprinkle_square_1", null)]
    [InlineData("chocolateMachine", 3, 0, "decoration/chocolate_square_4", null)]
    [InlineData("chocolateMachine", 4, 0, "decoration/chocolate_square_5", "Biscuit")]
    [InlineData("chocolateMachine", 4, 1, "decoration/chocolate_circle_5", null)]
    [InlineData("syrupMachine", 5, 0, null, null)]
    [InlineData("syrupMachine", 1, 2, null, null)]
    [InlineData("fudgeMachine", 0, 0, null, null)]
    public void The_sprites_come_from_the_row_the_place_and_the_shape(string row, int a, int mold, string? sprite, string? line)
    {
        var s = new DecorationScene();
        var list = s.Stage.SpritesFor(row, a, mold, out var written);
        Assert.Equal(sprite, list?[0].id);
        Assert.Equal(line, written);
    }

    /// <summary>
    /// While the cake waits at a row, that row's open machines breathe (the next thing to touch is plain to
    /// see) and locked ones keep still; a tap puts every machine back at its own size before the row turns.
    /// </summary>
    [Fact]
    public void The_waiting_rows_open_machines_breathe_and_rest_the_moment_one_is_tapped()
    {
        var s = new DecorationScene(mold: 0);
        var rest = new Dictionary<SceneObject, System.Numerics.Vector3>();
        // Sizes are recorded for all rows before the cake arrives, while nothing breathes yet, so
        // they are the true resting sizes.
        foreach (var row in s.Rows) foreach (var m in row.Children) rest[m] = m.localScale;
        s.WaitForRow();

        var open = s.Stage.machine.Where(m => m.GetComponent<BoxCollider>()!.enabled).ToList();
        var locked = s.Stage.machine.Where(m => !m.GetComponent<BoxCollider>()!.enabled).ToList();
        Assert.NotEmpty(open);
        float most = 0;
        for (int f = 0; f < 90; f++)
        {
            s.Host.Step();
            // Measures the swing relative to the machine's own size: a rest scale of 2 seen at 2.1
            // counts as 0.05.
            foreach (var m in open) most = MathF.Max(most, MathF.Abs(m.localScale.X / rest[m].X - 1f));
            foreach (var m in locked) Assert.Equal(rest[m], m.localScale);
        }
        // Frames may miss the exact peak of the breath, hence the lower bound of 80 percent; the
        // extra 1 percent above allows for rounding.
        Assert.InRange(most, DecorationScript.BreathDepth * 0.8f, DecorationScript.BreathDepth * 1.01f);

        s.Click(open[0]);
        foreach (var (m, r) in rest) Assert.Equal(r, m.localScale);
        // Looks again a second later, to catch a breath that carries on during the pour.
        s.Host.RunFor(1f);
        foreach (var (m, r) in rest) Assert.Equal(r, m.localScale);
    }

    [Fact]
    public void A_machine_tap_brings_the_cake_under_it_pours_coats_and_sends_the_cake_on()
    {
        var s = new DecorationScene(mold: 0);
        s.WaitForRow();
        var cream = s.Rows[0];
        var first = cream.Children[0];
        var places = cream.Children.Select(m => m.position).ToList();
        s.Click(first);
        Assert.True(s.Stage.stop);
        Assert.Equal(places, cream.Children.Select(m => m.position).ToList());
        // The pour waits for the cake to stand under the machine.
        Assert.False(first.GetComponentInChildren<ParticleEffect>(true)!.isEmitting);
        // The margin of 0.05 seconds carries the clock past the end of the cake's slide, so the
        // position and the pour are read after it has finished.
        s.Host.RunFor(DecorationScript.UnderMachineSeconds + 0.05f);
        Assert.Equal(first.position.X, s.Stage.cake!.position.X, 3);
        Assert.True(first.GetComponentInChildren<ParticleEffect>(true)!.isEmitting);
        // During a pour the video badges must not take a tap, or an offer could open over a
        // running coat; they lose their collider and shrink to the inert size.
        foreach (var b in s.Stage.rewardedVideoButtons)
        {
            Assert.False(b.GetComponent<BoxCollider>()!.enabled);
            Assert.Equal(DecorationScript.InertVideoScale, b.RestingScale().X, 3);
        }
        var layer = s.Stage.cake!.FindByPath("Cream/Layer")!;
        Assert.Equal("decoration/cream_square_vanilla", layer.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Contains("Vanilla", s.Host.Log.Lines);
        s.WaitUntil(() => s.Stage.doOnce, "the layer coated");
        Assert.Equal(1f, layer.GetComponent<SpriteRenderer>()!.color.a, 3);
        Assert.False(s.Stage.pourItem);
        // A press while the cake rides does nothing.
        s.Click(s.Rows[1].Children[0]);
        s.WaitForRow();
        // The machine list now holds the second row. Its size equals that row's child count, which
        // shows the cream machines were replaced and not added to.
        Assert.Equal(s.Rows[1].Children.Count, s.Stage.machine.Count);
        Assert.Equal(s.Rows[1].Children[2].position.X, s.Stage.cake!.position.X, 3); // under the middle of the next row
    }

    [Fact]
    public void The_camera_pans_from_the_second_ride_on_keeping_its_y_at_depth_minus_10()
    {
        var s = new DecorationScene();
        var cam = s.Runtime.MainCamera!.gameObject;
        float y = cam.position.Y;
        // Two taps cover the cream and the syrup. The ride from cream to syrup leaves the camera
        // still, and the ride to the sprinkles is the first that pans.
        for (int row = 0; row < 2; row++)
        {
            s.WaitForRow();
            s.Click(s.Stage.machine[0]);
        }
        // Arrived at the sprinkles: presses wait for the pan to end.
        s.WaitUntil(() => s.Stage.pourItem && s.Stage.stop && s.Stage.cakeArea.Count == 2, "the cake at the third stop");
        // At arrival pourItem is already set while stop still holds input back; this wait ends
        // when the pan releases it.
        s.WaitForRow();
        Assert.Equal(new Vector3(22, y, DecorationScript.CameraZ), cam.position);
        // A pan uses up the front entry of the list: of 22, 40 and 58 the first has been spent,
        // which leaves the two for the later pans.
        Assert.Equal(new[] { 40f, 58f }, s.Stage.cameraPositionX);
    }

    [Fact]
    public void A_doll_ends_the_stage_and_only_the_cake_goes_on_to_packing()
    {
        var s = new DecorationScene(mold: 1);
        // Goes through the four topping rows with the first machine of each, which is open in the
        // shipped scene.
        for (int row = 0; row < 4; row++)
        {
            s.WaitForRow();
            s.Click(s.Stage.machine[0]);
        }
        s.WaitUntil(() => s.Stage.pickDoll && !s.Stage.stop, "the cake at the dolls");
        s.Click(s.Stage.dollMachine[1]);
        var cake = s.Stage.cake!;
        Assert.True(s.Stage.StageEnded);
        var doll = cake.FindByPath("Doll/Layer")!;
        Assert.True(doll.ActiveSelf);
        Assert.Equal("decoration/doll_bunny", doll.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal("circleCake", cake.name);
        // The cake has to leave its parent, because the Cakes tray is dropped with the workshop
        // while the cake survives the load.
        Assert.Null(cake.Parent);
        Assert.True(cake.IsKeptAcrossLoads);
        s.WaitUntil(() => s.Stage.button!.ActiveSelf, "the next button");
        s.Stage.button!.GetComponent<GoToNextSceneScript>()!.GoToNextScene();
        Assert.True(s.Host.RunUntilScene(7), "the packing room never came");
        // The packing stand-in takes the cake into its own scene; the other cake and the tray are gone.
        Assert.False(cake.IsKeptAcrossLoads);
        Assert.Null(s.Runtime.Find("squareCake", includeInactive: true));
        Assert.Null(s.Runtime.Find("Cakes", includeInactive: true));
    }
    [Fact]
    public void The_workshop_goes_through_its_steps_in_order_each_saying_what_can_be_touched()
    {
        var s = new DecorationScene(mold: 0);
        // Compares the step first, then the full list of touchable things in order. Calling it
        // without answers demands that nothing can be touched at that moment.
        void Expect(string where, DecorationStep step, params string[] answer)
        {
            Assert.True(step == s.Stage.Step, $"{where}: expected the step {step}, found {s.Stage.Step}");
            Assert.True(answer.SequenceEqual(WhatNowAnswer.Of(s.Runtime)), $"{where}: expected [{string.Join(", ", answer)}], found [{string.Join(", ", WhatNowAnswer.Of(s.Runtime))}]");
        }
        // A locked machine appears as its VideoButton and not under its own name, so the sprinkle
        // row, with two locked machines, ends in two of them.
        string[][] rows =
        {
            new[] { "Tap creamVanilla", "Tap creamStrawberry", "Tap VideoButton" },
            new[] { "Tap syrup1", "Tap syrup2", "Tap syrup3", "Tap syrup4", "Tap VideoButton" },
            new[] { "Tap sprinkle1", "Tap sprinkle2", "Tap sprinkle3", "Tap VideoButton", "Tap VideoButton" },
            new[] { "Tap chocolate1", "Tap chocolate2", "Tap chocolate3", "Tap chocolate4", "Tap VideoButton" },
        };

        // On the opening ride the open machines can already be chosen, but the video offer has to
        // wait until the cake stands at the row.
        Expect("the opening ride", DecorationStep.OpeningRide, rows[0].Where(t => t != "Tap VideoButton").ToArray());
        for (int row = 0; row < rows.Length; row++)
        {
            s.WaitForRow();
            Expect($"waiting at row {row}", DecorationStep.AtRow, rows[row]);
            s.Click(s.Stage.machine[0]);
            Expect($"pouring at row {row}", DecorationStep.Coating);
            s.WaitUntil(() => s.Stage.doOnce, "the layer coated");
            Expect($"the pause after row {row}", DecorationStep.Riding);
            // No pan follows the first row: the cake goes straight from riding to waiting, which
            // the next pass of the loop checks.
            if (row > 0)
            {
                s.WaitUntil(() => s.Stage.Step != DecorationStep.Riding, "the cake at the next stop");
                // For rows 1 and 2 the camera moves on to another topping row; after row 3, the
                // last, it moves to the dolls.
                Expect($"the camera after row {row}", row < rows.Length - 1 ? DecorationStep.PanningToRow : DecorationStep.PanningToDolls);
            }
        }
        s.WaitUntil(() => s.Stage.pickDoll && !s.Stage.stop, "the cake at the dolls");
        Expect("waiting at the dolls", DecorationStep.AtDolls, "Tap Doll1", "Tap Doll2", "Tap Doll3");
        s.Click(s.Stage.dollMachine[1]);
        Expect("the doll on", DecorationStep.Ended);
        s.WaitUntil(() => s.Stage.button!.ActiveSelf, "the next button");
        // The step stays Ended when the button appears; what changes is the answer, from nothing
        // to the button.
        Expect("the next button up", DecorationStep.Ended, "Tap NextButton");
    }

    [Fact]
    public void While_an_unlock_popup_shows_only_its_buttons_can_be_touched()
    {
        // Offline, yes to the offer brings the no-network notice.
        var s = new DecorationScene(mold: 0);
        s.WaitForRow();
        var row = WhatNowAnswer.Of(s.Runtime);
        s.Click(s.Stage.rewardedVideoButtons[0]);
        Assert.Equal(new[] { "Tap No", "Tap Yes" }, WhatNowAnswer.Of(s.Runtime));
        Press(s, s.Stage.videoAdPopUp!.FindByPath("Panel/Yes")!);
        Assert.Equal(new[] { "Tap OK" }, WhatNowAnswer.Of(s.Runtime));
        Press(s, s.Stage.NoInternetPopUp!.FindByPath("Panel/OK")!);
        // Closing the notice gives back exactly what the row offered before, its VideoButton
        // included, so the failed offer has unlocked nothing.
        Assert.Equal(row, WhatNowAnswer.Of(s.Runtime));
    }

    /// <summary>
    /// Clicks a popup button at its screen point, then runs two frames so the popup has reacted
    /// before the test asks what can be touched.
    /// </summary>
    private static void Press(DecorationScene s, SceneObject button)
    {
        s.Host.ClickScreen(s.Host.ScreenPointOf(button));
        s.Host.Step(2);
    }
}
