/*
 * Plays the packing room through the PackingRoom helper and checks which cake the room takes, how
 * the cake and then the lid are carried into the box, and what happens to them when the scene is
 * left. Most tests open the room at a mold, call WaitForCake because the cake must finish sliding
 * in before it can be picked up, then press, carry and wait on the stage's own flags. Two step
 * outside that pattern: one measures sprites from the workshop scene, and one lets the autoplayer
 * go from the workshop through to scene 8. GameManager's static fields are shared state, so a test
 * that needs a certain mold or popup sets it itself.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The packing room's first half: the cake arrives, is carried into the box, and the lid goes on; and the
/// room's steps from the first to the last, each with what can be touched in it.
/// </summary>
public class PackingBoxingTests
{
    public static TheoryData<int, bool> Openings => new()
    {
        // mold, a decorated cake kept for the room
        { 0, true }, { 1, true }, { 0, false }, { 1, false },
    };

    /// <summary>How far the box fronts' frame reaches down from their top edge: the window starts below it.</summary>
    private const float FrameTop = 26.4f / 96;

    public static TheoryData<int, int> CakesAndDolls => new()
    {
        // mold, doll machine
        { 0, 0 }, { 0, 1 }, { 0, 2 }, { 1, 0 }, { 1, 1 }, { 1, 2 },
    };

    /// <summary>
    /// The workshop's decorated cake, settled in the box at the room's shrink, stands whole inside the
    /// box's window: the doll's ears stay under the frame's top bar instead of poking through it.
    /// </summary>
    [Theory, MemberData(nameof(CakesAndDolls))]
    public void The_decorated_cake_stands_inside_the_box_window(int mold, int doll)
    {
        // The workshop is opened only to be measured: it gives the height of the doll's layer and
        // the sprite for each doll, which are then compared with the box front in a separately
        // opened room.
        var workshop = new DecorationScene(mold);
        var content = workshop.Runtime.Content;
        var cake = workshop.Stage.cakeSet[mold];
        float Height(string? id) => content.GetSprite(id!)!.Value.size.Y;
        float dollY = cake.FindChild("Doll")!.FindChild("Layer")!.localPosition.Y;
        // The layer's position is taken as the sprite's middle, so half the sprite's height is
        // added to reach the tips of the ears.
        float dollTop = dollY + Height(workshop.Stage.dollSprite[doll].id) / 2;

        var room = PackingRoom.Open(mold);
        var stage = room.Stage;
        float frontHalf = Height(room.Body.FindChild("Front")!.GetComponent<SpriteRenderer>()!.sprite) / 2;
        // The front is also measured from its middle: up half its height to the top edge, then
        // down by FrameTop, which works out at 0.275. A front 4 units high on a box at Y 0 would
        // have its window start at 1.725.
        float windowTop = room.Box.position.Y + frontHalf - FrameTop;

        // Shrinking pulls the doll's top towards the cake's origin but leaves the origin at InBox,
        // so only the offset is multiplied. At a scale of 0.5, a top 2 units above the origin
        // would end 1 unit above InBox.
        float top = PackingScript.InBox.Y + dollTop * stage.scaleObject;
        Assert.True(top < windowTop, $"the doll's top at {top:0.###} reaches the frame's top bar at {windowTop:0.###}");
    }

    [Theory, MemberData(nameof(Openings))]
    public void The_room_takes_the_kept_cake_or_stands_a_plain_one_in_with_one_warning(int mold, bool kept)
    {
        var room = PackingRoom.Open(mold, keptCake: kept);
        var cake = room.Cake;

        if (kept)
        {
            Assert.Same(room.KeptCake, cake);
            Assert.NotNull(cake.FindChild("Doll"));
            Assert.Equal(0, room.Warnings);
        }
        else
        {
            Assert.Equal(mold == 0 ? "plainSquareCake" : "plainCircleCake", cake.name);
            Assert.True(cake.ActiveSelf);
            Assert.Equal(CakeTypes.BatterColor(GameManager.cakeSelected), cake.FindChild("Sponge")!.GetComponent<SpriteRenderer>()!.color);
            Assert.Equal(1, room.Warnings);
            // The single warning has to name the kept cake that was looked for, so a warning about
            // something else does not satisfy the test.
            Assert.Contains(room.Host.Log.Lines, l => l.Contains(PackingScript.KeptCakeNames[mold], StringComparison.Ordinal));
        }
        // From here on the checks hold for both openings: whichever cake was taken, it stands at
        // the root of the scene, is no longer kept across loads, and the CakeStart object is gone.
        Assert.Equal(cake.name, room.Stage.cakeName);
        Assert.False(cake.IsKeptAcrossLoads);
        Assert.Null(cake.Parent);
        Assert.Null(room.Runtime.Find("CakeStart"));
    }

    [Fact]
    public void A_kept_cake_of_the_other_shape_goes_with_the_scene_out_of_sight()
    {
        // Mold 1 looks for the round cake, so a kept squareCake is the wrong shape. With keptCake
        // false there is no matching cake either, which is why the plain round one is expected
        // below.
        var room = PackingRoom.Open(1, keptCake: false, before: rt =>
        {
            var stray = new SceneObject("squareCake");
            rt.Objects.Attach(stray);
            rt.KeepAcrossLoads(stray);
        });
        // The search must include inactive objects, because the stray is expected to be switched
        // off rather than removed at this point.
        var stray = room.Runtime.Find("squareCake", includeInactive: true)!;
        Assert.False(stray.IsKeptAcrossLoads);
        Assert.False(stray.ActiveSelf);
        Assert.Equal("plainCircleCake", room.Cake.name);
    }

    [Fact]
    public void The_cake_waits_while_the_rate_popup_is_up_and_slides_in_after()
    {
        var room = PackingRoom.Open(0, before: _ => GameManager.rateUsActive = true);
        var start = room.Cake.position;
        room.Host.RunFor(2);
        Assert.Equal(start, room.Cake.position);
        Assert.True(room.Stage.stop);
        Assert.False(room.Stage.dragItem);

        // The popup flag is static and nothing else in this test clears it; while it stays true
        // the cake does not move, so it has to be lowered before waiting.
        GameManager.rateUsActive = false;
        room.WaitForCake();
        Assert.Equal(PackingScript.CakeRest, room.Cake.position);
        Assert.True(room.Cake.GetComponent<BoxCollider>()!.enabled);
        Assert.True(room.Pulsing(room.Cake));
    }

    [Fact]
    public void The_cake_and_the_lid_go_into_the_box_and_the_first_panel_slides_in()
    {
        var room = PackingRoom.Open(0);
        var stage = room.Stage;
        room.WaitForCake();
        // A copy is needed because the stage removes each hint from its list once used. The copy
        // keeps index 0 as the cake's hint and 1 as the lid's.
        var hints = stage.indicators.ToList();
        Assert.False(room.Pulsing(room.Lid));

        // Pressing while the cake is tilted gives the zero rotation and full resting scale below
        // their meaning: they show that picking it up ends the wiggle cleanly.
        room.Host.RunFor(1.4f); // into the wiggle's turn
        room.PressAt(PackingRoom.Centre(room.Cake));
        Assert.Same(room.Cake, stage.selectedItem);
        Assert.Equal(0f, room.Cake.rotation);
        Assert.True(hints[0].ActiveSelf);
        Assert.Equal(Vector3.One, room.Cake.RestingScale());
        Assert.Equal(SpriteRenderer.DragLayer, room.Cake.FindChild("Doll")!.GetComponent<SpriteRenderer>()!.sortingLayerName);
        room.MoveTo(new Vector3(-6, 1, 0));
        Assert.Equal(0f, room.Cake.position.Z);
        room.ReleaseAt(new Vector3(-6, 1, 0));
        room.Carry(room.Cake, room.Box);

        // Both flags are awaited, since the lid can only be picked up once it is the next item and
        // the stage has stopped holding input.
        room.WaitUntil(() => stage.putLid && !stage.stop, "the cake settled");
        Assert.False(hints[0].ActiveSelf);
        Assert.DoesNotContain(hints[0], stage.indicators);
        Assert.Same(room.Box, room.Cake.Parent);
        Assert.Equal(PackingScript.InBox.X, room.Cake.position.X, 3);
        Assert.Equal(PackingScript.InBox.Y, room.Cake.position.Y, 3);
        Assert.Equal(stage.scaleObject, room.Cake.RestingScale().X, 3);
        Assert.Equal(SpriteRenderer.DefaultLayer, room.Cake.FindChild("Doll")!.GetComponent<SpriteRenderer>()!.sortingLayerName);
        Assert.False(stage.dragItem);
        Assert.True(room.Pulsing(room.Lid));

        room.PressAt(PackingRoom.Centre(room.Lid));
        Assert.True(hints[1].ActiveSelf);
        Assert.Equal(Vector3.One, room.Lid.RestingScale());
        room.ReleaseAt(PackingRoom.Centre(room.Lid));
        room.Carry(room.Lid, room.Box);
        // The stage must already be holding here; otherwise the wait on the next line would end at
        // once, before the lid had settled.
        Assert.True(stage.stop);
        room.WaitUntil(() => !stage.stop, "the first panel offered");

        Assert.False(hints[1].ActiveSelf);
        Assert.Empty(stage.indicators);
        Assert.Same(room.Body, room.Lid.Parent);
        Assert.Equal(stage.lidArea!.position.X, room.Lid.position.X, 3);
        Assert.Equal(stage.lidArea.position.Y, room.Lid.position.Y, 3);
        Assert.False(stage.putLid);
        Assert.Same(room.FirstPanel, stage.CurrentPanel);
        Assert.Equal(stage.panelArea, room.FirstPanel.position);
        // The cake was also let go once away from the box, and the lid once where it stood.
        // Neither counts: two complete sounds match the two drops that landed in the box.
        Assert.Equal(2, room.OneShotsOf(stage.completeSound));
        Assert.Equal(1, room.OneShotsOf(stage.lidCloseSound));
    }

    [Fact]
    public void A_press_on_what_is_not_next_does_nothing_and_a_drop_back_hides_the_hint()
    {
        var room = PackingRoom.Open(0);
        var stage = room.Stage;
        room.WaitForCake();
        // Remembered so the last line can show that pressing the lid too early, and all the
        // carrying after it, left it where it was.
        var lidAt = room.Lid.position;
        room.PressAt(PackingRoom.Centre(room.Lid));
        Assert.Null(stage.selectedItem);
        room.ReleaseAt(PackingRoom.Centre(room.Lid));

        var hint = stage.indicators[0];
        room.CarryAndLetGo(room.Cake, new Vector3(-6, 2, 0));
        Assert.Equal(PackingScript.CakeRest, room.Cake.position);
        Assert.False(hint.ActiveSelf);
        Assert.False(stage.stop);
        Assert.Equal(Vector3.One, room.Cake.RestingScale());
        Assert.True(room.Pulsing(room.Cake));
        room.PressAt(PackingRoom.Centre(room.Cake));
        Assert.True(hint.ActiveSelf);
        room.ReleaseAt(PackingRoom.Centre(room.Cake));

        room.Carry(room.Cake, room.Box);
        room.WaitUntil(() => stage.putLid && !stage.stop, "the cake settled");
        // The cake is now in the box and the lid is next, so the same press that picked the cake
        // up before must select nothing.
        room.PressAt(PackingRoom.Centre(room.Cake));
        Assert.Null(stage.selectedItem);
        room.ReleaseAt(PackingRoom.Centre(room.Cake));
        Assert.Equal(lidAt, room.Lid.position);
    }

    [Fact]
    public void Leaving_the_room_takes_the_cake_the_box_and_the_lid_with_it()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        // The references are taken before the load so that the objects themselves can be asked
        // whether they were destroyed, which a search in the new scene could not tell.
        var (cake, box, lid) = (room.Cake, room.Box, room.Lid);

        LoadingScene.LoadScene(8);
        Assert.True(room.Host.RunUntilScene(8, 10));

        Assert.True(cake.IsDestroyed && box.IsDestroyed && lid.IsDestroyed);
        foreach (var name in PackingScript.KeptCakeNames) Assert.Null(room.Runtime.Find(name, includeInactive: true));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_decorated_cake_from_the_workshop_is_the_one_boxed_and_goes_with_the_van(int mold)
    {
        var host = GameHost.Create();
        Game.GameSetup.Boot(host.Runtime, 6);
        GameManager.moldSelected = mold;
        var player = host.Autoplay();
        // If the scene is not reached in time, the message gives the player's stuck report, or its
        // current step when it was still going.
        Assert.True(host.RunUntilScene(7, 120), player.StuckReport ?? player.CurrentStep);
        host.Step();
        var stage = host.Runtime.Objects.FindFirst<PackingScript>()!;
        Assert.Equal(PackingScript.KeptCakeNames[mold], stage.cake!.name);
        Assert.True(stage.cake.FindChild("Doll")!.Children[0].ActiveSelf, "the doll the child put on");
        Assert.Equal(0, host.Log.Lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal)));

        Assert.True(host.RunUntilScene(8, 120), player.StuckReport ?? player.CurrentStep);
        Assert.Null(host.Runtime.Find(PackingScript.KeptCakeNames[mold], includeInactive: true));
        Assert.Null(host.Runtime.Find("cover", includeInactive: true));
    }
    [Fact]
    public void The_room_goes_through_its_steps_in_order_each_saying_what_can_be_touched()
    {
        var r = PackingRoom.Open(0);
        // Compares the step and the full list of possible actions, in order. Called with no
        // answers it expects an empty list, meaning nothing can be touched at that moment.
        void Expect(string where, PackingStep step, params string[] answer)
        {
            Assert.True(step == r.Stage.Step, $"{where}: expected the step {step}, found {r.Stage.Step}");
            Assert.True(answer.SequenceEqual(WhatNowAnswer.Of(r.Runtime)), $"{where}: expected [{string.Join(", ", answer)}], found [{string.Join(", ", WhatNowAnswer.Of(r.Runtime))}]");
        }
        string[] designs = { "Tap Box1", "Tap Box2", "Tap Box3", "Tap VideoBadge", "Tap VideoBadge" };

        Expect("the cake sliding in", PackingStep.Entering);
        r.WaitForCake();
        Expect("the cake on the table", PackingStep.CakeToBox, "Drag squareCake -> Box");
        r.Carry(r.Cake, r.Box);
        // The step does not advance on the drop: it stays CakeToBox with nothing to touch until
        // the cake has settled.
        Expect("the cake dropped", PackingStep.CakeToBox);
        r.WaitUntil(() => r.Stage.putLid && !r.Stage.stop, "the cake in the box");
        Expect("the cake in the box", PackingStep.LidToBox, "Drag cover -> Box");
        r.Carry(r.Lid, r.Box);
        r.WaitUntil(() => r.Stage.Step == PackingStep.PanelComing, "the lid on");
        Expect("the lid on", PackingStep.PanelComing);
        r.WaitUntil(() => r.Stage.Step == PackingStep.Choosing, "the designs offered");
        Expect("the designs offered", PackingStep.Choosing, designs);

        // An offer over the panel answers alone; no gives the panel back.
        r.Tap(PackingRoom.Badge(PackingRoom.Items(r.FirstPanel)[4])!);
        Expect("the offer up", PackingStep.Choosing, "Tap No", "Tap Yes");
        r.Tap(r.Stage.videoAdPopUp!.FindByPath("Panel/No")!);
        Expect("the offer declined", PackingStep.Choosing, designs);

        r.Tap(PackingRoom.Items(r.FirstPanel)[0]);
        // The chosen design leaves the list and DoneButton takes first place. The ribbons follow
        // the same rule: item 1 is Ribbon2, so Ribbon1 and Ribbon3 remain.
        Expect("a design chosen", PackingStep.Choosing, "Tap DoneButton", "Tap Box2", "Tap Box3", "Tap VideoBadge", "Tap VideoBadge");
        r.Tap(r.Done);
        Expect("the designs leaving", PackingStep.PanelLeaving);
        r.WaitUntil(() => r.Stage.Step == PackingStep.Choosing, "the ribbons offered");
        r.Tap(PackingRoom.Items(r.SecondPanel)[1]);
        Expect("a ribbon chosen", PackingStep.Choosing, "Tap DoneButton", "Tap Ribbon1", "Tap Ribbon3", "Tap VideoBadge", "Tap VideoBadge");
        r.Tap(r.Done);
        r.WaitUntil(() => r.Stage.Step == PackingStep.Photo, "the photo");
        Expect("the photo", PackingStep.Photo);
        r.WaitUntil(() => r.Stage.Step == PackingStep.LidShutting, "the lid coming down");
        Expect("the lid coming down", PackingStep.LidShutting);
        r.WaitUntil(() => r.Stage.button!.ActiveSelf, "the next button");
        Expect("the next button up", PackingStep.Done, "Tap NextButton");
    }
}
