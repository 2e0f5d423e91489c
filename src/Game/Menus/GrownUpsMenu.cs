using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The grown-ups' corner of the main menu, behind the grown-ups' gate: the music's and the effects'
/// volumes in big steps, all sound on or off, the one switch (off, or the seconds the focus steps by
/// itself), house ads on or off, the ad consent, locking the video treats again and
/// deleting the photo album, each of those two after a confirmation. Every change is stored at once and heard or seen at once; the close button (or the
/// back key) leads back to the menu. Every control squashes while a finger is on it and clicks softly.
/// </summary>
public sealed class GrownUpsMenu : Script, IWhatNow
{
    /// <summary>A control under a finger is drawn this much smaller (a squash, lower more than wider).</summary>
    public static readonly Vector3 PressedScale = new(0.94f, 0.88f, 1f);

    /// <summary>The small button on the menu that asks the gate.</summary>
    public SceneObject? openButton;
    /// <summary>The corner itself, hidden until the gate is passed.</summary>
    public SceneObject? panel;
    public UIImage? musicBar;
    public TextLabel? musicValue;
    public UIImage? effectsBar;
    public TextLabel? effectsValue;
    public UIImage? adsSwitch;
    public TextLabel? adsValue;
    /// <summary>The language button's label: the language now used, named in itself.</summary>
    public TextLabel? languageValue;
    /// <summary>The play-time button's label: "Off" or the minutes of the limit.</summary>
    public TextLabel? playTimeValue;
    /// <summary>"Sound: on" or "Sound: off": all sound, as the M key mutes it too.</summary>
    public TextLabel? soundValue;
    /// <summary>"One switch: off", or the seconds the focus steps by itself ("One switch: 1.5 s").</summary>
    public TextLabel? oneSwitchValue;
    public string adsOnSprite = "grownups/switch_on";
    public string adsOffSprite = "grownups/switch_off";
    /// <summary>The rings that show which consent answer is stored (personalised, not personalised).</summary>
    public SceneObject? consentYesMark;
    public SceneObject? consentNoMark;
    /// <summary>
    /// The line saying no consent answer is stored yet. With none stored, both rings show faint
    /// and this line shows; once one is stored, only its ring shows, full.
    /// </summary>
    public SceneObject? consentNotYet;
    /// <summary>How much of its colour a ring keeps while it only invites an answer.</summary>
    public const float InvitingAlpha = 0.4f;
    /// <summary>The card asking whether the treats opened by videos should lock again.</summary>
    public SceneObject? resetConfirm;
    /// <summary>Shown once the treats were locked again, until the corner closes.</summary>
    public SceneObject? resetDone;
    /// <summary>The card asking whether every photo of the album should go.</summary>
    public SceneObject? albumConfirm;
    /// <summary>Shown once the album was emptied, until the corner closes.</summary>
    public SceneObject? albumDone;
    /// <summary>Every button of the corner, and the open button: they get the pressed look.</summary>
    public List<SceneObject> controls = new();
    public AudioClip? clickSound;

    private UIButton?[] buttons = Array.Empty<UIButton?>();
    private Vector3[] restingScales = Array.Empty<Vector3>();
    private bool[] squashed = Array.Empty<bool>();
    private readonly List<string> scratchKeys = new(32);
    private Action? opened;

    private static readonly string[] Percents = MakePercents();

    /// <summary>The corner is open.</summary>
    public bool IsOpen => panel != null && panel.ActiveSelf;

    public int WhatNowOrder => PopupLayers.GrownUpsCorner;

    /// <summary>The corner is the grown-ups' own page: no ghost hand on it.</summary>
    public bool ForChildren => false;

    /// <summary>
    /// While the corner is open: the confirmation's yes and no when one asks, else every control of the
    /// corner that takes a press (the volumes, the switch, the consent, the reset, the bin, the close).
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (!IsOpen) return;
        if (resetConfirm is { ActiveInHierarchy: true }) { AddConfirm(now, resetConfirm, resetNo); return; }
        if (albumConfirm is { ActiveInHierarchy: true }) { AddConfirm(now, albumConfirm, albumNo); return; }
        for (int i = 0; i < controls.Count; i++)
            if (!ReferenceEquals(controls[i], openButton)) Taps.Add(now, controls[i]);
    }

    // Each confirmation's no, found once: it comes first in the answer, so the keys' ring and the hand
    // start on the answer that changes nothing.
    private SceneObject? resetNo, albumNo;
    public const string ConfirmNoPath = "Panel/No";

    private static void AddConfirm(List<Touchable> now, SceneObject card, SceneObject? no)
    {
        Taps.Add(now, no);
        int from = now.Count;
        Taps.AddUnder(now, card);
        for (int i = now.Count - 1; i >= from; i--)
            if (ReferenceEquals(now[i].Thing, no)) now.RemoveAt(i);
    }

    /// <summary>The back key while the corner is open: a confirmation's no when one asks, else the close.</summary>
    public bool Back()
    {
        if (!IsOpen) return false;
        if (resetConfirm is { ActiveInHierarchy: true }) ResetCancelled();
        else if (albumConfirm is { ActiveInHierarchy: true }) DeleteAlbumCancelled();
        else ClosePressed();
        return true;
    }

    public override void Start()
    {
        buttons = new UIButton?[controls.Count];
        restingScales = new Vector3[controls.Count];
        squashed = new bool[controls.Count];
        for (int i = 0; i < controls.Count; i++)
        {
            buttons[i] = controls[i].GetComponent<UIButton>();
            if (buttons[i] is { } own) own.drawsPressed = false; // squashed here, not again by the renderer
            restingScales[i] = controls[i].localScale;
        }
        resetNo = resetConfirm?.FindByPath(ConfirmNoPath);
        albumNo = albumConfirm?.FindByPath(ConfirmNoPath);
        panel!.SetActive(false);
        resetConfirm?.SetActive(false);
        resetDone?.SetActive(false);
        albumConfirm?.SetActive(false);
        albumDone?.SetActive(false);
    }

    public override void Update()
    {
        // Per frame: each control's look follows the finger on it.
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = buttons[i] is { isPressed: true };
            if (down == squashed[i]) continue;
            squashed[i] = down;
            controls[i].localScale = down ? restingScales[i] * PressedScale : restingScales[i];
        }
        if (!IsOpen) return;
        // The back key leaves the corner first, so the menu's own answer to it (leave the game?) is not
        // hidden behind the corner.
        if (Runtime.Input.backPressed) { ClosePressed(); return; }
        // The consent may change behind the gate's answer; its marks follow while the corner is open.
        ShowConsent();
        // The M key mutes while the corner is open too.
        if (GrownUpsSettings.Muted(Runtime.Preferences) != shownMuted) ShowKeys();
    }

    // ---- opening and closing -------------------------------------------------------------------------

    /// <summary>The menu's grown-ups button: the gate asks first; only a pass opens the corner.</summary>
    public void OpenPressed()
    {
        Click();
        if (IsOpen) return;
        ParentalGate.Ask(opened ??= Open);
    }

    private void Open()
    {
        if (!IsAttached || !gameObject.IsLive) return;
        resetConfirm?.SetActive(false);
        resetDone?.SetActive(false);
        albumConfirm?.SetActive(false);
        albumDone?.SetActive(false);
        panel!.SetActive(true);
        Popups.Opened(Runtime, Popups.Corner);
        ShowAll();
    }

    /// <summary>The close button: back to the menu.</summary>
    public void ClosePressed()
    {
        Click();
        resetConfirm?.SetActive(false);
        albumConfirm?.SetActive(false);
        panel!.SetActive(false);
    }

    // ---- volumes -----------------------------------------------------------------------------------------

    public void MusicDown() => StepMusic(-GrownUpsSettings.VolumeStep);
    public void MusicUp() => StepMusic(GrownUpsSettings.VolumeStep);
    public void EffectsDown() => StepEffects(-GrownUpsSettings.VolumeStep);
    public void EffectsUp() => StepEffects(GrownUpsSettings.VolumeStep);

    private void StepMusic(int by)
    {
        GrownUpsSettings.SetMusicVolume(Runtime, Stepped(GrownUpsSettings.MusicVolume(Runtime.Preferences), by));
        Click();
        ShowAll();
    }

    private void StepEffects(int by)
    {
        GrownUpsSettings.SetEffectsVolume(Runtime, Stepped(GrownUpsSettings.EffectsVolume(Runtime.Preferences), by));
        // The click comes after the change, so the grown-up hears the new loudness.
        Click();
        ShowAll();
    }

    /// <summary>One step up or down, onto the steps' grid (a hand-edited 55 goes to 60 or 50), within 0–100.</summary>
    public static int Stepped(int volume, int by)
    {
        int step = GrownUpsSettings.VolumeStep;
        int onGrid = by > 0 ? (volume / step + 1) * step : ((volume + step - 1) / step - 1) * step;
        return Math.Clamp(onGrid, 0, GrownUpsSettings.MaxVolume);
    }

    // ---- house ads ---------------------------------------------------------------------------------------

    /// <summary>House ads on or off; off hides a banner at once, and a locked treat then opens when asked.</summary>
    public void AdsToggled()
    {
        bool on = !GrownUpsSettings.HouseAdsOn(Runtime);
        GrownUpsSettings.SetHouseAds(Runtime, on);
        if (!on && MobAdsNetwork.HasInstance) MobAdsNetwork.instance.HideBanner();
        Click();
        ShowAll();
    }

    // ---- the language and the play time -------------------------------------------------------------------

    /// <summary>The language button: the next language the game speaks, stored; every text follows at once.</summary>
    public void LanguagePressed()
    {
        var texts = Texts.Of(Runtime);
        int i = Texts.IndexOf(texts.Language);
        texts.Store(Runtime, Texts.Languages[(i + 1) % Texts.Languages.Count]);
        Click();
        ShowAll();
    }

    /// <summary>The play-time button: off, 15, 30, 45, 60 minutes, and round again; the limit counts from now.</summary>
    public void PlayTimePressed()
    {
        GrownUpsSettings.StepPlayTime(Runtime);
        PlayBreak.Of(Runtime).Restart(Runtime);
        Click();
        ShowAll();
    }

    // ---- sound and the one switch ---------------------------------------------------------------------------

    /// <summary>All sound off or on again (the M key does the same).</summary>
    public void SoundToggled()
    {
        GrownUpsSettings.SetMuted(Runtime, !GrownUpsSettings.Muted(Runtime.Preferences));
        Click();
        ShowKeys();
    }

    /// <summary>
    /// The one switch: off, then on with the focus stepping every 1 s, 1.5 s, and so on to 3 s, then off
    /// again; one button for both, each press a step on.
    /// </summary>
    public void OneSwitchStepped()
    {
        var prefs = Runtime.Preferences;
        if (!GrownUpsSettings.OneSwitch(prefs))
        {
            GrownUpsSettings.SetScanSeconds(Runtime, GrownUpsSettings.MinScanTenths / 10f);
            GrownUpsSettings.SetOneSwitch(Runtime, true);
        }
        else
        {
            float next = GrownUpsSettings.ScanSeconds(prefs) + GrownUpsSettings.ScanStepTenths / 10f;
            if (next > GrownUpsSettings.MaxScanTenths / 10f + 0.01f) GrownUpsSettings.SetOneSwitch(Runtime, false);
            else GrownUpsSettings.SetScanSeconds(Runtime, next);
        }
        Click();
        ShowKeys();
    }

    // The one switch's steps in the family's language, made again only when the language changes.
    private readonly string[] switchTexts = new string[GrownUpsSettings.MaxScanTenths + 1];
    private int switchTextsVersion = -1;

    private string[] SwitchTexts()
    {
        var texts = Texts.Of(Runtime);
        if (switchTextsVersion == texts.Version) return switchTexts;
        switchTextsVersion = texts.Version;
        for (int i = GrownUpsSettings.MinScanTenths; i <= GrownUpsSettings.MaxScanTenths; i++)
            switchTexts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts[Texts.OneSwitchOnKey],
                (i / 10f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        return switchTexts;
    }

    private bool shownMuted;

    private void ShowKeys()
    {
        var prefs = Runtime.Preferences;
        shownMuted = GrownUpsSettings.Muted(prefs);
        var texts = Texts.Of(Runtime);
        if (soundValue != null) soundValue.text = texts[shownMuted ? Texts.SoundOffKey : Texts.SoundOnKey];
        if (oneSwitchValue != null)
            oneSwitchValue.text = GrownUpsSettings.OneSwitch(prefs)
                ? SwitchTexts()[Math.Clamp((int)MathF.Round(GrownUpsSettings.ScanSeconds(prefs) * 10), GrownUpsSettings.MinScanTenths, GrownUpsSettings.MaxScanTenths)]
                : texts[Texts.OneSwitchOffKey];
    }

    // ---- the consent ---------------------------------------------------------------------------------------

    /// <summary>A click on one of the consent answers; the answer itself is the consent panel's to store.</summary>
    public void ConsentPressed() => Click();

    // ---- locking the treats again ------------------------------------------------------------------------

    /// <summary>The reset button: nothing changes yet, the confirmation asks.</summary>
    public void ResetPressed()
    {
        Click();
        resetDone?.SetActive(false);
        resetConfirm!.SetActive(true);
    }

    /// <summary>Yes on the confirmation: every treat a video opened is locked again.</summary>
    public void ResetConfirmed()
    {
        Click();
        if (resetConfirm == null || !resetConfirm.ActiveSelf) return;
        int n = GrownUpsSettings.ResetUnlocks(Runtime, scratchKeys);
        Runtime.Log.Debug(n == 1 ? "Grown-ups: 1 unlock was reset" : $"Grown-ups: {n} unlocks were reset");
        resetConfirm.SetActive(false);
        resetDone?.SetActive(true);
    }

    /// <summary>No on the confirmation: nothing changes.</summary>
    public void ResetCancelled()
    {
        Click();
        resetConfirm?.SetActive(false);
    }

    // ---- deleting the album --------------------------------------------------------------------------------

    /// <summary>The album's bin: nothing goes yet, the confirmation asks.</summary>
    public void DeleteAlbumPressed()
    {
        Click();
        albumDone?.SetActive(false);
        albumConfirm!.SetActive(true);
    }

    /// <summary>Yes on the confirmation: every photo of the album goes, from the disk too.</summary>
    public void DeleteAlbumConfirmed()
    {
        Click();
        if (albumConfirm == null || !albumConfirm.ActiveSelf) return;
        int n = PhotoAlbum.DeleteAll();
        Runtime.Log.Debug(n == 1 ? "Grown-ups: 1 photo was deleted" : $"Grown-ups: {n} photos were deleted");
        albumConfirm.SetActive(false);
        albumDone?.SetActive(true);
    }

    /// <summary>No on the confirmation: the album stays as it is.</summary>
    public void DeleteAlbumCancelled()
    {
        Click();
        albumConfirm?.SetActive(false);
    }

    // ---- showing -------------------------------------------------------------------------------------------

    private void ShowAll()
    {
        var prefs = Runtime.Preferences;
        ShowVolume(musicBar, musicValue, GrownUpsSettings.MusicVolume(prefs));
        ShowVolume(effectsBar, effectsValue, GrownUpsSettings.EffectsVolume(prefs));
        bool ads = GrownUpsSettings.HouseAdsOn(prefs);
        if (adsSwitch != null) adsSwitch.sprite = ads ? adsOnSprite : adsOffSprite;
        var texts = Texts.Of(Runtime);
        if (adsValue != null) adsValue.text = texts[ads ? Texts.OnKey : Texts.OffKey];
        if (languageValue != null) languageValue.text = texts[Texts.LanguageNameKey(texts.Language)];
        int minutes = GrownUpsSettings.PlayTimeMinutes(prefs);
        if (playTimeValue != null) playTimeValue.text = minutes == 0 ? texts[Texts.OffKey] : MinutesText(minutes);
        ShowKeys();
        ShowConsent();
    }

    private static void ShowVolume(UIImage? bar, TextLabel? value, int percent)
    {
        if (bar != null) bar.fillAmount = percent / (float)GrownUpsSettings.MaxVolume;
        if (value != null) value.text = Percents[percent];
    }

    private void ShowConsent()
    {
        var prefs = Runtime.Preferences;
        bool answered = prefs.HasKey(ConcentAndPolicy.ConsentKey);
        int answer = prefs.GetInt(ConcentAndPolicy.ConsentKey);
        SetShown(consentYesMark, !answered || answer == 1);
        SetShown(consentNoMark, !answered || answer != 1);
        SetShown(consentNotYet, !answered);
        Invite(consentYesMark, !answered);
        Invite(consentNoMark, !answered);
    }

    /// <summary>
    /// A ring faint while no answer is stored, full once one is. The faint rings hold still: the corner
    /// is a grown-up's page, drawn once and kept while nothing on it changes.
    /// </summary>
    private static void Invite(SceneObject? ring, bool on)
    {
        if (ring?.GetComponent<UIImage>() is { } image) image.color = image.color.WithAlpha(on ? InvitingAlpha : 1f);
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void Click()
    {
        if (clickSound != null && SoundManager.instance is { } sound) sound.PlayEffect(clickSound);
    }

    private static readonly string[] Minutes = MakeMinutes();

    private static string MinutesText(int minutes)
    {
        for (int i = 0; i < GrownUpsSettings.PlayTimes.Count; i++) if (GrownUpsSettings.PlayTimes[i] == minutes) return Minutes[i];
        return "";
    }

    private static string[] MakeMinutes()
    {
        var m = new string[GrownUpsSettings.PlayTimes.Count];
        for (int i = 0; i < m.Length; i++) m[i] = GrownUpsSettings.PlayTimes[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + " min";
        return m;
    }

    private static string[] MakePercents()
    {
        var p = new string[GrownUpsSettings.MaxVolume + 1];
        for (int i = 0; i < p.Length; i++) p[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return p;
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(openButton, nameof(openButton));
        check.NotNull(panel, nameof(panel));
        check.NotNull(musicBar, nameof(musicBar));
        check.NotNull(effectsBar, nameof(effectsBar));
        check.NotNull(adsSwitch, nameof(adsSwitch));
        check.NotNull(resetConfirm, nameof(resetConfirm));
        check.NotNull(albumConfirm, nameof(albumConfirm));
        check.NotNull(clickSound, nameof(clickSound));
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] == null) { check.Fail($"{nameof(controls)}[{i}]: refers to nothing"); continue; }
            check.Expect(controls[i].GetComponent<UIButton>() != null, $"{nameof(controls)}[{i}] '{controls[i].Path}': expected a button");
        }
        if (openButton != null)
            check.Expect(controls.Contains(openButton), $"{nameof(controls)}: expected the open button '{openButton.Path}' among them, so it has a pressed look too");
    }
}
