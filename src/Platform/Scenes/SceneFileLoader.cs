using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

/// <summary>
/// Reads scene files: JSON (comments allowed) to plain records, then checks, then detached objects.
/// Every unknown script, unknown field, missing reference, wrong type or bad content id is reported
/// with the file, the place inside it and what was expected; all problems of a file at once.
/// </summary>
public sealed class SceneFileLoader : ISceneSource
{
    private readonly IContentLibrary content;
    private readonly ScriptRegistry scripts;
    private readonly Dictionary<string, SceneFileRecord> parsed = new();
    private readonly IReadOnlyList<SceneCheck> sceneChecks;

    public SceneFileLoader(IContentLibrary content, ScriptRegistry scripts, IEnumerable<SceneCheck>? sceneChecks = null)
    {
        this.content = content;
        this.scripts = scripts;
        this.sceneChecks = sceneChecks?.ToArray() ?? Array.Empty<SceneCheck>();
    }

    private sealed record Prepared(string name, IReadOnlyList<SceneObject> roots);

    public object Prepare(string sceneName)
    {
        var source = content.ReadScene(sceneName)
                     ?? throw new SceneFileException(new[] { new ContentProblem($"scene \"{sceneName}\"", "", "no scene file has this name") });
        SceneFileRecord record;
        lock (parsed)
        {
            if (!parsed.TryGetValue(sceneName, out record!))
            {
                record = Parse(source.text, source.file);
                parsed[sceneName] = record;
            }
        }
        var roots = Build(record, source.file);
        return new Prepared(sceneName, roots);
    }

    public IReadOnlyList<SceneObject> Build(object prepared, Runtime runtime) => ((Prepared)prepared).roots;

    /// <summary>Loads a scene from text (a test's fixture or a file being checked), detached.</summary>
    public IReadOnlyList<SceneObject> LoadText(string text, string file) => Build(Parse(text, file), file);

    /// <summary>Every problem of one scene file, none when it loads.</summary>
    public IReadOnlyList<ContentProblem> Check(string text, string file)
    {
        try { LoadText(text, file); return Array.Empty<ContentProblem>(); }
        catch (SceneFileException ex) { return ex.Problems; }
    }

    // ---- reading ------------------------------------------------------------------------------------

    public static SceneFileRecord Parse(string text, string file)
    {
        try
        {
            return JsonSerializer.Deserialize(text, SceneJson.Default.SceneFileRecord)
                   ?? throw Problem(file, "", "expected a scene object, found null");
        }
        catch (JsonException ex)
        {
            throw Problem(file, Where(ex), Explain(ex));
        }
        catch (NotSupportedException ex) when (ex.Message.Contains("must specify a type discriminator", StringComparison.Ordinal))
        {
            // A component without its "type": the reader says where only inside its message.
            throw Problem(file, WhereIn(ex.Message), "expected a component 'type', one of " + ComponentTypes);
        }
    }

    private static string Where(JsonException ex)
    {
        var path = ex.Path ?? "$";
        return ex.LineNumber is { } line ? $"line {line + 1}, {path}" : path;
    }

    private static string WhereIn(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"Path: (\S+) \| LineNumber: (\d+)");
        return m.Success ? $"line {int.Parse(m.Groups[2].Value) + 1}, {m.Groups[1].Value}" : "";
    }

    private static readonly (Type type, string label)[] ComponentKinds = typeof(ComponentRecord)
        .GetCustomAttributes<System.Text.Json.Serialization.JsonDerivedTypeAttribute>()
        .Select(a => (a.DerivedType, (string)a.TypeDiscriminator!))
        .ToArray();

    private static string ComponentTypes => string.Join(", ", ComponentKinds.Select(k => k.label));

    private static string Explain(JsonException ex)
    {
        var m = ex.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (m.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            var field = Quoted(m, 0);
            var record = Quoted(m, 1);
            var known = record == null ? null : KnownFields(record);
            return (field == null ? "unknown field" : $"unknown field '{field}'")
                   + (known == null ? "" : $" on {known.Value.label}; expected one of {string.Join(", ", known.Value.fields)}");
        }
        if (m.Contains("type discriminator", StringComparison.OrdinalIgnoreCase))
        {
            var found = Quoted(m, 0);
            return (found == null ? "unknown component type" : $"unknown component type '{found}'") + "; expected one of " + ComponentTypes;
        }
        if (m.Contains("could not be converted to ", StringComparison.Ordinal))
        {
            var target = m[(m.IndexOf("could not be converted to ", StringComparison.Ordinal) + 26)..].TrimEnd('.');
            return "wrong type: expected " + Friendly(target);
        }
        if (m.Contains("Expected depth to be zero", StringComparison.Ordinal))
            return "not valid JSON: the file ends before every { and [ is closed";
        if (m.Contains("does not contain any JSON tokens", StringComparison.Ordinal))
            return "not valid JSON: the file is empty";
        return "not valid JSON: " + m;
    }

    /// <summary>The n-th text in single quotes of a reader's message.</summary>
    private static string? Quoted(string message, int n)
    {
        int b = -1;
        for (int i = 0; i <= n; i++)
        {
            int a = message.IndexOf('\'', b + 1);
            if (a < 0) return null;
            b = message.IndexOf('\'', a + 1);
            if (b < 0) return null;
            if (i == n) return message[(a + 1)..b];
        }
        return null;
    }

    /// <summary>What a record is called in a scene file, and the fields it may have.</summary>
    private static (string label, IEnumerable<string> fields)? KnownFields(string recordTypeName)
    {
        var type = typeof(SceneFileRecord).Assembly.GetType(recordTypeName);
        if (type == null || SceneJson.Default.GetTypeInfo(type) is not { } info) return null;
        string label = ComponentKinds.FirstOrDefault(k => k.type == type).label
                       ?? (type == typeof(ObjectRecord) ? "an object"
                           : type == typeof(ScriptRecord) ? "a script"
                           : type == typeof(SceneFileRecord) ? "the scene" : type.Name);
        var fields = info.Properties.Select(p => p.Name);
        if (typeof(ComponentRecord).IsAssignableFrom(type)) fields = fields.Prepend("type");
        return (label, fields);
    }

    // Lists first: a list of numbers is named after its elements in the reader's message.
    private static string Friendly(string dotnetType) => dotnetType switch
    {
        var t when t.Contains("[]") || t.Contains("List") => "a list",
        var t when t.Contains("Dictionary") => "an object",
        var t when t.Contains("Single") || t.Contains("Double") => "a number",
        var t when t.Contains("Int32") => "a whole number",
        var t when t.Contains("Boolean") => "true or false",
        var t when t.Contains("String") => "a string",
        _ => "an object",
    };

    private static SceneFileException Problem(string file, string where, string message) =>
        new(new[] { new ContentProblem(file, where, message) });

    // ---- building ------------------------------------------------------------------------------------

    private IReadOnlyList<SceneObject> Build(SceneFileRecord record, string file)
    {
        var ctx = new BuildContext(file, record.Name ?? System.IO.Path.GetFileNameWithoutExtension(file), record.Templates ?? new());
        var roots = new List<SceneObject>();
        var objects = record.Objects ?? new List<ObjectRecord>();
        if (record.Objects == null) ctx.Fail("$", "expected a list 'objects'");
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = BuildObject(ctx, objects[i], $"$.objects[{i}]", null, depth: 0);
            if (obj != null)
            {
                if (roots.Any(r => r.name == obj.name))
                    ctx.Fail($"$.objects[{i}]", $"another root object is named '{obj.name}'; paths must be unique");
                roots.Add(obj);
            }
        }
        ctx.roots = roots;
        // Templates are built on demand as they are referenced ("#Name"); building one adds to the
        // pending list while it is walked, so the walk goes over the roots' scripts as they were.
        foreach (var pending in ctx.fieldsToWire.ToArray()) WireScript(ctx, pending);
        if (ctx.problems.Count == 0) RunWiringChecks(ctx, roots);
        if (ctx.problems.Count > 0) throw new SceneFileException(ctx.problems);
        return roots;
    }

    private sealed class BuildContext
    {
        public BuildContext(string file, string sceneName, Dictionary<string, ObjectRecord> templates)
        {
            this.file = file; this.sceneName = sceneName; this.templates = templates;
        }
        public readonly string file;
        public readonly string sceneName;
        public readonly Dictionary<string, ObjectRecord> templates;
        public readonly Dictionary<string, SceneObject> builtTemplates = new();
        public readonly List<ContentProblem> problems = new();
        public readonly List<PendingScript> fieldsToWire = new();
        public List<SceneObject> roots = new();
        public void Fail(string where, string message) => problems.Add(new ContentProblem(file, where, message));
    }

    private sealed record PendingScript(Script script, ScriptRecord record, string where, SceneObject owner, SceneObject treeRoot);

    private SceneObject? BuildObject(BuildContext ctx, ObjectRecord rec, string where, SceneObject? parent, int depth, SceneObject? treeRoot = null)
    {
        if (depth > 64) { ctx.Fail(where, "objects nest too deeply (more than 64 levels)"); return null; }
        if (rec.Template != null)
        {
            if (!ctx.templates.TryGetValue(rec.Template, out var tpl))
            {
                ctx.Fail(where + ".template", $"no template named '{rec.Template}'; known: {string.Join(", ", ctx.templates.Keys)}");
                return null;
            }
            rec = Merge(tpl, rec);
        }
        if (string.IsNullOrWhiteSpace(rec.Name)) { ctx.Fail(where, "expected a 'name'"); return null; }
        if (rec.Name.Contains('/')) ctx.Fail(where + ".name", $"'{rec.Name}': a name cannot hold '/'");

        var obj = new SceneObject(rec.Name) { tag = rec.Tag ?? "Untagged" };
        if (rec.Position != null) obj.localPosition = Vec3(ctx, rec.Position, where + ".position", 0);
        if (rec.Rotation is { } r) obj.localRotation = r;
        if (rec.Scale != null) obj.localScale = Vec3(ctx, rec.Scale, where + ".scale", 1);
        if (rec.Active == false) obj.SetActive(false);
        if (parent != null)
        {
            if (parent.FindChild(obj.name) != null) ctx.Fail(where + ".name", $"'{parent.Path}' has two children named '{obj.name}'; paths must be unique");
            parent.AttachChildInternal(obj);
        }
        treeRoot ??= obj;

        var comps = rec.Components ?? new();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = BuildComponent(ctx, comps[i], $"{where}.components[{i}]");
            if (c != null) obj.AddComponent(c);
        }

        var scriptRecs = rec.Scripts ?? new();
        for (int i = 0; i < scriptRecs.Count; i++)
        {
            var sr = scriptRecs[i];
            string sw = $"{where}.scripts[{i}]";
            if (sr.Type == null) { ctx.Fail(sw, "expected a script 'type'"); continue; }
            if (!scripts.TryGet(sr.Type, out var type)) { ctx.Fail(sw + ".type", UnknownScript(sr.Type)); continue; }
            Script script;
            try { script = (Script)Activator.CreateInstance(type)!; }
            catch (TargetInvocationException ex) { ctx.Fail(sw, $"{sr.Type} could not be made: {ex.InnerException?.Message}"); continue; }
            if (sr.Enabled == false) script.enabled = false;
            obj.AddComponent(script);
            ctx.fieldsToWire.Add(new PendingScript(script, sr, sw, obj, treeRoot));
        }

        var kids = rec.Children ?? new();
        for (int i = 0; i < kids.Count; i++) BuildObject(ctx, kids[i], $"{where}.children[{i}]", obj, depth + 1, treeRoot);
        return obj;
    }

    private string UnknownScript(string name)
    {
        // A near miss is usually a typo or an old class name; offer the scripts that start alike.
        var alike = name.Length < 4 ? new List<string>()
            : scripts.Names.Where(n => n.StartsWith(name[..4], StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToList();
        return $"unknown script '{name}'; expected the class name of a game script"
               + (alike.Count == 0 ? "" : $", perhaps {string.Join(" or ", alike)}");
    }

    /// <summary>An instance of a template: its own settings over the template's; script fields merge by script type.</summary>
    private static ObjectRecord Merge(ObjectRecord tpl, ObjectRecord inst)
    {
        var scriptsMerged = tpl.Scripts?.Select(s => new ScriptRecord
        {
            Type = s.Type,
            Enabled = s.Enabled,
            Fields = s.Fields == null ? null : new Dictionary<string, JsonElement>(s.Fields),
        }).ToList();
        if (inst.Scripts != null)
        {
            scriptsMerged ??= new();
            foreach (var s in inst.Scripts)
            {
                var match = scriptsMerged.FirstOrDefault(m => m.Type == s.Type);
                if (match == null) { scriptsMerged.Add(s); continue; }
                if (s.Enabled != null) match.Enabled = s.Enabled;
                if (s.Fields != null)
                {
                    match.Fields ??= new();
                    foreach (var kv in s.Fields) match.Fields[kv.Key] = kv.Value;
                }
            }
        }
        return new ObjectRecord
        {
            Name = inst.Name ?? tpl.Name,
            Tag = inst.Tag ?? tpl.Tag,
            Position = inst.Position ?? tpl.Position,
            Rotation = inst.Rotation ?? tpl.Rotation,
            Scale = inst.Scale ?? tpl.Scale,
            Active = inst.Active ?? tpl.Active,
            Components = inst.Components ?? tpl.Components,
            Scripts = scriptsMerged,
            Children = inst.Children ?? tpl.Children,
        };
    }

    private Component? BuildComponent(BuildContext ctx, ComponentRecord rec, string where)
    {
        Component c;
        switch (rec)
        {
            case SpriteRecord s:
                var sr = new SpriteRenderer
                {
                    sprite = SpriteId(ctx, s.Sprite, where + ".sprite"),
                    color = Colour(ctx, s.Color, where + ".color", Color4.White),
                    sortingOrder = s.Order ?? 0,
                    flipX = s.FlipX ?? false,
                    flipY = s.FlipY ?? false,
                };
                if (s.Layer != null)
                {
                    if (!SortingLayers.IsKnown(s.Layer)) ctx.Fail(where + ".layer", $"unknown sorting layer '{s.Layer}'; expected one of {string.Join(", ", SortingLayers.Names)}");
                    sr.sortingLayerName = s.Layer;
                }
                c = sr;
                break;
            case ColliderRecord col:
                var bc = new BoxCollider();
                if (col.Size != null) bc.size = Vec2(ctx, col.Size, where + ".size");
                if (col.Offset != null) bc.offset = Vec2(ctx, col.Offset, where + ".offset");
                if (bc.size.X <= 0 || bc.size.Y <= 0) ctx.Fail(where + ".size", "expected a size above zero");
                c = bc;
                break;
            case BodyRecord b:
                var pb = new PhysicsBody { gravityScale = b.GravityScale ?? 1, mass = b.Mass ?? 1, fixedRotation = b.FixedRotation ?? false };
                if (b.BodyType != null)
                {
                    if (Enum.TryParse<BodyType>(b.BodyType, ignoreCase: true, out var bt)) pb.bodyType = bt;
                    else ctx.Fail(where + ".bodyType", $"'{b.BodyType}': expected static, kinematic or dynamic");
                }
                c = pb;
                break;
            case AnimatorRecord a:
                var an = new Animator { defaultState = a.DefaultState, speed = a.Speed ?? 1 };
                foreach (var kv in a.States ?? new())
                {
                    if (content.GetAnimation(kv.Value) == null) ctx.Fail($"{where}.states.{kv.Key}", $"no animation clip '{kv.Value}' in content/anim");
                    an.states[kv.Key] = kv.Value;
                }
                if (a.DefaultState != null && !an.states.ContainsKey(a.DefaultState))
                    ctx.Fail(where + ".defaultState", $"'{a.DefaultState}' is not one of its states");
                c = an;
                break;
            case ParticlesRecord p:
                if (p.Preset != null && content.GetParticles(p.Preset) == null) ctx.Fail(where + ".preset", $"no particle preset '{p.Preset}' in content/particles");
                if (p.Preset == null) ctx.Fail(where, "expected a particle 'preset'");
                var pe = new ParticleEffect { preset = p.Preset, sortingOrder = p.Order ?? 100 };
                if (p.Layer != null)
                {
                    if (!SortingLayers.IsKnown(p.Layer)) ctx.Fail(where + ".layer", $"unknown sorting layer '{p.Layer}'; expected one of {string.Join(", ", SortingLayers.Names)}");
                    pe.sortingLayerName = p.Layer;
                }
                c = pe;
                break;
            case SoundRecord snd:
                c = new SoundSource
                {
                    clip = snd.Clip == null ? null : Clip(ctx, snd.Clip, where + ".clip"),
                    volume = snd.Volume ?? 1,
                    loop = snd.Loop ?? false,
                    mute = snd.Mute ?? false,
                    playOnStart = snd.PlayOnStart ?? false,
                };
                break;
            case CanvasRecord cv:
                c = new Canvas { sortingOrder = cv.Order ?? 0 };
                break;
            case ImageRecord im:
                var img = new UIImage
                {
                    sprite = SpriteId(ctx, im.Sprite, where + ".sprite"),
                    color = Colour(ctx, im.Color, where + ".color", Color4.White),
                    fillAmount = im.FillAmount ?? 1,
                };
                if (im.Size != null) img.size = Vec2(ctx, im.Size, where + ".size");
                if (im.FillMethod != null)
                {
                    if (Enum.TryParse<FillMethod>(im.FillMethod, true, out var fm)) img.fillMethod = fm;
                    else ctx.Fail(where + ".fillMethod", $"'{im.FillMethod}': expected horizontal, vertical or radial");
                }
                if (img.fillAmount is < 0 or > 1) ctx.Fail(where + ".fillAmount", "expected a fill from 0 to 1");
                c = img;
                break;
            case ButtonRecord bt2:
                var btn = new UIButton { interactable = bt2.Interactable ?? true };
                if (bt2.Size != null) btn.size = Vec2(ctx, bt2.Size, where + ".size");
                c = btn;
                break;
            case TextRecord t:
                var tl = new TextLabel
                {
                    text = t.Text ?? "",
                    font = t.Font ?? "body",
                    fontSize = t.FontSize ?? 48,
                    color = Colour(ctx, t.Color, where + ".color", Color4.White),
                    outlineColor = Colour(ctx, t.OutlineColor, where + ".outlineColor", new Color4(0.29f, 0.17f, 0.16f, 1f)),
                    outlineWidth = t.OutlineWidth ?? 4,
                };
                if (tl.font is not ("body" or "heading")) ctx.Fail(where + ".font", $"'{tl.font}': expected body or heading");
                if (t.Align != null)
                {
                    if (Enum.TryParse<TextAlign>(t.Align, true, out var al)) tl.alignment = al;
                    else ctx.Fail(where + ".align", $"'{t.Align}': expected center, left or right");
                }
                c = tl;
                break;
            case CameraRecord cam:
                c = new Camera
                {
                    orthographicSize = cam.Size ?? 5,
                    aspect = cam.Aspect ?? 85f / 48f,
                    backgroundColor = Colour(ctx, cam.Background, where + ".background", new Color4(0.56f, 0.83f, 1f, 1f)),
                };
                break;
            default:
                ctx.Fail(where, "unknown component");
                return null;
        }
        if (rec.Enabled == false) c.enabled = false;
        return c;
    }

    // ---- values ------------------------------------------------------------------------------------------

    private string? SpriteId(BuildContext ctx, string? id, string where)
    {
        if (id == null) return null;
        if (!content.HasSprite(id)) ctx.Fail(where, $"no sprite '{id}' in content/art");
        return id;
    }

    private AudioClip? Clip(BuildContext ctx, string id, string where)
    {
        var clip = content.GetClip(id);
        if (clip == null) ctx.Fail(where, $"no sound '{id}' in content/audio");
        return clip;
    }

    private static Vector3 Vec3(BuildContext ctx, float[] v, string where, float fill)
    {
        if (v.Length is < 2 or > 3) { ctx.Fail(where, $"expected [x, y] or [x, y, z], found {Numbers(v.Length)}"); return new Vector3(fill); }
        return new Vector3(v[0], v[1], v.Length == 3 ? v[2] : fill == 1 ? 1 : 0);
    }

    private static Vector2 Vec2(BuildContext ctx, float[] v, string where)
    {
        if (v.Length != 2) { ctx.Fail(where, $"expected [x, y], found {Numbers(v.Length)}"); return Vector2.One; }
        return new Vector2(v[0], v[1]);
    }

    private static string Numbers(int n) => n == 1 ? "1 number" : $"{n} numbers";

    private static Color4 Colour(BuildContext ctx, string? text, string where, Color4 fallback)
    {
        if (text == null) return fallback;
        if (Color4.TryParseHex(text, out var c)) return c;
        ctx.Fail(where, $"'{text}': expected a colour as #RRGGBB or #RRGGBBAA");
        return fallback;
    }

    // ---- script fields -----------------------------------------------------------------------------------

    private void WireScript(BuildContext ctx, PendingScript p)
    {
        if (p.record.Fields == null) return;
        var type = p.script.GetType();
        foreach (var (fieldName, json) in p.record.Fields)
        {
            string where = $"{p.where}.fields.{fieldName}";
            var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public);
            if (field == null || field.IsInitOnly)
            {
                var known = string.Join(", ", WiredFields(type));
                ctx.Fail(where, $"{type.Name} has no wired field '{fieldName}'; " + (known.Length == 0 ? "it has none" : $"its fields are {known}"));
                continue;
            }
            if (TryConvert(ctx, json, field.FieldType, where, p, out var value)) field.SetValue(p.script, value);
        }
    }

    private static IEnumerable<string> WiredFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).Select(f => f.Name);

    private bool TryConvert(BuildContext ctx, JsonElement json, Type type, string where, PendingScript p, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) { ctx.Fail(where, $"expected {Describe(type)}, found null"); return false; }
            return true;
        }
        try
        {
            if (type == typeof(bool)) { if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = json.GetBoolean(); return true; } }
            else if (type == typeof(int)) { if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i)) { value = i; return true; } }
            else if (type == typeof(float)) { if (json.ValueKind == JsonValueKind.Number) { value = json.GetSingle(); return true; } }
            else if (type == typeof(double)) { if (json.ValueKind == JsonValueKind.Number) { value = json.GetDouble(); return true; } }
            else if (type == typeof(string)) { if (json.ValueKind == JsonValueKind.String) { value = json.GetString(); return true; } }
            else if (type.IsEnum)
            {
                if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), true, out var e)) { value = e; return true; }
            }
            else if (type == typeof(Vector3) || type == typeof(Vector2))
            {
                if (json.ValueKind == JsonValueKind.Array && json.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                {
                    var n = json.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (type == typeof(Vector2) && n.Length == 2) { value = new Vector2(n[0], n[1]); return true; }
                    if (type == typeof(Vector3) && n.Length is 2 or 3) { value = new Vector3(n[0], n[1], n.Length == 3 ? n[2] : 0); return true; }
                }
            }
            else if (type == typeof(Color4))
            {
                if (json.ValueKind == JsonValueKind.String && Color4.TryParseHex(json.GetString()!, out var c)) { value = c; return true; }
            }
            else if (type == typeof(Sprite))
            {
                if (json.ValueKind == JsonValueKind.String)
                {
                    var id = json.GetString()!;
                    if (!content.HasSprite(id)) { ctx.Fail(where, $"no sprite '{id}' in content/art"); return false; }
                    value = new Sprite(id); return true;
                }
            }
            else if (type == typeof(AudioClip))
            {
                if (json.ValueKind == JsonValueKind.String)
                {
                    var clip = content.GetClip(json.GetString()!);
                    if (clip == null) { ctx.Fail(where, $"no sound '{json.GetString()}' in content/audio"); return false; }
                    value = clip; return true;
                }
            }
            else if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            {
                if (json.ValueKind == JsonValueKind.String) return TryResolve(ctx, json.GetString()!, type, where, p, out value);
            }
            else if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                if (json.ValueKind == JsonValueKind.Array)
                {
                    var items = new List<object?>();
                    int i = 0;
                    bool ok = true;
                    foreach (var item in json.EnumerateArray())
                    {
                        if (TryConvert(ctx, item, elementType, $"{where}[{i}]", p, out var v)) items.Add(v);
                        else ok = false;
                        i++;
                    }
                    if (!ok) return false;
                    if (type.IsArray)
                    {
                        var arr = Array.CreateInstance(elementType, items.Count);
                        for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                        value = arr;
                    }
                    else
                    {
                        var list = (IList)Activator.CreateInstance(type)!;
                        foreach (var v in items) list.Add(v);
                        value = list;
                    }
                    return true;
                }
            }
            else
            {
                ctx.Fail(where, $"a field of type {type.Name} cannot be wired from a scene file");
                return false;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            // falls through to the message below
        }
        ctx.Fail(where, $"expected {Describe(type)}, found {DescribeJson(json)}");
        return false;
    }

    private bool TryResolve(BuildContext ctx, string path, Type type, string where, PendingScript p, out object? value)
    {
        value = null;
        SceneObject? target;
        if (path.StartsWith('#'))
        {
            target = Template(ctx, path[1..], where);
            if (target == null) return false;
        }
        else if (path == ".") target = p.owner;
        else if (path.StartsWith("./", StringComparison.Ordinal)) target = p.owner.FindByPath(path[2..]);
        else
        {
            // "Path[1]" names the second component of the field's type on that object.
            int index = 0;
            if (path.EndsWith(']') && path.LastIndexOf('[') is var open && open > 0
                && int.TryParse(path.AsSpan(open + 1, path.Length - open - 2), out index))
                path = path[..open];
            target = FindPath(ctx, p.treeRoot, path);
            if (target != null && index > 0)
            {
                var matches = target.Components.Where(type.IsInstanceOfType).ToList();
                if (index >= matches.Count)
                {
                    ctx.Fail(where, matches.Count == 0
                        ? $"'{path}' has no {type.Name}"
                        : $"'{path}' has only {matches.Count} {type.Name}; [{index}] needs at least {index + 1} (counting from [0])");
                    return false;
                }
                value = matches[index];
                return true;
            }
        }
        if (target == null) { ctx.Fail(where, $"no object at path '{path}'"); return false; }
        if (type == typeof(SceneObject)) { value = target; return true; }
        var comp = target.GetComponent(type);
        if (comp == null) { ctx.Fail(where, $"'{path}' has no {type.Name}"); return false; }
        value = comp;
        return true;
    }

    private static SceneObject? FindPath(BuildContext ctx, SceneObject treeRoot, string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // Inside a template the root is the template itself; elsewhere, the scene's roots.
        IEnumerable<SceneObject> candidates = treeRoot.IsTemplate ? new[] { treeRoot } : ctx.roots;
        foreach (var r in candidates)
        {
            if (r.name != first) continue;
            if (slash < 0) return r;
            var f = r.FindByPath(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    private SceneObject? Template(BuildContext ctx, string name, string where)
    {
        if (ctx.builtTemplates.TryGetValue(name, out var built)) return built;
        if (!ctx.templates.TryGetValue(name, out var rec)) { ctx.Fail(where, $"no template named '{name}'"); return null; }
        var before = ctx.fieldsToWire.Count;
        var obj = BuildObject(ctx, rec, $"$.templates.{name}", null, 0);
        if (obj == null) return null;
        MarkTemplate(obj);
        ctx.builtTemplates[name] = obj;
        // The template's own scripts are wired against the template's tree.
        var added = ctx.fieldsToWire.Skip(before).ToList();
        ctx.fieldsToWire.RemoveRange(before, ctx.fieldsToWire.Count - before);
        foreach (var pending in added) WireScript(ctx, pending with { treeRoot = obj });
        return obj;
    }

    private static void MarkTemplate(SceneObject obj)
    {
        obj.isTemplate = true;
        foreach (var c in obj.Children) MarkTemplate(c);
    }

    private static string Describe(Type t) => t switch
    {
        _ when t == typeof(bool) => "true or false",
        _ when t == typeof(int) => "a whole number",
        _ when t == typeof(float) || t == typeof(double) => "a number",
        _ when t == typeof(string) => "a string",
        _ when t == typeof(Vector2) => "[x, y]",
        _ when t == typeof(Vector3) => "[x, y] or [x, y, z]",
        _ when t == typeof(Color4) => "a colour as #RRGGBB or #RRGGBBAA",
        _ when t == typeof(Sprite) => "a sprite id",
        _ when t == typeof(AudioClip) => "a sound id",
        _ when t == typeof(SceneObject) => "an object path",
        _ when typeof(Component).IsAssignableFrom(t) => $"the path of an object with a {t.Name}",
        _ when t.IsEnum => "one of " + string.Join(", ", Enum.GetNames(t)),
        _ when t.IsArray || t.IsGenericType => "a list",
        _ => t.Name,
    };

    private static string DescribeJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => e.GetArrayLength() == 1 ? "a list of 1 entry" : $"a list of {e.GetArrayLength()} entries",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    // ---- the scripts' own checks -------------------------------------------------------------------------

    private void RunWiringChecks(BuildContext ctx, List<SceneObject> roots)
    {
        var check = new WiringCheck(ctx.file, ctx.sceneName, ctx.problems);
        var all = new List<Script>();
        foreach (var r in roots) r.GetComponentsInChildren(all, includeInactive: true);
        foreach (var s in all)
        {
            check.Current = s;
            try { s.CheckWiring(check); }
            catch (Exception ex) { check.Fail($"its checks failed: {ex.Message}"); }
        }
        check.Current = null;
        foreach (var sceneCheck in sceneChecks) sceneCheck(check, roots);
    }
}

/// <summary>A check of a whole scene, beyond one script's wiring (a stage scene needs its cheers, say).</summary>
public delegate void SceneCheck(WiringCheck check, IReadOnlyList<SceneObject> roots);
