/*
 * Runs the ad test panel headless with HouseAdsSdk behind the game's ad service, so a press on a
 * panel button travels through the service to an ad drawn on screen and back to the script as a
 * callback. Each test builds a Panel, which boots the runtime and either lets a DemoPlayer work
 * the buttons or leaves the presses to the test. In the second case StartAds has to come before an
 * ad can show. The checks read the state of the ad panels, the reasons the clock is held, the
 * script's counts and the log.
 */
using System.Numerics;
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Ads;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Autoplay.Plays;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>The desktop's house ads on the ad test panel, headless, as --ads-panel runs them.</summary>
public class HouseAdsTests
{
    private sealed class Panel
    {
        public HeadlessHost Host { get; }
        public HouseAdsSdk Sdk { get; }
        public DemoPlayer? Player { get; }
        /// <summary>
        /// Looked up on each read, so it is found among the objects the runtime holds at that
        /// moment.
        /// </summary>
        public AdsCallingScript Script => Host.Runtime.Objects.FindFirst<AdsCallingScript>()!;

        /// <summary>
        /// The grace is the time in seconds before an interstitial may show; tests that need one
        /// right away pass 0. The choice is what the demo player does with a video, so it has no
        /// effect when autoplay is off, and Player is then null.
        /// </summary>
        public Panel(float fill = 1, bool online = true, bool autoplay = true, AdChoice choice = AdChoice.Watch, float grace = 120)
        {
            var o = new LaunchOptions { AdsPanel = true, AdsFill = fill, Seed = 5, Online = online };
            // The network state goes both into the launch options and into the OS stub; the two
            // must agree for an offline run.
            var os = new RecordingOs { NetworkReachable = online };
            // Takes the settings the launcher itself would use and changes only the grace, so the
            // tests follow the launcher in the rest.
            Sdk = new HouseAdsSdk(Launcher.HouseAds(o, os).Settings with { InterstitialGraceSeconds = grace });
            Host = new HeadlessHost(SprinkleStreet.Game.GameSetup.Options(GameHost.Content, new RuntimeOptions
            {
                Seed = 5, Os = os, Ads = Sdk, Preferences = new MemoryPreferences(), RethrowScriptErrors = true,
            }));
            Launcher.Boot(Host.Runtime, o);
            if (autoplay)
            {
                Player = Host.Autoplay();
                Player.TopLayer.Choice = choice;
            }
            Host.Step();
        }

        public int Lines(string line) => Host.Log.Lines.Count(l => l == line);
        public void Press(string name) => Host.Click(name);
        public SceneObject? TopLayerPanel(string name) => Host.Runtime.TopLayer.Root.FindChild(name);
        /// <summary>
        /// A panel that does not exist counts as not showing, since null does not match the
        /// pattern.
        /// </summary>
        public bool Showing(string name) => TopLayerPanel(name) is { ActiveSelf: true };
        /// <summary>
        /// The second after the press gives the first loads time to finish, so a test can show an
        /// ad as soon as this returns.
        /// </summary>
        public void StartAds() { Press("InitializeAds"); Host.RunFor(1); }
    }

    [Theory]
    [InlineData(0f, true, "no fill")]
    [InlineData(1f, false, "offline")]
    public void With_no_fill_or_no_network_each_failed_load_line_comes_at_most_8_times_in_a_minute(float fill, bool online, string message)
    {
        var p = new Panel(fill, online);
        p.Host.RunFor(60);

        foreach (var line in new[]
        {
            "HandleInterstitialFailedToLoad event received with message: " + message,
            "RewardedAdFailedToLoad event received with message: " + message,
            "HandleFailedToReceiveAd event received with message: " + message,
        })
        {
            // At least one line proves that this kind of ad was tried at all. With waits of 2, 4,
            // 8 and 16 s, loads come at about 0, 2, 6, 14 and 30 s, five in the minute, so 8
            // leaves some room without letting a tight retry loop pass.
            int n = p.Lines(line);
            Assert.InRange(n, 1, 8);
        }
        Assert.Equal(0, p.Script.success);
        // The demo player keeps asking for videos that cannot load; each such request must come
        // back as a failure, and the player must not get stuck on it.
        Assert.True(p.Script.fails > 0);
        Assert.False(p.Player!.IsStuck, p.Player.StuckReport);
    }

    [Fact]
    public void A_video_watched_to_its_end_counts_one_success_and_game_time_stands_while_it_plays()
    {
        var p = new Panel();
        Assert.True(p.Host.RunUntil(() => p.Showing("HouseRewarded"), 10));
        // Read once the card is up, so the difference taken at the end spans the offer and the
        // whole video. Up to 0.2 s is allowed for the frames that run after the hold ends.
        double gameAt = p.Host.Runtime.Clock.time;
        Assert.True(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));
        // The offer card shows the reward and the tag; then the video, with its ring filling.
        Assert.Equal("Ad", p.TopLayerPanel("HouseRewarded")!.FindChild("Card")!.FindChild("AdBadge")!.FindChild("Word")!.GetComponent<TextLabel>()!.text);
        // VideoProgress is null until a video plays, and null does not match the pattern, so this
        // also waits through the offer card.
        Assert.True(p.Host.RunUntil(() => p.Sdk.Panels.VideoProgress is > 0.4f, 15));

        Assert.True(p.Host.RunUntil(() => !p.Showing("HouseRewarded"), 15));
        // Gives the service and the script the frames they need to turn the closed video into a
        // counted success.
        p.Host.Step(2);
        Assert.Equal(1, p.Script.success);
        Assert.Equal("1", p.Script.successCount!.text);
        Assert.Equal(0, p.Script.fails);
        Assert.InRange(p.Host.Runtime.Clock.time - gameAt, 0, 0.2);
        Assert.False(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));
        Assert.Contains("House ads: rewarded#3 watched to the end", p.Host.Log.Lines);
    }

    /// <summary>
    /// After the game's own offer (the child's first tap on the card, the second on yes) the video plays
    /// at once, the item it opens in the middle of its ring; asked for without one, the card offers it.
    /// </summary>
    [Theory]
    [InlineData("selection/cake_mint_square", true)]
    [InlineData(null, false)]
    public void After_the_games_offer_the_video_plays_at_once_with_its_item_in_the_ring(string? item, bool playsAtOnce)
    {
        // With no demo player nobody presses play, so a video that is already running started by
        // itself. With an item there is progress and no play button; without one it is the other
        // way round, and the ring holds ads/play.
        var p = new Panel(autoplay: false);
        p.StartAds();
        SprinkleStreet.Game.Core.Unlocks.RewardPicture.Set(p.Host.Runtime, item);
        p.Press("ShowRewardedAd");
        Assert.True(p.Showing("HouseRewarded"));
        Assert.Equal(playsAtOnce, p.Sdk.Panels.VideoProgress != null);
        Assert.Equal(playsAtOnce, p.Sdk.Panels.OpenPlayButton == null);
        var gift = p.TopLayerPanel("HouseRewarded")!.FindChild("Card")!.FindChild("Film")!.FindChild("Ring")!.FindChild("Gift")!.GetComponent<UIImage>()!;
        Assert.Equal(item ?? "ads/play", gift.sprite);
        // The picture is used once: the panel's next video is offered by its card.
        Assert.Null(SprinkleStreet.Game.Core.Unlocks.RewardPicture.Of(p.Host.Runtime));
    }

    [Fact]
    public void A_video_closed_early_gives_no_reward_and_lets_go_of_the_game()
    {
        var p = new Panel(choice: AdChoice.CloseEarly);
        Assert.True(p.Host.RunUntil(() => p.Showing("HouseRewarded"), 10));
        Assert.True(p.Host.RunUntil(() => !p.Showing("HouseRewarded"), 5));
        p.Host.Step(2);

        // Closing early is neither a success nor a failure for the script, so both counts stay 0.
        // The hold must end all the same, or game time would stand still for good.
        Assert.Equal((0, 0), (p.Script.success, p.Script.fails));
        Assert.False(p.Host.Runtime.Clock.held);
        Assert.Contains("RewardedAdClosed event received", p.Host.Log.Lines);
    }

    [Fact]
    public void The_window_coming_back_does_not_end_the_ads_hold()
    {
        var p = new Panel(autoplay: false);
        p.StartAds();
        p.Press("ShowRewardedAd");
        Assert.True(p.Showing("HouseRewarded"));
        // Holds are kept by reason. Taking and releasing the focus hold must leave the ad's own in
        // place, or game time would run on behind the video.
        p.Host.Runtime.Clock.Hold(HoldReason.Focus);
        p.Host.Runtime.Clock.Release(HoldReason.Focus);
        Assert.True(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));
    }

    [Fact]
    public void An_interstitial_left_alone_closes_itself_within_five_seconds_its_ring_showing_the_time_left()
    {
        var p = new Panel(autoplay: false, grace: 0);
        p.StartAds();
        p.Press("ShowInterstitial");
        Assert.True(p.Showing("HouseInterstitial"));
        Assert.Equal(1f, p.Sdk.Panels.InterstitialTimeLeft);
        var beads = p.TopLayerPanel("HouseInterstitial")!.FindChild("Card")!.FindChild("Ring")!.Children
            .Select(b => b.GetComponent<UIImage>()!).ToArray();
        // A bead counts as lit when it has the first bead's colour, so the first one always counts
        // and the result is at least 1.
        int Lit() => beads.Count(b => b.color == beads[0].color);
        Assert.Equal(HouseAdPanels.RingBeads, Lit());

        p.Host.RunFor(2.5f);
        Assert.True(p.Showing("HouseInterstitial"), "closed before the child could see it");
        Assert.InRange(p.Sdk.Panels.InterstitialTimeLeft!.Value, 0.1f, 0.9f);
        Assert.InRange(Lit(), 1, HouseAdPanels.RingBeads - 1);
        // Game time stands while it shows; the card's own clock runs on real time.
        Assert.True(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));

        // 2.5 s have already passed, so another 2.5 s makes up the five-second limit.
        Assert.True(p.Host.RunUntil(() => !p.Showing("HouseInterstitial"), 2.5f), "still showing after five seconds");
        p.Host.Step(2);
        Assert.False(p.Host.Runtime.Clock.held);
        Assert.Equal(1, p.Lines("HandleInterstitialClosed event received"));
        Assert.Null(p.Sdk.Panels.InterstitialTimeLeft);

        // The next one, once loaded again, starts its time afresh.
        p.Host.RunFor(1);
        p.Press("ShowInterstitial");
        Assert.True(p.Showing("HouseInterstitial"));
        Assert.Equal(1f, p.Sdk.Panels.InterstitialTimeLeft);
    }

    [Fact]
    public void No_interstitial_shows_in_the_first_two_minutes_then_one_shows_and_closes_at_once()
    {
        // The default grace of 120 s applies. The first press comes about one second after the
        // start and shows nothing; the same press works once 120 more seconds have run.
        var p = new Panel(autoplay: false);
        p.StartAds();
        p.Press("ShowInterstitial");
        Assert.False(p.Showing("HouseInterstitial"));

        p.Host.RunFor(120);
        p.Press("ShowInterstitial");
        Assert.True(p.Showing("HouseInterstitial"));
        Assert.True(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));
        // Checked straight after the press with no extra time run: the close button can be used
        // from the moment the card opens.
        var close = p.Sdk.Panels.OpenCloseButton!;
        Assert.True(close.interactable && close.gameObject.ActiveInHierarchy);

        // Nothing of the panel under the card responds.
        p.Press("ShowRewardedAd");
        Assert.False(p.Showing("HouseRewarded"));

        p.Host.ClickScreen(p.Host.ScreenPointOf(close.gameObject));
        p.Host.Step(2);
        Assert.False(p.Showing("HouseInterstitial"));
        Assert.False(p.Host.Runtime.Clock.held);
        Assert.Contains("HandleInterstitialClosed event received", p.Host.Log.Lines);
    }

    [Fact]
    public void The_banner_shows_in_a_strip_at_the_top_and_hides()
    {
        var p = new Panel(autoplay: false);
        p.Press("ShowBanner"); // before the ads start: nothing
        Assert.False(p.Sdk.Panels.BannerShowing);
        p.StartAds();
        p.Press("ShowBanner");
        Assert.True(p.Sdk.Panels.BannerShowing);
        // The strip stays out of the top layer, where the cards are shown, so the panel's own
        // buttons still respond and HideBanner can be pressed below.
        Assert.False(p.Host.Runtime.TopLayer.IsShowing);
        var strip = p.Host.Runtime.Find("Strip")!;
        Assert.Equal(425, strip.position.Y, 1);
        // It can be tapped, so its cake hops now and then, and rests in between.
        var cake = strip.FindChild("Picture")!;
        float top = 1, rested = 0;
        // The condition is false on purpose: RunUntil serves to look at the cake in each frame for
        // one whole BeckonEvery. A frame at a scale of exactly 1 adds 1/60 s, so rested should
        // come to the period less one hop of BeckonSeconds, give or take 0.2 s.
        p.Host.RunUntil(() =>
        {
            top = MathF.Max(top, cake.localScale.Y);
            if (cake.localScale.Y == 1) rested += 1f / 60f;
            return false;
        }, HouseAdPanels.BeckonEvery);
        Assert.True(top > 1.1f, $"the banner's cake grew only to {top}");
        Assert.InRange(rested, HouseAdPanels.BeckonEvery - HouseAdPanels.BeckonSeconds - 0.2f, HouseAdPanels.BeckonEvery);

        p.Press("HideBanner");
        Assert.False(p.Sdk.Panels.BannerShowing);
    }

    [Fact]
    public void Every_request_is_recorded_with_its_keyword_and_extras()
    {
        var p = new Panel(autoplay: false);
        p.StartAds();
        // One request each for the banner, the interstitial and the rewarded video. The
        // preferences start empty, so no consent is stored and npa=1 goes out with them.
        Assert.Equal(3, p.Sdk.Requests.Count);
        Assert.All(p.Sdk.Requests, r => Assert.EndsWith("load [game] {npa=1}", r));
        Assert.False(p.Sdk.MediationConsent);
        Assert.True(p.Sdk.PauseWhileShowing);
    }

    [Fact]
    public void The_rewarded_card_shows_the_item_the_video_opens()
    {
        var p = new Panel(autoplay: false);
        p.StartAds();
        // Video opens the game's own offer and Yes accepts it, which leads to the rewarded card
        // without a press on ShowRewardedAd.
        p.Press("Video");
        p.Press("Yes");

        Assert.True(p.Showing("HouseRewarded"));
        var reward = p.TopLayerPanel("HouseRewarded")!.FindChild("Card")!.FindChild("Offer")!.FindChild("Reward")!.GetComponent<UIImage>()!;
        Assert.Equal("ads/cake_type", reward.sprite);
    }

    /// <summary>Where a finger goes down and comes up, for the banner's tap.</summary>
    public enum Spot { Strip, Scene }

    /// <summary>
    /// The card opens only when press and release both fall on the strip and nothing covers it. The
    /// two sliding rows break the first condition, one at each end.
    /// </summary>
    public static TheoryData<string, Spot, Spot, bool, bool> BannerTaps => new()
    {
        // case, press, release, an interstitial over the screen, the banner's card opens
        { "a tap on the strip", Spot.Strip, Spot.Strip, false, true },
        { "a tap on the scene below it", Spot.Scene, Spot.Scene, false, false },
        { "a press on the strip slid off it", Spot.Strip, Spot.Scene, false, false },
        { "a press below slid onto the strip", Spot.Scene, Spot.Strip, false, false },
        { "a tap on the strip under an interstitial", Spot.Strip, Spot.Strip, true, false },
    };

    /// <summary>
    /// A tap on the banner is answered: its card opens (the banner's opening, game time held), lists its
    /// close button first, and closes itself within five seconds (the banner's close). Anything but a tap
    /// on the strip, or a tap while another card shows, opens nothing.
    /// </summary>
    [Theory, MemberData(nameof(BannerTaps))]
    public void A_tap_on_the_banner_opens_its_card_which_closes_itself(string what, Spot press, Spot release, bool interstitial, bool opens)
    {
        // No grace, so the row that needs an interstitial over the strip can open one at once.
        var p = new Panel(autoplay: false, grace: 0);
        p.Host.Runtime.Screen.width = 1280;
        p.Host.Runtime.Screen.height = 720;
        p.StartAds();
        p.Press("ShowBanner");
        if (interstitial) p.Press("ShowInterstitial");
        // Worked out from the runtime's screen, so the width and height must be set before this.
        var strip = ScreenLayout.Strip(p.Host.Runtime.Screen);
        Assert.True(strip.height > 10, what);
        Vector2 At(Spot s) => s == Spot.Strip ? new Vector2(strip.x + strip.width * 0.4f, strip.y + strip.height * 0.5f) : new Vector2(640, 500);

        p.Host.Runtime.Input.QueuePress(At(press));
        // Press and release go into separate frames, so the finger is seen down before it comes
        // up.
        p.Host.Step();
        p.Host.Runtime.Input.QueueRelease(At(release));
        p.Host.Step(2);

        Assert.Equal(opens ? 1 : 0, p.Sdk.Panels.BannerTaps);
        Assert.Equal(opens ? 1 : 0, p.Lines("HandleAdOpened event received"));
        if (!opens) return;
        Assert.True(p.Showing("HouseInterstitial"), what);
        Assert.Equal("Tap Close", WhatNowAnswer.Of(p.Host.Runtime)[0]);
        Assert.True(p.Host.Runtime.Clock.IsHeldBy(HoldReason.Ad));
        Assert.True(p.Host.RunUntil(() => !p.Showing("HouseInterstitial"), 5f), "the banner's card did not close itself");
        p.Host.Step(2);
        Assert.Equal(1, p.Lines("HandleAdClosed event received"));
        Assert.False(p.Host.Runtime.Clock.held);
        Assert.True(p.Sdk.Panels.BannerShowing);
        // The banner's card uses the same HouseInterstitial panel as a real interstitial, so only
        // the log tells them apart: its close must reach the banner's handler and not the
        // interstitial's.
        Assert.Equal(0, p.Lines("HandleInterstitialClosed event received"));
    }

    public static TheoryData<string, string[]> Cards => new()
    {
        // case, the panel's buttons pressed to open it
        { "an interstitial", new[] { "ShowInterstitial" } },
        { "a video's card", new[] { "ShowRewardedAd" } },
        { "a video playing", new[] { "ShowRewardedAd", "Play" } },
    };

    /// <summary>
    /// A tap anywhere on a card but its buttons is answered: the close button pulses (the way on) and
    /// the card stays, its close button big enough for a small finger at 1280 × 720 under the banner.
    /// </summary>
    [Theory, MemberData(nameof(Cards))]
    public void A_tap_off_a_cards_buttons_pulses_its_close_button_and_the_card_stays(string what, string[] open)
    {
        var p = new Panel(autoplay: false, grace: 0);
        p.Host.Runtime.Screen.width = 1280;
        p.Host.Runtime.Screen.height = 720;
        p.StartAds();
        p.Press("ShowBanner");
        foreach (var button in open)
        {
            // Once a card is up its buttons are found by path and clicked on screen; before that
            // the panel's button is pressed by name. For "a video playing" that means
            // ShowRewardedAd by name, then Card/Offer/Play.
            if (p.Host.Runtime.TopLayer.IsShowing) p.Host.ClickScreen(p.Host.ScreenPointOf(p.TopLayerPanel("HouseRewarded")!.FindByPath("Card/Offer/" + button)!));
            else p.Press(button);
        }
        // The close button must be at rest, at a scale of 1, before the pulses are measured. Keep
        // the waits in this test short: an interstitial closes itself within five seconds, and the
        // checks below need it open.
        p.Host.RunFor(0.5f);
        var close = p.Sdk.Panels.OpenCloseButton!;
        Assert.Equal(1f, p.Sdk.Panels.ClosePulse!.Value, 3);
        var size = close.gameObject.GetComponent<UIImage>()!.size;
        // The difference of two mapped points leaves only the scale, whatever offset the canvas
        // has on the screen.
        var a = Canvas.CanvasToScreen(p.Host.Runtime.Screen, Vector2.Zero);
        var b = Canvas.CanvasToScreen(p.Host.Runtime.Screen, size);
        Assert.True(MathF.Abs(b.X - a.X) >= 100, $"{what}: the close button is {MathF.Abs(b.X - a.X):0} px wide at 1280 × 720");

        // On the card's corner, then on the backdrop beside the card.
        foreach (var spot in new[] { new Vector2(-560, -330), new Vector2(-800, 0) })
        {
            int before = p.Sdk.Panels.TapsOnCard;
            p.Host.ClickScreen(Canvas.CanvasToScreen(p.Host.Runtime.Screen, spot));
            p.Host.RunFor(0.05f);
            Assert.Equal(before + 1, p.Sdk.Panels.TapsOnCard);
            Assert.True(p.Sdk.Panels.ClosePulse > 1.05f, $"{what}: the close button did not pulse after a tap at {spot}");
            // The same button object shows that the card stayed open and was not closed and opened
            // again.
            Assert.Same(close, p.Sdk.Panels.OpenCloseButton);
            // Lets the pulse run out, so the next tap starts from rest and its own pulse is the
            // one measured.
            p.Host.RunFor(HouseAdPanels.PulseSeconds);
        }
        Assert.Equal(1f, p.Sdk.Panels.ClosePulse!.Value, 3);
        // After the taps that closed nothing, a tap on the button itself must still close the
        // card.
        p.Host.ClickScreen(p.Host.ScreenPointOf(close.gameObject));
        p.Host.Step(2);
        Assert.Null(p.Sdk.Panels.OpenCloseButton);
    }
}
