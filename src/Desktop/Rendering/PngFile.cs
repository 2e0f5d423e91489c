using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using SkiaSharp;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>Pictures the window saves (screenshots, a photo to keep): opaque pixels as a PNG file, written whole with <see cref="AtomicFile"/>.</summary>
public static class PngFile
{
    /// <summary>Encodes <paramref name="pixels"/> (rows of <paramref name="width"/>, alpha ignored) and writes them at <paramref name="path"/>.</summary>
    /// <param name="overwrite">False: a file already at the name is left alone and the write fails.</param>
    /// <exception cref="IOException">and the other file-system faults <see cref="AtomicFile.IsFileFault"/> names, the temp file removed.</exception>
    public static void Write(string path, Color[] pixels, int width, int height, bool overwrite, AtomicFile.TempOpener? openTemp = null)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(pixels.Length, width * height);
        // The window's pictures are opaque: the back buffer's alpha is not the picture's.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bmp.GetPixelSpan());
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        AtomicFile.Write(path, data.AsSpan(), overwrite, openTemp: openTemp);
    }
}
