using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The back key (Escape) asks whether to leave the game: a door picture with a tick and a cross over a
/// dimmed screen. Yes ends the game (every answer the game stores is already on disk); no closes the
/// popup and gives back the buttons it hid. The game behind keeps running.
/// </summary>
public sealed class ExitPopUp : Script, IWhatNow
{
    public SceneObject? ExitPopBg;
    public SceneObject? blackTexture;
    public List<SceneObject> arrayOfButtonsToHide = new();
    public SoundSource? buttonAudioSource;
    public AudioClip? buttonClickSound;

    // Only the buttons the popup itself hid come back: one that was already hidden (a stage's next
    // button before its time) stays hidden.
    private readonly List<SceneObject> hidden = new(8);

    public int WhatNowOrder => PopupLayers.Exit;

    /// <summary>Yes and no while the popup shows.</summary>
    public void AnswerWhatNow(List<Touchable> now) => Taps.AddUnder(now, ExitPopBg);

    /// <summary>The back key while the popup shows is its no.</summary>
    public bool Back()
    {
        if (ExitPopBg == null || !ExitPopBg.ActiveSelf) return false;
        NoButton();
        return true;
    }

    public override void Start()
    {
        ExitPopBg!.SetActive(false);
        blackTexture!.SetActive(false);
    }

    public override void Update()
    {
        if (Runtime.Input.backHeld) ShowPopUp();
    }

    /// <summary>The back key, or the screen's own exit button: opens the popup unless it is open.</summary>
    public void ShowPopUp()
    {
        if (ExitPopBg!.ActiveSelf) return;
        Runtime.Log.Debug("Exit Button Pressed");
        Popups.Opened(Runtime, Popups.Exit);
        ExitPopBg.SetActive(true);
        blackTexture!.SetActive(true);
        hidden.Clear();
        for (int i = 0; i < arrayOfButtonsToHide.Count; i++)
        {
            var b = arrayOfButtonsToHide[i];
            if (!b.ActiveSelf) continue;
            b.SetActive(false);
            hidden.Add(b);
        }
    }

    public void YesButton()
    {
        Click();
        Runtime.Os.Quit();
    }

    public void NoButton()
    {
        Click();
        ExitPopBg!.SetActive(false);
        blackTexture!.SetActive(false);
        for (int i = 0; i < hidden.Count; i++) hidden[i].SetActive(true);
        hidden.Clear();
    }

    private void Click()
    {
        if (buttonClickSound != null) buttonAudioSource?.PlayOneShot(buttonClickSound);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(ExitPopBg, nameof(ExitPopBg));
        check.NotNull(blackTexture, nameof(blackTexture));
        check.NotNull(buttonAudioSource, nameof(buttonAudioSource));
        check.NotNull(buttonClickSound, nameof(buttonClickSound));
    }
}
