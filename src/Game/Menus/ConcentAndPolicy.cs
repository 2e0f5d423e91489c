using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The grown-ups' ad consent, in their corner of the main menu. The answer is asked once; a stored
/// answer skips the panel and starts the ads. Choosing personalised ads passes the grown-ups' gate
/// first (this is a children's game: nothing personal is assumed); declining needs no gate.
/// </summary>
public sealed class ConcentAndPolicy : Script, IWhatNow
{
    public const string ConsentKey = "ConsentSet";

    public SceneObject? consentPanel;
    public SceneObject? privacyPanel;

    private Action? accepted;

    public override void Start()
    {
        if (Runtime.Preferences.HasKey(ConsentKey))
        {
            StartAds();
            consentPanel!.SetActive(false);
        }
        else
        {
            consentPanel!.SetActive(true);
            if (consentPanel.ActiveInHierarchy) Popups.Opened(Runtime, Popups.Consent);
        }
    }

    /// <summary>The policy's details cover the privacy card while they show.</summary>
    public int WhatNowOrder => PopupLayers.PolicyDetails;

    /// <summary>The details' OK while they show; the consent answers are the privacy card's, which the menu answers.</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.AddUnder(now, privacyPanel);

    public void Accept() => ParentalGate.Ask(accepted ??= Accepted);

    private void Accepted()
    {
        Runtime.Preferences.SetInt(ConsentKey, 1);
        consentPanel!.SetActive(false);
        StartAds();
    }

    public void Decline()
    {
        Runtime.Preferences.SetInt(ConsentKey, 0);
        consentPanel!.SetActive(false);
        StartAds();
    }

    public void ShowPrivacy() => privacyPanel!.SetActive(true);

    public void PrivacyOkay() => privacyPanel!.SetActive(false);

    private static void StartAds()
    {
        if (MobAdsNetwork.HasInstance) MobAdsNetwork.instance.InitializeAds();
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(consentPanel, nameof(consentPanel));
        check.NotNull(privacyPanel, nameof(privacyPanel));
    }
}
