using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace SprinkleStreet.Platform;

/// <summary>
/// Writes a file whole or not at all, and never through a link: the bytes go to a temp file beside the
/// real one, under a name no one can guess, created new (an entry already at that name, a planted link
/// included, makes the write fail rather than be followed); the temp file is flushed to disk and renamed
/// to the real name, and the folder is flushed so the rename outlives a power cut. A crash leaves the old
/// file or the new one, and at worst a stray temp file that <see cref="RemoveStrayTemps"/> clears.
/// </summary>
/// <remarks>
/// A link standing at the real name (or at the backup's) is never replaced: the write fails with an
/// <see cref="IOException"/> saying so, and the caller treats it as it treats a folder it cannot write.
/// Every fault is the file system's own exception type; on a fault the temp file is removed.
/// </remarks>
public static class AtomicFile
{
    /// <summary>The ending of every temp file this class makes: <c>&lt;name&gt;.&lt;random&gt;.tmp</c>.</summary>
    public const string TempEnding = ".tmp";

    /// <summary>Opens a temp file made new for writing; tests pass one that fails partway.</summary>
    public delegate Stream TempOpener(string path);

    /// <summary>Writes <paramref name="bytes"/> as the file at <paramref name="path"/>, making its folder if missing.</summary>
    /// <param name="overwrite">False: a file already at the name is left alone and the write fails.</param>
    /// <param name="backupPath">Where the file being replaced is kept (as it was), or null for no backup.</param>
    /// <param name="openTemp">Opens the temp file; null for the file system's own create-new.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = true, string? backupPath = null, TempOpener? openTemp = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = TempPathFor(path);
        bool made = false;
        try
        {
            using (var stream = openTemp != null ? openTemp(temp) : CreateNew(temp))
            {
                made = true;
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            RefuseLink(path);
            if (backupPath != null && File.Exists(path))
            {
                RefuseLink(backupPath);
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            }
            else File.Move(temp, path, overwrite);
            made = false;
            SyncFolder(folder);
        }
        finally
        {
            if (made) TryDelete(temp);
        }
    }

    /// <summary>A fresh temp name beside <paramref name="path"/>: <c>&lt;path&gt;.&lt;16 random hex digits&gt;.tmp</c>.</summary>
    public static string TempPathFor(string path)
    {
        Span<byte> random = stackalloc byte[8];
        RandomNumberGenerator.Fill(random);
        return $"{path}.{Convert.ToHexStringLower(random)}{TempEnding}";
    }

    /// <summary>Whether a file name is one of this class's temp files for <paramref name="fileName"/> (or the older fixed <c>&lt;name&gt;.tmp</c>).</summary>
    public static bool IsTempOf(string candidate, string fileName)
    {
        if (!candidate.StartsWith(fileName, StringComparison.Ordinal) || !candidate.EndsWith(TempEnding, StringComparison.Ordinal)) return false;
        int middle = candidate.Length - fileName.Length - TempEnding.Length;
        return middle == 0 || (middle > 1 && candidate[fileName.Length] == '.');
    }

    /// <summary>
    /// Removes the temp files an unfinished write of <paramref name="path"/> left (a link at such a name is
    /// removed as a link, its target untouched); returns how many went. Faults are swallowed: a stray temp
    /// file is never read, so one that stays does no harm.
    /// </summary>
    public static int RemoveStrayTemps(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!, name = Path.GetFileName(path);
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, name + "*" + TempEnding))
            {
                if (!IsTempOf(Path.GetFileName(entry), name)) continue;
                if (TryDelete(entry)) removed++;
            }
        }
        catch (Exception e) when (IsFileFault(e)) { }
        return removed;
    }

    /// <summary>Whether the entry at <paramref name="path"/> is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    /// <summary>The file system's faults, as the game's stores catch them.</summary>
    public static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;

    /// <summary>Makes a rename in a folder durable, where the system lets a folder be flushed; otherwise nothing.</summary>
    public static void SyncFolder(string folder)
    {
        // Windows offers no flush of a folder's entries to programs; its file system journals renames.
        if (syncUnavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Posix.open(folder, Posix.ReadOnly | Posix.CloseOnExec);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            syncUnavailable = true;
        }
    }

    private static bool syncUnavailable;

    private static FileStream CreateNew(string temp) =>
        // CreateNew is O_CREAT | O_EXCL: an entry already at the name, a link to anywhere included, is not opened.
        new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);

    private static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a link; the game writes no file over a link");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    private static class Posix
    {
        public const int ReadOnly = 0, CloseOnExec = 0x80000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
