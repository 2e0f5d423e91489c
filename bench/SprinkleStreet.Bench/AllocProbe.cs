using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>Bytes allocated per second of a headless stage played by the demo player, to find what allocates.</summary>
public static class AllocProbe
{
    public static void Run(int scene)
    {
        var content = new ContentFolder(ContentFolder.Locate());
        var host = new HeadlessHost(GameSetup.Options(content, new RuntimeOptions { Seed = 1 }));
        GameSetup.Boot(host.Runtime, scene);
        var player = new DemoPlayer(host.Runtime, 1);
        for (int second = 0; second < 40 && SceneCatalog.NumberOf(host.Runtime.ActiveSceneName) == scene; second++)
        {
            long tickBytes = 0;
            for (int f = 0; f < 60; f++)
            {
                player.BeforeFrame();
                long b = GC.GetAllocatedBytesForCurrentThread();
                host.Runtime.Tick(1f / 60f);
                tickBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            }
            Console.WriteLine($"{second,3}s  {tickBytes,8} B in Tick  step: {player.CurrentStep}");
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
            o.AddComponent(new PhysicsBody { bodyType = n == 1 ? BodyType.Static : BodyType.Kinematic });
            o.AddComponent(new BoxCollider());
            roots.Add(o);
        }
        host.Runtime.LoadObjects("p", roots);
        host.Step(120);
        long b = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Console.WriteLine($"{n} kinematic bodies: {(GC.GetAllocatedBytesForCurrentThread() - b) / 600.0:0.0} B/frame");
    }
}
