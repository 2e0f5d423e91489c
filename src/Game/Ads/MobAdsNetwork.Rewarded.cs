using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Ads;

// The rewarded ad: one loaded at a time, a new one after every close or failure. Each request is
// answered at most once: a reward twice, a reward and a failure, or an answer meant for a request a
// later one replaced are dropped, and so is an answer whose asking script has gone with its scene.
public sealed partial class MobAdsNetwork : IWhatNow
{
    /// <summary>The ad cards show on the top layer, over everything.</summary>
    public int WhatNowOrder => WhatNow.TopLayerOrder;

    /// <summary>The name of every ad card's close button: the child's way on, listed first.</summary>
    public const string CloseButtonName = "Close";

    /// <summary>The part of the video card that shows while the video plays, and its path in the card.</summary>
    public const string FilmName = "Film", FilmPath = "Card/" + FilmName;

    /// <summary>
    /// The buttons of every ad card on the top layer: a video's close and play, an interstitial's close.
    /// The way on comes first (the close button), so the hand and the keys' ring start there and never
    /// point a child into a video. While a video plays nothing is offered: it ends by itself with the
    /// treat, and a hand on its close would teach a child to give the treat up. The grown-ups' gate
    /// answers for its own card.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (!Runtime.TopLayer.IsShowing) return;
        var panels = Runtime.TopLayer.Root.Children;
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (!panel.ActiveInHierarchy || panel.GetComponent<GateTimer>() != null) continue;
            if (panel.FindByPath(FilmPath) is { ActiveInHierarchy: true }) continue;
            AddClose(now, panel);
            AddRest(now, panel);
        }
    }

    private static void AddClose(List<Touchable> now, SceneObject card)
    {
        if (!card.ActiveInHierarchy) return;
        if (card.name == CloseButtonName) Taps.Add(now, card);
        var kids = card.Children;
        for (int i = 0; i < kids.Count; i++) AddClose(now, kids[i]);
    }

    private static void AddRest(List<Touchable> now, SceneObject card)
    {
        if (!card.ActiveInHierarchy) return;
        if (card.name != CloseButtonName) Taps.Add(now, card);
        var kids = card.Children;
        for (int i = 0; i < kids.Count; i++) AddRest(now, kids[i]);
    }

    /// <summary>The success and failure callbacks of the latest rewarded request.</summary>
    [RuntimeState] public Action? successAction;
    [RuntimeState] public Action? failAction;
    /// <summary>
    /// Told when the latest request's video was closed before its reward (neither success nor failure
    /// comes then), so the asking screen can say so kindly; none for a caller that does not ask.
    /// </summary>
    [RuntimeState] public Action? closedEarlyAction;

    private sealed class RewardedLink
    {
        public required IRewardedAd ad;
        /// <summary>The request this ad was shown for; 0 while not shown.</summary>
        public int shownFor;
        public Action? loaded, opening, reward, closed;
        public Action<string>? failedToLoad, failedToShow;

        public void Disconnect()
        {
            ad.Loaded -= loaded;
            ad.FailedToLoad -= failedToLoad;
            ad.Opening -= opening;
            ad.FailedToShow -= failedToShow;
            ad.RewardEarned -= reward;
            ad.Closed -= closed;
        }
    }

    private RewardedLink? rewardedLink;
    private RetryClock rewardedRetry = RetryClock.Idle;
    private int requestNumber;
    private bool requestAnswered;

    public void CreateAndLoadRewardedAd()
    {
        var ad = Sdk.CreateRewarded(RewardedVideoId);
        Ads.rewarded = ad;
        var link = new RewardedLink { ad = ad };
        link.loaded = () => OnMainLoop(() => { if (link == rewardedLink) HandleRewardedAdLoaded(); });
        link.failedToLoad = m => OnMainLoop(() => { if (link == rewardedLink) HandleRewardedAdFailedToLoad(m); });
        link.opening = () => OnMainLoop(() => { if (link == rewardedLink) HandleRewardedAdOpening(); });
        link.failedToShow = m => OnMainLoop(() => OnFailedToShow(link, m));
        link.reward = () => OnMainLoop(() => OnReward(link));
        link.closed = () => OnMainLoop(() => { if (link == rewardedLink) HandleRewardedAdClosed(); });
        ad.Loaded += link.loaded;
        ad.FailedToLoad += link.failedToLoad;
        ad.Opening += link.opening;
        ad.FailedToShow += link.failedToShow;
        ad.RewardEarned += link.reward;
        ad.Closed += link.closed;
        rewardedLink = link;
        ad.Load(CreateAdRequest());
    }

    /// <summary>Disconnects the six handlers from the current rewarded ad.</summary>
    public void RemoveRewardedEvents()
    {
        rewardedLink?.Disconnect();
        rewardedLink = null;
    }

    public void ShowRewardedAd(Action Success, Action Fail) => ShowRewardedAd(Success, Fail, null);

    /// <summary>The rewarded request, with a third callback for a video closed before its reward.</summary>
    public void ShowRewardedAd(Action Success, Action Fail, Action? ClosedEarly)
    {
        Record(nameof(ShowRewardedAd));
        if (Ads.rewarded is not { } ad)
        {
            Fail();
            return;
        }
        successAction = Success;
        failAction = Fail;
        closedEarlyAction = ClosedEarly;
        // A new request: whatever comes for an earlier one from now on is not this one's answer.
        requestNumber++;
        requestAnswered = false;
        if (ad.IsLoaded())
        {
            if (rewardedLink != null && rewardedLink.ad == ad) rewardedLink.shownFor = requestNumber;
            Popups.Opened(Runtime, Popups.Rewarded);
            ad.Show();
        }
        else
        {
            requestAnswered = true;
            failAction();
            Log("Rewarded ad is not ready yet");
        }
    }

    /// <summary>Reward earned: the latest request's success, once.</summary>
    public void OnSuccess()
    {
        if (requestAnswered) { Log("A second answer to one rewarded request was dropped."); return; }
        requestAnswered = true;
        Answer(successAction, "reward");
    }

    public void HandleRewardedAdLoaded()
    {
        rewardedRetry = RetryClock.Idle;
        Log("RewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(string message)
    {
        RemoveRewardedEvents();
        // Loaded again after a wait, not at once: with no fill an immediate reload never ends.
        rewardedRetry = rewardedRetry.After(time.unscaledTime);
        Log("RewardedAdFailedToLoad event received with message: " + message);
    }

    public void HandleRewardedAdOpening() => Log("RewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => FailedToShow(message, answers: true);

    private void FailedToShow(string message, bool answers)
    {
        RemoveRewardedEvents();
        if (!answers) { }
        else if (requestAnswered) Log("A second answer to one rewarded request was dropped.");
        else
        {
            requestAnswered = true;
            Answer(failAction, "failure");
        }
        CreateAndLoadRewardedAd();
        Log("RewardedAdFailedToShow event received with message: " + message);
    }

    public void HandleRewardedAdClosed()
    {
        // Closed before its reward: no answer came for the request it was shown for.
        bool early = rewardedLink is { } link && link.shownFor != 0 && link.shownFor == requestNumber && !requestAnswered;
        if (early)
        {
            requestAnswered = true;
            Answer(closedEarlyAction, "close");
        }
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Log("RewardedAdClosed event received");
    }

    private void OnReward(RewardedLink link)
    {
        if (!IsForLatestRequest(link, "reward")) return;
        OnSuccess();
    }

    private void OnFailedToShow(RewardedLink link, string message)
    {
        if (link != rewardedLink) return;
        FailedToShow(message, answers: IsForLatestRequest(link, "failure to show"));
    }

    private bool IsForLatestRequest(RewardedLink link, string what)
    {
        if (link.shownFor != 0 && link.shownFor == requestNumber) return true;
        Log($"A rewarded {what} for a request that was replaced was dropped.");
        return false;
    }

    /// <summary>Calls the asking script back, unless it has gone (its scene changed while the video ran).</summary>
    private void Answer(Action? callback, string what)
    {
        if (callback == null) return;
        if (callback.Target is Script asker && !(asker.IsAttached && asker.gameObject.IsLive))
        {
            Log($"The rewarded {what} was dropped: {asker.GetType().Name}, which asked for it, is gone.");
            return;
        }
        callback();
    }
}
