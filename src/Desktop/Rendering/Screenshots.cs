using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Saves what the window shows as PNG files every few seconds, named by number and scene. Each is written
/// whole (a temp file, then a rename), so a full disk leaves no shot cut short or empty; a shot that cannot
/// be saved is told once, and the later ones are tried again quietly.
/// </summary>
public sealed class Screenshots
{
    private readonly string folder;
    private readonly float every;
    private readonly ILog log;
    private double next;
    private int count;
    private bool warned;
    private Color[] buffer = Array.Empty<Color>();

    public Screenshots(string folder, float every, ILog log)
    {
        this.folder = folder;
        this.every = every;
        this.log = log;
        next = every;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (AtomicFile.IsFileFault(e)) { Warn($"The screenshot folder {folder} cannot be made ({e.Message}); no screenshots will be saved unless it can be later."); }
    }

    /// <summary>Whether the frame about to be drawn is saved: it must then be drawn even if it looks as the last.</summary>
    public bool Due(Runtime runtime) => runtime.Clock.unscaledTime >= next;

    /// <summary>Shots saved so far.</summary>
    public int Saved { get; private set; }

    public void AfterDraw(GraphicsDevice device, Runtime runtime)
    {
        if (runtime.Clock.unscaledTime < next) return;
        next += every;
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (buffer.Length != w * h) buffer = new Color[w * h];
        device.GetBackBufferData(buffer);
        Write(Path.Combine(folder, $"shot-{++count:000}-{Safe(runtime.ActiveSceneName)}.png"), buffer, w, h);
    }

    /// <summary>Writes one shot; false (told once for all shots) when it cannot be saved.</summary>
    internal bool Write(string path, Color[] pixels, int width, int height, AtomicFile.TempOpener? openTemp = null)
    {
        try
        {
            PngFile.Write(path, pixels, width, height, overwrite: true, openTemp);
            Saved++;
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileFault(e))
        {
            Warn($"A screenshot could not be saved to {path} ({e.Message}); later screenshots that cannot be saved are not told again.");
            return false;
        }
    }

    private void Warn(string line)
    {
        if (warned) return;
        warned = true;
        log.Warning(line);
    }

    private static string Safe(string name)
    {
        // Keeps letters and digits in lower case and turns the rest into dashes: "Main Menu 2"
        // becomes "main-menu-2".
        var chars = name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray();
        return new string(chars).Trim('-').Replace("--", "-");
    }
}
