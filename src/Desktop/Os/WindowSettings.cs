using System.Text.Json;
using System.Text.Json.Serialization;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Os;

/// <summary>The window's size and fullscreen state, remembered between runs.</summary>
public sealed class WindowSettings
{
    /// <summary>The smallest window the game opens.</summary>
    public const int MinWidth = 320, MinHeight = 200;

    /// <summary>The largest side of a window when the display's own size cannot be asked.</summary>
    public const int MaxSide = 16384;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>Whether the size came from the file (a default size is fitted without a word).</summary>
    private bool stored;

    public const string FileName = "window.json";

    public static WindowSettings Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            AtomicFile.RemoveStrayTemps(path);
            if (!File.Exists(path) && !AtomicFile.IsLink(path)) return new WindowSettings();
            // Only a small regular file is read: a FIFO or a link (to a device, to another file, to nothing)
            // is moved aside, like a bad file, and the next save writes a file of the game's own.
            var s = JsonSerializer.Deserialize(SmallFile.Read(path, 64 * 1024), WindowJson.Default.WindowSettings) ?? new WindowSettings();
            if (s.Width < MinWidth || s.Height < MinHeight) return new WindowSettings { Fullscreen = s.Fullscreen };
            s.stored = true;
            return s;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            MoveAside(Path.Combine(folder, FileName));
            return new WindowSettings();
        }
    }

    /// <summary>
    /// Brings the size within a display of <paramref name="displayWidth"/> × <paramref name="displayHeight"/>:
    /// a size kept from a larger monitor (or a damaged file) shrinks to fit, with one warning, and is
    /// written so at the next save.
    /// </summary>
    public void FitTo(int displayWidth, int displayHeight, ILog log)
    {
        if (Width <= displayWidth && Height <= displayHeight) return;
        int width = Math.Max(MinWidth, Math.Min(Width, displayWidth)), height = Math.Max(MinHeight, Math.Min(Height, displayHeight));
        if (stored)
            log.Warning($"The window size kept from the last run, {Width}x{Height}, is larger than the display ({displayWidth}x{displayHeight}); the window opens at {width}x{height}.");
        Width = width;
        Height = height;
    }

    /// <summary>Why a --size cannot be shown on a display of the size given, or null.</summary>
    public static string? SizeProblem(int width, int height, int displayWidth, int displayHeight) =>
        width <= displayWidth && height <= displayHeight ? null
            : $"--size {width}x{height}: the display shows {displayWidth}x{displayHeight}; expected a window size that fits it, from {MinWidth}x{MinHeight} to {displayWidth}x{displayHeight}.";

    /// <summary>A window file that cannot be read goes to window.json.bad, so the next save writes a good one.</summary>
    private static void MoveAside(string path)
    {
        try { if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Save(string folder)
    {
        try
        {
            AtomicFile.Write(Path.Combine(folder, FileName), JsonSerializer.SerializeToUtf8Bytes(this, WindowJson.Default.WindowSettings));
        }
        catch (Exception ex) when (AtomicFile.IsFileFault(ex))
        {
            // The window's size is a comfort, not game data: forget it quietly.
        }
    }
}

[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowJson : JsonSerializerContext;
