using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>Marks a scene's play for the demo player: <c>[PlaysScene("6. Cake Baking Scene")]</c>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class PlaysSceneAttribute : Attribute
{
    public PlaysSceneAttribute(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
}

/// <summary>How the demo player plays one scene: it names the step it is at and picks its next gesture.</summary>
public interface IScenePlay
{
    /// <summary>The step of the scene as the player sees it now ("drag the bowl to the machine").</summary>
    string Step(PlayContext ctx);
    /// <summary>The next gesture, or none to wait and look again next frame.</summary>
    Gesture? Next(PlayContext ctx);
}

/// <summary>What a scene's play can see and aim at. It reads the scene; it never changes it.</summary>
public sealed class PlayContext
{
    /// <summary>A context over a runtime; the demo player makes one, a test may make its own.</summary>
    public PlayContext(Runtime runtime, Random random) { Runtime = runtime; Random = random; }

    public Runtime Runtime { get; }
    public Random Random { get; }

    /// <summary>
    /// What can be touched now, as the scene answers it (see <see cref="WhatNow"/>): filled by the
    /// demo player before it asks a play, and the only thing a play reads of a stage besides its public
    /// fields that the scene wires.
    /// </summary>
    public List<Touchable> Now { get; } = new();

    private readonly WhatNow whatNow = new();

    /// <summary>
    /// Where <see cref="Now"/> comes from: <see cref="WhatNow.SceneOrder"/> for the scene itself, higher
    /// for a popup over it (<see cref="WhatNow.PopupOrder"/> and up) or the top layer's cards.
    /// </summary>
    public int NowOrder { get; private set; } = int.MinValue;

    /// <summary>What can be touched now comes from a popup or a card over the scene, not the scene itself.</summary>
    public bool NowFromAPopup => Now.Count > 0 && NowOrder > WhatNow.SceneOrder;

    /// <summary>Asks the scene afresh what can be touched now, into <see cref="Now"/>.</summary>
    public void LookAgain() => NowOrder = whatNow.Collect(Runtime, Now);

    public SceneObject? Find(string name) => Runtime.Find(name);

    public T? FindScript<T>() where T : class => Runtime.Objects.FindFirst<T>();

    /// <summary>A screen point on an object, a little off its centre as a child's finger lands.</summary>
    public Vector2 Aim(SceneObject obj, float jitter = 0.15f)
    {
        Vector2 centre;
        Vector2 half;
        if (IsUi(obj))
        {
            var button = obj.GetComponent<UIButton>();
            half = (button?.HitSize ?? obj.GetComponent<UIImage>()?.size ?? new Vector2(40)) * 0.5f;
            var c = new Vector2(obj.position.X, obj.position.Y) + Offset(half, jitter);
            return Canvas.CanvasToScreen(Runtime.Screen, c);
        }
        var col = obj.GetComponent<BoxCollider>();
        if (col != null) { var b = col.bounds; centre = b.center; half = b.size * 0.5f; }
        else { centre = new Vector2(obj.position.X, obj.position.Y); half = Vector2.Zero; }
        return AimWorld(new Vector3(centre + Offset(half, jitter), 0));
    }

    /// <summary>The screen point at the very centre of an object's collider (a spoon's tip, a knife's blade).</summary>
    public Vector2 AimAtCollider(SceneObject part) => AimWorld(new Vector3(ColliderCentre(part), 0));

    /// <summary>
    /// Where the finger must end a carry of <paramref name="item"/> so that the collider of
    /// <paramref name="part"/> (the item itself or a child of it, such as a spoon's tip) comes to rest on
    /// the centre of <paramref name="target"/>'s collider. It follows the stages' carrying rule: once
    /// picked up the item stands at scale 1 with its position on the finger, so the part's offset from
    /// the item is measured as it will be then.
    /// </summary>
    public Vector2 CarryEnd(SceneObject item, SceneObject part, SceneObject target)
    {
        var offset = ColliderCentre(part) - new Vector2(item.position.X, item.position.Y);
        var scale = item.localScale;
        if (MathF.Abs(scale.X) > 1e-4f && MathF.Abs(scale.Y) > 1e-4f && (scale.X != 1 || scale.Y != 1))
        {
            // Undo the resting scale in the item's own axes, as the pick-up does.
            float r = item.rotation * MathF.PI / 180f;
            var local = Vector2.Transform(offset, Matrix3x2.CreateRotation(-r));
            offset = Vector2.Transform(new Vector2(local.X / scale.X, local.Y / scale.Y), Matrix3x2.CreateRotation(r));
        }
        return AimWorld(new Vector3(ColliderCentre(target) - offset, 0));
    }

    /// <summary>
    /// A whole carry: the finger goes down on <paramref name="part"/>'s collider (a spoon by its tip) and
    /// carries <paramref name="item"/> until that collider reaches <paramref name="target"/>'s.
    /// </summary>
    public Gesture CarryBy(string what, SceneObject item, SceneObject part, SceneObject target, int frames = 36) =>
        Gesture.Carry(what, AimAtCollider(part), CarryEnd(item, part, target), frames);

    /// <summary>
    /// A stir of <paramref name="frames"/> sixtieths of a second: the finger goes down on
    /// <paramref name="tool"/> and strokes over <paramref name="area"/> (world units), out to its edges.
    /// </summary>
    public Gesture Stir(string what, SceneObject tool, Bounds2 area, int frames, StirStroke stroke = StirStroke.Circles, int strokeFrames = 40)
    {
        var centre = AimWorld(new Vector3(area.center, 0));
        var corner = AimWorld(new Vector3(area.max, 0));
        return Gesture.Stir(what, Aim(tool), centre, Vector2.Abs(corner - centre), frames, stroke, strokeFrames);
    }

    private static Vector2 ColliderCentre(SceneObject obj) =>
        (obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"'{obj.Path}' has no collider to aim at.")).bounds.center;

    public Vector2 AimWorld(Vector3 world) =>
        (Runtime.MainCamera ?? throw new InvalidOperationException("no camera to aim through")).WorldToScreenPoint(world);

    private Vector2 Offset(Vector2 half, float jitter) =>
        new((Random.NextSingle() * 2 - 1) * half.X * jitter, (Random.NextSingle() * 2 - 1) * half.Y * jitter);

    private static bool IsUi(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>A child's pause before acting: a third to two thirds of a second.</summary>
    public int ThinkFrames(float frameTime) => (int)((0.35f + Random.NextSingle() * 0.35f) / frameTime);
}

/// <summary>
/// Plays the game as a child would, with the pointer and the on-screen controls only, or (see
/// <see cref="AutoplayInput"/>) with the keys alone or one switch alone, the same plays' gestures made
/// through the focus: each frame it feeds the gesture in progress or asks the scene's play for the next one. It notices when the game
/// makes no progress (no new scene and no new step) for a minute of the runtime's unscaled clock
/// (a popup that freezes game time still counts) and stops with the scene and the step it was stuck at.
/// Each new step is written to the log once as a debug line, "autoplay: scene: step" (on the console
/// with --verbose).
/// </summary>
public sealed class DemoPlayer
{
    public const float StuckAfterSeconds = 60f;

    /// <summary>Starts each debug line the player writes when its step changes: "autoplay: scene: step".</summary>
    public const string LogPrefix = "autoplay: ";

    /// <summary>Starts the line naming the mold and cake type a stage is played with: "demo player: mold 1, cake 2 in …".</summary>
    public const string ChoicesPrefix = "demo player: ";

    private int choicesLoggedAt = -1;

    // Every play marked with the scene it plays, named in code by the build (GameScripts); only read.
    private static readonly Dictionary<string, Func<IScenePlay>> plays = GameScripts.Plays();

    private readonly Runtime runtime;
    private readonly PlayContext ctx;
    private readonly float frameTime;
    private IScenePlay? play;
    private string playScene = "";
    private int playLoad = -1;
    private readonly GesturePlayer gestures = new();
    private int progressLoad = -1;
    private string progressStep = "";
    private double lastProgressAt;

    public DemoPlayer(Runtime runtime, int seed = 1, float frameTime = 1f / 60f, AutoplayInput input = AutoplayInput.Pointer)
    {
        this.runtime = runtime;
        this.frameTime = frameTime;
        ctx = new PlayContext(runtime, new Random(seed));
        Input = input;
        if (input != AutoplayInput.Pointer) keys = new KeyGesturePlayer(runtime, input);
    }

    /// <summary>How the player touches the game: the pointer (as a finger), the keys, or one switch.</summary>
    public AutoplayInput Input { get; }

    // With the keys or the switch, the plays' gestures are made with the focus instead of the pointer.
    private readonly KeyGesturePlayer? keys;

    /// <summary>Gestures the keys or the switch could not make (their press found nothing that can be touched).</summary>
    public int UnmatchedGestures => keys?.Unmatched ?? 0;

    /// <summary>Set when the player gave up: the scene and step it was stuck at.</summary>
    public string? StuckReport { get; private set; }
    public bool IsStuck => StuckReport != null;
    public string CurrentStep { get; private set; } = "";
    /// <summary>The latest steps, "scene: step", oldest first: the last <see cref="HistoryKept"/> of them.</summary>
    public IReadOnlyList<string> History => history;

    /// <summary>Steps the history keeps: a stage's worth many times over, and still small after hours of play.</summary>
    public const int HistoryKept = 2000;

    private readonly List<string> history = new(64);

    /// <summary>Called before each frame's tick.</summary>
    public void BeforeFrame()
    {
        if (IsStuck) return;
        if (playLoad != runtime.SceneLoadCount)
        {
            playLoad = runtime.SceneLoadCount;
            playScene = runtime.ActiveSceneName;
            play = MakePlay(playScene);
            gestures.Stop();
            keys?.Stop();
            // The stages carry the child's choices: the log says which, once per scene.
            if (SceneCatalog.Find(playScene) is { Kind: SceneKind.Stage } && playLoad != choicesLoggedAt)
            {
                choicesLoggedAt = playLoad;
                runtime.Log.Debug($"{ChoicesPrefix}mold {GameManager.moldSelected}, cake {GameManager.cakeSelected} in \"{playScene}\"");
            }
        }

        ctx.LookAgain();
        // Whatever shows on the top layer (an ad, the grown-ups' gate) is answered before the scene.
        IScenePlay current = runtime.TopLayer.IsShowing ? TopLayer : play!;
        string step = current.Step(ctx);
        CurrentStep = step;
        double now = runtime.Clock.unscaledTime;
        // Progress is a new scene load or a new step; the plays hand out steps made once, so comparing
        // them costs nothing on the frames where nothing changed, and the line is built only on a change.
        if (progressLoad != playLoad || !string.Equals(step, progressStep, StringComparison.Ordinal))
        {
            progressLoad = playLoad;
            progressStep = step;
            lastProgressAt = now;
            string line = playScene + ": " + step;
            if (history.Count >= HistoryKept) history.RemoveAt(0);
            history.Add(line);
            runtime.Log.Debug(LogPrefix + line);
        }
        else if (now - lastProgressAt >= StuckAfterSeconds)
        {
            StuckReport = $"The demo player made no progress for {StuckAfterSeconds:0} s in scene \"{playScene}\" at step \"{step}\".";
            runtime.Log.Warning(StuckReport);
            return;
        }

        if (keys != null)
        {
            if (keys.Current == null)
            {
                var next = current.Next(ctx);
                if (next == null) return;
                keys.Play(next, ctx);
            }
            keys.Feed();
            return;
        }
        if (gestures.Current == null)
        {
            var next = current.Next(ctx);
            if (next == null) return;
            gestures.Play(next);
        }
        gestures.Feed(runtime);
    }

    /// <summary>
    /// Another finger took over for a while (the soak's random finger): the gesture in progress is
    /// dropped, the scene's play starts afresh (what it remembered of its own finger no longer holds)
    /// and the minute without progress starts over.
    /// </summary>
    public void Interrupt()
    {
        gestures.Stop();
        keys?.Stop();
        playLoad = -1;
        lastProgressAt = runtime.Clock.unscaledTime;
    }

    /// <summary>The play for the top layer, kept for the whole run: <see cref="TopLayerPlay.Choice"/> says how videos are met.</summary>
    public Plays.TopLayerPlay TopLayer { get; } = new();

    private static IScenePlay MakePlay(string sceneName) =>
        plays.TryGetValue(sceneName, out var make) ? make() : new NextButtonPlay();

    public int ThinkFrames() => ctx.ThinkFrames(frameTime);
}

/// <summary>
/// The play of a screen that only leads on: wait for the next button to be one of the things that can
/// be touched now, look at it a moment, press it once, then wait for the switch. The loading screen is
/// only watched.
/// </summary>
public sealed class NextButtonPlay : IScenePlay
{
    /// <summary>Seconds the button may still stand after a tap before the child taps it again.</summary>
    private const float TapAgainAfter = 3f;
    /// <summary>Taps in all: a button that never leads on is then reported stuck, not tapped for ever.</summary>
    private const int MostTaps = 3;

    private bool pressed;
    private bool looked;
    private int taps;
    private double pressedAt;

    public string Step(PlayContext ctx)
    {
        if (ctx.Runtime.ActiveSceneName == SceneCatalog.LoadingSceneName) return "watch the loading bar";
        if (pressed && !TapAgain(ctx)) return "wait for the next scene";
        if (FindNext(ctx) == null) return "wait for the next button";
        return taps == 0 ? "press the next button" : "press the next button again";
    }

    public Gesture? Next(PlayContext ctx)
    {
        if (ctx.Runtime.ActiveSceneName == SceneCatalog.LoadingSceneName) return null;
        if (pressed && !TapAgain(ctx)) return null;
        var next = FindNext(ctx);
        if (next == null) return null;
        if (!looked) { looked = true; return Gesture.Pause("look at the next button", ctx.ThinkFrames(1f / 60f)); }
        pressed = true;
        taps++;
        pressedAt = ctx.Runtime.Clock.unscaledTime;
        return Gesture.Tap("the next button", ctx.Aim(next));
    }

    /// <summary>
    /// A tap can be lost (another finger let go while it was down): when the button still stands a
    /// while after it, the child taps it again.
    /// </summary>
    private bool TapAgain(PlayContext ctx) =>
        taps < MostTaps && ctx.Runtime.Clock.unscaledTime - pressedAt > TapAgainAfter && FindNext(ctx) != null;

    // Filled afresh on each look; kept so that a look every frame makes no new list.
    private readonly List<GoToNextSceneScript> buttons = new();

    /// <summary>
    /// The next button among what can be touched now (the thing that switches the scene). A screen that
    /// answers nothing at all (a plain screen with only its button) is looked over for its shown button.
    /// </summary>
    private SceneObject? FindNext(PlayContext ctx)
    {
        var now = ctx.Now;
        for (int i = 0; i < now.Count; i++)
            if (now[i].Kind == TouchKind.Tap && now[i].Thing.GetComponent<GoToNextSceneScript>() != null) return now[i].Thing;
        if (now.Count > 0) return null;
        buttons.Clear();
        ctx.Runtime.Objects.FindAll(buttons);
        foreach (var b in buttons)
            if (b.IsActiveAndEnabled && Taps.CanPress(b.gameObject)) return b.gameObject;
        return null;
    }
}
