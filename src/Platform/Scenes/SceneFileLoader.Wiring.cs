/*
 * Turns the JSON values a scene or template file gives for script fields into typed values and
 * sets them on the script instances by reflection. WireScript checks each field and hands its
 * value to TryConvert, which calls itself for list entries and passes object and component
 * references to TryResolve. A reference starting with '#' goes to Template, which builds that
 * template on first use and wires its scripts through WireScript again, so the methods can
 * recurse. They share the BuildContext, which holds the scene's roots, the templates built so far,
 * the scripts still to be wired and the problems found. Objects must exist before references to
 * them are wired.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

// Scripts' wired fields: values, references by path or content id, and templates built on demand.
public sealed partial class SceneFileLoader
{
    // ---- script fields -----------------------------------------------------------------------------------

    private void WireScript(BuildContext ctx, PendingScript p)
    {
        // A bad field is reported and skipped, keeping the value the script already had, and the
        // loop goes on so that one load lists the problems of the other fields too.
        if (p.record.Fields == null) return;
        var type = ScriptRegistry.ClassOf(p.script);
        foreach (var (fieldName, json) in p.record.Fields)
        {
            string where = $"{p.where}.fields.{fieldName}";
            var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public);
            // Only public instance fields are looked up, by exact name, so a static, private or
            // differently cased name ends here as unknown, as does a readonly field.
            if (field == null || field.IsInitOnly)
            {
                var known = string.Join(", ", WiredFields(type));
                ctx.Fail(where, $"{type.Name} has no wired field '{fieldName}'; " + (known.Length == 0 ? "it has none" : $"its fields are {known}"));
                continue;
            }
            if (field.IsDefined(typeof(RuntimeStateAttribute), inherit: true))
            {
                ctx.Fail(where, $"{type.Name}.{fieldName} is the script's running state, not wired by the scene; remove it from the file");
                continue;
            }
            if (TryConvert(ctx, json, field.FieldType, where, p, out var value)) field.SetValue(p.script, value);
        }
    }

    /// <summary>
    /// Uses the same conditions as the checks in WireScript, so the names offered in the message
    /// are ones it would accept; change both together. The attribute on the parameter makes
    /// trimming keep the public fields that reflection reads here.
    /// </summary>
    private static IEnumerable<string> WiredFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(RuntimeStateAttribute), inherit: true))
            .Select(f => f.Name);

    /// <summary>
    /// Converts one JSON value to the field's type. True means value is ready to set, and it may be
    /// null; false means no value, with the problem reported here or by the method called, so
    /// callers add no message. A branch whose JSON kind does not fit returns nothing itself and
    /// drops to the shared "expected ..., found ..." message at the end.
    /// </summary>
    private bool TryConvert(BuildContext ctx, JsonElement json, Type type, string where, PendingScript p, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null clears a reference-type field, such as a string, sprite or list, but a value
            // type has no null to hold.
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
                // An empty array passes All, so the length checks below are what turn it away.
                if (json.ValueKind == JsonValueKind.Array && json.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                {
                    var n = json.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (type == typeof(Vector2) && n.Length == 2) { value = new Vector2(n[0], n[1]); return true; }
                    // Two numbers are enough for a Vector3, with z set to 0: [3, 4] becomes (3, 4,
                    // 0). A Vector2 takes exactly two.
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
                    // The id is checked while the file and field are known, so the message can
                    // point to them. Returning false here also avoids a second, vaguer message
                    // below.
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
                    // Each clip wired into a field is also collected on the context, besides being
                    // set on the script.
                    ctx.clips.Add(clip);
                    value = clip; return true;
                }
            }
            else if (type == typeof(AnimationClip))
            {
                if (json.ValueKind == JsonValueKind.String)
                {
                    var clip = content.GetAnimation(json.GetString()!);
                    if (clip == null) { ctx.Fail(where, $"no animation clip '{json.GetString()}' in content/anim"); return false; }
                    value = clip; return true;
                }
            }
            else if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            {
                // TryResolve reports its own failures, so its result is returned as it is. The
                // owner serves paths relative to the script's object, the tree root the others.
                if (json.ValueKind == JsonValueKind.String) return TryResolve(ctx, json.GetString()!, type, where, p.owner, p.treeRoot, out value);
            }
            else if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                if (json.ValueKind == JsonValueKind.Array)
                {
                    var items = new List<object?>();
                    int i = 0;
                    // A bad entry does not stop the loop, so each one is reported under its own
                    // index: for an int list, [1, "x", 2.5] reports [1] and [2]. The list is then
                    // refused whole, since leaving entries out would shift those after them.
                    bool ok = true;
                    foreach (var item in json.EnumerateArray())
                    {
                        if (TryConvert(ctx, item, elementType, $"{where}[{i}]", p, out var v)) items.Add(v);
                        else ok = false;
                        // Counts failed entries too, which keeps the index in messages equal to
                        // the position in the file.
                        i++;
                    }
                    if (!ok) return false;
                    if (type.IsArray)
                    {
                        // The array is made with the field's real element type, because an object
                        // array could not be assigned to a field such as int[].
                        var arr = Array.CreateInstance(elementType, items.Count);
                        for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                        value = arr;
                    }
                    else
                    {
                        var list = (IList)NewList(type);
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
        // Reached when the JSON kind, number range or array length did not fit, or when reading
        // the value threw one of the exceptions caught above.
        ctx.Fail(where, $"expected {Describe(type)}, found {DescribeJson(json)}");
        return false;
    }

    /// <summary>
    /// Finds the object or component a path names. "#name" is a template, "." the script's own
    /// object, "./a/b" a path below that object, and anything else a path that starts with a root's
    /// name. For a component type the result is the component on the object found, not the object.
    /// </summary>
    private bool TryResolve(BuildContext ctx, string path, Type type, string where, SceneObject owner, SceneObject treeRoot, out object? value)
    {
        value = null;
        SceneObject? target;
        if (path.StartsWith('#'))
        {
            target = Template(ctx, path[1..], where);
            if (target == null) return false;
        }
        else if (path == ".") target = owner;
        else if (path.StartsWith("./", StringComparison.Ordinal)) target = owner.FindByPath(path[2..]);
        else
        {
            // "Path[1]" names the second component of the field's type on that object.
            int index = 0;
            // For "Door[1]", open is 4 and the span is the one character "1", so index becomes 1
            // and path "Door". If the brackets hold no number, TryParse leaves index at 0 and the
            // path keeps them as part of the name.
            if (path.EndsWith(']') && path.LastIndexOf('[') is var open && open > 0
                && int.TryParse(path.AsSpan(open + 1, path.Length - open - 2), out index))
                path = path[..open];
            target = FindPath(ctx, treeRoot, path);
            // Index 0 means the same as no index and takes the ordinary lookup below.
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

    /// <summary>
    /// The first step must equal a root's name and the rest is searched below it:
    /// "Street/Shop/Door" looks for "Shop/Door" under the root "Street". Roots may share a name, so
    /// a miss under one moves on to the next.
    /// </summary>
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

    /// <summary>
    /// Returns the one built object for a template name, building it on first use; later references
    /// get the same object.
    /// </summary>
    private SceneObject? Template(BuildContext ctx, string name, string where)
    {
        if (ctx.builtTemplates.TryGetValue(name, out var built)) return built;
        if (!ctx.templates.TryGetValue(name, out var rec)) { ctx.Fail(where, $"no template named '{name}'"); return null; }
        // Scripts queued by the build below land after this position, which is how they are told
        // apart from those already waiting.
        var before = ctx.fieldsToWire.Count;
        // A shared template's own problems are its file's.
        var sceneFile = ctx.file;
        if (ctx.templateFiles.TryGetValue(name, out var templateFile)) ctx.file = templateFile;
        try
        {
            var obj = BuildObject(ctx, rec, $"$.templates.{name}", null, 0);
            if (obj == null) return null;
            // Must come before the wiring, since FindPath reads this mark to search the template's
            // own tree instead of the scene's roots.
            MarkTemplate(obj);
            // Stored before its scripts are wired, so a template that refers to itself, or two
            // that refer to each other, find the built object here instead of building without
            // end.
            ctx.builtTemplates[name] = obj;
            // The template's own scripts are wired against the template's tree.
            var added = ctx.fieldsToWire.Skip(before).ToList();
            // Taken off the queue before wiring, because wiring may build another template that
            // appends and removes its own entries, and because these must not be wired again
            // against the scene's roots.
            ctx.fieldsToWire.RemoveRange(before, ctx.fieldsToWire.Count - before);
            foreach (var pending in added) WireScript(ctx, pending with { treeRoot = obj });
            return obj;
        }
        finally { ctx.file = sceneFile; }
    }

    /// <summary>
    /// Marks the whole tree, not just its root.
    /// </summary>
    private static void MarkTemplate(SceneObject obj)
    {
        obj.isTemplate = true;
        foreach (var c in obj.Children) MarkTemplate(c);
    }

    /// <summary>
    /// Completes "expected ..." in messages, so a type newly accepted by TryConvert needs its
    /// wording here too, or its bare type name is shown.
    /// </summary>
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
        _ when t == typeof(AnimationClip) => "an animation clip id",
        _ when t == typeof(SceneObject) => "an object path",
        _ when typeof(Component).IsAssignableFrom(t) => $"the path of an object with a {t.Name}",
        _ when t.IsEnum => "one of " + string.Join(", ", Enum.GetNames(t)),
        _ when t.IsArray || t.IsGenericType => "a list",
        _ => t.Name,
    };

    /// <summary>
    /// Completes "found ..." in messages. Numbers are shown as written in the file, and lists only
    /// by their length, to keep the message short.
    /// </summary>
    private static string DescribeJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => e.GetArrayLength() == 1 ? "a list of 1 entry" : $"a list of {e.GetArrayLength()} entries",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// An empty List&lt;T&gt; for a list field. The game makes lists everywhere, so trimming keeps
    /// List&lt;T&gt;'s constructor without arguments, which every List&lt;T&gt; shares.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T>'s parameterless constructor is kept: the game itself makes lists with it.")]
    private static object NewList(Type listType) => Activator.CreateInstance(listType)!;
}
