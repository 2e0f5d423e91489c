/*
 * Plays the packing room's choice panels on a headless host and checks what the player would see
 * and hear. Each test opens its own PackingRoom, and all but the layout test then call
 * CloseTheBox, because the first panel is offered once the cake and lid are in the box. Taps on
 * items and on the done button drive the stage, and the checks read its fields, the box's sprites,
 * the sound counts and the choices kept in GameManager. The next panel must be waited for before
 * its items are tapped.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The packing room's choice panels: the designs and ribbons re-skin the box, the panels change, the stage ends.</summary>
public class PackingChoiceTests
{
    /// <summary>
    /// The room opens on an empty preference store, so no unlock is stored and the badged items on
    /// both panels stay locked. A missing badge therefore marks an open item, and the other
    /// expectations follow from that.
    /// </summary>
    [Fact]
    public void A_first_run_shows_the_locked_items_grey_with_only_their_video_buttons_pressable()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        foreach (var panel in new[] { room.FirstPanel, room.SecondPanel })
            foreach (var item in PackingRoom.Items(panel))
            {
                var badge = PackingRoom.Badge(item);
                var colour = item.GetComponent<UIImage>()!.color;
                Assert.Equal(badge == null ? PackingScript.OpenItemColour : PackingScript.LockedItemColour, colour);
                if (badge != null) Assert.True(badge.ActiveSelf, item.Path);
                if (panel != room.FirstPanel) continue;
                Assert.Equal(badge == null, room.Pressable(item));
                Assert.Equal(badge == null, room.Pulsing(item));
                // On a locked item the roles swap: the item's own button is off and its pulse is
                // still, while its badge has both.
                if (badge != null) Assert.True(room.Pressable(badge) && room.Pulsing(badge), badge.Path);
            }
        Assert.Equal(new[] { false, false, false, true, true }, room.Stage.itemHavingRewardedVideo);
    }

    /// <summary>
    /// The house banner covers the top of the screen; a panel resting under it hid the locked items'
    /// video buttons and half the done button. Every panel at rest, each item, each video button and
    /// the done button keep below the banner's edge and above the screen's bottom.
    /// </summary>
    [Fact]
    public void The_offered_panels_their_video_buttons_and_the_done_button_rest_below_the_banner()
    {
        // The box is left open here, so the panels have not slid in; their resting place is worked
        // out from panelArea instead of being waited for.
        var room = PackingRoom.Open(0);
        float rest = room.Stage.panelArea.Y, edge = SprinkleStreet.Desktop.Ads.HouseAdPanels.BannerBottom;
        static float Half(SceneObject o) => o.GetComponent<UIImage>()!.size.Y / 2;

        Assert.True(room.Done.position.Y + Half(room.Done) <= edge, "the done button");
        Assert.True(room.Done.position.Y - Half(room.Done) >= -Canvas.ReferenceHeight / 2, "the done button on the screen");
        foreach (var panel in new[] { room.FirstPanel, room.SecondPanel })
        {
            // Where a part of the panel stands once the panel has slid in to its resting place.
            float AtRest(SceneObject part) => part.position.Y - panel.position.Y + rest + Half(part);
            Assert.True(AtRest(panel) <= edge, panel.Path);
            // AtRest gives a top edge, so taking off the full height gives the bottom edge. A
            // panel 400 high resting at 50 would have its top at 250 and its bottom at -150.
            Assert.True(AtRest(panel) - 2 * Half(panel) >= -Canvas.ReferenceHeight / 2, panel.Path + " on the screen");
            foreach (var item in PackingRoom.Items(panel))
            {
                Assert.True(AtRest(item) <= edge, item.Path);
                if (PackingRoom.Badge(item) is { } badge) Assert.True(AtRest(badge) <= edge, badge.Path);
            }
        }
    }

    /// <summary>
    /// The last press decides, whatever its index: { 1, 2 } ends on the higher design and { 2, 1, 0
    /// } on the lowest, so a rule of first press or highest index would fail.
    /// </summary>
    public static TheoryData<int[], int> DesignPresses => new()
    {
        // designs pressed in turn, the design the box ends with
        { new[] { 0 }, 0 },
        { new[] { 1, 2 }, 2 },
        { new[] { 2, 1, 0 }, 0 },
    };

    [Theory, MemberData(nameof(DesignPresses))]
    public void A_design_press_reskins_every_part_and_the_lid_and_the_chosen_item_rests_still(int[] presses, int last)
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        var items = PackingRoom.Items(room.FirstPanel);
        foreach (var d in presses)
        {
            Assert.True(room.Pressable(items[d]));
            room.Tap(items[d]);
        }
        room.Host.RunFor(0.3f);

        Assert.Equal(room.Design(last), room.BoxSprites());
        // The lid has joined the body as its third child, so the sprite comparison above covers it
        // too. That comparison goes by position, so the parts must stand in the order in which a
        // design lists its sprites.
        Assert.Equal(3, room.Body.Children.Count);
        Assert.Same(room.Lid, room.Body.Children[2]);
        Assert.Equal(last, GameManager.boxDesignSelected);
        Assert.False(room.Pressable(items[last]));
        Assert.False(room.Pulsing(items[last]));
        Assert.Equal(Vector3.One, items[last].RestingScale());
        // The chosen design stays marked with the tick, and only it.
        Assert.Same(items[last], room.Stage.ChosenMark!.Parent);
        Assert.True(room.Stage.ChosenMark.ActiveInHierarchy);
        foreach (var d in presses.Where(d => d != last))
        {
            Assert.True(room.Pressable(items[d]), $"item {d}");
            Assert.True(room.Pulsing(items[d]), $"item {d}");
            Assert.Equal(Vector3.One, items[d].RestingScale());
        }
        Assert.True(room.Done.ActiveSelf);
        // There is one sound for each design press and two more besides, so three presses give
        // five plays.
        Assert.Equal(presses.Length + 2, room.OneShotsOf(room.Stage.completeSound));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_design_index_outside_the_five_changes_no_sprite_but_counts_as_a_choice(int index)
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        var before = room.BoxSprites();
        // The items run from index 0 to 4, so -1 and 5 have nothing to tap and the handler is
        // called directly.
        room.Stage.decorationPressed(index);
        Assert.Equal(before, room.BoxSprites());
        Assert.True(room.Done.ActiveSelf);
    }

    [Fact]
    public void The_ribbon_stays_hidden_until_the_first_ribbon_press_and_a_second_press_reskins_it()
    {
        var room = PackingRoom.Open(1);
        room.CloseTheBox();
        room.Tap(PackingRoom.Items(room.FirstPanel)[1]);
        Assert.All(room.RibbonParts.Children, p => Assert.False(p.ActiveSelf));
        room.Tap(room.Done);
        // Being the current panel is not enough for a tap: input must be open and the first ribbon
        // pressable too, or the taps below could be lost.
        room.WaitUntil(() => room.Stage.CurrentPanel == room.SecondPanel && !room.Stage.stop && room.Pressable(PackingRoom.Items(room.SecondPanel)[0]), "the ribbons offered");

        var ribbons = PackingRoom.Items(room.SecondPanel);
        room.Tap(ribbons[0]);
        Assert.All(room.RibbonParts.Children, p => Assert.True(p.ActiveSelf));
        Assert.Equal(room.RibbonDesign(0), room.RibbonSprites());
        room.Tap(ribbons[2]);
        Assert.Equal(room.RibbonDesign(2), room.RibbonSprites());
        Assert.Same(ribbons[2], room.Stage.ChosenMark!.Parent);
        // Design 1 was chosen on the first panel and must survive both ribbon presses, of which
        // the later one is kept.
        Assert.Equal((1, 2), (GameManager.boxDesignSelected, GameManager.ribbonSelected));
        Assert.Equal(2, room.OneShotsOf(room.Stage.ribbonSound));
    }

    [Fact]
    public void The_done_button_stills_the_leaving_panel_at_once_slides_it_right_off_and_brings_the_next()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        var stage = room.Stage;
        var first = room.FirstPanel;
        var items = PackingRoom.Items(first);
        room.Tap(items[0]);
        room.Tap(room.Done);

        // These checks come after the tap's single frame with no further wait, which is what holds
        // the panel to going still at once.
        Assert.False(room.Done.ActiveSelf);
        Assert.All(items, i => Assert.False(room.Pressable(i), i.Path));
        Assert.All(items, i => Assert.False(PackingRoom.Badge(i) is { } b && room.Pressable(b), i.Path));
        // A finger on an item of the leaving panel changes nothing and brings no done button back.
        var sprites = room.BoxSprites();
        room.Tap(items[1]);
        Assert.Equal(sprites, room.BoxSprites());
        Assert.False(room.Done.ActiveSelf);

        room.WaitUntil(() => stage.CurrentPanel == room.SecondPanel, "the first panel gone");
        Assert.False(first.ActiveSelf);
        float halfWidth = first.GetComponent<UIImage>()!.size.X / 2;
        // The panel's right edge must be past the screen's left edge. A panel 600 wide on a canvas
        // 1000 wide would have to stop below x -800, since -800 + 300 is exactly -500.
        Assert.True(first.position.X + halfWidth < -Canvas.ReferenceWidth / 2, $"the panel stopped at x {first.position.X}, still in view");
        room.WaitUntil(() => !stage.stop && room.SecondPanel.position == stage.panelArea && room.Pressable(PackingRoom.Items(room.SecondPanel)[0]), "the ribbons offered");
        Assert.Equal(new[] { false, false, false, true, true }, stage.itemHavingRewardedVideo);
        // Two, not four: the list holds the ribbons' badges alone, with none left over from the
        // first panel.
        Assert.Equal(2, stage.rewardedVideoButtons.Count);
    }

    [Fact]
    public void After_the_last_panel_the_stage_ends_the_boxed_cake_bounces_and_the_next_button_shows_a_second_later()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        room.Tap(PackingRoom.Items(room.FirstPanel)[2]);
        room.Tap(room.Done);
        room.WaitUntil(() => room.Stage.CurrentPanel == room.SecondPanel && room.Pressable(PackingRoom.Items(room.SecondPanel)[1]), "the ribbons offered");
        room.Tap(PackingRoom.Items(room.SecondPanel)[1]);
        room.Tap(room.Done);

        room.WaitUntil(() => room.Stage.StageEnded, "the stage end");
        double endedAt = room.Runtime.Clock.time;
        Assert.Empty(room.Stage.panels);
        Assert.False(room.SecondPanel.ActiveSelf);
        Assert.Equal(PackingScript.CelebrateState, room.Box.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, room.Cheers);
        Assert.Equal(1, room.OneShotsOf(room.Stage.endSound));
        var next = room.Stage.button!;
        room.WaitUntil(() => next.ActiveSelf, "the next button");
        // The clock moves frame by frame, so the one-second delay is allowed to be off by 0.02
        // either way.
        Assert.InRange(room.Runtime.Clock.time - endedAt, 1 - 0.02, 1 + 0.02);
        Assert.True(room.Cake.ActiveInHierarchy, "the cake ends in view");
    }
}
