using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>Everything a runtime is made with; unset services get quiet stand-ins.</summary>
public sealed class RuntimeOptions
{
    public ILog? Log;
    public IAudioBackend? Audio;
    public IOsServices? Os;
    public IContentLibrary? Content;
    public IPreferenceStore? Preferences;
    public IAdsSdk? Ads;
    public ISceneSource? Scenes;
    public int? Seed;
    /// <summary>Tests want a failing script to fail the test; the game logs it and plays on.</summary>
    public bool RethrowScriptErrors;
}

/// <summary>
/// Makes a scene's objects by name, in two halves. <see cref="Prepare"/> reads the scene's data and may
/// run on a load worker, where no runtime is current; <see cref="Build"/> makes the objects, runs the
/// scripts' constructors and their wiring checks, on the main loop at the frame's load point, with the
/// runtime current.
/// </summary>
public interface ISceneSource
{
    /// <summary>Reads a scene's data (files, includes) without making anything live; safe on a worker thread.</summary>
    object Prepare(string sceneName);
    /// <summary>
    /// Makes the prepared scene's objects, detached: this is where objects, script constructors and
    /// <see cref="Script.CheckWiring"/> really run, on the main loop with <paramref name="runtime"/> current.
    /// </summary>
    IReadOnlyList<SceneObject> Build(object prepared, Runtime runtime);
}

/// <summary>
/// One game world: its objects, clock, input, schedulers, physics and services. Everything the game
/// keeps process-wide lives here, so a test can start from a fresh runtime; the game's named statics
/// stand over <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime of this thread's game loop.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is running on this thread.");
    public static Runtime? CurrentOrNull => current;

    public GameClock Clock { get; } = new();
    public PointerInput Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public SequenceScheduler Sequences { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public ObjectRegistry Objects { get; }
    /// <summary>Where calls from outside the frame wait for the frame's main-loop point (see <see cref="Tick"/>).</summary>
    public MainLoopQueue MainLoop { get; }
    public Overlay Overlay { get; }
    /// <summary>The canvas above everything, kept across scene loads (ads, the grown-ups' gate).</summary>
    public TopLayer TopLayer => TopLayer.Of(this);
    public Random Random { get; private set; }
    public ILog Log { get; }
    public IAudioBackend Audio { get; }
    public IOsServices Os { get; }
    public IContentLibrary Content { get; }
    public IPreferenceStore Preferences { get; }
    public IAdsSdk? Ads { get; }
    public CallRecorder Calls { get; } = new();
    public bool RethrowScriptErrors { get; }

    private readonly ISceneSource? scenes;
    private object?[] state = new object?[8];
    private string? pendingScene;
    private Task<object>? pendingPrepare;
    // Loads asked for and then replaced by a later request before the load point: still observed there.
    private readonly List<(string name, Task<object> task)> supersededPrepares = new();
    private readonly UiInput ui;
    private bool ticking;

    /// <summary>The name of the scene now loaded.</summary>
    public string ActiveSceneName { get; private set; } = "";
    /// <summary>How many scene loads have been applied.</summary>
    public int SceneLoadCount { get; private set; }
    /// <summary>Raised after a scene's objects are made and awake, before they start.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// A scene that could not be loaded: its name and the fault (the scene before it stays). Shipped
    /// content is checked before the game starts, so a host treats this as the game's own fault.
    /// </summary>
    public event Action<string, Exception>? SceneLoadFailed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new RecordingLog();
        Audio = options.Audio ?? new RecordingAudio(this);
        Os = options.Os ?? new RecordingOs();
        Content = options.Content ?? EmptyContent.Instance;
        Preferences = options.Preferences ?? new MemoryPreferences();
        Ads = options.Ads;
        scenes = options.Scenes;
        RethrowScriptErrors = options.RethrowScriptErrors;
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        Sequences = new SequenceScheduler(Clock, Log, RethrowScriptErrors);
        Tweens = new TweenEngine(Clock, Log, RethrowScriptErrors);
        Objects = new ObjectRegistry(this);
        MainLoop = new MainLoopQueue(this);
        Overlay = new Overlay(Screen);
        ui = new UiInput(this);
        Input.eventSink = ui.OnPointerEvent;
        MakeCurrent();
    }

    /// <summary>Makes this the runtime the game's statics read on this thread.</summary>
    public void MakeCurrent() => current = this;

    public void Reseed(int seed) => Random = new Random(seed);

    /// <summary>Process-wide state of a kind, made on first use and kept for this runtime's life.</summary>
    public T State<T>() where T : class, new()
    {
        int i = StateSlot<T>.Index;
        if (i >= state.Length) Array.Resize(ref state, Math.Max(i + 1, state.Length * 2));
        return (T)(state[i] ??= new T());
    }

    private static class StateSlot<T> { public static readonly int Index = Interlocked.Increment(ref slotCounter) - 1; }
    private static int slotCounter;

    // ---- scenes --------------------------------------------------------------------------------
    //
    // A load reads the scene's data on a worker (Task.Run over ISceneSource.Prepare) and makes its
    // objects on the main loop at the frame's load point (ISceneSource.Build), with this runtime current:
    // scripts' constructors and wiring checks may read the game's statics, and nothing the worker touches
    // is shared with the running scene. A headless load is as deterministic as the scene it builds.

    /// <summary>
    /// Starts loading a scene by name; its objects replace the current scene's (objects kept across loads
    /// stay) at the load point of a following frame. Returns at once. A second request before that load
    /// point wins; the first is still awaited there, and its fault, if any, is logged.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (scenes == null) throw new InvalidOperationException("This runtime has no scenes to load.");
        if (pendingScene != null && pendingPrepare != null) supersededPrepares.Add((pendingScene, pendingPrepare));
        pendingScene = sceneName;
        var source = scenes;
        pendingPrepare = Task.Run(() => source.Prepare(sceneName));
    }

    public bool IsLoadPending => pendingScene != null;

    /// <summary>
    /// Loads a scene now, outside the frame (a host's first scene, a test's fixture). Inside a frame it
    /// throws: a scene cannot be torn down under a running phase; <see cref="LoadScene"/> is the way there.
    /// </summary>
    public void LoadSceneNow(string sceneName)
    {
        RefuseInsideFrame(nameof(LoadSceneNow), sceneName);
        LoadScene(sceneName);
        ApplyPendingLoad();
    }

    /// <summary>Replaces the scene with objects made by hand (a test fixture), outside the frame; inside one it throws.</summary>
    public void LoadObjects(string sceneName, IEnumerable<SceneObject> detachedRoots)
    {
        RefuseInsideFrame(nameof(LoadObjects), sceneName);
        Objects.DestroySceneObjects();
        foreach (var r in detachedRoots) Objects.Attach(r);
        FinishLoad(sceneName);
    }

    private void RefuseInsideFrame(string call, string sceneName)
    {
        if (ticking)
            throw new InvalidOperationException(
                $"{call}(\"{sceneName}\") was called inside a frame, which would destroy the scene under a running phase; " +
                "call LoadScene, which applies at the frame's load point.");
    }

    private void ApplyPendingLoad()
    {
        ObserveSuperseded();
        if (pendingScene == null || pendingPrepare == null) return;
        var name = pendingScene;
        var task = pendingPrepare;
        pendingScene = null;
        pendingPrepare = null;
        IReadOnlyList<SceneObject> roots;
        var previous = CurrentOrNull;
        try
        {
            var prepared = task.GetAwaiter().GetResult();
            // Objects are made here, on the main loop, with this runtime current.
            MakeCurrent();
            roots = scenes!.Build(prepared, this);
        }
        catch (Exception ex)
        {
            Log.Error($"Scene \"{name}\" could not be loaded: {ex.Message}");
            if (RethrowScriptErrors) throw;
            SceneLoadFailed?.Invoke(name, ex);
            return;
        }
        finally
        {
            current = previous ?? this;
        }
        Objects.DestroySceneObjects();
        foreach (var r in roots) Objects.Attach(r);
        FinishLoad(name);
    }

    /// <summary>Waits for the loads a later request replaced and logs their faults, so none is lost.</summary>
    private void ObserveSuperseded()
    {
        if (supersededPrepares.Count == 0) return;
        for (int i = 0; i < supersededPrepares.Count; i++)
        {
            var (name, task) = supersededPrepares[i];
            try { task.GetAwaiter().GetResult(); }
            catch (Exception ex) { Log.Error($"Scene \"{name}\" could not be loaded (a later load replaced it): {ex.Message}"); }
        }
        supersededPrepares.Clear();
    }

    private void FinishLoad(string name)
    {
        ActiveSceneName = name;
        Physics.PrepareLoadedScene();
        SceneLoadCount++;
        SceneLoaded?.Invoke(name);
    }

    /// <summary>
    /// Runs <paramref name="work"/> with this runtime current on this thread, then puts back whichever was
    /// current before (none included): a content check builds scenes on a scratch runtime this way.
    /// </summary>
    public T WithCurrent<T>(Func<T> work)
    {
        var previous = current;
        current = this;
        try { return work(); }
        finally { current = previous; }
    }

    /// <summary>A runtime made without becoming this thread's current one (a content check's scratch runtime).</summary>
    public static Runtime CreateAside(RuntimeOptions? options = null)
    {
        var previous = current;
        try { return new Runtime(options); }
        finally { current = previous; }
    }

    // ---- objects (shortcuts) ----------------------------------------------------------------------

    public SceneObject? Find(string name, bool includeInactive = false) => Objects.Find(name, includeInactive);
    public void Destroy(SceneObject obj) => Objects.Destroy(obj);
    public void KeepAcrossLoads(SceneObject obj) => Objects.KeepAcrossLoads(obj);
    public void ReleaseIntoScene(SceneObject obj) => Objects.ReleaseIntoScene(obj);
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation = 0, SceneObject? parent = null) =>
        Objects.Instantiate(template, position, rotation, parent);
    public Camera? MainCamera => Objects.MainCamera;

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>
    /// One frame, in this order and nowhere else decided:
    /// sample input (interface clicks included) → the main-loop point: calls posted from outside
    /// (<see cref="MainLoop"/>) run in the order posted → physics steps with their script callbacks →
    /// a pending scene load → start scripts not yet started → every-frame callbacks → timed sequences
    /// due → tweens → animation players and particles (animation events fire here) → after-frame
    /// callbacks → the overlay pass → destroyed objects leave → sound volumes. The host draws after.
    /// </summary>
    public void Tick(float frameTime)
    {
        if (ticking) throw new InvalidOperationException("Tick is not re-entrant.");
        ticking = true;
        MakeCurrent();
        try
        {
            Clock.Advance(frameTime);
            Input.Sample();
            MainLoop.Drain();

            Clock.physicsAccumulator += Clock.deltaTime;
            int steps = 0;
            while (Clock.physicsAccumulator >= GameClock.FixedStep - 1e-6f && steps < GameClock.MaxPhysicsStepsPerFrame)
            {
                Objects.Run(ScriptPhase.FixedUpdate);
                Physics.Step(GameClock.FixedStep);
                Clock.physicsAccumulator -= GameClock.FixedStep;
                steps++;
            }
            if (steps == GameClock.MaxPhysicsStepsPerFrame) Clock.physicsAccumulator = MathF.Min(Clock.physicsAccumulator, GameClock.FixedStep);

            ApplyPendingLoad();
            Objects.StartPending();
            Objects.Run(ScriptPhase.Update);
            Sequences.Update();
            Tweens.Update();
            Objects.AdvanceAnimations(Clock);
            Objects.Run(ScriptPhase.LateUpdate);

            Overlay.Clear();
            Overlay.frameTime = Clock.deltaTime;
            Objects.Run(ScriptPhase.Overlay);

            Objects.Flush();
            Audio.Update(Clock.unscaledDeltaTime, Objects.SoundSources);
        }
        finally
        {
            ticking = false;
        }
    }

    // ---- script calls -------------------------------------------------------------------------------

    /// <summary>
    /// Runs a call that does not come from a script phase (a click listener, an outside callback) under
    /// the same guard as script calls: a fault is logged and the game goes on. False when it failed.
    /// </summary>
    internal bool GuardCall(Action call, string what)
    {
        try { call(); return true; }
        catch (Exception ex) when (!RethrowScriptErrors)
        {
            Log.Error($"{what} failed: {ex}");
            return false;
        }
    }

    internal void Guard<T>(T script, Action<T> call, string what) where T : Script
    {
        try { call(script); }
        catch (Exception ex) when (!RethrowScriptErrors)
        {
            Log.Error($"{script.GetType().Name}.{what} on '{(script.IsAttached ? script.gameObject.Path : "?")}' failed: {ex}");
        }
    }

    internal void Guard<T, TArg>(T script, Action<T, TArg> call, TArg arg, string what) where T : Script
    {
        try { call(script, arg); }
        catch (Exception ex) when (!RethrowScriptErrors)
        {
            Log.Error($"{script.GetType().Name}.{what} on '{(script.IsAttached ? script.gameObject.Path : "?")}' failed: {ex}");
        }
    }
}

/// <summary>Content with nothing in it, for runtimes made by hand.</summary>
public sealed class EmptyContent : IContentLibrary
{
    public static readonly EmptyContent Instance = new();
    public bool HasSprite(string id) => false;
    public SpriteInfo? GetSprite(string id) => null;
    public AudioClip? GetClip(string id) => null;
    public AnimationClip? GetAnimation(string id) => null;
    public ParticlePreset? GetParticles(string id) => null;
    public (string text, string file)? ReadScene(string sceneName) => null;
    public IReadOnlyList<string> SceneNames => Array.Empty<string>();
}
