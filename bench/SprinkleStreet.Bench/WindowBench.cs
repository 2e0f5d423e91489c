using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// In a real window: the CPU time of a frame (update and draw submission, not the present) of a scene
/// of 500 sprites, against a bare MonoGame loop drawing the same 500 sprites from the same atlas, in
/// alternating rounds; with draw calls and bytes allocated per frame.
/// </summary>
public sealed class WindowBench : BenchWindow
{
    private const int Sprites = 500, Warmup = 120, Round = 300, Rounds = 4;
    private Runtime runtime = null!;
    private (AtlasRegion region, Vector2 pos, Vector2 scale, float rot)[] bareSprites = null!;
    private int frame;
    private readonly Stopwatch sw = new();
    private readonly double[] cpu = new double[2];
    private readonly long[] bytes = new long[2];
    private readonly long[] draws = new long[2];
    private readonly int[] counted = new int[2];

    public WindowBench()
    {
    }

    protected override void LoadScene()
    {
        var content = ContentFolder;
        var log = Log;
        runtime = new Runtime(new RuntimeOptions { Content = content, Log = log, Seed = 1 });
        runtime.Screen.width = 1280; runtime.Screen.height = 720;
        var ids = content.SpriteIds.Where(id => !id.StartsWith("backgrounds/", StringComparison.Ordinal)).OrderBy(s => s).ToArray();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        var roots = new List<SceneObject> { cam };
        var rng = new Random(5);
        bareSprites = new (AtlasRegion, Vector2, Vector2, float)[Sprites];
        float ppu = 720f / 10f;
        for (int i = 0; i < Sprites; i++)
        {
            var id = ids[i % ids.Length];
            var o = new SceneObject("S" + i)
            {
                localPosition = new System.Numerics.Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0),
                localScale = new System.Numerics.Vector3(0.3f, 0.3f, 1),
                localRotation = rng.NextSingle() * 360,
            };
            o.AddComponent(new SpriteRenderer { sprite = id, sortingOrder = i % 5 });
            roots.Add(o);
            Atlas.TryGet(id, out var region);
            var p = o.localPosition;
            var pos = new Vector2(2.5f + (p.X + 8.854f) * ppu, (5 - p.Y) * ppu);
            var sc = new Vector2(region.sizeUnits.X * ppu / region.source.Width * 0.3f, region.sizeUnits.Y * ppu / region.source.Height * 0.3f);
            bareSprites[i] = (region, pos, sc, -o.localRotation * MathF.PI / 180f);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title") { localPosition = new System.Numerics.Vector3(0, 300, 0) };
        title.AddComponent(new TextLabel { text = "Sprinkle Street", font = "heading", fontSize = 90 });
        title.SetParent(canvas);
        roots.Add(canvas);
        runtime.LoadObjects("bench", roots);
    }

    protected override void Draw(GameTime gameTime)
    {
        int phase = frame < Warmup * 2 ? (frame % 2) : ((frame - Warmup * 2) / Round) % 2;
        bool measuring = frame >= Warmup * 2;
        GraphicsDevice.Metrics = default;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        if (phase == 0)
        {
            runtime.Tick(1f / 60f);
            Renderer.Draw(runtime);
        }
        else
        {
            GraphicsDevice.Clear(Color.Black);
            Bare.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            foreach (var (region, pos, scale, rot) in bareSprites)
                Bare.Draw(Atlas.Pages[region.page], pos, region.source, Color.White, rot, new Vector2(region.source.Width / 2f, region.source.Height / 2f), scale, SpriteEffects.None, 0);
            Bare.End();
        }
        sw.Stop();
        if (measuring)
        {
            cpu[phase] += sw.Elapsed.TotalMilliseconds;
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
        double ours = cpu[0] / counted[0], bareMs = cpu[1] / counted[1];
        Console.WriteLine("window, 500 sprites at 1280x720     CPU ms/frame  draw calls  bytes/frame");
        Console.WriteLine($"  our runtime and renderer            {ours,10:0.000}  {draws[0] / (double)counted[0],10:0.0}  {bytes[0] / (double)counted[0],11:0.0}");
        Console.WriteLine($"  bare MonoGame loop, same atlas      {bareMs,10:0.000}  {draws[1] / (double)counted[1],10:0.0}  {bytes[1] / (double)counted[1],11:0.0}");
        Console.WriteLine($"  ratio ours / bare                   {ours / bareMs,10:0.00}");
    }
}

/// <summary>Time from the program's start to its first frame, with an empty and with a filled sprite cache.</summary>
public static class StartupBench
{
    public static void Run()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "sprinkle-street");
        if (!File.Exists(exe)) exe = Path.Combine(AppContext.BaseDirectory, "sprinkle-street.dll");
        var cache = Directory.CreateTempSubdirectory("sprinkle-bench-cache");
        var data = Directory.CreateTempSubdirectory("sprinkle-bench-data");
        try
        {
            Console.WriteLine("start-up to the first frame        ms");
            foreach (var label in new[] { "cold sprite cache", "warm sprite cache", "warm sprite cache" })
                Console.WriteLine($"  {label,-30} {FirstFrameMs(exe, cache.FullName, data.FullName),6:0}");
        }
        finally
        {
            cache.Delete(true);
            data.Delete(true);
        }
    }

    private static double FirstFrameMs(string exe, string cache, string data)
    {
        var psi = new ProcessStartInfo(exe.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (exe.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--frames", "3", "--size", "1280x720", "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cache;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("First frame ", StringComparison.Ordinal));
        if (line == null) return double.NaN;
        return double.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
    }
}
