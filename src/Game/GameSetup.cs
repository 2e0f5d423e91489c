using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game;

/// <summary>How the game is put together on a runtime: its scripts, its content, its scene checks, its first scene.</summary>
public static class GameSetup
{
    private static readonly Lazy<ScriptRegistry> registry = new(() =>
    {
        var r = new ScriptRegistry();
        GameScripts.RegisterAll(r);
        return r;
    });

    /// <summary>Every script a scene file may name.</summary>
    public static ScriptRegistry Scripts => registry.Value;

    /// <summary>Checks of whole scenes, beyond each script's own.</summary>
    public static IReadOnlyList<SceneCheck> SceneChecks { get; } = new SceneCheck[] { StageScript.CheckCheers, Stages.Packing.PackingScript.CheckKeptCakeNames, PlayableSceneChecks.CheckStageCamera };

    /// <summary>
    /// The keys the game itself stores in the preferences; no lock may be named like them. Every other
    /// stored key is a lock, or a grown-ups' setting under its own prefix: a new key of the game's goes here.
    /// </summary>
    public static IReadOnlyList<string> StoredKeys { get; } = new[] { "ConsentSet", "Consent", "IsWeRated" };

    /// <summary>Checks that look at every scene at once, run by the content check.</summary>
    public static IReadOnlyList<CrossSceneCheck> CrossSceneChecks { get; } = new[] { LockNameCheck.Make(StoredKeys.ToArray()) };

    public static SceneFileLoader Loader(IContentLibrary content) => new(content, Scripts, SceneChecks);

    /// <summary>Runtime options for the game over a content library; the caller adds the devices.</summary>
    public static RuntimeOptions Options(IContentLibrary content, RuntimeOptions? baseOptions = null)
    {
        var o = baseOptions ?? new RuntimeOptions();
        o.Content = content;
        o.Scenes = Loader(content);
        return o;
    }

    /// <summary>
    /// Opens the game on a catalogue scene. The main menu holds the ad service itself; a run that starts
    /// further down the line gets the same service made for it first.
    /// </summary>
    public static void Boot(Runtime runtime, int startScene = SceneCatalog.First)
    {
        var row = SceneCatalog.Row(startScene);
        runtime.MakeCurrent();
        // The texts tables are read here, once, before any scene shows a text.
        Texts.Of(runtime).Load(runtime);
        PlayBreak.Of(runtime).Prepare(runtime);
        if (startScene != SceneCatalog.First && !MobAdsNetwork.HasInstance) AdoptAdService(runtime);
        // The hand that shows what to do when the child waits, in every scene from the first.
        IdleHint.Install(runtime);
        runtime.LoadSceneNow(row.Name);
    }

    /// <summary>
    /// The ad service exactly as the main menu holds it (its settings come from that scene file), for a
    /// run that starts further down the line. Without the menu's file, a service with default settings.
    /// </summary>
    private static void AdoptAdService(Runtime runtime)
    {
        if (runtime.Content.ReadScene(SceneCatalog.NameOf(SceneCatalog.First)) is { } menu)
        {
            var roots = Loader(runtime.Content).LoadText(menu.text, menu.file);
            var service = roots.FirstOrDefault(r => r.GetComponent<MobAdsNetwork>() != null);
            if (service != null) { runtime.Objects.Attach(service); return; }
        }
        MobAdsNetwork.CreateServiceObject(runtime);
    }

    /// <summary>
    /// How many cake types there are, as the cake type screen offers them; the mixing scene's check
    /// makes sure it has a recipe for each.
    /// </summary>
    public static int CakeTypeCount => CakeTypes.Count;

    /// <summary>
    /// Every problem of the shipped content: each asset file, each scene file, and the checks across
    /// scenes over every scene that loads. Scenes are built on a scratch runtime made current for the
    /// check, so scripts' checks may read the game's statics as they do in a load.
    /// </summary>
    public static IReadOnlyList<ContentProblem> CheckContent(ContentFolder content) => CheckContent(content, CrossSceneChecks);

    /// <summary>The content check with the given checks across scenes (a test's own).</summary>
    public static IReadOnlyList<ContentProblem> CheckContent(IContentLibrary content, IEnumerable<CrossSceneCheck> crossSceneChecks)
    {
        var problems = new List<ContentProblem>(content is ContentFolder folder ? folder.CheckFiles() : Array.Empty<ContentProblem>());
        var loader = Loader(content);
        var loaded = new List<LoadedScene>();
        var scratch = Runtime.CreateAside(new RuntimeOptions { Content = content, Seed = 1 });
        void CheckScene(string name, (string text, string file) scene)
        {
            IReadOnlyList<SceneObject>? roots = null;
            problems.AddRange(scratch.WithCurrent(() => loader.Check(scene.text, scene.file, out roots)));
            if (roots != null) loaded.Add(new LoadedScene(name, scene.file, roots));
        }
        // Every scene of the table, from the file the table gives it; then any other scene file there is.
        foreach (var row in SceneCatalog.Table.Rows)
        {
            if (content.ReadScene(row.Name) is not { } scene)
            {
                problems.Add(new ContentProblem("content/scenes", "", $"no scene file is named \"{row.Name}\" (the scene table expects it in {row.File})"));
                continue;
            }
            if (content is ContentFolder && !string.Equals(Path.GetFileName(scene.file), row.File, StringComparison.Ordinal))
                problems.Add(new ContentProblem(scene.file, "$.name", $"the scene \"{row.Name}\" is expected in {row.File}, as the scene table gives it"));
            CheckScene(row.Name, scene);
        }
        foreach (var name in content.SceneNames)
            if (SceneCatalog.Find(name) == null && content.ReadScene(name) is { } extra)
                CheckScene(name, extra);
        // A shared template no scene uses yet is still checked.
        if (content is ContentFolder shared)
            foreach (var id in shared.TemplateFileIds)
                problems.AddRange(scratch.WithCurrent(() => loader.CheckTemplateFile(id)));
        problems.AddRange(scratch.WithCurrent(() => CrossSceneReport.Run(crossSceneChecks, loaded)));
        // The grown-ups' texts, one table per language, against each other and against the scenes.
        if (content is ContentFolder texts) problems.AddRange(TextsCheck.Problems(texts, loaded));
        return problems;
    }
}
