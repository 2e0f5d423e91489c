using System.Globalization;
using System.Text.Json;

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
    /// what was expected where: a file of a later version, a mold or cake the game does not have, a
    /// sprite that is not one of the cake's own (the name goes straight to the drawing, so it is held to
    /// the names the decoration's sprites have).
    /// </summary>
    public static PhotoDescription Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new FormatException($"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object describing a cake");
            // The only version there is so far; a later game's file is refused rather than half read.
            Int(root, "version", 1, 1);
            int mold = Int(root, "mold", 0, 1);
            int cake = Int(root, "cake", 0, Core.CakeTypes.Count - 1);
            var layersEl = Get(root, "layers");
            if (layersEl.ValueKind != JsonValueKind.Array) throw new FormatException("layers: expected a list of topping layers");
            if (layersEl.GetArrayLength() > MaxLayers) throw new FormatException($"layers: expected at most {MaxLayers}, found {layersEl.GetArrayLength()}");
            var layers = new List<PhotoPart>(layersEl.GetArrayLength());
            int i = 0;
            foreach (var l in layersEl.EnumerateArray()) layers.Add(Part(l, $"layers[{i++}]"));
            var dollEl = Get(root, "doll");
            PhotoPart? doll = dollEl.ValueKind == JsonValueKind.Null ? null : Part(dollEl, "doll");
            int box = Int(root, "box", -1, DesignCount - 1);
            int ribbon = Int(root, "ribbon", -1, DesignCount - 1);
            var dateEl = Get(root, "date");
            if (dateEl.ValueKind != JsonValueKind.String ||
                !DateTimeOffset.TryParse(dateEl.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date))
                throw new FormatException("date: expected a date and time such as \"2026-12-24T10:30:00.000Z\"");
            return new PhotoDescription { mold = mold, cake = cake, layers = layers, doll = doll, box = box, ribbon = ribbon, date = date };
        }
    }

    private static JsonElement Get(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? v : throw new FormatException($"{name}: missing");

    private static int Int(JsonElement obj, string name, int min, int max)
    {
        var v = Get(obj, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new FormatException($"{name}: expected a whole number from {min} to {max}, found {Shown(v)}");
        return n;
    }

    private static PhotoPart Part(JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object with part, sprite, x and y");
        string part = Text(el, "part", where);
        string sprite = Text(el, "sprite", where);
        if (!IsCakeSprite(sprite)) throw new FormatException($"{where}.sprite: expected one of the cake's own sprites (decoration/…), found \"{Clip(sprite)}\"");
        return new PhotoPart(part, sprite, Coord(el, "x", where), Coord(el, "y", where));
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

    private static string Text(JsonElement el, string name, string where)
    {
        if (!el.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}.{name}: expected text");
        var s = v.GetString()!;
        if (s.Length > 64) throw new FormatException($"{where}.{name}: expected a short name, found {s.Length} characters");
        return s;
    }

    private static float Coord(JsonElement el, string name, string where)
    {
        if (!el.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || MathF.Abs(f) > 10f)
            throw new FormatException($"{where}.{name}: expected a position on the cake from -10 to 10");
        return f;
    }

    private static string Shown(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.String => "text",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
