using System.Numerics;

namespace SprinkleStreet.Platform;

public enum BodyType { Static, Kinematic, Dynamic }

/// <summary>
/// A 2D physics body. Its shape is the object's box collider (or a small box without one).
/// Angular velocity is in degrees per second, as the game's scripts use it.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    public float gravityScale = 1f;
    public float mass = 1f;
    public bool fixedRotation;

    internal object? physicsHandle;
    internal float pendingAngularVelocity = float.NaN;
    internal Vector2? pendingVelocity;
    internal float pendingAngularImpulse;

    private float angularVelocityCache;
    private Vector2 velocityCache;

    public float angularVelocity
    {
        get => angularVelocityCache;
        set { angularVelocityCache = value; pendingAngularVelocity = value; }
    }

    public Vector2 velocity
    {
        get => velocityCache;
        set { velocityCache = value; pendingVelocity = value; }
    }

    /// <summary>An angular impulse, applied at the next physics step.</summary>
    public void AddTorqueImpulse(float impulse) => pendingAngularImpulse += impulse;

    internal void ReadBack(float angularDegPerSecond, Vector2 linear)
    {
        angularVelocityCache = angularDegPerSecond;
        velocityCache = linear;
    }

    internal override void OnRuntimeAttached(Runtime runtime) => runtime.Physics.AddBody(this);
    internal override void OnRuntimeDetached(Runtime runtime) => runtime.Physics.RemoveBody(this);

    protected override void OnCloned() { physicsHandle = null; }
}
