using System.Numerics;

namespace SprinkleStreet.Platform;

public enum PointerEventKind { Press, Release, Move }

/// <summary>A raw pointer event in screen pixels (origin top-left), as the window or a test reports it.</summary>
public readonly record struct PointerEvent(PointerEventKind kind, Vector2 position);

/// <summary>
/// The one pointer (mouse and touch folded together) as the game sees it in a frame: pressed, released
/// and held this frame, and its position. Events queued between frames are folded at the frame's start,
/// so a press and a release within one frame are both kept. Also the back key and the virtual controls.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<PointerEvent> queue = new();
    private readonly Dictionary<string, float> axes = new();
    private readonly Dictionary<string, bool> buttons = new();
    private readonly Dictionary<string, float> axesFromKeys = new();
    private readonly Dictionary<string, bool> buttonsFromKeys = new();
    private bool down;
    private bool backQueued;

    /// <summary>The pointer went down this frame.</summary>
    public bool pressed { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public bool released { get; private set; }
    /// <summary>The pointer is down at the end of this frame's events.</summary>
    public bool held => down;
    /// <summary>Screen position in pixels, origin top-left.</summary>
    public Vector2 position { get; private set; }
    /// <summary>Where the pointer went down this frame, if it did.</summary>
    public Vector2 pressPosition { get; private set; }
    /// <summary>The device back key (Escape) was pressed this frame.</summary>
    public bool backPressed { get; private set; }

    public bool multiTouchEnabled { get; set; } = true;

    // ---- feeding (window, tests, the demo player) --------------------------------------------

    public void Queue(PointerEvent e) { lock (queue) queue.Enqueue(e); }
    public void QueuePress(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Press, screen));
    public void QueueRelease(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Release, screen));
    public void QueueMove(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Move, screen));
    public void QueueBack() { lock (queue) backQueued = true; }

    /// <summary>An on-screen control sets an axis ("Vertical") or a button ("Race").</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);
    public void SetButton(string name, bool value) => buttons[name] = value;
    /// <summary>The keyboard's share of a control, kept apart so that keys and on-screen buttons add up.</summary>
    public void SetKeyAxis(string name, float value) => axesFromKeys[name] = value;
    public void SetKeyButton(string name, bool value) => buttonsFromKeys[name] = value;

    // ---- reading (scripts) -------------------------------------------------------------------

    public float GetAxis(string name)
    {
        axes.TryGetValue(name, out float a);
        axesFromKeys.TryGetValue(name, out float k);
        return Math.Clamp(a + k, -1f, 1f);
    }

    public bool GetButton(string name) =>
        (buttons.TryGetValue(name, out bool b) && b) || (buttonsFromKeys.TryGetValue(name, out bool k) && k);

    /// <summary>Listeners fed each event in order, in the sampling phase (the interface uses this for clicks).</summary>
    internal Action<PointerEvent>? eventSink;

    /// <summary>The sampling phase: folds the queued events into this frame's state.</summary>
    internal void Sample()
    {
        pressed = false;
        released = false;
        lock (queue)
        {
            backPressed = backQueued;
            backQueued = false;
            while (queue.Count > 0)
            {
                var e = queue.Dequeue();
                position = e.position;
                switch (e.kind)
                {
                    case PointerEventKind.Press:
                        if (!down) { pressed = true; pressPosition = e.position; }
                        down = true;
                        break;
                    case PointerEventKind.Release:
                        if (down) released = true;
                        down = false;
                        break;
                }
                eventSink?.Invoke(e);
            }
        }
    }

    internal void Reset()
    {
        lock (queue) queue.Clear();
        down = false; pressed = false; released = false; backPressed = false;
    }
}
