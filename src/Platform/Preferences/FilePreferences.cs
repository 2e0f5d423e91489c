using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace SprinkleStreet.Platform;

/// <summary>
/// Preferences kept in <c>preferences.json</c> in the player's data folder: one JSON object of key → whole number.
/// </summary>
/// <remarks>
/// <para>Every change is written whole with <see cref="AtomicFile"/>: a temp file beside the real one is written
/// and flushed to disk, the current file is kept as <c>preferences.json.bak</c>, and the temp file is renamed
/// over the real one. A crash at any point leaves either the old file or the new one in place; a temp file
/// left by a crash is never read and is removed on the next start. A link at either name is set aside on
/// start like a bad file, and never written through.</para>
/// <para>On start, a file that cannot be read, is not JSON, or holds anything but whole numbers is moved aside
/// as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> (never deleted), and the backup is tried the same way. A good
/// backup is taken whole, even when the main file had some good values: the backup is a snapshot the game
/// wrote in one go, where a damaged file may be damaged in places that still parse. When neither file is
/// good, the whole numbers that could be read from either are kept, the main file's winning. A recovered set
/// of values is written back straight away, so the next start is clean. All of this is told in one warning.</para>
/// <para>When the folder cannot be written, the values are kept in memory for the session with one warning;
/// later changes still try the disk, quietly. When a bad file cannot be moved aside, nothing is written for
/// the session, so that file is not overwritten. No file-system fault escapes this class.</para>
/// </remarks>
public sealed class FilePreferences : IPreferenceStore
{
    public const string FileName = "preferences.json";
    /// <summary>Far beyond what the game's few whole numbers take; anything larger is no preferences file.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions writerOptions = new() { Indented = true };

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly TimeProvider time;
    /// <summary>A bad file could not be moved aside; writing would destroy it, so the session stays in memory.</summary>
    private readonly bool memoryOnly;
    private bool warnedUnwritable;
    private readonly AtomicFile.TempOpener? openTemp;

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    /// <param name="folder">The player's data folder; made on the first write if missing.</param>
    /// <param name="log">Where the one warning about a bad or unwritable file goes.</param>
    /// <param name="time">The clock that stamps the names of files moved aside.</param>
    public FilePreferences(string folder, ILog log, TimeProvider? time = null) : this(folder, log, time, null) { }

    /// <param name="openTemp">Opens the temp file of a save; a test passes one that fails, as a full disk does.</param>
    internal FilePreferences(string folder, ILog log, TimeProvider? time, AtomicFile.TempOpener? openTemp)
    {
        this.openTemp = openTemp;
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        memoryOnly = !Load();
    }

    /// <summary>The player's data folder for this game on this operating system.</summary>
    public static string DefaultFolder() => DefaultFolder(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.UserProfile));

    /// <param name="home">The roaming application-data folder on Windows, the home folder elsewhere.</param>
    internal static string DefaultFolder(bool windows, Func<string, string?> environment, string home)
    {
        if (windows) return Path.Combine(home, "SprinkleStreet");
        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "sprinkle-street");
        return Path.Combine(home, ".local", "share", "sprinkle-street");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        if (!memoryOnly) TrySave(out _);
    }

    public void CopyKeysTo(List<string> into) => into.AddRange(values.Keys);

    /// <summary>The values as they stand, for tests and tools.</summary>
    public IReadOnlyDictionary<string, int> Snapshot => values;

    // ---- loading ----

    private enum Outcome { Missing, Good, Bad }

    private readonly record struct ReadResult(Outcome Outcome, Dictionary<string, int> Values, string Problem);

    /// <summary>Reads the file or its backup; false when a bad file had to stay where it is.</summary>
    private bool Load()
    {
        RemoveStrayTemp();

        var main = Read(FilePath);
        if (main.Outcome == Outcome.Good)
        {
            Fill(main.Values);
            if (!AtomicFile.IsLink(BackupPath)) return true;
            // A link where the backup goes would stop every save (no file is written over a link): it is
            // set aside, as a bad backup is.
            var aside = new List<string> { $"the backup {BackupPath} is a link, not a file" };
            bool moved = MoveAside(BackupPath, aside);
            if (!moved) aside.Add("nothing will be saved this session");
            log.Warning("preferences: " + string.Join("; ", aside));
            return moved;
        }

        var story = new List<string>();
        bool canWrite = true;
        if (main.Outcome == Outcome.Bad)
        {
            story.Add($"{FilePath} {main.Problem}");
            canWrite &= MoveAside(FilePath, story);
        }

        var backup = Read(BackupPath);
        if (main.Outcome == Outcome.Missing && backup.Outcome == Outcome.Missing) return true; // a fresh start
        if (main.Outcome == Outcome.Missing) story.Add($"{FilePath} is missing");

        switch (backup.Outcome)
        {
            case Outcome.Good:
                Fill(backup.Values);
                story.Add($"using the backup {Path.GetFileName(BackupPath)} ({Count(values.Count)})");
                break;
            case Outcome.Bad:
                story.Add($"the backup {Path.GetFileName(BackupPath)} {backup.Problem}");
                canWrite &= MoveAside(BackupPath, story);
                Fill(backup.Values);
                Fill(main.Values);
                story.Add(values.Count > 0 ? $"kept the {Count(values.Count)} that could be read" : "starting with no saved values");
                break;
            default:
                Fill(main.Values);
                story.Add(values.Count > 0 ? $"no backup; kept the {Count(values.Count)} that could be read" : "no backup; starting with no saved values");
                break;
        }

        if (!canWrite) story.Add("nothing will be saved this session");
        else
        {
            // A failed save here is told in this warning, not in one of its own.
            warnedUnwritable = true;
            if (TrySave(out string? failure)) warnedUnwritable = false;
            else story.Add($"the folder cannot be written ({failure}); changes are kept for this session only");
        }
        log.Warning("preferences: " + string.Join("; ", story));
        return canWrite;
    }

    private void Fill(Dictionary<string, int> from)
    {
        foreach (var kv in from) values[kv.Key] = kv.Value;
    }

    private static string Count(int n) => n == 1 ? "1 value" : $"{n} values";

    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            // A link is set aside like any bad file, even one that leads nowhere: the game keeps its
            // values in a file of its own, and never writes over a link.
            if (AtomicFile.IsLink(path)) return new(Outcome.Bad, new(), "is a link, not a file");
            if (!File.Exists(path))
                return Directory.Exists(path)
                    ? new(Outcome.Bad, new(), "is a folder, not a file")
                    : new(Outcome.Missing, new(), "");
            bytes = SmallFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(Outcome.Missing, new(), "");
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return new(Outcome.Bad, new(), $"cannot be read ({e.Message})");
        }
        return Parse(bytes);
    }

    /// <summary>
    /// Reads a JSON object of whole numbers. The whole numbers found before a fault are kept; a number is only
    /// taken once the text after it reads, so a file cut short does not yield a number cut short.
    /// </summary>
    private static ReadResult Parse(ReadOnlySpan<byte> bytes)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte-order mark from a hand edit
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) return new(Outcome.Bad, found, "is empty");
        var reader = new Utf8JsonReader(bytes);
        string? firstOdd = null;
        int oddCount = 0;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                return new(Outcome.Bad, found, $"holds {Describe(reader.TokenType)}, not an object of whole numbers");

            string? pendingKey = null;
            int pendingValue = 0;
            while (true)
            {
                if (!reader.Read()) return new(Outcome.Bad, found, "is cut short");
                if (pendingKey != null) { found[pendingKey] = pendingValue; pendingKey = null; }
                if (reader.TokenType == JsonTokenType.EndObject) break;

                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                {
                    pendingKey = key;
                    pendingValue = v;
                    continue;
                }
                oddCount++;
                firstOdd ??= $"\"{key}\" is {Describe(reader.TokenType)}";
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
            // Anything but white space after the object is a fault.
            reader.Read();
        }
        catch (JsonException e)
        {
            return new(Outcome.Bad, found, $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
        catch (InvalidOperationException)
        {
            // A key whose bytes are not UTF-8.
            return new(Outcome.Bad, found, "is not valid JSON (text that is not UTF-8)");
        }

        if (oddCount == 0) return new(Outcome.Good, found, "");
        string more = oddCount > 1 ? $" and {oddCount - 1} more" : "";
        return new(Outcome.Bad, found, $"holds a value that is not a whole number ({firstOdd}{more})");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "text",
        JsonTokenType.Number => "a number that is not a whole number in range",
        JsonTokenType.True or JsonTokenType.False => "true/false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => token.ToString(),
    };

    /// <summary>Renames a bad file with the time in its name; false (and the reason told) when it cannot be.</summary>
    private bool MoveAside(string path, List<string> story)
    {
        string stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            story.Add($"moved it to {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            story.Add($"could not move it aside ({e.Message})");
            return false;
        }
    }

    private void RemoveStrayTemp()
    {
        // A temp file is never read, so one that cannot be removed does no harm.
        if (AtomicFile.RemoveStrayTemps(FilePath) > 0) log.Debug($"preferences: removed the temp file an unfinished save left beside {FilePath}");
    }

    // ---- saving ----

    private bool TrySave(out string? failure)
    {
        try
        {
            Save();
            failure = null;
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            failure = e.Message;
            if (!warnedUnwritable)
            {
                warnedUnwritable = true;
                log.Warning($"preferences: cannot save to {FilePath} ({e.Message}); changes are kept for this session only");
            }
            return false;
        }
    }

    private void Save()
    {
        var bytes = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(bytes, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) writer.WriteNumber(kv.Key, kv.Value);
            writer.WriteEndObject();
        }
        bytes.Write("\n"u8);
        // The file being replaced was read whole or written by us: it becomes the backup.
        AtomicFile.Write(FilePath, bytes.WrittenSpan, overwrite: true, backupPath: BackupPath, openTemp: openTemp);
    }

    private static bool IsFileFault(Exception e) => AtomicFile.IsFileFault(e);
}
