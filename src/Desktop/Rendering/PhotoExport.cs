using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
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
        Write(request.FilePath, pixels, w, h, log);
    }

    /// <summary>Writes the picture under its own new name: never over a file already there, nor through a link planted at its name.</summary>
    internal static bool Write(string path, Color[] pixels, int width, int height, ILog log, AtomicFile.TempOpener? openTemp = null)
    {
        try
        {
            PngFile.Write(path, pixels, width, height, overwrite: false, openTemp);
            log.Debug($"album: saved the photo as {path}");
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileFault(e))
        {
            log.Warning($"album: the photo could not be saved as {path} ({e.Message})");
            return false;
        }
    }
}
