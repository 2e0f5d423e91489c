/*
 * Turns a recipe's JSON text into a Recipe ready for rendering, with times in seconds, pitches in
 * semitones and cut-offs in octaves. Parse wraps the root element in an Obj, reads the top-level
 * fields and hands the same Obj to ReadLayers, which builds a nested Obj for each layer, envelope,
 * vibrato and echo. The getters of Obj check type and range and note each name they are asked for.
 * RejectUnknown then compares the names in the JSON with those noted, so it has to run after the
 * last getter on that object. Bad content ends in a RecipeException carrying the file and the
 * field's path.
 */
using System.Text.Json;

namespace SprinkleStreet.SoundForge;

/// <summary>
/// Reads recipe files (JSON with comments). Every field is checked: an unknown field, a wrong type or
/// a value out of range is an error naming the file and the field, so that a typo never silently
/// becomes a default.
/// </summary>
public static class RecipeReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The file name without its extension becomes the recipe's id, so pop.json gives "pop".
    /// displayName only changes how errors name the file. Failures to read the file itself are not
    /// turned into a RecipeException.
    /// </summary>
    public static Recipe ReadFile(string path, string? displayName = null)
    {
        var id = Path.GetFileNameWithoutExtension(path);
        return Parse(id, File.ReadAllText(path), displayName ?? path);
    }

    public static Recipe Parse(string id, string json, string file)
    {
        JsonDocument doc;
        // LineNumber counts from zero, hence the + 1. The field is left empty because broken JSON
        // has no field to blame, and the message then names the file alone.
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex) { throw new RecipeException(file, "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}"); }
        // Elements can't be read once their document is disposed, so the Recipe must hold only
        // plain strings, numbers and lists, and everything has to be read inside this block.
        using (doc)
        {
            var root = new Obj(doc.RootElement, "", file);
            var channels = root.Int("channels", 1, 1, 2);
            // Read ahead of the layers, because ReadLayers needs the tempo to turn note sequences
            // into seconds.
            var tempo = root.Number("tempo", 120, 20, 400);
            var recipe = new Recipe
            {
                Id = id,
                File = file,
                Description = root.Text("description") ?? "",
                Channels = channels,
                Tempo = tempo,
                Seed = (ulong)root.Int("seed", 1, 0, int.MaxValue),
                Loop = root.Bool("loop", false),
                Length = root.OptionalNumber("length", 0.01, 600),
                Echo = ReadEcho(root.Child("echo")),
                Layers = ReadLayers(root, tempo),
            };
            root.RejectUnknown();
            return recipe;
        }
    }

    private static List<Layer> ReadLayers(Obj root, double tempo)
    {
        var items = root.Array("layers") ?? throw root.Fail("layers", "a recipe needs a list of layers");
        if (items.Count == 0) throw root.Fail("layers", "a recipe needs at least one layer");
        var layers = new List<Layer>();
        for (int i = 0; i < items.Count; i++)
        {
            var o = root.AsObject(items[i], $"layers[{i}]");
            // The result is dropped on purpose: asking for the name marks it as known, so
            // RejectUnknown lets a layer carry a label, and still insists that it is a string.
            o.Text("name");
            var waveName = o.Text("wave") ?? throw o.Fail("wave", "missing: say which wave the layer plays (sine, triangle, softsquare or noise)");
            Wave wave = waveName switch
            {
                "sine" => Wave.Sine,
                "triangle" => Wave.Triangle,
                "softsquare" => Wave.SoftSquare,
                "noise" => Wave.Noise,
                _ => throw o.Fail("wave", $"unknown oscillator '{waveName}' (use sine, triangle, softsquare or noise)"),
            };

            var env = o.Child("envelope");
            // Each default stands twice: inside Number for an envelope that omits the field, and
            // after ?? for a layer with no envelope at all. Change both together, or "envelope":
            // {} and a missing envelope will sound different.
            var envelope = new Envelope(
                env?.Number("attack", 0.005, 0.001, 30) ?? 0.005,
                env?.Number("decay", 0.2, 0.005, 30) ?? 0.2,
                env?.Number("sustain", 0, 0, 1) ?? 0,
                env?.Number("release", 0.05, 0.005, 30) ?? 0.05);
            env?.RejectUnknown();

            // No vibrato object means no wobble, while an empty one switches it on with the
            // defaults: 5 times a second, 0.2 semitones deep.
            var vib = o.Child("vibrato");
            Vibrato? vibrato = vib == null ? null : new Vibrato(vib.Number("rate", 5, 0.1, 20), vib.Number("depth", 0.2, 0, 12), vib.Number("delay", 0, 0, 30));
            vib?.RejectUnknown();

            List<NoteEvent>? notes = null;
            double seqLength = 0;
            if (o.Has("notes"))
            {
                var (texts, fields) = o.Strings("notes");
                notes = new List<NoteEvent>();
                for (int k = 0; k < texts.Count; k++)
                {
                    var field = fields[k];
                    // Events are added unshifted, so the length so far is passed in for their
                    // starts to count from the beginning of the whole sequence. With strings of 2
                    // s and 3 s, the second is parsed with 2 and seqLength ends at 5.
                    var (ev, len) = Notes.ParseSequence(texts[k], tempo, msg => o.FailAt(field, msg), seqLength);
                    notes.AddRange(ev);
                    seqLength += len;
                }
                // Layer.Repeat spaces its passes by this length; at zero they would all start at
                // the same moment.
                if (seqLength <= 0) throw o.Fail("notes", "the sequence has no length");
            }

            var pitch = o.Curve("pitch", isPitch: true);
            // Noise has no pitch, and notes that name their own pitches need none from the layer,
            // but a single 'x' among them does. Without this check the synth would leave the
            // oscillator's phase at zero and the layer would be silent.
            bool needsPitch = wave != Wave.Noise && (notes == null || notes.Any(n => n.UsesLayerPitch));
            if (needsPitch && pitch == null)
                throw o.Fail("pitch", notes == null ? $"missing: a {waveName} layer needs a pitch (a note name such as C5, or hertz)" : "missing: 'x' notes play the layer's pitch, so the layer needs one");

            // Hold stays null when omitted, which lets Layer.LoneHold use attack plus decay
            // instead (0.005 + 0.2 = 0.205 s with the default envelope); a given 0 means release
            // at once.
            layers.Add(new Layer
            {
                Wave = wave,
                Gain = o.Number("gain", 1, 0, 4),
                At = o.Number("at", 0, 0, 600),
                Pitch = pitch,
                Ratio = o.Number("ratio", 1, 0.01, 32),
                DetuneCents = o.Number("detune", 0, -1200, 1200),
                Vibrato = vibrato,
                Envelope = envelope,
                Hold = o.OptionalNumber("hold", 0, 600),
                Lowpass = o.Curve("lowpass", isPitch: false),
                Highpass = o.Curve("highpass", isPitch: false),
                Pan = o.Number("pan", 0, -1, 1),
                Echo = ReadEcho(o.Child("echo")),
                Notes = notes,
                SequenceLength = seqLength,
                Legato = o.Number("legato", 0.9, 0.05, 8),
                Strum = o.Number("strum", 0, 0, 1),
                Repeat = o.Int("repeat", 1, 1, 1000),
            });
            o.RejectUnknown();
        }
        return layers;
    }

    /// <summary>
    /// Returns null for no echo. The cap of 0.9 on feedback keeps the repeats fading and its
    /// logarithm below zero, which Echo.Tail divides by. The defaults give 6 repeats of 0.15 s, a
    /// tail of 0.9 s.
    /// </summary>
    private static Echo? ReadEcho(Obj? e)
    {
        if (e == null) return null;
        var echo = new Echo(e.Number("delay", 0.15, 0.01, 2), e.Number("feedback", 0.3, 0, 0.9), e.Number("mix", 0.3, 0, 1));
        e.RejectUnknown();
        return echo;
    }

    /// <summary>A JSON object being read, remembering its path and which fields were used.</summary>
    private sealed class Obj
    {
        private readonly JsonElement element;
        private readonly string path;
        private readonly string file;
        /// <summary>
        /// Case matters: "Gain" does not count as "gain" and is rejected.
        /// </summary>
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);

        public Obj(JsonElement element, string path, string file)
        {
            this.path = path; this.file = file;
            if (element.ValueKind != JsonValueKind.Object) throw new RecipeException(file, path, "expected an object { ... }");
            this.element = element;
        }

        /// <summary>
        /// Builds the path shown in errors: "tempo" at the root, "layers[0].gain" inside a layer.
        /// </summary>
        private string PathOf(string name) => path.Length == 0 ? name : $"{path}.{name}";
        public RecipeException Fail(string name, string problem) => new(file, PathOf(name), problem);
        /// <summary>
        /// Takes a path that is already complete; passing one to Fail would add this object's
        /// prefix a second time.
        /// </summary>
        public RecipeException FailAt(string fullPath, string problem) => new(file, fullPath, problem);

        public Obj AsObject(JsonElement e, string relative) => new(e, PathOf(relative), file);

        public bool Has(string name) => element.TryGetProperty(name, out _);

        /// <summary>
        /// The typed getters all come through here. The name is noted even when the field is
        /// absent, and an explicit null counts as absent, so "gain": null gives the default.
        /// </summary>
        private JsonElement? Get(string name)
        {
            seen.Add(name);
            return element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
        }

        /// <summary>
        /// Both bounds are allowed values. Null means the field was omitted, which callers such as
        /// Length and Hold keep apart from any number.
        /// </summary>
        public double? OptionalNumber(string name, double min, double max)
        {
            if (Get(name) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.Number) throw Fail(name, "expected a number");
            double d = v.GetDouble();
            if (d < min || d > max) throw Fail(name, $"{d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range ({min} to {max})");
            return d;
        }

        public double Number(string name, double fallback, double min, double max) => OptionalNumber(name, min, max) ?? fallback;

        /// <summary>
        /// The range is tested first, so the cast can't overflow. For channels, 3 fails as out of
        /// range, 1.5 as not whole, and 2.0 is accepted.
        /// </summary>
        public int Int(string name, int fallback, int min, int max)
        {
            var d = OptionalNumber(name, min, max);
            if (d == null) return fallback;
            if (d != Math.Floor(d.Value)) throw Fail(name, "expected a whole number");
            return (int)d.Value;
        }

        public bool Bool(string name, bool fallback)
        {
            if (Get(name) is not { } v) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(name, "expected true or false"),
            };
        }

        public string? Text(string name)
        {
            if (Get(name) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(name, "expected a string");
            return v.GetString();
        }

        /// <summary>
        /// The child keeps its own set of seen names: the parent's RejectUnknown covers only the
        /// child's name, so the caller must also call RejectUnknown on the child.
        /// </summary>
        public Obj? Child(string name) => Get(name) is { } v ? new Obj(v, PathOf(name), file) : null;

        public List<JsonElement>? Array(string name)
        {
            if (Get(name) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "expected a list [ ... ]");
            return v.EnumerateArray().ToList();
        }

        /// <summary>A string, or a list of strings read one after the other; with each one's path.</summary>
        public (List<string> texts, List<string> fields) Strings(string name)
        {
            var v = Get(name)!.Value;
            if (v.ValueKind == JsonValueKind.String) return (new() { v.GetString()! }, new() { PathOf(name) });
            if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "expected a string of notes, or a list of such strings");
            // An empty list passes here and is refused by ReadLayers for having no length. The
            // full paths let a bad note be reported as, say, layers[0].notes[1].
            var texts = new List<string>();
            var fields = new List<string>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw Fail($"{name}[{i}]", "expected a string of notes");
                texts.Add(item.GetString()!);
                fields.Add(PathOf($"{name}[{i}]"));
                i++;
            }
            return (texts, fields);
        }

        /// <summary>
        /// A constant (hertz, or for pitches also a note name) or breakpoints [[seconds, value], ...].
        /// Pitches come back in semitones, cut-offs in octaves.
        /// </summary>
        public Curve? Curve(string name, bool isPitch)
        {
            if (Get(name) is not { } v) return null;
            // Qualified because inside Obj the plain name Curve finds this method before the
            // class.
            if (v.ValueKind != JsonValueKind.Array) return SoundForge.Curve.Constant(Value(v, PathOf(name)));
            var points = v.EnumerateArray().ToList();
            if (points.Count == 0) throw Fail(name, "expected at least one breakpoint [seconds, value]");
            var times = new double[points.Count];
            var values = new double[points.Count];
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                string at = PathOf($"{name}[{i}]");
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number)
                    throw FailAt(at, "expected a breakpoint [seconds, value]");
                times[i] = p[0].GetDouble();
                // Curve.At looks for the first breakpoint later than t and divides by the gap
                // before it, so it relies on rising times. The first may be later than 0; its
                // value holds until then.
                if (times[i] < 0 || (i > 0 && times[i] <= times[i - 1])) throw FailAt(at, "breakpoint times must start at 0 or later and rise");
                values[i] = Value(p[1], at);
            }
            return new Curve(times, values);

            // Converts one value to the curve's unit: a cut-off of 1024 Hz becomes 10 octaves,
            // which the synth undoes with Pow2. Note names are taken for pitches only and skip the
            // hertz range, which also keeps the logarithm's input above zero.
            double Value(JsonElement e, string at)
            {
                double hz;
                if (e.ValueKind == JsonValueKind.String && isPitch)
                {
                    if (!Notes.TryParse(e.GetString()!, out var semi)) throw FailAt(at, $"'{e.GetString()}' is not a note name ({Notes.NameHint})");
                    return semi;
                }
                if (e.ValueKind != JsonValueKind.Number) throw FailAt(at, isPitch ? "expected a note name or hertz" : "expected hertz");
                hz = e.GetDouble();
                if (hz < 20 || hz > 20000) throw FailAt(at, $"{hz.ToString(System.Globalization.CultureInfo.InvariantCulture)} Hz is out of range (20 to 20000)");
                return isPitch ? Notes.SemitoneOf(hz) : DetMath.Log2(hz);
            }
        }

        /// <summary>
        /// Stops at the first field, in file order, that no getter asked for. A new recipe field
        /// therefore needs a getter call on every path before this, even where its value goes
        /// unused.
        /// </summary>
        public void RejectUnknown()
        {
            foreach (var p in element.EnumerateObject())
                if (!seen.Contains(p.Name)) throw Fail(p.Name, "unknown field");
        }
    }
}
