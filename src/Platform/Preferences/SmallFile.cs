using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SprinkleStreet.Platform;

/// <summary>
/// Reads a small settings file whole, and only that: a FIFO is opened without waiting for a writer,
/// and a device or a huge file (a link to /dev/zero, say) is refused after <c>limit</c> bytes instead
/// of filling the memory. What is refused is an <see cref="IOException"/> with the reason, so a caller
/// treats it as it treats any other file that cannot be read. A link is refused too, whatever it points at:
/// the game reads and writes its own files only, never one a link planted in its folder leads to.
/// </summary>
public static class SmallFile
{
    public static byte[] Read(string path, int limit)
    {
        using var stream = OpenRegular(path);
        if (stream.CanSeek && stream.Length > limit) throw new IOException($"is {stream.Length} bytes, more than a settings file ever holds ({limit})");
        var buffer = new byte[Math.Min(limit + 1, stream.CanSeek ? (int)stream.Length + 1 : limit + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > limit) throw new IOException($"goes on beyond {limit} bytes: not a settings file");
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > limit) throw new IOException($"goes on beyond {limit} bytes: not a settings file");
        return buffer[..total];
    }

    /// <summary>
    /// Opens a file for reading only if it is a regular file: a FIFO is refused without waiting for a
    /// writer, and a link is refused without being followed. A device may still open; callers that know
    /// the size to expect check the length.
    /// </summary>
    public static FileStream OpenRegular(string path)
    {
        if (AtomicFile.IsLink(path)) throw new IOException("is a link, not a file");
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        if (!File.Exists(path)) throw new FileNotFoundException($"'{path}' does not exist", path);
        // O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC: opening a FIFO returns at once rather than waiting
        // for a writer, and a link put in place since the look above is not followed.
        int fd = open(path, 0x800 | NoFollow | 0x80000);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException(error == LinkLoop ? "is a link, not a file" : $"cannot be opened (error {error})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stream = new FileStream(handle, FileAccess.Read, 1);
            // A FIFO or socket is no settings file, whatever its name.
            if (!stream.CanSeek) { stream.Dispose(); throw new IOException("is not a regular file"); }
            return stream;
        }
        catch (Exception e) when (e is not IOException)
        {
            handle.Dispose();
            throw new IOException($"is not a regular file ({e.Message})");
        }
    }

    /// <summary>O_NOFOLLOW, whose value differs between the processors Linux runs on.</summary>
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>ELOOP: what opening a link with O_NOFOLLOW fails with.</summary>
    private const int LinkLoop = 40;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
