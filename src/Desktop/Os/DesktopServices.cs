using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Text;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Os;

/// <summary>The systems the game keeps its files on, each after its own conventions.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>Where the game keeps the family's data (preferences, window size, photos), its log and its sprite cache.</summary>
public sealed record FolderSet(string Data, string Log, string Cache);

/// <summary>The folders the game keeps its files in, per the desktop's conventions.</summary>
public static class GameFolders
{
    /// <summary>
    /// The folders on <paramref name="system"/>: on Linux the XDG folders (data, state, cache); on
    /// Windows the data in the roaming profile and the log and cache in the local one; on macOS the
    /// Library's Application Support, Logs and Caches.
    /// </summary>
    internal static FolderSet For(DesktopSystem system, Func<string, string?> env, string home, string roaming, string local) => system switch
    {
        DesktopSystem.Windows => new(
            Path.Combine(roaming, "SprinkleStreet"),
            Path.Combine(local, "SprinkleStreet"),
            Path.Combine(local, "SprinkleStreet", "cache")),
        DesktopSystem.MacOS => new(
            Path.Combine(home, "Library", "Application Support", "Sprinkle Street"),
            Path.Combine(home, "Library", "Logs", "Sprinkle Street"),
            Path.Combine(home, "Library", "Caches", "Sprinkle Street")),
        _ => new(
            Path.Combine(Base(env("XDG_DATA_HOME"), home, ".local/share"), "sprinkle-street"),
            Path.Combine(Base(env("XDG_STATE_HOME"), home, ".local/state"), "sprinkle-street"),
            Path.Combine(Base(env("XDG_CACHE_HOME"), home, ".cache"), "sprinkle-street")),
    };

    /// <summary>The system this program runs on.</summary>
    public static DesktopSystem System =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>This system's folders, read from the environment now.</summary>
    public static FolderSet Current => For(System, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>
    /// The folder an XDG variable names, or the home's fallback: a relative value is ignored, as the
    /// XDG rules say, so nothing is written into whatever folder the game was started from.
    /// </summary>
    internal static string Base(string? value, string home, string fallback) =>
        string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? Path.Combine(home, fallback) : value;

    public static string Data => Current.Data;
    /// <summary>The log's folder.</summary>
    public static string State => Current.Log;
    public static string Cache => Current.Cache;
}

/// <summary>
/// Debug lines to a log file in the state folder, and to the console when asked. A line is written into
/// the file's buffer without building a string (the game writes lines in its frames: the race logs two a
/// frame); warnings and errors reach the disk at once, debug lines within a second.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly FileStream? file;
    private readonly byte[] buffer = new byte[32 * 1024];
    private int used;
    private readonly bool console;
    private readonly object gate = new();
    private readonly Timer? flusher;

    public FileLog(string folder, bool console)
    {
        this.console = console;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "sprinkle-street.log");
            // Keep the last run's log beside this one. A link at either name is no log of the game's: it
            // is removed (its target untouched), and the new log is made new, so nothing is written through one.
            string previous = path + ".1";
            if (AtomicFile.IsLink(previous)) File.Delete(previous);
            if (AtomicFile.IsLink(path)) File.Delete(path);
            else if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            FilePath = path;
            flusher = new Timer(_ => Flush(), null, 1000, 1000);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the log file could not be opened in {folder} ({ex.Message}); logging to the console only.");
            this.console = true;
        }
    }

    public string? FilePath { get; }

    private void Write(string level, string line, bool toConsole, bool flush)
    {
        lock (gate)
        {
            if (file != null)
            {
                Span<char> stamp = stackalloc char[16];
                if (DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
                {
                    stamp[n++] = ' ';
                    Append(stamp[..n]);
                }
                Append(level);
                Append(line);
                Append("\n");
                if (flush) WriteOut();
            }
            if (toConsole)
            {
                var to = level.Length == 0 ? Console.Out : Console.Error;
                to.Write(level);
                to.WriteLine(line);
            }
        }
    }

    private void Append(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (used + most > buffer.Length) WriteOut();
        if (most > buffer.Length)
        {
            // A line longer than the buffer (a stack trace) goes out on its own.
            var bytes = Encoding.UTF8.GetBytes(text.ToArray());
            try { file!.Write(bytes, 0, bytes.Length); } catch (IOException) { } catch (ObjectDisposedException) { }
            return;
        }
        used += Encoding.UTF8.GetBytes(text, buffer.AsSpan(used));
    }

    private void WriteOut()
    {
        if (used == 0 || file == null) return;
        try { file.Write(buffer, 0, used); } catch (IOException) { } catch (ObjectDisposedException) { }
        used = 0;
    }

    /// <summary>Writes what the buffer holds to the disk (the timer does it every second; a warning at once).</summary>
    public void Flush() { lock (gate) WriteOut(); }

    public void Debug(string line) => Write("", line, console, flush: false);
    public void Warning(string line) => Write("warning: ", line, true, flush: true);
    public void Error(string line) => Write("error: ", line, true, flush: true);

    public void Dispose()
    {
        flusher?.Dispose();
        lock (gate)
        {
            WriteOut();
            file?.Dispose();
        }
    }
}

/// <summary>The desktop's network answer, opener and quitting.</summary>
public sealed class DesktopOs : IOsServices
{
    private readonly bool? forcedNetwork;
    private readonly ILog log;
    private readonly Action quit;

    public DesktopOs(bool? forcedNetwork, ILog log, Action quit)
    {
        this.forcedNetwork = forcedNetwork;
        this.log = log;
        this.quit = quit;
    }

    public bool NetworkReachable
    {
        get
        {
            if (forcedNetwork is { } f) return f;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>Web addresses go to the desktop's opener as one argument; anything else is refused.</summary>
    public void OpenUrl(string url) => OpenUrl(url, static _ => { });

    /// <summary>
    /// As <see cref="OpenUrl(string)"/>, and <paramref name="done"/> hears whether the page opened: the
    /// opener could be started and ended with success (xdg-open's 0). It is not waited for in the frame:
    /// the answer comes when the opener ends, on another thread.
    /// </summary>
    public void OpenUrl(string url, Action<bool> done)
    {
        if (!UrlOpener.IsOpenable(url, out var why)) { log.Warning($"Not opening '{url}': {why}."); done(false); return; }
        Process? p = null;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(url);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            var started = p;
            p.Exited += (_, _) =>
            {
                // Windows' explorer.exe ends with 1 even when it opened the page: only the start counts there.
                bool ok = OperatingSystem.IsWindows() || started.ExitCode == 0;
                if (!ok) log.Warning($"The web page could not be opened: the opener ended with {started.ExitCode}.");
                started.Dispose();
                done(ok);
            };
            if (!p.Start()) { p.Dispose(); done(false); return; }
            // What the opener writes is not wanted; reading it keeps it from blocking on a full pipe.
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"The web page could not be opened: {ex.Message}");
            p?.Dispose();
            done(false);
        }
    }

    public void Quit() => quit();
}

public static class UrlOpener
{
    /// <summary>Only absolute http and https addresses are handed on.</summary>
    public static bool IsOpenable(string url, out string why)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) { why = $"the '{uri.Scheme}' scheme is not opened on the desktop"; return false; }
        why = "";
        return true;
    }
}
