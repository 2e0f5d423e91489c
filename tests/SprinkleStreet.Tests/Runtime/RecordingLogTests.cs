using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Engine;

/// <summary>The headless host's record of log lines: bounded however long the run.</summary>
public class RecordingLogTests
{
    [Fact]
    public void A_long_run_keeps_its_latest_lines_its_warnings_and_the_counts()
    {
        var forwarded = new RecordingLog();
        var log = new RecordingLog(forwarded, capacity: 100);
        log.Warning("the first warning");
        for (int i = 0; i < 10_000; i++) log.Debug($"frame {i}");
        log.Error("a late error");

        Assert.Equal(100, log.Lines.Count);
        Assert.Equal("frame 9901", log.Lines[0]);
        Assert.Equal("error: a late error", log.Lines[^1]);
        // The warning from the start outlives the chatter after it.
        Assert.Equal(new[] { "warning: the first warning" }, log.Warnings);
        Assert.Equal((10_002L, 1L, 1L), (log.LineCount, log.WarningCount, log.ErrorCount));
        // Every line still reaches the log it forwards to.
        Assert.Equal(10_002L, forwarded.LineCount);

        log.Clear();
        Assert.Empty(log.Lines);
        Assert.Empty(log.Warnings);
        Assert.Equal(0L, log.LineCount);
    }

    [Fact]
    public void The_warnings_kept_are_bounded_too()
    {
        var log = new RecordingLog(capacity: 10);
        for (int i = 0; i < 50; i++) log.Warning($"w{i}");
        Assert.Equal(Enumerable.Range(40, 10).Select(i => $"warning: w{i}"), log.Warnings);
        Assert.Equal(50L, log.WarningCount);
    }
}
