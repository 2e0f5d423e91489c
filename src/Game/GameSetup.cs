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
        r.RegisterAssembly(typeof(GameSetup).Assembly);
        return r;
    });

    /// <summary>Every script a scene file may name.</summary>
    public static ScriptRegistry Scripts => registry.Value;

    /// <summary>Checks of whole scenes, beyond each script's own.</summary>
    public static IReadOnlyList<SceneCheck> SceneChecks { get; } = new SceneCheck[] { StageScript.CheckCheers };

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
        if (!SceneCatalog.IsValid(startScene)) throw new ArgumentOutOfRangeException(nameof(startScene), startScene, "Scene numbers run from 0 to 8.");
        runtime.MakeCurrent();
        if (startScene != SceneCatalog.First && !MobAdsNetwork.HasInstance) AdoptAdService(runtime);
        runtime.LoadSceneNow(SceneCatalog.NameOf(startScene));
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
    /// How many cake types the mixing stage has recipes for, as the cake type screen offers them. None
    /// yet: until the mixing stage brings its recipes, only the default cake (0) can be chosen.
    /// </summary>
    public static int CakeTypeCount(IContentLibrary content) => 0;

    /// <summary>Every problem of the shipped content: each scene file and each asset file.</summary>
    public static IReadOnlyList<ContentProblem> CheckContent(ContentFolder content)
    {
        var problems = new List<ContentProblem>(content.CheckFiles());
        var loader = Loader(content);
        foreach (var name in SceneCatalog.AllNames.Append(SceneCatalog.LoadingSceneName))
        {
            if (content.ReadScene(name) is not { } scene)
            {
                problems.Add(new ContentProblem("content/scenes", "", $"no scene file is named \"{name}\""));
                continue;
            }
            problems.AddRange(loader.Check(scene.text, scene.file));
        }
        foreach (var name in content.SceneNames)
            if (SceneCatalog.NumberOf(name) < 0 && name != SceneCatalog.LoadingSceneName && content.ReadScene(name) is { } extra)
                problems.AddRange(loader.Check(extra.text, extra.file));
        return problems;
    }
}
