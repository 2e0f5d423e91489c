using System.Numerics;
using System.Reflection;

namespace SprinkleStreet.Platform;

/// <summary>
/// Plays keyframe clips on its object by state name. A disabled player is frozen where it stands;
/// enabled again, it goes on from there. Events call a named method of a script on the object.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>State name to clip content id.</summary>
    public Dictionary<string, string> states = new();
    public string? defaultState;
    public float speed = 1f;
    /// <summary>The clock the clip plays on: real time keeps a popup's animation going while the game is frozen.</summary>
    public TimeKind clock = TimeKind.Game;

    private AnimationClip? clip;
    /// <summary>Each state's clip, read from the content when the player joins a scene, so starting a state reads nothing.</summary>
    private Dictionary<string, AnimationClip> clipOfState = new(StringComparer.Ordinal);
    private string? currentState;
    private float t;
    private bool finished;
    private bool atStart; // the clip has just begun: an event at time 0 is still to come
    private Vector3 appliedPos;
    private float appliedRot;
    private Vector2 appliedScale = Vector2.One;

    public string? CurrentState => currentState;
    public float StateTime => t;
    public bool IsFinished => finished;

    /// <summary>What the clip's position keys add to the object's local position now.</summary>
    internal Vector3 PositionOffset => appliedPos;
    /// <summary>What the clip's rotation keys add to the object's local rotation now.</summary>
    internal float RotationOffset => appliedRot;
    /// <summary>What the clip's scale keys multiply the object's local scale by now.</summary>
    internal Vector2 ScaleFactor => appliedScale;

    /// <summary>Starts a state from its beginning.</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var clipId))
            throw new InvalidOperationException($"'{gameObject.Path}' has no animation state '{state}'.");
        var next = ClipOf(state, clipId, Runtime)
                   ?? throw new InvalidOperationException($"Animation '{clipId}' of '{gameObject.Path}' is not in the content.");
        RemoveOffsets();
        clip = next;
        currentState = state;
        t = 0;
        finished = false;
        atStart = true;
    }

    /// <summary>
    /// Starts the state that plays <paramref name="clip"/>: the state whose clip it is, or else the state
    /// named like the clip (the last part of its id, "bob" for "shared/bob"). A clip no state plays is an error.
    /// </summary>
    public void Play(AnimationClip clip)
    {
        string? byName = null;
        var name = ClipName(clip.id);
        foreach (var (state, clipId) in states)
        {
            if (clipId == clip.id) { Play(state); return; }
            if (byName == null && name.SequenceEqual(state)) byName = state;
        }
        if (byName != null) { Play(byName); return; }
        throw new InvalidOperationException(
            $"'{gameObject.Path}' has no animation state playing '{clip.id}' nor one named '{name.ToString()}'; its states are {string.Join(", ", states.Keys)}.");
    }

    /// <summary>A clip's name: the last part of its content id.</summary>
    public static ReadOnlySpan<char> ClipName(string clipId) => clipId.AsSpan(clipId.LastIndexOf('/') + 1);

    internal override void OnRuntimeAttached(Runtime runtime)
    {
        runtime.Objects.RegisterAnimator(this);
        foreach (var (state, clipId) in states) ClipOf(state, clipId, runtime);
    }

    /// <summary>The state's clip: the one read before unless the state was given another clip since.</summary>
    private AnimationClip? ClipOf(string state, string clipId, Runtime runtime)
    {
        if (clipOfState.TryGetValue(state, out var known) && known.id == clipId) return known;
        var read = runtime.Content.GetAnimation(clipId);
        if (read != null) clipOfState[state] = read;
        return read;
    }

    internal override void OnRuntimeDetached(Runtime runtime) => runtime.Objects.UnregisterAnimator(this);

    internal void EnsureDefault()
    {
        if (clip == null && defaultState != null && states.ContainsKey(defaultState)) Play(defaultState);
    }

    internal void Advance(float dt)
    {
        EnsureDefault();
        if (clip == null || finished) return;
        float prev = atStart ? -1f : t;
        atStart = false;
        t += dt * speed;
        if (clip.loop && clip.length > 0)
        {
            if (t >= clip.length)
            {
                FireEvents(prev, clip.length + 0.0001f);
                t %= clip.length;
                FireEvents(-1f, t);
            }
            else FireEvents(prev, t);
        }
        else if (t >= clip.length)
        {
            t = clip.length;
            finished = true;
            FireEvents(prev, clip.length + 0.0001f);
        }
        else FireEvents(prev, t);
        if (clip != null && owner != null) ApplyPose(); // an event may have taken this animator off
    }

    private void ApplyPose()
    {
        var obj = gameObject;
        var c = clip!;
        if (c.position.Length > 0)
        {
            var v = AnimationClip.Sample(c.position, t);
            var off = new Vector3(v.X, v.Y, 0);
            obj.localPosition = obj.localPosition - appliedPos + off;
            appliedPos = off;
        }
        if (c.rotation.Length > 0)
        {
            float r = AnimationClip.Sample(c.rotation, t).X;
            obj.localRotation = obj.localRotation - appliedRot + r;
            appliedRot = r;
        }
        if (c.scale.Length > 0)
        {
            var v = AnimationClip.Sample(c.scale, t);
            var m = new Vector2(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y);
            var s = obj.localScale;
            obj.localScale = new Vector3(s.X / appliedScale.X * m.X, s.Y / appliedScale.Y * m.Y, s.Z);
            appliedScale = m;
        }
        if (c.color.Length > 0 && obj.GetComponent<SpriteRenderer>() is { } sr)
            sr.color = Color4.FromVector4(AnimationClip.Sample(c.color, t));
        if (c.sprites.Length > 0 && obj.GetComponent<SpriteRenderer>() is { } sr2 && c.SpriteAt(t) is { } sprite)
            sr2.sprite = sprite;
    }

    /// <summary>Takes the clip's offsets off the object, leaving its resting pose.</summary>
    private void RemoveOffsets()
    {
        if (owner == null) return;
        var obj = gameObject;
        if (appliedPos != Vector3.Zero) obj.localPosition -= appliedPos;
        if (appliedRot != 0) obj.localRotation -= appliedRot;
        if (appliedScale != Vector2.One)
        {
            var s = obj.localScale;
            obj.localScale = new Vector3(s.X / appliedScale.X, s.Y / appliedScale.Y, s.Z);
        }
        appliedPos = Vector3.Zero; appliedRot = 0; appliedScale = Vector2.One;
    }

    private void FireEvents(float after, float upTo)
    {
        var c = clip!;
        foreach (var e in c.events)
        {
            if (e.time > after && e.time <= upTo)
            {
                CallOnScripts(e.method);
                if (clip != c || owner == null) return; // the event played another state, or took this animator off
            }
        }
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private void CallOnScripts(string method)
    {
        var obj = gameObject;
        using var walk = obj.WalkComponents(); // an event may take components off this object
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) // indexed: an enumerator of the read-only list would be made per event
        {
            var comp = comps[i];
            if (comp is not Script s || s.owner != obj) continue;
            MethodInfo? m;
            lock (MethodCache)
            {
                var type = ScriptRegistry.ClassOf(s);
                var key = (type, method);
                if (!MethodCache.TryGetValue(key, out m))
                {
                    m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    MethodCache[key] = m;
                }
            }
            if (m == null) continue;
            try { m.Invoke(s, null); }
            catch (TargetInvocationException ex) when (!Runtime.RethrowScriptErrors) { Runtime.Log.Error($"Animation event '{method}' on '{gameObject.Path}' failed: {ex.InnerException}"); }
        }
    }

    protected override void OnCloned()
    {
        states = new Dictionary<string, string>(states);
        clipOfState = new Dictionary<string, AnimationClip>(clipOfState, StringComparer.Ordinal);
        clip = null; currentState = null; t = 0; finished = false;
        appliedPos = Vector3.Zero; appliedRot = 0; appliedScale = Vector2.One;
    }
}
