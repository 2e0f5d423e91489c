using SprinkleStreet.Desktop.Ads;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop;

/// <summary>Starts the game as the command line asks: content check, headless run, or the window.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        if (Problem(o) is { } problem) return Fail(problem);

        ContentFolder content;
        try { content = new ContentFolder(ContentFolder.Locate(o.ContentDir)); }
        catch (DirectoryNotFoundException ex) { return Fail(ex.Message); }
        if (CakeProblem(o, GameSetup.CakeTypeCount) is { } cake) return Fail(cake);

        if (o.CheckContent) return ContentCheck.Run(content);
        // The gate trial keeps nothing and plays no scene: it needs neither the data folder nor its lock.
        if (o.GateTrial is { } openings) return RunGateTrial(o, openings, content);

        // One copy at a time on a data folder; the lock goes when the process ends.
        var dataFolder = o.DataDir ?? GameFolders.Data;
        using var instance = InstanceLock.TryTake(dataFolder);
        if (instance == null)
        {
            Console.WriteLine(InstanceLock.AlreadyRunning);
            InstanceLock.AskToRaise(dataFolder);
            return ExitCodes.Ok;
        }
        Termination.Listen();
        if (StartupCheck.Run(content, GameFolders.Cache, Console.Error) is { } bad) return bad;

        if (!o.Headless && o.SoakHours == null && !DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(NeedsDisplay(why));
            return ExitCodes.NoDisplay;
        }

        using var logHold = LogFolder.Claim(GameFolders.State, out var logFolder);
        using var log = new FileLog(logFolder, o.Verbose);
        try
        {
            if (o.SoakHours is { } hours) return RunSoak(o, hours, content, log);
            return o.Headless ? RunHeadless(o, content, log) : RunWindow(o, content, log);
        }
        catch (SceneFileException ex)
        {
            log.Error("A scene file is broken:" + Environment.NewLine + ex.Message);
            return ExitCodes.BadContent;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The preferences are written as they change, so nothing of the player's is lost here.
            log.Error($"Sprinkle Street stopped because of an unexpected problem: {ex}");
            Console.Error.WriteLine($"Sprinkle Street stopped because of an unexpected problem ({ex.GetType().Name}: {ex.Message}). The details are in {log.FilePath ?? "the log"}.");
            return ExitCodes.Failed;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return ExitCodes.Failed;
    }

    /// <summary>What is wrong with the options on their own (numbers out of range), or null.</summary>
    internal static string? Problem(LaunchOptions o)
    {
        if (!SceneCatalog.IsValid(o.Scene)) return $"--scene {o.Scene}: expected {SceneCatalog.ExpectedNumber}.";
        if (o.UntilScene is { } u && !SceneCatalog.IsValid(u)) return $"--until-scene {u}: expected {SceneCatalog.ExpectedNumber}.";
        if (o.Mold is { } m && m is not (0 or 1)) return $"--mold {m}: expected 0 (square) or 1 (circle).";
        if (o.Frames is <= 0 or > int.MaxValue) return $"--frames {o.Frames}: expected a number of frames from 1 to {int.MaxValue}.";
        if (!(o.ScreenshotEvery > 0 && float.IsFinite(o.ScreenshotEvery))) return $"--screenshot-every {o.ScreenshotEvery.ToString(System.Globalization.CultureInfo.InvariantCulture)}: expected seconds above zero.";
        if (o.DataDir is { } data && string.IsNullOrWhiteSpace(data)) return "--data-dir: expected a folder, found an empty name.";
        if (o.ContentDir is { } dir && string.IsNullOrWhiteSpace(dir)) return "--content: expected the game's content folder, found an empty name.";
        if (o.ContentDir is { } c && !string.IsNullOrWhiteSpace(c) && !Directory.Exists(Path.Combine(c, "scenes")))
            return $"--content {c}: expected the game's content folder (one holding scenes/), found {(Directory.Exists(c) ? "a folder without scenes" : "no such folder")}.";
        if (!(o.AdsFill >= 0 && o.AdsFill <= 1)) return $"--ads-fill {o.AdsFill.ToString(System.Globalization.CultureInfo.InvariantCulture)}: expected a share from 0 to 1.";
        if (o.SoakHours is { } h)
        {
            if (!(h > 0 && h <= 1000)) return $"--soak {h.ToString(System.Globalization.CultureInfo.InvariantCulture)}: expected game hours above zero, at most 1000.";
            if (o.Frames != null || o.UntilScene != null || o.AdsPanel || o.Scene != SceneCatalog.First || o.Mold != null || o.Cake != null)
                return "--soak plays the whole line from the main menu for its hours, with its own molds and cakes: leave out --scene, --until-scene, --frames, --mold, --cake and --ads-panel.";
        }
        if (o.Language is { } lang && !Texts.IsKnown(lang))
            return $"--language {lang}: expected one of the languages the game speaks: {string.Join(", ", Texts.Languages)}.";
        if (o.GateTrial is { } trials)
        {
            if (trials < 1) return $"--gate-trial {trials}: expected a number of openings from 1 up.";
            if (!o.Headless) return "--gate-trial runs without a window: add --headless.";
        }
        if (!(o.AdsLatency >= 0 && o.AdsLatency <= 600)) return $"--ads-latency {o.AdsLatency.ToString(System.Globalization.CultureInfo.InvariantCulture)}: expected seconds from 0 to 600.";
        return LaunchChecks.Problem(o);
    }

    /// <summary>
    /// What is wrong with --cake given the number of cake types the mixing stage knows, or null. With no
    /// recipes yet only 0, the default cake, is a cake type.
    /// </summary>
    internal static string? CakeProblem(LaunchOptions o, int cakeTypes)
    {
        if (o.Cake is not { } c) return null;
        if (cakeTypes <= 1)
            return c == 0 ? null : $"--cake {c}: expected 0, the only cake type there is so far.";
        return c >= 0 && c < cakeTypes ? null : $"--cake {c}: expected a cake type from 0 to {cakeTypes - 1}.";
    }

    /// <summary>Both checks, for a caller that already knows the number of cake types; writes the problem to <paramref name="error"/>.</summary>
    internal static int Check(LaunchOptions o, int cakeTypes, TextWriter error)
    {
        var problem = Problem(o) ?? CakeProblem(o, cakeTypes);
        if (problem == null) return ExitCodes.Ok;
        error.WriteLine(problem);
        return ExitCodes.Failed;
    }

    private static bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        why = DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ?? "";
        return why.Length == 0;
    }

    /// <summary>
    /// Why there is no display to open the window on, or null. A DISPLAY naming no server is no display:
    /// the window would otherwise open nowhere and the game run unseen for ever.
    /// </summary>
    internal static string? DisplayProblem(string? display, string? wayland)
    {
        if (!string.IsNullOrEmpty(wayland)) return null;
        if (string.IsNullOrEmpty(display)) return "none was found (DISPLAY is not set)";
        return X11Display.Problem(display);
    }

    /// <summary>The sentence the program ends with when it has no display, with the cause.</summary>
    internal static string NeedsDisplay(string why) =>
        $"Sprinkle Street needs a display to open its window, and {why}. Run it on a desktop, or add --headless to play without a window.";

    /// <summary>The preferences store in the data folder (or --data-dir).</summary>
    public static IPreferenceStore Preferences(LaunchOptions o, ILog log) =>
        new FilePreferences(o.DataDir ?? GameFolders.Data, log);

    /// <summary>The photo album in the data folder (or --data-dir), beside the preferences.</summary>
    internal static void OpenAlbum(Runtime runtime, LaunchOptions o) => PhotoAlbum.UseFolder(runtime, o.DataDir ?? GameFolders.Data);

    /// <summary>The desktop's house ads, as the command line sets their fill and latency; attach it to the runtime made with it.</summary>
    internal static HouseAdsSdk HouseAds(LaunchOptions o, IOsServices os) => new(new HouseAdsSettings
    {
        Fill = o.AdsFill,
        Latency = o.AdsLatency,
        Online = () => os.NetworkReachable,
        Seed = o.Seed,
    });

    /// <summary>Opens the game on its first scene (or the ad test panel) with the options a run was given.</summary>
    internal static void Boot(Runtime runtime, LaunchOptions o)
    {
        if (runtime.Ads is HouseAdsSdk house) house.Attach(runtime);
        // The keys and the one switch play through the focus, on every screen.
        KeyFocus.Of(runtime);
        if (o.AdsPanel)
        {
            runtime.MakeCurrent();
            // The house ads' cards read their lines from the texts tables, on the panel too.
            UseLanguage(runtime, o);
            Texts.Of(runtime).Load(runtime);
            runtime.LoadSceneNow(AdsCallingScript.SceneName);
            return;
        }
        UseLanguage(runtime, o);
        GameSetup.Boot(runtime, o.Scene);
        if (o.Mold is { } m) GameManager.moldSelected = m;
        if (o.Cake is { } c) GameManager.cakeSelected = c;
    }

    private static int RunHeadless(LaunchOptions o, ContentFolder content, FileLog log)
    {
        bool quitAsked = false;
        var os = new DesktopOs(o.Online, log, () => quitAsked = true);
        var options = GameSetup.Options(content, new RuntimeOptions
        {
            Log = log,
            Seed = o.Seed,
            Preferences = Preferences(o, log),
            Os = os,
            Ads = HouseAds(o, os),
            // No list of the sounds played: a headless run may go on for millions of frames.
            Audio = new RecordingAudio { KeepEvents = false },
        });
        var host = new HeadlessHost(options);
        OpenAlbum(host.Runtime, o);
        try { return PlayHeadless(o, host, log, () => quitAsked); }
        // A photo taken in the last frames is on disk before the program ends.
        finally { PhotoAlbum.Of(host.Runtime).Store.Flush(); }
    }

    private static int PlayHeadless(LaunchOptions o, HeadlessHost host, FileLog log, Func<bool> quitAsked)
    {
        var run = new RunWatch(host.Runtime, o);
        DemoPlayer? player = o.Autoplay ? new DemoPlayer(host.Runtime, o.Seed ?? 1, host.FrameTime, o.AutoplayInput) : null;
        Boot(host.Runtime, o);
        run.Arm();
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            player?.BeforeFrame();
            if (player is { IsStuck: true })
            {
                Console.Error.WriteLine(player.StuckReport);
                return ExitCodes.Stuck;
            }
            host.Runtime.Tick(host.FrameTime);
            run.AfterFrame();
            if (run.Finished is { } code)
            {
                if (run.Failure != null) Console.Error.WriteLine(run.Failure);
                var gameSeconds = host.Runtime.Clock.unscaledTime;
                log.Debug($"Headless run ended after {host.Runtime.Clock.frameCount} frames: {gameSeconds:0.0} s of game in {started.Elapsed.TotalSeconds:0.00} s ({gameSeconds / Math.Max(1e-6, started.Elapsed.TotalSeconds):0}× real time).");
                return code;
            }
            if (quitAsked() || Termination.Requested) return ExitCodes.Ok;
        }
    }

    /// <summary>
    /// The soak: the whole line played headless for the hours asked, the demo player and the random
    /// finger taking turns; the report goes to the console and the log. Exit 0 when nothing went wrong,
    /// 3 when the player got stuck, 1 for exceptions or script errors.
    /// </summary>
    private static int RunSoak(LaunchOptions o, double hours, ContentFolder content, FileLog log)
    {
        var os = new SoakOs();
        var options = GameSetup.Options(content, new RuntimeOptions
        {
            Log = log,
            Seed = o.Seed,
            Preferences = Preferences(o, log),
            Os = os,
            Ads = HouseAds(o, os),
        });
        var soak = new Soak(options, o.Seed ?? 1, o.Online) { ForwardDebug = o.Verbose };
        if (soak.Host.Runtime.Ads is HouseAdsSdk house) house.Attach(soak.Host.Runtime);
        int every = Math.Max(1, (int)(hours * 2));
        var report = soak.Run(hours * 3600, r =>
        {
            if (r.Rounds % every == 0)
                Console.Error.WriteLine($"soak: {r.Rounds} rounds, {soak.Host.Runtime.Clock.unscaledTime / 3600:0.00} game hours, {r.ThrownCount} thrown, {r.ScriptErrorCount} script errors so far, {r.StuckCount} stuck");
        });
        string text = report.ToString();
        Console.WriteLine(text);
        log.Debug(text);
        if (report.StuckCount > 0) return ExitCodes.Stuck;
        return report.Clean ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>--gate-trial: the gate opened again and again under a seeded random finger and keys; the count is the last line.</summary>
    private static int RunGateTrial(LaunchOptions o, int openings, ContentFolder content)
    {
        var options = GameSetup.Options(content, new RuntimeOptions { Log = new RecordingLog(capacity: 64), Seed = o.Seed, Preferences = new MemoryPreferences() });
        var host = new HeadlessHost(options);
        host.Runtime.MakeCurrent();
        UseLanguage(host.Runtime, o);
        Texts.Of(host.Runtime).Load(host.Runtime);
        int passed = Game.Core.Gate.GateTrial.Run(host, openings, o.Seed ?? 1);
        Console.WriteLine(Game.Core.Gate.GateTrial.Line(passed, openings));
        return ExitCodes.Ok;
    }

    /// <summary>The languages a run starts with: the one --language gives, and the system's.</summary>
    internal static void UseLanguage(Runtime runtime, LaunchOptions o)
    {
        var texts = Texts.Of(runtime);
        texts.RunLanguage = o.Language;
        texts.SystemLanguage = SystemLanguage.Read();
    }

    private static int RunWindow(LaunchOptions o, ContentFolder content, FileLog log)
    {
        SprinkleGame? game = null;
        try
        {
            game = new SprinkleGame(o, content, log);
            if (game.SizeProblem is { } size) return Fail(size);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && game?.GraphicsDevice == null)
        {
            // Before there is a graphics device, a failure is the display's: no window or no device could be made.
            log.Error($"The window or its graphics device could not be made: {ex}");
            Console.Error.WriteLine(NeedsDisplay($"no window could be opened on it ({ex.Message.Trim()})"));
            return ExitCodes.NoDisplay;
        }
        finally { game?.Dispose(); }
    }
}

/// <summary>Watches a run for its end: the scene it was to reach, or its number of frames.</summary>
internal sealed class RunWatch
{
    private readonly Runtime runtime;
    private readonly LaunchOptions o;
    private readonly WhatNowLog? whatNow;
    private bool armed;

    public RunWatch(Runtime runtime, LaunchOptions o)
    {
        this.runtime = runtime;
        this.o = o;
        // With --verbose each change of what can be touched is written: "now: scene: thing -> target".
        if (o.Verbose) whatNow = new WhatNowLog(runtime);
        runtime.SceneLoaded += name =>
        {
            if (armed && o.UntilScene is { } target && SceneCatalog.NumberOf(name) == target) Finished = ExitCodes.Ok;
        };
        // The content passed its check at start-up, so a scene that still fails to load is the game's
        // fault: the run ends naming it rather than leaving the child on a blank screen.
        runtime.SceneLoadFailed += (name, ex) =>
        {
            if (Finished == ExitCodes.BadContent) return;
            Finished = ExitCodes.BadContent;
            Failure = $"Sprinkle Street stopped: the scene \"{name}\" could not be loaded." + Environment.NewLine + ex.Message;
        };
    }

    /// <summary>Why the run ended with <see cref="ExitCodes.BadContent"/>, for the console and the log.</summary>
    public string? Failure { get; private set; }

    /// <summary>From now on a scene start counts (the first scene's own load does not).</summary>
    public void Arm() => armed = true;

    public int? Finished { get; private set; }

    public void AfterFrame()
    {
        whatNow?.AfterFrame();
        if (o.Frames is { } n && runtime.Clock.frameCount >= n) Finished ??= ExitCodes.Ok;
    }
}
