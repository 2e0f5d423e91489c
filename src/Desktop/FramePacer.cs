namespace SprinkleStreet.Desktop;

/// <summary>
/// Paces the window's loop to the game's 60 frames a second, whatever the machine and its display do.
/// Real time handed in is owed to the game; each 1/60 s owed is one game frame. A pass that comes a
/// hair early or late counts as exactly one frame, so a display that waits for its vertical retrace at
/// about 60 Hz (59.94, 60.05) gets one game frame per pass, never a doubled or dropped one; where vsync
/// does nothing the loop waits for the next frame; a faster display waits between frames; a slow
/// machine runs the frames it owes, a few at most, so that rules counted per frame keep their pace.
/// A long stall is forgiven rather than raced through.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The game's frame: every game frame is handed exactly this much time.</summary>
    public const double Step = 1.0 / 60.0;

    /// <summary>Most game frames run in one pass to catch up; beyond, the game slows down rather than lurch.</summary>
    public const int MostPerPass = 4;

    /// <summary>How early or late a pass may come and still count as exactly one frame.</summary>
    public const double Slack = 0.0008;

    /// <summary>
    /// The last part of a wait, spun rather than slept: a sleep may come back a little late (the kernel's
    /// timer slack, some 50 µs), so it is asked to end this much before the frame is due.
    /// </summary>
    public const double SpinPart = 0.0003;

    /// <summary>How much of a wait to sleep: all but <see cref="SpinPart"/>, nothing if the wait is shorter.</summary>
    public static double SleepPart(double wait) => wait > SpinPart ? wait - SpinPart : 0;

    private double owed;

    /// <summary>Real time that passed since the last call, in seconds.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return; // a clock that stood still or went back, or not a number
        if (Math.Abs(seconds - Step) <= Slack) seconds = Step;
        owed = Math.Min(owed + seconds, MostPerPass * Step);
    }

    /// <summary>How long to wait before the next game frame is due; zero or less when one is due now.</summary>
    public double WaitBeforeNext => Step - owed;

    /// <summary>The game frames due now (taken from what is owed): 0 to <see cref="MostPerPass"/>.</summary>
    public int TakeDue()
    {
        if (owed < Step - Slack) return 0;
        int due = Math.Max(1, (int)((owed + Slack) / Step));
        due = Math.Min(due, MostPerPass);
        owed -= due * Step;
        return due;
    }

    /// <summary>One frame now and nothing owed (the window in the background: no catching up later).</summary>
    public int TakeOne()
    {
        owed = 0;
        return 1;
    }
}
