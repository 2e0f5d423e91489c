using System.Runtime.InteropServices;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// One copy of the game at a time on a data folder: the first holds a lock file there for as long as
/// it runs; a second start finds it held, asks the first to come to the front and ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "sprinkle-street.lock";
    /// <summary>Written by a second start: the running copy raises its window when it appears.</summary>
    public const string RaiseFileName = "sprinkle-street.raise";
    public const string AlreadyRunning = "Sprinkle Street is already running.";

    private readonly FileStream? file;

    private InstanceLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, or returns null when another process holds it. A
    /// folder that cannot be written at all gives a lock that holds nothing: the game then says what is
    /// wrong with the folder where it writes its files, as it always has.
    /// </summary>
    public static InstanceLock? TryTake(string folder, string name = FileName)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock (flock on Unix, a sharing mode on Windows), let go
            // by the system when the process ends however it ends.
            return new InstanceLock(new FileStream(Path.Combine(folder, name), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsHeldByAnother(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new InstanceLock(null); }
    }

    /// <summary>The lock file is open in another process (Windows' sharing or lock violation, or a held flock).</summary>
    private static bool IsHeldByAnother(IOException ex) =>
        ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) || ex.GetType() == typeof(IOException) && ex.Message.Contains("another process", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks the copy running on <paramref name="folder"/> to bring its window to the front.</summary>
    public static void AskToRaise(string folder)
    {
        try { File.WriteAllText(Path.Combine(folder, RaiseFileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => file?.Dispose();
}

/// <summary>
/// The log's folder for this process: the log folder itself, or, while another copy of the game (on
/// another data folder) writes its log there, a numbered folder inside it, so no two processes ever
/// write one log file.
/// </summary>
public static class LogFolder
{
    /// <summary>Claims a log folder under <paramref name="folder"/>; dispose the result when the log is closed.</summary>
    public static InstanceLock? Claim(string folder, out string claimed)
    {
        for (int n = 1; n <= 9; n++)
        {
            claimed = n == 1 ? folder : Path.Combine(folder, "run-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (InstanceLock.TryTake(claimed, "sprinkle-street.log.lock") is { } held) return held;
        }
        claimed = Path.Combine(folder, "run-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }
}

/// <summary>
/// SIGTERM (the desktop logging out, a service manager stopping the game) ends the game the way closing
/// its window does: the loop sees <see cref="Requested"/>, saves and exits with 0. A second SIGTERM while
/// the first is still being handled ends the process at once.
/// </summary>
public static class Termination
{
    private static volatile bool requested;
    private static PosixSignalRegistration? registration;

    public static bool Requested => requested;

    public static void Listen()
    {
        if (registration != null || OperatingSystem.IsWindows()) return;
        registration = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            if (requested) return;
            requested = true;
            context.Cancel = true;
        });
    }

    /// <summary>For tests: as if the signal had come.</summary>
    internal static void Request() => requested = true;

    internal static void Reset() => requested = false;
}
