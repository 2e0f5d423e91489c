/*
 * Maps content ids to files once, in the constructor, then reads a file when its id is asked for.
 * The sprite, clip, animation and preset lookups find the path in an index, run a static reader
 * through Cached and keep what it made; scene and template text is read from disk on each call.
 * The readers report bad content as problem text and a null result, which lets CheckFiles run the
 * same readers over the indexed files and gather every message. The indexes do not change after
 * construction, so a file added later is seen only by a new instance.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml;

namespace SprinkleStreet.Platform;

/// <summary>
/// The content folder on disk: art/ (SVG sprites), audio/ (WAV, and Opus for the music), anim/ (clips), particles/ (presets),
/// scenes/ (scene files). Ids are paths below each folder without the extension ("filling/bowl").
/// Each kind is indexed once and read on first use; every file can be checked with <see cref="CheckFiles"/>.
/// </summary>
public sealed class ContentFolder : IContentLibrary
{
    /// <summary>
    /// Turns SVG pixels into world units: a viewBox 192 wide and 96 high gives a sprite of 2 × 1
    /// units.
    /// </summary>
    public const float PixelsPerUnit = 96f;

    /// <summary>
    /// Absolute, so a later change of the working folder does not move the content.
    /// </summary>
    private readonly string root;
    /// <summary>
    /// The index dictionaries are written only while the constructor runs and only read afterwards,
    /// so lookups take no lock on them. The comparison is ordinal: ids are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, string> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> audio = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> anims = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> presets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Read results of all kinds, including null for a file that could not be read. The key starts
    /// with the kind ("sprite:", "clip:", "anim:", "fx:"), so a sprite and a sound with the same id
    /// stay apart. Touch it only under a lock on itself.
    /// </summary>
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Scene names used twice, found while indexing; CheckFiles starts its list with them.
    /// </summary>
    private readonly List<ContentProblem> indexProblems = new();
    private readonly List<string> unreadableScenes = new();

    public ContentFolder(string root)
    {
        this.root = System.IO.Path.GetFullPath(root);
        if (!Directory.Exists(this.root)) throw new DirectoryNotFoundException($"The content folder '{this.root}' does not exist.");
        Index("art", ".svg", sprites);
        // Both sound passes fill one dictionary, and Index overwrites an id it meets again. With
        // tune.wav and tune.opus side by side, "tune" means the Opus file, because that pass runs
        // second.
        Index("audio", ".wav", audio);
        // Long sounds (the music) ship compressed, as Opus.
        Index("audio", ".opus", audio);
        Index("anim", ".json", anims);
        Index("particles", ".json", presets);
        IndexScenes();
        // Shared template files live beside the scenes (scenes/shared/stage.templates.json is
        // "shared/stage"); they are included by scenes, never listed as scenes themselves.
        Index("scenes", ".templates.json", templateFiles);
    }

    public string Root => root;
    /// <summary>
    /// A new array is built on each read, so keep the result when looping rather than asking again.
    /// </summary>
    public IReadOnlyList<string> SceneNames => scenes.Keys.ToArray();
    public IReadOnlyCollection<string> SpriteIds => sprites.Keys;
    /// <summary>The ids of the shared template files scenes may include.</summary>
    public IReadOnlyCollection<string> TemplateFileIds => templateFiles.Keys;
    public string? SpriteFile(string id) => sprites.TryGetValue(id, out var f) ? f : null;
    /// <summary>Scene files whose name could not be read (they do not parse), as messages name them.</summary>
    public IReadOnlyList<string> UnreadableScenes => unreadableScenes;

    /// <summary>Finds the content folder next to the program, or above the working folder (a checkout).</summary>
    public static string Locate(string? explicitPath = null)
    {
        // An explicit path is returned unchecked; the constructor throws if no such folder exists.
        if (explicitPath != null) return explicitPath;
        // The variable counts only when it names an existing folder; otherwise the search below
        // goes on as if it were unset.
        var env = Environment.GetEnvironmentVariable("SPRINKLE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs from the start folder to the top of the drive, so a program in
            // /repo/bin/Debug tries /repo/bin/Debug/content, then /repo/bin/content, then
            // /repo/content. The program's own folder and its parents are tried before the working
            // folder.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                // Asking for a scenes folder inside passes over an unrelated folder that is merely
                // called "content".
                if (Directory.Exists(System.IO.Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("The game's content folder was not found next to the program or above the working folder.");
    }

    /// <summary>
    /// Adds the files below a folder, at any depth, under their ids. A kind whose folder is missing
    /// simply has no entries.
    /// </summary>
    private void Index(string folder, string extension, Dictionary<string, string> into)
    {
        var dir = System.IO.Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return;
        // Sorted by path so that the order of indexing does not depend on the file system.
        foreach (var file in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // Ids use forward slashes on every platform: art\filling\bowl.svg becomes
            // "filling/bowl.svg", and cutting the extension leaves "filling/bowl".
            var rel = System.IO.Path.GetRelativePath(dir, file).Replace('\\', '/');
            // The whole given extension goes, not just its last part:
            // "shared/stage.templates.json" loses ".templates.json" and becomes "shared/stage".
            into[rel[..^extension.Length]] = file;
        }
    }

    /// <summary>
    /// Scenes are indexed by the "name" inside the file, not by path, so every scene file is parsed
    /// here once. Only files directly in scenes/ are looked at, not those in its subfolders.
    /// </summary>
    private void IndexScenes()
    {
        var dir = System.IO.Path.Combine(root, "scenes");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*.scene.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string? name = null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    name = n.GetString();
            }
            catch (JsonException) { unreadableScenes.Add(Rel(file)); }
            // Reached with null when the file does not parse or has no string "name". Such a file
            // is still indexed, under its file name, so ReadScene can hand out its text even when
            // it is listed in UnreadableScenes.
            name ??= System.IO.Path.GetFileName(file)[..^".scene.json".Length];
            // The first file in path order keeps a name; a later one is reported and cannot be
            // reached by ReadScene.
            if (scenes.ContainsKey(name)) indexProblems.Add(new ContentProblem(Rel(file), "$.name", $"another scene file is named \"{name}\""));
            else scenes[name] = file;
        }
    }

    /// <summary>
    /// The path for messages, counted from the content folder's parent so that it begins with the
    /// folder's own name: for the root /game/content, the file /game/content/art/a.svg gives
    /// "content/art/a.svg".
    /// </summary>
    private string Rel(string file) => System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(root)!, file).Replace('\\', '/');

    // ---- lookups ------------------------------------------------------------------------------------

    public bool HasSprite(string id) => sprites.ContainsKey(id);

    /// <summary>
    /// Null means either an unknown id or a file that could not be read. The reason is dropped
    /// here; CheckFiles is where it comes out.
    /// </summary>
    public SpriteInfo? GetSprite(string id)
    {
        if (!sprites.TryGetValue(id, out var file)) return null;
        // Cached holds plain objects, so the struct is stored boxed and the cast unboxes it; a
        // stored null comes back as null.
        return Cached("sprite:" + id, () => ReadSvgInfo(id, file, out _)) as SpriteInfo?;
    }

    /// <summary>
    /// Unlike the other lookups, a known id gives a clip even when its file cannot be read: the
    /// length is then 0. Only an unknown id gives null.
    /// </summary>
    public AudioClip? GetClip(string id)
    {
        if (!audio.TryGetValue(id, out var file)) return null;
        return Cached("clip:" + id, () => new AudioClip(id, SoundLength(file, out _) ?? 0f)) as AudioClip;
    }

    public AnimationClip? GetAnimation(string id)
    {
        if (!anims.TryGetValue(id, out var file)) return null;
        // The problem list is thrown away, and one entry in it is enough for ReadClip to return
        // null. A clip that did load is shared through the cache, so a change made to it shows for
        // later callers too.
        return Cached("anim:" + id, () => ReadClip(id, file, new List<string>())) as AnimationClip;
    }

    public ParticlePreset? GetParticles(string id)
    {
        if (!presets.TryGetValue(id, out var file)) return null;
        return Cached("fx:" + id, () => ReadPreset(id, file, new List<string>())) as ParticlePreset;
    }

    /// <summary>
    /// Not cached: each call reads the file again, so an edit to an indexed scene is picked up at
    /// its next load.
    /// </summary>
    public (string text, string file)? ReadScene(string sceneName)
    {
        if (!scenes.TryGetValue(sceneName, out var file)) return null;
        return (File.ReadAllText(file), Rel(file));
    }

    /// <summary>The text of scenes/ID.templates.json and its path for messages; null when there is none.</summary>
    public (string text, string file)? ReadTemplateFile(string id)
    {
        if (!templateFiles.TryGetValue(id, out var file)) return null;
        return (File.ReadAllText(file), Rel(file));
    }

    /// <summary>
    /// Returns the stored result for a key, or makes and stores it. The file is read outside the
    /// lock so that one slow read does not hold up other lookups; two threads that ask first at the
    /// same moment may therefore both read it, and the result stored last stays.
    /// </summary>
    private object? Cached(string key, Func<object?> make)
    {
        lock (cache)
        {
            // Tests for the key, not for a value: a stored null is a remembered failure, and the
            // file is not tried again.
            if (cache.TryGetValue(key, out var v)) return v;
        }
        var made = make();
        lock (cache) cache[key] = made;
        return made;
    }

    // ---- readers --------------------------------------------------------------------------------------

    /// <summary>The largest side of a sprite's SVG, in its own pixels.</summary>
    public const float MaxSvgPixels = 4096;

    /// <summary>Size from the SVG's viewBox (or width and height) at 96 pixels per world unit.</summary>
    public static SpriteInfo? ReadSvgInfo(string id, string file, out string? problem)
    {
        problem = null;
        try
        {
            // With document types prohibited, a file that has a DOCTYPE raises an XmlException and
            // is reported as not well-formed. Without a resolver, nothing outside the file is
            // fetched.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(file, settings);
            while (reader.Read())
            {
                // Passes over the XML declaration, comments and white space until the root
                // element.
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") { problem = $"expected an <svg> root element, found <{reader.LocalName}>"; return null; }
                // The viewBox decides when it is present; width and height are looked at only
                // without one.
                var vb = reader.GetAttribute("viewBox");
                float w, h;
                if (vb != null)
                {
                    // Numbers may be separated by spaces, commas or both, so "0, 0, 192, 96" still
                    // gives four parts. The last two are the width and height; the first two are
                    // counted but not parsed.
                    var parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 4 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out w)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out h) || w <= 0 || h <= 0)
                    { problem = $"viewBox '{vb}': expected four numbers with a width and height above zero"; return null; }
                }
                else if (!TryPx(reader.GetAttribute("width"), out w) || !TryPx(reader.GetAttribute("height"), out h))
                { problem = "expected a viewBox, or a width and a height in pixels"; return null; }
                // The widest sprite, a background, is under 2000 pixels; one far beyond would take
                // gigabytes to draw.
                if (w > MaxSvgPixels || h > MaxSvgPixels)
                { problem = $"{w:0.#} × {h:0.#} pixels: expected at most {MaxSvgPixels} × {MaxSvgPixels}"; return null; }
                // Read the rest so a broken file is caught here.
                while (reader.Read()) { }
                // SVG carries no pivot that is read here, so each sprite gets its centre.
                return new SpriteInfo(id, new Vector2(w, h) / PixelsPerUnit, new Vector2(0.5f, 0.5f));
            }
            problem = "the file is empty";
            return null;
        }
        catch (XmlException ex)
        {
            // An empty file fails before its first line.
            problem = ex.LineNumber > 0 ? $"not well-formed SVG at line {ex.LineNumber}: {ex.Message}" : $"not well-formed SVG: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Accepts a positive number, bare or with "px" ("120", "120px"). Another unit, such as "50%"
    /// or "10mm", fails to parse, and so the SVG is refused rather than misread.
    /// </summary>
    private static bool TryPx(string? text, out float value)
    {
        value = 0;
        if (text == null) return false;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;
    }

    /// <summary>The length in seconds of a PCM WAV file, or null with the reason.</summary>
    /// <summary>A sound file's length in seconds (a WAV file, or Opus for the long ones), or null with the reason.</summary>
    public static float? SoundLength(string file, out string? problem) =>
        file.EndsWith(".opus", StringComparison.OrdinalIgnoreCase) ? OggOpusReader.Length(file, out problem) : WavLength(file, out problem);

    /// <summary>
    /// Walks the file's chunks until the samples and divides their size by the byte rate, without
    /// reading the samples: 176,400 bytes at 88,200 bytes a second last 2 seconds. A failure
    /// returns null and sets the problem, so the problem is null exactly when a length is returned.
    /// </summary>
    public static float? WavLength(string file, out string? problem)
    {
        problem = null;
        try
        {
            using var fs = File.OpenRead(file);
            using var br = new BinaryReader(fs);
            // Chunk ids are four bytes, compared as bytes: a damaged id is not text in any encoding.
            if (fs.Length < 12 || !br.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8)) { problem = "not a WAV file (no RIFF header)"; return null; }
            // The size in the RIFF header is read only to step past it; the checks below use the
            // file's real length.
            br.ReadUInt32();
            if (!br.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) { problem = "not a WAV file (no WAVE mark)"; return null; }
            int byteRate = 0; short format = 0, channels = 0, bits = 0; int rate = 0;
            // A chunk header takes 8 bytes, so fewer than that left over ends the walk.
            while (fs.Position + 8 <= fs.Length)
            {
                var chunk = br.ReadBytes(4);
                uint size = br.ReadUInt32();
                if (chunk.AsSpan().SequenceEqual("fmt "u8))
                {
                    // The fields read next take 16 bytes in all. The check also keeps the unsigned
                    // subtraction below from wrapping round.
                    if (size < 16) { problem = $"the format chunk is {size} bytes, expected at least 16"; return null; }
                    format = br.ReadInt16(); channels = br.ReadInt16(); rate = br.ReadInt32(); byteRate = br.ReadInt32();
                    // The two bytes between the byte rate and the sample size are read only to
                    // pass over them.
                    br.ReadInt16(); bits = br.ReadInt16();
                    // Steps over any extra format bytes and the pad byte that follows a chunk of
                    // odd size: a size of 18 skips 2 more bytes, a size of 17 skips 1 and its pad.
                    fs.Position += size - 16 + (size & 1);
                }
                else if (chunk.AsSpan().SequenceEqual("data"u8))
                {
                    // Still 0 only if no format chunk has set it; the length cannot be worked out
                    // before the byte rate is known.
                    if (format == 0) { problem = "the data comes before the format"; return null; }
                    if (format != 1) { problem = $"expected PCM audio (format 1), found format {format}"; return null; }
                    if (bits is not (8 or 16)) { problem = $"expected 8- or 16-bit samples, found {bits}"; return null; }
                    if (channels is < 1 or > 2 || rate < 8000) { problem = $"expected mono or stereo at 8 kHz or more, found {channels} channels at {rate} Hz"; return null; }
                    if (byteRate <= 0) { problem = $"the format says {byteRate} bytes a second, expected a number above zero"; return null; }
                    if (fs.Position + size > fs.Length) { problem = "the file is shorter than its data says"; return null; }
                    return size / (float)byteRate;
                }
                else fs.Position += size + (size & 1);
            }
            problem = "no audio data in the file";
            return null;
        }
        catch (EndOfStreamException) { problem = "the file ends inside its header"; return null; }
        catch (IOException ex) { problem = ex.Message; return null; }
        catch (UnauthorizedAccessException) { problem = "the file cannot be read (no permission)"; return null; }
    }

    /// <summary>
    /// Clip and preset files may hold comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// An animation clip: { "length": s, "loop": bool, "position": [[t, x, y]...], "rotation": [[t, deg]...],
    /// "scale": [[t, sx, sy]...], "color": [[t, "#RRGGBBAA"]...], "sprites": [[t, "id"]...], "events": [[t, "method"]...] }.
    /// </summary>
    public static AnimationClip? ReadClip(string id, string file, List<string> problems)
    {
        // The path of the field being read, kept up to date in the loop so that the catch can say
        // where a value failed.
        string at = "$";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), DocOptions);
            var r = doc.RootElement;
            var clip = new AnimationClip { id = id };
            // Fields may come in any order, and a field left out keeps the value AnimationClip
            // starts with. A root that is not an object throws here and is reported by the catch.
            foreach (var p in r.EnumerateObject())
            {
                at = "$." + p.Name;
                switch (p.Name)
                {
                    case "length": clip.length = p.Value.GetSingle(); break;
                    case "loop": clip.loop = p.Value.GetBoolean(); break;
                    // The number passed is how many values follow the time in each key: two for
                    // position and scale, one for rotation.
                    case "position": clip.position = Keys(p.Value, 2, "position", problems); break;
                    case "rotation": clip.rotation = Keys(p.Value, 1, "rotation", problems); break;
                    case "scale": clip.scale = Keys(p.Value, 2, "scale", problems); break;
                    case "color":
                        // ToArray runs the whole query inside the try, so a wrong value in a key
                        // reaches the catch below. Left as a lazy query, it would throw later, in
                        // whoever read the clip.
                        clip.color = p.Value.EnumerateArray().Select((k, i) =>
                        {
                            // Needs a value up front, since a key of the wrong length skips the
                            // parse. The white is never seen in a finished clip: the problem just
                            // added makes the method return null.
                            var c = Color4.White;
                            if (k.GetArrayLength() != 2 || !Color4.TryParseHex(k[1].GetString() ?? "", out c)) problems.Add($"$.color[{i}]: expected [time, \"#RRGGBBAA\"]");
                            return new Key(k[0].GetSingle(), c.ToVector4());
                        }).ToArray();
                        break;
                    // A key with only one entry throws on k[1], which comes out as "$.sprites: the
                    // list is too short".
                    case "sprites": clip.sprites = p.Value.EnumerateArray().Select(k => new SpriteKey(k[0].GetSingle(), k[1].GetString() ?? "")).ToArray(); break;
                    case "events": clip.events = p.Value.EnumerateArray().Select(k => new AnimationEvent(k[0].GetSingle(), k[1].GetString() ?? "")).ToArray(); break;
                    // An unknown field fails the clip, so a misspelt name is reported instead of
                    // being quietly ignored.
                    default: problems.Add($"$.{p.Name}: unknown field"); break;
                }
            }
            at = "$";
            if (clip.length <= 0) problems.Add("$.length: expected a length above zero");
            // The whole list is tested, so the caller must pass an empty one; an older entry would
            // make a good clip come back as null.
            return problems.Count == 0 ? clip : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            problems.Add(WrongValue(at, ex));
            return null;
        }
    }

    /// <summary>
    /// Reads keys of one fixed length. Each value is padded with zeros to four numbers, so the
    /// rotation key [0.5, 90] becomes time 0.5 with (90, 0, 0, 0). A badly shaped key is reported
    /// and skipped and reading goes on, but a value that is not a number throws to ReadClip's
    /// catch.
    /// </summary>
    private static Key[] Keys(JsonElement arr, int values, string name, List<string> problems)
    {
        var keys = new List<Key>();
        int i = 0;
        // Below any time, so the first key passes the order check.
        float last = float.NegativeInfinity;
        foreach (var k in arr.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != values + 1)
            { problems.Add($"$.{name}[{i}]: expected [time, {values} number{(values > 1 ? "s" : "")}]"); i++; continue; }
            var v = new float[4];
            for (int j = 0; j < values; j++) v[j] = k[j + 1].GetSingle();
            float t = k[0].GetSingle();
            // Equal times are allowed. Each key is compared with the one just before it: times 0,
            // 0.5, 0.3, 0.4 give one problem, at index 2.
            if (t < last) problems.Add($"$.{name}[{i}]: keys must be in time order");
            last = t;
            keys.Add(new Key(t, new Vector4(v[0], v[1], v[2], v[3])));
            i++;
        }
        return keys.ToArray();
    }

    /// <summary>A particle preset: the fields of <see cref="ParticlePreset"/>, colours as "#RRGGBB" strings.</summary>
    public static ParticlePreset? ReadPreset(string id, string file, List<string> problems)
    {
        // Works as in ReadClip: it tracks the field for the catch, and the problem list must be
        // empty on entry.
        string at = "$";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), DocOptions);
            var p = new ParticlePreset { id = id };
            foreach (var f in doc.RootElement.EnumerateObject())
            {
                at = "$." + f.Name;
                switch (f.Name)
                {
                    case "sprite": p.sprite = f.Value.GetString(); break;
                    case "burst": p.burst = f.Value.GetInt32(); break;
                    case "rate": p.rate = f.Value.GetSingle(); break;
                    case "duration": p.duration = f.Value.GetSingle(); break;
                    case "loop": p.loop = f.Value.GetBoolean(); break;
                    case "lifetime": p.lifetimeMin = f.Value[0].GetSingle(); p.lifetimeMax = f.Value[1].GetSingle(); break;
                    case "speed": p.speedMin = f.Value[0].GetSingle(); p.speedMax = f.Value[1].GetSingle(); break;
                    case "angle": p.angleMin = f.Value[0].GetSingle(); p.angleMax = f.Value[1].GetSingle(); break;
                    case "spin": p.spinMin = f.Value[0].GetSingle(); p.spinMax = f.Value[1].GetSingle(); break;
                    case "gravity": p.gravity = f.Value.GetSingle(); break;
                    case "size": p.sizeStart = f.Value[0].GetSingle(); p.sizeEnd = f.Value[1].GetSingle(); break;
                    case "spawnArea": p.spawnArea = new Vector2(f.Value[0].GetSingle(), f.Value[1].GetSingle()); break;
                    case "fadeOut": p.fadeOut = f.Value.GetBoolean(); break;
                    case "colors":
                        p.colors = f.Value.EnumerateArray().Select((c, i) =>
                        {
                            if (!Color4.TryParseHex(c.GetString() ?? "", out var col)) problems.Add($"$.colors[{i}]: expected \"#RRGGBB\"");
                            // Returned even after a failed parse, which does no harm because the
                            // added problem already keeps the preset from being returned.
                            return col;
                        }).ToArray();
                        break;
                    default: problems.Add($"$.{f.Name}: unknown field"); break;
                }
            }
            at = "$";
            if (p.burst < 0 || p.rate < 0) problems.Add("$: burst and rate cannot be negative");
            // Checked after the loop, so the values a preset starts with are tested too when the
            // field is left out. [0.5, 0.5] passes; [0, 1] and [1, 0.5] do not.
            if (p.lifetimeMin <= 0 || p.lifetimeMax < p.lifetimeMin) problems.Add("$.lifetime: expected [min, max] above zero");
            return problems.Count == 0 ? p : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            problems.Add(WrongValue(at, ex));
            return null;
        }
    }

    /// <summary>A clip's or preset's value that could not be read, at the field being read.</summary>
    private static string WrongValue(string at, Exception ex)
    {
        // Comes first because this error arises while the whole text is parsed, before any field
        // is reached; its own message tells the position.
        if (ex is JsonException) return "not valid JSON: " + ex.Message;
        if (ex is IndexOutOfRangeException) return $"{at}: the list is too short";
        // Only counts are read as whole numbers; a fraction there cannot be.
        if (ex is FormatException) return $"{at}: expected a whole number";
        // Takes the two type names out of the JSON library's message, so a string given as a
        // length reads "$.length: expected a number, found a string". If the wording does not
        // match, the message is passed on unchanged.
        var m = System.Text.RegularExpressions.Regex.Match(ex.Message, "element of type '(\\w+)', but the target element has type '(\\w+)'");
        return m.Success ? $"{at}: expected {Kind(m.Groups[1].Value)}, found {Kind(m.Groups[2].Value)}" : $"{at}: {ex.Message}";
    }

    /// <summary>
    /// Puts a JSON type name into the words used in messages; a name not listed, such as "Null", is
    /// just put in lower case.
    /// </summary>
    private static string Kind(string jsonType) => jsonType switch
    {
        "Number" => "a number",
        "String" => "a string",
        "Array" => "a list",
        "Object" => "an object",
        "True" or "False" or "Boolean" => "true or false",
        _ => jsonType.ToLowerInvariant(),
    };

    // ---- checking everything ------------------------------------------------------------------------------

    /// <summary>Every problem of the asset files (not the scenes): sprites, sounds, clips, presets.</summary>
    public IReadOnlyList<ContentProblem> CheckFiles()
    {
        // A copy, so that calling this again does not pile problems up in the field.
        var problems = new List<ContentProblem>(indexProblems);
        // Calls the readers directly, not through the cache: the files are checked as they are on
        // disk now, and a failure remembered by an earlier lookup does not hide its reason.
        foreach (var (id, file) in sprites)
        {
            ReadSvgInfo(id, file, out var why);
            if (why != null) problems.Add(new ContentProblem(Rel(file), "", why));
        }
        foreach (var (_, file) in audio)
        {
            SoundLength(file, out var why);
            if (why != null) problems.Add(new ContentProblem(Rel(file), "", why));
        }
        foreach (var (id, file) in anims)
        {
            // A fresh list for each file, since ReadClip and ReadPreset judge a file by whether
            // its list is empty.
            var list = new List<string>();
            ReadClip(id, file, list);
            // The location stays empty because the reader's messages already begin with the
            // field's path.
            problems.AddRange(list.Select(m => new ContentProblem(Rel(file), "", m)));
        }
        foreach (var (id, file) in presets)
        {
            var list = new List<string>();
            var preset = ReadPreset(id, file, list);
            problems.AddRange(list.Select(m => new ContentProblem(Rel(file), "", m)));
            // Only a preset that was read without problems gets here with a value, so a broken
            // file is not also blamed for its sprite.
            if (preset?.sprite != null && !sprites.ContainsKey(preset.sprite))
                problems.Add(new ContentProblem(Rel(file), "$.sprite", $"no sprite '{preset.sprite}' in content/art"));
        }
        return problems;
    }
}
