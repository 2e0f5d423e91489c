/*
 * Reads fields by reflection, so a new field on a component shows in the text with no change here.
 * Object writes an object's own line, its components' fields and then its children, while Value
 * turns each field into text. Ref cuts references to paths, so the walk enters scene objects only
 * through Children. One list of templates is shared by the whole walk: Ref adds to it, and Of
 * prints what it gathered after the roots.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>
/// A built object tree as canonical text: every object's path, tag, active flag and transform, every
/// component's type and field values, every reference as a path. Two trees that print the same are the
/// same scene, however their files are written; the templates the tree refers to ("#Name") follow it.
/// </summary>
public static class SceneDump
{
    public static string Of(IReadOnlyList<SceneObject> roots)
    {
        var sb = new StringBuilder();
        var templates = new List<SceneObject>();
        foreach (var root in roots) Object(sb, root, templates);
        // Templates are reached through fields; each one is printed once, in the order first met.
        for (int i = 0; i < templates.Count; i++)
        {
            sb.Append("template ").Append(templates[i].name).Append('\n');
            // Printing a template can append further ones to the list, so the loop goes by index
            // and rereads Count; a foreach would throw once the list grew.
            Object(sb, templates[i], templates);
        }
        return sb.ToString();
    }

    private static void Object(StringBuilder sb, SceneObject obj, List<SceneObject> templates)
    {
        sb.Append(obj.Path).Append(" tag=").Append(obj.tag).Append(" active=").Append(obj.ActiveSelf)
          .Append(" pos=").Append(Value(obj.localPosition, templates, 0))
          .Append(" rot=").Append(Value(obj.localRotation, templates, 0))
          .Append(" scale=").Append(Value(obj.localScale, templates, 0)).Append('\n');
        foreach (var c in obj.Components)
        {
            sb.Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.enabled).Append('\n');
            foreach (var f in Fields(c.GetType()))
                sb.Append("    ").Append(f.Name).Append('=').Append(Value(f.GetValue(c), templates, 0)).Append('\n');
        }
        foreach (var child in obj.Children) Object(sb, child, templates);
    }

    /// <summary>
    /// Goes up class by class with DeclaredOnly, because reflection on a derived type leaves out
    /// the private fields of its bases. Stops at Component, whose own fields stay out of the text.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        var all = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Component)) break;
            all.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        // Reflection promises no order of fields; the ordinal sort keeps the text stable.
        return all.OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal);
    }

    private static string Value(object? v, List<SceneObject> templates, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable x when v.GetType().IsPrimitive || v.GetType().IsEnum: return x.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case System.Numerics.Vector2 v2: return $"({Value(v2.X, templates, 0)}, {Value(v2.Y, templates, 0)})";
            case System.Numerics.Vector3 v3: return $"({Value(v3.X, templates, 0)}, {Value(v3.Y, templates, 0)}, {Value(v3.Z, templates, 0)})";
            case SceneObject o: return Ref(o, templates);
            // The index tells components of one type on the same object apart.
            case Component c: return c.IsAttached ? $"{Ref(c.gameObject, templates)}:{c.GetType().Name}[{IndexOf(c)}]" : $"detached {c.GetType().Name}";
            case Runtime: return "runtime";
        }
        // Ends circular values: a plain object that holds itself is written at depths 0 to 4 and
        // becomes this mark at 5. Simple values and references have returned above, so they print
        // at any depth.
        if (depth > 4) return "…";
        // A bound call: its method, and what it is bound to (a script, or the values a closure holds).
        if (v is Delegate del) return $"{del.Method.Name} on {Value(del.Target, templates, depth + 1)}";
        if (v is IDictionary dict)
        {
            var entries = new List<string>();
            foreach (DictionaryEntry e in dict) entries.Add(Value(e.Key, templates, depth + 1) + ": " + Value(e.Value, templates, depth + 1));
            // Sorted so that the order of filling does not show; sequences below keep theirs,
            // since it is part of their value.
            entries.Sort(StringComparer.Ordinal);
            return "{" + string.Join(", ", entries) + "}";
        }
        if (v is IEnumerable seq)
        {
            var items = new List<string>();
            foreach (var item in seq) items.Add(Value(item, templates, depth + 1));
            return "[" + string.Join(", ", items) + "]";
        }
        var type = v.GetType();
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + Value(f.GetValue(v), templates, depth + 1));
        return type.Name + "{" + string.Join(", ", fields) + "}";
    }

    private static string Ref(SceneObject o, List<SceneObject> templates)
    {
        if (!o.IsTemplate) return "@" + o.Path;
        var root = o;
        while (root.Parent != null) root = root.Parent;
        // Queues the whole template by its root, even when the reference points at a child, and
        // once however many fields lead to it.
        if (!templates.Contains(root)) templates.Add(root);
        return "#" + o.Path;
    }

    /// <summary>
    /// Counts only components of exactly the same type: among A, B, A, B the last one gets 1.
    /// </summary>
    private static int IndexOf(Component c)
    {
        int i = 0;
        foreach (var other in c.gameObject.Components)
        {
            if (ReferenceEquals(other, c)) return i;
            if (other.GetType() == c.GetType()) i++;
        }
        return -1;
    }
}
