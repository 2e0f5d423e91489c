using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Audio;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// Every scene of the line played by the demo player in a real window, with the game's own sound and
/// log back ends, against a bare MonoGame replay of exactly the quads the game submitted.
///
/// Fair by construction: a frame draws either ours or the bare replay, never both, so each is the
/// first thing after the previous Present and neither absorbs the driver's per-frame work for the
/// other. They alternate in rounds: a round of our frames (update and draw submission) whose quads are
/// copied out of the renderer's batch, then a round that replays those same frames, quad for quad,
/// through a plain sprite batch. Time is the thread's CPU time, so waiting and the machine's other
/// builds do not count. The first playthrough of each scene (with the JIT at work) is reported apart
/// from the warm ones. The frame in which a scene hands over to the next is left out of the
/// comparison (it loads a scene; the bare loop has nothing like it) and shown on its own.
/// </summary>
public sealed class SceneBench : BenchWindow
{
    private const int Round = 30;
    private const float FrameTime = 1f / 60f;

    public sealed record Plan(int Scene, int Mold, int WarmPasses, int MaxFrames);

    /// <summary>What one scene's playthroughs added up to: first (with JIT) or warm.</summary>
    private sealed class Tally
    {
        public long handOvers, frames, oursNs, drawNs, bareNs, oursDraws, bareDraws, quads, bytes, maxBytes, allocFrames, gen0, switchBytes;
        /// <summary>All threads' CPU from the frame's start to the end of its Present, the Present alone, and the worst frame; ours and bare.</summary>
        public long oursAllNs, bareAllNs, oursPresentNs, barePresentNs, oursWorstNs, bareWorstNs, bareFrames;
        public double fill, maxFill;
        public int passes, stuck, capped;
        public float worstReplay;
    }

    private readonly Plan[] plans;
    private readonly Tally[] first, warm;
    private readonly QuadCapture capture = new(Round);
    private readonly QuadCapture check = new(1);
    private readonly Action<SpriteBatch> copyBare;
    private Runtime runtime = null!;
    private MonoGameAudio audio = null!;
    private FileLog fileLog = null!;
    private string logFolder = "";
    private DemoPlayer player = null!;
    private enum Phase { Ours, Check, Bare }

    private Phase phase;
    private int plan = -1, pass, passFrames, replayAt, gen0AtStart;
    private bool passEnds, checkedThisPass;

    private readonly bool checkEveryRound;

    /// <param name="checkEveryRound">Check the replay before every bare round, not once a playthrough (the replay check).</param>
    public SceneBench(IReadOnlyList<Plan> plans, bool checkEveryRound = false)
    {
        this.checkEveryRound = checkEveryRound;
        this.plans = plans.ToArray();
        first = this.plans.Select(_ => new Tally()).ToArray();
        warm = this.plans.Select(_ => new Tally()).ToArray();
        copyBare = check.Copy;
    }

    public bool SoundLive => audio is { IsSilent: false };

    protected override void LoadScene()
    {
        logFolder = Directory.CreateTempSubdirectory("sprinkle-bench-log").FullName;
        fileLog = new FileLog(logFolder, console: false);
        audio = new MonoGameAudio(Path.Combine(ContentFolder.Root, "audio"), fileLog);
        audio.Probe();
        runtime = new Runtime(GameSetup.Options(ContentFolder, new RuntimeOptions { Log = fileLog, Audio = audio, Seed = 1 }));
        runtime.Screen.width = 1280; runtime.Screen.height = 720;
        Renderer.BeforePassEnds = capture.Copy;
        NextPass();
    }

    private Tally Current => pass == 0 ? first[plan] : warm[plan];

    /// <summary>The next playthrough: boots its scene afresh, with the garbage of the last one collected.</summary>
    private void NextPass()
    {
        if (plan >= 0 && pass < plans[plan].WarmPasses) pass++;
        else { plan++; pass = 0; }
        if (plan == plans.Length) { Exit(); return; }
        var p = plans[plan];
        GameSetup.Boot(runtime, p.Scene);
        GameManager.moldSelected = p.Mold;
        player = new DemoPlayer(runtime, 1 + pass);
        passFrames = 0;
        passEnds = false;
        checkedThisPass = false;
        capture.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        gen0AtStart = GC.CollectionCount(0);
    }

    private Tally? frameTally;
    private Phase framePhase;
    private bool frameCounted;
    private long frameStartNs;

    protected override void Draw(GameTime gameTime)
    {
        frameTally = null;
        frameCounted = false;
        if (plan < plans.Length)
        {
            frameTally = Current;
            framePhase = phase;
            frameStartNs = ProcessClock.NowNs();
            switch (phase)
            {
                case Phase.Ours: OursFrame(); break;
                case Phase.Check: CheckFrame(); break;
                default: BareFrame(); break;
            }
        }
        base.Draw(gameTime);
    }

    /// <summary>The frame's Present, and the whole frame's CPU on every thread, the driver's included.</summary>
    protected override void EndDraw()
    {
        long before = ProcessClock.NowNs();
        base.EndDraw();
        long after = ProcessClock.NowNs();
        if (frameTally is not { } t || !frameCounted) return;
        long all = after - frameStartNs, present = after - before;
        if (framePhase == Phase.Ours)
        {
            t.oursAllNs += all; t.oursPresentNs += present; t.oursWorstNs = Math.Max(t.oursWorstNs, all);
        }
        else
        {
            t.bareAllNs += all; t.barePresentNs += present; t.bareWorstNs = Math.Max(t.bareWorstNs, all); t.bareFrames++;
        }
    }

    /// <summary>One frame of the game: the demo player's move (not counted), then Tick and the draw submission.</summary>
    private void OursFrame()
    {
        var p = plans[plan];
        var t = Current;
        player.BeforeFrame();
        GraphicsDevice.Metrics = default;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = ThreadClock.NowNs();
        runtime.Tick(FrameTime);
        long t1 = ThreadClock.NowNs();
        Renderer.Draw(runtime);
        long t2 = ThreadClock.NowNs();
        long ns = t2 - t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        passFrames++;
        if (SceneCatalog.NumberOf(runtime.ActiveSceneName) != p.Scene)
        {
            // This frame loaded the next scene: shown on its own, not compared.
            t.switchBytes = Math.Max(t.switchBytes, bytes);
            t.handOvers++;
            capture.DropFrame();
            passEnds = true;
        }
        else
        {
            t.frames++;
            t.oursNs += ns;
            t.drawNs += t2 - t1;
            t.oursDraws += GraphicsDevice.Metrics.DrawCount;
            t.quads += Renderer.LastQuadCount;
            t.bytes += bytes;
            if (bytes > 0) t.allocFrames++;
            t.maxBytes = Math.Max(t.maxBytes, bytes);
            t.fill += Renderer.LastFillScreens;
            t.maxFill = Math.Max(t.maxFill, Renderer.LastFillScreens);
            frameCounted = true;
            capture.EndFrame();
            if (player.IsStuck) { t.stuck++; passEnds = true; }
            else if (passFrames >= p.MaxFrames) { t.capped++; passEnds = true; }
        }
        if (capture.Frames == Round || (passEnds && capture.Frames > 0))
        {
            phase = checkedThisPass && !checkEveryRound ? Phase.Bare : Phase.Check;
            replayAt = 0;
        }
        else if (passEnds) EndPass();
    }

    /// <summary>A frame of its own, not timed: the bare replay is checked against the game's quads once a playthrough.</summary>
    private void CheckFrame()
    {
        check.Clear();
        GraphicsDevice.Clear(Color.Black);
        capture.Replay(0, Bare, copyBare);
        check.EndFrame();
        var t = Current;
        t.worstReplay = MathF.Max(t.worstReplay, capture.Distance(0, check));
        checkedThisPass = true;
        phase = Phase.Bare;
    }

    /// <summary>One frame of the bare loop: the same frame's quads, replayed through a plain sprite batch.</summary>
    private void BareFrame()
    {
        var t = Current;
        GraphicsDevice.Metrics = default;
        long t0 = ThreadClock.NowNs();
        GraphicsDevice.Clear(Color.Black);
        capture.Replay(replayAt, Bare);
        t.bareNs += ThreadClock.NowNs() - t0;
        t.bareDraws += GraphicsDevice.Metrics.DrawCount;
        frameCounted = true;
        if (++replayAt < capture.Frames) return;
        phase = Phase.Ours;
        capture.Clear();
        if (passEnds) EndPass();
    }

    private void EndPass()
    {
        var t = Current;
        t.gen0 += GC.CollectionCount(0) - gen0AtStart;
        t.passes++;
        NextPass();
    }

    public void Report(TextWriter o)
    {
        o.WriteLine($"scenes played by the demo player, 1280 x 720, {ThreadClock.Kind}; sound {(SoundLive ? "live (OpenAL)" : "silent (no device)")}, the game's file log");
        o.WriteLine("ours and bare: CPU ms per frame of update and draw submission; draw: ours without the update (the scene walk and the batch), against the same bare replay; bytes are ours per frame; gen0 counts the whole playthrough");
        Table(o, "first playthrough (JIT at work)", first);
        Table(o, "warm playthroughs", warm);
        o.WriteLine("every thread of the process (the graphics driver's included), from the frame's start to the end of its Present, ms per frame; the same bare replay; fill in screens of quad area");
        WholeTable(o, "warm playthroughs", warm);
        float worst = first.Concat(warm).Where(t => t.frames > 0).Select(t => t.worstReplay).DefaultIfEmpty(0).Max();
        o.WriteLine($"  the bare replay, checked once a playthrough against the quads we submitted: corners within {worst:0.000} px (texels), same textures, colours, states and passes");
        o.WriteLine("  hand-over B: the most bytes in the frame that loads the next scene (left out of the other columns); capped: the playthrough was cut at its frame limit");
        if (capture.Overflowed) o.WriteLine("  warning: a frame had more quads than the capture holds; its replay was cut short");
    }

    private void WholeTable(TextWriter o, string title, Tally[] tallies)
    {
        o.WriteLine($"  {title,-36}  all ours all bare  ratio present ours present bare  worst ours worst bare  fill  max fill");
        for (int i = 0; i < plans.Length; i++)
        {
            var t = tallies[i];
            if (t.frames == 0 || t.bareFrames == 0) continue;
            string name = $"{SceneCatalog.NameOf(plans[i].Scene)} (mold {plans[i].Mold})";
            double f = t.frames, b = t.bareFrames;
            o.WriteLine($"  {name,-36}  {t.oursAllNs / f / 1e6,8:0.00} {t.bareAllNs / b / 1e6,8:0.00} {t.oursAllNs / f / (t.bareAllNs / b),6:0.00} {t.oursPresentNs / f / 1e6,12:0.00} {t.barePresentNs / b / 1e6,12:0.00} {t.oursWorstNs / 1e6,11:0.0} {t.bareWorstNs / 1e6,10:0.0} {t.fill / f,5:0.00} {t.maxFill,9:0.00}");
        }
    }

    private void Table(TextWriter o, string title, Tally[] tallies)
    {
        o.WriteLine($"  {title,-36}  runs frames  ours ms bare ms  ratio draw ms  ratio  draws  quads  B/f mean   B/f max  alloc fr  gen0  hand-over B");
        for (int i = 0; i < plans.Length; i++)
        {
            var t = tallies[i];
            if (t.passes == 0) continue;
            string name = $"{SceneCatalog.NameOf(plans[i].Scene)} (mold {plans[i].Mold})";
            if (t.frames == 0) { o.WriteLine($"  {name,-36}  {t.passes,4} no frames"); continue; }
            double f = t.frames;
            string note = (t.stuck > 0 ? " stuck" : "") + (t.capped > 0 ? " capped" : "")
                + (t.oursDraws != t.bareDraws ? $" (bare drew {t.bareDraws / f:0.0} calls)" : "")
                + (t.worstReplay > MaxReplayPx ? $" (replay off by {t.worstReplay:0.00} px)" : "");
            o.WriteLine($"  {name,-36}  {t.passes,4} {t.frames,6} {t.oursNs / f / 1e6,8:0.000} {t.bareNs / f / 1e6,7:0.000} {t.oursNs / (double)t.bareNs,6:0.00} {t.drawNs / f / 1e6,7:0.000} {t.drawNs / (double)t.bareNs,6:0.00} {t.oursDraws / f,6:0.0} {t.quads / f,6:0} {t.bytes / f,9:0.0} {t.maxBytes,9} {t.allocFrames,9} {t.gen0,5} {(t.handOvers > 0 ? t.switchBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"),12}{note}");
        }
        var all = tallies.Where(t => t.frames > 0).ToArray();
        if (all.Length > 1)
        {
            long ours = all.Sum(t => t.oursNs), draw = all.Sum(t => t.drawNs), bare = all.Sum(t => t.bareNs);
            o.WriteLine($"  {"all scenes",-36}  {all.Sum(t => t.passes),4} {all.Sum(t => t.frames),6} {"",8} {"",7} {ours / (double)bare,6:0.00} {"",7} {draw / (double)bare,6:0.00}   ratio range {all.Min(t => t.oursNs / (double)t.bareNs):0.00}-{all.Max(t => t.oursNs / (double)t.bareNs):0.00}, draw {all.Min(t => t.drawNs / (double)t.bareNs):0.00}-{all.Max(t => t.drawNs / (double)t.bareNs):0.00}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            audio?.Dispose();
            fileLog?.Dispose();
            try { if (logFolder.Length > 0) Directory.Delete(logFolder, true); } catch (IOException) { }
        }
        base.Dispose(disposing);
    }

    /// <summary>The scenes a run plays: every scene of the line, and the two stages again with the other mold (one warm playthrough).</summary>
    public static Plan[] PlansFor(bool quick)
    {
        int warmPasses = quick ? 1 : 2, maxFrames = quick ? 900 : 40 * 60;
        var plans = new List<Plan>();
        for (int s = SceneCatalog.First; s <= SceneCatalog.Last; s++) plans.Add(new Plan(s, 0, warmPasses, maxFrames));
        if (!quick) { plans.Add(new Plan(4, 1, 1, maxFrames)); plans.Add(new Plan(5, 1, 1, maxFrames)); }
        return plans.ToArray();
    }

    /// <summary>Runs the scene bench in a process of its own (MonoGame runs one game a process), sound to a file when there is no sound card.</summary>
    public static int RunAll(bool quick)
    {
        var psi = SelfProcess.Start("scenes-here", quick ? "--quick" : null);
        using var sound = SoundOutput.ForChild(psi);
        using var p = Process.Start(psi)!;
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n'))
            if (line.Length > 0 && !line.StartsWith(RowPrefix, StringComparison.Ordinal)) Console.WriteLine(line);
        p.WaitForExit();
        return p.ExitCode;
    }

    public static int RunHere(bool quick)
    {
        using var game = new SceneBench(PlansFor(quick));
        game.Run();
        game.Report(Console.Out);
        game.WriteRows(Console.Out);
        return 0;
    }

    /// <summary>A warm playthrough's figures, as the bench's table needs them (ms per frame, bytes per frame).</summary>
    public sealed record Row(string Scene, int Mold, double OursMs, double BareMs, double DrawMs, double AllOursMs, double AllBareMs, double PresentOursMs,
        double WorstOursMs, double WorstBareMs, double Fill, double MaxFill, double Draws, double BytesMean, long BytesMax, long Gen0);

    public const string RowPrefix = "scene-row\t";

    /// <summary>The warm playthroughs' figures, one tab-separated line each, for the bench's table to read.</summary>
    private void WriteRows(TextWriter o)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < plans.Length; i++)
        {
            var t = warm[i];
            if (t.frames == 0 || t.bareFrames == 0) continue;
            double f = t.frames, b = t.bareFrames;
            var values = new object[]
            {
                SceneCatalog.NameOf(plans[i].Scene), plans[i].Mold, t.oursNs / f / 1e6, t.bareNs / f / 1e6, t.drawNs / f / 1e6, t.oursAllNs / f / 1e6, t.bareAllNs / b / 1e6,
                t.oursPresentNs / f / 1e6, t.oursWorstNs / 1e6, t.bareWorstNs / 1e6, t.fill / f, t.maxFill, t.oursDraws / f, t.bytes / f, t.maxBytes, t.gen0,
            };
            o.WriteLine(RowPrefix + string.Join('\t', values.Select(v => Convert.ToString(v, c))));
        }
    }

    /// <summary>Runs the scene bench in a child and reads its rows (its text goes to standard error, as progress).</summary>
    public static List<Row> Rows(bool quick)
    {
        var psi = SelfProcess.Start("scenes-here", quick ? "--quick" : null);
        using var sound = SoundOutput.ForChild(psi);
        using var p = Process.Start(psi)!;
        var rows = new List<Row>();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n'))
        {
            if (!line.StartsWith(RowPrefix, StringComparison.Ordinal)) { if (line.Length > 0) Console.Error.WriteLine(line); continue; }
            var v = line[RowPrefix.Length..].TrimEnd('\r').Split('\t');
            double D(int i) => double.Parse(v[i], c);
            rows.Add(new Row(v[0], int.Parse(v[1], c), D(2), D(3), D(4), D(5), D(6), D(7), D(8), D(9), D(10), D(11), D(12), D(13), long.Parse(v[14], c), long.Parse(v[15], c)));
        }
        p.WaitForExit();
        return rows;
    }

    /// <summary>
    /// A short run that fails unless the bare replay draws what the game drew: every round is checked,
    /// quad for quad, and the draw calls must match, in a scene with text and in a stage. It fails when
    /// the renderer gains a pass the bench is not told of, or the batch stores its quads otherwise.
    /// </summary>
    public static int CheckReplay()
    {
        var plans = new[] { new Plan(SceneCatalog.First, 0, 0, 240), new Plan(4, 0, 0, 240) };
        using var game = new SceneBench(plans, checkEveryRound: true);
        game.Run();
        int bad = 0;
        for (int i = 0; i < plans.Length; i++)
        {
            var t = game.first[i];
            bool ok = t.frames > 0 && t.worstReplay <= MaxReplayPx && t.oursDraws == t.bareDraws && !game.capture.Overflowed;
            Console.WriteLine($"{SceneCatalog.NameOf(plans[i].Scene)}: {t.frames} frames, replay within {t.worstReplay:0.000} px, draw calls {t.oursDraws} ours, {t.bareDraws} bare: {(ok ? "ok" : "NOT THE SAME")}");
            if (!ok) bad++;
        }
        return bad == 0 ? 0 : 1;
    }

    /// <summary>How far a replayed corner may lie from ours: float rounding of the batch's own sums.</summary>
    private const float MaxReplayPx = 0.05f;
}
