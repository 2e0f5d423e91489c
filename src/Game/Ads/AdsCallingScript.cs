using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

/// <summary>
/// The developers' ad test panel: a button for every operation of the ad service, and the counts of
/// rewarded successes and failures. Its scene is not in the catalogue; --ads-panel opens it.
/// </summary>
public sealed class AdsCallingScript : Script, IWhatNow
{
    /// <summary>The panel's scene, outside the catalogue.</summary>
    public const string SceneName = "Ads Test Panel";

    [RuntimeState] public int success;
    [RuntimeState] public int fails;
    public TextLabel? successCount;
    public TextLabel? failCOunt;

    private Action? succeeded, failed;

    // The panel's canvas, found once: every button on it can be pressed.
    private SceneObject? panel;
    private readonly List<Canvas> canvases = new(2);

    public override void Start()
    {
        canvases.Clear();
        Runtime.Objects.FindAll(canvases);
        for (int i = 0; i < canvases.Count && panel == null; i++)
            if (!canvases[i].IsTopLayer) panel = canvases[i].gameObject;
        canvases.Clear();
    }

    /// <summary>Every button of the panel that can be pressed now.</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.AddUnder(now, panel);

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
