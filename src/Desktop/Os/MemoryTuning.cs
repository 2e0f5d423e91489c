using System.Runtime.InteropServices;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// How the process's native memory is kept: big blocks in mappings of their own, and freed memory
/// handed back to the system after the sprite pages are built or rebuilt. Does nothing off Linux, or
/// where the C library lacks the calls.
/// </summary>
internal static class MemoryTuning
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    private static int largeBlocksMapped;

    /// <summary>Hands freed memory back to the system: the large-object heap compacted, the C library's pools trimmed.</summary>
    public static void GiveBack()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The rasterising threads and the graphics driver leave freed native memory in the C library's pools.
        TrimNativeHeap();
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>
    /// Big native blocks (a drawn sprite's bitmap, a page on its way to the graphics card) each get their
    /// own mapping, given back whole when freed. Left to itself the C library raises that threshold after
    /// the first such block is freed and carves later ones out of its pools, which a resize back and forth
    /// then leaves ragged: the process grew by tens of MiB a round trip.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref largeBlocksMapped, 1) == 1) return;
        const int MmapThreshold = -3;
        try { MallOpt(MmapThreshold, 128 * 1024); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
