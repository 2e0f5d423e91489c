using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// In a real window: a scene of 500 sprites and a heading, our runtime and renderer against a bare
/// sprite batch replaying exactly the quads the renderer submitted, in alternating rounds, each frame
/// drawing only one of them; thread CPU time, draw calls and bytes allocated per frame.
/// </summary>
public sealed class WindowBench : BenchWindow
{
    private const int Sprites = 500, Warmup = 120, Round = 300, Rounds = 4;
    private Runtime runtime = null!;
    private readonly QuadCapture capture = new(1, 20_000, 64);
    private int frame;
    private readonly long[] ns = new long[2];
    private readonly long[] bytes = new long[2];
    private readonly long[] draws = new long[2];
    private readonly int[] counted = new int[2];

    protected override void LoadScene()
    {
        var content = ContentFolder;
        runtime = new Runtime(new RuntimeOptions { Content = content, Log = Log, Seed = 1 });
        runtime.Screen.width = 1280; runtime.Screen.height = 720;
        // Screen-sized backgrounds are left out: the pages hold two at a time, as a scene draws one.
        var ids = content.SpriteIds.Where(id => content.GetSprite(id) is { } info && !SpriteAtlas.IsCanvasBackground(info.size)).OrderBy(s => s).ToArray();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        var roots = new List<SceneObject> { cam };
        var rng = new Random(5);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("S" + i)
            {
                localPosition = new System.Numerics.Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0),
                localScale = new System.Numerics.Vector3(0.3f, 0.3f, 1),
                localRotation = rng.NextSingle() * 360,
            };
            o.AddComponent(new SpriteRenderer { sprite = ids[i % ids.Length], sortingOrder = i % 5 });
            roots.Add(o);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title") { localPosition = new System.Numerics.Vector3(0, 300, 0) };
        title.AddComponent(new TextLabel { text = "Sprinkle Street", font = "heading", fontSize = 90 });
        title.SetParent(canvas);
        roots.Add(canvas);
        runtime.LoadObjects("bench", roots);
        Renderer.BeforePassEnds = capture.Copy;
    }

    protected override void Draw(GameTime gameTime)
    {
        // Warm-up alternates every frame; then rounds of each. A frame draws one side only.
        int phase = frame < Warmup * 2 ? (frame % 2) : ((frame - Warmup * 2) / Round) % 2;
        if (phase == 1 && capture.Frames == 0) phase = 0;
        bool measuring = frame >= Warmup * 2;
        GraphicsDevice.Metrics = default;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0;
        if (phase == 0)
        {
            capture.Clear();
            t0 = ThreadClock.NowNs();
            runtime.Tick(1f / 60f);
            Renderer.Draw(runtime);
            t0 = ThreadClock.NowNs() - t0;
            capture.EndFrame();
        }
        else
        {
            t0 = ThreadClock.NowNs();
            GraphicsDevice.Clear(Color.Black);
            capture.Replay(0, Bare);
            t0 = ThreadClock.NowNs() - t0;
        }
        if (measuring)
        {
            ns[phase] += t0;
            bytes[phase] += GC.GetAllocatedBytesForCurrentThread() - before;
            draws[phase] += GraphicsDevice.Metrics.DrawCount;
            counted[phase]++;
        }
        frame++;
        if (frame >= Warmup * 2 + Round * Rounds) Exit();
        base.Draw(gameTime);
    }

    public void Report()
    {
        double ours = ns[0] / 1e6 / counted[0], bareMs = ns[1] / 1e6 / counted[1];
        Console.WriteLine($"window, 500 sprites at 1280x720 ({ThreadClock.Kind})  CPU ms/frame  draw calls  bytes/frame");
        Console.WriteLine($"  our runtime and renderer                 {ours,10:0.000}  {draws[0] / (double)counted[0],10:0.0}  {bytes[0] / (double)counted[0],11:0.0}");
        Console.WriteLine($"  bare sprite batch, the same quads        {bareMs,10:0.000}  {draws[1] / (double)counted[1],10:0.0}  {bytes[1] / (double)counted[1],11:0.0}");
        Console.WriteLine($"  ratio ours / bare                        {ours / bareMs,10:0.00}");
    }
}

/// <summary>
/// A bare MonoGame window that clears and presents, at the game's settings, holding the sprite pages the
/// game holds at its size (read from the same sprite cache): the yardstick for memory.
/// </summary>
public sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private SpriteAtlas? atlas;
    private readonly string[] scenes;

    /// <param name="scenes">The scenes the game showed, in order: their sprites are put on the pages as the game put them.</param>
    public BareWindow(int width, int height, params string[] scenes)
    {
        this.scenes = scenes;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height, SynchronizeWithVerticalRetrace = true, PreferMultiSampling = false };
        IsFixedTimeStep = false;
    }

    /// <summary>The sprite pages held, once the content is loaded.</summary>
    public int Pages => atlas?.Pages.Count ?? 0;

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var content = new ContentFolder(ContentFolder.Locate());
        atlas = SpriteAtlas.Build(GraphicsDevice, content, SpriteAtlas.ScaleForWindow(pp.BackBufferWidth, pp.BackBufferHeight), Path.Combine(SprinkleStreet.Desktop.Os.GameFolders.Cache, "atlas"), new RecordingLog());
        // One page a scene: each scene's set goes on the pages as it would at its load (its backgrounds
        // in their places, its sprites packed beside the glyph band, further pages where they spill).
        foreach (var scene in scenes)
        {
            atlas.SceneShown = scene;
            atlas.KeepResident(ScenePage.SpritesOf(content, scene));
        }
        Console.WriteLine($"pages {atlas.Pages.Count}");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) atlas?.Dispose();
        base.Dispose(disposing);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }
}

/// <summary>
/// Resident memory of the game's window after a while, on the main menu untouched and played by the
/// demo player from the filling stage on, against a bare MonoGame window at the same size. Each runs
/// alone on the display (a second window takes the focus, and an unfocused game slows to its background
/// pace), from a warm sprite cache of its own, as a player's second start would.
/// </summary>
public static class MemoryBench
{
    public static readonly (int w, int h)[] Sizes = { (1280, 720), (1920, 1080) };

    /// <summary>One size's figures: resident MiB of the game and of its bare window, and the sprite pages each held.</summary>
    public sealed record Row(string Size, double Menu, double MenuBare, int MenuPages, int MenuBarePages, double Playing, double PlayingBare, int PlayingPages, int PlayingBarePages, string LastScene);

    public static List<Row> Run(bool quick)
    {
        int seconds = quick ? 10 : 30;
        var rows = new List<Row>();
        Console.WriteLine($"resident memory after {seconds} s, MiB, each window alone, against a bare window holding the same pages (the scenes the game showed, packed the same way)");
        var data = Directory.CreateTempSubdirectory("sprinkle-bench-data");
        try
        {
            foreach (var (w, h) in Sizes)
            {
                string size = $"{w}x{h}";
                // A first start fills the sprite cache the measured ones read.
                Measure(Game(data.FullName, "warm", "--size", size, "--frames", "30"), 0, untilExit: true);
                var m = Measure(Game(data.FullName, "menu", "--size", size, "--verbose"), seconds);
                var g = Measure(Game(data.FullName, "playing", "--scene", "4", "--autoplay", "--seed", "1", "--size", size, "--verbose"), seconds);
                // Each bare window holds the pages its game held: the same scenes' sprites put on them in the same order.
                var bm = Measure(Bare(data.FullName, size, m.scenes), seconds);
                var bg = Measure(Bare(data.FullName, size, g.scenes), seconds);
                var row = new Row(size, m.rss, bm.rss, m.pages, bm.pages, g.rss, bg.rss, g.pages, bg.pages, g.scenes.LastOrDefault() ?? "");
                rows.Add(row);
                Console.WriteLine($"  {size,-10} menu {m.rss,5:0} / bare {bm.rss,5:0} = {m.rss / bm.rss,4:0.00} ({m.pages}/{bm.pages} pages)   playing {g.rss,5:0} / bare {bg.rss,5:0} = {g.rss / bg.rss,4:0.00} ({g.pages}/{bg.pages} pages, {g.scenes.Count} scenes, the last {row.LastScene})");
            }
        }
        finally
        {
            data.Delete(true);
        }
        return rows;
    }

    /// <summary>A bare window at the size, on the same sprite cache, putting the scenes' sprites on its pages.</summary>
    private static ProcessStartInfo Bare(string data, string size, List<string> scenes)
    {
        var bare = SelfProcess.Start(["bare-window", size, .. scenes]);
        bare.RedirectStandardError = true;
        bare.Environment["XDG_CACHE_HOME"] = Path.Combine(data, "cache");
        return bare;
    }

    /// <summary>What a window held when its memory was read: resident MiB, sprite pages, the scenes it showed.</summary>
    private readonly record struct Held(double rss, int pages, List<string> scenes);

    /// <summary>Starts a window, waits, reads its resident memory and stops it (or lets it end by itself).</summary>
    private static Held Measure(ProcessStartInfo psi, int seconds, bool untilExit = false)
    {
        using var sound = SoundOutput.ForChild(psi);
        using var p = Process.Start(psi)!;
        var scenes = new List<string>();
        int pages = 0;
        // Its output is read as it comes, so it never blocks on a full pipe: the scenes it showed and its pages.
        void Read(object sender, DataReceivedEventArgs e)
        {
            var line = e.Data;
            if (line == null) return;
            lock (scenes)
            {
                if (line.StartsWith(SprinkleStreet.Desktop.SprinkleGame.SceneOnPagesPrefix + "\"", StringComparison.Ordinal))
                {
                    int end = line.IndexOf('"', SprinkleStreet.Desktop.SprinkleGame.SceneOnPagesPrefix.Length + 1);
                    if (end < 0) return;
                    scenes.Add(line[(SprinkleStreet.Desktop.SprinkleGame.SceneOnPagesPrefix.Length + 1)..end]);
                    var rest = line[(end + " on ".Length + 1)..].Split(' ');
                    if (int.TryParse(rest[0], CultureInfo.InvariantCulture, out int n)) pages = n;
                }
                else if (line.StartsWith("pages ", StringComparison.Ordinal) && int.TryParse(line[6..], CultureInfo.InvariantCulture, out int b)) pages = b;
            }
        }
        try
        {
            p.OutputDataReceived += Read; p.ErrorDataReceived += Read; p.BeginOutputReadLine(); p.BeginErrorReadLine();
            if (untilExit) { p.WaitForExit(TimeSpan.FromMinutes(2)); return new Held(double.NaN, 0, scenes); }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double rss = ResidentMiB(p);
            lock (scenes) return new Held(rss, pages, scenes.ToList());
        }
        finally
        {
            Stop(p);
        }
    }

    /// <summary>The game with its settings and log in a scratch folder of its own, not the player's.</summary>
    private static ProcessStartInfo Game(string data, string name, params string[] args)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, name)).FullName;
        var psi = SelfProcess.Game([.. args, "--data-dir", folder]);
        psi.Environment["XDG_STATE_HOME"] = folder;
        psi.Environment["XDG_CACHE_HOME"] = Directory.CreateDirectory(Path.Combine(data, "cache")).FullName;
        return psi;
    }

    /// <summary>VmRSS of a running child, or not a number once it has gone.</summary>
    private static double ResidentMiB(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
    }
}

/// <summary>
/// Time from the program's start to its first frame on the screen (logged after its Present), with an
/// empty sprite cache (cold) and a filled one (warm), at each window size. Only the game's own cache is
/// emptied: Mesa's shader cache stays where it always is, as it would be for a player starting the
/// game again, and a first run that is not counted fills it.
/// </summary>
public static class StartupBench
{
    /// <summary>One size's start-up: the medians of the cold and the warm starts, in ms.</summary>
    public sealed record Row(string Size, double Cold, double Warm, string ColdText, string WarmText);

    public static List<Row> Run(bool quick)
    {
        var rows = new List<Row>();
        int repeats = quick ? 1 : 3;
        var cache = Directory.CreateTempSubdirectory("sprinkle-bench-cache");
        var data = Directory.CreateTempSubdirectory("sprinkle-bench-data");
        string mesa = MesaCacheHome();
        try
        {
            Console.WriteLine($"start-up to the first frame shown, ms (median of {repeats}, min-max)   cold sprite cache   warm sprite cache");
            foreach (var (w, h) in MemoryBench.Sizes)
            {
                string size = $"{w}x{h}";
                FirstFrameMs(size, cache.FullName, data.FullName, mesa); // not counted: fills Mesa's cache and the disk cache
                var cold = new double[repeats];
                var warm = new double[repeats];
                for (int i = 0; i < repeats; i++)
                {
                    EmptyFolder(cache.FullName);
                    cold[i] = FirstFrameMs(size, cache.FullName, data.FullName, mesa);
                    warm[i] = FirstFrameMs(size, cache.FullName, data.FullName, mesa);
                }
                Console.WriteLine($"  {size,-64} {Figure(cold),17} {Figure(warm),19}");
                rows.Add(new Row(size, Median(cold), Median(warm), Figure(cold), Figure(warm)));
            }
        }
        finally
        {
            cache.Delete(true);
            data.Delete(true);
        }
        return rows;
    }

    private static double Median(double[] ms)
    {
        var sorted = ms.Where(m => !double.IsNaN(m)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>Where Mesa keeps its shader cache when nobody moves it: the user's cache folder.</summary>
    private static string MesaCacheHome()
    {
        var own = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR");
        if (!string.IsNullOrEmpty(own)) return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
    }

    private static void EmptyFolder(string folder)
    {
        foreach (var d in Directory.GetDirectories(folder)) Directory.Delete(d, true);
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    }

    private static string Figure(double[] ms)
    {
        var sorted = ms.Where(m => !double.IsNaN(m)).Order().ToArray();
        if (sorted.Length == 0) return "no frame";
        return sorted.Length == 1 ? $"{sorted[0]:0}" : $"{sorted[sorted.Length / 2]:0} ({sorted[0]:0}-{sorted[^1]:0})";
    }

    private static double FirstFrameMs(string size, string cache, string data, string mesaCacheHome)
    {
        // Enough frames that one is drawn: the window runs the frames a slow start owes before its first picture.
        var psi = SelfProcess.Game("--frames", "30", "--size", size, "--verbose", "--data-dir", data);
        // The game's sprite cache goes to the scratch folder; Mesa is told where its own cache lives.
        psi.Environment["XDG_CACHE_HOME"] = cache;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = mesaCacheHome;
        psi.Environment["XDG_STATE_HOME"] = data; // its log file, not the player's
        using var sound = SoundOutput.ForChild(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        err.Wait();
        p.WaitForExit();
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("First frame ", StringComparison.Ordinal));
        if (line == null) return double.NaN;
        return double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
    }
}
