/*
 * Runs physics bodies and box colliders in a headless host and checks where they end up: kinematic
 * turning, falling and resting, colliders switched off, torque and triggers. Each host gets a
 * frame time of 0.02 s, so 50 steps are one second and the step counts read as durations.
 * Simulated positions are compared with a tolerance or a bound, never exactly. PhysicsTests shares
 * one falling-piece scene through Drop, while TriggerTests sets up its own.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class PhysicsTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(360f)]
    [InlineData(1f)]
    public void A_kinematic_wheel_turns_by_its_angular_velocity_in_degrees_per_second(float degreesPerSecond)
    {
        var host = Host(frameTime: 0.02f);
        var wheel = host.Live("wheel", new Vector3(2, 1, 0), new PhysicsBody { bodyType = BodyType.Kinematic }, new BoxCollider());
        // Starting at 10 instead of 0 shows that the turning adds to the rotation the object
        // already had.
        wheel.localRotation = 10;
        var body = wheel.GetComponent<PhysicsBody>()!;
        body.angularVelocity = degreesPerSecond;

        host.Step(150); // three seconds

        // The angle is not wrapped: 360 degrees per second must give 10 + 1080 = 1090, not 10.
        AssertNear(10 + 3 * degreesPerSecond, wheel.rotation, 0.05f);
        AssertNear(degreesPerSecond, body.angularVelocity, 1e-3f);
        AssertNear(new Vector3(2, 1, 0), wheel.position);
    }

    /// <summary>
    /// Sets a counter 10 wide and 1 high at the origin, so its top is at 0.5, with a dynamic piece
    /// starting at 5 above it. The ground collider is returned so that a test can switch it off.
    /// </summary>
    private static (HeadlessHost host, SceneObject piece, BoxCollider ground) Drop()
    {
        var host = Host(frameTime: 0.02f);
        var ground = new BoxCollider { size = new Vector2(10, 1) };
        host.Live("counter", Vector3.Zero, ground);
        var piece = host.Live("sprinkle", new Vector3(0, 5, 0), new PhysicsBody(), new BoxCollider());
        return (host, piece, ground);
    }

    [Fact]
    public void A_dynamic_piece_falls_under_gravity_and_comes_to_rest_on_an_enabled_collider()
    {
        var (host, piece, _) = Drop();

        host.Step(25);
        // Half a second of free fall from 5: about 5 - 9.81 / 8.
        AssertNear(5 - 9.81f / 8, piece.position.Y, 0.1f);
        // Three seconds in all: the fall of 4 down to the counter takes about 0.9, the rest is
        // time to settle.
        host.Step(125);

        AssertNear(1f, piece.position.Y, 0.03f);       // box of 1 on top of a counter reaching 0.5
        AssertNear(0f, piece.position.X, 1e-3f);
        Assert.True(piece.GetComponent<PhysicsBody>()!.velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("counter inactive")]
    public void A_dynamic_piece_falls_through_a_collider_that_is_off(string how)
    {
        var (host, piece, ground) = Drop();
        if (how == "collider disabled") ground.enabled = false;
        else ground.gameObject.SetActive(false);

        host.Step(100);

        // Two seconds of free fall cover about 19.6, down to roughly -14.6, so -5 clearly tells
        // falling through from resting at 1.
        Assert.True(piece.position.Y < -5, $"stopped at {piece.position.Y}");
    }

    [Fact]
    public void A_collider_turned_off_after_the_piece_landed_lets_it_fall()
    {
        var (host, piece, ground) = Drop();
        host.Step(150);
        AssertNear(1f, piece.position.Y, 0.03f);

        // The piece is at rest by now, so losing its support has to set it moving again.
        ground.enabled = false;
        host.Step(50);

        Assert.True(piece.position.Y < 0, $"stayed at {piece.position.Y}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_torque_impulse_spins_a_dynamic_body(float direction)
    {
        var host = Host(frameTime: 0.02f);
        // Without gravity the impulse is all that acts, so the position can be required to stay at
        // zero at the end.
        host.Runtime.Physics.gravity = Vector2.Zero;
        var spinner = host.Live("spinner", default, new PhysicsBody(), new BoxCollider());
        var body = spinner.GetComponent<PhysicsBody>()!;
        host.Step();
        Assert.Equal(0f, spinner.rotation);

        body.AddTorqueImpulse(direction * 10f);
        host.Step(25);

        Assert.Equal(MathF.Sign(direction), MathF.Sign(body.angularVelocity));
        Assert.True(MathF.Abs(spinner.rotation) > 10f, $"turned only {spinner.rotation}°");
        Assert.Equal(MathF.Sign(direction), MathF.Sign(spinner.rotation));
        AssertNear(Vector3.Zero, spinner.position, 1e-3f);
    }
}

public class TriggerTests
{
    [Theory]
    [InlineData("wall", false, false, true)]
    [InlineData("trigger counter", true, false, false)]
    [InlineData("trigger piece", false, true, false)]
    public void A_trigger_takes_hits_but_physics_pieces_pass_through_it(string @case, bool counterIsTrigger, bool pieceIsTrigger, bool rests)
    {
        _ = @case;
        var host = Host(frameTime: 0.02f);
        // A trigger on either side is enough to let the piece through; only two plain colliders
        // hold it.
        var counter = new BoxCollider { size = new Vector2(10, 1), isTrigger = counterIsTrigger };
        host.Live("counter", Vector3.Zero, counter);
        var pieceBox = new BoxCollider { isTrigger = pieceIsTrigger };
        var piece = host.Live("sprinkle", new Vector3(0, 5, 0), new PhysicsBody(), pieceBox);

        host.Step(150);

        if (rests) AssertNear(1f, piece.position.Y, 0.03f);
        else Assert.True(piece.position.Y < -5, $"stopped at {piece.position.Y}");
        // Hit tests and drop tests see triggers as any collider.
        Assert.True(counter.OverlapPoint(new Vector3(4, 0.2f, 0)));
        // Half of the piece's height is 0.5, so at 0.9 it reaches down to 0.4, under the counter's
        // top at 0.5. No step follows, so Overlaps has to see the new position at once.
        piece.position = new Vector3(0, 0.9f, 0);
        Assert.True(pieceBox.Overlaps(counter));
    }

    [Fact]
    public void A_collider_made_a_trigger_after_the_piece_landed_lets_it_fall_and_back_to_a_wall_holds_the_next()
    {
        var host = Host(frameTime: 0.02f);
        var counter = new BoxCollider { size = new Vector2(10, 1) };
        host.Live("counter", Vector3.Zero, counter);
        var first = host.Live("first", new Vector3(0, 3, 0), new PhysicsBody(), new BoxCollider());
        host.Step(100);
        AssertNear(1f, first.position.Y, 0.03f);

        counter.isTrigger = true;
        host.Step(50);
        // Below -1 the piece's top is under the counter's bottom at -0.5, so it is clear of the
        // counter when that turns solid again.
        Assert.True(first.position.Y < -1, $"stayed at {first.position.Y}");

        counter.isTrigger = false;
        var second = host.Live("second", new Vector3(2, 3, 0), new PhysicsBody(), new BoxCollider());
        host.Step(100);
        AssertNear(1f, second.position.Y, 0.03f);
    }
}
