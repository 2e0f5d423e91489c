using System.Collections;
using System.Numerics;
using System.Reflection;

namespace SprinkleStreet.Platform;

/// <summary>
/// Every live object of a runtime: the roots of the current scene and those kept across loads, the
/// scripts in the order they woke, and the components the frame visits (cameras, animators, particles,
/// sound sources). Destroyed objects leave their lists at the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Runtime runtime;
    private readonly List<SceneObject> roots = new();
    private readonly List<Script> scripts = new();
    private readonly List<Script> pendingStart = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Animator> animators = new();
    private readonly List<ParticleEffect> particles = new();
    private readonly List<SoundSource> soundSources = new();
    private Script[] iterBuffer = new Script[64];
    private int animatorCursor = -1;

    internal ObjectRegistry(Runtime runtime) { this.runtime = runtime; }

    public IReadOnlyList<SceneObject> Roots => roots;
    public IReadOnlyList<Script> Scripts => scripts;
    public IReadOnlyList<SoundSource> SoundSources => soundSources;
    public IReadOnlyList<Animator> Animators => animators;
    public IReadOnlyList<ParticleEffect> ParticleEffects => particles;

    /// <summary>The first live camera of the scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal void RegisterCamera(Camera c) => cameras.Add(c);
    internal void UnregisterCamera(Camera c) => cameras.Remove(c);
    internal void RegisterAnimator(Animator a) => animators.Add(a);
    internal void UnregisterAnimator(Animator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        animators.RemoveAt(i);
        // An animation event may take an animator off mid-walk: the walk must not skip the next one.
        if (i <= animatorCursor) animatorCursor--;
    }
    internal void RegisterParticles(ParticleEffect p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void UnregisterParticles(ParticleEffect p) => particles.Remove(p);
    internal void RegisterSoundSource(SoundSource s) => soundSources.Add(s);
    internal void UnregisterSoundSource(SoundSource s) => soundSources.Remove(s);

    // ---- bringing objects to life ---------------------------------------------------------------

    /// <summary>Makes a detached tree live: a root of the scene (or a child of <paramref name="parent"/>).</summary>
    public void Attach(SceneObject root, SceneObject? parent = null)
    {
        if (root.runtime != null) throw new InvalidOperationException($"'{root.name}' is live already.");
        if (parent != null) parent.AttachChildInternal(root);
        else roots.Add(root);
        root.InitActivity(parent == null || parent.ActiveInHierarchy);
        SetRuntime(root);
        AwakenTree(root);
    }

    private void SetRuntime(SceneObject obj)
    {
        obj.runtime = runtime;
        obj.isTemplate = false;
        foreach (var c in obj.Components) c.OnRuntimeAttached(runtime);
        foreach (var child in obj.Children) SetRuntime(child);
    }

    private void AwakenTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.destroyed) return;
        Awaken(obj);
        // Awake may add children: walk by index so they are woken too. A child that left during its
        // own Awake (kept across loads, moved elsewhere) must not make the walk skip its next sibling.
        for (int i = 0; i < obj.Children.Count; i++)
        {
            var child = obj.Children[i];
            AwakenTree(child);
            if (child.Parent != obj) i--;
        }
    }

    internal void Awaken(SceneObject obj)
    {
        if (obj.destroyed) return;
        obj.awakened = true;
        // Scripts already awake are skipped; those added while the object was inactive wake now.
        using var walk = obj.WalkComponents();
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.owner == obj) AwakenComponent(c);
        }
    }

    internal void AwakenComponent(Component c)
    {
        if (c is not Script s || s.awoken) return;
        s.awoken = true;
        scripts.Add(s);
        pendingStart.Add(s);
        runtime.Guard(s, static x => x.Awake(), "Awake");
    }

    // ---- destroying ---------------------------------------------------------------------------

    public void Destroy(SceneObject obj)
    {
        if (obj.destroyed || obj.runtime != runtime) return;
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var child in obj.Children) if (!child.destroyed) MarkDestroyed(child);
        using (obj.WalkComponents())
        {
            for (int i = 0; i < obj.Components.Count; i++)
            {
                if (obj.Components[i] is Script s && s.owner == obj && s.awoken && !s.destroyedCalled)
                {
                    s.destroyedCalled = true;
                    runtime.Guard(s, static x => x.OnDestroy(), "OnDestroy");
                }
            }
        }
        runtime.Sequences.StopAllOf(obj);
        runtime.Tweens.CancelAll(obj);
    }

    /// <summary>A script taken off its object: it is destroyed for the game (OnDestroy once, sequences stopped) and runs no more.</summary>
    internal void RetireScript(Script s)
    {
        if (s.awoken && !s.destroyedCalled)
        {
            s.destroyedCalled = true;
            runtime.Guard(s, static x => x.OnDestroy(), "OnDestroy");
        }
        runtime.Sequences.StopAll(s);
        // The phases walk copies of these lists, so a script can go from inside any of them.
        scripts.Remove(s);
        pendingStart.Remove(s);
    }

    /// <summary>End of the frame: destroyed objects leave the scene for good.</summary>
    internal void Flush()
    {
        if (destroyQueue.Count == 0) return;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.Parent != null && !obj.Parent.destroyed) obj.DetachInternal();
            else if (obj.Parent == null) roots.Remove(obj);
            Detach(obj);
        }
        destroyQueue.Clear();
        scripts.RemoveAll(static s => s.destroyedCalled || !s.IsAttached || s.gameObject.destroyed);
        pendingStart.RemoveAll(static s => s.destroyedCalled || !s.IsAttached || s.gameObject.destroyed);
    }

    private void Detach(SceneObject obj)
    {
        foreach (var c in obj.Components) if (c.owner == obj) c.OnRuntimeDetached(runtime);
        foreach (var child in obj.Children) Detach(child);
    }

    /// <summary>A scene load: everything not kept across loads goes now.</summary>
    internal void DestroySceneObjects()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].keepAcrossLoads) Destroy(roots[i]);
        Flush();
    }

    /// <summary>
    /// Keeps one object (and what hangs under it) alive through the coming scene loads. A root is kept
    /// where it is; a child is first taken out of its tree to a root of its own, staying where it is on
    /// screen, so its old parent and siblings still go with their scene.
    /// </summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.destroyed || (obj.runtime != null && obj.runtime != runtime)) return;
        if (obj.Parent != null) obj.SetParent(null, keepWorldPosition: true);
        obj.keepAcrossLoads = true;
    }

    /// <summary>
    /// Makes a kept object an ordinary object of the scene now loaded: it goes with that scene at the
    /// next load. Nothing happens to an object that was not kept.
    /// </summary>
    public void ReleaseIntoScene(SceneObject obj) => obj.keepAcrossLoads = false;

    // ---- the frame's script phases --------------------------------------------------------------

    internal void StartPending()
    {
        if (pendingStart.Count == 0) return;
        int n = Snapshot(pendingStart);
        for (int i = 0; i < n; i++)
        {
            var s = iterBuffer[i];
            if (s.started || !s.IsActiveAndEnabled) continue;
            s.started = true;
            pendingStart.Remove(s);
            runtime.Guard(s, static x => x.Start(), "Start");
        }
        Array.Clear(iterBuffer, 0, n);
    }

    internal void Run(ScriptPhase phase)
    {
        int n = Snapshot(scripts);
        for (int i = 0; i < n; i++)
        {
            var s = iterBuffer[i];
            if (!s.started || !s.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case ScriptPhase.Update: runtime.Guard(s, static x => x.Update(), "Update"); break;
                case ScriptPhase.FixedUpdate: runtime.Guard(s, static x => x.FixedUpdate(), "FixedUpdate"); break;
                case ScriptPhase.LateUpdate: runtime.Guard(s, static x => x.LateUpdate(), "LateUpdate"); break;
                case ScriptPhase.Overlay: runtime.Guard(s, static (x, o) => x.OnOverlay(o), runtime.Overlay, "OnOverlay"); break;
            }
        }
        Array.Clear(iterBuffer, 0, n);
    }

    private int Snapshot(List<Script> list)
    {
        int n = list.Count;
        if (iterBuffer.Length < n) iterBuffer = new Script[Math.Max(n, iterBuffer.Length * 2)];
        list.CopyTo(iterBuffer);
        return n;
    }

    /// <summary>Advances every live animation player and particle effect by the frame time of its own clock.</summary>
    internal void AdvanceAnimations(GameClock clock)
    {
        try
        {
            for (animatorCursor = 0; animatorCursor < animators.Count; animatorCursor++)
            {
                var a = animators[animatorCursor];
                if (a.IsActiveAndEnabled) a.Advance(clock.Delta(a.clock));
            }
        }
        finally { animatorCursor = -1; }
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (p.IsAttached && p.gameObject.IsLive && p.gameObject.ActiveInHierarchy) p.Simulate(clock.Delta(p.clock));
        }
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>The first live object of that name (active ones only unless asked), searching the tree in order.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name, bool includeInactive)
    {
        if (obj.destroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        if (obj.name == name) return obj;
        foreach (var c in obj.Children)
        {
            var f = FindIn(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds by a path from a root ("Canvas/NextButton").</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.destroyed || r.name != first) continue;
            if (slash < 0) return r;
            var f = r.FindByPath(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type, in tree order, into a list the caller owns.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) if (!r.destroyed) r.GetComponentsInChildren(into, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    // ---- copies of templates --------------------------------------------------------------------

    /// <summary>A live copy of <paramref name="original"/> (a template or a live object) at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, float rotation, SceneObject? parent = null)
    {
        var copy = Clone(original);
        copy.localPosition = position;
        copy.localRotation = rotation;
        copy.SetActive(original.ActiveSelf);
        Attach(copy, parent);
        if (parent != null) { copy.position = position; copy.rotation = rotation; }
        return copy;
    }

    /// <summary>A detached deep copy; references inside the copied tree point into the copy.</summary>
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        foreach (var kv in map)
            if (kv.Value is Script s) RemapFields(s, map);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name)
        {
            tag = src.tag,
            localPosition = src.localPosition,
            localRotation = src.localRotation,
            localScale = src.localScale,
        };
        dst.SetActive(src.ActiveSelf);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.owner != src) continue; // taken off while a walk was under way
            var cc = c.CloneFor(dst);
            dst.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            if (child.destroyed) continue;
            dst.AttachChildInternal(CloneTree(child, map));
        }
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    // A field no code reads or writes may be trimmed away, but it holds nothing to remap either; and
    // List<T>'s constructor without arguments is kept, as the game makes lists everywhere.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Fields that trimming removes are unused and hold no references.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s parameterless constructor is used by the game itself.")]
    private static void RemapFields(Script s, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (RefFields)
        {
            if (!RefFields.TryGetValue(s.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                for (var t = s.GetType(); t != null && t != typeof(Script); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
                fields = list.ToArray();
                RefFields[s.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(s);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(s, mapped); continue; }
            if (v is Array arr)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(s, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(s, copy);
            }
        }
    }
}

internal enum ScriptPhase { Update, FixedUpdate, LateUpdate, Overlay }
