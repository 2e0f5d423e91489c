/*
 * Builds a small polaroid scene and checks the bitmap that PhotoExport makes of it, by sampling
 * pixels at fractions of its width and height. The polaroid hangs under a stand that carries the
 * screen's scale and position, with a tilt of its own, so the tests can vary how it looks on the
 * screen while the picture must stay the same. Compose is checked in memory; Save is checked
 * through the file it leaves, or does not leave, on disk.
 */
using System.Numerics;
using SkiaSharp;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The album's saved picture is the cake on its polaroid alone, 1024 pixels high whatever the window
/// and however the polaroid bounces, grows or tilts on the screen, with see-through corners.
/// </summary>
public class PhotoExportTests
{
    /// <summary>
    /// About (255, 143, 177) in bytes, which the colour limits for the middle of the picture are
    /// set around.
    /// </summary>
    private static readonly Color4 Pink = new(1f, 0.561f, 0.694f);

    /// <summary>A live polaroid on a plain runtime over the shipped pictures, with a pink sponge on it.</summary>
    private static (HeadlessHost host, SceneObject polaroid, SceneObject cake) Polaroid(Vector2 screenScale, float tilt)
    {
        var host = new HeadlessHost(new RuntimeOptions { Content = GameHost.Content, RethrowScriptErrors = true });
        // Scale and offset sit on the parent, so an export that took the polaroid's place in the
        // world as it is would come out stretched and moved.
        var stand = new SceneObject("Stand") { localScale = new Vector3(screenScale, 1), localPosition = new Vector3(3, -1, 0) };
        var polaroid = new SceneObject("Large") { localRotation = tilt };
        polaroid.AddComponent(new SpriteRenderer { sprite = "album/polaroid" });
        polaroid.SetParent(stand);
        var cake = new SceneObject("Sponge") { localPosition = new Vector3(0, 0.5f, 0), localScale = new Vector3(0.8f, 0.8f, 1) };
        cake.AddComponent(new SpriteRenderer { sprite = CakeView.SquareSponge, color = Pink, sortingOrder = 5 });
        cake.SetParent(polaroid);
        // Left out of the picture: what is switched off.
        var hidden = new SceneObject("Hidden") { localScale = new Vector3(40, 40, 1) };
        // Black, forty times enlarged and sorted above the sponge at 5: if it were drawn, it would
        // cover the cake and fail the colour checks.
        hidden.AddComponent(new SpriteRenderer { sprite = "shared/fade", color = new Color4(0, 0, 0, 1), sortingOrder = 9 });
        hidden.SetActive(false);
        hidden.SetParent(polaroid);
        // Attached once the tree is whole; the stand brings the polaroid and its children with it.
        host.Runtime.Objects.Attach(stand);
        return (host, polaroid, cake);
    }

    /// <summary>
    /// Takes u and v from 0 to 1 from the top left. Scaling by the size less one makes 1 the last
    /// pixel, not one past the edge.
    /// </summary>
    private static SKColor At(SKBitmap bmp, float u, float v) => bmp.GetPixel((int)(u * (bmp.Width - 1)), (int)(v * (bmp.Height - 1)));

    public static TheoryData<string, float, float, float> Screens => new()
    {
        // the screen's look of the polaroid: its size across and up, and its tilt
        { "as the album shows it", 1.25f, 1.25f, 0 },
        { "in a small window, mid-bounce", 0.4f, 0.35f, 0 },
        { "tilted", 1f, 1f, 12 },
    };

    [Theory, MemberData(nameof(Screens))]
    public void The_picture_is_the_polaroid_alone_1024_high_in_its_own_shape(string screen, float sx, float sy, float tilt)
    {
        var (_, polaroid, _) = Polaroid(new Vector2(sx, sy), tilt);
        using var bmp = PhotoExport.Compose(GameHost.Content, polaroid, PhotoExport.Height)!;

        Assert.Equal(PhotoExport.Height, bmp.Height);
        // The width follows from the polaroid's 461 to 538 proportions: at a height of 1024 it is
        // 877.44, rounded to 877. The screen's uneven scale, such as 0.4 by 0.35, must not show in
        // it.
        Assert.Equal((int)MathF.Round(461f / 538f * PhotoExport.Height), bmp.Width);
        // The corners are see-through: nothing of the screen behind the card.
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            Assert.True(At(bmp, u, v).Alpha == 0, $"{screen}: the corner ({u}, {v}) is {At(bmp, u, v)}");
        // The card is white round the photo, the sky above the cake, the pink cake in the middle.
        var card = At(bmp, 0.5f, 0.94f - 0.07f);
        Assert.True(card.Alpha == 255, $"{screen}: the card is see-through below the photo ({card})");
        var sky = At(bmp, 0.12f, 0.1f);
        // The limit on red keeps plain white from passing as sky, since white has enough blue too.
        Assert.True(sky.Blue > 220 && sky.Red < 240 && sky.Alpha == 255, $"{screen}: the sky is {sky}");
        var cake = At(bmp, 0.5f, 0.35f);
        Assert.True(cake.Red > 200 && cake.Green < 200 && cake.Blue > 120 && cake.Blue < 220, $"{screen}: the middle is {cake}, not the pink sponge");
    }

    [Fact]
    public void The_picture_is_the_same_however_the_polaroid_stands_on_the_screen()
    {
        // The two polaroids differ in size, proportions and tilt, yet the same u and v must hit
        // the same spot in both pictures.
        using var big = PhotoExport.Compose(GameHost.Content, Polaroid(new Vector2(1.25f, 1.25f), 0).polaroid, PhotoExport.Height)!;
        using var small = PhotoExport.Compose(GameHost.Content, Polaroid(new Vector2(0.4f, 0.35f), 8).polaroid, PhotoExport.Height)!;
        // Ten steps each way, from 0.05 to 0.95, stay off the outermost pixels.
        for (float v = 0.05f; v < 1; v += 0.1f)
            for (float u = 0.05f; u < 1; u += 0.1f)
            {
                SKColor a = At(big, u, v), b = At(small, u, v);
                // Six levels of 255 per channel leave room for small differences in sampling,
                // alpha included, but not for a shifted or tilted picture.
                Assert.True(Math.Abs(a.Red - b.Red) <= 6 && Math.Abs(a.Green - b.Green) <= 6 && Math.Abs(a.Blue - b.Blue) <= 6 && Math.Abs(a.Alpha - b.Alpha) <= 6,
                    $"at ({u:0.00}, {v:0.00}): {a} and {b}");
            }
    }

    [Fact]
    public void Saving_writes_a_png_1024_high_and_nothing_for_a_polaroid_that_is_gone()
    {
        // Only the path is made here, not the folder, so Save has to create it and the photos
        // folder inside it before it can write.
        string folder = Path.Combine(Path.GetTempPath(), "sprinkle-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, polaroid, _) = Polaroid(new Vector2(0.5f, 0.5f), 0);
            string file = Path.Combine(folder, "photos", "cake.png");
            PhotoExport.Save(GameHost.Content, new PhotoAlbum.ExportRequest(polaroid, default, file), host.Runtime.Log);
            // Reading the file back proves it is a whole picture; the block closes the bitmap
            // before the folder is deleted.
            using (var saved = SKBitmap.Decode(file))
            {
                Assert.Equal(PhotoExport.Height, saved.Height);
                Assert.Equal(0, saved.GetPixel(0, 0).Alpha);
            }
            // No temporary neighbour may stay beside the finished picture.
            Assert.False(File.Exists(file + ".tmp"));

            // Switching the polaroid off stands for its being gone by the time the request is
            // served. Save must then return without throwing, write no file and say so in the log.
            polaroid.SetActive(false);
            string none = Path.Combine(folder, "photos", "none.png");
            PhotoExport.Save(GameHost.Content, new PhotoAlbum.ExportRequest(polaroid, default, none), host.Runtime.Log);
            Assert.False(File.Exists(none));
            Assert.Contains(host.Log.Lines, l => l.Contains("nothing was saved", StringComparison.Ordinal));
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. DirectoryNotFoundException is
            // an IOException too, so a folder that was never made is covered.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
