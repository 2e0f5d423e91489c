/*
 * Checks how a requested and a stored window size are held to the display. Launch passes a command
 * line through Program.Run with a callback that asks WindowSettings.SizeProblem, so an oversized
 * request becomes a failed exit and a message. The stored-size tests load settings from a folder
 * and call FitTo, which shrinks the size instead of failing.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The window never asks for more than the display shows: a --size beyond it ends the run with exit 1
/// naming the option and the display's size; a size kept from a bigger monitor is brought within it.
/// </summary>
public class WindowSizeTests
{
    private const int DisplayWidth = 1920, DisplayHeight = 1080;

    /// <summary>The command line read as the program reads it, the size checked as the window checks it on a 1920 × 1080 display.</summary>
    private static (int exit, string errors) Launch(params string[] args)
    {
        var error = new StringWriter();
        // The callback's result is expected back as the exit code, and its message goes to the
        // same writer Program.Run gets, so errors holds the output of both.
        int exit = Program.Run(args, o =>
        {
            if (o.Width is not { } w || o.Height is not { } h) return ExitCodes.Ok;
            if (WindowSettings.SizeProblem(w, h, DisplayWidth, DisplayHeight) is not { } problem) return ExitCodes.Ok;
            error.WriteLine(problem);
            return ExitCodes.Failed;
        }, error);
        return (exit, error.ToString());
    }

    /// <summary>
    /// One side too large by a single pixel is enough: 1921x1080 fails on width alone, 1920x1081 on
    /// height alone.
    /// </summary>
    [Theory]
    [InlineData("99999x99999")] // once killed for memory at 22.6 GB
    [InlineData("1921x1080")]
    [InlineData("1920x1081")]
    [InlineData("3840x2160")]
    public void A_size_beyond_the_display_is_refused_naming_the_option_and_the_display(string size)
    {
        var (exit, errors) = Launch("--size", size);
        Assert.Equal(ExitCodes.Failed, exit);
        Assert.Contains($"--size {size}: the display shows 1920x1080", errors);
    }

    /// <summary>
    /// The limit is inclusive, so a size equal to the display passes.
    /// </summary>
    [Theory]
    [InlineData("1920x1080")]
    [InlineData("1280x720")]
    [InlineData("320x200")]
    public void A_size_the_display_can_show_goes_through(string size)
    {
        var (exit, errors) = Launch("--size", size);
        Assert.True(exit == ExitCodes.Ok, errors);
    }

    /// <summary>
    /// Each side is cut on its own, without keeping the proportions: 2560x1000 becomes 1920x1000,
    /// not 1920x750. The null row has no file and gets the default 1280x720.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\": 16384, \"Height\": 16384}", 1920, 1080, 1)]
    [InlineData("{\"Width\": 99999, \"Height\": 99999}", 1920, 1080, 1)]
    [InlineData("{\"Width\": 2560, \"Height\": 1000}", 1920, 1000, 1)]
    [InlineData("{\"Width\": 1600, \"Height\": 1440}", 1600, 1080, 1)]
    [InlineData("{\"Width\": 1920, \"Height\": 1080}", 1920, 1080, 0)]
    [InlineData(null, 1280, 720, 0)]
    public void A_stored_size_beyond_the_display_shrinks_to_fit_with_one_warning_and_is_saved_so(string? file, int width, int height, int warnings)
    {
        var folder = Directory.CreateTempSubdirectory("sprinkle-window-").FullName;
        try
        {
            if (file != null) File.WriteAllText(Path.Combine(folder, "window.json"), file);
            var log = new RecordingLog();
            var settings = WindowSettings.Load(folder);
            settings.FitTo(DisplayWidth, DisplayHeight, log);
            Assert.Equal((width, height), (settings.Width, settings.Height));
            Assert.Equal(warnings, log.Warnings.Count);
            if (warnings > 0) Assert.Contains("larger than the display (1920x1080)", log.Warnings[0]);

            settings.Save(folder);
            // Fitting the reloaded settings with the same log must add no warning, which shows the
            // reduced size was what Save wrote.
            var again = WindowSettings.Load(folder);
            again.FitTo(DisplayWidth, DisplayHeight, log);
            Assert.Equal((width, height), (again.Width, again.Height));
            Assert.Equal(warnings, log.Warnings.Count);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_default_size_fits_a_small_display_without_a_warning()
    {
        var log = new RecordingLog();
        // The folder does not exist, so the default 1280x720 applies. Both sides shrink to
        // 1024x600, yet silently, unlike a stored size that is too large.
        var settings = WindowSettings.Load(Path.Combine(Path.GetTempPath(), "sprinkle-no-such-folder-" + Guid.NewGuid()));
        settings.FitTo(1024, 600, log);
        Assert.Equal((1024, 600), (settings.Width, settings.Height));
        Assert.Empty(log.Warnings);
    }
}
