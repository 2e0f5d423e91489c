using System.Runtime.InteropServices;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// A sleep of a fraction of a millisecond's precision, for the frame pacer: the system's nanosleep on
/// Linux, and <see cref="Thread.Sleep(int)"/> (whole milliseconds, rounded down) elsewhere.
/// </summary>
internal static class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int NanoSleep(in TimeSpec request, IntPtr remaining);

    private static bool native = OperatingSystem.IsLinux();

    public static void For(double seconds)
    {
        if (!(seconds > 0)) return;
        if (native)
        {
            try
            {
                long ns = (long)(seconds * 1e9);
                // Woken early by a signal: the pacer measures the time and asks again.
                NanoSleep(new TimeSpec { seconds = ns / 1_000_000_000, nanoseconds = ns % 1_000_000_000 }, IntPtr.Zero);
                return;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { native = false; }
        }
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
