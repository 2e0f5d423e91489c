using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>Where the window may open, and where the game keeps its files.</summary>
public class DisplayAndFolderTests
{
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

    [Theory]
    [InlineData(null, "/home/kid/.cache")]
    [InlineData("", "/home/kid/.cache")]
    [InlineData("cache", "/home/kid/.cache")]
    [InlineData("./here", "/home/kid/.cache")]
    [InlineData("/var/tmp/xdg", "/var/tmp/xdg")]
    public void A_relative_xdg_folder_is_ignored(string? value, string expected) =>
        Assert.Equal(expected, GameFolders.Base(value, "/home/kid", ".cache"));
}
