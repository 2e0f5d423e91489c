using nkast.Aether.Physics2D.Dynamics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace SprinkleStreet.Platform;

/// <summary>
/// The 2D physics of a runtime, over Aether. Bodies follow their objects: static and kinematic bodies are
/// placed where their objects are before each step, dynamic and kinematic bodies write their motion back
/// after it. Colliders without a body become static obstacles for the dynamic pieces (made only while
/// there is a dynamic piece to meet them). This is the one file that sees the physics library's types.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Deg = 180f / MathF.PI;
    private readonly World world = new(new XnaVector2(0, -9.81f));
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<BoxCollider> colliders = new();
    private int dynamicCount;

    public Vector2 gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new XnaVector2(value.X, value.Y);
    }

    public int BodyCount => bodies.Count;

    internal void AddBody(PhysicsBody body) { bodies.Add(body); }

    internal void RemoveBody(PhysicsBody body)
    {
        bodies.Remove(body);
        if (body.physicsHandle is Handle h) { world.Remove(h.body); body.physicsHandle = null; }
    }

    internal void AddCollider(BoxCollider collider) { colliders.Add(collider); }

    internal void RemoveCollider(BoxCollider collider)
    {
        colliders.Remove(collider);
        if (collider.physicsHandle is Handle h) { world.Remove(h.body); collider.physicsHandle = null; }
    }

    private sealed class Handle
    {
        public Body body = null!;
        public Vector2 shapeSize;
        public Vector2 shapeOffset;
    }

    internal void Step(float dt)
    {
        dynamicCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (!pb.gameObject.IsLive) continue;
            var h = Ensure(pb);
            h.body.Enabled = pb.IsActiveAndEnabled;
            if (!h.body.Enabled) continue;
            var t = (BodyType)pb.bodyType;
            if (h.body.BodyType != ToAether(pb.bodyType)) h.body.BodyType = ToAether(pb.bodyType);
            if (pb.bodyType == Platform.BodyType.Dynamic) dynamicCount++;
            else PlaceFromObject(h.body, pb.gameObject);
            h.body.FixedRotation = pb.fixedRotation;
            // A kinematic wheel turns at the speed it was given however slow: the engine would put it to sleep.
            h.body.SleepingAllowed = pb.bodyType != Platform.BodyType.Kinematic;
            h.body.IgnoreGravity = pb.gravityScale == 0;
            if (!float.IsNaN(pb.pendingAngularVelocity))
            {
                h.body.AngularVelocity = pb.pendingAngularVelocity / Deg;
                pb.pendingAngularVelocity = float.NaN;
            }
            if (pb.pendingVelocity is { } v) { h.body.LinearVelocity = new XnaVector2(v.X, v.Y); pb.pendingVelocity = null; }
            if (pb.pendingAngularImpulse != 0)
            {
                if (pb.bodyType == Platform.BodyType.Dynamic) h.body.ApplyAngularImpulse(pb.pendingAngularImpulse / Deg);
                pb.pendingAngularImpulse = 0;
            }
            if (pb.bodyType == Platform.BodyType.Dynamic && pb.gravityScale != 0 && pb.gravityScale != 1)
                h.body.ApplyForce(world.Gravity * (h.body.Mass * (pb.gravityScale - 1)));
            _ = t;
        }

        if (dynamicCount > 0) SyncObstacles();
        world.Step(dt);

        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.physicsHandle is not Handle h || !h.body.Enabled || !pb.gameObject.IsLive) continue;
            pb.ReadBack(h.body.AngularVelocity * Deg, new Vector2(h.body.LinearVelocity.X, h.body.LinearVelocity.Y));
            if (pb.bodyType == Platform.BodyType.Static) continue;
            var obj = pb.gameObject;
            var p = h.body.Position;
            obj.position = new Vector3(p.X, p.Y, obj.position.Z);
            obj.rotation = h.body.Rotation * Deg;
        }
    }

    private void SyncObstacles()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.gameObject.IsLive || c.gameObject.GetComponent<PhysicsBody>() != null) continue;
            var size = c.size * Vector2.Abs(c.gameObject.lossyScale);
            if (c.physicsHandle is not Handle h)
            {
                h = new Handle { body = world.CreateBody(default, 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static) };
                c.physicsHandle = h;
            }
            if (h.shapeSize != size || h.shapeOffset != c.offset) Reshape(h, size, c.offset);
            h.body.Enabled = c.IsActiveAndEnabled;
            if (h.body.Enabled) PlaceFromObject(h.body, c.gameObject);
        }
    }

    private Handle Ensure(PhysicsBody pb)
    {
        if (pb.physicsHandle is Handle h) return h;
        var obj = pb.gameObject;
        var pos = obj.position;
        h = new Handle { body = world.CreateBody(new XnaVector2(pos.X, pos.Y), obj.rotation / Deg, ToAether(pb.bodyType)) };
        var col = obj.GetComponent<BoxCollider>();
        var size = (col?.size ?? new Vector2(0.1f, 0.1f)) * Vector2.Abs(obj.lossyScale);
        Reshape(h, size, col?.offset ?? Vector2.Zero);
        pb.physicsHandle = h;
        return h;
    }

    private static void Reshape(Handle h, Vector2 size, Vector2 offset)
    {
        while (h.body.FixtureList.Count > 0) h.body.Remove(h.body.FixtureList[0]);
        var w = MathF.Max(size.X, 0.01f);
        var hh = MathF.Max(size.Y, 0.01f);
        h.body.CreateRectangle(w, hh, 1f, new XnaVector2(offset.X, offset.Y));
        h.shapeSize = size;
        h.shapeOffset = offset;
    }

    private static void PlaceFromObject(Body body, SceneObject obj)
    {
        var p = obj.position;
        var target = new XnaVector2(p.X, p.Y);
        float rot = obj.rotation / Deg;
        if (body.Position != target || body.Rotation != rot) body.SetTransform(target, rot);
    }

    private static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(Platform.BodyType t) => t switch
    {
        Platform.BodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        Platform.BodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal void Clear()
    {
        foreach (var b in bodies) if (b.physicsHandle is Handle h) { world.Remove(h.body); b.physicsHandle = null; }
        foreach (var c in colliders) if (c.physicsHandle is Handle h) { world.Remove(h.body); c.physicsHandle = null; }
        bodies.Clear(); colliders.Clear();
    }
}
