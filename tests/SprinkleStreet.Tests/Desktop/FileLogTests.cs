/*
 * Exercises FileLog in temporary folders with the console switched off. One test follows a log
 * through its life: debug lines may wait in memory, a warning brings them to the disk, and
 * disposing writes the rest. The other plants a link at the log's name or the previous run's, and
 * checks that the file it points to keeps its text.
 */
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The game's log file: lines written in play cost no garbage, and nothing said is lost.</summary>
public class FileLogTests
{
    private static string ReadShared(string path)
    {
        // The log still has the file open for writing, so this reader must share write access;
        // File.ReadAllText does not, and could be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void Warnings_reach_the_disk_at_once_debug_lines_by_the_end_and_a_line_in_play_makes_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("sprinkle-log-").FullName;
        try
        {
            string path;
            using (var log = new FileLog(folder, console: false))
            {
                path = log.FilePath!;
                log.Debug("here");
                log.Debug("0.1 10");
                log.Flush(); // the first lines and flush warm the writer (its byte buffer is made once)

                // The counter covers this thread alone, and the logged strings are literals, so
                // any byte counted comes from the logging calls.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) { log.Debug("here"); log.Debug("0.1 10"); }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(0, bytes);

                log.Warning("the oven is cold");
                var now = ReadShared(path);
                Assert.Contains("warning: the oven is cold", now);
                // Two warm-up lines, 2 × 1000 from the loop and the warning make 2003, so the
                // warning must also bring out the debug lines waiting before it.
                Assert.Equal(2003, now.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

                // Neither a flush nor a warning follows, so only the dispose at the end of the
                // block can save this line.
                log.Debug("last words");
            }
            var lines = File.ReadAllLines(path);
            Assert.EndsWith(" last words", lines[^1]);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d here$", lines[0]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("sprinkle-street.log")]
    [InlineData("sprinkle-street.log.1")]
    public void A_link_planted_at_the_logs_name_or_the_last_runs_is_not_written_through(string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("sprinkle-log-").FullName;
        try
        {
            string outside = Path.Combine(folder, "outside.txt");
            File.WriteAllText(outside, "precious");
            File.WriteAllText(Path.Combine(folder, "sprinkle-street.log"), "the last run\n");
            // Deleting a missing file is no error: for the plain name this removes the log just
            // written, for the ".1" name there is nothing to remove.
            File.Delete(Path.Combine(folder, name));
            File.CreateSymbolicLink(Path.Combine(folder, name), outside);

            // Without a block, the using disposes the log right after the warning, so the file is
            // closed before it is read.
            using (var log = new FileLog(folder, console: false)) log.Warning("a new run");

            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.Null(new FileInfo(Path.Combine(folder, "sprinkle-street.log")).LinkTarget);
            Assert.Contains("a new run", File.ReadAllText(Path.Combine(folder, "sprinkle-street.log")));
            // Only with the link at ".1" does a last run's log exist to be kept; it must take the
            // link's place with its text whole.
            if (name.EndsWith(".1", StringComparison.Ordinal)) Assert.Equal("the last run\n", File.ReadAllText(Path.Combine(folder, "sprinkle-street.log.1")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
