using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

/// <summary>
/// The developers' ad test panel: a button for every operation of the ad service, and the counts of
/// rewarded successes and failures. Its scene is not in the catalogue; --ads-panel opens it.
/// </summary>
public sealed class AdsCallingScript : Script
{
    /// <summary>The panel's scene, outside the catalogue.</summary>
    public const string SceneName = "Ads Test Panel";

    [RuntimeState] public int success;
    [RuntimeState] public int fails;
    public TextLabel? successCount;
    public TextLabel? failCOunt;

    private Action? succeeded, failed;

    /// <summary>Starts the ads; both labels show 0 again (the counts themselves go on).</summary>
    public void InitializeAds()
    {
        MobAdsNetwork.instance.InitializeAds();
        if (successCount != null) successCount.text = "0";
        if (failCOunt != null) failCOunt.text = "0";
    }

    public void ShowIntersitial() => MobAdsNetwork.instance.ShowInterstitial();
    public void ShowBanner() => MobAdsNetwork.instance.showBanner();
    public void HideBanner() => MobAdsNetwork.instance.HideBanner();
    public void RateUs() => MobAdsNetwork.instance.RateUs();

    public void ShowRewardedAd() => MobAdsNetwork.instance.ShowRewardedAd(succeeded ??= RewardSuccessfull, failed ??= RewardFailed);

    public void RewardSuccessfull()
    {
        success += 1;
        if (successCount != null) successCount.text = success.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RewardFailed()
    {
        fails += 1;
        if (failCOunt != null) failCOunt.text = fails.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(successCount, nameof(successCount));
        check.NotNull(failCOunt, nameof(failCOunt));
    }
}
