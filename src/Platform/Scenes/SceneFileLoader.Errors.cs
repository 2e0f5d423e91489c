/*
 * Reads the text of scene and template files into records and turns the reader's failures into a
 * SceneFileException with a single problem. Both parse methods go through Read, which takes the
 * place from Where or WhereIn and the wording from Explain; Explain in turn uses Quoted,
 * KnownFields and Friendly. The explanations depend on the English wording of System.Text.Json's
 * messages. A JsonException whose wording is not recognised is still reported, as invalid JSON
 * with the reader's own words.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

// How the JSON reader's complaints become our problems: the place in the file and what was expected.
public sealed partial class SceneFileLoader
{
    // ---- reading ------------------------------------------------------------------------------------

    public static SceneFileRecord Parse(string text, string file) =>
        Read(text, file, SceneJson.Default.SceneFileRecord, "expected a scene object, found null");

    /// <summary>Reads a shared template file; its problems name that file.</summary>
    public static TemplateFileRecord ParseTemplateFile(string text, string file) =>
        Read(text, file, SceneJson.Default.TemplateFileRecord, "expected a template file object, found null");

    private static T Read<T>(string text, string file, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, string nullMessage)
    {
        try
        {
            // A file holding just the word null parses without error and gives null, hence the
            // throw. Neither catch below takes that exception, so it leaves as it is.
            return JsonSerializer.Deserialize(text, info) ?? throw Problem(file, "", nullMessage);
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

    /// <summary>
    /// Taken from the attributes that the reader itself uses, so a newly registered component
    /// appears in the messages unaided. It must stay above RecordTypes, which is built from it:
    /// static fields are initialised in the order they are written. The cast requires type names
    /// that are strings.
    /// </summary>
    private static readonly (Type type, string label)[] ComponentKinds = typeof(ComponentRecord)
        .GetCustomAttributes<System.Text.Json.Serialization.JsonDerivedTypeAttribute>()
        .Select(a => (a.DerivedType, (string)a.TypeDiscriminator!))
        .ToArray();

    /// <summary>Every record a scene or template file is read into, for naming the fields one may have.</summary>
    private static readonly Type[] RecordTypes = ComponentKinds.Select(k => k.type)
        .Concat(new[] { typeof(ObjectRecord), typeof(ScriptRecord), typeof(SceneFileRecord), typeof(TemplateFileRecord), typeof(ClickBindingRecord) })
        .ToArray();

    private static string ComponentTypes => string.Join(", ", ComponentKinds.Select(k => k.label));

    private static string Explain(JsonException ex)
    {
        var m = ex.Message;
        // Cuts off the reader's own note of path and line, since Where already gives the place.
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (m.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            // The message quotes the unknown field first and then the full name of the record
            // type. If either is missing, the explanation gets shorter but does not fail.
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
            // 26 is the length of the searched text, so what remains is the type's name without
            // the closing full stop: "System.Int32." becomes "System.Int32", then "a whole
            // number".
            var target = m[(m.IndexOf("could not be converted to ", StringComparison.Ordinal) + 26)..].TrimEnd('.');
            return "wrong type: expected " + Friendly(target);
        }
        if (m.Contains("Duplicate properties", StringComparison.Ordinal))
        {
            // The reader stops at the second one, which it names last in its path.
            var path = ex.Path ?? "";
            // The key follows the last dot or bracket. "$.objects[0].name" gives "name"; a key
            // with a space is written in brackets, so "$['my key']" gives "my key" once trimmed.
            int dot = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            var key = dot < 0 ? path : path[(dot + 1)..].Trim('[', ']', '\'', '"');
            return (key.Length == 0 ? "a key" : $"'{key}'") + " is given twice in one object; the reader would keep only the last, so give each once";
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
        // Holds the closing quote of the previous text, so each round starts after it. For "'a' in
        // 'b'", n = 0 gives a and n = 1 gives b; asking for more gives null.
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
        // Null, for a type that is no known record or has no reader information, makes the caller
        // leave out the list of fields.
        var type = RecordTypes.FirstOrDefault(t => t.FullName == recordTypeName);
        if (type == null || SceneJson.Default.GetTypeInfo(type) is not { } info) return null;
        // When no component kind matches, the default tuple has a null label, which leads on to
        // the names for the other records.
        string label = ComponentKinds.FirstOrDefault(k => k.type == type).label
                       ?? (type == typeof(ObjectRecord) ? "an object"
                           : type == typeof(ScriptRecord) ? "a script"
                           : type == typeof(SceneFileRecord) ? "the scene"
                           : type == typeof(TemplateFileRecord) ? "a template file"
                           : type == typeof(ClickBindingRecord) ? "a click binding" : type.Name);
        var fields = info.Properties.Select(p => p.Name);
        // The "type" key selects the record and is not one of its properties, so it is added for
        // components by hand.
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw" themselves and can
    /// use it in expressions.
    /// </summary>
    private static SceneFileException Problem(string file, string where, string message) =>
        new(new[] { new ContentProblem(file, where, message) });
}
