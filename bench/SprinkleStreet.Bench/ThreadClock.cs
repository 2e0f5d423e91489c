using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SprinkleStreet.Bench;

/// <summary>
/// The CPU time the calling thread has used, in nanoseconds: what a frame costs us, without the time
/// the thread waits for the display or stands aside for the six other builds on this machine. Where
/// the thread clock is missing (not Linux), wall time, and <see cref="IsThreadTime"/> says so.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool IsThreadTime { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long NowNs()
    {
        if (IsThreadTime)
        {
            ClockGetTime(ThreadCpuClock, out var t);
            return t.seconds * 1_000_000_000 + t.nanoseconds;
        }
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    public static string Kind => IsThreadTime ? "thread CPU time" : "wall time (no thread clock here)";
}
