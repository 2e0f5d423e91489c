namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;

/// <summary>Small scenes built in code, on a headless host that fails the test on a script error.</summary>
internal static class Fixture
{
    public static HeadlessHost Host(IContentLibrary? content = null, ISceneSource? scenes = null, float frameTime = 1f / 60f) =>
        new(new RuntimeOptions { RethrowScriptErrors = true, Content = content, Scenes = scenes, Seed = 1 }) { FrameTime = frameTime };

    /// <summary>A detached object, optionally under a (detached) parent.</summary>
    public static SceneObject Obj(string name, SceneObject? parent = null, Vector3 pos = default, float rot = 0, Vector3? scale = null)
    {
        var o = new SceneObject(name) { localPosition = pos, localRotation = rot, localScale = scale ?? Vector3.One };
        o.SetParent(parent);
        return o;
    }

    /// <summary>A live root object with one component of each given kind.</summary>
    public static SceneObject Live(this HeadlessHost host, string name, Vector3 pos = default, params Component[] components)
    {
        var o = Obj(name, pos: pos);
        foreach (var c in components) o.AddComponent(c);
        host.Runtime.Objects.Attach(o);
        return o;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void AssertNear(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void AssertNoErrors(HeadlessHost host) =>
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
}

/// <summary>A shared record of what happened, in order.</summary>
internal sealed class Journal
{
    public readonly List<string> lines = new();
    public void Add(string line) => lines.Add(line);
    public int Count(string line) => lines.Count(l => l == line);
}

/// <summary>A script that counts and records its lifecycle calls.</summary>
internal class Probe : Script
{
    public Journal? journal;
    public string label = "probe";
    public int awakes, starts, updates, fixedUpdates, lateUpdates, overlays, destroys, sparkles;

    private void Note(string what) => journal?.Add(label + ":" + what);

    public override void Awake() { awakes++; Note("awake"); }
    public override void Start() { starts++; Note("start"); }
    public override void Update() { updates++; Note("update"); }
    public override void FixedUpdate() { fixedUpdates++; Note("fixed"); }
    public override void LateUpdate() { lateUpdates++; Note("late"); }
    public override void OnOverlay(Overlay overlay) { overlays++; Note("overlay"); }
    public override void OnDestroy() { destroys++; Note("destroy"); }

    /// <summary>Called by animation events by name.</summary>
    public void Sparkle() { sparkles++; Note("event"); }
}

/// <summary>Content that serves only the animation clips given to it.</summary>
internal sealed class ClipLibrary : IContentLibrary
{
    private readonly Dictionary<string, AnimationClip> clips = new();

    public ClipLibrary(params AnimationClip[] clips) { foreach (var c in clips) this.clips[c.id] = c; }

    /// <summary>Particle presets by id.</summary>
    public Dictionary<string, ParticlePreset> Presets { get; } = new();

    /// <summary>How many times a clip was asked for.</summary>
    public int AnimationReads { get; private set; }

    public AnimationClip? GetAnimation(string id) { AnimationReads++; return clips.GetValueOrDefault(id); }
    public bool HasSprite(string id) => false;
    public SpriteInfo? GetSprite(string id) => null;
    public AudioClip? GetClip(string id) => null;
    public ParticlePreset? GetParticles(string id) => Presets.GetValueOrDefault(id);
    public (string text, string file)? ReadScene(string sceneName) => null;
    public IReadOnlyList<string> SceneNames => Array.Empty<string>();
}

/// <summary>Scenes made by code, by name, as a scene file would build them.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<IEnumerable<SceneObject>>> scenes = new();

    public CodeScenes Add(string name, Func<IEnumerable<SceneObject>> build) { scenes[name] = build; return this; }

    public object Prepare(string sceneName) =>
        scenes.ContainsKey(sceneName) ? sceneName : throw new InvalidOperationException($"no scene '{sceneName}'");

    public IReadOnlyList<SceneObject> Build(object prepared, Platform.Runtime runtime) => scenes[(string)prepared]().ToList();
}
