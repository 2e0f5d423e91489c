namespace SprinkleStreet.Platform;

/// <summary>Where the game's debug lines go.</summary>
public interface ILog
{
    void Debug(string line);
    void Warning(string line);
    void Error(string line);
}

/// <summary>
/// A log that keeps its recent lines, for tests and the headless host: the last <see cref="Capacity"/>
/// lines, the last warnings and errors on their own (an early warning outlives a run's chatter), and
/// the count of each kind since the start, so a run of millions of frames holds a bounded record.
/// </summary>
public sealed class RecordingLog : ILog
{
    /// <summary>Lines kept when no capacity is given: far more than any test or stage run writes.</summary>
    public const int DefaultCapacity = 20_000;

    private readonly Queue<string> lines;
    private readonly Queue<string> warnings;
    private readonly ILog? forward;

    public RecordingLog(ILog? forward = null, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.forward = forward;
        Capacity = capacity;
        lines = new Queue<string>(Math.Min(capacity, 1024));
        warnings = new Queue<string>();
    }

    /// <summary>How many of the latest lines are kept; warnings and errors keep as many again of their own.</summary>
    public int Capacity { get; }
    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    /// <summary>The latest warnings, oldest first: kept beside the lines, so the chatter after them does not push them out.</summary>
    public IReadOnlyList<string> Warnings { get { lock (lines) return warnings.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray(); } }
    /// <summary>Lines written since the start (or the last <see cref="Clear"/>), kept or not.</summary>
    public long LineCount { get { lock (lines) return lineCount; } }
    public long WarningCount { get { lock (lines) return warningCount; } }
    public long ErrorCount { get { lock (lines) return errorCount; } }

    private long lineCount, warningCount, errorCount;

    public void Debug(string line) { Add(line, notable: false); forward?.Debug(line); }
    public void Warning(string line) { lock (lines) warningCount++; Add("warning: " + line, notable: true); forward?.Warning(line); }
    public void Error(string line) { lock (lines) errorCount++; Add("error: " + line, notable: true); forward?.Error(line); }

    private void Add(string line, bool notable)
    {
        lock (lines)
        {
            lineCount++;
            if (lines.Count == Capacity) lines.Dequeue();
            lines.Enqueue(line);
            if (!notable) return;
            if (warnings.Count == Capacity) warnings.Dequeue();
            warnings.Enqueue(line);
        }
    }

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
            warnings.Clear();
            lineCount = warningCount = errorCount = 0;
        }
    }
}

/// <summary>The operating system's services the game uses.</summary>
public interface IOsServices
{
    /// <summary>Whether the network can be reached now.</summary>
    bool NetworkReachable { get; }
    /// <summary>Hands a web or store address to the desktop's opener.</summary>
    void OpenUrl(string url);
    /// <summary>
    /// Hands the address to the opener and tells <paramref name="done"/> whether it opened: true only
    /// when the opener was started and reported success. <paramref name="done"/> may run on another
    /// thread, later; it runs exactly once.
    /// </summary>
    void OpenUrl(string url, Action<bool> done)
    {
        OpenUrl(url);
        done(true);
    }
    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();
}

/// <summary>OS services that do nothing but remember, for the headless host.</summary>
public sealed class RecordingOs : IOsServices
{
    public bool NetworkReachable { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the opener opens what it is handed; a test sets false for a desktop without a browser.</summary>
    public bool OpenerWorks { get; set; } = true;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void OpenUrl(string url, Action<bool> done)
    {
        if (OpenerWorks) OpenedUrls.Add(url);
        done(OpenerWorks);
    }

    public void Quit() => QuitRequested = true;
}

/// <summary>Channels of notable calls kept for tests (ad calls, for one).</summary>
public sealed class CallRecorder
{
    private readonly List<(string channel, string call)> calls = new();

    public void Record(string channel, string call) => calls.Add((channel, call));

    public IReadOnlyList<string> Of(string channel)
    {
        var list = new List<string>();
        foreach (var c in calls) if (c.channel == channel) list.Add(c.call);
        return list;
    }

    public void Clear() => calls.Clear();
}
