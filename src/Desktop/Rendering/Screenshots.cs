using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>Saves what the window shows as PNG files every few seconds, named by number and scene.</summary>
public sealed class Screenshots
{
    private readonly string folder;
    private readonly float every;
    private readonly ILog log;
    private double next;
    private int count;

    public Screenshots(string folder, float every, ILog log)
    {
        this.folder = folder;
        this.every = every;
        this.log = log;
        Directory.CreateDirectory(folder);
        next = every;
    }

    /// <summary>Whether the frame about to be drawn is saved: it must then be drawn even if it looks as the last.</summary>
    public bool Due(Runtime runtime) => runtime.Clock.unscaledTime >= next;

    public void AfterDraw(GraphicsDevice device, Runtime runtime)
    {
        if (runtime.Clock.unscaledTime < next) return;
        next += every;
        Save(device, Path.Combine(folder, $"shot-{++count:000}-{Safe(runtime.ActiveSceneName)}.png"), log);
    }

    public static unsafe void Save(GraphicsDevice device, string path, ILog log, Color[]? reuse = null)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = reuse != null && reuse.Length == w * h ? reuse : new Color[w * h];
        device.GetBackBufferData(pixels);
        // Screens are opaque: the back buffer's alpha is not the picture's.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        unsafe
        {
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(new Span<byte>((void*)bmp.GetPixels(), w * h * 4));
        }
        try
        {
            using var image = SKImage.FromBitmap(bmp);
            using var data = image.Encode(SKEncodedImageFormat.Png, 90);
            using var fs = File.Create(path);
            data.SaveTo(fs);
        }
        catch (IOException ex) { log.Warning($"A screenshot could not be saved to {path}: {ex.Message}"); }
    }

    private static string Safe(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray();
        return new string(chars).Trim('-').Replace("--", "-");
    }
}
