/*
 * Copies one rectangle of the back buffer into a PNG, so it has to run while the finished frame is
 * still there. The pixels are made opaque, encoded into a temporary file beside the target, and
 * moved to the final name only once complete. I/O and access errors end in a logged warning, not
 * an exception.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>Saves the photo the album shows large as a PNG picture: the part of the frame just drawn where it stands.</summary>
public static class PhotoExport
{
    public static void Save(GraphicsDevice device, PhotoAlbum.ExportRequest request, ILog log)
    {
        var pp = device.PresentationParameters;
        var r = request.Screen;
        // Edges round outwards and are then clamped, so partly covered pixels count and off-screen
        // parts drop out: x = -5.5 with width 20 gives x = 0 and w = 15.
        int x = Math.Clamp((int)MathF.Floor(r.x), 0, pp.BackBufferWidth);
        int y = Math.Clamp((int)MathF.Floor(r.y), 0, pp.BackBufferHeight);
        int w = Math.Clamp((int)MathF.Ceiling(r.x + r.width), 0, pp.BackBufferWidth) - x;
        int h = Math.Clamp((int)MathF.Ceiling(r.y + r.height), 0, pp.BackBufferHeight) - y;
        if (w <= 0 || h <= 0)
        {
            log.Warning("album: the photo is not on the screen; nothing was saved");
            return;
        }
        var pixels = new Color[w * h];
        device.GetBackBufferData(new Rectangle(x, y, w, h), pixels, 0, pixels.Length);
        // The polaroid is opaque: the back buffer's alpha is not the picture's.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        string temp = request.FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(request.FilePath)!);
            using (var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque)))
            {
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bmp.GetPixelSpan());
                using var image = SKImage.FromBitmap(bmp);
                using var data = image.Encode(SKEncodedImageFormat.Png, 90);
                using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                data.SaveTo(fs);
                fs.Flush(flushToDisk: true);
            }
            // The stream must be closed by now, as it shares the file with nobody. An existing
            // target makes the move throw an IOException: that photo stays, and the catch removes
            // the temporary file.
            File.Move(temp, request.FilePath, overwrite: false);
            log.Debug($"album: saved the photo as {request.FilePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            log.Warning($"album: the photo could not be saved as {request.FilePath} ({e.Message})");
        }
    }
}
