/*
 * Checks that holding the clock under a HoldReason stops game time, and that the hold ends only
 * when that same reason is released. A Waiter starts one game-time and one real-time wait in its
 * Start, so each test steps once before it takes the hold, then runs on and looks at the waits,
 * tweens and bodies. The last test works on a bare clock without running frames.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;

/// <summary>
/// While the window is away the game holds still, and goes on as it was when it comes back; an ad or
/// the grown-ups' gate holds game time under its own reason while its real-time clock runs.
/// </summary>
public class HeldClockTests
{
    private sealed class Waiter : Script
    {
        public bool done, realDone;
        public override void Start()
        {
            // Both waits begin in the same frame, so any difference between the two flags comes
            // from the clock they follow.
            StartSequence(Run());
            StartSequence(RunReal());
        }
        private IEnumerator<Wait> Run() { yield return Wait.Seconds(1f); done = true; }
        private IEnumerator<Wait> RunReal() { yield return Wait.Realtime(1f); realDone = true; }
    }

    [Theory]
    [InlineData(HoldReason.Focus)]
    [InlineData(HoldReason.Ad)]
    [InlineData(HoldReason.Gate)]
    public void A_held_clock_stops_tweens_waits_and_physics_and_keeps_the_time_scale(HoldReason reason)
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
        // Half a second at scale 0.5 is 0.25 s of game time, so tween, wheel and wait are all
        // under way when the hold begins.
        host.RunFor(0.5f);
        var before = (mover.position, wheel.rotation, rt.Clock.time);

        rt.Clock.Hold(reason);
        host.RunFor(5f);

        Assert.True(rt.Clock.held);
        Assert.Equal(before.position, mover.position);
        Assert.Equal(before.rotation, wheel.rotation);
        Assert.Equal(before.time, rt.Clock.time);
        Assert.False(waiter.done);
        Assert.Equal(0.5f, rt.Clock.timeScale);

        rt.Clock.Release(reason);
        // Adds 0.8 s of game time at scale 0.5. With the 0.25 s from before the hold, that carries
        // the waiter past its 1 s, which shows the earlier part was kept.
        host.RunFor(1.6f);
        Assert.True(mover.position.X > before.position.X);
        Assert.True(waiter.done);
    }

    [Theory]
    [InlineData(HoldReason.Focus, false)]
    [InlineData(HoldReason.Ad, true)]
    [InlineData(HoldReason.Gate, true)]
    public void Real_time_runs_under_an_ad_or_the_gate_but_stands_while_the_window_is_away(HoldReason reason, bool realRuns)
    {
        var host = Fixture.Host();
        var rt = host.Runtime;
        var waiter = new Waiter();
        var badge = host.Live("Badge", default, waiter);
        host.Step();
        rt.Clock.Hold(reason);
        rt.Tweens.Move(badge, new Vector3(4, 0, 0), 1f).SetRealtime().SetEase(Ease.Linear);
        // Longer than the 1 s wait and tween, so both finish if real time runs; the game-time wait
        // stays open under each of the reasons.
        host.RunFor(1.2f);

        Assert.Equal(realRuns, waiter.realDone);
        Assert.Equal(realRuns ? 4f : 0f, badge.position.X, 3);
        Assert.False(waiter.done);
    }

    [Fact]
    public void Each_reason_lets_go_of_its_own_hold_only()
    {
        var clock = new Platform.Runtime().Clock;
        clock.Hold(HoldReason.Ad);
        clock.Hold(HoldReason.Focus);
        // Holding twice for one reason is not counted: the single release below ends it.
        clock.Hold(HoldReason.Focus);

        clock.Release(HoldReason.Focus); // the window comes back while the ad still shows
        Assert.True(clock.held);
        Assert.Equal(HoldReason.Ad, clock.heldBy);

        clock.Release(HoldReason.Gate); // a reason that never held changes nothing
        Assert.True(clock.IsHeldBy(HoldReason.Ad));

        clock.Release(HoldReason.Ad);
        Assert.False(clock.held);
        Assert.Equal(HoldReason.None, clock.heldBy);
    }
}
