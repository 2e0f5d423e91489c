namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;

/// <summary>While the window is away the game holds still, and goes on as it was when it comes back.</summary>
public class HeldClockTests
{
    private sealed class Waiter : Script
    {
        public bool done;
        public override void Start() => StartSequence(Run());
        private IEnumerator<Wait> Run() { yield return Wait.Seconds(1f); done = true; }
    }

    [Fact]
    public void A_held_clock_stops_tweens_waits_and_physics_and_keeps_the_time_scale()
    {
        var host = Fixture.Host();
        var rt = host.Runtime;
        var waiter = new Waiter();
        var mover = host.Live("Mover", default, waiter);
        var wheel = host.Live("Wheel", default, new PhysicsBody { bodyType = BodyType.Kinematic }, new BoxCollider());
        host.Step();
        rt.Clock.timeScale = 0.5f;
        rt.Tweens.Move(mover, new Vector3(10, 0, 0), 2f).SetEase(Ease.Linear);
        wheel.GetComponent<PhysicsBody>()!.angularVelocity = 90;
        host.RunFor(1f);
        var before = (mover.position, wheel.rotation, rt.Clock.time);

        rt.Clock.held = true;
        host.RunFor(5f);

        Assert.Equal(before.position, mover.position);
        Assert.Equal(before.rotation, wheel.rotation);
        Assert.Equal(before.time, rt.Clock.time);
        Assert.False(waiter.done);
        Assert.Equal(0.5f, rt.Clock.timeScale);

        rt.Clock.held = false;
        host.RunFor(1.1f);
        Assert.True(mover.position.X > before.position.X);
        Assert.True(waiter.done);
    }
}
