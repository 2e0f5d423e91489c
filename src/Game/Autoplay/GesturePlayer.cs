using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>
/// Plays one gesture into the runtime's input, on the real clock: gestures are written in sixtieths of
/// a second, so a child's pause lasts as long in a fast window as in the headless host. Playing reads
/// the gesture's events and allocates nothing.
/// </summary>
public sealed class GesturePlayer
{
    private Gesture? gesture;
    private double time;
    private int nextEvent;
    private bool fresh;

    /// <summary>The gesture in progress, or none.</summary>
    public Gesture? Current => gesture;

    /// <summary>Starts a gesture; its first events go out on the next <see cref="Feed"/>.</summary>
    public void Play(Gesture g)
    {
        gesture = g;
        time = 0;
        nextEvent = 0;
        fresh = true;
    }

    /// <summary>Drops the gesture in progress (the scene changed under it).</summary>
    public void Stop() => gesture = null;

    /// <summary>Called before each frame's tick: queues the events that have fallen due.</summary>
    public void Feed(Runtime runtime)
    {
        if (gesture == null) return;
        if (fresh) fresh = false;
        else time += runtime.Clock.unscaledDeltaTime;

        int due = (int)Math.Floor(time * 60.0 + 1e-3);
        var events = gesture.Events;
        while (nextEvent < events.Count && events[nextEvent].frame <= due)
        {
            var (frame, e) = events[nextEvent++];
            runtime.Input.Queue(e);
            // A press or a release planned for its own frame keeps a frame of its own, even when a slow
            // frame lets several fall due at once: a drag must never collapse into a tap.
            bool phase = e.kind is PointerEventKind.Press or PointerEventKind.Release;
            if (phase && nextEvent < events.Count && events[nextEvent].frame > frame) break;
        }
        if (nextEvent >= events.Count && due >= gesture.Length - 1) gesture = null;
    }
}
