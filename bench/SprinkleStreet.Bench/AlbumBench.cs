/*
 * Measures how PhotoStore starts on a folder that already holds many photos. Run writes the
 * generated files into a temporary data folder, constructs the store under one stopwatch, then
 * calls Flush under a second one, so the two costs are reported apart. Memory is sampled around
 * these steps, and the folder is deleted even when a step throws.
 */
using System.Diagnostics;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// The album's start-up with a crowded folder: 10,000 photo files, as years of play or a copied folder
/// would leave. Start-up reads only the photos it keeps; the figures are its time and its memory.
/// </summary>
public static class AlbumBench
{
    public static void Run(int files = 10_000)
    {
        var data = Directory.CreateTempSubdirectory("sprinkle-album-bench-").FullName;
        try
        {
            var folder = Path.Combine(data, PhotoStore.FolderName);
            Directory.CreateDirectory(folder);
            var day = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // Dates step by one minute, so each file gets its own name and names sort in date
            // order.
            for (int i = 0; i < files; i++)
            {
                var photo = new PhotoDescription
                {
                    mold = i % 2,
                    cake = i % 6,
                    layers = new[] { new PhotoPart("Cream", "decoration/cream_square_strawberry", 0, 0.55f) },
                    date = day.AddMinutes(i),
                };
                File.WriteAllBytes(Path.Combine(folder, $"photo-{photo.date.UtcDateTime:yyyyMMdd'T'HHmmssfff'Z'}.json"), photo.ToJson());
            }

            // Clears garbage left by writing the files, which would otherwise blur the resident
            // memory baseline.
            GC.Collect();
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            long rssBefore = self.WorkingSet64;
            var clock = Stopwatch.StartNew();
            // The fixed time is one minute past the newest photo, whose index is files - 1, so no
            // photo lies in the future.
            var store = new PhotoStore(data, new RecordingLog(), new FixedClock(day.AddMinutes(files)));
            clock.Stop();
            // Read before Flush; the counter spans all threads, not just this one.
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var trim = Stopwatch.StartNew();
            store.Flush();
            trim.Stop();
            // Process caches its figures, so without this second Refresh the growth would come out
            // as zero.
            self.Refresh();
            long rssAfter = self.WorkingSet64;
            int left = Directory.GetFiles(folder).Length;

            Console.WriteLine("Album start-up with a crowded folder");
            Console.WriteLine($"  files at start            {files,10:N0}");
            Console.WriteLine($"  photos kept               {store.Count,10:N0}");
            Console.WriteLine($"  files left after start    {left,10:N0}");
            Console.WriteLine($"  start-up time             {clock.Elapsed.TotalMilliseconds,10:N0} ms");
            Console.WriteLine($"  old files removed after   {trim.Elapsed.TotalMilliseconds,10:N0} ms more, on the album's worker");
            Console.WriteLine($"  allocated while starting  {allocated / 1e6,10:N1} MB");
            Console.WriteLine($"  resident memory grew by   {(rssAfter - rssBefore) / 1e6,10:N1} MB (peak so far {self.PeakWorkingSet64 / 1e6:N0} MB)");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
