using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprinkleStreet.Game.Album;

/// <summary>One part drawn on the photographed cake: a topping layer or the doll, its sprite and where it sat on the cake.</summary>
public readonly record struct PhotoPart(string part, string sprite, float x, float y);

/// <summary>
/// A photographed cake, kept as what it was made of rather than as a picture, so the album draws it
/// again with the game's own sprites at any size: the mold, the cake type, each topping layer from the
/// bottom up, the doll, the box design and the ribbon (-1 when none was chosen), and when it was taken.
/// </summary>
public sealed record PhotoDescription
{
    /// <summary>What a description file may hold at most; a real one takes about a kilobyte.</summary>
    public const int MaxFileBytes = 16 * 1024;
    public const int MaxLayers = 8;
    public const int DesignCount = 5;

    public int mold { get; init; }
    public int cake { get; init; }
    public IReadOnlyList<PhotoPart> layers { get; init; } = Array.Empty<PhotoPart>();
    public PhotoPart? doll { get; init; }
    public int box { get; init; } = -1;
    public int ribbon { get; init; } = -1;
    public DateTimeOffset date { get; init; }

    private static readonly JsonWriterOptions writerOptions = new() { Indented = true };

    /// <summary>The description as the text of its file.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteNumber("mold", mold);
            w.WriteNumber("cake", cake);
            w.WriteStartArray("layers");
            foreach (var l in layers) WritePart(w, l);
            w.WriteEndArray();
            if (doll is { } d) { w.WritePropertyName("doll"); WritePart(w, d); }
            else w.WriteNull("doll");
            w.WriteNumber("box", box);
            w.WriteNumber("ribbon", ribbon);
            w.WriteString("date", date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    private static void WritePart(Utf8JsonWriter w, PhotoPart p)
    {
        w.WriteStartObject();
        w.WriteString("part", p.part);
        w.WriteString("sprite", p.sprite);
        w.WriteNumber("x", p.x);
        w.WriteNumber("y", p.y);
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a description file's text. Anything but a description written by the game is refused with
    /// a <see cref="FormatException"/> saying what was expected where: a file of a later version, a mold
    /// or cake the game does not have, a sprite that is not one of the cake's own (the name goes straight
    /// to the drawing, so it is held to the names the decoration's sprites have), text that is not UTF-8.
    /// </summary>
    public static PhotoDescription Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        PhotoFile? file;
        try { file = JsonSerializer.Deserialize(bytes, PhotoJson.Default.PhotoFile); }
        catch (JsonException e) when (e.InnerException is InvalidOperationException && e.Path is { Length: > 2 } path)
        {
            throw new FormatException($"{Where(path)}: expected text, found bytes that are not UTF-8");
        }
        catch (JsonException e) when (IsTypeFault(e) && e.Path is { Length: > 2 } path)
        {
            throw new FormatException($"{Where(path)}: expected {Expected(path)}, found something else");
        }
        catch (JsonException e) when (IsTypeFault(e)) { throw new FormatException("expected an object describing a cake"); }
        catch (JsonException e) { throw new FormatException($"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})"); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            // Text whose bytes are not UTF-8, in a name or a value.
            throw new FormatException("is not valid JSON (text that is not UTF-8)");
        }
        if (file == null) throw new FormatException("expected an object describing a cake, found null");

        // The only version there is so far; a later game's file is refused rather than half read.
        Int(file.version, "version", 1, 1);
        int mold = Int(file.mold, "mold", 0, 1);
        int cake = Int(file.cake, "cake", 0, Core.CakeTypes.Count - 1);
        if (file.layers == null) throw new FormatException("layers: expected a list of topping layers");
        if (file.layers.Count > MaxLayers) throw new FormatException($"layers: expected at most {MaxLayers}, found {file.layers.Count}");
        var layers = new List<PhotoPart>(file.layers.Count);
        for (int i = 0; i < file.layers.Count; i++) layers.Add(Part(file.layers[i], $"layers[{i}]"));
        PhotoPart? doll = file.doll == null ? null : Part(file.doll, "doll");
        int box = Int(file.box, "box", -1, DesignCount - 1);
        int ribbon = Int(file.ribbon, "ribbon", -1, DesignCount - 1);
        if (file.date == null) throw new FormatException("date: missing");
        if (!DateTimeOffset.TryParse(file.date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date))
            throw new FormatException("date: expected a date and time such as \"2026-12-24T10:30:00.000Z\"");
        return new PhotoDescription { mold = mold, cake = cake, layers = layers, doll = doll, box = box, ribbon = ribbon, date = date };
    }

    /// <summary>Whether the serializer refused a value for its type (rather than the text for its syntax).</summary>
    private static bool IsTypeFault(JsonException e) => e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);

    /// <summary>"$.layers[0].x" as the file's own path, "layers[0].x".</summary>
    private static string Where(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    private static string Expected(string path)
    {
        string last = path[(path.LastIndexOf('.') + 1)..];
        return last switch
        {
            "part" or "sprite" or "date" => "text",
            "x" or "y" => "a position on the cake from -10 to 10",
            "doll" => "an object with part, sprite, x and y, or null",
            _ when last.StartsWith("layers", StringComparison.Ordinal) => "a list of topping layers, each an object with part, sprite, x and y",
            _ => "a whole number",
        };
    }

    private static int Int(int? value, string name, int min, int max)
    {
        if (value is not { } n) throw new FormatException($"{name}: missing");
        if (n < min || n > max) throw new FormatException($"{name}: expected a whole number from {min} to {max}, found {n}");
        return n;
    }

    private static PhotoPart Part(PhotoPartFile? p, string where)
    {
        if (p == null) throw new FormatException($"{where}: expected an object with part, sprite, x and y");
        string part = Text(p.part, "part", where);
        string sprite = Text(p.sprite, "sprite", where);
        if (!IsCakeSprite(sprite)) throw new FormatException($"{where}.sprite: expected one of the cake's own sprites (decoration/…), found \"{Clip(sprite)}\"");
        return new PhotoPart(part, sprite, Coord(p.x, "x", where), Coord(p.y, "y", where));
    }

    /// <summary>Whether a sprite name is one a cake's layer or doll can have: "decoration/" and lower-case letters, digits and underscores.</summary>
    public static bool IsCakeSprite(string id)
    {
        const string prefix = "decoration/";
        if (!id.StartsWith(prefix, StringComparison.Ordinal) || id.Length == prefix.Length || id.Length > 64) return false;
        for (int i = prefix.Length; i < id.Length; i++)
        {
            char c = id[i];
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) return false;
        }
        return true;
    }

    private static string Text(string? s, string name, string where)
    {
        if (s == null) throw new FormatException($"{where}.{name}: expected text");
        if (s.Length > 64) throw new FormatException($"{where}.{name}: expected a short name, found {s.Length} characters");
        return s;
    }

    private static float Coord(float? v, string name, string where)
    {
        if (v is not { } f || !float.IsFinite(f) || MathF.Abs(f) > 10f)
            throw new FormatException($"{where}.{name}: expected a position on the cake from -10 to 10");
        return f;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>A description file as it is read, each field as it stands before it is checked.</summary>
internal sealed class PhotoFile
{
    public int? version { get; set; }
    public int? mold { get; set; }
    public int? cake { get; set; }
    public List<PhotoPartFile?>? layers { get; set; }
    public PhotoPartFile? doll { get; set; }
    public int? box { get; set; }
    public int? ribbon { get; set; }
    public string? date { get; set; }
}

internal sealed class PhotoPartFile
{
    public string? part { get; set; }
    public string? sprite { get; set; }
    public float? x { get; set; }
    public float? y { get; set; }
}

// The depth of a description is three (the cake, its list of layers, a layer); anything deeper is no photo.
[JsonSourceGenerationOptions(MaxDepth = 8, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(PhotoFile))]
internal sealed partial class PhotoJson : JsonSerializerContext;
