using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// Asks the grown-ups to rate the game: offered when a counter-based screen starts, at most once every
/// few visits, only online and only until they went to the store once. The screen dims for half a
/// second, then the popup stands and game time stops. Rate goes to the store page through the
/// grown-ups' gate; later skips the next few visits.
/// </summary>
public sealed class RateUsScript : Script, IWhatNow
{
    public const string RatedKey = "IsWeRated";

    public UIImage? blackTexture;
    public SceneObject? rateUsPopUp;
    public bool isCounterBased;
    /// <summary>The game's package name in the store.</summary>
    public string rateUsLink = "";
    public int afterHowMuchIteration = 4;

    /// <summary>Counter-based starts still to skip; kept for one run of the game only.</summary>
    public static int iterationCounter
    {
        get => GameState.Current.Ads.rateUsIterationCounter;
        set => GameState.Current.Ads.rateUsIterationCounter = value;
    }

    private Action? shown, rated, notRated;

    public int WhatNowOrder => PopupLayers.Rate;

    /// <summary>Rate and later while the popup stands.</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.AddUnder(now, rateUsPopUp);

    /// <summary>The back key while the popup shows is its "later".</summary>
    public bool Back()
    {
        if (rateUsPopUp == null || !rateUsPopUp.ActiveInHierarchy) return false;
        WillRateUsLaterButton();
        return true;
    }

    public override void Start()
    {
        if (!isCounterBased) return;
        if (iterationCounter != 0) { iterationCounter -= 1; return; }
        // The privacy notice comes first on a first run: the rate popup does not show over it or
        // before it, and, as when offline, the counter stays at 0 so a later start offers it again.
        if (UIEffectAndAdsScript.NoticeDue(Runtime))
        {
            Runtime.Log.Debug("Rate popup: the privacy notice comes first; offered at a later start.");
            return;
        }
        ShowRateUsPopUp();
    }

    public void ShowRateUsPopUp()
    {
        if (Runtime.Preferences.GetInt(RatedKey) != 0 || !Runtime.Os.NetworkReachable) return;
        Popups.Opened(Runtime, Popups.Rate);
        blackTexture!.catchesTouches = true;
        GameManager.rateUsActive = true;
        Runtime.Tweens.Color(blackTexture.gameObject, new Color4(1, 1, 1, 0.5f), 0.5f).OnComplete(shown ??= Shown);
    }

    private void Shown()
    {
        rateUsPopUp!.SetActive(true);
        Runtime.Clock.timeScale = 0f;
    }

    private void HideRateUs()
    {
        blackTexture!.catchesTouches = false;
        Runtime.Tweens.Color(blackTexture.gameObject, new Color4(1, 1, 1, 0), 0.5f);
        rateUsPopUp!.SetActive(false);
        GameManager.rateUsActive = false;
    }

    /// <summary>
    /// Rate: the grown-ups' gate, then the store page. The game remembers the rating only once the
    /// desktop's opener was started and reported success; a cancelled gate leaves the popup up, and an
    /// opener that failed (or none at all) closes it with nothing stored, so it is offered again.
    /// </summary>
    public void rateUsButton()
    {
        var storePage = MobAdsNetwork.HasInstance ? MobAdsNetwork.instance.StorePage : "";
        WebPages.Open(WebPages.StoreLinkPrefix + rateUsLink, storePage, rated ??= Rated, notRated ??= NotRated);
    }

    private void NotRated()
    {
        if (!IsAttached || !gameObject.IsLive) return;
        Runtime.Clock.timeScale = 1f;
        HideRateUs();
    }

    private void Rated()
    {
        if (!IsAttached || !gameObject.IsLive) return;
        Runtime.Clock.timeScale = 1f;
        Runtime.Preferences.SetInt(RatedKey, 1);
        HideRateUs();
    }

    public void WillRateUsLaterButton()
    {
        Runtime.Clock.timeScale = 1f;
        iterationCounter = afterHowMuchIteration;
        HideRateUs();
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(blackTexture, nameof(blackTexture));
        check.NotNull(rateUsPopUp, nameof(rateUsPopUp));
        check.Expect(afterHowMuchIteration >= 0, $"{nameof(afterHowMuchIteration)}: expected 0 or more visits to skip, found {afterHowMuchIteration}");
        check.Expect(rateUsLink.Length > 0, $"{nameof(rateUsLink)}: expected the game's package name in the store");
    }
}
