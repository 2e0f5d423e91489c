using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// Bytes the game allocates per frame while the demo player plays each stage headless, from the
/// stage's opening to its next button: the first play of the process (methods compiling) apart from
/// a warm one, then the switch to the next scene with its load frames counted apart.
/// Run: dotnet run -c Release --project bench/SprinkleStreet.Bench -- garbage
/// </summary>
public static class GarbageProbe
{
    private struct Tally
    {
        public int frames, allocating, gen0;
        public long total, max;

        public void Add(long bytes)
        {
            frames++;
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > max) max = bytes;
        }

        public override readonly string ToString() =>
            $"{frames,6} {(frames == 0 ? 0 : (double)total / frames),8:0.0} {max,8} {allocating,6} {gen0,5}";
    }

    public static void Run()
    {
        var content = new ContentFolder(ContentFolder.Locate());
        Console.WriteLine("bytes per frame while the demo player plays    frames   mean B    max B  alloc  gen0");
        foreach (var (scene, mold) in new[] { (4, 0), (4, 1), (5, 0), (5, 1) })
        {
            // The sounds go to a device that keeps no list of them, as the window's does.
            var host = new HeadlessHost(GameSetup.Options(content, new RuntimeOptions { Seed = 1, Audio = new RecordingAudio { KeepEvents = false } }));
            GameSetup.Boot(host.Runtime, scene);
            GameManager.moldSelected = mold;
            var first = Play(host);
            host.Runtime.LoadSceneNow(SceneCatalog.NameOf(scene));
            var warm = Play(host);
            var (switching, loads) = SwitchToNext(host, scene);
            string name = $"scene {scene}, mold {mold}";
            Console.WriteLine($"  {name + ", first play",-42} {first}");
            Console.WriteLine($"  {name + ", warm play",-42} {warm}");
            Console.WriteLine($"  {name + ", switch (without loads)",-42} {switching}");
            Console.WriteLine($"  {name + ", switch: load frames",-42} {loads}");
        }
    }

    /// <summary>The stage from the frame after its opening to the frame its next button shows.</summary>
    private static Tally Play(HeadlessHost host)
    {
        var player = new DemoPlayer(host.Runtime, 1);
        var stage = host.Runtime.Objects.FindFirst<StageScript>() ?? throw new InvalidOperationException("no stage in the scene");
        var tally = new Tally();
        int gen0 = GC.CollectionCount(0);
        for (int f = 0; f < 60 * 120 && !player.IsStuck && !(stage.StageEnded && stage.button!.ActiveSelf); f++)
        {
            player.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Tick(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= 2) tally.Add(bytes); // the load and the first frame make the scene
        }
        tally.gen0 = GC.CollectionCount(0) - gen0;
        return tally;
    }

    /// <summary>From the next button to the next scene's second frame; frames that load a scene are counted apart.</summary>
    private static (Tally switching, Tally loads) SwitchToNext(HeadlessHost host, int scene)
    {
        var player = new DemoPlayer(host.Runtime, 1);
        var switching = new Tally();
        var loads = new Tally();
        int gen0 = GC.CollectionCount(0);
        int arrived = -1;
        for (int f = 0; f < 60 * 60 && !player.IsStuck && arrived < 2; f++)
        {
            int loadCount = host.Runtime.SceneLoadCount;
            player.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Tick(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.Runtime.SceneLoadCount != loadCount) loads.Add(bytes);
            else switching.Add(bytes);
            if (arrived >= 0 || SceneCatalog.NumberOf(host.Runtime.ActiveSceneName) == SceneCatalog.Row(scene).Next) arrived++;
        }
        switching.gen0 = GC.CollectionCount(0) - gen0;
        return (switching, loads);
    }
}
