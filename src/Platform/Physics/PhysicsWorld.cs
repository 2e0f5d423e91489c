using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SprinkleStreet.Platform;

/// <summary>
/// The 2D physics of a runtime, over Aether. Bodies follow their objects: a body whose object was moved
/// since the last step (by a script, a tween, or because its parent moved) is placed there before the
/// step, and dynamic and kinematic bodies write their motion back after it. So loose pieces that hang
/// under a container in the tree ride along when the container is dragged or tilted, however fast, and
/// only fall, slide and tumble inside it. Colliders without a body become static obstacles for the
/// dynamic pieces (made only while there is a dynamic piece to meet them); triggers are not obstacles.
/// This is the one file that sees the physics library's types.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Deg = 180f / MathF.PI;

    // Aether's position solver makes a closure on every call, and its continuous collision pass makes
    // vertex arrays: both would put garbage into every frame with a piece awake. The solver runs with
    // velocity iterations only, and PushApart below does the position correction without allocating.
    // Continuous collision is a library-wide setting; the game's pieces are slow and small enough next
    // to the walls they meet for the discrete steps, and a dragged container carries its pieces.
    private SolverIterations iterations = new()
    {
        VelocityIterations = Settings.VelocityIterations,
        PositionIterations = 0,
        TOIVelocityIterations = Settings.TOIVelocityIterations,
        TOIPositionIterations = Settings.TOIPositionIterations,
    };
    private const int CorrectionPasses = 3;

    static PhysicsWorld() { Settings.ContinuousPhysics = false; }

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
        // The pose last written back to the object: if the object still has it, the body is where it was.
        public Vector3 writtenPosition = new(float.NaN);
        public float writtenRotation = float.NaN;
        public Vector2 shapeSize;
        public Vector2 shapeOffset;
        public bool sensor;
    }

    internal void Step(float dt)
    {
        // Without a dynamic piece nothing can collide: moving bodies only turn and slide at their
        // velocities, which needs no solver.
        dynamicCount = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].bodyType == Platform.BodyType.Dynamic && bodies[i].IsActiveAndEnabled) dynamicCount++;
        if (dynamicCount == 0) { StepWithoutSolver(dt); return; }

        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (!pb.gameObject.IsLive) continue;
            var h = Ensure(pb);
            bool enabled = pb.IsActiveAndEnabled;
            if (h.body.Enabled != enabled) h.body.Enabled = enabled;
            if (!enabled) continue;
            if (h.body.BodyType != ToAether(pb.bodyType)) h.body.BodyType = ToAether(pb.bodyType);
            if (pb.gameObject.position != h.writtenPosition || pb.gameObject.rotation != h.writtenRotation)
            {
                // Moved since the last step (a dynamic piece carried by its parent keeps its own velocity).
                PlaceFromObject(h.body, pb.gameObject);
                if (pb.bodyType == Platform.BodyType.Dynamic) h.body.Awake = true;
            }
            SyncSensor(h, pb.gameObject.GetComponent<BoxCollider>());
            if (pb.bodyType == Platform.BodyType.Kinematic)
            {
                // The body's velocities are the component's: the solver-free steps may have run since.
                h.body.AngularVelocity = pb.angularVelocity / Deg;
                h.body.LinearVelocity = new XnaVector2(pb.velocity.X, pb.velocity.Y);
            }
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
        }

        SyncObstacles();
        world.Step(dt, ref iterations);
        PushApart();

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
            h.writtenPosition = obj.position;
            h.writtenRotation = obj.rotation;
        }
    }

    private void StepWithoutSolver(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (!pb.IsActiveAndEnabled) continue;
            pb.pendingAngularVelocity = float.NaN;
            pb.pendingVelocity = null;
            pb.pendingAngularImpulse = 0;
            if (pb.physicsHandle is Handle h) { h.writtenPosition = new Vector3(float.NaN); h.writtenRotation = float.NaN; }
            if (pb.bodyType != Platform.BodyType.Kinematic) continue;
            var obj = pb.gameObject;
            if (pb.angularVelocity != 0 && !pb.fixedRotation) obj.rotation += pb.angularVelocity * dt;
            if (pb.velocity != Vector2.Zero) obj.position += new Vector3(pb.velocity * dt, 0);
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
            bool enabled = c.IsActiveAndEnabled && !c.isTrigger;
            if (h.body.Enabled != enabled) h.body.Enabled = enabled;
            if (enabled) PlaceFromObject(h.body, c.gameObject);
        }
    }

    private static void SyncSensor(Handle h, BoxCollider? shape)
    {
        bool sensor = shape != null && shape.isTrigger;
        if (h.sensor == sensor) return;
        for (int i = 0; i < h.body.FixtureList.Count; i++) h.body.FixtureList[i].IsSensor = sensor;
        h.sensor = sensor;
    }

    /// <summary>
    /// The position correction the solver leaves to us: pieces that sank into each other or into a wall
    /// during the step are pushed apart along their contact normal, in proportion to their masses,
    /// as the library's own position solver would (minus the turning).
    /// </summary>
    private void PushApart()
    {
        var head = world.ContactList;
        for (int pass = 0; pass < CorrectionPasses; pass++)
        {
            float deepest = 0;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.IsTouching || !c.Enabled) continue;
                var fa = c.FixtureA;
                var fb = c.FixtureB;
                if (fa.IsSensor || fb.IsSensor) continue;
                var a = fa.Body;
                var b = fb.Body;
                float wa = a.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ? 1f / a.Mass : 0;
                float wb = b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ? 1f / b.Mass : 0;
                if (wa + wb == 0 || !(a.Awake || b.Awake)) continue;
                if (fa.Shape is not PolygonShape pa || fb.Shape is not PolygonShape pbShape) continue;
                c.GetWorldManifold(out var normal, out _); // from A to B
                float separation = Lowest(b, pbShape, normal) - Highest(a, pa, normal) - pa.Radius - pbShape.Radius;
                deepest = MathF.Min(deepest, separation);
                float correction = Math.Clamp(Settings.Baumgarte * (separation + Settings.LinearSlop), -Settings.MaxLinearCorrection, 0);
                if (correction == 0) continue;
                var push = normal * (-correction / (wa + wb));
                if (wa > 0) a.Position -= push * wa;
                if (wb > 0) b.Position += push * wb;
            }
            if (deepest >= -3 * Settings.LinearSlop) break;
        }
    }

    private static float Highest(Body body, PolygonShape shape, XnaVector2 axis)
    {
        var vs = shape.Vertices;
        float best = float.MinValue;
        for (int i = 0; i < vs.Count; i++) best = MathF.Max(best, XnaVector2.Dot(body.GetWorldPoint(vs[i]), axis));
        return best;
    }

    private static float Lowest(Body body, PolygonShape shape, XnaVector2 axis)
    {
        var vs = shape.Vertices;
        float best = float.MaxValue;
        for (int i = 0; i < vs.Count; i++) best = MathF.Min(best, XnaVector2.Dot(body.GetWorldPoint(vs[i]), axis));
        return best;
    }

    /// <summary>
    /// Makes the engine's bodies for every body and wall of a scene that has just loaded, switched off
    /// where their objects are, so the first piece that wakes in play (a cup of sprinkles poured into the
    /// bowl) builds nothing inside its frame.
    /// </summary>
    internal void PrepareLoadedScene()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (!pb.gameObject.IsLive) continue;
            var h = Ensure(pb);
            bool enabled = pb.IsActiveAndEnabled;
            if (h.body.Enabled != enabled) h.body.Enabled = enabled;
        }
        if (bodies.Count > 0) SyncObstacles();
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
        h.writtenPosition = obj.position;
        h.writtenRotation = obj.rotation;
        return h;
    }

    private static void Reshape(Handle h, Vector2 size, Vector2 offset)
    {
        if (h.body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static && ReshapeInPlace(h, size, offset)) return;
        while (h.body.FixtureList.Count > 0) h.body.Remove(h.body.FixtureList[0]);
        var w = MathF.Max(size.X, 0.01f);
        var hh = MathF.Max(size.Y, 0.01f);
        h.body.CreateRectangle(w, hh, 1f, new XnaVector2(offset.X, offset.Y));
        h.shapeSize = size;
        h.shapeOffset = offset;
        h.sensor = false;
    }

    /// <summary>
    /// A wall that changes size (an item growing in as it arrives) keeps its box and has its corners
    /// moved, so it makes nothing new in the frame; a box's edge normals do not change with its size,
    /// and a wall's mass does not matter. Switching the body off and on again rebuilds its place in the
    /// broad phase from the new corners.
    /// </summary>
    private static bool ReshapeInPlace(Handle h, Vector2 size, Vector2 offset)
    {
        var fixtures = h.body.FixtureList;
        if (fixtures.Count != 1 || fixtures[0].Shape is not PolygonShape box || box.Vertices.Count != 4) return false;
        float hx = MathF.Max(size.X, 0.01f) / 2, hy = MathF.Max(size.Y, 0.01f) / 2;
        var vs = box.Vertices;
        // The library's own corner order for a box: its normals stay as they are.
        vs[0] = new XnaVector2(offset.X + hx, offset.Y - hy);
        vs[1] = new XnaVector2(offset.X + hx, offset.Y + hy);
        vs[2] = new XnaVector2(offset.X - hx, offset.Y + hy);
        vs[3] = new XnaVector2(offset.X - hx, offset.Y - hy);
        if (h.body.Enabled) { h.body.Enabled = false; h.body.Enabled = true; }
        h.shapeSize = size;
        h.shapeOffset = offset;
        return true;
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
