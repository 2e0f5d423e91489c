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
/// <remarks>
/// A load has two halves: <see cref="Prepare"/> reads the file and the shared template files it
/// includes (on a load worker), <see cref="Build(object, Runtime)"/> makes the objects and runs every
/// check (on the main loop). By concern: reader messages (.Errors), includes (.Includes), components
/// (.Components), script fields (.Wiring), buttons' onClick (.Clicks) and the checks after wiring (.Checks).
/// </remarks>
public sealed partial class SceneFileLoader : ISceneSource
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

    /// <summary>A scene read and its includes resolved, not yet made into objects.</summary>
    private sealed record Prepared(string name, string file, SceneFileRecord record, SceneTemplates templates);

    /// <summary>
    /// Reads the scene's file and its template files (cached per loader). Safe on a load worker: it
    /// makes no objects and runs no game code.
    /// </summary>
    public object Prepare(string sceneName)
    {
        var source = content.ReadScene(sceneName) ?? throw NoSuchScene(sceneName);
        SceneFileRecord record;
        lock (parsed)
        {
            if (!parsed.TryGetValue(sceneName, out record!))
            {
                record = Parse(source.text, source.file);
                parsed[sceneName] = record;
            }
        }
        return new Prepared(sceneName, source.file, record, ResolveIncludes(record, source.file));
    }

    /// <summary>
    /// A scene no file is named after; a file that does not parse may be the one meant, so it is named
    /// by its path (its own problem is the JSON's, not a missing name).
    /// </summary>
    private SceneFileException NoSuchScene(string sceneName)
    {
        var unreadable = content is ContentFolder folder ? folder.UnreadableScenes : Array.Empty<string>();
        if (unreadable.Count == 0)
            return new SceneFileException(new[] { new ContentProblem($"scene \"{sceneName}\"", "", "no scene file has this name") });
        return new SceneFileException(unreadable.Select(file => new ContentProblem(file, "",
            $"not valid JSON, so its scene name cannot be read; scene \"{sceneName}\" may be this file")).ToArray());
    }

    /// <summary>
    /// Makes the prepared scene's objects: scripts' constructors, field wiring and their checks run here,
    /// on the main loop at the load point with <paramref name="runtime"/> current.
    /// </summary>
    public IReadOnlyList<SceneObject> Build(object prepared, Runtime runtime)
    {
        var p = (Prepared)prepared;
        var clips = new HashSet<AudioClip>();
        var roots = runtime.WithCurrent(() => Build(p.record, p.file, p.templates, clips));
        // Every sound the scene names is read now, with the scene, never on its first play.
        foreach (var clip in clips) runtime.Audio.Preload(clip);
        return roots;
    }

    /// <summary>Loads a scene from text (a test's fixture or a file being checked), detached.</summary>
    public IReadOnlyList<SceneObject> LoadText(string text, string file)
    {
        var record = Parse(text, file);
        return Build(record, file, ResolveIncludes(record, file));
    }

    /// <summary>Every problem of one scene file, none when it loads.</summary>
    public IReadOnlyList<ContentProblem> Check(string text, string file) => Check(text, file, out _);

    /// <summary>Every problem of one scene file; when there is none, its detached roots for checks across scenes.</summary>
    public IReadOnlyList<ContentProblem> Check(string text, string file, out IReadOnlyList<SceneObject>? roots)
    {
        roots = null;
        try { roots = LoadText(text, file); return Array.Empty<ContentProblem>(); }
        catch (SceneFileException ex) { return ex.Problems; }
    }

    // ---- building ------------------------------------------------------------------------------------

    private IReadOnlyList<SceneObject> Build(SceneFileRecord record, string file, SceneTemplates templates, HashSet<AudioClip>? clips = null)
    {
        var ctx = new BuildContext(file, record.Name ?? System.IO.Path.GetFileNameWithoutExtension(file), templates, clips);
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
        // A binding may name a template ("#Name"), built on the way: walk by index so its buttons are seen too.
        for (int i = 0; i < ctx.clicksToBind.Count; i++) BindClicks(ctx, ctx.clicksToBind[i]);
        CheckAnimationEvents(ctx, roots);
        // A script's own checks read its wired fields, so they run only over sound wiring.
        if (ctx.problems.Count == 0) RunWiringChecks(ctx, roots);
        if (ctx.problems.Count > 0) throw new SceneFileException(ctx.problems);
        return roots;
    }

    private sealed class BuildContext
    {
        public BuildContext(string file, string sceneName, SceneTemplates templates, HashSet<AudioClip>? clips = null)
        {
            this.file = file; this.sceneName = sceneName; this.templates = templates.records; templateFiles = templates.files; this.clips = clips ?? new HashSet<AudioClip>();
        }
        /// <summary>Every sound the scene names, to be loaded with it.</summary>
        public readonly HashSet<AudioClip> clips;
        /// <summary>The file problems are reported in: the scene's, or a template file's while its template is built.</summary>
        public string file;
        public readonly string sceneName;
        public readonly Dictionary<string, ObjectRecord> templates;
        public readonly Dictionary<string, string> templateFiles;
        public readonly Dictionary<string, SceneObject> builtTemplates = new();
        public readonly List<ContentProblem> problems = new();
        public readonly List<PendingScript> fieldsToWire = new();
        public readonly List<PendingClicks> clicksToBind = new();
        public List<SceneObject> roots = new();
        public void Fail(string where, string message) => problems.Add(new ContentProblem(file, where, message));
    }

    private sealed record PendingScript(Script script, ScriptRecord record, string where, SceneObject owner, SceneObject treeRoot);

    private SceneObject? BuildObject(BuildContext ctx, ObjectRecord? rec, string where, SceneObject? parent, int depth, SceneObject? treeRoot = null)
    {
        if (rec == null) { ctx.Fail(where, "expected an object, found null"); return null; }
        if (depth > 64) { ctx.Fail(where, "objects nest too deeply (more than 64 levels)"); return null; }
        if (rec.Template != null)
        {
            rec = Instance(ctx, rec, where);
            if (rec == null) return null;
        }
        else if (rec.Change != null) ctx.Fail(where + ".change", "only an instance of a template can change its template's objects; expected a 'template' beside 'change'");
        if (string.IsNullOrWhiteSpace(rec.Name)) { ctx.Fail(where, "expected a 'name'"); return null; }
        if (rec.Name.Contains('/')) ctx.Fail(where + ".name", $"'{rec.Name}': a name cannot hold '/'");

        var obj = new SceneObject(rec.Name) { tag = rec.Tag ?? "Untagged" };
        if (rec.Position != null) obj.localPosition = Vec3(ctx, rec.Position, where + ".position", 0);
        if (rec.Rotation is { } r) obj.localRotation = Finite(ctx, r, where + ".rotation") ?? 0;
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
            if (comps[i] == null) { ctx.Fail($"{where}.components[{i}]", "expected a component, found null"); continue; }
            var c = BuildComponent(ctx, comps[i], $"{where}.components[{i}]");
            if (c != null) obj.AddComponent(c);
        }
        if (comps.Count > 0) CheckCompanions(ctx, obj, where);

        var scriptRecs = rec.Scripts ?? new();
        for (int i = 0; i < scriptRecs.Count; i++)
        {
            var sr = scriptRecs[i];
            string sw = $"{where}.scripts[{i}]";
            if (sr == null) { ctx.Fail(sw, "expected a script, found null"); continue; }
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
}

/// <summary>A check of a whole scene, beyond one script's wiring (a stage scene needs its cheers, say).</summary>
public delegate void SceneCheck(WiringCheck check, IReadOnlyList<SceneObject> roots);
