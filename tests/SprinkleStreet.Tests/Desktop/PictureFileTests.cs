/*
 * Drives PhotoExport and Screenshots against planted links, files already in place, a disk that
 * fills and a folder that cannot be made, then looks at what is left on disk and in the log. xUnit
 * builds the class anew for each test case, so each one gets its own random folder tree, made in
 * the constructor and deleted in Dispose. Pictures come from Picture, results are checked with
 * AssertPng and Entries, and the shared RecordingLog shows how often a failure was told.
 */
using Microsoft.Xna.Framework;
using SkiaSharp;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The pictures the window writes: a photo kept as PNG and the screenshots, never through a link, never cut short.</summary>
public class PictureFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sprinkle-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly string photos, outside;
    private readonly RecordingLog log = new();

    public PictureFileTests()
    {
        photos = Path.Combine(root, "data", "photos");
        Directory.CreateDirectory(photos);
        outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "precious");
    }

    public void Dispose()
    {
        // An IOException here is swallowed, so a folder that cannot be deleted stays behind
        // instead of failing a test that passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static Color[] Picture(int w, int h)
    {
        var pixels = new Color[w * h];
        // Red counts up from 0 and wraps after 254, so an 8 × 6 picture has reds 0 to 47; alpha is
        // 0 throughout.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(i % 255, 120, 200, 0);
        return pixels;
    }

    private static void AssertPng(string path, int w, int h)
    {
        // Decode gives null for bytes it cannot read as a picture, so a truncated header fails at
        // NotNull, before the size is read.
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
    }

    /// <summary>
    /// The file system promises no order, so names are sorted ordinally to compare the same
    /// everywhere.
    /// </summary>
    private string[] Entries(string folder) => Directory.GetFileSystemEntries(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Planted => new() { "a link at the picture's name", "a link at the old temp name", "a picture already there" };

    [Theory]
    [MemberData(nameof(Planted))]
    public void The_photo_picture_is_never_written_through_a_link_nor_over_a_file(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(photos, "cake-20261224-100000.png");
        switch (kind)
        {
            case "a link at the picture's name": File.CreateSymbolicLink(path, outside); break;
            case "a link at the old temp name": File.CreateSymbolicLink(path + ".tmp", outside); break;
            default: File.WriteAllText(path, "an older picture"); break;
        }

        bool saved = PhotoExport.Write(path, Picture(8, 6), 8, 6, log);

        // Checked for all three kinds: had either link been followed, this text would have
        // changed.
        Assert.Equal("precious", File.ReadAllText(outside));
        if (kind == "a link at the old temp name")
        {
            // Once the planted link was followed to overwrite a file outside, then renamed into place.
            Assert.True(saved);
            Assert.Null(new FileInfo(path).LinkTarget);
            AssertPng(path, 8, 6);
            Assert.Empty(log.Warnings);
        }
        else
        {
            Assert.False(saved);
            // Single returns the only element, so this asks for exactly one warning and that it
            // names the file.
            Assert.Contains("cake-20261224-100000.png", Assert.Single(log.Warnings));
            if (kind == "a picture already there") Assert.Equal("an older picture", File.ReadAllText(path));
            else Assert.Equal(outside, new FileInfo(path).LinkTarget);
        }
        // The planted link itself ends in ".png.tmp" and may stay; any other ".tmp" name would be
        // a leftover of the write.
        Assert.DoesNotContain(Entries(photos), f => f.EndsWith(".tmp", StringComparison.Ordinal) && !f.EndsWith(".png.tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_full_disk_no_screenshot_is_left_cut_short_or_empty_and_it_is_told_once()
    {
        string folder = Path.Combine(root, "shots");
        var shots = new Screenshots(folder, 1f, log);
        var full = new AtomicFile.TempOpener(p => new FullDiskStream(p));

        for (int i = 1; i <= 8; i++)
            Assert.False(shots.Write(Path.Combine(folder, $"shot-{i:000}-menu.png"), Picture(16, 9), 16, 9, full));

        // Listing throws if the folder is missing, so this also shows that the folder was made.
        Assert.Empty(Entries(folder));
        // Eight failures through one Screenshots object must add up to a single warning.
        Assert.Single(log.Warnings);

        // Once there is room again the next shot is whole.
        Assert.True(shots.Write(Path.Combine(folder, "shot-009-menu.png"), Picture(16, 9), 16, 9));
        AssertPng(Path.Combine(folder, "shot-009-menu.png"), 16, 9);
        Assert.Equal(new[] { "shot-009-menu.png" }, Entries(folder));
    }

    [Fact]
    public void A_screenshot_folder_that_cannot_be_made_is_told_once_and_the_window_goes_on()
    {
        // A plain file stands where a parent folder is needed, so no folder can be created beneath
        // it.
        File.WriteAllText(Path.Combine(root, "blocker"), "");
        string folder = Path.Combine(root, "blocker", "shots");

        var shots = new Screenshots(folder, 1f, log);
        Assert.False(shots.Write(Path.Combine(folder, "shot-001-menu.png"), Picture(4, 4), 4, 4));

        Assert.Single(log.Warnings);
    }

    /// <summary>A temp file on a disk that fills after a few bytes.</summary>
    private sealed class FullDiskStream(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Some bytes go in before the failure, so there is a partial file to clean up: a
            // 100-byte write passes on 8, a 3-byte write all 3, and Min keeps the slice in range.
            base.Write(buffer[..Math.Min(8, buffer.Length)]);
            throw new IOException("No space left on device");
        }
    }
}
