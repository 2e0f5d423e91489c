using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// What a screen costs the whole machine: the game's own window class (its pacing, its skipping of
/// still frames) runs a screen for a few seconds, and the CPU of every thread of the process (the
/// graphics driver's rasterising threads are most of it under a software renderer) is counted from
/// /proc; then a bare MonoGame window, holding the same sprite pages and paced the same way, replays
/// the quads the game drew, one picture every 1/60 s, and is counted the same way. Ours and bare
/// alternate, a process each, so they run under the same load from the machine's other work.
/// </summary>
public static class CoresBench
{
    /// <summary>
    /// A screen: where it starts, whether the demo player plays, what is opened first, and whether the
    /// network is there (the rating popup asks only online). A still screen is left alone for
    /// <see cref="LeftAloneSeconds"/> of game time once it is open, so the idle hand keeps its calm pace,
    /// and is counted over one whole showing and rest of it; photos: the album holds that many.
    /// </summary>
    public sealed record Case(string Name, int Scene, bool Autoplay, string Setup, bool? Online = null, bool Still = false, int Photos = 0);

    /// <summary>
    /// Game time a still screen is left alone before it is counted (run at once, in one pass): past the
    /// hand's three quick showings, so from then on a tap's showing (1.4 s) and its rest (5 s) take turns,
    /// and <see cref="MeasuredPasses"/> hold exactly one of each wherever the count begins.
    /// </summary>
    public const int LeftAloneSeconds = 20;

    public static readonly Case[] Cases =
    {
        new("main menu, untouched", 0, false, "", false),
        new("rating popup over the menu", 0, false, "", true, Still: true),
        new("exit popup over the menu", 0, false, "popup", false, Still: true),
        new("grown-ups' corner", 0, false, "corner", false, Still: true),
        new("photo album, empty (camera wiggles)", 0, false, "album", false),
        new("photo album, six photos", 0, false, "album", false, Still: true, Photos: 6),
        new("mold selection (demo player)", 1, true, ""),
        new("cake type selection (demo player)", 2, true, ""),
        new("mixing (demo player)", 3, true, ""),
        new("filling (demo player)", 4, true, ""),
        new("baking (demo player)", 5, true, ""),
        new("decoration (demo player)", 6, true, ""),
        new("packing (demo player)", 7, true, ""),
        new("delivery (demo player)", 8, true, ""),
    };

    public const int WarmPasses = 240;

    /// <summary>Passes counted: one whole showing of a tap and one calm rest of the idle hand (6.4 s).</summary>
    public const int MeasuredPasses = (int)((IdleHint.TapShowSeconds + IdleHint.LongestRest) * 60 + 0.5f);

    /// <summary>One child's figures, as it prints them on one line.</summary>
    public sealed record Figures(double Cores, double ProcMsPerFrame, double WorstMs, double Drawn, double Kept, double Draws, double Quads, double Fill, double MaxFill, double RssMiB)
    {
        public string Line() => string.Join(' ', new[] { Cores, ProcMsPerFrame, WorstMs, Drawn, Kept, Draws, Quads, Fill, MaxFill, RssMiB }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

        public static Figures? Parse(string? line)
        {
            var f = line?.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            return f is { Length: 10 } ? new Figures(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9]) : null;
        }
    }

    /// <summary>One screen's figures at one size: the means of ours and of the bare replay over the rounds, and the worst pass of each.</summary>
    public sealed record Row(string Size, Case Case, Figures Ours, Figures Bare, double WorstOurs, double WorstBare, double MaxFill)
    {
        public double Ratio => Ours.Cores / Bare.Cores;
    }

    public static List<Row> Run(bool quick, string[] sizes, string[]? only = null) => Run(quick ? 1 : 2, sizes, only);

    public static List<Row> Run(int rounds, string[] sizes, string[]? only)
    {
        var rows = new List<Row>();
        var data = Directory.CreateTempSubdirectory("sprinkle-bench-cores");
        try
        {
            foreach (var size in sizes)
            {
                // The first start fills the sprite cache both sides read.
                Child(data.FullName, "cores-game", "0", size, "warm", Path.Combine(data.FullName, "warm.quads"));
                Console.WriteLine($"whole process, {size}, every thread counted from /proc/<pid>/task/*/stat over {MeasuredPasses} passes after {WarmPasses}; {rounds} alternating round(s), means");
                Console.WriteLine($"  {"screen",-36} {"ours cores",10} {"bare cores",10} {"ratio",6} {"ours ms/f",9} {"bare ms/f",9} {"worst ours",10} {"worst bare",10} {"drawn/s",7} {"kept/s",6} {"draws",5} {"quads",5} {"fill",5} {"max fill",8}");
                for (int c = 0; c < Cases.Length; c++)
                {
                    if (only is { Length: > 0 } && !only.Any(o => Cases[c].Name.Contains(o, StringComparison.OrdinalIgnoreCase))) continue;
                    var ours = new List<Figures>();
                    var bare = new List<Figures>();
                    for (int r = 0; r < rounds; r++)
                    {
                        string quads = Path.Combine(data.FullName, $"case{c}.quads");
                        if (Figures.Parse(Child(data.FullName, "cores-game", c.ToString(CultureInfo.InvariantCulture), size, "run", quads)) is { } o) ours.Add(o);
                        if (File.Exists(quads) && Figures.Parse(Child(data.FullName, "cores-bare", c.ToString(CultureInfo.InvariantCulture), size, "run", quads)) is { } b) bare.Add(b);
                    }
                    if (ours.Count == 0 || bare.Count == 0) { Console.WriteLine($"  {Cases[c].Name,-36} no figures"); continue; }
                    double M(List<Figures> l, Func<Figures, double> f) => l.Average(f);
                    double oc = M(ours, f => f.Cores), bc = M(bare, f => f.Cores);
                    rows.Add(new Row(size, Cases[c], Mean(ours), Mean(bare), ours.Max(f => f.WorstMs), bare.Max(f => f.WorstMs), ours.Max(f => f.MaxFill)));
                    Console.WriteLine($"  {Cases[c].Name,-36} {oc,10:0.000} {bc,10:0.000} {oc / bc,6:0.00} {M(ours, f => f.ProcMsPerFrame),9:0.00} {M(bare, f => f.ProcMsPerFrame),9:0.00} {ours.Max(f => f.WorstMs),10:0.0} {bare.Max(f => f.WorstMs),10:0.0} {M(ours, f => f.Drawn),7:0.0} {M(ours, f => f.Kept),6:0.0} {M(ours, f => f.Draws),5:0.0} {M(ours, f => f.Quads),5:0} {M(ours, f => f.Fill),5:0.00} {ours.Max(f => f.MaxFill),8:0.00}");
                }
            }
            Console.WriteLine("  cores: CPU seconds of all the process's threads per second of wall time; ms/f: the same per pass of the loop (one picture shown or kept every 1/60 s); worst: the most CPU of all threads in one pass");
            Console.WriteLine("  drawn/kept: passes a second that drew a picture or kept the one shown; draws, quads: per drawn picture; fill: quad area in screens, mean and most; the bare window draws every picture");
        }
        finally { data.Delete(true); }
        return rows;
    }

    private static Figures Mean(List<Figures> l) =>
        new(l.Average(f => f.Cores), l.Average(f => f.ProcMsPerFrame), l.Average(f => f.WorstMs), l.Average(f => f.Drawn), l.Average(f => f.Kept),
            l.Average(f => f.Draws), l.Average(f => f.Quads), l.Average(f => f.Fill), l.Max(f => f.MaxFill), l.Average(f => f.RssMiB));

    private static string? Child(string data, string what, string c, string size, string mode, string quads)
    {
        var psi = SelfProcess.Start(what, c, size, mode, quads);
        psi.RedirectStandardError = true;
        psi.Environment["XDG_CACHE_HOME"] = Directory.CreateDirectory(Path.Combine(data, "cache")).FullName;
        psi.Environment["XDG_STATE_HOME"] = Directory.CreateDirectory(Path.Combine(data, "state")).FullName;
        psi.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(data, "share")).FullName;
        using var sound = SoundOutput.ForChild(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        err.Wait();
        var last = lines.LastOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (last == null && mode == "run") Console.Error.WriteLine($"{what} {Cases[int.Parse(c, CultureInfo.InvariantCulture)].Name}: no figures (exit {p.ExitCode}) {err.Result.Split('\n').FirstOrDefault()}");
        return last?["figures ".Length..];
    }

    // ---- in the child -------------------------------------------------------------------------------

    /// <summary>The game's window running one screen, watched by a component of its own.</summary>
    public static int RunGame(int c, string size, bool warmOnly, string quadFile)
    {
        var k = Cases[c];
        var parts = size.Split('x');
        var options = new LaunchOptions
        {
            Scene = k.Scene,
            Autoplay = k.Autoplay,
            Seed = 1,
            Online = k.Online,
            Mold = 0,
            Cake = 0,
            Width = int.Parse(parts[0], CultureInfo.InvariantCulture),
            Height = int.Parse(parts[1], CultureInfo.InvariantCulture),
            DataDir = k.Photos > 0 ? AlbumData(k.Photos) : Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Frames = warmOnly ? 90 : null,
        };
        var content = new ContentFolder(ContentFolder.Locate());
        using var log = new FileLog(Environment.GetEnvironmentVariable("XDG_STATE_HOME")!, console: false);
        using var game = new SprinkleGame(options, content, log);
        // The first start answers the ad consent (no), so the screens after it open on the menu itself.
        var probe = new GameProbe(game, warmOnly ? "consent" : k.Setup, quadFile, !warmOnly && k.Still);
        game.Components.Add(probe);
        game.Run();
        if (probe.Result is { } r) Console.WriteLine("figures " + r.Line());
        return 0;
    }

    /// <summary>
    /// A data folder beside the shared one, with its answers (the notices seen) and an album of
    /// <paramref name="photos"/> cakes of both molds, made once.
    /// </summary>
    private static string AlbumData(int photos)
    {
        var shared = Environment.GetEnvironmentVariable("XDG_DATA_HOME")!;
        var folder = Directory.CreateDirectory(shared + "-album").FullName;
        var prefs = Path.Combine(shared, "preferences.json");
        if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(folder, "preferences.json"), overwrite: true);
        var store = new PhotoStore(folder, new RecordingLog());
        string[][] layers =
        {
            new[] { "decoration/cream_square_strawberry", "decoration/syrup_square_2", "decoration/sprinkle_square_3" },
            new[] { "decoration/cream_circle_chocolate", "decoration/syrup_circle_4", "decoration/sprinkle_circle_1" },
        };
        for (int i = store.Count; i < photos; i++)
        {
            int mold = i % 2;
            store.Add(new PhotoDescription
            {
                mold = mold,
                cake = i % 6,
                layers = layers[mold].Select((id, n) => new PhotoPart("Layer" + n, id, 0, 0.3f * n)).ToArray(),
                doll = new PhotoPart("Doll", "decoration/doll_bear", 0, 1.7f),
                box = i % 5,
                ribbon = (i + 2) % 5,
                date = new DateTimeOffset(2026, 12, 20, 10 + i, 0, 0, TimeSpan.Zero),
            });
        }
        store.Flush();
        return folder;
    }

    /// <summary>A bare window replaying the quads the game drew, on the same pages, paced like the game.</summary>
    public static int RunBare(string size, string quadFile)
    {
        var parts = size.Split('x');
        using var bare = new BareReplay(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), quadFile);
        bare.Run();
        if (bare.Meter.Result is { } r) Console.WriteLine("figures " + r.Line());
        return 0;
    }

    /// <summary>Counts a window's passes: all threads' CPU from /proc and per pass from the process clock.</summary>
    public sealed class Meter
    {
        private int passes;
        private long procStart, lastClock, worstNs;
        private readonly Stopwatch wall = new();
        public Figures? Result { get; private set; }
        public bool Measuring => passes > WarmPasses && passes <= WarmPasses + MeasuredPasses;
        public bool Done => passes > WarmPasses + MeasuredPasses;

        /// <summary>Called once a pass; returns true on the pass that ends the measurement.</summary>
        public bool Pass(Func<long, Figures> make)
        {
            passes++;
            long clock = ProcessClock.NowNs();
            if (passes == WarmPasses + 1) { procStart = AllThreadsTicks(); wall.Start(); worstNs = 0; }
            else if (Measuring) worstNs = Math.Max(worstNs, clock - lastClock);
            lastClock = clock;
            if (passes != WarmPasses + MeasuredPasses + 1) return false;
            double seconds = wall.Elapsed.TotalSeconds;
            double cpu = (AllThreadsTicks() - procStart) / (double)ClockTicks;
            Result = make(worstNs) with { Cores = cpu / seconds, ProcMsPerFrame = cpu * 1000 / MeasuredPasses, WorstMs = worstNs / 1e6, RssMiB = Rss() };
            return true;
        }

        private const long ClockTicks = 100; // USER_HZ

        /// <summary>utime + stime of every thread of this process.</summary>
        private static long AllThreadsTicks()
        {
            long sum = 0;
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    sum += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                }
                catch (IOException) { } // a thread that ended meanwhile
            }
            return sum;
        }

        private static double Rss()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }
    }

    /// <summary>In the game's window: sets the screen up, counts, and captures what is shown each pass.</summary>
    private sealed class GameProbe : DrawableGameComponent
    {
        private readonly SprinkleGame game;
        private readonly string setup, quadFile;
        public readonly Meter meter = new();
        private readonly QuadCapture capture = new(MeasuredPasses + 2, 2_000_000, 40_000);
        private int pass;
        private long lastKept, drawnSeen, draws, quads;
        private double fill, maxFill;
        private int keptSeen;
        private bool drewThisPass;

        private readonly bool leftAlone;

        public GameProbe(SprinkleGame game, string setup, string quadFile, bool leftAlone) : base(game)
        {
            this.game = game;
            this.setup = setup;
            this.quadFile = quadFile;
            this.leftAlone = leftAlone;
        }

        public Figures? Result => meter.Result;

        public override void Update(GameTime gameTime)
        {
            // What the last pass showed: a picture drawn (captured as it was submitted) or the one kept.
            if (meter.Measuring && pass > 0)
            {
                if (drewThisPass) capture.EndFrame();
                else capture.RepeatFrame();
            }
            drewThisPass = false;
            pass++;
            if (pass == 1) game.Renderer.BeforePassEnds = b => { if (meter.Measuring) capture.Copy(b); };
            if (pass == (setup == "consent" ? 40 : 30)) SetUp(game.Runtime);
            // A still screen left alone: its game time runs on at once, as if nobody had touched it for a while.
            if (pass == 60 && leftAlone)
                for (int i = 0; i < LeftAloneSeconds * 60; i++) game.Runtime.Tick((float)FramePacer.Step);
            long kept = game.Figures.Kept;
            if (meter.Measuring && kept > lastKept) keptSeen++;
            lastKept = kept;
            if (meter.Pass(_ => new Figures(0, 0, 0, drawnSeen / (MeasuredPasses / 60.0), keptSeen / (MeasuredPasses / 60.0), draws / (double)Math.Max(1, drawnSeen), quads / (double)Math.Max(1, drawnSeen), fill / Math.Max(1, drawnSeen), maxFill, 0)))
            {
                capture.Save(quadFile, game.Renderer.Atlas.Pages);
                game.Exit();
            }
            base.Update(gameTime);
        }

        public override void Draw(GameTime gameTime)
        {
            drewThisPass = true;
            if (!meter.Measuring) return;
            drawnSeen++;
            draws += GraphicsDevice.Metrics.DrawCount;
            quads += game.Renderer.LastQuadCount;
            fill += game.Renderer.LastFillScreens;
            maxFill = Math.Max(maxFill, game.Renderer.LastFillScreens);
        }

        private void SetUp(Runtime runtime)
        {
            switch (setup)
            {
                case "consent":
                {
                    var consent = new List<ConcentAndPolicy>();
                    runtime.Objects.FindAll(consent);
                    foreach (var c in consent) c.Decline();
                    var notices = new List<UIEffectAndAdsScript>();
                    runtime.Objects.FindAll(notices);
                    foreach (var n in notices) n.PrivacyPolicyPopUpButtonPressed();
                    break;
                }
                case "popup":
                    runtime.Input.QueueBack();
                    break;
                case "corner":
                {
                    var menus = new List<GrownUpsMenu>();
                    runtime.Objects.FindAll(menus);
                    if (menus.Count == 0) return;
                    menus[0].OpenPressed();
                    var gate = SprinkleStreet.Game.Core.Gate.ParentalGate.Of(runtime);
                    // The right answer typed on the pad, then the check key.
                    gate.KeyButton(gate.RightAnswer / 10).Click();
                    gate.KeyButton(gate.RightAnswer % 10).Click();
                    gate.CheckButton.Click();
                    break;
                }
                case "album":
                {
                    var doors = new List<AlbumDoor>();
                    runtime.Objects.FindAll(doors);
                    if (doors.Count > 0) doors[0].Open();
                    break;
                }
            }
        }
    }

    /// <summary>A bare MonoGame window at the game's settings, holding the game's sprite pages, replaying frames of quads.</summary>
    private sealed class BareReplay : Microsoft.Xna.Framework.Game
    {
        private readonly string quadFile;
        private readonly FramePacer pacer = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;
        private SpriteBatch batch = null!;
        private SpriteAtlas atlas = null!;
        private Texture2D blank = null!;
        private Quad[][] frames = Array.Empty<Quad[]>();
        private int shown;
        public readonly Meter Meter = new();

        public BareReplay(int width, int height, string quadFile)
        {
            this.quadFile = quadFile;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height, SynchronizeWithVerticalRetrace = true, PreferMultiSampling = false, HardwareModeSwitch = false };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent()
        {
            var content = new ContentFolder(ContentFolder.Locate());
            var pp = GraphicsDevice.PresentationParameters;
            atlas = SpriteAtlas.Build(GraphicsDevice, content, SpriteAtlas.ScaleForWindow(pp.BackBufferWidth, pp.BackBufferHeight), Path.Combine(GameFolders.Cache, "atlas"), new RecordingLog());
            blank = new Texture2D(GraphicsDevice, 1024, 1024);
            frames = QuadCapture.Load(quadFile, atlas.Pages, blank);
            batch = new SpriteBatch(GraphicsDevice);
        }

        protected override void Update(GameTime gameTime)
        {
            // The game's wait: asleep for all but the last fraction of a millisecond.
            Advance();
            double sleep = FramePacer.SleepPart(pacer.WaitBeforeNext);
            if (sleep > 0) { Thread.Sleep(TimeSpan.FromSeconds(sleep)); Advance(); }
            while (pacer.WaitBeforeNext > 0) { Thread.SpinWait(64); Advance(); }
            pacer.TakeDue();
            if (Meter.Pass(_ => new Figures(0, 0, 0, 60, 0, 1, 0, 0, 0, 0))) Exit();
        }

        private void Advance()
        {
            double now = clock.Elapsed.TotalSeconds;
            pacer.Advance(now - last);
            last = now;
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            if (frames.Length == 0) return;
            var frame = frames[shown++ % frames.Length];
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
            for (int i = 0; i < frame.Length; i++) QuadCapture.DrawBack(batch, in frame[i]);
            batch.End();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) { atlas?.Dispose(); blank?.Dispose(); }
            base.Dispose(disposing);
        }
    }
}

/// <summary>The CPU time all threads of the process have used, in nanoseconds.</summary>
public static class ProcessClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long NowNs()
    {
        ClockGetTime(2, out var t); // CLOCK_PROCESS_CPUTIME_ID
        return t.seconds * 1_000_000_000 + t.nanoseconds;
    }
}
