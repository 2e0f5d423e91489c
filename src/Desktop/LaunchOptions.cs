using SprinkleStreet.Game.Core;

namespace SprinkleStreet.Desktop;

/// <summary>How the program was asked to run, from its command line.</summary>
public sealed record LaunchOptions
{
    public int Scene { get; init; } = SceneCatalog.First;
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public bool? Online { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>How the demo player touches the game (--autoplay-input pointer, keys or switch).</summary>
    public Game.Autoplay.AutoplayInput AutoplayInput { get; init; }
    public int? UntilScene { get; init; }
    public long? Frames { get; init; }
    public string? ScreenshotDir { get; init; }
    public float ScreenshotEvery { get; init; } = 2f;
    public bool CheckContent { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    public string? ContentDir { get; init; }
    public int? Mold { get; init; }
    /// <summary>The cake type to start with (--cake), as the cake type screen would leave it.</summary>
    public int? Cake { get; init; }
    /// <summary>The share of house-ad loads that succeed, 0 to 1 (--ads-fill).</summary>
    public float AdsFill { get; init; } = 1f;
    /// <summary>Seconds a house-ad load takes (--ads-latency).</summary>
    public float AdsLatency { get; init; } = 0.5f;
    /// <summary>Open the developers' ad test panel instead of the game (--ads-panel).</summary>
    public bool AdsPanel { get; init; }
    /// <summary>Game hours to soak the whole line for, headless (--soak).</summary>
    public double? SoakHours { get; init; }
    /// <summary>Open the grown-ups' gate this many times under a random finger and keys, and count the passes (--gate-trial).</summary>
    public int? GateTrial { get; init; }
    /// <summary>The language of the grown-ups' texts for this run (--language), over the stored and the system's.</summary>
    public string? Language { get; init; }
}

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int NoDisplay = 2;
    public const int Stuck = 3;
    public const int BadContent = 4;
}

/// <summary>Checks of the flags that name files and of runs that could never end, made before anything starts.</summary>
internal static class LaunchChecks
{
    /// <summary>What is wrong with the run the options ask for, or null.</summary>
    public static string? Problem(LaunchOptions o)
    {
        if (o.ScreenshotDir is { } shots && FolderProblem(shots) is { } why) return $"--screenshot-dir {shots}: expected a folder to save screenshots in, {why}.";
        // With no demo player and no frame count, nothing touches the screen and nothing counts: a
        // headless run would go on for ever at full speed.
        if (o.Headless && !o.CheckContent && o.SoakHours == null && o.GateTrial == null && !o.Autoplay && o.Frames == null)
            return "--headless: nothing would ever end this run; add --autoplay (with --until-scene N to stop at a scene) or --frames N.";
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be (or become) a folder, or null: an empty name, or a file at it or on the way to it.</summary>
    internal static string? FolderProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "found an empty name";
        try
        {
            for (var at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            {
                if (Directory.Exists(at)) return null;
                if (File.Exists(at) || new FileInfo(at).LinkTarget != null)
                    return at == Path.GetFullPath(path) ? "found a file" : $"found the file {at} on the way to it";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"found a name that cannot be a folder ({e.Message})";
        }
    }
}
