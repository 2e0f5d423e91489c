using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// On a big picture button: a press squashes it and clicks, the screen covers and the photo album opens
/// (or, from the album, the main menu). The album is no stop on the line of scenes, so it is loaded by
/// name without the loading screen; a second press is turned down.
/// </summary>
public sealed class AlbumDoor : Script
{
    public const float PressScale = 0.85f;
    public const float PressSeconds = 0.12f;

    /// <summary>Where the door leads: <see cref="AlbumScript.SceneName"/>, or the main menu's name.</summary>
    public string sceneName = AlbumScript.SceneName;
    public AudioClip? clickSound;

    [RuntimeState] public bool opening;
    private Action settle = null!, lockOut = null!;
    private Vector3 rest = Vector3.One;
    /// <summary>The screen's other ways out (its scene switches): one choice is made, whichever comes first.</summary>
    private readonly List<GoToNextSceneScript> otherDoors = new(4);
    private readonly PressedLook pressedLook = new();

    public override void Awake()
    {
        settle = Settle;
        lockOut = LockOut;
    }

    public override void Start()
    {
        rest = gameObject.localScale;
        gameObject.RequireComponent<UIButton>().AddListener(Open);
        pressedLook.Track(gameObject);
        otherDoors.Clear();
        Runtime.Objects.FindAll(otherDoors);
        for (int i = 0; i < otherDoors.Count; i++)
            otherDoors[i].gameObject.GetComponent<UIButton>()?.AddListener(lockOut);
    }

    public override void Update()
    {
        if (!opening) pressedLook.Update();
    }

    /// <summary>Another way out was taken: this button takes no press any more.</summary>
    private void LockOut()
    {
        opening = true;
        gameObject.RequireComponent<UIButton>().interactable = false;
    }

    /// <summary>The press: squash, click, then cover the screen and go.</summary>
    public void Open()
    {
        // While a popup stops the game (the rate popup, the privacy notice) the album waits.
        if (opening || Runtime.Clock.timeScale == 0f) return;
        opening = true;
        for (int i = 0; i < otherDoors.Count; i++)
            if (otherDoors[i].gameObject.IsLive && otherDoors[i].gameObject.GetComponent<UIButton>() is { } other) other.interactable = false;
        SoundManager.instance.PlayEffect(clickSound);
        Runtime.Tweens.Scale(gameObject, rest * PressScale, PressSeconds).SetRealtime().OnComplete(settle);
        StartSequence(Leave());
    }

    // As every scene switch does: a moment to see the press, then the screen covers on real time.
    private IEnumerator<Wait> Leave()
    {
        yield return Wait.Realtime(0.3f);
        if (ScreenFader.instance is { } fader)
        {
            fader.sceneLoaded(1);
            yield return Wait.Realtime(fader.FadingSpeed);
        }
        Go();
    }

    private void Settle() => Runtime.Tweens.Scale(gameObject, rest, PressSeconds).SetRealtime();

    private void Go() => SceneSwitch.Go(SceneTarget.Named(sceneName));

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(gameObject.GetComponent<UIButton>() != null, "expected a UIButton on the same object to listen to");
        check.Expect(sceneName == AlbumScript.SceneName || SceneCatalog.NumberOf(sceneName) == SceneCatalog.Find(AlbumScript.SceneName)?.Next,
            $"{nameof(sceneName)}: expected \"{AlbumScript.SceneName}\" or the main menu, found \"{sceneName}\"");
        check.NotNull(clickSound, nameof(clickSound));
    }
}
