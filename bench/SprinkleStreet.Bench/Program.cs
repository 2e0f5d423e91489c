using System.Diagnostics;
using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// The game's figures, printed as tables. Run:
///   dotnet run -c Release --project bench/SprinkleStreet.Bench [-- WHAT [--quick]]
/// WHAT is runtime (the default: headless frame figures), scenes (every scene in a window, ours against
/// a bare replay of the same quads), window (500 sprites in a window), memory (resident memory against a
/// bare window), startup (time to the first frame, cold and warm), cores (each screen's whole process in the
/// game's own window), pacer (what the wait between frames costs), or all; table runs what the README's
/// tables need and prints them as Markdown (about 15 minutes; --quick about 11); replay-check fails unless the
/// bare replay draws exactly what the game drew; --quick shortens scenes,
/// memory and startup to a quick look; album times the album's start-up with 10,000 photo files. Those that open a window need a display (under Xvfb, prefix
/// xvfb-run -a -s "-screen 0 1920x1080x24").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "runtime";
        bool quick = args.Contains("--quick");
        switch (which)
        {
            case "runtime":
                Runtime();
                return 0;
            case "scenes":
                return SceneBench.RunAll(quick);
            case "window":
                Window();
                return 0;
            case "memory":
                MemoryBench.Run(quick);
                return 0;
            case "startup":
                StartupBench.Run(quick);
                return 0;
            case "table":
                return TableBench.Run(quick);
            case "pacer":
                Console.WriteLine($"the pacer's wait alone, 60 frames a second for 10 s: {TableBench.PacerWaitCores(TimeSpan.FromSeconds(10)):0.000} cores");
                return 0;
            case "cores":
                CoresBench.Run(quick, Sizes(args), Only(args));
                return 0;
            case "all":
                Runtime();
                Console.WriteLine();
                int code = SceneBench.RunAll(quick);
                Console.WriteLine();
                Window();
                Console.WriteLine();
                MemoryBench.Run(quick);
                Console.WriteLine();
                StartupBench.Run(quick);
                Console.WriteLine();
                CoresBench.Run(quick, Sizes(args));
                return code;
            case "alloc" when args.Length == 2 && int.TryParse(args[1], out _):
                return Child("alloc-here", args[1]);
            case "garbage":
                GarbageProbe.Run();
                return 0;
            case "replay-check":
                return Child("replay-check-here");
            case "physics-alloc":
                PhysicsAllocProbe.Run();
                return 0;
            case "album":
                AlbumBench.Run();
                return 0;
            // What the commands above start in processes of their own.
            case "scenes-here":
                return SceneBench.RunHere(quick);
            case "replay-check-here":
                return SceneBench.CheckReplay();
            case "alloc-here" when args.Length == 2:
                AllocProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            case "cores-game" when args.Length == 5:
                return CoresBench.RunGame(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2], args[3] == "warm", args[4]);
            case "cores-bare" when args.Length == 5:
                return CoresBench.RunBare(args[2], args[4]);
            case "bare-window" when args.Length >= 2 && TrySize(args[1], out var w, out var h):
                using (var bare = new BareWindow(w, h, args[2..])) bare.Run();
                return 0;
            default:
                Console.Error.WriteLine($"Unknown bench '{string.Join(' ', args)}'. Known: table (the README's tables), runtime, scenes, window, memory, startup, cores [--size WxH] [--only WORD], all (each with --quick), pacer, alloc N, garbage, physics-alloc, album, replay-check; all but runtime, physics-alloc and album need a display.");
                return 2;
        }
    }

    private static void Runtime()
    {
        RuntimeBench.Run();
        PiecesBench.Run();
        Console.WriteLine();
        PlaythroughBench.Run();
    }

    private static void Window()
    {
        using var game = new WindowBench();
        game.Run();
        game.Report();
    }

    /// <summary>Runs this bench again in a child with the sound set up, and passes on its output.</summary>
    private static int Child(params string[] args)
    {
        var psi = SelfProcess.Start(args);
        using var sound = SoundOutput.ForChild(psi);
        using var p = System.Diagnostics.Process.Start(psi)!;
        Console.Write(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The window sizes asked with --size WxH (more than one may be given), 1280 × 720 and 1920 × 1080 by default.</summary>
    private static string[] Sizes(string[] args)
    {
        var sizes = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--size" && TrySize(args[i + 1], out _, out _)) sizes.Add(args[i + 1]);
        return sizes.Count > 0 ? sizes.ToArray() : new[] { "1280x720", "1920x1080" };
    }

    /// <summary>The screens asked with --only WORD (more than one may be given): those whose name holds a word; all by default.</summary>
    private static string[] Only(string[] args)
    {
        var only = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--only") only.Add(args[i + 1]);
        return only.ToArray();
    }

    private static bool TrySize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 320 && h >= 200;
    }
}

/// <summary>An idle scene of 200 sprites with 20 running tweens and 5 running sequences.</summary>
public static class RuntimeBench
{
    private sealed class Looper : Script
    {
        public int steps;
        public override void Start() => StartSequence(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.05f);
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class Idle : Script
    {
        public int frames;
        public override void Update() => frames++;
    }

    public static void Run()
    {
        const int warmup = 600, measured = 6000;
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var rt = host.Runtime;
        var roots = new List<SceneObject>();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        roots.Add(cam);
        var world = new SceneObject("World");
        roots.Add(world);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Sprite" + i) { localPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0) };
            o.AddComponent(new SpriteRenderer { sprite = "shared/star", sortingOrder = i % 7 });
            if (i % 10 == 0) o.AddComponent<Idle>();
            o.SetParent(world);
        }
        var sequencers = new SceneObject("Sequencers");
        for (int i = 0; i < 5; i++) sequencers.AddComponent<Looper>();
        roots.Add(sequencers);
        rt.LoadObjects("bench", roots);

        for (int i = 0; i < 20; i++)
        {
            var target = world.Children[i * 10];
            switch (i % 4)
            {
                case 0: rt.Tweens.Move(target, target.position + new Vector3(3, 2, 0), 1e6f); break;
                case 1: rt.Tweens.RotateBy(target, 3600, 1e6f); break;
                case 2: rt.Tweens.Scale(target, new Vector3(2, 2, 1), 1e6f); break;
                default: rt.Tweens.Alpha(target, 0.2f, 1e6f); break;
            }
        }

        host.Step(warmup);
        if (rt.Tweens.ActiveCount != 20 || rt.Sequences.ActiveCount != 5)
            throw new InvalidOperationException($"bench scene is not as built: {rt.Tweens.ActiveCount} tweens, {rt.Sequences.ActiveCount} sequences");

        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        sw.Start();
        for (int i = 0; i < measured; i++) rt.Tick(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Console.WriteLine("scene                                   frames  tick µs/frame  bytes/frame  gen0 GCs");
        Console.WriteLine($"{"idle: 200 sprites, 20 tweens, 5 seqs",-40}{measured,6}  {sw.Elapsed.TotalMicroseconds / measured,13:0.00}  {bytes / (double)measured,11:0.00}  {gcs,8}");
    }
}
