using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>
/// A finger that taps, drags and holds anywhere on the screen at random, fast, as a small child does
/// between the things it is meant to touch; now and then it presses the back key. Seeded, so a soak
/// run can be repeated. It queues plain pointer events and allocates nothing.
/// </summary>
public sealed class RandomFinger
{
    private readonly Random random;
    private Vector2 from, to;
    private int frame, frames, holdFrames, restFrames;
    private bool down;

    public RandomFinger(int seed) { random = new Random(seed); }

    /// <summary>Whether the finger is on the screen now.</summary>
    public bool IsDown => down;

    /// <summary>Called before each frame's tick while the finger plays.</summary>
    public void Step(Runtime runtime)
    {
        var input = runtime.Input;
        if (!down)
        {
            if (restFrames-- > 0) return;
            var screen = runtime.Screen;
            from = new Vector2(random.NextSingle() * screen.width, random.NextSingle() * screen.height);
            to = new Vector2(random.NextSingle() * screen.width, random.NextSingle() * screen.height);
            // Mostly taps and short drags; now and then a long slide or a press held still (a pedal).
            int kind = random.Next(10);
            frames = kind < 4 ? 0 : kind < 8 ? random.Next(2, 20) : random.Next(20, 90);
            holdFrames = kind == 9 ? random.Next(10, 120) : 0;
            if (kind == 9) to = from;
            frame = 0;
            if (random.Next(40) == 0) input.QueueBack();
            input.QueuePress(from);
            down = true;
            if (frames == 0 && holdFrames == 0) Lift(input, from);
            return;
        }
        frame++;
        if (frame <= frames) { input.QueueMove(Vector2.Lerp(from, to, frame / (float)frames)); return; }
        if (frame <= frames + holdFrames) return;
        Lift(input, to);
    }

    /// <summary>Takes the finger off the screen where it is, if it is down.</summary>
    public void Release(Runtime runtime)
    {
        if (down) Lift(runtime.Input, frames == 0 ? from : Vector2.Lerp(from, to, Math.Min(1f, frame / (float)frames)));
    }

    private void Lift(PointerInput input, Vector2 at)
    {
        input.QueueRelease(at);
        down = false;
        restFrames = random.Next(0, 8);
    }
}

/// <summary>One time the demo player made no progress during a soak: where, and what it was doing.</summary>
public sealed record SoakStuck(int Round, string Scene, string Step, double GameSeconds, string Report, string Showing);

/// <summary>One exception thrown out of a frame, or one script error the game logged and carried on from.</summary>
public sealed record SoakFault(int Round, string Scene, string Step, double GameSeconds, string What);

/// <summary>What a soak found: how long it played, what broke, and the managed memory it held.</summary>
public sealed class SoakReport
{
    public int Seed { get; init; }
    public double GameSeconds { get; set; }
    public long Frames { get; set; }
    public TimeSpan Wall { get; set; }
    /// <summary>Rounds of the whole line: each return to the main menu from a later scene.</summary>
    public int Rounds { get; set; }
    public int OnlineRounds { get; set; }
    public int Bursts { get; set; }
    public double FingerSeconds { get; set; }
    /// <summary>Mixing stages started with each mold (first index) and cake type (second).</summary>
    public int[,] Played { get; } = new int[2, CakeTypes.Count];
    public List<SoakFault> Thrown { get; } = new();
    public int ThrownCount { get; set; }
    /// <summary>The game could not even open the main menu again after a fault, and the soak ended early.</summary>
    public bool Abandoned { get; set; }
    public List<SoakFault> ScriptErrors { get; } = new();
    public long ScriptErrorCount { get; set; }
    public List<SoakStuck> Stuck { get; } = new();
    public int StuckCount { get; set; }
    public int QuitRequests { get; set; }
    public long MemoryAtStart { get; set; }
    public long MemoryAfterFirstRound { get; set; }
    public long MemoryAtEnd { get; set; }
    public double SlowestFrameMs { get; set; }
    public string SlowestFrameScene { get; set; } = "";

    /// <summary>Kept of each kind of fault: the first ones say what broke; the counts say how often.</summary>
    public const int KeptFaults = 20;

    public bool Clean => ThrownCount == 0 && ScriptErrorCount == 0 && StuckCount == 0;

    public int CombinationsPlayed
    {
        get
        {
            int n = 0;
            foreach (var p in Played) if (p > 0) n++;
            return n;
        }
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        double hours = GameSeconds / 3600;
        s.AppendLine(c, $"Soak, seed {Seed}: {hours:0.00} game hours ({Frames:N0} frames) in {Wall.TotalSeconds:0} s, {GameSeconds / Math.Max(1e-6, Wall.TotalSeconds):0}x real time.");
        s.AppendLine(c, $"Whole lines played (main menu back to the main menu): {Rounds}, {OnlineRounds} of them online; molds x cake types that reached the mixing bowl: {CombinationsPlayed} of {Played.Length}.");
        s.AppendLine(c, $"Random finger: {Bursts} bursts, {FingerSeconds:0} s in all.");
        s.AppendLine(c, $"Exceptions thrown out of a frame: {ThrownCount}{(Abandoned ? " (the soak ended early: the main menu could not be opened again)" : "")}. Script errors logged: {ScriptErrorCount}. Stuck states: {StuckCount}. Requests to quit (answered by going back to the menu): {QuitRequests}.");
        foreach (var f in Thrown) s.AppendLine(c, $"  thrown, round {f.Round}, {f.GameSeconds:0} s, scene \"{f.Scene}\", step \"{f.Step}\": {f.What}");
        foreach (var f in ScriptErrors) s.AppendLine(c, $"  script error, round {f.Round}, {f.GameSeconds:0} s, scene \"{f.Scene}\", step \"{f.Step}\": {f.What}");
        foreach (var st in Stuck) s.AppendLine(c, $"  stuck, round {st.Round}, {st.GameSeconds:0} s, scene \"{st.Scene}\", step \"{st.Step}\"; buttons that could be pressed: {st.Showing}");
        s.AppendLine(c, $"Managed memory after a full collection: {Mib(MemoryAtStart)} at the start, {Mib(MemoryAfterFirstRound)} after the first round, {Mib(MemoryAtEnd)} at the end.");
        s.Append(c, $"Slowest frame: {SlowestFrameMs:0.0} ms of wall time, in \"{SlowestFrameScene}\".");
        return s.ToString();
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";
}

/// <summary>
/// Plays the game headless for hours of game time: the demo player goes round the whole line again
/// and again, each round with a mold, a cake type and a network state drawn from the seed, and in
/// most scenes the random finger takes over for a few seconds before the player finishes the scene.
/// Everything that goes wrong is counted with the scene and the step: an exception out of a frame, a
/// script error the game logged, the player making no progress for a minute. After an exception or a
/// stuck state the run goes on from the main menu, so one fault does not hide the others.
/// </summary>
public sealed class Soak
{
    private readonly HeadlessHost host;
    private readonly Runtime runtime;
    private readonly Random random;
    private readonly RandomFinger finger;
    private readonly bool? online;
    private readonly SoakReport report;
    private readonly ErrorCounter errors;
    private DemoPlayer player;
    private int players;
    private int seenLoad = -1;
    private bool leftMenu;
    private double burstAt = double.MaxValue, burstEnd;
    private bool inBurst;

    /// <summary>
    /// A soak of a new headless game made with <paramref name="options"/>: its log is wrapped to count
    /// the script errors, and its system services are a <see cref="SoakOs"/> (give one, to hand the same
    /// to the ads, or one is made). <paramref name="online"/> fixes the network for the whole run;
    /// without it each round draws its own.
    /// </summary>
    public Soak(RuntimeOptions options, int seed, bool? online = null)
    {
        report = new SoakReport { Seed = seed };
        errors = new ErrorCounter(options.Log, this);
        // The host keeps only the latest lines: hours of them would read as the game's own memory.
        options.Log = new RecordingLog(errors, KeptLines);
        // Sounds go to a device that keeps no list of them, as the window's does.
        options.Audio ??= new RecordingAudio { KeepEvents = false };
        os = options.Os as SoakOs ?? new SoakOs();
        options.Os = os;
        host = new HeadlessHost(options);
        runtime = host.Runtime;
        random = new Random(seed);
        finger = new RandomFinger(seed + 1);
        this.online = online;
        player = NewPlayer();
    }

    private readonly SoakOs os;

    /// <summary>Lines of the log the soak's host keeps (the file log, with --verbose, has them all).</summary>
    public const int KeptLines = 256;

    /// <summary>The game being soaked.</summary>
    public HeadlessHost Host => host;

    /// <summary>Debug lines are handed on to the log the options gave (off by default: hours of them would fill a disk).</summary>
    public bool ForwardDebug { get => errors.ForwardDebug; set => errors.ForwardDebug = value; }

    /// <summary>Runs for <paramref name="gameSeconds"/> of game time from the main menu and says what happened.</summary>
    public SoakReport Run(double gameSeconds, Action<SoakReport>? eachRound = null)
    {
        var wall = Stopwatch.StartNew();
        watching = true;
        PickRound();
        GameSetup.Boot(runtime, SceneCatalog.First);
        report.MemoryAtStart = Memory();
        int reportedRounds = 0;
        var frameWatch = new Stopwatch();
        while (runtime.Clock.unscaledTime < gameSeconds)
        {
            if (seenLoad != runtime.SceneLoadCount) SceneStarted();
            PlayFrame();
            if (player.IsStuck)
            {
                report.StuckCount++;
                if (report.Stuck.Count < SoakReport.KeptFaults) report.Stuck.Add(new SoakStuck(report.Rounds, runtime.ActiveSceneName, player.CurrentStep, runtime.Clock.unscaledTime, player.StuckReport!, Showing()));
                if (!Recover()) break;
                continue;
            }
            frameWatch.Restart();
            try { runtime.Tick(host.FrameTime); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                report.ThrownCount++;
                if (report.Thrown.Count < SoakReport.KeptFaults) report.Thrown.Add(Fault(ex.GetType().Name + ": " + ex.Message + " " + FirstFrame(ex)));
                if (!Recover()) break;
                continue;
            }
            double ms = frameWatch.Elapsed.TotalMilliseconds;
            if (ms > report.SlowestFrameMs) { report.SlowestFrameMs = ms; report.SlowestFrameScene = runtime.ActiveSceneName; }
            report.Frames++;
            if (os.TakeQuit())
            {
                // The exit popup's yes: the soak goes back to the menu instead of leaving.
                report.QuitRequests++;
                if (!Recover()) break;
            }
            if (report.Rounds != reportedRounds)
            {
                reportedRounds = report.Rounds;
                if (reportedRounds == 1) report.MemoryAfterFirstRound = Memory();
                eachRound?.Invoke(report);
            }
        }
        finger.Release(runtime);
        report.GameSeconds = runtime.Clock.unscaledTime;
        report.MemoryAtEnd = Memory();
        if (report.MemoryAfterFirstRound == 0) report.MemoryAfterFirstRound = report.MemoryAtEnd;
        report.Wall = wall.Elapsed;
        return report;
    }

    private void PlayFrame()
    {
        double now = runtime.Clock.unscaledTime;
        if (!inBurst && now >= burstAt)
        {
            inBurst = true;
            player.Interrupt();
            report.Bursts++;
        }
        if (inBurst)
        {
            if (now < burstEnd || finger.IsDown) { finger.Step(runtime); return; }
            inBurst = false;
            burstAt = double.MaxValue;
            report.FingerSeconds += now - burstStart;
            player.Interrupt();
        }
        player.BeforeFrame();
    }

    private double burstStart;

    /// <summary>A scene (or the loading screen) has started: count the round, plan the finger's turn.</summary>
    private void SceneStarted()
    {
        seenLoad = runtime.SceneLoadCount;
        string scene = runtime.ActiveSceneName;
        int number = SceneCatalog.NumberOf(scene);
        if (number == SceneCatalog.First)
        {
            if (leftMenu)
            {
                report.Rounds++;
                if (runtime.Os.NetworkReachable) report.OnlineRounds++;
                PickRound();
            }
            leftMenu = false;
        }
        else if (number > SceneCatalog.First) leftMenu = true;
        if (number == MixingNumber && GameManager.moldSelected is 0 or 1 && CakeTypes.IsValid(GameManager.cakeSelected))
            report.Played[GameManager.moldSelected, GameManager.cakeSelected]++;

        if (inBurst) { finger.Release(runtime); inBurst = false; report.FingerSeconds += runtime.Clock.unscaledTime - burstStart; }
        burstAt = double.MaxValue;
        // Loading screens are left alone; in three scenes of four the finger has a turn.
        if (number < 0 || random.Next(4) == 0) return;
        double now = runtime.Clock.unscaledTime;
        burstStart = now + 0.3 + random.NextDouble() * 15;
        burstAt = burstStart;
        burstEnd = burstStart + 1 + random.NextDouble() * 5;
    }

    /// <summary>The first stage, where a round's mold and cake are counted (mixing).</summary>
    private static readonly int MixingNumber = SceneCatalog.FirstStage;

    /// <summary>The next round's choices, as the command line's --mold, --cake and --online would set them.</summary>
    private void PickRound()
    {
        GameManager.moldSelected = random.Next(2);
        GameManager.cakeSelected = random.Next(CakeTypes.Count);
        os.NetworkReachable = online ?? random.Next(2) == 0;
    }

    /// <summary>
    /// After a fault: a fresh player, the finger lifted, and the round starts again at the main menu.
    /// False when even the menu cannot be opened any more: the soak ends there, with what it found.
    /// </summary>
    private bool Recover()
    {
        if (inBurst) { finger.Release(runtime); inBurst = false; }
        burstAt = double.MaxValue;
        player = NewPlayer();
        leftMenu = false;
        PickRound();
        try
        {
            runtime.LoadSceneNow(SceneCatalog.NameOf(SceneCatalog.First));
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            report.ThrownCount++;
            if (report.Thrown.Count < SoakReport.KeptFaults) report.Thrown.Add(Fault("the main menu could not be opened again: " + ex.GetType().Name + ": " + ex.Message));
            report.Abandoned = true;
            return false;
        }
    }

    /// <summary>The buttons a finger could press when the player got stuck, by path, and whether the top layer shows.</summary>
    private string Showing()
    {
        var buttons = new List<UIButton>();
        runtime.Objects.FindAll(buttons);
        var names = new List<string>();
        foreach (var b in buttons)
            if (b.IsActiveAndEnabled && b.interactable && b.gameObject.ActiveInHierarchy) names.Add(b.gameObject.Path);
        string top = runtime.TopLayer.IsShowing ? " (the top layer shows)" : "";
        return (names.Count == 0 ? "none" : string.Join(", ", names)) + top;
    }

    /// <summary>Where an exception was thrown: the first line of its stack.</summary>
    private static string FirstFrame(Exception ex)
    {
        var trace = ex.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        return "(" + (end < 0 ? trace : trace[..end]).Trim() + ")";
    }

    private DemoPlayer NewPlayer() => new(runtime, report.Seed * 1000 + ++players, host.FrameTime);

    internal SoakFault Fault(string what) =>
        new(report.Rounds, runtime.ActiveSceneName, player.CurrentStep, runtime.Clock.unscaledTime, what);

    internal SoakReport Report => report;
    internal bool Watching => watching;
    private bool watching;

    private static long Memory() => GC.GetTotalMemory(forceFullCollection: true);
}

/// <summary>
/// The log of a soak's runtime: it counts the script errors the game logs and carries on from, keeps
/// the first ones with the scene and the step, and hands every line on (or drops the debug lines, which
/// hours of play would make into gigabytes).
/// </summary>
internal sealed class ErrorCounter : ILog
{
    private readonly ILog? forward;
    private readonly Soak soak;

    public ErrorCounter(ILog? forward, Soak soak)
    {
        this.forward = forward;
        this.soak = soak;
    }

    public bool ForwardDebug { get; set; }

    public void Debug(string line) { if (ForwardDebug) forward?.Debug(line); }

    public void Warning(string line) => forward?.Warning(line);

    public void Error(string line)
    {
        soak.Report.ScriptErrorCount++;
        if (soak.Watching && soak.Report.ScriptErrors.Count < SoakReport.KeptFaults)
            soak.Report.ScriptErrors.Add(soak.Fault(line.Length > 600 ? line[..600] + "…" : line));
        forward?.Error(line);
    }
}

/// <summary>
/// The system services of a soak: the network is whatever the round drew, links are only counted, and
/// a request to quit is noted for the soak to answer.
/// </summary>
public sealed class SoakOs : IOsServices
{
    private bool quit;

    public bool NetworkReachable { get; set; }
    public int OpenedUrls { get; private set; }

    public void OpenUrl(string url) => OpenedUrls++;
    public void Quit() => quit = true;

    /// <summary>Whether the game asked to quit since the last look.</summary>
    public bool TakeQuit()
    {
        bool q = quit;
        quit = false;
        return q;
    }
}
