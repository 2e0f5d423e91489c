using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// A screen's button feedback and ad settings: a press plays a click and a burst at the button, locks
/// the screen's menu or selection buttons so one choice is made, stops the loop and cheers half a second
/// later. On the main menu it also starts the ads and, on the first run, shows the privacy notice over
/// a frozen, hushed menu (the music and the sound service stay loud). Every screen decides whether its
/// banner shows and whether an interstitial is due when the player leaves it.
/// </summary>
public sealed class UIEffectAndAdsScript : Script, IWhatNow
{
    public const string MainMenuSceneName = "1. Main Menu Scene";
    public const string MiniGameSceneName = "7. MiniGame 1 Scene";
    public const string MenuButtonTag = "Main Menu Button";
    public const string SelectionButtonTag = "Selection Button";
    public const string IgnoreTag = "Ignore";
    /// <summary>Sources on objects of these names keep their volume while the notice hushes the menu.</summary>
    public const string MusicObject = "BGMusic";
    public const string SoundServiceObject = "SoundManager";
    public const float NoticeAfter = 1f;
    public const float CheerAfter = 0.5f;
    public const float UnhushedVolume = 0.5f;

    public SceneObject? personalizeObjectPopUp;
    public List<SceneObject> UIButtons = new();
    public List<SceneObject> UIImage = new();
    public bool showBannerAd;
    public bool showInterstitialAd;
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleEffect> effectPS = new();
    public SceneObject? exitPopUp;
    public string privacyPolicyLink = "";
    public SceneObject? websiteButton;

    private readonly List<SoundSource> audios = new(16);
    private readonly List<int> buttonsWhichAreFalse = new(8);
    private Action? cheer, stopAnimations;

    public int WhatNowOrder => PopupLayers.Notice;

    /// <summary>The privacy notice's OK and its link while the notice shows.</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.AddUnder(now, personalizeObjectPopUp);

    public override void Start()
    {
        Runtime.Input.multiTouchEnabled = Runtime.ActiveSceneName == MiniGameSceneName;
        bool online = Runtime.Os.NetworkReachable;
        if (Runtime.ActiveSceneName == MainMenuSceneName)
        {
            // The ads start with whatever answer the grown-ups stored; with none stored they ask for
            // ads that are not personalised. The menu itself never writes the answer.
            if (online && MobAdsNetwork.HasInstance) MobAdsNetwork.instance.InitializeAds();
            HideButtons();
            // Only a stored 1 means the notice was seen; anything else shows it again rather than
            // leaving the menu without buttons.
            if (Runtime.Preferences.GetInt("Consent") == 1) RestoreButtons();
            else After(NoticeAfter, stopAnimations ??= StopAnimations);
        }
        GameManager.showAds = online && showInterstitialAd;
        if (MobAdsNetwork.HasInstance)
        {
            if (showBannerAd) MobAdsNetwork.instance.showBanner();
            else MobAdsNetwork.instance.HideBanner();
        }
    }

    private void HideButtons()
    {
        for (int i = 0; i < UIButtons.Count; i++)
        {
            if (!UIButtons[i].ActiveSelf && !buttonsWhichAreFalse.Contains(i)) buttonsWhichAreFalse.Add(i);
            UIButtons[i].SetActive(false);
        }
    }

    private void RestoreButtons()
    {
        for (int i = 0; i < UIButtons.Count; i++)
            if (!buttonsWhichAreFalse.Contains(i)) UIButtons[i].SetActive(true);
    }

    /// <summary>
    /// Whether the privacy notice is still to be seen on this screen: the main menu with its notice,
    /// before the grown-ups' OK (stored as "Consent" = 1), or while the notice shows.
    /// </summary>
    public static bool NoticeDue(Runtime runtime)
    {
        if (runtime.ActiveSceneName != MainMenuSceneName) return false;
        var menu = runtime.Objects.FindFirst<UIEffectAndAdsScript>(includeInactive: true);
        if (menu?.personalizeObjectPopUp == null) return false;
        return runtime.Preferences.GetInt("Consent") != 1 || menu.personalizeObjectPopUp.ActiveSelf;
    }

    /// <summary>The first-run notice: the menu freezes and hushes, the notice shows.</summary>
    private void StopAnimations()
    {
        Popups.Opened(Runtime, Popups.Privacy);
        SetVolumes(0f);
        personalizeObjectPopUp!.SetActive(true);
        websiteButton?.SetActive(false);
        exitPopUp?.SetActive(false);
        Runtime.Clock.timeScale = 0f;
    }

    /// <summary>Every active source but the music's and the sound service's gets this volume.</summary>
    private void SetVolumes(float volume)
    {
        audios.Clear();
        Runtime.Objects.FindAll(audios);
        for (int i = 0; i < audios.Count; i++)
        {
            var name = audios[i].gameObject.name;
            if (name != MusicObject && name != SoundServiceObject) audios[i].volume = volume;
        }
    }

    /// <summary>The notice's OK: the menu comes back, unfrozen, its other sounds at half volume.</summary>
    public void PrivacyPolicyPopUpButtonPressed()
    {
        personalizeObjectPopUp!.SetActive(false);
        websiteButton?.SetActive(true);
        RestoreButtons();
        exitPopUp?.SetActive(true);
        Runtime.Preferences.SetInt("Consent", 1);
        Runtime.Clock.timeScale = 1f;
        SetVolumes(UnhushedVolume);
        // The first-run notice stopped the menu's entrance half-way: play is there the moment the
        // notice goes, and the hand shows it straight away.
        if (Runtime.ActiveSceneName == MainMenuSceneName && Runtime.Objects.FindFirst<MainMenuScript>() is { } menu) menu.ShowPlayNow();
    }

    /// <summary>The menu's privacy button: the same notice, without freezing or hushing.</summary>
    public void PrivacyPolicyButtonPressed()
    {
        Popups.Opened(Runtime, Popups.Privacy);
        HideButtons();
        personalizeObjectPopUp!.SetActive(true);
        exitPopUp?.SetActive(false);
    }

    /// <summary>The notice's link to the whole policy, for the grown-ups: through the gate.</summary>
    public void LearnButtonPressed() => WebPages.Open(privacyPolicyLink, MobAdsNetwork.HasInstance ? MobAdsNetwork.instance.StorePage : "");

    [ClickIndex(nameof(UIButtons))]
    public void PlaySound(int buttonIndex)
    {
        SoundManager.instance.PlayEffect(audioClipList[Runtime.Random.Next(audioClipList.Count)]);
        var effect = effectPS[Runtime.Random.Next(effectPS.Count)];
        var anchor = UIImage.Count > 0 ? UIImage[buttonIndex] : UIButtons[buttonIndex];
        effect.gameObject.position = WorldOf(anchor);
        effect.Play();

        string tag = UIButtons[buttonIndex].tag;
        if (tag == MenuButtonTag || tag == SelectionButtonTag)
        {
            for (int i = 0; i < UIButtons.Count; i++)
            {
                var b = UIButtons[i];
                b.localScale = Vector3.One;
                if (tag == MenuButtonTag) { if (b.GetComponent<Animator>() is { } anim) anim.enabled = false; }
                else b.localRotation = 0;
                if (b.GetComponent<UIButton>() is { } button) button.interactable = false;
            }
        }
        if (tag != IgnoreTag) After(CheerAfter, cheer ??= CheerSound);
        SoundManager.instance.StopLoop();
    }

    public void CheerSound()
    {
        if (cheerUpSounds.Count > 0) SoundManager.instance.PlayEffect(cheerUpSounds[Runtime.Random.Next(cheerUpSounds.Count)]);
    }

    /// <summary>A canvas object's place in the world (where a burst shows over it); a world object's own.</summary>
    private Vector3 WorldOf(SceneObject anchor)
    {
        var p = anchor.position;
        if (!IsOnCanvas(anchor) || Runtime.MainCamera is not { } cam) return new Vector3(p.X, p.Y, 0);
        var w = cam.CanvasToWorldPoint(new Vector2(p.X, p.Y));
        return new Vector3(w.X, w.Y, 0);
    }

    private static bool IsOnCanvas(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(audioClipList.Count > 0, $"{nameof(audioClipList)}: expected at least one click sound");
        check.Expect(effectPS.Count > 0, $"{nameof(effectPS)}: expected at least one press effect");
        check.Expect(UIButtons.Count > 0, $"{nameof(UIButtons)}: expected the screen's buttons");
        check.Expect(UIImage.Count == 0 || UIImage.Count == UIButtons.Count,
            $"{nameof(UIImage)}: expected none or one per button ({UIButtons.Count}), found {UIImage.Count}");
        if (check.SceneName == MainMenuSceneName)
        {
            check.NotNull(personalizeObjectPopUp, nameof(personalizeObjectPopUp));
            check.Expect(Uri.TryCreate(privacyPolicyLink, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps,
                $"{nameof(privacyPolicyLink)}: expected an absolute https address, found \"{privacyPolicyLink}\"");
        }
    }
}
