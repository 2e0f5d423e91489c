using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// A shipped scene played by the demo player in a real window: the CPU time of each frame (update and
/// draw submission), draw calls and bytes allocated, against a bare MonoGame loop that draws as many
/// sprites from the same atlas in the same frames.
/// </summary>
public sealed class SceneBench : BenchWindow
{
    private const int Warmup = 60, Frames = 1200;
    private readonly int scene;
    private readonly int mold;
    private Runtime runtime = null!;
    private DemoPlayer player = null!;
    private AtlasRegion[] regions = null!;
    private int frame;
    private readonly Stopwatch sw = new();
    private double oursMs, bareMs;
    private long oursBytes, oursDraws, bareDraws, sprites;
    private int counted;

    public SceneBench(int scene, int mold)
    {
        this.scene = scene;
        this.mold = mold;
    }

    protected override void LoadScene()
    {
        var content = ContentFolder;
        var log = Log;
        regions = content.SpriteIds.Select(id => { Atlas.TryGet(id, out var r); return r; }).ToArray();
        runtime = new Runtime(GameSetup.Options(content, new RuntimeOptions { Log = log, Seed = 1 }));
        runtime.Screen.width = 1280; runtime.Screen.height = 720;
        GameSetup.Boot(runtime, scene);
        GameManager.moldSelected = mold;
        player = new DemoPlayer(runtime, 1);
    }

    protected override void Draw(GameTime gameTime)
    {
        player.BeforeFrame();
        GraphicsDevice.Metrics = default;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        runtime.Tick(1f / 60f);
        Renderer.Draw(runtime);
        sw.Stop();
        bool measuring = frame >= Warmup && SceneCatalog.NumberOf(runtime.ActiveSceneName) == scene;
        if (measuring)
        {
            oursMs += sw.Elapsed.TotalMilliseconds;
            oursBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            oursDraws += GraphicsDevice.Metrics.DrawCount;
            int n = Renderer.LastQuadCount;
            sprites += n;
            // The same number of sprites, drawn bare from the same atlas.
            GraphicsDevice.Metrics = default;
            sw.Restart();
            GraphicsDevice.Clear(Color.Black);
            Bare.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            for (int i = 0; i < n; i++)
            {
                var r = regions[i % regions.Length];
                Bare.Draw(Atlas.Pages[r.page], new Vector2(100 + i % 20 * 50, 100 + i / 20 * 40), r.source, Color.White, 0, Vector2.Zero, 0.25f, SpriteEffects.None, 0);
            }
            Bare.End();
            sw.Stop();
            bareMs += sw.Elapsed.TotalMilliseconds;
            bareDraws += GraphicsDevice.Metrics.DrawCount;
            // The frame shown is the game's: draw it again over the baseline.
            Renderer.Draw(runtime);
            counted++;
        }
        frame++;
        if (counted >= Frames || frame > Frames * 4) Exit();
        base.Draw(gameTime);
    }

    public void Report()
    {
        if (counted == 0) { Console.WriteLine($"  scene {scene}: no frames measured"); return; }
        Console.WriteLine($"  {SceneCatalog.NameOf(scene) + $" (mold {mold})",-34} {oursMs / counted,8:0.000} {bareMs / counted,8:0.000} {oursMs / bareMs,6:0.00} {oursDraws / (double)counted,6:0.0} {oursBytes / (double)counted,8:0.0} {sprites / (double)counted,7:0}");
    }

    public static void RunAll(IEnumerable<(int scene, int mold)> scenes)
    {
        Console.WriteLine("scene played by the demo player        ours ms  bare ms  ratio  draws  bytes/f  quads");
        // MonoGame runs one game per process: each scene gets its own.
        var self = Environment.ProcessPath!;
        foreach (var (s, m) in scenes)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SceneBench).Assembly.Location);
            foreach (var a in new[] { "scene", s.ToString(), m.ToString() }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            Console.Write(p.StandardOutput.ReadToEnd());
            p.WaitForExit();
        }
    }

    public static void RunOne(int scene, int mold)
    {
        using var game = new SceneBench(scene, mold);
        game.Run();
        game.Report();
    }
}
