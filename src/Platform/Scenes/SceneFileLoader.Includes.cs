using SprinkleStreet.Platform.SceneFiles;

namespace SprinkleStreet.Platform;

/// <summary>
/// The templates a scene can use: its own, and those of the shared template files it includes, with the
/// file each shared one comes from (for messages).
/// </summary>
internal sealed record SceneTemplates(Dictionary<string, ObjectRecord> records, Dictionary<string, string> files);

// Shared template files: a scene's top-level "include": ["shared/stage"] brings in the templates of
// content/scenes/shared/stage.templates.json, so the pieces every scene carries are written once.
// A template is defined in one place only: two includes, or an include and the scene, naming the same
// template is a problem, as is an include that is not there.
public sealed partial class SceneFileLoader
{
    private readonly Dictionary<string, TemplateFileRecord> parsedTemplateFiles = new(StringComparer.Ordinal);

    private SceneTemplates ResolveIncludes(SceneFileRecord record, string file)
    {
        var records = new Dictionary<string, ObjectRecord>(record.Templates ?? new(), StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (record.Include == null || record.Include.Count == 0) return new SceneTemplates(records, files);

        var problems = new List<ContentProblem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < record.Include.Count; i++)
        {
            var id = record.Include[i];
            string where = $"$.include[{i}]";
            if (string.IsNullOrWhiteSpace(id)) { problems.Add(new(file, where, "expected the id of a template file, such as \"shared/stage\"")); continue; }
            if (!seen.Add(id)) { problems.Add(new(file, where, $"'{id}' is included twice")); continue; }
            var source = content.ReadTemplateFile(id);
            if (source == null)
            {
                problems.Add(new(file, where, $"no template file '{id}'; expected content/scenes/{id}.templates.json"));
                continue;
            }
            TemplateFileRecord shared;
            try { shared = ParsedTemplateFile(id, source.Value.text, source.Value.file); }
            catch (SceneFileException ex) { problems.AddRange(ex.Problems); continue; }
            if (shared.Templates == null || shared.Templates.Count == 0)
            {
                problems.Add(new(source.Value.file, "$", "expected 'templates' with at least one template"));
                continue;
            }
            foreach (var (name, tpl) in shared.Templates)
            {
                if (files.TryGetValue(name, out var otherFile))
                    problems.Add(new(file, where, $"the template '{name}' is defined both in {otherFile} and in {source.Value.file}; a template is defined once"));
                else if (records.ContainsKey(name))
                    problems.Add(new(file, $"$.templates.{name}", $"the template '{name}' is already defined in {source.Value.file}, which this scene includes; give this one another name"));
                else
                {
                    records[name] = tpl;
                    files[name] = source.Value.file;
                }
            }
        }
        if (problems.Count > 0) throw new SceneFileException(problems);
        return new SceneTemplates(records, files);
    }

    /// <summary>
    /// Every problem of a shared template file on its own: each template is built as a scene would build
    /// it, so a template no scene uses yet still has its content ids and fields checked.
    /// </summary>
    public IReadOnlyList<ContentProblem> CheckTemplateFile(string id)
    {
        var scene = new SceneFileRecord { Name = id, Include = new List<string> { id }, Objects = new List<ObjectRecord>() };
        try
        {
            var templates = ResolveIncludes(scene, $"template file '{id}'");
            var ctx = new BuildContext($"template file '{id}'", id, templates);
            foreach (var name in templates.records.Keys) Template(ctx, name, "");
            CheckAnimationEvents(ctx, new List<SceneObject>());
            return ctx.problems;
        }
        catch (SceneFileException ex) { return ex.Problems; }
    }

    private TemplateFileRecord ParsedTemplateFile(string id, string text, string file)
    {
        lock (parsedTemplateFiles)
        {
            if (parsedTemplateFiles.TryGetValue(id, out var cached)) return cached;
        }
        var record = ParseTemplateFile(text, file);
        lock (parsedTemplateFiles) parsedTemplateFiles[id] = record;
        return record;
    }
}
