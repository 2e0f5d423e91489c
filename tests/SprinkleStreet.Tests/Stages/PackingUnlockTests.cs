/*
 * Follows a locked box design from the tap on its badge, through the offer and the video, to the
 * unlock or the notice that ends it. The fake ads SDK is given its answers when the room opens,
 * the first for the load and the second for the show, and the show's answer arrives only when
 * Deliver is called; two frames are then stepped before the result is checked. Results are read
 * from the preference store, the item's badge and colour, and the stage's list of video buttons.
 * The last tests fill the store before opening a room, to check how saved locks are shown.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The packing room's locked designs through the offer, the video and the notices, on a fake ads SDK.</summary>
public class PackingUnlockTests
{
    /// <summary>
    /// The number in the key is one more than the item's index, so the item at index 4 is stored
    /// under 5. A stored 1 means open.
    /// </summary>
    private const string LockedBox = "packingBox5";

    private static void Click(PackingRoom room, SceneObject popup, string button) => room.Tap(popup.FindByPath(button)!);

    private static SceneObject LockedItem(PackingRoom room) => PackingRoom.Items(room.FirstPanel)[4];

    /// <summary>
    /// Only a granted reward unlocks. In the offline row a Reward is queued as well, yet the
    /// noInternet notice comes up and nothing is unlocked.
    /// </summary>
    public static TheoryData<string, bool, Answer, string?, bool> Exits => new()
    {
        // exit, online, the video's answer to its show, the notice left up, unlocked
        { "watched", true, Answer.Reward, null, true },
        { "no video", true, Answer.ShowFails, "notAvailable", false },
        { "offline", false, Answer.Reward, "noInternet", false },
    };

    [Theory, MemberData(nameof(Exits))]
    public void Yes_on_the_offer_ends_as_the_video_went(string exit, bool online, Answer answer, string? notice, bool unlocked)
    {
        var room = PackingRoom.Open(0, online: online, video: new[] { Answer.Loaded, answer });
        room.CloseTheBox();
        var stage = room.Stage;
        var item = LockedItem(room);
        var badge = PackingRoom.Badge(item)!;

        room.Tap(badge);
        Assert.True(stage.videoAdPopUp!.ActiveSelf, exit);
        Assert.Contains("4", room.Host.Log.Lines);
        // While the offer is up the video buttons neither respond nor pulse, so no badge can be
        // tapped behind it.
        Assert.All(stage.rewardedVideoButtons, b => Assert.False(room.Pressable(b) || room.Pulsing(b)));
        Click(room, stage.videoAdPopUp, "Panel/Yes");
        room.Sdk.Deliver();
        room.Host.Step(2);

        Assert.False(stage.videoAdPopUp.ActiveSelf, exit);
        // A null notice matches neither name, so after a watched video both popups must be down.
        Assert.Equal(notice == "noInternet", stage.NoInternetPopUp!.ActiveSelf);
        Assert.Equal(notice == "notAvailable", stage.RewardedVideoNotAvailablePopUp!.ActiveSelf);
        Assert.Equal(unlocked ? 1 : 0, Stored(room.Prefs));
        Assert.Equal(unlocked, room.Pressable(item));
        Assert.Equal(!unlocked, badge.ActiveSelf);
        Assert.Equal(unlocked ? PackingScript.OpenItemColour : PackingScript.LockedItemColour, item.GetComponent<UIImage>()!.color);
        if (unlocked)
        {
            var lines = room.Host.Log.Lines.ToList();
            int at = lines.IndexOf("rewardedVideoOnComplete");
            Assert.True(at >= 0);
            // The key must be logged directly after the reward line, while OpenItem may come
            // anywhere later.
            Assert.Equal(new[] { "rewardedVideoOnComplete", LockedBox }, lines.Skip(at).Take(2));
            Assert.Contains("OpenItem", lines.Skip(at));
            Assert.False(stage.itemHavingRewardedVideo[4]);
            Assert.DoesNotContain(badge, stage.rewardedVideoButtons);
            room.Tap(item);
            Assert.Equal(room.Design(4), room.BoxSprites());
        }
        else
        {
            var popup = notice == "noInternet" ? stage.NoInternetPopUp : stage.RewardedVideoNotAvailablePopUp;
            Click(room, popup, "Panel/OK");
            Assert.False(popup.ActiveSelf);
            // Closing the notice has to give input back and wake the badges, or the player could
            // not ask for a video again.
            Assert.False(stage.stop);
            Assert.All(stage.rewardedVideoButtons, b => Assert.True(room.Pressable(b) && room.Pulsing(b)));
        }
    }

    [Fact]
    public void No_closes_the_offer_stores_nothing_and_the_video_buttons_respond_again()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        room.Tap(PackingRoom.Badge(LockedItem(room))!);
        Click(room, room.Stage.videoAdPopUp!, "Panel/No");
        Assert.False(room.Stage.videoAdPopUp!.ActiveSelf);
        Assert.False(room.Stage.stop);
        Assert.False(room.Prefs.HasKey(LockedBox));
        Assert.All(room.Stage.rewardedVideoButtons, b => Assert.True(room.Pressable(b) && room.Pulsing(b)));
        Assert.False(room.Pressable(LockedItem(room)));
    }

    [Fact]
    public void A_video_closed_before_its_reward_leaves_the_offer_up_with_the_video_buttons_still()
    {
        var room = PackingRoom.Open(0, video: new[] { Answer.Loaded, Answer.ClosedEarly });
        room.CloseTheBox();
        room.Tap(PackingRoom.Badge(LockedItem(room))!);
        Click(room, room.Stage.videoAdPopUp!, "Panel/Yes");
        room.Sdk.Deliver();
        room.Host.Step(2);
        Assert.True(room.Stage.videoAdPopUp!.ActiveSelf);
        // The badges stay off because the offer is still open; its own buttons are the way on.
        Assert.All(room.Stage.rewardedVideoButtons, b => Assert.False(room.Pressable(b)));
        Assert.False(room.Prefs.HasKey(LockedBox));
        // Its yes and no work as before.
        Click(room, room.Stage.videoAdPopUp, "Panel/No");
        Assert.False(room.Stage.videoAdPopUp.ActiveSelf);
    }

    [Fact]
    public void A_reward_that_comes_after_the_panel_changed_opens_the_item_that_was_offered()
    {
        var room = PackingRoom.Open(0, video: new[] { Answer.Loaded, Answer.Reward });
        room.CloseTheBox();
        var stage = room.Stage;
        var offered = LockedItem(room);
        room.Tap(PackingRoom.Badge(offered)!);
        // Yes asks for the video; the offer stays up while it comes, and the child says no after all.
        Click(room, stage.videoAdPopUp!, "Panel/Yes");
        // Deliver has not been called yet, so the video's answer is still to come when No closes
        // the offer.
        Click(room, stage.videoAdPopUp!, "Panel/No");
        // The offer was made for the design at index 4; the ribbons are up before the late reward comes.
        room.Tap(PackingRoom.Items(room.FirstPanel)[0]);
        room.Tap(room.Done);
        room.WaitUntil(() => stage.CurrentPanel == room.SecondPanel && !stage.stop && room.Pressable(PackingRoom.Items(room.SecondPanel)[0]), "the ribbons offered");

        room.Sdk.Deliver();
        room.Host.Step(2);

        Assert.Equal(1, Stored(room.Prefs));
        // Both panels have an item at index 4. A reward applied by index to the current panel
        // would store this key and open that ribbon, so the unlock has to follow the item the
        // offer was made for.
        Assert.False(room.Prefs.HasKey("packingRibbon5"));
        var ribbon = PackingRoom.Items(room.SecondPanel)[4];
        Assert.True(PackingRoom.Badge(ribbon)!.ActiveSelf);
        Assert.False(room.Pressable(ribbon));
        Assert.Equal(new[] { false, false, false, true, true }, stage.itemHavingRewardedVideo);
        Assert.Equal(2, stage.rewardedVideoButtons.Count);
        // ActiveSelf is the badge's own flag, so it tells the badge's state even though the panel
        // above it is switched off.
        Assert.False(PackingRoom.Badge(offered)!.ActiveSelf);
    }

    [Fact]
    public void An_unlock_survives_a_restart()
    {
        var prefs = new MemoryPreferences();
        var room = PackingRoom.Open(0, prefs: prefs, video: new[] { Answer.Loaded, Answer.Reward });
        room.CloseTheBox();
        room.Tap(PackingRoom.Badge(LockedItem(room))!);
        Click(room, room.Stage.videoAdPopUp!, "Panel/Yes");
        room.Sdk.Deliver();
        room.Host.Step(2);
        Assert.Equal(1, Stored(prefs));

        // The second room shares only the store with the first and has no reward queued, so the
        // design can be open only through the stored 1. The one video button left belongs to the
        // item at index 3.
        var again = PackingRoom.Open(0, prefs: prefs);
        again.CloseTheBox();
        var item = LockedItem(again);
        Assert.False(PackingRoom.Badge(item)!.ActiveSelf);
        Assert.Equal(PackingScript.OpenItemColour, item.GetComponent<UIImage>()!.color);
        Assert.True(again.Pressable(item));
        Assert.Single(again.Stage.rewardedVideoButtons);
    }

    /// <summary>
    /// Null stands for a key that was never written, and it locks the item just as 0 does. In the
    /// last row the 2 is neither open nor locked: item 3 keeps its badge and its white colour,
    /// while the 1 beside it opens item 4.
    /// </summary>
    public static TheoryData<int?, int?, bool, bool> StoredLocks => new()
    {
        // stored value of packingBox4 and of packingBox5, shown open?
        { 1, 1, true, true },
        { 1, null, true, false },
        { 0, 1, false, true },
        { 2, 1, false, true },
    };

    [Theory, MemberData(nameof(StoredLocks))]
    public void The_lock_scan_shows_each_item_as_its_stored_lock_says(int? four, int? five, bool fourOpen, bool fiveOpen)
    {
        var prefs = new MemoryPreferences();
        // The values must be in the store before the room opens, as the scan sets up the items
        // from them.
        if (four is { } a) prefs.SetInt("packingBox4", a);
        if (five is { } b) prefs.SetInt(LockedBox, b);
        var room = PackingRoom.Open(0, prefs: prefs);
        var items = PackingRoom.Items(room.FirstPanel);
        foreach (var (item, open, stored) in new[] { (items[3], fourOpen, four), (items[4], fiveOpen, five) })
        {
            Assert.Equal(!open, PackingRoom.Badge(item)!.ActiveSelf);
            // Another value leaves the item as the scene has it: its badge up, its colour untouched.
            var expected = open ? PackingScript.OpenItemColour : stored == 2 ? Color4.White : PackingScript.LockedItemColour;
            Assert.Equal(expected, item.GetComponent<UIImage>()!.color);
        }
    }

    /// <summary>
    /// A missing key counts as 0 here, so tests that must prove nothing was written ask HasKey
    /// instead.
    /// </summary>
    private static int Stored(IPreferenceStore prefs) => prefs.HasKey(LockedBox) ? prefs.GetInt(LockedBox) : 0;
}
