using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>A few pointer events spread over frames: a tap, a drag, a pause.</summary>
public sealed class Gesture
{
    private readonly List<(int frame, PointerEvent e)> events = new();
    private int length;

    public string Description { get; }

    public Gesture(string description) { Description = description; }

    public IReadOnlyList<(int frame, PointerEvent e)> Events => events;
    /// <summary>Frames from the gesture's start to its end.</summary>
    public int Length => length;

    public Gesture At(int frame, PointerEventKind kind, Vector2 screen)
    {
        events.Add((frame, new PointerEvent(kind, screen)));
        length = Math.Max(length, frame + 1);
        return this;
    }

    /// <summary>Waits some frames after the last event (a child looks before the next move).</summary>
    public Gesture ThenWait(int frames)
    {
        length += Math.Max(0, frames);
        return this;
    }

    /// <summary>Finger down, a few frames, finger up.</summary>
    public static Gesture Tap(string what, Vector2 screen, int holdFrames = 4) =>
        new Gesture("tap " + what)
            .At(0, PointerEventKind.Move, screen)
            .At(0, PointerEventKind.Press, screen)
            .At(Math.Max(1, holdFrames), PointerEventKind.Release, screen);

    /// <summary>Down on one point, a smooth drag to another over some frames, held a moment, then up.</summary>
    public static Gesture Drag(string what, Vector2 from, Vector2 to, int frames = 30, bool release = true)
    {
        var g = new Gesture("drag " + what).At(0, PointerEventKind.Press, from);
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            g.At(i, PointerEventKind.Move, Vector2.Lerp(from, to, eased));
        }
        if (release) g.At(frames + 6, PointerEventKind.Release, to);
        return g;
    }

    public static Gesture Pause(string why, int frames) => new Gesture(why).ThenWait(frames);
}
