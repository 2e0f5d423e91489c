using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// Runs a runtime without a window, at a fixed frame time: for tests, the bench and headless play.
/// Everything the game sends outward is recorded: debug lines, sounds, opened URLs, notable calls.
/// Pointer helpers act at world points or on named objects, as a finger would.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log as RecordingLog ?? new RecordingLog(options.Log);
        Os = options.Os as RecordingOs ?? new RecordingOs();
        options.Log = Log;
        options.Os ??= Os;
        Runtime = new Runtime(options);
        Audio = Runtime.Audio as RecordingAudio;
    }

    public Runtime Runtime { get; }
    public RecordingLog Log { get; }
    public RecordingOs Os { get; }
    public RecordingAudio? Audio { get; }

    /// <summary>The frame time of each step, 1/60 s unless set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Called before each frame's tick (the demo player injects its input here).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            Runtime.Tick(FrameTime);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time (real seconds of the host's clock).</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds (tested before each frame); false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- pointer -------------------------------------------------------------------------------------

    private Camera CameraOrThrow => Runtime.MainCamera ?? throw new InvalidOperationException("The scene has no camera to aim through.");

    public Vector2 WorldToScreen(Vector3 world) => CameraOrThrow.WorldToScreenPoint(world);

    /// <summary>The screen point of a named object: its collider's centre, its button's centre, or its position.</summary>
    public Vector2 ScreenPointOf(string objectName)
    {
        var obj = Runtime.Find(objectName) ?? throw new InvalidOperationException($"No active object named '{objectName}'.");
        return ScreenPointOf(obj);
    }

    public Vector2 ScreenPointOf(SceneObject obj)
    {
        if (IsUi(obj)) return Canvas.CanvasToScreen(Runtime.Screen, new Vector2(obj.position.X, obj.position.Y));
        var col = obj.GetComponent<BoxCollider>();
        var c = col != null ? col.bounds.center : new Vector2(obj.position.X, obj.position.Y);
        return WorldToScreen(new Vector3(c, 0));
    }

    private static bool IsUi(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    public void PressAt(Vector3 world) => Runtime.Input.QueuePress(WorldToScreen(world));
    public void MoveTo(Vector3 world) => Runtime.Input.QueueMove(WorldToScreen(world));
    public void ReleaseAt(Vector3 world) => Runtime.Input.QueueRelease(WorldToScreen(world));

    /// <summary>A press and a release in the same frame, as a quick tap or an xdotool click arrives.</summary>
    public void TapScreen(Vector2 screen)
    {
        Runtime.Input.QueuePress(screen);
        Runtime.Input.QueueRelease(screen);
        Step();
    }

    /// <summary>Press for one frame, then release the next: a short, ordinary click.</summary>
    public void ClickScreen(Vector2 screen)
    {
        Runtime.Input.QueuePress(screen);
        Step();
        Runtime.Input.QueueRelease(screen);
        Step();
    }

    public void Click(string objectName) => ClickScreen(ScreenPointOf(objectName));
    public void Tap(string objectName) => TapScreen(ScreenPointOf(objectName));
    public void ClickWorld(Vector3 world) => ClickScreen(WorldToScreen(world));

    /// <summary>Presses at one world point, drags over <paramref name="frames"/> frames to another and releases there.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 20, bool release = true)
    {
        PressAt(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector3.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release) { ReleaseAt(to); Step(); }
    }
}
