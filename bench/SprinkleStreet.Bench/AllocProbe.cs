/*
 * Reads the thread's allocation counter around runtime steps, in two independent probes. The first
 * boots a game scene, lets the demo player act before each tick and prints one row per 60 ticks.
 * The second steps scenes of 0, 1 and 8 bodies and prints an average per frame.
 */
using SprinkleStreet.Desktop.Audio;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// Bytes allocated in each second of a headless stage played by the demo player, to find what
/// allocates: with the game's own sound (OpenAL) and file log behind it, as in the window, since
/// both run inside the frame.
/// </summary>
public static class AllocProbe
{
    public static void Run(int scene)
    {
        var content = new ContentFolder(ContentFolder.Locate());
        var logFolder = Directory.CreateTempSubdirectory("sprinkle-bench-log");
        try
        {
            // Both are disposed on leaving the try block, before the finally deletes the folder
            // the log was given.
            using var log = new FileLog(logFolder.FullName, console: false);
            using var audio = new MonoGameAudio(Path.Combine(content.Root, "audio"), log);
            audio.Probe();
            var host = new HeadlessHost(GameSetup.Options(content, new RuntimeOptions { Seed = 1, Log = log, Audio = audio }));
            GameSetup.Boot(host.Runtime, scene);
            var player = new DemoPlayer(host.Runtime, 1);
            Console.WriteLine($"scene {scene}, sound {(audio.IsSilent ? "silent (no device)" : "live (OpenAL)")}");
            Console.WriteLine("second  B in Tick  max B/frame  frames that allocate  step");
            // The scene is checked only between seconds, so a change at frame 10 still gets its
            // remaining 49 ticks, and that row includes the switch.
            for (int second = 0; second < 40 && SceneCatalog.NumberOf(host.Runtime.ActiveSceneName) == scene; second++)
            {
                long tickBytes = 0, max = 0;
                int allocating = 0;
                for (int f = 0; f < 60; f++)
                {
                    player.BeforeFrame();
                    // Read after the player has acted, so its own allocations stay out; the
                    // counter covers this thread alone.
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    host.Runtime.Tick(1f / 60f);
                    long d = GC.GetAllocatedBytesForCurrentThread() - b;
                    tickBytes += d;
                    max = Math.Max(max, d);
                    if (d > 0) allocating++;
                }
                Console.WriteLine($"{second,6}  {tickBytes,9}  {max,11}  {allocating,20}  {player.CurrentStep}");
            }
        }
        finally
        {
            logFolder.Delete(true);
        }
    }
}

public static class PhysicsAllocProbe
{
    public static void Run()
    {
        Run(0); Run(1); Run(8);
    }

    private static void Run(int n)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var roots = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("W" + i);
            // One body is static, eight are kinematic.
            o.AddComponent(new PhysicsBody { bodyType = n == 1 ? BodyType.Static : BodyType.Kinematic });
            o.AddComponent(new BoxCollider());
            roots.Add(o);
        }
        host.Runtime.LoadObjects("p", roots);
        // These 120 steps keep loading and first-time compiling out of the average over the next
        // 600.
        host.Step(120);
        long b = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Console.WriteLine($"{n} kinematic bodies: {(GC.GetAllocatedBytesForCurrentThread() - b) / 600.0:0.0} B/frame");
    }
}
