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
