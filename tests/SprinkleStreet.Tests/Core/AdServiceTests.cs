/*
 * Runs the ad service inside a hosted game and checks what its callers rely on: a single instance
 * that survives scene loads, rewarded requests that fail immediately, banner and interstitial
 * calls that are merely recorded, and a store page that opens after the grown-up gate. The tests
 * reach the service through its static instance, so a host must be opened first.
 */
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The one ad service and what its stand-in does for the screens that call it.</summary>
public class AdServiceTests
{
    /// <summary>
    /// The search includes inactive objects, so a duplicate cannot escape the count by being
    /// inactive; the filter then keeps those whose object is still live.
    /// </summary>
    private static List<MobAdsNetwork> LiveServices(Runtime runtime)
    {
        var all = new List<MobAdsNetwork>();
        runtime.Objects.FindAll(all, includeInactive: true);
        return all.Where(s => s.gameObject.IsLive).ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void The_first_service_stays_across_loads_and_a_later_copy_removes_itself(int startScene)
    {
        var host = GameHost.Open(startScene);
        var first = MobAdsNetwork.instance;
        Assert.Same(first, Assert.Single(LiveServices(host.Runtime)));

        LoadingScene.LoadScene(0);
        Assert.True(host.RunUntilScene(SceneCatalog.LoadingSceneName, 2));
        Assert.Same(first, Assert.Single(LiveServices(host.Runtime)));

        // The menu carries its own copy of the service.
        Assert.True(host.RunUntilScene(0, 10));
        // Gives the menu's copy one more frame to remove itself before the services are counted.
        host.Step();
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.True(first.gameObject.IsLive);
        Assert.Same(first, Assert.Single(LiveServices(host.Runtime)));
    }

    [Fact]
    public void A_rewarded_request_fails_at_once_and_never_succeeds()
    {
        var host = GameHost.Open(2);
        int success = 0, fail = 0;

        MobAdsNetwork.instance.ShowRewardedAd(() => success++, () => fail++);
        // Checked with no frame in between, so the fail callback has to run inside the call
        // itself.
        Assert.Equal((0, 1), (success, fail));

        // Five more seconds would reveal a late success or a second failure.
        host.RunFor(5);
        Assert.Equal((0, 1), (success, fail));
        Assert.Contains("ShowRewardedAd", host.AdCalls());
    }

    [Theory]
    [InlineData(nameof(MobAdsNetwork.showBanner))]
    [InlineData(nameof(MobAdsNetwork.HideBanner))]
    [InlineData(nameof(MobAdsNetwork.ShowInterstitial))]
    public void Showing_or_hiding_before_the_ads_start_does_no_harm(string operation)
    {
        var host = GameHost.Open(1);
        var ads = MobAdsNetwork.instance;
        Action call = operation switch
        {
            nameof(MobAdsNetwork.showBanner) => ads.showBanner,
            nameof(MobAdsNetwork.HideBanner) => ads.HideBanner,
            _ => ads.ShowInterstitial,
        };

        // Opening the screen already records ad calls, so the later check skips this many and sees
        // just the two made here.
        int byTheScreen = host.AdCalls().Count; // the screen's own banner choice
        call();
        call();
        host.RunFor(1);

        // Calls are recorded under the method's own name, and repeating one is recorded again
        // rather than merged.
        Assert.Equal(new[] { operation, operation }, host.AdCalls().Skip(byTheScreen));
        Assert.Empty(host.Os.OpenedUrls);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal(SceneCatalog.NameOf(1), host.Scene());
    }

    [Theory]
    [InlineData(0, null, "https://play.google.com/store/apps/details?id=com.sprinklestreet.cakes")]
    [InlineData(4, null, "https://play.google.com/store/apps/details?id=com.sprinklestreet.cakes")]
    [InlineData(0, "org.example.bakery", "https://play.google.com/store/apps/details?id=org.example.bakery")]
    public void Rate_us_opens_the_store_page_of_the_package_once_a_grown_up_has_passed_the_gate(int startScene, string? packageName, string url)
    {
        // A run that starts down the line gets the service with the menu's settings.
        var host = GameHost.Open(startScene);
        // Rows with null keep the configured package, so their address shows the default setting.
        if (packageName != null) MobAdsNetwork.instance.PackageName = packageName;

        MobAdsNetwork.instance.RateUs();
        // The request alone must open nothing; the page follows the right answer on the gate.
        Assert.Empty(host.Os.OpenedUrls);
        GatePad.AnswerRight(host);

        Assert.Equal(new[] { url }, host.Os.OpenedUrls);
        Assert.Contains("Opening web page: " + url, host.Log.Lines);
    }
}
