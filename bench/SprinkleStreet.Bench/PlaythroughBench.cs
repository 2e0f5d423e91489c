/*
 * Times the demo player through three runs of scenes, each on a fresh host, and prints a row per
 * run. The player acts before each tick until the target scene is active; an empty runtime then
 * ticks equally often. Both speeds divide the same game time by their own wall time, so 600 game
 * seconds in 2 wall seconds gives 300.
 */
using System.Diagnostics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// How many times faster than real time the demo player gets through the stages headless, against
/// the same number of frames of an empty runtime measured in the same run.
/// </summary>
public static class PlaythroughBench
{
    public static void Run()
    {
        var content = new ContentFolder(ContentFolder.Locate());
        Console.WriteLine("headless playthrough by the demo player     frames  game s   wall s   × real time  empty-runtime × real time");
        foreach (var (from, to, mold) in new[] { (4, 6, 0), (4, 6, 1), (0, 4, 0) })
        {
            var host = new HeadlessHost(GameSetup.Options(content, new RuntimeOptions { Seed = 1 }));
            GameSetup.Boot(host.Runtime, from);
            GameManager.moldSelected = mold;
            var player = new DemoPlayer(host.Runtime, 1);
            var sw = Stopwatch.StartNew();
            int frames = 0;
            // A stuck player or 100,000 frames, about 1,667 seconds at 60 per second, also ends
            // the run; only being stuck is marked in the label.
            while (SceneCatalog.NumberOf(host.Runtime.ActiveSceneName) != to && !player.IsStuck && frames < 100_000)
            {
                player.BeforeFrame();
                host.Runtime.Tick(1f / 60f);
                frames++;
            }
            sw.Stop();
            double game = host.Runtime.Clock.unscaledTime;

            // Runs second because it needs the frame count just reached.
            var empty = new Runtime(new RuntimeOptions());
            var sw2 = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) empty.Tick(1f / 60f);
            sw2.Stop();

            string label = $"scene {from} to {to}, mold {mold}{(player.IsStuck ? " (stuck)" : "")}";
            Console.WriteLine($"  {label,-40} {frames,7} {game,7:0.0} {sw.Elapsed.TotalSeconds,8:0.000} {game / sw.Elapsed.TotalSeconds,12:0} {game / sw2.Elapsed.TotalSeconds,14:0}");
        }
    }
}
