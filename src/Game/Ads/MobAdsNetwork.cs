using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

/// <summary>What the ad service does for the game, whoever serves the ads.</summary>
public interface IAdOperations
{
    void InitializeAds();
    void showBanner();
    void HideBanner();
    void ShowInterstitial();
    void ShowRewardedAd(Action Success, Action Fail);
    void RateUs();
}

/// <summary>
/// The game's one ad service, on an object kept across scene changes; every script reaches it through
/// <see cref="instance"/>. The first service made stays; later copies destroy themselves. Until the ads
/// are served for real, a stand-in shows nothing and answers every rewarded request with its failure.
/// </summary>
public sealed class MobAdsNetwork : Script, IAdOperations
{
    public const string Channel = "ads";

    public static MobAdsNetwork instance
    {
        get => (MobAdsNetwork)Runtime.Current.State<GameState>().adsInstance!;
        private set => Runtime.Current.State<GameState>().adsInstance = value;
    }

    public static bool HasInstance => Runtime.Current.State<GameState>().adsInstance is MobAdsNetwork m && m.gameObject.IsLive;

    public string PackageName = "";

    private IAdOperations? served;

    /// <summary>Who serves the ads; the stand-in until set.</summary>
    public IAdOperations Served
    {
        get => served ??= new StandInAds(Runtime);
        set => served = value;
    }

    public override void Awake()
    {
        if (!HasInstance)
        {
            Runtime.KeepAcrossLoads(gameObject);
            instance = this;
        }
        else
        {
            Runtime.Destroy(gameObject);
        }
    }

    public void InitializeAds() { Record(nameof(InitializeAds)); Served.InitializeAds(); }
    public void showBanner() { Record(nameof(showBanner)); Served.showBanner(); }
    public void HideBanner() { Record(nameof(HideBanner)); Served.HideBanner(); }
    public void ShowInterstitial() { Record(nameof(ShowInterstitial)); Served.ShowInterstitial(); }
    public void ShowRewardedAd(Action Success, Action Fail) { Record(nameof(ShowRewardedAd)); Served.ShowRewardedAd(Success, Fail); }
    public void RateUs() { Record(nameof(RateUs)); Served.RateUs(); }

    private void Record(string call) => Runtime.Calls.Record(Channel, call);

    /// <summary>Makes the ad service object as the first scene holds it, for a run that starts elsewhere.</summary>
    public static SceneObject CreateServiceObject(Runtime runtime)
    {
        var obj = new SceneObject("MobAdsNetwork");
        obj.AddComponent<MobAdsNetwork>();
        runtime.Objects.Attach(obj);
        return obj;
    }
}

/// <summary>Ads that show nothing: every rewarded request fails at once.</summary>
public sealed class StandInAds : IAdOperations
{
    private readonly Runtime runtime;

    public StandInAds(Runtime runtime) { this.runtime = runtime; }

    public void InitializeAds() { }
    public void showBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
    public void ShowRewardedAd(Action Success, Action Fail) => Fail();
    public void RateUs() => runtime.Os.OpenUrl("market://details?id=" + (MobAdsNetwork.instance.PackageName));
}
