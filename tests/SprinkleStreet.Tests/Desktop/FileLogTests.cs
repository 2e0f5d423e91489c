/*
 * Follows one log file from its first line to its closing. The order matters: warm-up comes before
 * the allocation count, the warning is read back while the log is still open, and the last line is
 * left for disposal to write.
 */
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The game's log file: lines written in play cost no garbage, and nothing said is lost.</summary>
public class FileLogTests
{
    private static string ReadShared(string path)
    {
        // The log still holds the file open for writing, so this reader has to allow other
        // writers.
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

                // The counter covers this thread only, so tests on other threads cannot disturb
                // it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) { log.Debug("here"); log.Debug("0.1 10"); }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(0, bytes);

                log.Warning("the oven is cold");
                var now = ReadShared(path);
                Assert.Contains("warning: the oven is cold", now);
                // 2 warm-up lines, 2 × 1000 from the loop and 1 warning make 2003: the warning
                // brings the waiting debug lines out with it.
                Assert.Equal(2003, now.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

                log.Debug("last words");
            }
            var lines = File.ReadAllLines(path);
            Assert.EndsWith(" last words", lines[^1]);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d here$", lines[0]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
