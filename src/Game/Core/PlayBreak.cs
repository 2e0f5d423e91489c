using System.Numerics;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The grown-ups' play-time limit. Once the time set in their corner has been played (real time since
/// the game started, or since the limit was set or the last break ended), the stage being played
/// finishes as usual; then, instead of the next scene, the sleepy van shows on the top layer with a
/// soft tune. Only the grown-ups' gate leads on: a pass goes to the scene that was next and the limit
/// counts again from then. With no limit (the default) nothing of this ever shows.
/// </summary>
public sealed class PlayBreak
{
    public const string TuneClip = "shared/sleepy_tune";
    public const string VanSprite = "break/sleepy_van";
    public const string NightSprite = "break/night";

    private double countingFrom;
    private SceneTarget? next;
    private SceneObject? root;
    private UIButton? grownUps;
    private SceneObject? van;
    private AudioClip? tune;
    private Action? passed;

    public static PlayBreak Of(Runtime runtime) => runtime.State<PlayBreak>();

    /// <summary>The van shows, waiting for a grown-up.</summary>
    public bool IsShowing => root is { IsLive: true, ActiveSelf: true };

    /// <summary>The scene the break stands in front of, or null.</summary>
    public SceneTarget? Next => IsShowing ? next : null;

    /// <summary>The sleeping van's picture, which breathes while it shows.</summary>
    internal SceneObject? Van => van;

    /// <summary>The button that asks the gate (for tests and the demo player).</summary>
    public UIButton? GrownUpsButton => grownUps;

    /// <summary>Looks the tune up once, when the game opens, so no file is read when the break comes.</summary>
    public void Prepare(Runtime runtime)
    {
        tune = runtime.Content.GetClip(TuneClip);
        countingFrom = runtime.Clock.unscaledTime;
    }

    /// <summary>The limit counts from now (it was changed, or a break just ended).</summary>
    public void Restart(Runtime runtime) => countingFrom = runtime.Clock.unscaledTime;

    /// <summary>Seconds played since the limit began counting.</summary>
    public double Played(Runtime runtime) => runtime.Clock.unscaledTime - countingFrom;

    /// <summary>Whether the limit has run out.</summary>
    public bool IsDue(Runtime runtime)
    {
        int minutes = GrownUpsSettings.PlayTimeMinutes(runtime.Preferences);
        return minutes > 0 && Played(runtime) >= minutes * 60.0;
    }

    /// <summary>
    /// Called as the game leaves a scene for <paramref name="target"/>: when the limit has run out the
    /// break takes the switch's place (true) and the target waits for the grown-ups.
    /// </summary>
    public static bool TakesSwitch(Runtime runtime, SceneTarget target)
    {
        var b = Of(runtime);
        if (b.IsShowing) { b.next = target; return true; }
        if (!b.IsDue(runtime)) return false;
        b.next = target;
        b.Show(runtime);
        return true;
    }

    private void Show(Runtime runtime)
    {
        Build(runtime);
        root!.SetActive(true);
        Popups.Opened(runtime, Popups.Break);
        runtime.Log.Debug($"Play time is up after {Played(runtime) / 60:0} minutes: a break before {next}.");
        if (SoundManager.instance is { } sound)
        {
            sound.StopLoop();
            if (tune != null) sound.PlayLoop(tune);
        }
    }

    private void AskGrownUps()
    {
        if (!IsShowing) return;
        ParentalGate.Ask(passed ??= Passed);
    }

    private void Passed()
    {
        var runtime = Runtime.Current;
        root?.SetActive(false);
        SoundManager.instance?.StopLoop();
        Restart(runtime);
        runtime.Log.Debug("The grown-ups ended the break.");
        if (next is { } target)
        {
            next = null;
            SceneSwitch.Go(target);
        }
    }

    private void Build(Runtime runtime)
    {
        if (root is { IsLive: true }) return;
        root = new SceneObject("PlayBreak");
        root.SetActive(false);
        var night = new SceneObject("Night");
        night.SetParent(root);
        night.AddComponent(new UIImage { sprite = NightSprite, size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), catchesTouches = true });
        van = new SceneObject("SleepyVan") { localPosition = new Vector3(0, -60, 0) };
        van.SetParent(root);
        van.AddComponent(new UIImage { sprite = VanSprite, size = new Vector2(780, 570) });
        var button = new SceneObject("GrownUps") { localPosition = new Vector3(700, -370, 0) };
        button.SetParent(root);
        button.AddComponent(new UIImage { sprite = "ads/grownups", size = new Vector2(130, 130) });
        grownUps = button.AddComponent<UIButton>();
        grownUps.AddListener(AskGrownUps);
        root.AddComponent<BreakCard>().owner = this;
        runtime.TopLayer.Add(root);
    }
}

/// <summary>The van breathes slowly while it sleeps; the grown-ups' button is what can be touched.</summary>
internal sealed class BreakCard : Script, IWhatNow
{
    internal PlayBreak? owner;

    public int WhatNowOrder => WhatNow.TopLayerOrder;

    public void AnswerWhatNow(List<Touchable> now)
    {
        if (owner?.GrownUpsButton is { } b && owner.IsShowing && !ParentalGate.Of(Runtime).IsAsking) Taps.Add(now, b.gameObject);
    }

    public override void Update()
    {
        if (owner?.Van is not { } v) return;
        float breath = 1f + 0.025f * MathF.Sin((float)time.unscaledTime * 1.6f);
        v.localScale = new Vector3(1f, breath, 1f);
    }
}
