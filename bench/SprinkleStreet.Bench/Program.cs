using System.Diagnostics;
using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// Frame figures of the runtime, printed as a table: time per Tick and bytes allocated per frame
/// after warm-up, for scenes built to stress one thing each.
/// Run: dotnet run -c Release --project bench/SprinkleStreet.Bench [-- runtime|window|scenes|startup|all]
/// (window and startup open a window: under Xvfb, prefix xvfb-run -a).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "runtime";
        switch (which)
        {
            case "runtime":
                RuntimeBench.Run();
                PiecesBench.Run();
                Console.WriteLine();
                PlaythroughBench.Run();
                return 0;
            case "window":
                using (var game = new WindowBench()) { game.Run(); game.Report(); }
                return 0;
            case "scenes":
                SceneBench.RunAll(new[] { (4, 0), (4, 1), (5, 0), (5, 1) });
                return 0;
            case "scene" when args.Length == 3:
                SceneBench.RunOne(int.Parse(args[1]), int.Parse(args[2]));
                return 0;
            case "alloc" when args.Length == 2:
                AllocProbe.Run(int.Parse(args[1]));
                return 0;
            case "garbage":
                GarbageProbe.Run();
                return 0;
            case "physics-alloc":
                PhysicsAllocProbe.Run();
                return 0;
            case "startup":
                StartupBench.Run();
                return 0;
            case "all":
                RuntimeBench.Run();
                PiecesBench.Run();
                Console.WriteLine();
                PlaythroughBench.Run();
                Console.WriteLine();
                using (var game = new WindowBench()) { game.Run(); game.Report(); }
                Console.WriteLine();
                StartupBench.Run();
                return 0;
            default:
                Console.Error.WriteLine($"Unknown bench '{which}'. Known: runtime, window, scenes, startup, all (window and startup need a display).");
                return 2;
        }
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
