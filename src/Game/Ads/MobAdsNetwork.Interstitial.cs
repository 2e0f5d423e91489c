using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

// The interstitial: one loaded at a time, its identifier rotating through InterstitialIds on every
// close or failure. A failed load is tried again after a wait that doubles from 2 s to 60 s (back to
// 2 s after a good load), on real time, so a machine with no fill is not asked again every frame.
public sealed partial class MobAdsNetwork
{
    public const float FirstRetryDelay = 2f;
    public const float LongestRetryDelay = 60f;

    private sealed class InterstitialLink
    {
        public required IInterstitialAd ad;
        public Action? loaded, opened, closed, left;
        public Action<string>? failed;

        public void Disconnect()
        {
            ad.Loaded -= loaded;
            ad.FailedToLoad -= failed;
            ad.Opening -= opened;
            ad.Closed -= closed;
            ad.LeftApplication -= left;
        }
    }

    private InterstitialLink? interstitialLink;
    private bool warnedNoInterstitialIds;
    private RetryClock interstitialRetry = RetryClock.Idle;

    public void LoadInterstitial(int id)
    {
        if (InterstitialIds.Length == 0)
        {
            // With no identifier there is nothing to load (the rotation would call itself for ever).
            if (!warnedNoInterstitialIds) Runtime.Log.Warning("No interstitial identifiers are set; no interstitial will be loaded or shown.");
            warnedNoInterstitialIds = true;
            return;
        }
        if (id >= InterstitialIds.Length || id < 0) { LoadInterstitial(); return; }
        interstitialLink?.Disconnect();
        Ads.interstitial?.Destroy();
        var ad = Sdk.CreateInterstitial(InterstitialIds[id]);
        Ads.interstitial = ad;
        var link = new InterstitialLink { ad = ad };
        link.loaded = () => OnMainLoop(() => { if (link == interstitialLink) HandleInterstitialLoaded(); });
        link.failed = m => OnMainLoop(() => { if (link == interstitialLink) HandleInterstitialFailedToLoad(m); });
        link.opened = () => OnMainLoop(() => { if (link == interstitialLink) HandleInterstitialOpened(); });
        link.closed = () => OnMainLoop(() => { if (link == interstitialLink) HandleInterstitialClosed(); });
        link.left = () => OnMainLoop(() => { if (link == interstitialLink) HandleInterstitialLeftApplication(); });
        ad.Loaded += link.loaded;
        ad.FailedToLoad += link.failed;
        ad.Opening += link.opened;
        ad.Closed += link.closed;
        ad.LeftApplication += link.left;
        interstitialLink = link;
        ad.Load(CreateAdRequest());
    }

    public void LoadInterstitial()
    {
        if (InterstitialIds.Length == 0) { LoadInterstitial(0); return; }
        interstitialCounter += 1;
        if (interstitialCounter < InterstitialIds.Length) LoadInterstitial(interstitialCounter);
        else
        {
            interstitialCounter = 0;
            LoadInterstitial(0);
        }
    }

    /// <summary>Shows the loaded interstitial, unless the grown-ups switched house ads off.</summary>
    public void ShowInterstitial()
    {
        Record(nameof(ShowInterstitial));
        if (!GrownUpsSettings.HouseAdsOn(Runtime)) return;
        if (Ads.interstitial is { } ad && ad.IsLoaded())
        {
            Popups.Opened(Runtime, Popups.Interstitial);
            ad.Show();
        }
    }

    public void HandleInterstitialLoaded()
    {
        interstitialRetry = RetryClock.Idle;
        Log("HandleInterstitialLoaded event received");
    }

    public void HandleInterstitialFailedToLoad(string message)
    {
        Log("HandleInterstitialFailedToLoad event received with message: " + message);
        interstitialLink?.Disconnect();
        interstitialLink = null;
        interstitialRetry = interstitialRetry.After(time.unscaledTime);
    }

    public void HandleInterstitialOpened() => Log("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed()
    {
        Log("HandleInterstitialClosed event received");
        interstitialLink?.Disconnect();
        interstitialLink = null;
        LoadInterstitial();
    }

    public void HandleInterstitialLeftApplication() => Log("HandleInterstitialLeftApplication event received");

    private void RetryFailedLoads()
    {
        double now = time.unscaledTime;
        if (interstitialRetry.Due(now))
        {
            interstitialRetry = interstitialRetry.Fired();
            LoadInterstitial();
        }
        if (rewardedRetry.Due(now))
        {
            rewardedRetry = rewardedRetry.Fired();
            CreateAndLoadRewardedAd();
        }
    }
}

/// <summary>
/// When a failed load is tried again: the wait doubles from <see cref="MobAdsNetwork.FirstRetryDelay"/>
/// to <see cref="MobAdsNetwork.LongestRetryDelay"/> with each failure in a row.
/// </summary>
internal readonly record struct RetryClock(double at, float nextDelay)
{
    public static RetryClock Idle => new(double.NaN, MobAdsNetwork.FirstRetryDelay);

    /// <summary>A failure now: the retry is due after the current wait, and the next wait is longer.</summary>
    public RetryClock After(double now) => new(now + nextDelay, MathF.Min(nextDelay * 2, MobAdsNetwork.LongestRetryDelay));

    public bool Due(double now) => !double.IsNaN(at) && now >= at - 1e-6;

    /// <summary>The retry went out; the wait stays long until a load succeeds.</summary>
    public RetryClock Fired() => this with { at = double.NaN };
}
