namespace SprinkleStreet.Platform;

/// <summary>An ad request: keywords and string extras.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();

    public AdRequest AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
    public AdRequest AddExtra(string key, string value) { Extras[key] = value; return this; }
}

public enum BannerPosition { Top, Bottom }

/// <summary>Events every ad object raises; they always reach the game on the main loop.</summary>
public interface IAdEvents
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
}

public interface IBannerAd : IAdEvents
{
    event Action? LeftApplication;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    event Action? LeftApplication;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd : IAdEvents
{
    event Action<string>? FailedToShow;
    event Action? RewardEarned;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The ads SDK the ad service stands on.</summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK; <paramref name="ready"/> runs on the main loop when it is ready.</summary>
    void Initialize(Action ready);
    /// <summary>The mediation partner's privacy-consent flag.</summary>
    void SetMediationConsent(bool consent);
    /// <summary>Pause the game while an ad shows (honoured only where the platform supports it).</summary>
    void SetPauseWhileShowing(bool pause);
    IBannerAd CreateBanner(string unitId, BannerPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}
