using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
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

/// <summary>The ad objects in use, one of each kind, per runtime (the service's statics stand over them).</summary>
internal sealed class AdObjects
{
    public IBannerAd? banner;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewarded;
}

/// <summary>
/// The game's one ad service, on an object kept across scene changes; every script reaches it through
/// <see cref="instance"/>. The first service made stays; later copies destroy themselves. It starts the
/// ads SDK when asked, passes the stored consent on, keeps one banner, one interstitial and one rewarded
/// ad loaded, and turns the rewarded ad's events into the caller's success or failure.
/// </summary>
/// <remarks>
/// Every SDK event is handled at the frame's main-loop point, never inside the SDK's own call and never
/// on another thread, so handlers may change scene objects. The SDK comes from the runtime; a runtime
/// without one gets an SDK that never starts, so nothing shows and every rewarded request fails.
/// </remarks>
public sealed partial class MobAdsNetwork : Script, IAdOperations
{
    public const string Channel = "ads";

    /// <summary>The ad network's test identifiers; a release build sets its own.</summary>
    public const string TestBannerId = "house-test-banner";
    public const string TestRewardedId = "house-test-rewarded";

    public static MobAdsNetwork instance
    {
        get => GameState.Current.Services.ads!;
        private set => GameState.Current.Services.ads = value;
    }

    public static bool HasInstance => GameState.Current.Services.ads is { } m && m.gameObject.IsLive;

    private static AdObjects Ads => Runtime.Current.State<AdObjects>();

    /// <summary>The current banner, or none.</summary>
    public static IBannerAd? bannerView => Ads.banner;
    /// <summary>The current interstitial, or none.</summary>
    public static IInterstitialAd? interstitial => Ads.interstitial;
    /// <summary>The current rewarded ad, or none.</summary>
    public static IRewardedAd? rewardedAd => Ads.rewarded;

    public string BannerID = TestBannerId;
    public string RewardedVideoId = TestRewardedId;
    public string PackageName = "";
    public string[] InterstitialIds = Array.Empty<string>();
    /// <summary>
    /// The https page of the game in the store, to which the package name is added: a store link
    /// ("market://details?id=…") opens this page on the desktop.
    /// </summary>
    public string StorePage = "https://play.google.com/store/apps/details?id=";
    public bool bannerUsed = true;
    public bool intersitialUsed = true;
    public bool rewardedAdUsed = true;

    [RuntimeState] public int interstitialCounter = -1;
    [RuntimeState] public bool initialized;

    private IAdsSdk? sdk;
    private IAdsSdk Sdk => sdk ??= Runtime.Ads ?? NoAdsSdk.Instance;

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

    public override void Start()
    {
        if (instance != this || instance.initialized) return;
        if (string.IsNullOrEmpty(PackageName)) Runtime.Log.Error("Enter a valid package name in inspector view!");
        else Log("Package Name IS :" + PackageName);
    }

    public override void Update()
    {
        RetryFailedLoads();
    }

    // ---- starting ----------------------------------------------------------------------------------

    public void InitializeAds()
    {
        Record(nameof(InitializeAds));
        if (initialized) return;
        bool consent = Runtime.Preferences.HasKey("ConsentSet") && Runtime.Preferences.GetInt("ConsentSet") == 1;
        Sdk.SetMediationConsent(consent);
        // Every start asked for before the first one completes runs, and each completion loads again.
        Sdk.Initialize(() => Runtime.MainLoop.Post(this, OnStarted));
    }

    private void OnStarted()
    {
        initialized = true;
        if (intersitialUsed) LoadInterstitial(0);
        if (bannerUsed) loadBanner();
        if (rewardedAdUsed) CreateAndLoadRewardedAd();
        interstitialCounter = 0;
        Sdk.SetPauseWhileShowing(true);
    }

    /// <summary>A fresh request: the "game" keyword, and non-personalised ads unless consent is stored.</summary>
    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest().AddKeyword("game");
        int consent = Runtime.Preferences.HasKey("ConsentSet") ? Runtime.Preferences.GetInt("ConsentSet") : 0;
        if (consent != 1) request.AddExtra("npa", "1");
        return request;
    }

    // ---- banner --------------------------------------------------------------------------------------

    public void loadBanner()
    {
        Ads.banner?.Destroy();
        var banner = Sdk.CreateBanner(BannerID, BannerPosition.Top);
        Ads.banner = banner;
        banner.Loaded += () => OnMainLoop(HandleAdLoaded);
        banner.FailedToLoad += m => OnMainLoop(() => HandleAdFailedToLoad(m));
        banner.Opening += () => OnMainLoop(HandleAdOpened);
        banner.Closed += () => OnMainLoop(HandleAdClosed);
        banner.LeftApplication += () => OnMainLoop(HandleAdLeftApplication);
        banner.Load(CreateAdRequest());
    }

    /// <summary>Shows the banner; with house ads switched off by the grown-ups, keeps it hidden instead.</summary>
    public void showBanner()
    {
        Record(nameof(showBanner));
        if (!GrownUpsSettings.HouseAdsOn(Runtime)) { Ads.banner?.Hide(); return; }
        Ads.banner?.Show();
    }

    public void HideBanner()
    {
        Record(nameof(HideBanner));
        Ads.banner?.Hide();
    }

    public void HandleAdLoaded() => Log("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(string message) => Log("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleAdOpened() => Log("HandleAdOpened event received");
    public void HandleAdClosed() => Log("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Log("HandleAdLeftApplication event received");

    // ---- the store page ------------------------------------------------------------------------------

    /// <summary>Opens the game's store page, once a grown-up has passed the gate.</summary>
    public void RateUs()
    {
        Record(nameof(RateUs));
        WebPages.Open("market://details?id=" + PackageName, StorePage);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>An SDK event, handled at the next main-loop point while this service lives.</summary>
    private void OnMainLoop(Action handler) => Runtime.MainLoop.Post(this, handler);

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

/// <summary>The SDK of a runtime that has none: it never starts, so there is never an ad to show.</summary>
internal sealed class NoAdsSdk : IAdsSdk
{
    public static readonly NoAdsSdk Instance = new();

    public void Initialize(Action ready) { }
    public void SetMediationConsent(bool consent) { }
    public void SetPauseWhileShowing(bool pause) { }
    public IBannerAd CreateBanner(string unitId, BannerPosition position) => throw new InvalidOperationException("No ads SDK: nothing is created before a start.");
    public IInterstitialAd CreateInterstitial(string unitId) => throw new InvalidOperationException("No ads SDK: nothing is created before a start.");
    public IRewardedAd CreateRewarded(string unitId) => throw new InvalidOperationException("No ads SDK: nothing is created before a start.");
}
