/*
 * Runs the same check over five places where ads appear, once with the house ads preference on and
 * once with it off. Each surface method opens its own host or fixture, provokes the ad and sums up
 * the result as a Seen, which the theory compares with the switch. The last test works the switch
 * itself in the grown-ups' corner while a banner is showing.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Ads;
using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Stages;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// House ads switched off in the grown-ups' corner: no banner, no interstitial (nor its caption on the
/// loading screen), and a locked treat opens as soon as its video button is pressed; switched on, all
/// of it is as before.
/// </summary>
public sealed class GrownUpsAdsTests
{
    /// <summary>
    /// Stores the switch as 1 or 0 before the host exists, so the game starts with the setting
    /// already in place.
    /// </summary>
    private static MemoryPreferences Ads(bool on) => MenuHost.SeenNotice((GrownUpsSettings.HouseAdsKey, on ? 1 : 0));

    /// <summary>What a surface showed: an ad (or the offer of a video), and whether its treat opened without one.</summary>
    private readonly record struct Seen(bool adShown, bool openedAtOnce);

    private static Seen Banner(bool on)
    {
        // Not started yet, so the load answer can be scripted before Start needs it.
        var f = new AdsFixture(prefs: Ads(on), started: false);
        f.Sdk.Banners.Next(Answer.Loaded);
        f.Start();
        f.Deliver();
        f.Service.showBanner();
        // A banner has no treat to unlock, so the second value is fixed at false; the next two
        // surfaces do the same.
        return new Seen(f.Sdk.Banners.Last.Visible, false);
    }

    private static Seen Interstitial(bool on)
    {
        var f = new AdsFixture(prefs: Ads(on), started: false);
        f.Sdk.Interstitials.Next(Answer.Loaded, Answer.Shown);
        f.Start();
        f.Deliver();
        // The ad is loaded and ready even with the switch off, so a missing Show below comes from
        // the setting and not from a lack of ads.
        Assert.True(f.Sdk.Interstitials.Last.Ready);
        f.Service.ShowInterstitial();
        return new Seen(f.Sdk.Calls.Contains($"{f.Sdk.Interstitials.Last.Name} Show"), false);
    }

    private static Seen LoadingCaption(bool on)
    {
        var host = MenuHost.Open(1, Ads(on));
        // Set for both cases, so that only the stored preference differs between them.
        GameManager.showAds = true;
        LoadingScene.LoadScene(2);
        host.Step(2);
        var screen = host.Runtime.Objects.FindFirst<LoadingScene>()!;
        bool caption = screen.adsText!.ActiveSelf;
        // The caption and the number text exclude each other: exactly one is active.
        Assert.NotEqual(caption, screen.numText!.ActiveSelf);
        Assert.True(host.RunUntilScene(2, 10));
        // The caption must keep its word: the interstitial is asked for on the way to the scene
        // if, and only if, it was shown.
        Assert.Equal(caption, host.AdCalls().Contains("ShowInterstitial"));
        return new Seen(caption, false);
    }

    private static Seen CakeTypeScreen(bool on)
    {
        var prefs = Ads(on);
        var host = MenuHost.Open(2, prefs, online: true);
        var videos = host.Runtime.Objects.FindFirst<RewardedVideoScript>()!;
        var button = videos.videoAdButton[0];
        // The name of the button's parent doubles as the preference key under which the unlock is
        // stored.
        string key = button.Parent!.name;
        host.Tap(button);
        host.Step(2);
        bool offer = videos.videoAdPopUp!.ActiveSelf;
        // Opened means all three at once: the unlock is stored, the video button is gone and the
        // cake can be pressed.
        bool opened = prefs.GetInt(key) == 1 && !button.ActiveSelf && videos.levelsToOpen[0].RequireComponent<UIButton>().interactable;
        return new Seen(offer, opened);
    }

    private static Seen Workshop(bool on)
    {
        // Names the machine and also the preference key its unlock is stored under.
        const string locked = "decorationCreamChocolate";
        var prefs = Ads(on);
        var host = GameHost.Create(prefs: prefs, online: true);
        GameSetup.Boot(host.Runtime, DecorationScene.SceneNumber);
        // The mold has to be chosen between booting the scene and its first frame.
        GameManager.moldSelected = 0;
        host.Step();
        var scene = new DecorationScene(host);
        scene.WaitForRow();
        scene.Click(scene.Badge(scene.Machine(locked)));
        host.Step(2);
        bool offer = scene.Stage.videoAdPopUp!.ActiveSelf;
        // Besides the stored unlock, the stage must not be left stopped and the machine's collider
        // must be on.
        bool opened = prefs.GetInt(locked) == 1 && !scene.Stage.stop && scene.Machine(locked).RequireComponent<BoxCollider>().enabled;
        return new Seen(offer, opened);
    }

    /// <summary>
    /// The keys name the test cases, and the theory looks for "locked" in them to know which
    /// surfaces unlock a treat. Keep that word for those only.
    /// </summary>
    private static readonly Dictionary<string, Func<bool, Seen>> Surfaces = new()
    {
        ["banner"] = Banner,
        ["interstitial"] = Interstitial,
        ["loading screen's ad caption"] = LoadingCaption,
        ["cake type screen's locked cake"] = CakeTypeScreen,
        ["workshop's locked machine"] = Workshop,
    };

    public static TheoryData<string, bool> Cases
    {
        get
        {
            var data = new TheoryData<string, bool>();
            // Five surfaces, each with ads on and off, make ten cases.
            foreach (var s in Surfaces.Keys) { data.Add(s, true); data.Add(s, false); }
            return data;
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public void House_ads_off_means_no_ad_and_a_locked_treat_that_opens_when_asked(string surface, bool adsOn)
    {
        var seen = Surfaces[surface](adsOn);
        Assert.Equal(adsOn, seen.adShown);
        bool isUnlock = surface.Contains("locked", StringComparison.Ordinal);
        // With ads off, the locked machine must open at once, but the banner has nothing to open
        // and stays false; with ads on, neither opens.
        Assert.Equal(isUnlock && !adsOn, seen.openedAtOnce);
    }

    [Fact]
    public void Switching_house_ads_off_in_the_corner_hides_a_banner_that_shows()
    {
        var sdk = new FakeAdsSdk();
        // Answers come inside the calls, so no Deliver is needed in this test.
        sdk.Starts.Next(Answer.Ready.Inside);
        // Answers any banner load that has no script, however many the service makes.
        sdk.Banners.UnscriptedLoad = Answer.Loaded.Inside;
        // Rated before, so no rate popup covers the online menu.
        var c = new GrownUpsCorner(MenuHost.SeenNotice(("IsWeRated", 1)), ads: sdk, online: true);
        c.Host.Step(2);
        MobAdsNetwork.instance.showBanner();
        Assert.True(sdk.Banners.Last.Visible);

        c.Open();
        c.Tap(GrownUpsCorner.Card + "HouseAds/Switch");

        // The tap takes effect at once in the store, on the visible banner and in the label.
        Assert.Equal(0, c.Stored(GrownUpsSettings.HouseAdsKey));
        Assert.False(sdk.Banners.Last.Visible);
        Assert.Equal("Off", c.Menu.adsValue!.text);
        c.Tap(GrownUpsCorner.Card + "HouseAds/Switch");
        Assert.Equal(1, c.Stored(GrownUpsSettings.HouseAdsKey));
        Assert.Equal("On", c.Menu.adsValue.text);
    }
}
