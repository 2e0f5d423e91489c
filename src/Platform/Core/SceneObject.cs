using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a transform relative to its parent, ordered children,
/// an active flag and components. Rotation is in degrees about the screen axis (negative is clockwise).
/// </summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";

    internal Runtime? runtime;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool keepAcrossLoads;
    internal bool awakened;

    private SceneObject? parent;
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();

    // While the registry walks the components through game code (Awake, OnDestroy), a removed
    // component only lets go of this object; the list drops it when the last walk ends.
    private int componentWalks;
    private bool componentsRemoved;

    private Vector3 localPos;
    private float localRot;
    private Vector3 localScl = Vector3.One;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    // Cached world transform; rebuilt when this object or an ancestor changed.
    private bool worldDirty = true;
    private Matrix3x2 world;
    private float worldZ;
    private float worldRot;
    private Vector2 worldScl;

    public SceneObject(string name = "Object") { this.name = name; }

    public Runtime Runtime => runtime ?? throw new InvalidOperationException($"'{name}' is a template, not a live object.");
    public bool IsLive => runtime != null && !destroyed;
    public bool IsDestroyed => destroyed;
    public bool IsTemplate => isTemplate;
    /// <summary>Kept alive through scene loads (see <see cref="ObjectRegistry.KeepAcrossLoads"/>).</summary>
    public bool IsKeptAcrossLoads => keepAcrossLoads;
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Makes room for this many children, so objects moved under this one in play (pieces tipped into a bowl) grow no list in the frame.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => components;
    /// <summary>The lists themselves, for the renderer's walk of every frame (no interface calls per item).</summary>
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>The path from the scene root, as scene files name objects ("Canvas/NextButton").</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (or to the roots). With
    /// <paramref name="keepWorldPosition"/> it stays where it is on screen: world position, rotation and
    /// scale are kept (a scale axis the new parent has flattened to zero keeps its local value).
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");
        Vector3 worldPos = position;
        float worldRotation = rotation;
        Vector2 worldScale = lossyScale;
        if (parent != null) parent.children.Remove(this);
        else runtime?.Objects.RemoveRoot(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else runtime?.Objects.AddRoot(this);
        MarkDirty();
        if (keepWorldPosition)
        {
            var parentScale = newParent?.lossyScale ?? Vector2.One;
            localScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : localScl.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : localScl.Y,
                localScl.Z);
            position = worldPos;
            rotation = worldRotation;
        }
        RefreshActive();
    }

    internal void AttachChildInternal(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty(); // its cached world pose was worked out without this parent
    }

    internal void DetachInternal()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
    }

    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children) if (c.name == childName && !c.destroyed) return c;
        return null;
    }

    /// <summary>Finds a descendant by a relative path of names separated by '/'.</summary>
    public SceneObject? FindByPath(string relativePath)
    {
        SceneObject? cur = this;
        foreach (var part in relativePath.Split('/'))
        {
            cur = cur.FindChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>The first descendant (depth first, in child order) with the tag, if any.</summary>
    public SceneObject? FindChildWithTag(string childTag, bool includeInactive = false)
    {
        foreach (var c in children)
        {
            if (c.destroyed || (!includeInactive && !c.ActiveInHierarchy)) continue;
            if (c.tag == childTag) return c;
            var deeper = c.FindChildWithTag(childTag, includeInactive);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Every descendant with the tag, depth first in child order, into a list the caller owns.</summary>
    public void FindChildrenWithTag(string childTag, List<SceneObject> results, bool includeInactive = false)
    {
        foreach (var c in children)
        {
            if (c.destroyed || (!includeInactive && !c.ActiveInHierarchy)) continue;
            if (c.tag == childTag) results.Add(c);
            c.FindChildrenWithTag(childTag, results, includeInactive);
        }
    }

    public int SiblingIndex => parent == null ? -1 : parent.children.IndexOf(this);

    // ---- activity --------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now && runtime != null && !isTemplate) runtime.Objects.Awaken(this);
        foreach (var comp in components) if (comp.owner == this) comp.OnActiveChanged(now);
        // By index: a child waking here may leave this object (kept across loads) in its Awake.
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.RefreshActive();
            if (c.parent != this) i--;
        }
    }

    /// <summary>Sets the cached activity of a freshly attached tree without running callbacks.</summary>
    internal void InitActivity(bool parentActive)
    {
        activeInHierarchy = activeSelf && parentActive;
        foreach (var c in children) c.InitActivity(activeInHierarchy);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.owner != null) throw new InvalidOperationException("A component belongs to one object.");
        component.owner = this;
        components.Add(component);
        component.OnAttached();
        // On a live object the component joins the runtime's lists now (an animator is advanced, a
        // collider meets the physics), as it would have had it been there when the object went live.
        if (runtime != null && !destroyed && !isTemplate) component.OnRuntimeAttached(runtime);
        if (runtime != null && awakened && activeInHierarchy && !isTemplate) runtime.Objects.AwakenComponent(component);
        return component;
    }

    /// <summary>
    /// Takes a component off this object for good. A live object's physics body or collider leaves the
    /// physics world; a script is treated as destroyed (OnDestroy if it woke, its sequences stopped) and
    /// runs no more. Safe from any script phase, even from Awake or OnDestroy of this object. False when
    /// the component is not on this object.
    /// </summary>
    public bool RemoveComponent(Component component)
    {
        if (component.owner != this) return false;
        var live = runtime != null && !isTemplate ? runtime : null;
        if (live != null && component is Script script)
        {
            live.Objects.RetireScript(script);
            if (component.owner != this) return true; // its OnDestroy took it off already
        }
        if (live != null) component.OnRuntimeDetached(live);
        component.owner = null;
        if (componentWalks > 0) componentsRemoved = true;
        else components.Remove(component);
        return true;
    }

    /// <summary>Takes off the first component of the type (see <see cref="RemoveComponent(Component)"/>); false when there is none.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        return c != null && RemoveComponent(c);
    }

    /// <summary>
    /// Marks a walk over the components that may run game code (<c>using var walk = obj.WalkComponents();</c>):
    /// components taken off meanwhile leave the list when the walk ends. Skip those whose owner is no longer this object.
    /// </summary>
    internal ComponentWalk WalkComponents()
    {
        componentWalks++;
        return new ComponentWalk(this);
    }

    private void EndComponentWalk()
    {
        if (--componentWalks > 0 || !componentsRemoved) return;
        componentsRemoved = false;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i].owner != this) components.RemoveAt(i);
    }

    internal readonly struct ComponentWalk : IDisposable
    {
        private readonly SceneObject obj;
        public ComponentWalk(SceneObject obj) { this.obj = obj; }
        public void Dispose() => obj.EndComponentWalk();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.owner == this) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && c.owner == this) return c;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with components of this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && c.owner == this) results.Add(t);
        foreach (var child in children)
            if (!child.destroyed) child.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            if (child.destroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    /// <summary>Rotation about the screen axis in degrees, relative to the parent.</summary>
    public float localRotation
    {
        get => localRot;
        set { localRot = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    /// <summary>World position; z is the parent's z plus the local z.</summary>
    public Vector3 position
    {
        get
        {
            if (parent == null) return localPos;
            EnsureWorld();
            return new Vector3(world.Translation, worldZ);
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            parent.EnsureWorld();
            Matrix3x2.Invert(parent.world, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - parent.worldZ);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get
        {
            if (parent == null) return localRot;
            EnsureWorld();
            return worldRot;
        }
        set
        {
            if (parent == null) { localRotation = value; return; }
            parent.EnsureWorld();
            localRotation = value - parent.worldRot;
        }
    }

    /// <summary>World scale, ignoring rotation of the ancestors.</summary>
    public Vector2 lossyScale
    {
        get
        {
            if (parent == null) return new Vector2(localScl.X, localScl.Y);
            EnsureWorld();
            return worldScl;
        }
    }

    public Matrix3x2 WorldMatrix { get { EnsureWorld(); return world; } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix3x2.CreateScale(localScl.X, localScl.Y)
                    * Matrix3x2.CreateRotation(localRot * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(localPos.X, localPos.Y);
        if (parent == null)
        {
            world = local; worldZ = localPos.Z; worldRot = localRot; worldScl = new Vector2(localScl.X, localScl.Y);
        }
        else
        {
            parent.EnsureWorld();
            world = local * parent.world;
            worldZ = parent.worldZ + localPos.Z;
            worldRot = parent.worldRot + localRot;
            worldScl = new Vector2(parent.worldScl.X * localScl.X, parent.worldScl.Y * localScl.Y);
        }
        worldDirty = false;
    }

    public override string ToString() => Path;
}
