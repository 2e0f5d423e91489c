namespace SprinkleStreet.Platform;

/// <summary>The keys the game answers: the focus's moves and press, the back key and the mute key.</summary>
public enum GameKey { Tab, Up, Down, Left, Right, Return, Space, Escape, Mute, Switch }

/// <summary>
/// A key going down or up, as the window (or a test, or the demo player) reports it. <see cref="shift"/>
/// is whether a shift key was held with it (Shift+Tab steps back). <see cref="GameKey.Switch"/> is a
/// one-switch press made with a mouse button.
/// </summary>
public readonly record struct KeyEvent(GameKey key, bool down, bool shift = false);

/// <summary>
/// Reads the focus's key presses and the mouse buttons turned into a one-switch press. Called at the
/// very start of each frame's sampling, before the pointer's events are folded, so that the pointer
/// presses it makes count in the same frame as the key that made them.
/// </summary>
public interface IKeyRouter
{
    void Route(IReadOnlyList<KeyEvent> keys, PointerInput pointer);
}

/// <summary>
/// The keys as events, queued as they happen and handed over once a frame in their order: a press and
/// its release within one frame are both kept, as the pointer's are.
/// </summary>
public sealed class KeyInput
{
    private readonly Queue<KeyEvent> queue = new(16);
    private readonly List<KeyEvent> frame = new(16);

    /// <summary>Whoever turns the keys into play; with none the keys are dropped each frame.</summary>
    public IKeyRouter? router;

    /// <summary>
    /// The one-switch setting is on: the window reports any mouse button as <see cref="GameKey.Switch"/>
    /// instead of a pointer press.
    /// </summary>
    public bool mouseIsSwitch;

    public void Queue(KeyEvent e) { lock (queue) queue.Enqueue(e); }
    public void QueueDown(GameKey key, bool shift = false) => Queue(new KeyEvent(key, true, shift));
    public void QueueUp(GameKey key) => Queue(new KeyEvent(key, false));

    /// <summary>Down and up at once: a tap of the key within one frame.</summary>
    public void QueueTap(GameKey key, bool shift = false)
    {
        lock (queue)
        {
            queue.Enqueue(new KeyEvent(key, true, shift));
            queue.Enqueue(new KeyEvent(key, false, shift));
        }
    }

    /// <summary>This frame's keys, in their order (for a test to look at after a frame).</summary>
    public IReadOnlyList<KeyEvent> LastFrame => frame;

    internal void Sample(PointerInput pointer)
    {
        frame.Clear();
        lock (queue)
            while (queue.Count > 0) frame.Add(queue.Dequeue());
        router?.Route(frame, pointer);
    }

    internal void Reset()
    {
        lock (queue) queue.Clear();
        frame.Clear();
    }
}
