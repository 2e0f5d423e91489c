using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The main menu: the delivery van drives in with its tyres spinning and honks twice, the title's gear
/// turns for ever, the mascot walks in and waves, and then the play button fades in and can be pressed,
/// about four seconds after the menu opened. The menu also keeps the one background music that plays
/// across every scene, and holds the privacy panel toggle and the link to our website.
/// </summary>
public sealed class MainMenuScript : Script, IWhatNow
{
    /// <summary>Where the van stops, and how long it takes to get there.</summary>
    public static readonly Vector3 VanStop = new(-2.54f, -1.97f, 0);
    public const float DriveSeconds = 2f;
    /// <summary>Where the mascot stops, and how long its walk takes.</summary>
    public static readonly Vector3 MascotStop = new(3.4f, -2.8f, 0);
    public const float WalkSeconds = 1.5f;
    public const float SecondHornAfter = 0.4f;
    public const string TyreTag = "tyre";

    /// <summary>The background-music object kept across scene loads, if any.</summary>
    public static SceneObject? bgMusic
    {
        get => BackgroundMusic.Current;
        set => BackgroundMusic.Current = value;
    }

    public SceneObject? vehicle;
    public SceneObject? titleGear;
    public float speed;
    public SceneObject? character;
    public SceneObject? playbutton;
    public SceneObject? bgMusicInstance;
    public SceneObject? privacyPolicy;
    public SceneObject? ppbutton;
    public SceneObject? exit;
    public string websiteLink = "";
    public AudioClip? vehicleSound;
    public AudioClip? hornSound;

    /// <summary>The privacy panel is shown.</summary>
    [RuntimeState] public bool opened;

    private PhysicsBody? gearBody;
    // The menu's other doors, found once: the album's and the grown-ups' corner's.
    private SceneObject? albumButton, grownUpsButton;
    private readonly List<SceneObject> tyres = new(4);
    private Action? arrived, walkedIn, playShown, secondHorn;
    // Under a popup or a card the menu behind holds still: the gear, the mascot's bounce and the buttons' pulse pause.
    private readonly WhatNow covering = new();
    private readonly List<Touchable> coveringAnswer = new(8);
    private readonly Animator?[] idleMotion = new Animator?[3];
    private bool stilled;

    public override void Start()
    {
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
        BackgroundMusic.Adopt(bgMusicInstance!);
        SoundManager.instance.PlayLoop(vehicleSound);

        gearBody = titleGear!.GetComponent<PhysicsBody>();
        gearBody!.angularVelocity = speed;
        gearBody.AddTorqueImpulse(360);

        tyres.Clear();
        vehicle!.FindChildrenWithTag(TyreTag, tyres, includeInactive: true);
        foreach (var tyre in tyres)
        {
            Runtime.Log.Debug("Here");
            tyre.GetComponent<PhysicsBody>()?.AddTorqueImpulse(10);
        }
        Runtime.Tweens.Move(vehicle, VanStop, DriveSeconds).OnComplete(arrived ??= Arrived);
        opened = false;
        albumButton = Runtime.Objects.FindFirst<AlbumDoor>(includeInactive: true)?.gameObject;
        grownUpsButton = Runtime.Objects.FindFirst<GrownUpsMenu>(includeInactive: true)?.openButton;
        idleMotion[0] = character!.GetComponent<Animator>();
        idleMotion[1] = playbutton!.GetComponent<Animator>();
        idleMotion[2] = albumButton?.GetComponent<Animator>();
        stilled = false;
        // Back at the menu (from the album, after a cake): the child has seen the van come in, so play
        // does not wait for it again; the van and the mascot come in behind it all the same.
        var flow = GameState.Current.Scenes;
        if (flow.menuEntranceSeen) ShowPlayNow();
        flow.menuEntranceSeen = true;
    }

    /// <summary>With the privacy panel up the menu answers as a popup over itself.</summary>
    public int WhatNowOrder => PrivacyShows ? PopupLayers.PrivacyCard : WhatNow.SceneOrder;

    private bool PrivacyShows => privacyPolicy is { IsLive: true, ActiveInHierarchy: true };

    /// <summary>
    /// The menu's buttons that take a press now: play once it has faded in, then the album, the grown-ups'
    /// gear, the privacy button and the exit; with the privacy panel up, only the panel's own buttons.
    /// While the van and the mascot come in nothing is offered, so the hand's first showing is on play
    /// (the album button works all the same).
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (PrivacyShows)
        {
            Taps.AddUnder(now, privacyPolicy);
            return;
        }
        if (!playReady) return;
        Taps.Add(now, playbutton);
        Taps.Add(now, albumButton);
        Taps.Add(now, grownUpsButton);
        Taps.Add(now, ppbutton);
        Taps.Add(now, exit);
    }

    public override void Update()
    {
        // Covered by a popup or a card, the menu holds still (nothing behind the card needs drawing again); uncovered, it goes on.
        bool covered = Runtime.TopLayer.IsShowing || covering.Collect(Runtime, coveringAnswer) > WhatNow.SceneOrder;
        if (covered != stilled)
        {
            stilled = covered;
            foreach (var anim in idleMotion) if (anim != null) anim.speed = covered ? 0 : 1;
        }
        // Per frame: the gear is held at its speed whatever the physics did to it.
        if (gearBody != null) gearBody.angularVelocity = covered ? 0 : speed;
    }

    private void Arrived()
    {
        foreach (var tyre in tyres)
        {
            Runtime.Log.Debug("Here Once More");
            if (tyre.GetComponent<PhysicsBody>() is { } body) body.angularVelocity = 0;
        }
        var sound = SoundManager.instance;
        sound.StopLoop();
        sound.PlayEffect(hornSound);
        After(SecondHornAfter, secondHorn ??= SecondHorn);
        Runtime.Tweens.Move(character!, MascotStop, WalkSeconds).OnComplete(walkedIn ??= WalkedIn);
    }

    private void SecondHorn() => SoundManager.instance.PlayEffect(hornSound);

    private void WalkedIn()
    {
        if (character!.GetComponent<Animator>() is { } anim) anim.enabled = true;
        if (playReady) return;
        Runtime.Tweens.Alpha(playbutton!, 1f, GameManager.gameSpeed).OnComplete(playShown ??= PlayShown);
    }

    private void PlayShown()
    {
        if (playReady) return;
        playReady = true;
        if (playbutton!.GetComponent<Animator>() is { } anim) anim.enabled = true;
        playbutton.RequireComponent<UIButton>().interactable = true;
        // Play has just come: the hand shows it at once.
        IdleHint.Of(Runtime)?.ShowSoon();
    }

    // Play has shown and taken presses once: neither the entrance nor the notice shows it again, so a
    // press that locked it stays locked.
    private bool playReady;

    /// <summary>
    /// Play shows at once and takes a press, the van and the mascot going on with their entrance behind it:
    /// the grown-ups' notice has just closed, and the child should not wait for the walk to end.
    /// </summary>
    public void ShowPlayNow()
    {
        if (playReady || playbutton == null) return;
        Runtime.Tweens.CancelAll(playbutton);
        if (playbutton.GetComponent<UIImage>() is { } image) image.color = image.color.WithAlpha(1f);
        PlayShown();
    }

    /// <summary>The play button: it squashes back, stops pulsing and takes no second press; its own scene switch leads on.</summary>
    public void OnPressed()
    {
        playReady = true;
        playbutton!.localScale = Vector3.One;
        if (playbutton.GetComponent<Animator>() is { } anim) anim.enabled = false;
        playbutton.RequireComponent<UIButton>().interactable = false;
    }

    /// <summary>The privacy button, and the panel's close: shows or hides the panel, and the menu's buttons the other way.</summary>
    public void OnClickPP()
    {
        opened = !opened;
        privacyPolicy!.SetActive(opened);
        ppbutton!.SetActive(!opened);
        playbutton!.SetActive(!opened);
        exit!.SetActive(!opened);
    }

    /// <summary>Our website, for the grown-ups: through the gate.</summary>
    public void WebsiteButtonPressed() => Core.Gate.WebPages.Open(websiteLink, MobAdsNetwork.HasInstance ? MobAdsNetwork.instance.StorePage : "");

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(vehicle, nameof(vehicle));
        check.NotNull(character, nameof(character));
        check.NotNull(bgMusicInstance, nameof(bgMusicInstance));
        check.NotNull(privacyPolicy, nameof(privacyPolicy));
        check.NotNull(ppbutton, nameof(ppbutton));
        check.NotNull(exit, nameof(exit));
        check.NotNull(vehicleSound, nameof(vehicleSound));
        check.NotNull(hornSound, nameof(hornSound));
        check.Expect(titleGear?.GetComponent<PhysicsBody>() != null, $"{nameof(titleGear)}: expected an object with a physics body");
        if (playbutton != null)
        {
            check.Expect(playbutton.GetComponent<UIButton>() != null && playbutton.GetComponent<UIImage>() != null,
                $"{nameof(playbutton)} '{playbutton.Path}': expected an image and a button");
            check.Expect(playbutton.GetComponent<GoToNextSceneScript>() != null,
                $"{nameof(playbutton)} '{playbutton.Path}': expected a scene switch (GoToNextSceneScript); the press locks the button and would lead nowhere");
        }
        else check.NotNull(playbutton, nameof(playbutton));
        if (vehicle != null)
        {
            var found = new List<SceneObject>();
            vehicle.FindChildrenWithTag(TyreTag, found, includeInactive: true);
            check.Expect(found.Count > 0, $"{nameof(vehicle)} '{vehicle.Path}': expected children tagged \"{TyreTag}\"");
            foreach (var t in found)
                check.Expect(t.GetComponent<PhysicsBody>() is { bodyType: BodyType.Dynamic },
                    $"'{t.Path}': a tyre needs a dynamic physics body, or the kick would not turn it");
        }
        check.Expect(Uri.TryCreate(websiteLink, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps,
            $"{nameof(websiteLink)}: expected an absolute https address, found \"{websiteLink}\"");
    }
}
