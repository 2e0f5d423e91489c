/*
 * Checks what the desktop start-up makes of its surroundings: the display variables, the XDG
 * folder variable and the saved window file. The first two are plain calls with values passed in,
 * so the real environment is not touched. The window test puts something unsuitable at window.json
 * in a temporary folder, then loads, saves and loads again.
 */
using System.Runtime.InteropServices;
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>Where the window may open, and where the game keeps its files.</summary>
public class DisplayAndFolderTests
{
    /// <summary>
    /// A null result means a window can be opened. Wayland's name alone is enough for that, and an
    /// empty DISPLAY counts the same as an unset one.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(":987654", null, "no X server answers at DISPLAY=:987654")]
    [InlineData(null, "wayland-0", null)]
    public void A_display_that_names_no_server_is_no_display(string? display, string? wayland, string? why)
    {
        var problem = Launcher.DisplayProblem(display, wayland);
        if (why == null) Assert.Null(problem);
        else Assert.Contains(why, problem);
    }

    /// <summary>
    /// Only an absolute value is taken as it stands; "cache" or "./here" falls back to the home
    /// folder joined with the default name.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/kid/.cache")]
    [InlineData("", "/home/kid/.cache")]
    [InlineData("cache", "/home/kid/.cache")]
    [InlineData("./here", "/home/kid/.cache")]
    [InlineData("/var/tmp/xdg", "/var/tmp/xdg")]
    public void A_relative_xdg_folder_is_ignored(string? value, string expected) =>
        Assert.Equal(expected, GameFolders.Base(value, "/home/kid", ".cache"));

    /// <summary>
    /// Returns 0 on success. The library is bound at the first call, so the early return on other
    /// systems keeps it from being looked up there.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a huge file")]
    [InlineData("not JSON")]
    [InlineData("a link to a file outside")]
    [InlineData("a link to nowhere")]
    public async Task A_window_file_that_is_no_small_regular_file_gives_the_default_window_and_is_moved_aside(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("sprinkle-window-").FullName;
        try
        {
            var path = Path.Combine(folder, "window.json");
            // A file the game must never write through a link.
            var outside = Path.Combine(folder, "outside.txt");
            // These are valid settings of another size, so following the link would show up as 800
            // × 600 instead of the default.
            File.WriteAllText(outside, "{\"Width\": 800, \"Height\": 600}");
            switch (kind)
            {
                // The mode is octal 644 in binary, as C# has no octal literals.
                case "a FIFO": Assert.Equal(0, mkfifo(path, 0b110_100_100)); break;
                case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                // Apart from its 1,048,576 spaces this is sound JSON with a width of 800, so only
                // its size can bring back the default.
                case "a huge file": File.WriteAllText(path, "{\"Width\": 800" + new string(' ', 1 << 20) + "}"); break;
                case "a link to a file outside": File.CreateSymbolicLink(path, outside); break;
                case "a link to nowhere": File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere")); break;
                default: File.WriteAllText(path, "{ Width: "); break;
            }
            // A FIFO once made this wait for ever, a link to /dev/zero read until memory ran out.
            var loaded = await Task.Run(() => WindowSettings.Load(folder)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal((1280, 720), (loaded.Width, loaded.Height));
            // LinkTarget reads the link itself, so a link moved aside counts even when its target
            // does not exist.
            Assert.True(File.Exists(path + ".bad") || new FileInfo(path + ".bad").LinkTarget != null, kind);

            // The next save writes a good file in its place.
            loaded.Save(folder);
            Assert.Equal(1280, WindowSettings.Load(folder).Width);
            // The save must leave a regular file here, with no link that later writes could
            // follow.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal("{\"Width\": 800, \"Height\": 600}", File.ReadAllText(outside));
        }
        finally { Directory.Delete(folder, true); }
    }
}
