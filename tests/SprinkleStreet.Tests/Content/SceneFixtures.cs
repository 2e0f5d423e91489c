using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A handful of content ids for fixture scenes, and the fixture scenes themselves by name.</summary>
public sealed class FixtureContent : IContentLibrary
{
    private static readonly HashSet<string> Sprites = new() { "props/bowl", "props/star", "shared/fade", "shared/button_next" };
    private static readonly Dictionary<string, AudioClip> Clips = new()
    {
        ["sfx/click"] = new AudioClip("sfx/click", 0.2f),
        ["sfx/cheer"] = new AudioClip("sfx/cheer", 1.5f),
    };

    private readonly Dictionary<string, string> scenes = new();
    private readonly Dictionary<string, string> templateFiles = new();
    private readonly Dictionary<string, AnimationClip> clips = new();

    /// <summary>Adds a scene text; its file for messages is fixtures/NAME.scene.json.</summary>
    public FixtureContent WithScene(string name, string text) { scenes[name] = text; return this; }

    public static string FileOf(string sceneName) => $"fixtures/{sceneName}.scene.json";

    /// <summary>Adds a shared template file; its file for messages is fixtures/ID.templates.json.</summary>
    public FixtureContent WithTemplateFile(string id, string text) { templateFiles[id] = text; return this; }

    /// <summary>Adds an animation clip under its id.</summary>
    public FixtureContent WithClip(AnimationClip clip) { clips[clip.id] = clip; return this; }

    public bool HasSprite(string id) => Sprites.Contains(id);
    public SpriteInfo? GetSprite(string id) => Sprites.Contains(id) ? new SpriteInfo(id, System.Numerics.Vector2.One, new(0.5f, 0.5f)) : null;
    public AudioClip? GetClip(string id) => Clips.GetValueOrDefault(id);
    public AnimationClip? GetAnimation(string id) => clips.GetValueOrDefault(id);
    public ParticlePreset? GetParticles(string id) => id == "fx/sparkle" ? new ParticlePreset { id = id } : null;
    public (string text, string file)? ReadScene(string sceneName) =>
        scenes.TryGetValue(sceneName, out var text) ? (text, FileOf(sceneName)) : null;
    public IReadOnlyList<string> SceneNames => scenes.Keys.ToArray();
    public (string text, string file)? ReadTemplateFile(string id) =>
        templateFiles.TryGetValue(id, out var text) ? (text, $"fixtures/{id}.templates.json") : null;
}

/// <summary>The smallest stage there is: it only has to be a stage for the scene checks.</summary>
public sealed class FixtureStage : StageScript
{
    /// <summary>Wired values of the kinds a stage takes from its scene.</summary>
    public bool beltStartsOn;
    public Vector3 dropPoint;

    protected override void StageStart() { }
    protected override void OnPress() { }
}

/// <summary>A script whose fields show what the loader wired into them.</summary>
public sealed class FixtureProbe : Script
{
    /// <summary>What the probe is carrying while it plays: never set by a scene.</summary>
    [RuntimeState] public int carried;
    public int count;
    public string label = "";
    public SceneObject? target;
    public SceneObject? other;
    public SoundSource? source;
    public SceneObject? template;
}

public static class SceneFixtures
{
    /// <summary>The game's scripts and the fixture scripts.</summary>
    public static ScriptRegistry Scripts()
    {
        var r = new ScriptRegistry();
        r.RegisterAssembly(typeof(GameSetup).Assembly);
        r.Register<FixtureStage>();
        r.Register<FixtureProbe>();
        r.Register<RuntimeReadingProbe>();
        r.Register<ReloadInsideFrame>();
        r.Register<ClipHolder>();
        r.Register<SoundHolder>();
        r.Register<TileChooser>();
        r.Register<FixtureLocks>();
        return r;
    }

    public static SceneFileLoader Loader(IContentLibrary? content = null) =>
        new(content ?? new FixtureContent(), Scripts(), GameSetup.SceneChecks);

    /// <summary>Reads a scene by name and makes its objects, as a load does: read first, then build on a runtime.</summary>
    public static IReadOnlyList<SceneObject> PrepareAndBuild(SceneFileLoader loader, string sceneName, IContentLibrary? content = null)
    {
        var runtime = new Runtime(new RuntimeOptions { Content = content ?? new FixtureContent(), Seed = 1 });
        return loader.Build(loader.Prepare(sceneName), runtime);
    }

    /// <summary>A runtime with the detached roots of a fixture scene attached, so they are live.</summary>
    public static Runtime Live(IReadOnlyList<SceneObject> roots, IContentLibrary? content = null)
    {
        var runtime = new Runtime(new RuntimeOptions { Content = content ?? new FixtureContent(), Seed = 1, RethrowScriptErrors = true });
        runtime.MakeCurrent();
        runtime.LoadObjects("Fixture", roots);
        return runtime;
    }
}
