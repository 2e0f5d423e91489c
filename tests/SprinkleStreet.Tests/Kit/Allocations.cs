namespace SprinkleStreet.Tests.Kit;

/// <summary>
/// Bytes a steady stretch of frames allocates on the test's thread. Garbage made every frame shows in
/// every window; a one-off beside other tests running at once (a method tiering up, a runtime list
/// growing for another thread's sake) shows in one at most, so the quietest window is the one judged.
/// </summary>
public static class Allocations
{
    public static long[] InWindows(Action window, int windows = 3)
    {
        var bytes = new long[windows];
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    public static void AssertQuietestIsZero(long[] windows, string what) =>
        Assert.True(windows.Min() == 0, $"{what}: bytes allocated in each of {windows.Length} windows: {string.Join(", ", windows)}");
}
