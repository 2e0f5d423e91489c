namespace SprinkleStreet.Platform;

/// <summary>
/// What a timed sequence waits for before its next step. A small value: yielding one allocates nothing.
/// A plain float converts to game-time seconds.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Realtime, Until, Tween }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;
    internal readonly TweenHandle tween;

    private Wait(Kind kind, float seconds, Func<bool>? condition, TweenHandle tween = default)
    {
        this.kind = kind; this.seconds = seconds; this.condition = condition; this.tween = tween;
    }

    /// <summary>Seconds of game time (stopped by time scale 0).</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s, null);
    /// <summary>Seconds of real time.</summary>
    public static Wait Realtime(float s) => new(Kind.Realtime, s, null);
    public static Wait NextFrame => new(Kind.NextFrame, 0, null);
    /// <summary>Until the condition holds; tested once per frame. Pass a cached delegate to stay allocation-free.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    /// <summary>
    /// Until the tween is over. When it reaches its end the sequence goes on in the tween phase of that
    /// frame, right after the tween's completion callback, so a chain of tweens reads top to bottom.
    /// A tween cancelled, or whose object is destroyed, ends the wait too, in the next sequence phase, as a
    /// finished wait would: the sequence never hangs on it. A handle of a tween already over (or of a
    /// destroyed object), or <see cref="TweenHandle.None"/>, goes straight on within the same step.
    /// </summary>
    public static Wait For(TweenHandle tween) => new(Kind.Tween, 0, null, tween);

    public static implicit operator Wait(float seconds) => Seconds(seconds);
}
