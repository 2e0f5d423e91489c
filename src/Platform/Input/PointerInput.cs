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
/// <remarks>
/// <see cref="pressed"/>, <see cref="held"/> and <see cref="released"/> are the world's pointer: a press
/// that lands on an interface image catching touches (a popup's backdrop, anything on the top layer while
/// it shows) is the interface's, and neither it, its hold nor its release is reported there. Whether a
/// press is caught is decided when it goes down: a world drag that a popup appears under keeps going and
/// still gets its release. The raw pointer, caught or not, is <see cref="rawPressed"/>,
/// <see cref="rawHeld"/> and <see cref="rawReleased"/>; <see cref="position"/> and
/// <see cref="pressPosition"/> always follow the raw pointer.
/// </remarks>
public sealed class PointerInput
{
    private readonly Queue<PointerEvent> queue = new(16); // room for a frame's taps and drags: a press in play makes nothing
    private readonly Dictionary<string, float> axes = new();
    private readonly Dictionary<string, float> axesFromKeys = new();
    private readonly Dictionary<string, VirtualButton> buttons = new();
    private bool down;
    private bool downCaught;
    private bool catchPending;
    private bool backQueued;
    private bool backKeyDown;
    // Characters typed on the keyboard (digits for the grown-ups' gate), folded per frame like the pointer.
    private readonly char[] typedQueue = new char[16];
    private readonly char[] typedNow = new char[16];
    private int typedQueued;

    /// <summary>The pointer went down on the world this frame (not on an image catching touches).</summary>
    public bool pressed { get; private set; }
    /// <summary>The pointer went up this frame, ending a press the world got.</summary>
    public bool released { get; private set; }
    /// <summary>The pointer is down at the end of this frame's events, in a press the world got.</summary>
    public bool held => down && !downCaught;

    /// <summary>The pointer went down this frame, wherever it landed.</summary>
    public bool rawPressed { get; private set; }
    /// <summary>The pointer went up this frame, wherever its press landed.</summary>
    public bool rawReleased { get; private set; }
    /// <summary>The pointer is down at the end of this frame's events, wherever its press landed.</summary>
    public bool rawHeld => down;
    /// <summary>The pointer is down in a press that the interface caught (an image catching touches, the top layer).</summary>
    public bool caught => down && downCaught;

    /// <summary>Screen position in pixels, origin top-left.</summary>
    public Vector2 position { get; private set; }
    /// <summary>Where the pointer went down this frame, if it did (caught or not).</summary>
    public Vector2 pressPosition { get; private set; }
    /// <summary>The device back key (Escape) was pressed this frame.</summary>
    public bool backPressed { get; private set; }
    /// <summary>The back key is down this frame: held on the keyboard, or pressed this frame.</summary>
    public bool backHeld => backKeyDown || backPressed;

    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>How many characters were typed this frame; each is <see cref="Typed"/>(i), in order.</summary>
    public int typedCount { get; private set; }
    public char Typed(int index) => typedNow[index];
    /// <summary>The keys, read as events like the pointer; their router may press the pointer for them.</summary>
    public KeyInput Keys { get; } = new();

    // ---- feeding (window, tests, the demo player) --------------------------------------------

    public void Queue(PointerEvent e) { lock (queue) queue.Enqueue(e); }
    public void QueuePress(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Press, screen));
    public void QueueRelease(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Release, screen));
    public void QueueMove(Vector2 screen) => Queue(new PointerEvent(PointerEventKind.Move, screen));
    public void QueueBack() { lock (queue) backQueued = true; }
    /// <summary>The window reports whether the back key is down now (read as <see cref="backHeld"/>).</summary>
    public void SetBackKey(bool isDown) => backKeyDown = isDown;
    /// <summary>A character typed on the keyboard ('5', '\r' for Return, '\b' for Backspace); more than a frame's room is dropped.</summary>
    public void QueueTyped(char c) { lock (queue) if (typedQueued < typedQueue.Length) typedQueue[typedQueued++] = c; }

    /// <summary>An on-screen control sets an axis ("Vertical") or a button ("Race").</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);
    public void SetButton(string name, bool value) { var b = Button(name); b.screen = value; b.Publish(); }
    /// <summary>The keyboard's share of a control, kept apart so that keys and on-screen buttons add up.</summary>
    public void SetKeyAxis(string name, float value) => axesFromKeys[name] = value;
    public void SetKeyButton(string name, bool value) { var b = Button(name); b.key = value; b.Publish(); }

    // ---- reading (scripts) -------------------------------------------------------------------

    public float GetAxis(string name)
    {
        axes.TryGetValue(name, out float a);
        axesFromKeys.TryGetValue(name, out float k);
        return Math.Clamp(a + k, -1f, 1f);
    }

    /// <summary>The virtual button is held, by an on-screen control or by its key.</summary>
    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.level;

    /// <summary>The virtual button went down this frame (kept when it also went up within the frame).</summary>
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.down;

    /// <summary>The virtual button went up this frame.</summary>
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.up;

    /// <summary>Listeners fed each event in order, in the sampling phase (the interface uses this for clicks).</summary>
    internal Action<PointerEvent>? eventSink;

    /// <summary>Called once the frame's events are folded, before the virtual buttons' edges are taken.</summary>
    internal Action? afterEvents;

    /// <summary>The interface takes the press it is being told of (called from <see cref="eventSink"/>).</summary>
    internal void CatchPress() => catchPending = true;

    /// <summary>The sampling phase: folds the queued events into this frame's state.</summary>
    internal void Sample()
    {
        pressed = false;
        released = false;
        rawPressed = false;
        rawReleased = false;
        // The keys first: the presses the focus makes for them are folded with this frame's pointer.
        Keys.Sample(this);
        lock (queue)
        {
            backPressed = backQueued;
            backQueued = false;
            Array.Copy(typedQueue, typedNow, typedQueued);
            typedCount = typedQueued;
            typedQueued = 0;
            while (queue.Count > 0)
            {
                var e = queue.Dequeue();
                position = e.position;
                catchPending = false;
                eventSink?.Invoke(e);
                switch (e.kind)
                {
                    case PointerEventKind.Press:
                        if (!down)
                        {
                            rawPressed = true;
                            pressPosition = e.position;
                            downCaught = catchPending;
                            if (!downCaught) pressed = true;
                        }
                        down = true;
                        break;
                    case PointerEventKind.Release:
                        if (down)
                        {
                            rawReleased = true;
                            if (!downCaught) released = true;
                        }
                        down = false;
                        break;
                }
            }
        }
        afterEvents?.Invoke();
        foreach (var b in buttons.Values) b.Latch();
    }

    internal void Reset()
    {
        lock (queue) { queue.Clear(); typedQueued = 0; }
        typedCount = 0;
        Keys.Reset();
        down = false; downCaught = false; pressed = false; released = false; rawPressed = false; rawReleased = false; backPressed = false;
    }

    private VirtualButton Button(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new VirtualButton();
        return b;
    }

    /// <summary>One named button: the on-screen and key shares, and the edges seen since the last frame.</summary>
    private sealed class VirtualButton
    {
        public bool screen, key, level, down, up;
        private bool wentDown, wentUp;

        public void Publish()
        {
            bool now = screen || key;
            if (now == level) return;
            level = now;
            if (now) wentDown = true;
            else wentUp = true;
        }

        public void Latch()
        {
            down = wentDown;
            up = wentUp;
            wentDown = false;
            wentUp = false;
        }
    }
}
