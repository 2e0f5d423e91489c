/*
 * Runs the benches one after another and turns the rows they return into a single Markdown report.
 * Run is the way in: it gathers the figures first, then has one method per table append to a
 * shared StringBuilder, and writes the whole text out at the end, so a bench that throws leaves no
 * half-written report. Goals are only quoted or counted in the text and never change the exit
 * code. The pacer's wait is the one figure measured here, on a thread of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Bench;

/// <summary>
/// The README's table in one command: every screen's whole-process cost against its bare replay at
/// 1280 × 720 and 1920 × 1080 (cores, CPU per pass, the worst pass, pictures drawn and kept, draw calls,
/// fill; the still screens left alone), the warm playthroughs' main-thread, all-thread and Present
/// columns, resident memory against bare windows holding the same pages, the cold and warm start, and
/// what the pacer's wait costs; printed as Markdown with the command and the time it took. Progress
/// goes to standard error, the tables to standard output.
/// </summary>
public static class TableBench
{
    /// <summary>
    /// Only printed in the report, never run from here, so it has to be kept in step by hand with
    /// how the bench is really started.
    /// </summary>
    public const string Command = "xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/SprinkleStreet.Bench -- table";

    /// <summary>The goals the table is read against.</summary>
    public const double RatioGoal = 1.2, StillCoresGoal = 0.2, DrawsGoal = 2, FillGoal = 2.5, RssGoal = 1.25, WarmGoalMs = 700, ColdGoalMs = 1500, WaitGoal = 0.02;

    /// <summary>
    /// The quick form drops the larger size from the cores bench and shortens the others, but
    /// memory and start-up still cover both of MemoryBench.Sizes.
    /// </summary>
    public static int Run(bool quick)
    {
        var took = Stopwatch.StartNew();
        var started = DateTime.Now;
        string[] sizes = quick ? new[] { "1280x720" } : new[] { "1280x720", "1920x1080" };
        Console.Error.WriteLine("-- cores (every screen, ours and the bare replay, one round)");
        var cores = Capture(() => CoresBench.Run(1, sizes, null));
        Console.Error.WriteLine("-- scenes (warm playthroughs at 1280 x 720)");
        var scenes = SceneBench.Rows(quick);
        Console.Error.WriteLine("-- memory");
        // Quick here whatever the argument says: it makes MemoryBench wait 10 s per window instead
        // of 30, and the heading in MemoryTable states those 10 s as fixed text.
        var memory = Capture(() => MemoryBench.Run(quick: true));
        Console.Error.WriteLine("-- startup");
        var startup = Capture(() => StartupBench.Run(quick));
        Console.Error.WriteLine("-- the pacer's wait");
        // The same 3 and 10 are written again in the sentence about the wait below; change both
        // together.
        double wait = PacerWaitCores(TimeSpan.FromSeconds(quick ? 3 : 10));
        took.Stop();

        var o = new StringBuilder();
        // The load is read while this line is built, after the last bench, hence "at the end".
        o.AppendLine(CultureInfo.InvariantCulture, $"Measured {started:yyyy-MM-dd HH:mm} with `{Command}{(quick ? " --quick" : "")}` ({took.Elapsed.TotalMinutes:0.0} min, {Environment.ProcessorCount} cores, load {LoadAverage()} at the end), under Xvfb with Mesa's software GL.");
        o.AppendLine();
        foreach (var size in sizes) CoresTable(o, size, cores.Where(r => r.Size == size).ToList());
        ScenesTable(o, scenes);
        MemoryTable(o, memory);
        StartupTable(o, startup);
        o.AppendLine(CultureInfo.InvariantCulture, $"The pacer's wait alone (sleep to within 0.3 ms of the frame, then spin), 60 frames a second for {(quick ? 3 : 10)} s: {wait:0.000} cores (goal ≤ {WaitGoal}).");
        Console.Write(o.ToString());
        return 0;
    }

    /// <summary>Runs a bench whose own lines go to standard error as progress, and keeps what it returns.</summary>
    private static T Capture<T>(Func<T> bench)
    {
        // Console.Out belongs to the whole process, so the swap holds for all threads until the
        // finally puts the old writer back, even when the bench throws.
        var keep = Console.Out;
        Console.SetOut(Console.Error);
        try { return bench(); }
        finally { Console.SetOut(keep); }
    }

    /// <summary>
    /// A missing figure is NaN and shows as a dash; a ratio with NaN on either side is NaN too, so
    /// it needs no check of its own.
    /// </summary>
    private static string F(double v, string format = "0.00") => double.IsNaN(v) ? "–" : v.ToString(format, CultureInfo.InvariantCulture);

    private static void CoresTable(StringBuilder o, string size, List<CoresBench.Row> rows)
    {
        // Max further down throws on an empty list, so a size without rows must leave before it.
        if (rows.Count == 0) return;
        o.AppendLine(CultureInfo.InvariantCulture, $"| screen, {size.Replace("x", " × ", StringComparison.Ordinal)} | ours cores | bare cores | ratio | ours ms/f | bare ms/f | worst ours / bare ms | drawn/s | kept/s | draws | quads | fill (max) |");
        o.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            string name = r.Case.Name + (r.Case.Still ? $" (left alone {CoresBench.LeftAloneSeconds} s)" : "");
            o.AppendLine(CultureInfo.InvariantCulture,
                $"| {name} | {F(r.Ours.Cores)} | {F(r.Bare.Cores)} | {F(r.Ratio)} | {F(r.Ours.ProcMsPerFrame, "0.0")} | {F(r.Bare.ProcMsPerFrame, "0.0")} | {F(r.WorstOurs, "0")} / {F(r.WorstBare, "0")} | {F(r.Ours.Drawn, "0.0")} | {F(r.Ours.Kept, "0.0")} | {F(r.Ours.Draws, "0.0")} | {F(r.Ours.Quads, "0")} | {F(r.Ours.Fill)} ({F(r.MaxFill)}) |");
        }
        // The ratio goal is judged on moving screens and the cores goal on still ones, while draws
        // and fill take in both. The moving list needs at least one row for its Max.
        var moving = rows.Where(r => !r.Case.Still).ToList();
        var still = rows.Where(r => r.Case.Still).ToList();
        o.AppendLine();
        // Goals are tested on unrounded values: a ratio of 1.204 prints as 1.20 yet misses 1.2.
        // NaN fails every ≤, so a missing figure counts as a miss.
        o.AppendLine(CultureInfo.InvariantCulture,
            $"Goals at {size.Replace("x", " × ", StringComparison.Ordinal)}: ratio ≤ {RatioGoal} in {Count(moving, r => r.Ratio <= RatioGoal)} (worst {F(moving.Max(r => r.Ratio))}, {Worst(moving, r => r.Ratio)}); still screens ≤ {StillCoresGoal} cores in {Count(still, r => r.Ours.Cores <= StillCoresGoal)}; "
            + $"draws ≤ {DrawsGoal} in {Count(rows, r => r.Ours.Draws <= DrawsGoal)}; fill ≤ {FillGoal} in {Count(rows, r => r.MaxFill <= FillGoal)} (most {F(rows.Max(r => r.MaxFill))}, {Worst(rows, r => r.MaxFill)}).");
        o.AppendLine();
    }

    private static string Count<T>(List<T> rows, Func<T, bool> met) => $"{rows.Count(met)} of {rows.Count}";

    /// <summary>
    /// Names the first row with the highest value; the empty check is for a size that has no row to
    /// name.
    /// </summary>
    private static string Worst(List<CoresBench.Row> rows, Func<CoresBench.Row, double> by) => rows.Count == 0 ? "" : rows.MaxBy(by)!.Case.Name;

    private static void ScenesTable(StringBuilder o, List<SceneBench.Row> rows)
    {
        if (rows.Count == 0) { o.AppendLine("(the scenes bench gave no figures)"); o.AppendLine(); return; }
        // Both main-thread ratios divide by the same bare time: with 3 ms ours, 2 ms of it drawing
        // and 2 ms bare, they read 1.50 and 1.00.
        o.AppendLine("| scene, warm, 1280 × 720 | main thread ours ms | bare ms | ratio | draw ratio | all threads ours ms | all threads bare ms | ratio | Present ours ms | worst ours / bare ms | fill (max) | draws | B/frame mean | B/frame max | gen-0 |");
        o.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            o.AppendLine(CultureInfo.InvariantCulture,
                $"| {r.Scene} (mold {r.Mold}) | {F(r.OursMs, "0.000")} | {F(r.BareMs, "0.000")} | {F(r.OursMs / r.BareMs)} | {F(r.DrawMs / r.BareMs)} | {F(r.AllOursMs)} | {F(r.AllBareMs)} | {F(r.AllOursMs / r.AllBareMs)} | {F(r.PresentOursMs)} | {F(r.WorstOursMs, "0.0")} / {F(r.WorstBareMs, "0.0")} | {F(r.Fill)} ({F(r.MaxFill)}) | {F(r.Draws, "0.0")} | {F(r.BytesMean, "0.0")} | {r.BytesMax} | {r.Gen0} |");
        o.AppendLine();
    }

    private static void MemoryTable(StringBuilder o, List<MemoryBench.Row> rows)
    {
        o.AppendLine("| resident memory after 10 s | menu MiB | bare MiB | ratio | pages ours / bare | playing MiB | bare MiB | ratio | pages ours / bare | playing, the last scene |");
        o.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            o.AppendLine(CultureInfo.InvariantCulture,
                $"| {r.Size.Replace("x", " × ", StringComparison.Ordinal)} | {F(r.Menu, "0")} | {F(r.MenuBare, "0")} | {F(r.Menu / r.MenuBare)} | {r.MenuPages} / {r.MenuBarePages} | {F(r.Playing, "0")} | {F(r.PlayingBare, "0")} | {F(r.Playing / r.PlayingBare)} | {r.PlayingPages} / {r.PlayingBarePages} | {r.LastScene} |");
        // Relies on the order of MemoryBench.Sizes, 720p first and 1080p second; with any other
        // number of rows the comparison is left out.
        if (rows.Count == 2)
            o.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"1080p against 720p: menu {F(rows[1].Menu / rows[0].Menu)}×, playing {F(rows[1].Playing / rows[0].Playing)}× (goal within 1.15×); against the bare window goal ≤ {RssGoal}×.");
        o.AppendLine();
    }

    private static void StartupTable(StringBuilder o, List<StartupBench.Row> rows)
    {
        o.AppendLine("| start-up to the first frame shown | cold sprite cache ms | warm sprite cache ms |");
        o.AppendLine("|---|---|---|");
        // The texts come ready-made from StartupBench.Figure: "412 (398-455)" for several starts,
        // a bare "412" for a single one, "no frame" when none was logged.
        foreach (var r in rows) o.AppendLine(CultureInfo.InvariantCulture, $"| {r.Size.Replace("x", " × ", StringComparison.Ordinal)} | {r.ColdText} | {r.WarmText} |");
        o.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"Goals at 1280 × 720: warm ≤ {WarmGoalMs} ms, cold ≤ {ColdGoalMs} ms (medians, min–max in brackets).");
        o.AppendLine();
    }

    /// <summary>
    /// The window's wait between frames on its own: the game's pacer asks how long until the next frame,
    /// the thread sleeps all but its last part and spins the rest; the CPU this thread spends over wall time.
    /// </summary>
    public static double PacerWaitCores(TimeSpan length)
    {
        // Written by the thread and read only after Join, so no lock is needed.
        double result = 0;
        var thread = new Thread(() =>
        {
            var pacer = new FramePacer();
            var clock = Stopwatch.StartNew();
            double last = 0;
            // Hands the pacer the real time since the previous call; moving last along keeps any
            // stretch from being counted twice.
            void Measure()
            {
                double now = clock.Elapsed.TotalSeconds;
                pacer.Advance(now - last);
                last = now;
            }
            // ThreadClock reads the calling thread, so both readings must be taken inside this
            // one.
            long cpu0 = ThreadClock.NowNs();
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed < length)
            {
                Measure();
                double sleep = FramePacer.SleepPart(pacer.WaitBeforeNext);
                // Measured again after the sleep, which may not last exactly as asked, so the spin
                // covers only what is really left.
                if (sleep > 0) { PreciseSleep.For(sleep); Measure(); }
                while (pacer.WaitBeforeNext > 0) { Thread.SpinWait(64); Measure(); }
                pacer.TakeDue();
            }
            // CPU seconds over wall seconds: 0.2 s used in 10 s gives 0.020, just on WaitGoal. The
            // loop may run slightly past length, so the actual elapsed time is the divisor.
            // Without a thread clock NowNs is wall time and the result comes out near 1.
            result = (ThreadClock.NowNs() - cpu0) / 1e9 / wall.Elapsed.TotalSeconds;
        });
        thread.Start();
        thread.Join();
        return result;
    }

    /// <summary>
    /// Takes the first field of the file, the one-minute average: "0.52 0.58 0.59 ..." gives
    /// "0.52". A system without the file gives "?", as a missing file or folder is an IOException.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
