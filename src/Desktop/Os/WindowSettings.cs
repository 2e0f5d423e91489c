using System.Text.Json;
using System.Text.Json.Serialization;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Os;

/// <summary>The window's size and fullscreen state, remembered between runs.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    public static WindowSettings Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, "window.json");
            if (!File.Exists(path)) return new WindowSettings();
            // Only a small regular file is read: a FIFO or a link to a device is moved aside, like a bad file.
            var s = JsonSerializer.Deserialize(SmallFile.Read(path, 64 * 1024), WindowJson.Default.WindowSettings) ?? new WindowSettings();
            if (s.Width < 320 || s.Height < 200 || s.Width > 16384 || s.Height > 16384) return new WindowSettings { Fullscreen = s.Fullscreen };
            return s;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            MoveAside(Path.Combine(folder, "window.json"));
            return new WindowSettings();
        }
    }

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
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "window.json");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowJson.Default.WindowSettings));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The window's size is a comfort, not game data: forget it quietly.
        }
    }
}

[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowJson : JsonSerializerContext;
