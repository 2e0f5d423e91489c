namespace SprinkleStreet.Platform;

/// <summary>
/// What a timed sequence waits for before its next step. A small value: yielding one allocates nothing.
/// A plain float converts to game-time seconds.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Realtime, Until }

    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;

    private Wait(Kind kind, float seconds, Func<bool>? condition)
    {
        this.kind = kind; this.seconds = seconds; this.condition = condition;
    }

    /// <summary>Seconds of game time (stopped by time scale 0).</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s, null);
    /// <summary>Seconds of real time.</summary>
    public static Wait Realtime(float s) => new(Kind.Realtime, s, null);
    public static Wait NextFrame => new(Kind.NextFrame, 0, null);
    /// <summary>Until the condition holds; tested once per frame. Pass a cached delegate to stay allocation-free.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    public static implicit operator Wait(float seconds) => Seconds(seconds);
}
