using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>
/// A few pointer events spread over frames, in sixtieths of a second: a tap, a drag, a carry, a press
/// held and slid, a stir, a pause. A gesture is made whole when the play picks it; playing it only reads it.
/// </summary>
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
        g.Glide(0, frames, from, to);
        if (release) g.At(frames + 6, PointerEventKind.Release, to);
        return g;
    }

    public static Gesture Pause(string why, int frames) => new Gesture(why).ThenWait(frames);

    /// <summary>
    /// One finger holding a control and steering with it: down on <paramref name="from"/>, held there
    /// for <paramref name="holdFrames"/>, a smooth slide to <paramref name="to"/> over
    /// <paramref name="slideFrames"/>, held there for <paramref name="holdAtEndFrames"/>, then up.
    /// </summary>
    public static Gesture PressHoldSlide(string what, Vector2 from, Vector2 to, int holdFrames = 20, int slideFrames = 30, int holdAtEndFrames = 60)
    {
        holdFrames = Math.Max(1, holdFrames);
        slideFrames = Math.Max(1, slideFrames);
        var g = new Gesture("hold and slide " + what)
            .At(0, PointerEventKind.Move, from)
            .At(0, PointerEventKind.Press, from);
        g.Glide(holdFrames, slideFrames, from, to);
        return g.At(holdFrames + slideFrames + Math.Max(1, holdAtEndFrames), PointerEventKind.Release, to);
    }

    /// <summary>
    /// Stirring: down on <paramref name="pressAt"/> (the whisk, the spoon), a short glide onto the stroke
    /// path, then a move every frame for <paramref name="frames"/> along circles or back-and-forth strokes
    /// round <paramref name="centre"/>, reaching <paramref name="reach"/> either way (an ellipse of those
    /// radii, or a line from centre − reach to centre + reach), one stroke every
    /// <paramref name="strokeFrames"/>; then up where the strokes stopped.
    /// </summary>
    public static Gesture Stir(string what, Vector2 pressAt, Vector2 centre, Vector2 reach, int frames, StirStroke stroke = StirStroke.Circles, int strokeFrames = 40)
    {
        const int glide = 12;
        frames = Math.Max(1, frames);
        strokeFrames = Math.Max(4, strokeFrames);
        var g = new Gesture("stir " + what)
            .At(0, PointerEventKind.Move, pressAt)
            .At(0, PointerEventKind.Press, pressAt);
        var start = StrokePoint(stroke, centre, reach, 0);
        g.Glide(0, glide, pressAt, start);
        var last = start;
        for (int i = 1; i <= frames; i++)
        {
            last = StrokePoint(stroke, centre, reach, i / (float)strokeFrames);
            g.At(glide + i, PointerEventKind.Move, last);
        }
        return g.At(glide + frames + 1, PointerEventKind.Release, last);
    }

    /// <summary>Where a stroke is, <paramref name="turns"/> strokes after it started.</summary>
    private static Vector2 StrokePoint(StirStroke stroke, Vector2 centre, Vector2 reach, float turns)
    {
        float angle = 2 * MathF.PI * turns;
        return stroke == StirStroke.Circles
            ? centre + new Vector2(MathF.Cos(angle) * reach.X, MathF.Sin(angle) * reach.Y)
            : centre - reach * MathF.Cos(angle);
    }

    /// <summary>
    /// A carry: down on <paramref name="grab"/>, a held frame so the stage picks the item up, a smooth
    /// carry to <paramref name="to"/> over <paramref name="frames"/>, a moment held, then up. The play
    /// works out where the finger must end (<see cref="PlayContext.CarryEnd"/>).
    /// </summary>
    public static Gesture Carry(string what, Vector2 grab, Vector2 to, int frames = 36, int holdAtEndFrames = 6)
    {
        frames = Math.Max(1, frames);
        var g = new Gesture("carry " + what)
            .At(0, PointerEventKind.Move, grab)
            .At(0, PointerEventKind.Press, grab);
        g.Glide(1, frames, grab, to);
        return g.At(1 + frames + Math.Max(1, holdAtEndFrames), PointerEventKind.Release, to);
    }

    /// <summary>Moves from one point to another, one move a frame after <paramref name="after"/>, eased at both ends.</summary>
    private void Glide(int after, int frames, Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            At(after + i, PointerEventKind.Move, Vector2.Lerp(from, to, eased));
        }
    }
}

/// <summary>The shape of a stir's strokes.</summary>
public enum StirStroke
{
    /// <summary>Round and round an ellipse.</summary>
    Circles,
    /// <summary>To one side and back, along a line.</summary>
    BackAndForth,
}
