namespace SprinkleStreet.Platform;

/// <summary>
/// Game behaviour on a scene object. The runtime calls, in the documented frame order:
/// <see cref="Awake"/> when the object first becomes live and active, <see cref="Start"/> once before
/// its first frame, then <see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="LateUpdate"/>
/// and <see cref="OnOverlay"/>; <see cref="OnDestroy"/> when it goes.
/// Public fields are wired by the scene file; private fields are the script's state.
/// </summary>
public abstract class Script : Component
{
    internal bool awoken;
    internal bool started;
    internal bool destroyedCalled;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnOverlay(Overlay overlay) { }
    public virtual void OnDestroy() { }

    /// <summary>Checks on the scene's wiring, run when a scene file is loaded and by the content check.</summary>
    public virtual void CheckWiring(WiringCheck check) { }

    protected GameClock time => Runtime.Clock;
    protected PointerInput input => Runtime.Input;

    /// <summary>Starts a timed sequence owned by this script; its first step runs at once.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="step"/> after <paramref name="seconds"/> of game time, owned by this script
    /// like a sequence. Keep the delegate in a field and a step taken on every interaction makes nothing new.
    /// </summary>
    public SequenceHandle After(float seconds, Action step) => Runtime.Sequences.After(this, seconds, step);

    /// <summary>As <see cref="After(float, Action)"/>, handing the step the object it is for.</summary>
    public SequenceHandle After(float seconds, Action<SceneObject> step, SceneObject on) => Runtime.Sequences.After(this, seconds, step, on);

    public void StopSequence(SequenceHandle handle) => Runtime.Sequences.Stop(handle);

    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    protected void Log(string line) => Runtime.Log.Debug(line);

    internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (Script)base.CloneFor(newOwner);
        copy.awoken = false; copy.started = false; copy.destroyedCalled = false;
        return copy;
    }
}
