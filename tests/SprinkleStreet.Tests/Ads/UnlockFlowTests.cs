using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>The cake type screen's locked tiles: the offer, the video, the notices, and the lock kept for good.</summary>
public class UnlockFlowTests
{
    /// <summary>
    /// White at half opacity, the colour of a locked tile's picture.
    /// </summary>
    private static readonly Color4 Dim = new(1, 1, 1, 0.5f);

    [Fact]
    public void A_fresh_install_shows_every_lockable_tile_dimmed_and_inert_with_its_video_button()
    {
        var f = new UnlockFixture();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(f.Script.videoAdButton[i].ActiveSelf);
            Assert.True(f.VideoButton(i).interactable);
            Assert.False(f.TileButton(i).interactable);
            Assert.Equal(Dim, f.TileColour(i));
        }
        Assert.False(f.Shown("VideoOfferPopup"));
    }

    public static TheoryData<string, bool, Answer, string, bool, bool, bool> Paths => new()
    {
        // case, online, the video's answer, the popup left up (or "none"), the buttons respond, unlocked,
        // the kind padlock on the offered treat
        { "watched", true, Answer.Reward, "none", true, true, false },
        { "closed early", true, Answer.ClosedEarly, "VideoOfferPopup", false, false, true },
        { "failed to show", true, Answer.ShowFails, "VideoNotAvailablePopup", false, false, false },
        { "offline", false, Answer.Reward, "NoInternetPopup", false, false, false },
    };

    private const string Padlock = "Canvas/VideoOfferPopup/Panel/" + RewardedUnlock.StillLockedName;

    [Theory, MemberData(nameof(Paths))]
    public void Yes_on_the_offer_ends_as_the_video_went(string path, bool online, Answer answer, string popup, bool buttonsRespond, bool unlocked, bool padlock)
    {
        var f = new UnlockFixture(online: online, video: new[] { Answer.Loaded, answer });

        f.Click("Canvas/Tiles/LockMint/Video1");
        Assert.True(f.Shown("VideoOfferPopup"), path);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(f.VideoButton(i).interactable));

        f.Click("Canvas/VideoOfferPopup/Panel/Yes");
        f.Sdk.Deliver();
        f.Host.Step(2);

        foreach (var name in new[] { "VideoOfferPopup", "NoInternetPopup", "VideoNotAvailablePopup" })
            Assert.True(f.Shown(name) == (name == popup), $"{path}: {name}");
        Assert.All(new[] { 0, 2 }, i => Assert.Equal(buttonsRespond, f.VideoButton(i).interactable));
        Assert.Equal(unlocked ? 1 : 0, f.Prefs.HasKey("LockMint") ? f.Prefs.GetInt("LockMint") : 0);
        Assert.Equal(unlocked, f.TileButton(1).interactable);
        Assert.Equal(unlocked ? RewardedVideoScript.OpenTile : Dim, f.TileColour(1));
        Assert.Equal(!unlocked, f.Script.videoAdButton[1].ActiveSelf);
        Assert.False(f.Prefs.HasKey("LockLemon") || f.Prefs.HasKey("LockPlum"));
        Assert.Equal(online ? 1 : 0, f.Host.AdCalls().Count(c => c == "ShowRewardedAd"));
        Assert.Equal(1f, f.Host.Runtime.Clock.timeScale);
        Assert.Equal(padlock, f.FindPath(Padlock).ActiveInHierarchy);
    }

    /// <summary>
    /// After a video closed early the padlock says so on the offer, with a soft "not yet"; yes again
    /// takes it away while the next video plays, and that video, watched, opens the treat. A new offer
    /// starts without it.
    /// </summary>
    [Fact]
    public void The_padlock_of_a_video_closed_early_goes_with_the_next_yes_and_the_next_offer()
    {
        // The first video is closed early; the one loaded after it is watched to its end.
        var f = new UnlockFixture(video: new[] { Answer.Loaded, Answer.ClosedEarly, Answer.Loaded, Answer.Reward });
        var notYet = f.Host.Runtime.Content.GetClip(RewardedUnlock.NotYetClip)!;
        f.Click("Canvas/Tiles/LockMint/Video1");
        f.Click("Canvas/VideoOfferPopup/Panel/Yes");
        f.Sdk.Deliver();
        f.Host.Step(2);
        Assert.True(f.FindPath(Padlock).ActiveInHierarchy);
        Assert.Equal(1, f.Host.Audio!.Events.Count(e => e.kind == SoundEventKind.OneShot && e.clip == notYet.id));
        Assert.False(f.Prefs.HasKey("LockMint"));
        f.Host.RunFor(0.4f);
        Assert.Equal(1f, f.FindPath(Padlock).localScale.X, 2);

        // No, then the offer again: it starts without the padlock.
        f.Click("Canvas/VideoOfferPopup/Panel/No");
        f.Host.Step(2);
        f.Click("Canvas/Tiles/LockMint/Video1");
        Assert.False(f.FindPath(Padlock).ActiveInHierarchy);

        // Yes again, the next video loaded and watched to its end: the padlock stays away and the treat opens.
        f.Sdk.Deliver();
        f.Host.Step(2);
        f.Click("Canvas/VideoOfferPopup/Panel/Yes");
        f.Sdk.Deliver();
        f.Host.Step(2);
        Assert.False(f.FindPath(Padlock).ActiveInHierarchy);
        Assert.Equal(1, f.Prefs.GetInt("LockMint"));
    }

    /// <summary>
    /// An opened treat is celebrated: a chime, a burst of stars over the tile and the tile bouncing open
    /// and back to its own size; the same when house ads are off and the treat opens at the first tap.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unlock_chimes_bursts_and_bounces_the_item_open(bool houseAds)
    {
        var f = new UnlockFixture(video: new[] { Answer.Loaded, Answer.Reward });
        if (!houseAds) SprinkleStreet.Game.Core.GrownUpsSettings.SetHouseAds(f.Host.Runtime, on: false);
        var tile = f.FindPath("Canvas/Tiles/LockMint");
        var rest = tile.localScale;

        f.Click("Canvas/Tiles/LockMint/Video1");
        if (houseAds)
        {
            f.Click("Canvas/VideoOfferPopup/Panel/Yes");
            f.Sdk.Deliver();
        }
        f.Host.Step(2);
        Assert.Equal(1, f.Prefs.GetInt("LockMint"));
        var chime = f.Host.Runtime.Content.GetClip(UnlockCelebration.ChimeClip)!;
        Assert.Equal(1, f.Host.Audio!.Events.Count(e => e.kind == SoundEventKind.OneShot && e.clip == chime.id));
        // The stars fly on the interface from the tile, drawn after every tile (the canvas's last child).
        var canvas = f.FindPath("Canvas");
        var stars = canvas.FindChild(UnlockCelebration.InterfaceBurstName)!;
        Assert.Same(stars, canvas.Children[^1]);
        var burst = stars.GetComponent<InterfaceBurst>()!;
        Assert.True(burst.IsPlaying && stars.ActiveInHierarchy);
        var centre = stars.Children.Aggregate(System.Numerics.Vector3.Zero, (sum, star) => sum + star.localPosition) / stars.Children.Count;
        Assert.True(System.Numerics.Vector2.Distance(new(centre.X, centre.Y), new(tile.position.X, tile.position.Y)) < 60f, $"the stars fly from {centre}, not from the tile at {tile.position}");

        float top = 0;
        f.Host.RunUntil(() => { top = MathF.Max(top, tile.localScale.X); return false; }, UnlockCelebration.BounceSeconds * 2 + 0.3f);
        Assert.True(top > rest.X * 1.15f, $"the tile grew only to {top}");
        Assert.Equal(rest, tile.localScale);
        f.Host.RunFor(InterfaceBurst.Seconds);
        Assert.False(burst.IsPlaying || stars.ActiveInHierarchy);
    }

    /// <summary>
    /// The offer pictures the very item its video opens, in its own shape inside the picture's box, and
    /// the next offer the next item: the tiles here are wide, the popup's box nearly square.
    /// </summary>
    [Fact]
    public void The_offer_pictures_the_item_it_opens_in_its_own_shape()
    {
        var f = new UnlockFixture();
        var picture = f.FindPath("Canvas/VideoOfferPopup/Panel/Picture").GetComponent<UIImage>()!;
        var box = picture.size;
        var item = f.Host.Runtime.Content.GetSprite("ads/cake_type")!.Value.size;

        f.Click("Canvas/Tiles/LockMint/Video1");
        Assert.True(f.Shown("VideoOfferPopup"));
        Assert.Equal("ads/cake_type", picture.sprite);
        Assert.True(picture.size.X <= box.X + 0.01f && picture.size.Y <= box.Y + 0.01f, $"{picture.size} outgrows the box {box}");
        Assert.True(MathF.Abs(picture.size.X / picture.size.Y - item.X / item.Y) < 0.01f, $"{picture.size} is not the item's shape {item}");
        Assert.True(MathF.Abs(picture.size.X - box.X) < 0.01f || MathF.Abs(picture.size.Y - box.Y) < 0.01f, "the item does not fill its box");
    }

    [Theory]
    [InlineData("no", "Canvas/VideoOfferPopup/Panel/No", null)]
    [InlineData("OK on no network", "Canvas/NoInternetPopup/Panel/OK", "NoInternetPopup")]
    [InlineData("OK on no video", "Canvas/VideoNotAvailablePopup/Panel/OK", "VideoNotAvailablePopup")]
    public void No_or_OK_on_a_notice_brings_every_video_button_back_and_unlocks_nothing(string path, string button, string? notice)
    {
        // Only the network notice needs the host offline; the plain "no" row has a null notice and
        // so runs online.
        var f = new UnlockFixture(online: notice != "NoInternetPopup");
        f.Click("Canvas/Tiles/LockLemon/Video0");
        if (notice != null)
        {
            // Offline gives the network notice; online with no video loaded yet gives the other one.
            f.Click("Canvas/VideoOfferPopup/Panel/Yes");
            Assert.True(f.Shown(notice), path);
        }

        f.Click(button);

        Assert.False(f.Shown("VideoOfferPopup") || f.Shown("NoInternetPopup") || f.Shown("VideoNotAvailablePopup"), path);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(f.VideoButton(i).interactable));
        Assert.False(f.Prefs.HasKey("LockLemon"));
    }

    [Fact]
    public void An_opened_tile_stays_open_when_the_screen_is_entered_again_and_after_a_restart()
    {
        var f = new UnlockFixture(video: new[] { Answer.Loaded, Answer.Reward });
        f.Click("Canvas/Tiles/LockPlum/Video2");
        f.Click("Canvas/VideoOfferPopup/Panel/Yes");
        f.Sdk.Deliver();
        f.Host.Step(2);

        // The first check enters the screen again within the same run. The second, below, builds a
        // new host and service that share nothing with the old ones but the preferences, as a
        // restart would.
        f.Enter();
        Assert.True(f.TileButton(2).interactable);
        Assert.False(f.Script.videoAdButton[2].ActiveSelf);

        var restarted = new UnlockFixture(prefs: f.Prefs);
        Assert.True(restarted.TileButton(2).interactable);
        Assert.Equal(RewardedVideoScript.OpenTile, restarted.TileColour(2));
        // Tile 0 was not opened, so it shows that only the earned lock was kept.
        Assert.False(restarted.TileButton(0).interactable);
    }

    [Fact]
    public void A_stored_value_other_than_0_or_1_leaves_the_tile_as_the_scene_has_it()
    {
        var prefs = new MemoryPreferences();
        // Stored before the fixture is built, because the screen reads its locks on entry. With 2
        // the script neither dims the tile nor hides its video button, so the tile responds and
        // shows the scene's own colour while the button stays visible.
        prefs.SetInt("LockMint", 2);
        var f = new UnlockFixture(prefs: prefs);
        Assert.True(f.TileButton(1).interactable);
        Assert.Equal(RewardedVideoScript.OpenTile, f.TileColour(1));
        Assert.True(f.Script.videoAdButton[1].ActiveSelf);
        Assert.False(f.TileButton(0).interactable);
    }

    [Fact]
    public void Video_buttons_named_like_the_used_one_stay_inert_until_the_screen_is_entered_again()
    {
        // The lock keys differ, but the first two video buttons share the name Video. After the
        // first is used, the button that shares its name stays off, while VideoPlum comes back.
        var tiles = new[] { ("LockLemon", "Video"), ("LockMint", "Video"), ("LockPlum", "VideoPlum") };
        var f = new UnlockFixture(tiles: tiles, video: new[] { Answer.Loaded, Answer.Reward });
        f.Click("Canvas/Tiles/LockLemon/Video");
        f.Click("Canvas/VideoOfferPopup/Panel/Yes");
        f.Sdk.Deliver();
        f.Host.Step(2);

        Assert.False(f.VideoButton(1).interactable);
        Assert.True(f.VideoButton(2).interactable);

        // The same tiles must be passed again; without them Enter would load the three default
        // ones.
        f.Enter(tiles);
        Assert.True(f.VideoButton(1).interactable);
    }

    [Fact]
    public void While_a_popup_shows_nothing_beneath_it_responds()
    {
        var f = new UnlockFixture();
        int behind = 0;
        f.FindPath("Canvas/Behind").GetComponent<UIButton>()!.AddListener(() => behind++);
        // The click before the popup opens proves that the button works, so the unchanged count
        // afterwards is the popup's doing.
        f.Click("Canvas/Behind");
        Assert.Equal(1, behind);

        f.Click("Canvas/Tiles/LockLemon/Video0");
        f.Click("Canvas/Behind");
        Assert.Equal(1, behind);
    }

    [Fact]
    public void A_video_that_ends_after_the_screen_was_left_stores_nothing_and_touches_nothing()
    {
        var f = new UnlockFixture(video: new[] { Answer.Loaded, Answer.Reward.AfterSceneChange });
        f.Click("Canvas/Tiles/LockLemon/Video0");
        f.Click("Canvas/VideoOfferPopup/Panel/Yes");

        // The screen is replaced before the reward is delivered, so the script that asked is gone
        // when the answer comes.
        f.Enter();
        f.Sdk.Deliver();
        f.Host.Step(2);

        Assert.False(f.Prefs.HasKey("LockLemon"));
        Assert.False(f.TileButton(0).interactable);
        // The log line shows that the answer did arrive and was dropped; without it, an answer
        // that never came would pass the checks above as well.
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("RewardedVideoScript, which asked for it, is gone", StringComparison.Ordinal));
    }
}
