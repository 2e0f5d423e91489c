namespace SprinkleStreet.Platform;

/// <summary>Where the game's debug lines go.</summary>
public interface ILog
{
    void Debug(string line);
    void Warning(string line);
    void Error(string line);
}

/// <summary>A log that keeps every line, for tests and the headless host.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<string> lines = new();
    private readonly ILog? forward;

    public RecordingLog(ILog? forward = null) { this.forward = forward; }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public IReadOnlyList<string> Warnings { get { lock (lines) return lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray(); } }

    public void Debug(string line) { lock (lines) lines.Add(line); forward?.Debug(line); }
    public void Warning(string line) { lock (lines) lines.Add("warning: " + line); forward?.Warning(line); }
    public void Error(string line) { lock (lines) lines.Add("error: " + line); forward?.Error(line); }
    public void Clear() { lock (lines) lines.Clear(); }
}

/// <summary>The operating system's services the game uses.</summary>
public interface IOsServices
{
    /// <summary>Whether the network can be reached now.</summary>
    bool NetworkReachable { get; }
    /// <summary>Hands a web or store address to the desktop's opener.</summary>
    void OpenUrl(string url);
    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();
}

/// <summary>OS services that do nothing but remember, for the headless host.</summary>
public sealed class RecordingOs : IOsServices
{
    public bool NetworkReachable { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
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
