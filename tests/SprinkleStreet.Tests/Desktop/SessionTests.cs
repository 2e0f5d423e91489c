/*
 * Checks where the game keeps its files and how a second start behaves, using GameFolders,
 * InstanceLock, LogFolder, Launcher and the help text. The lock and log tests play both copies
 * inside one process: they hold the first claim open in a using and make the second beside it.
 * Claims and logs are disposed before the finally block deletes the temp folder, since Windows
 * will not delete a file that is still open.
 */
using System.Diagnostics;
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>Each system's folders, one copy of the game at a time, one process on a log, and the help that says where.</summary>
public class SessionTests
{
    /// <summary>
    /// The relative row expects the same folders as the null row, so only an absolute XDG path
    /// counts. The Windows and macOS rows pass "/xdg" as well, to show that it is ignored there.
    /// </summary>
    public static TheoryData<DesktopSystem, string?, string, string, string> Folders => new()
    {
        // system, XDG_*_HOME (all three), data, log, cache
        { DesktopSystem.Linux, null, "/home/kid/.local/share/sprinkle-street", "/home/kid/.local/state/sprinkle-street", "/home/kid/.cache/sprinkle-street" },
        { DesktopSystem.Linux, "/xdg", "/xdg/sprinkle-street", "/xdg/sprinkle-street", "/xdg/sprinkle-street" },
        { DesktopSystem.Linux, "relative", "/home/kid/.local/share/sprinkle-street", "/home/kid/.local/state/sprinkle-street", "/home/kid/.cache/sprinkle-street" },
        // The data stays in the roaming profile where it always was; the big cache and the log are the machine's.
        { DesktopSystem.Windows, "/xdg", "/roaming/SprinkleStreet", "/local/SprinkleStreet", "/local/SprinkleStreet/cache" },
        { DesktopSystem.MacOS, "/xdg", "/home/kid/Library/Application Support/Sprinkle Street", "/home/kid/Library/Logs/Sprinkle Street", "/home/kid/Library/Caches/Sprinkle Street" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_system_keeps_data_log_and_cache_in_its_own_folders(DesktopSystem system, string? xdg, string data, string log, string cache)
    {
        // The lookup gives the same answer whatever variable is asked for, which is why data, log
        // and cache share one folder in the "/xdg" row.
        var f = GameFolders.For(system, _ => xdg, "/home/kid", "/roaming", "/local");
        Assert.Equal((data, log, cache), (Slashes(f.Data), Slashes(f.Log), Slashes(f.Cache)));
    }

    /// <summary>
    /// Paths joined on Windows contain backslashes; turning them round lets one table serve
    /// whichever system runs the tests.
    /// </summary>
    private static string Slashes(string path) => path.Replace('\\', '/');

    [Fact]
    public void A_second_lock_on_a_data_folder_is_refused_until_the_first_is_let_go()
    {
        var folder = Directory.CreateTempSubdirectory("sprinkle-lock-").FullName;
        try
        {
            // The braces matter: the first lock is let go at the closing one, before the folder is
            // locked again below.
            using (var first = InstanceLock.TryTake(folder))
            {
                Assert.NotNull(first);
                // Null is the refusal, given even to the process that already holds the lock.
                Assert.Null(InstanceLock.TryTake(folder));
                // Another folder is another game.
                using var other = InstanceLock.TryTake(Path.Combine(folder, "other"));
                Assert.NotNull(other);
            }
            using var again = InstanceLock.TryTake(folder);
            Assert.NotNull(again);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_second_process_on_one_log_folder_writes_its_log_elsewhere()
    {
        var folder = Directory.CreateTempSubdirectory("sprinkle-log-").FullName;
        try
        {
            // The order decides the outcome: the first claim gets the folder itself, the second a
            // different path that begins with it. Both are held to the end of the try block.
            using var first = LogFolder.Claim(folder, out var a);
            using var second = LogFolder.Claim(folder, out var b);
            Assert.Equal(folder, a);
            Assert.NotEqual(a, b);
            Assert.StartsWith(folder, b);
            // Both logs are closed before the files are read, so their text is on disk and nothing
            // holds them open.
            using (var logA = new FileLog(a, console: false))
            using (var logB = new FileLog(b, console: false))
            {
                logA.Warning("from the first");
                logB.Warning("from the second");
            }
            Assert.Contains("from the first", File.ReadAllText(Path.Combine(a, "sprinkle-street.log")));
            Assert.DoesNotContain("from the first", File.ReadAllText(Path.Combine(b, "sprinkle-street.log")));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_still_lets_the_game_start()
    {
        // GetTempFileName creates the file, so a "data" folder below it cannot be made.
        var file = Path.GetTempFileName();
        try
        {
            // A file where the folder should be: not "already running", the game says what is wrong later.
            using var held = InstanceLock.TryTake(Path.Combine(file, "data"));
            // A null here would read as another copy running, so a folder that fails for a
            // different reason must still give a lock object.
            Assert.NotNull(held);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_second_start_says_so_in_one_line_and_exits_0()
    {
        var folder = Directory.CreateTempSubdirectory("sprinkle-second-").FullName;
        try
        {
            using var running = InstanceLock.TryTake(folder);
            var output = new StringWriter();
            var before = Console.Out;
            int code;
            // Console.Out belongs to the whole process, so it is put back in a finally even if Run
            // throws.
            Console.SetOut(output);
            try { code = Launcher.Run(new LaunchOptions { Headless = true, Frames = 1, DataDir = folder }); }
            finally { Console.SetOut(before); }
            // The whole output is compared, so one extra line printed by the second start fails
            // the test.
            Assert.Equal((ExitCodes.Ok, InstanceLock.AlreadyRunning + Environment.NewLine), (code, output.ToString()));
            Assert.True(File.Exists(Path.Combine(folder, InstanceLock.RaiseFileName)));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_help_names_every_file_s_folder_and_every_exit_code()
    {
        var folders = new FolderSet("/d/data", "/d/log", "/d/cache");
        var about = Program.About(folders);
        foreach (var expected in new[] { "/d/data", "/d/log", "/d/cache", "sprinkle-street.log", "preferences.json", "window.json", "album", "atlas" })
            Assert.Contains(expected, about.Replace('\\', '/'));
        // The two spaces on each side make the code stand alone: a 1 is not found inside a 10 or
        // in a path.
        foreach (var code in new[] { ExitCodes.Ok, ExitCodes.Failed, ExitCodes.NoDisplay, ExitCodes.Stuck, ExitCodes.BadContent })
            Assert.Contains($"  {code}  ", about);
    }
}
