using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Ads;

/// <summary>What the three house ads share: their name in the log and the common events.</summary>
internal abstract class HouseAd : IAdEvents
{
    protected readonly HouseAdsSdk sdk;

    protected HouseAd(HouseAdsSdk sdk, string kind, string unitId)
    {
        this.sdk = sdk;
        Name = $"{kind}#{sdk.NextNumber()}";
        UnitId = unitId;
    }

    public string Name { get; }
    public string UnitId { get; }
    protected bool loaded;
    protected bool destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    public void Load(AdRequest request)
    {
        if (destroyed) return;
        sdk.Load(Name, request, () =>
        {
            if (destroyed) return;
            loaded = true;
            AfterLoad();
            Loaded?.Invoke();
        }, message =>
        {
            if (destroyed) return;
            loaded = false;
            sdk.Log($"{Name} failed to load: {message}");
            FailedToLoad?.Invoke(message);
        });
    }

    protected virtual void AfterLoad() { }

    protected void RaiseOpening() => Opening?.Invoke();
    protected void RaiseClosed() => Closed?.Invoke();
}

/// <summary>
/// The house banner: a slim strip at the top of the picture, shown and hidden as the game asks. A tap
/// on it opens its card (opening, then closed when the card goes), which never leaves the game.
/// </summary>
internal sealed class HouseBanner : HouseAd, IBannerAd
{
    public HouseBanner(HouseAdsSdk sdk, string unitId, BannerPosition position) : base(sdk, "banner", unitId) { Position = position; }

    public BannerPosition Position { get; }
    // A house banner never leaves the game.
    public event Action? LeftApplication { add { } remove { } }
    private bool wanted;

    public void Show()
    {
        wanted = true;
        if (loaded && !destroyed) sdk.Panels.ShowBanner(true, this);
    }

    /// <summary>The child tapped the strip: its card shows, and closes as an interstitial's does.</summary>
    internal void OpenCard()
    {
        if (destroyed) return;
        sdk.Log($"{Name} tapped: its card shows");
        RaiseOpening();
        sdk.Panels.ShowBannerCard(closed ??= () =>
        {
            sdk.Log($"{Name} card closed");
            RaiseClosed();
        });
    }

    private Action? closed;

    public void Hide()
    {
        wanted = false;
        sdk.Panels.ShowBanner(false);
    }

    public void Destroy()
    {
        destroyed = true;
        sdk.Panels.ShowBanner(false);
    }

    /// <summary>A banner asked to show before it loaded shows as soon as it has.</summary>
    protected override void AfterLoad()
    {
        if (wanted) sdk.Panels.ShowBanner(true, this);
    }
}

/// <summary>
/// The house interstitial: a full-screen card whose close button is there and works from the first
/// moment. None is ready to show in the first two minutes after the launch.
/// </summary>
internal sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    public HouseInterstitial(HouseAdsSdk sdk, string unitId) : base(sdk, "interstitial", unitId) { }

    // A house ad never leaves the game.
    public event Action? LeftApplication { add { } remove { } }

    public bool IsLoaded() =>
        loaded && !destroyed && sdk.Runtime.Clock.unscaledTime >= sdk.Settings.InterstitialGraceSeconds;

    public void Show()
    {
        if (!IsLoaded()) return;
        loaded = false;
        sdk.Log($"{Name} shows");
        RaiseOpening();
        sdk.Panels.ShowInterstitial(() =>
        {
            sdk.Log($"{Name} closed");
            RaiseClosed();
        });
    }

    public void Destroy()
    {
        destroyed = true;
    }
}

/// <summary>
/// The house rewarded video: first a card that shows the reward with play and close, then a short
/// house film with a progress ring. Watched to the end: reward earned, then closed. Closed before:
/// closed only. The close button is always the real one, and there is no countdown.
/// </summary>
internal sealed class HouseRewarded : HouseAd, IRewardedAd
{
    public HouseRewarded(HouseAdsSdk sdk, string unitId) : base(sdk, "rewarded", unitId) { }

    public event Action<string>? FailedToShow;
    public event Action? RewardEarned;

    public bool IsLoaded() => loaded && !destroyed;

    public void Show()
    {
        if (!IsLoaded())
        {
            FailedToShow?.Invoke("not loaded");
            return;
        }
        loaded = false;
        sdk.Log($"{Name} shows");
        RaiseOpening();
        sdk.Panels.ShowRewarded(watched =>
        {
            sdk.Log(watched ? $"{Name} watched to the end" : $"{Name} closed early");
            if (watched) RewardEarned?.Invoke();
            RaiseClosed();
        });
    }
}
