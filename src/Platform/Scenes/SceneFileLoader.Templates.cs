using System.Reflection;
using System.Text.Json;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

// Template instances: an instance's own settings over its template's, and its "change" entries, which
// vary the objects inside the template (fields of their components and scripts by type and name,
// children added or removed by name) without copying the rest. The form is described on ChangeRecord.
public sealed partial class SceneFileLoader
{
    /// <summary>
    /// The record an instance builds: its template's tree (itself expanded when it is an instance of
    /// another template), copied, with the instance's settings and changes over it. Null, with the
    /// problems reported, when the template is not there or names itself.
    /// </summary>
    private ObjectRecord? Instance(BuildContext ctx, ObjectRecord inst, string where, HashSet<string>? expanding = null)
    {
        var name = inst.Template!;
        if (!ctx.templates.TryGetValue(name, out var tpl) || tpl == null)
        {
            ctx.Fail(where + ".template", $"no template named '{name}'; known: {string.Join(", ", ctx.templates.Keys)}");
            return null;
        }
        expanding ??= new HashSet<string>(StringComparer.Ordinal);
        if (!expanding.Add(name))
        {
            ctx.Fail(where + ".template", $"the template '{name}' is an instance of itself" + (expanding.Count > 1 ? $", by way of {string.Join(", ", expanding.Where(n => n != name))}" : "") + "; a template cannot contain itself");
            return null;
        }
        try
        {
            var basis = tpl.Template == null ? Copy(tpl) : Instance(ctx, tpl, $"$.templates.{name}", expanding);
            if (basis == null) return null;
            var merged = Merge(basis, inst);
            if (inst.Change != null) ApplyChanges(ctx, merged, inst.Change, name, where + ".change", expanding);
            return merged;
        }
        finally { expanding.Remove(name); }
    }

    /// <summary>
    /// The scene file with every copy of the scene's own templates written out in full, as the loader
    /// builds it (copies of included templates stay copies): for tools and tests that read or edit a
    /// scene's objects by their paths. Comments are not kept.
    /// </summary>
    public string WrittenOut(string text, string file)
    {
        var record = Parse(text, file);
        var templates = ResolveIncludes(record, file);
        var ctx = new BuildContext(file, record.Name ?? System.IO.Path.GetFileNameWithoutExtension(file), templates);
        var own = record.Templates?.Keys.ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>(StringComparer.Ordinal);
        ObjectRecord? Out(ObjectRecord? rec, string where)
        {
            if (rec == null) return null;
            if (rec.Template != null && own.Contains(rec.Template)) rec = Instance(ctx, rec, where) ?? rec;
            else rec = Copy(rec);
            if (rec.Children != null)
                for (int i = 0; i < rec.Children.Count; i++) rec.Children[i] = Out(rec.Children[i], $"{where}.children[{i}]")!;
            return rec;
        }
        var written = new SceneFileRecord
        {
            Name = record.Name,
            Include = record.Include,
            Templates = record.Templates,
            Objects = record.Objects?.Select((o, i) => Out(o, $"$.objects[{i}]")!).ToList(),
        };
        if (ctx.problems.Count > 0) throw new SceneFileException(ctx.problems);
        return JsonSerializer.Serialize(written, SceneJson.Default.SceneFileRecord);
    }

    /// <summary>An instance's own settings over the template's; script fields merge by script type.</summary>
    private static ObjectRecord Merge(ObjectRecord tpl, ObjectRecord inst)
    {
        var scriptsMerged = tpl.Scripts;
        if (inst.Scripts != null)
        {
            scriptsMerged ??= new();
            foreach (var s in inst.Scripts)
            {
                var match = s == null ? null : scriptsMerged.FirstOrDefault(m => m != null && m.Type == s.Type);
                // A null entry stays in its place, to be named where the scripts are made.
                if (s == null || match == null) { scriptsMerged.Add(s == null ? null! : CopyScript(s)); continue; }
                MergeScript(match, s);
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
            // An instance's own lists replace the template's whole; "change" varies them in part.
            Components = inst.Components != null ? new List<ComponentRecord>(inst.Components) : tpl.Components,
            Scripts = scriptsMerged,
            Children = inst.Children?.Select(c => c == null ? null! : Copy(c)).ToList() ?? tpl.Children,
        };
    }

    private static void MergeScript(ScriptRecord into, ScriptRecord over)
    {
        if (over.Enabled != null) into.Enabled = over.Enabled;
        if (over.Fields == null) return;
        into.Fields ??= new();
        foreach (var kv in over.Fields) into.Fields[kv.Key] = kv.Value;
    }

    /// <summary>
    /// A copy of a template's tree that an instance may change: every object record and every list is
    /// new, script records too; component records are shared until a change replaces one.
    /// </summary>
    private static ObjectRecord Copy(ObjectRecord rec) => new()
    {
        Name = rec.Name,
        Template = rec.Template,
        Tag = rec.Tag,
        Position = rec.Position,
        Rotation = rec.Rotation,
        Scale = rec.Scale,
        Active = rec.Active,
        Components = rec.Components == null ? null : new List<ComponentRecord>(rec.Components),
        Scripts = rec.Scripts?.Select(s => s == null ? null! : CopyScript(s)).ToList(),
        Children = rec.Children?.Select(c => c == null ? null! : Copy(c)).ToList(),
        Change = rec.Change,
    };

    private static ScriptRecord CopyScript(ScriptRecord s) => new()
    {
        Type = s.Type,
        Enabled = s.Enabled,
        Fields = s.Fields == null ? null : new Dictionary<string, JsonElement>(s.Fields),
    };

    private void ApplyChanges(BuildContext ctx, ObjectRecord root, Dictionary<string, ChangeRecord> changes, string template, string where, HashSet<string> expanding)
    {
        // Every path names the template's objects as the template names them, so all are found
        // before any change renames one.
        var found = new List<(ObjectRecord target, ChangeRecord change, string path, string where)>();
        foreach (var (path, change) in changes)
        {
            string w = $"{where}[\"{path}\"]";
            if (change == null) { ctx.Fail(w, "expected the changes of one object, found null"); continue; }
            var target = Find(ctx, root, path, template, w, expanding);
            if (target != null) found.Add((target, change, path, w));
        }
        foreach (var (target, change, path, w) in found) Apply(ctx, target, change, path == "." ? $"the root of template '{template}'" : $"'{path}' of template '{template}'", w);
    }

    /// <summary>The object a change names: "." for the template's root, else a path of child names.</summary>
    private ObjectRecord? Find(BuildContext ctx, ObjectRecord root, string path, string template, string where, HashSet<string> expanding)
    {
        if (path == ".") return root;
        var at = root;
        string walked = "";
        foreach (var step in path.Split('/'))
        {
            var kids = at.Children ?? new List<ObjectRecord>();
            int i = kids.FindIndex(k => k != null && NameOf(ctx, k) == step);
            if (i < 0)
            {
                var names = kids.Where(k => k != null).Select(k => NameOf(ctx, k)).ToList();
                ctx.Fail(where, $"template '{template}' has no object '{path}': "
                    + (walked.Length == 0 ? "its root" : $"'{walked}'")
                    + (names.Count == 0 ? " has no children" : $" has no child '{step}'; expected one of {string.Join(", ", names)}"));
                return null;
            }
            // A child that is itself an instance is made into its own copy before it is changed.
            if (kids[i].Template != null)
            {
                var expanded = Instance(ctx, kids[i], where, expanding);
                if (expanded == null) return null;
                kids[i] = expanded;
            }
            at = kids[i];
            walked = walked.Length == 0 ? step : walked + "/" + step;
        }
        return at;
    }

    /// <summary>The name an object record will have once built: its own, or its template's.</summary>
    private static string? NameOf(BuildContext ctx, ObjectRecord rec) =>
        rec.Name ?? (rec.Template != null && ctx.templates.TryGetValue(rec.Template, out var t) ? t?.Name : null);

    private static void Apply(BuildContext ctx, ObjectRecord target, ChangeRecord change, string what, string where)
    {
        if (change.Name != null) target.Name = change.Name;
        if (change.Tag != null) target.Tag = change.Tag;
        if (change.Position != null) target.Position = change.Position;
        if (change.Rotation != null) target.Rotation = change.Rotation;
        if (change.Scale != null) target.Scale = change.Scale;
        if (change.Active != null) target.Active = change.Active;

        if (change.Components != null)
        {
            // The n-th change of a type goes to the n-th component of that type on the object.
            var seen = new Dictionary<Type, int>();
            for (int i = 0; i < change.Components.Count; i++)
            {
                var c = change.Components[i];
                string w = $"{where}.components[{i}]";
                if (c == null) { ctx.Fail(w, "expected a component's changes, found null"); continue; }
                var type = c.GetType();
                int nth = seen.GetValueOrDefault(type);
                seen[type] = nth + 1;
                var list = target.Components ?? new List<ComponentRecord>();
                var index = list.Select((r, k) => (r, k)).Where(x => x.r?.GetType() == type).Select(x => x.k).Skip(nth).DefaultIfEmpty(-1).First();
                if (index < 0)
                {
                    var has = list.Where(r => r != null).Select(r => Label(r.GetType())).ToList();
                    ctx.Fail(w, $"{what} has {(nth == 0 ? "no" : $"only {nth}")} {Label(type)} to change; "
                        + (has.Count == 0 ? "it has no components" : $"expected one of its components: {string.Join(", ", has)}"));
                    continue;
                }
                list[index] = Overlay(list[index], c);
            }
        }

        if (change.Scripts != null)
        {
            for (int i = 0; i < change.Scripts.Count; i++)
            {
                var s = change.Scripts[i];
                string w = $"{where}.scripts[{i}]";
                if (s?.Type == null) { ctx.Fail(w, "expected a script 'type' and the fields to change"); continue; }
                var match = target.Scripts?.FirstOrDefault(m => m != null && m.Type == s.Type);
                if (match == null)
                {
                    var has = target.Scripts?.Where(m => m?.Type != null).Select(m => m.Type!).ToList() ?? new List<string>();
                    ctx.Fail(w + ".type", $"{what} has no script {s.Type} to change; "
                        + (has.Count == 0 ? "it has no scripts" : $"expected one of its scripts: {string.Join(", ", has)}"));
                    continue;
                }
                MergeScript(match, s);
            }
        }

        if (change.Remove != null)
        {
            for (int i = 0; i < change.Remove.Count; i++)
            {
                var name = change.Remove[i];
                var kids = target.Children ?? new List<ObjectRecord>();
                int k = kids.FindIndex(c => c != null && NameOf(ctx, c) == name);
                if (k < 0)
                {
                    var names = kids.Where(c => c != null).Select(c => NameOf(ctx, c)).ToList();
                    ctx.Fail($"{where}.remove[{i}]", $"{what} has no child '{name}' to remove; "
                        + (names.Count == 0 ? "it has no children" : $"expected one of {string.Join(", ", names)}"));
                    continue;
                }
                kids.RemoveAt(k);
            }
        }

        if (change.Add != null)
        {
            target.Children ??= new();
            // Copies: a later change to an added child must not reach the next instance through the record.
            target.Children.AddRange(change.Add.Select(c => c == null ? null! : Copy(c)));
        }
    }

    /// <summary>A new component record: the template's, with every field the change gives set over it.</summary>
    private static ComponentRecord Overlay(ComponentRecord original, ComponentRecord change)
    {
        var copy = (ComponentRecord)Activator.CreateInstance(original.GetType())!;
        foreach (var p in original.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!p.CanWrite) continue;
            p.SetValue(copy, p.GetValue(change) ?? p.GetValue(original));
        }
        return copy;
    }

    private static string Label(Type recordType) =>
        ComponentKinds.FirstOrDefault(k => k.type == recordType).label ?? recordType.Name;
}
