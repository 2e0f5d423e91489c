using System.Numerics;

namespace SprinkleStreet.Platform;

public enum TweenKind { Move, MoveLocal, RotateTo, RotateBy, Scale, ScaleY, Color, Alpha, Fill }

/// <summary>
/// One running tween: a start and an end value, a duration and an ease, evaluated from its elapsed time.
/// Instances are pooled; callers hold a <see cref="TweenHandle"/>, which goes stale when the tween ends.
/// </summary>
internal sealed class TweenState
{
    public TweenKind kind;
    public SceneObject target = null!;
    public Vector4 goal; // what the game asked for: the end value, or for a turn by an angle, the angle
    public Vector4 from, to;
    public float duration, elapsed, delay;
    public Ease ease;
    public TimeKind clock;
    public bool paused;
    public bool started; // its start values are read: at once, or when its delay is over
    public Action? onComplete;
    public Action<SceneObject>? onCompleteWithTarget; // handed the tween's object: one cached delegate serves every item
    public SequenceScheduler? waitedOn; // sequences of that scheduler may wait for this tween
    public int generation;
    public bool alive;
    public readonly List<Component> painted = new(16); // renderers a colour or alpha tween paints

    public void Reset()
    {
        target = null!; onComplete = null; onCompleteWithTarget = null; waitedOn = null; painted.Clear();
        paused = false; started = false; alive = false; elapsed = 0; delay = 0;
    }
}

/// <summary>A tween started by the game; chain settings after the start, in the same frame.</summary>
public readonly struct TweenHandle
{
    private readonly TweenState? state;
    private readonly int generation;

    internal TweenHandle(TweenState state) { this.state = state; generation = state.generation; }

    /// <summary>A handle to no tween: never running; a sequence waiting for it goes straight on.</summary>
    public static TweenHandle None => default;

    private TweenState? Live => state != null && state.alive && state.generation == generation ? state : null;

    internal TweenState? State => state;
    internal int Generation => generation;

    public bool IsRunning => Live != null;

    /// <summary>Not running, or its object is destroyed (the tween dies with it in the next tween phase).</summary>
    internal bool IsOver => Live is not { } s || s.target.IsDestroyed;

    /// <summary>Runs when the tween reaches its end (not when it is cancelled or its object destroyed).</summary>
    public TweenHandle OnComplete(Action callback) { if (Live is { } s) { s.onComplete = callback; s.onCompleteWithTarget = null; } return this; }

    /// <summary>
    /// Runs when the tween reaches its end, handed the tween's object: a stage keeps one delegate for
    /// a step every item takes, instead of making a new one for each item.
    /// </summary>
    public TweenHandle OnComplete(Action<SceneObject> callback) { if (Live is { } s) { s.onCompleteWithTarget = callback; s.onComplete = null; } return this; }
    public TweenHandle SetEase(Ease ease) { if (Live is { } s) s.ease = ease; return this; }

    /// <summary>
    /// Holds the tween back; it reads where the object is when the delay is over, so a move queued behind
    /// another move starts from where the first one left the object.
    /// </summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } s)
        {
            s.delay = seconds;
            if (seconds > 0 && s.elapsed == 0) s.started = false;
        }
        return this;
    }

    /// <summary>Runs on real time, so a frozen game (time scale 0) does not stop it.</summary>
    public TweenHandle SetRealtime() { if (Live is { } s) s.clock = TimeKind.Real; return this; }
    /// <summary>Stops the tween where it is, without its completion.</summary>
    public void Cancel() { if (Live is { } s) s.alive = false; }
}

/// <summary>
/// Runs the game's tweens in the tween phase of the frame. Completion callbacks run there too, in the
/// order the tweens were started; a sequence waiting for a tween goes on right after its completion.
/// </summary>
public sealed class TweenEngine
{
    /// <summary>
    /// Tweens made up front: a busy stage runs a few dozen at once, so starting one in play takes a
    /// pooled one rather than making it (a burst beyond this grows the pool once, and it is kept).
    /// </summary>
    internal const int PrefilledTweens = 64;

    private readonly List<TweenState> active = new(PrefilledTweens);
    private readonly Stack<TweenState> pool = new(PrefilledTweens);
    private readonly GameClock clock;
    private readonly ILog log;
    private bool updating;
    private readonly List<TweenState> startedWhileUpdating = new(PrefilledTweens);

    private readonly bool rethrow;

    internal TweenEngine(GameClock clock, ILog log, bool rethrow = false)
    {
        this.clock = clock; this.log = log; this.rethrow = rethrow;
        for (int i = 0; i < PrefilledTweens; i++) pool.Push(new TweenState());
    }

    /// <summary>Tweens waiting in the pool to be started.</summary>
    internal int PooledCount => pool.Count;

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in active) if (t.alive) n++; foreach (var t in startedWhileUpdating) if (t.alive) n++; return n; }
    }

    // ---- starting ----------------------------------------------------------------------
    // Each tween reads its start value when it starts: at once, or, when it has a delay, as the delay ends.

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    /// <remarks>Moves tween the resting pose: an animation's position offsets stay on top of them.</remarks>
    public TweenHandle Move(SceneObject obj, Vector3 to, float duration) => Begin(TweenKind.Move, obj, Pack(to), duration);

    public TweenHandle MoveLocal(SceneObject obj, Vector3 to, float duration) => Begin(TweenKind.MoveLocal, obj, Pack(to), duration);

    /// <summary>Rotates to an angle (degrees) the shortest way round.</summary>
    public TweenHandle RotateTo(SceneObject obj, float degrees, float duration) =>
        Begin(TweenKind.RotateTo, obj, new Vector4(degrees, 0, 0, 0), duration);

    /// <summary>Rotates by an added angle (degrees; negative is clockwise).</summary>
    public TweenHandle RotateBy(SceneObject obj, float degrees, float duration) =>
        Begin(TweenKind.RotateBy, obj, new Vector4(degrees, 0, 0, 0), duration);

    public TweenHandle Scale(SceneObject obj, Vector3 to, float duration) => Begin(TweenKind.Scale, obj, Pack(to), duration);

    public TweenHandle ScaleY(SceneObject obj, float to, float duration) => Begin(TweenKind.ScaleY, obj, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tints the object's own sprite, image or text to a colour.</summary>
    public TweenHandle Color(SceneObject obj, Color4 to, float duration) => Begin(TweenKind.Color, obj, to.ToVector4(), duration);

    /// <summary>
    /// Fades the alpha of the object's sprites, images and texts, and those of its descendants (those it
    /// has when the fade starts).
    /// </summary>
    public TweenHandle Alpha(SceneObject obj, float to, float duration) => Begin(TweenKind.Alpha, obj, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tweens the fill amount of an interface image, or of a sprite's world fill.</summary>
    public TweenHandle Fill(SceneObject obj, float to, float duration)
    {
        if (obj.GetComponent<UIImage>() == null && obj.GetComponent<WorldFill>() == null)
            throw new InvalidOperationException($"'{obj.Path}' has no image or world fill to fill.");
        return Begin(TweenKind.Fill, obj, new Vector4(to, 0, 0, 0), duration);
    }

    // ---- control -------------------------------------------------------------------------

    public void PauseAll(SceneObject obj) { SetPaused(obj, true); }
    public void ResumeAll(SceneObject obj) { SetPaused(obj, false); }

    /// <summary>Stops every tween of the object without running completions.</summary>
    public void CancelAll(SceneObject obj)
    {
        foreach (var t in active) if (t.alive && t.target == obj) t.alive = false;
        foreach (var t in startedWhileUpdating) if (t.alive && t.target == obj) t.alive = false;
    }

    public bool IsTweening(SceneObject obj)
    {
        foreach (var t in active) if (t.alive && t.target == obj) return true;
        foreach (var t in startedWhileUpdating) if (t.alive && t.target == obj) return true;
        return false;
    }

    private void SetPaused(SceneObject obj, bool paused)
    {
        foreach (var t in active) if (t.alive && t.target == obj) t.paused = paused;
        foreach (var t in startedWhileUpdating) if (t.alive && t.target == obj) t.paused = paused;
    }

    // ---- the tween phase -----------------------------------------------------------------

    internal void Update()
    {
        updating = true;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (!t.alive) continue;
                if (t.target.IsDestroyed) { t.alive = false; continue; }
                if (t.paused) continue;
                float dt = clock.Delta(t.clock);
                if (t.delay > 0)
                {
                    t.delay -= dt;
                    if (t.delay > 0) continue;
                    dt = -t.delay;
                    t.delay = 0;
                }
                if (!t.started) ReadStart(t);
                t.elapsed += dt;
                float p = t.duration <= 0 ? 1f : MathF.Min(1f, t.elapsed / t.duration);
                Apply(t, Easing.Evaluate(t.ease, p));
                if (p >= 1f) Complete(t);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    private void Complete(TweenState t)
    {
        t.alive = false;
        var done = t.onComplete;
        var doneWith = t.onCompleteWithTarget;
        t.onComplete = null;
        t.onCompleteWithTarget = null;
        if (done != null || doneWith != null)
        {
            try
            {
                if (done != null) done();
                else doneWith!(t.target);
            }
            catch (Exception ex) when (!rethrow) { log.Error($"A tween's completion on '{t.target.name}' failed: {ex}"); }
        }
        // Sequences waiting for it go on here, in the tween phase, rather than a frame later.
        var waiting = t.waitedOn;
        t.waitedOn = null;
        waiting?.TweenCompleted(t, t.generation);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.alive) active[w++] = t;
            else { t.generation++; t.Reset(); pool.Push(t); }
        }
        active.RemoveRange(w, active.Count - w);
        foreach (var t in startedWhileUpdating) active.Add(t);
        startedWhileUpdating.Clear();
    }

    internal void Clear()
    {
        foreach (var t in active) t.alive = false;
        foreach (var t in startedWhileUpdating) t.alive = false;
        Compact();
        Compact();
    }

    // ---- internals -----------------------------------------------------------------------

    private TweenHandle Begin(TweenKind kind, SceneObject obj, Vector4 goal, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new TweenState();
        t.kind = kind; t.target = obj; t.goal = goal;
        t.duration = duration; t.elapsed = 0; t.delay = 0;
        t.ease = Easing.Default; t.clock = TimeKind.Game; t.alive = true;
        ReadStart(t);
        (updating ? startedWhileUpdating : active).Add(t);
        return new TweenHandle(t);
    }

    /// <summary>Reads where the object is now and sets the tween's start and end from it.</summary>
    private static void ReadStart(TweenState t)
    {
        var obj = t.target;
        t.to = t.goal;
        switch (t.kind)
        {
            case TweenKind.Move: t.from = Pack(obj.RestingPosition()); break;
            case TweenKind.MoveLocal: t.from = Pack(obj.RestingLocalPosition()); break;
            case TweenKind.RotateTo:
            {
                float from = obj.RestingLocalRotation();
                float delta = ((t.goal.X - from) % 360f + 540f) % 360f - 180f;
                t.from = new Vector4(from, 0, 0, 0);
                t.to = new Vector4(from + delta, 0, 0, 0);
                break;
            }
            case TweenKind.RotateBy:
            {
                float from = obj.RestingLocalRotation();
                t.from = new Vector4(from, 0, 0, 0);
                t.to = new Vector4(from + t.goal.X, 0, 0, 0);
                break;
            }
            case TweenKind.Scale: t.from = Pack(obj.RestingScale()); break;
            case TweenKind.ScaleY: t.from = new Vector4(obj.RestingScale().Y, 0, 0, 0); break;
            case TweenKind.Color:
                t.from = ReadColor(obj).ToVector4();
                t.painted.Clear();
                CollectPainted(obj, descendants: false, t);
                break;
            case TweenKind.Alpha:
                t.from = new Vector4(ReadColor(obj).a, 0, 0, 0);
                t.painted.Clear();
                CollectPainted(obj, descendants: true, t);
                break;
            case TweenKind.Fill:
                t.from = new Vector4(obj.GetComponent<UIImage>()?.fillAmount ?? obj.GetComponent<WorldFill>()?.fillAmount ?? 0f, 0, 0, 0);
                break;
        }
        t.started = true;
    }

    private static Vector4 Pack(Vector3 v) => new(v, 0);

    private static void Apply(TweenState t, float e)
    {
        var v = Vector4.Lerp(t.from, t.to, e);
        var obj = t.target;
        switch (t.kind)
        {
            case TweenKind.Move:
            {
                obj.position = new Vector3(v.X, v.Y, v.Z);
                var offset = RestingPose.PositionOffset(obj);
                if (offset != Vector3.Zero) obj.localPosition += offset;
                break;
            }
            case TweenKind.MoveLocal: obj.SetRestingLocalPosition(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.RotateTo:
            case TweenKind.RotateBy: obj.SetRestingLocalRotation(v.X); break;
            case TweenKind.Scale: obj.SetRestingScale(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.ScaleY: { var s = obj.localScale; obj.localScale = new Vector3(s.X, v.X * RestingPose.ScaleFactor(obj).Y, s.Z); break; }
            case TweenKind.Color:
                foreach (var c in t.painted) WriteColor(c, Color4.FromVector4(v), alphaOnly: false);
                break;
            case TweenKind.Alpha:
                foreach (var c in t.painted) WriteColor(c, new Color4(0, 0, 0, v.X), alphaOnly: true);
                break;
            case TweenKind.Fill:
                var img = obj.GetComponent<UIImage>();
                if (img != null) img.fillAmount = Math.Clamp(v.X, 0f, 1f);
                else if (obj.GetComponent<WorldFill>() is { } fill) fill.fillAmount = Math.Clamp(v.X, 0f, 1f);
                break;
        }
    }

    private static Color4 ReadColor(SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sr) return sr.color;
        if (obj.GetComponent<UIImage>() is { } img) return img.color;
        if (obj.GetComponent<TextLabel>() is { } txt) return txt.color;
        return Color4.White;
    }

    private static void CollectPainted(SceneObject obj, bool descendants, TweenState t)
    {
        // Indexed walks: a foreach over the read-only lists would make an enumerator per object.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer or UIImage or TextLabel) t.painted.Add(comps[i]);
        if (!descendants) return;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectPainted(children[i], true, t);
    }

    private static void WriteColor(Component c, Color4 value, bool alphaOnly)
    {
        switch (c)
        {
            case SpriteRenderer sr: sr.color = alphaOnly ? sr.color.WithAlpha(value.a) : value; break;
            case UIImage img: img.color = alphaOnly ? img.color.WithAlpha(value.a) : value; break;
            case TextLabel txt: txt.color = alphaOnly ? txt.color.WithAlpha(value.a) : value; break;
        }
    }
}
