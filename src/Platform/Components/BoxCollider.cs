using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// A box on its object, tested as world axis-aligned bounds: a disabled collider is never hit.
/// Dynamic physics pieces collide with enabled colliders, except triggers.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>Size in the object's local units (before its scale).</summary>
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    /// <summary>
    /// A trigger only takes hits: hit tests and drop tests see it as any collider, but physics pieces
    /// pass through it (and a body whose own box is a trigger passes through everything).
    /// </summary>
    public bool isTrigger;

    internal object? physicsHandle;

    /// <summary>World bounds: the transformed box's axis-aligned envelope.</summary>
    public Bounds2 bounds
    {
        get
        {
            var m = gameObject.WorldMatrix;
            var h = size * 0.5f;
            var a = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
            var b = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
            var c = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
            var d = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
            return new Bounds2(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>True when the collider is enabled, its object active, and the point inside its bounds.</summary>
    public bool OverlapPoint(Vector3 worldPoint) => IsActiveAndEnabled && bounds.Contains(worldPoint);

    /// <summary>Box overlap of two enabled colliders; touching counts.</summary>
    public bool Overlaps(BoxCollider other) =>
        IsActiveAndEnabled && other.IsActiveAndEnabled && bounds.Intersects(other.bounds);

    internal override void OnRuntimeAttached(Runtime runtime) => runtime.Physics.AddCollider(this);
    internal override void OnRuntimeDetached(Runtime runtime) => runtime.Physics.RemoveCollider(this);

    protected override void OnCloned() { physicsHandle = null; }
}
