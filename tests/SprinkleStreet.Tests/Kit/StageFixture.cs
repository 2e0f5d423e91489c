using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>
/// A stage on a headless host, with the gestures a child plays it with and the sounds it made. A
/// shipped stage is opened by its scene number; a scene built in code hands over its own host.
/// </summary>
public class StageFixture<TStage> where TStage : StageScript
{
    public HeadlessHost Host { get; }
    public TStage Stage { get; }
    public Runtime Runtime => Host.Runtime;
    public RecordingAudio Audio => Host.Audio!;

    /// <summary>Opens a shipped stage scene with a mold chosen before its first frame; <paramref name="beforeFirstFrame"/> may rearrange it.</summary>
    public StageFixture(int sceneNumber, int mold = 0, Action<Runtime>? beforeFirstFrame = null)
        : this(OpenShipped(sceneNumber, mold, beforeFirstFrame))
    {
    }

    /// <summary>A stage already loaded on a host (a scene built in code).</summary>
    public StageFixture(HeadlessHost host)
    {
        Host = host;
        Stage = host.Runtime.Objects.FindFirst<TStage>() ?? throw new InvalidOperationException($"no {typeof(TStage).Name} in the scene");
    }

    private static HeadlessHost OpenShipped(int sceneNumber, int mold, Action<Runtime>? beforeFirstFrame)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, sceneNumber);
        GameManager.moldSelected = mold;
        beforeFirstFrame?.Invoke(host.Runtime);
        host.Step();
        return host;
    }

    // ---- the pointer -----------------------------------------------------------------------------------

    /// <summary>The centre of the object's collider, at depth zero.</summary>
    public static Vector3 Centre(SceneObject obj) =>
        new(obj.GetComponent<BoxCollider>()?.bounds.center ?? throw new InvalidOperationException($"'{obj.Path}' has no collider to aim at"), 0);

    /// <summary>A press on the object's collider, released the next frame.</summary>
    public void Click(SceneObject obj) => Host.ClickWorld(Centre(obj));

    public void PressAt(Vector3 world) { Host.PressAt(world); Host.Step(); }
    public void MoveTo(Vector3 world) { Host.MoveTo(world); Host.Step(); }
    public void ReleaseAt(Vector3 world) { Host.ReleaseAt(world); Host.Step(); }

    /// <summary>
    /// Presses on the item, checks it was picked up, and carries it in small steps towards the target
    /// until the stage drops it there; then lets go. <paramref name="whileHeld"/> runs just after the pick-up.
    /// </summary>
    public void Carry(SceneObject item, SceneObject target, Action? whileHeld = null, int steps = 30)
    {
        var from = Centre(item);
        var to = Centre(target);
        PressAt(from);
        Assert.True(ReferenceEquals(item, Stage.selectedItem), $"pressing '{item.Path}' did not pick it up (held: {Stage.selectedItem?.Path ?? "nothing"})");
        whileHeld?.Invoke();
        for (int i = 1; i <= steps && Stage.selectedItem != null; i++) MoveTo(Vector3.Lerp(from, to, i / (float)steps));
        Assert.True(Stage.selectedItem == null, $"'{item.Path}' carried onto '{target.Path}' was never dropped there");
        ReleaseAt(to);
    }

    /// <summary>Presses on the item, checks it was picked up, carries it part of the way to a point and lets go there.</summary>
    public void CarryAndLetGo(SceneObject item, Vector3 at, int steps = 10)
    {
        var from = Centre(item);
        PressAt(from);
        Assert.True(ReferenceEquals(item, Stage.selectedItem), $"pressing '{item.Path}' did not pick it up");
        for (int i = 1; i <= steps; i++) MoveTo(Vector3.Lerp(from, at, i / (float)steps));
        ReleaseAt(at);
    }

    // ---- what can be touched now --------------------------------------------------------------------

    private readonly WhatNow whatNow = new();
    private readonly List<Touchable> now = new();

    /// <summary>What the scene answers can be touched now.</summary>
    public IReadOnlyList<Touchable> Now()
    {
        whatNow.Collect(Runtime, now);
        return now;
    }

    /// <summary>An answer to "what now?" in words: "—" when nothing can be touched, else its things in order.</summary>
    public static string Describe(IReadOnlyList<Touchable> answer) =>
        answer.Count == 0 ? Nothing : string.Join(", ", answer.Select(Describe));

    /// <summary>"spoon by tip -> Jar" for a carry, "hold machine in (area)" for a hold, the thing's name for a tap.</summary>
    public static string Describe(Touchable t) => t.Kind switch
    {
        TouchKind.Hold => $"hold {t.Thing.name} in {t.Area}",
        TouchKind.Drag => t.Thing.name + (t.Part is { } part ? $" by {part.name}" : "") + $" -> {t.Target?.name ?? "nowhere"}",
        _ => t.Thing.name,
    };

    /// <summary>What <see cref="Describe(IReadOnlyList{Touchable})"/> says when nothing can be touched.</summary>
    public const string Nothing = "—";

    /// <summary>
    /// The demo player plays while the stage's scene is up, until <paramref name="done"/>; each change of
    /// the answer to "what now?" is noted once, in words, from the first frame on.
    /// </summary>
    public List<string> PlayNotingWhatNow(Func<bool> done, float seconds)
    {
        var scene = Host.Scene();
        var noted = new List<string>();
        var player = Host.Autoplay();
        var play = Host.BeforeFrame;
        Host.BeforeFrame = h =>
        {
            if (h.Scene() != scene) return;
            var words = Describe(Now());
            if (noted.Count == 0 || noted[^1] != words) noted.Add(words);
            play?.Invoke(h);
        };
        Assert.True(Host.RunUntil(() => done() || player.IsStuck, seconds), $"the demo player did not get there: {player.CurrentStep}\n{string.Join("\n", noted)}");
        Assert.False(player.IsStuck, player.StuckReport);
        Host.BeforeFrame = play;
        return noted;
    }

    // ---- the sounds --------------------------------------------------------------------------------------

    /// <summary>The clips played once, in order.</summary>
    public IReadOnlyList<string?> OneShots
    {
        get
        {
            var played = new List<string?>();
            foreach (var e in Audio.Events) if (e.kind == SoundEventKind.OneShot) played.Add(e.clip);
            return played;
        }
    }

    /// <summary>How many times the clip was played once.</summary>
    public int OneShotsOf(AudioClip? clip) => clip == null ? 0 : Audio.Events.Count(e => e.kind == SoundEventKind.OneShot && e.clip == clip.id);

    /// <summary>How many of the sound service's cheers were played.</summary>
    public int Cheers => Audio.Events.Count(e => e.kind == SoundEventKind.OneShot && IsCheer(e.clip));

    /// <summary>Whether the clip is one of the sound service's cheers.</summary>
    public static bool IsCheer(string? clip) => clip != null && SoundManager.instance.arrayOfCheerUps.Any(c => c.id == clip);

    /// <summary>The clip of the sound service's loop now, if it loops one.</summary>
    public string? Loop => Audio.LoopingClip(SoundManager.instance.loopSource!);
}
