using System.Globalization;
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The shipped delivery scene on a headless host, driven with the keyboard's share of the controls.</summary>
public sealed class DeliveryScene : StageFixture<DeliveryScript>
{
    public const int SceneNumber = 8;

    public SceneObject Van => Stage.car!;
    public SceneObject CameraObject => Runtime.MainCamera!.gameObject;
    public SceneObject Replay => Stage.replayButton!;
    public SceneObject Pedal => Stage.raceButton!;
    public SceneObject NextButton => Stage.button!;
    /// <summary>The pedal, the arrows and the horn: on the road while the van races.</summary>
    public SceneObject[] RaceControls => [Pedal, Stage.upButton!, Stage.downButton!, Pedal.Parent!.FindChild(DeliveryScript.HornName)!];
    public Vector3 VanHome { get; }

    public DeliveryScene(Action<Runtime>? beforeFirstFrame = null) : base(SceneNumber, beforeFirstFrame: beforeFirstFrame)
    {
        VanHome = Van.position;
        Audio.ClearEvents();
    }

    public PointerInput Input => Runtime.Input;
    public void Race(bool down) => Input.SetKeyButton(DeliveryScript.RaceButton, down);
    public void Steer(float value) => Input.SetKeyAxis(DeliveryScript.VerticalAxis, value);
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Puts the van (and the place it drives on from) somewhere on the road.</summary>
    public void PutVan(float x, float? y = null)
    {
        var p = new Vector3(x, y ?? Van.position.Y, 0);
        Van.position = p;
        Stage.position = p;
    }

    /// <summary>The replay button pressed as a click calls it.</summary>
    public void PressReplay() => Replay.GetComponent<UIButton>()!.Click();

    /// <summary>A replay: the first traffic car is on the road the next frame.</summary>
    public SceneObject ReplayWithTraffic()
    {
        PressReplay();
        Step();
        Assert.Single(Stage.instantiatedCars);
        return Stage.instantiatedCars[0];
    }

    /// <summary>The van put onto a traffic car: the next frame is a crash.</summary>
    public void CrashInto(SceneObject trafficCar)
    {
        PutVan(trafficCar.position.X, trafficCar.position.Y);
        Step();
        Assert.False(Stage.gameStart, "the van on a traffic car did not crash");
    }

    /// <summary>The van driven to the finish with the pedal held.</summary>
    public void DriveToFinish()
    {
        Race(true);
        Assert.True(Host.RunUntil(() => Stage.done, 60), $"the van never reached the finish (at x {Van.position.X})");
        Race(false);
        Step();
    }

    /// <summary>The customer has taken the cake: the celebration has begun.</summary>
    public void WaitForHandOver()
    {
        Assert.True(Host.RunUntil(() => !Stage.handingOver, 5), "the customer never took the cake");
    }

    public bool Interactable(SceneObject? control) => control!.GetComponent<UIButton>()!.interactable;
}

public class DeliveryTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_first_run_has_no_traffic_and_a_replay_brings_a_car_at_once_then_one_after_each_pause()
    {
        var s = new DeliveryScene();
        s.Race(true);
        s.Host.RunFor(5);
        Assert.Empty(s.Stage.instantiatedCars);
        Assert.False(s.Stage.instCars);
        s.Race(false);
        s.Step();
        // The van stands aside, so the traffic passes by.
        s.Van.GetComponent<BoxCollider>()!.enabled = false;

        var first = s.ReplayWithTraffic();
        Assert.Contains(first.position.Y, new[] { s.Stage.minY, s.Stage.maxY });
        Assert.True(first.ActiveSelf, "a traffic car copied from its hidden template must show");

        // The next one comes after a pause in [minDelayTime, maxDelayTime], then each after its own.
        for (int car = 2; car <= 4; car++)
        {
            int count = s.Stage.instantiatedCars.Count;
            double from = s.Runtime.Clock.time;
            Assert.True(s.Host.RunUntil(() => s.Stage.instantiatedCars.Count > count, s.Stage.maxDelayTime + 1), $"car {car} never came");
            double pause = s.Runtime.Clock.time - from;
            Assert.InRange(pause, s.Stage.minDelayTime - Frame, s.Stage.maxDelayTime + 2 * Frame);
        }

        // A car that reaches the end of the road leaves the list and the road (it parks, hidden, for the next run).
        Assert.True(s.Host.RunUntil(() => !first.ActiveInHierarchy, s.Stage.carSpeed + 1));
        Assert.DoesNotContain(first, s.Stage.instantiatedCars);
    }

    [Fact]
    public void The_pedal_speeds_the_van_up_per_frame_to_its_limit_and_letting_go_slows_it_to_a_halt_short_of_the_end()
    {
        var s = new DeliveryScene();
        var wheels = s.Stage.wheels.Select(w => w.GetComponent<PhysicsBody>()!).ToArray();

        s.Race(true);
        s.Step();
        // The press: one unit, then the frame's own step of one more.
        Assert.Equal((true, true, 2f, 10f), (s.Stage.race, s.Stage.pressed, s.Stage.speed, s.Stage.wheelSpeed));
        Assert.Equal("delivery/engine_loop", s.Loop);

        s.Step(60);
        // Speeding up stops once a frame's distance reaches the limit.
        Assert.True(s.Stage.speed * Frame >= s.Stage.maxSpeed && (s.Stage.speed - 1) * Frame < s.Stage.maxSpeed, $"speed {s.Stage.speed}");
        Assert.All(wheels, w => Assert.Equal(-s.Stage.wheelSpeed, w.angularVelocity));
        float top = s.Stage.speed;

        s.Race(false);
        s.Step();
        // The release takes one off at once, the frame another.
        Assert.Equal(top - 2, s.Stage.speed);
        Assert.Null(s.Loop);
        Assert.True(s.Host.RunUntil(() => s.Stage.speed == 0, 2));
        Assert.Equal(0f, s.Stage.wheelSpeed);
        float stoppedAt = s.Van.position.X;
        s.Step(30);
        Assert.Equal(stoppedAt, s.Van.position.X);

        // Near the end of the road the van stops on maxX, never past it.
        s.PutVan(s.Stage.maxX - 0.05f, s.Stage.cminY);
        s.Stage.stopper!.SetActive(false);
        s.Race(true);
        s.Step(20);
        Assert.Equal(s.Stage.maxX, s.Van.position.X);
    }

    [Fact]
    public void The_debug_lines_are_written_as_the_race_goes()
    {
        var s = new DeliveryScene();
        s.Host.Log.Clear();
        s.Step();
        Assert.Equal(new[] { "here" }, s.Host.Log.Lines);

        s.Host.Log.Clear();
        s.Race(true);
        s.Steer(1);
        s.Step();
        // speed 1 × the frame time and the wheels still at 0, written with a point; then the tilt.
        string distance = (1f * s.Runtime.Clock.deltaTime).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(new[] { "here", distance + " 0", "dirY" }, s.Host.Log.Lines);
        Assert.StartsWith("0.01", distance);
    }

    public static TheoryData<string, bool, float, float, bool> CameraCases => new()
    {
        // what, racing, the van's x, the camera's x, whether the camera follows
        { "racing, the camera at its limit", true, 31.0f, 34.0f, true },
        { "racing, the camera just past it", true, 31.3f, 34.1f, false },
        { "coasting, the camera at its limit", false, 32.0f, 35.0f, true },
        { "coasting, the camera just past it", false, 32.4f, 35.1f, false },
        { "coasting, the van's place ahead past 38", false, 35.3f, 30.0f, false },
        { "coasting, the van's place ahead at 38", false, 35.1f, 30.0f, true },
    };

    [Theory, MemberData(nameof(CameraCases))]
    public void The_camera_follows_the_van_up_to_its_fixed_limits_keeping_its_height(string what, bool racing, float vanX, float cameraX, bool follows)
    {
        var s = new DeliveryScene();
        s.Stage.stopper!.SetActive(false);
        var cam = s.CameraObject;
        float height = cam.position.Y;
        cam.position = new Vector3(cameraX, height, -10);
        s.PutVan(vanX);
        // Coasting at a crawl (the van still rolls), racing from the press on.
        s.Stage.speed = racing ? 0 : 2;
        s.Race(racing);
        s.Step();

        var expected = follows ? new Vector3(s.Van.position.X + DeliveryScript.CameraLead, height, -10) : new Vector3(cameraX, height, -10);
        Assert.True(Vector3.Distance(expected, cam.position) < 1e-4f, $"{what}: expected the camera at {expected}, found {cam.position}");
    }

    [Fact]
    public void Steering_acts_only_with_the_pedal_held_and_stops_at_the_edges_of_the_road()
    {
        var s = new DeliveryScene();
        float y = s.Van.position.Y;
        s.Steer(1);
        s.Step(30);
        Assert.Equal(y, s.Van.position.Y);

        s.Race(true);
        s.Step(5);
        Assert.True(s.Van.position.Y > y, "the up arrow with the pedal held did not steer up");
        s.Step(60);
        Assert.Equal(s.Stage.cmaxY, s.Van.position.Y, 4);

        s.Steer(-1);
        s.Step(120);
        Assert.Equal(s.Stage.cminY, s.Van.position.Y, 4);

        // Letting go of the pedal stops the steering where the van is.
        s.Steer(1);
        s.Race(false);
        s.Step(30);
        Assert.Equal(s.Stage.cminY, s.Van.position.Y, 4);
    }

    /// <summary>
    /// One finger on the pedal slides onto an arrow and steers on: straight onto it, or across the road
    /// between them, slowly (a frame off every control) or fast (off and on again within one frame).
    /// </summary>
    [Theory]
    [InlineData("straight onto the arrow", 0)]
    [InlineData("across the road, a frame on the way", 1)]
    [InlineData("across the road within one frame", -1)]
    public void One_finger_on_the_pedal_slides_onto_an_arrow_and_steers_on_without_letting_go_of_the_race(string what, int framesOnTheRoad)
    {
        var s = new DeliveryScene();
        Vector2 On(SceneObject? control) => Canvas.CanvasToScreen(s.Runtime.Screen, new Vector2(control!.position.X, control.position.Y));
        float y = s.Van.position.Y;

        s.Input.QueuePress(On(s.Pedal));
        s.Step(20);
        float speed = s.Stage.speed;
        var road = s.Host.WorldToScreen(new Vector3(s.CameraObject.position.X, -2.5f, 0));
        if (framesOnTheRoad != 0) s.Input.QueueMove(road);
        if (framesOnTheRoad > 0) s.Step(framesOnTheRoad);
        s.Input.QueueMove(On(s.Stage.upButton));
        s.Step(20);
        Assert.True(s.Stage.race && s.Stage.pressed, $"{what}: sliding onto the arrow let go of the race");
        if (framesOnTheRoad > 0) speed -= 1 + framesOnTheRoad; // let go on the road, it slowed a little there
        Assert.True(s.Stage.speed >= speed, $"{what}: the slide slowed the van");
        Assert.True(s.Van.position.Y > y, $"{what}: the arrow did not steer");

        s.Input.QueueRelease(On(s.Stage.upButton));
        s.Step();
        Assert.False(s.Stage.race || s.Stage.pressed);
    }

    [Fact]
    public void The_van_tilts_once_per_arrow_held_and_straightens_when_the_arrows_are_let_go()
    {
        var s = new DeliveryScene();
        s.Race(true);
        s.Steer(1);
        s.Step(10);
        Assert.Equal(DeliveryScript.TiltDegrees, s.Van.rotation, 3);
        Assert.Single(s.Host.Log.Lines, l => l == "dirY");

        s.Steer(0);
        s.Step();
        Assert.Equal(0f, s.Van.rotation, 3);

        s.Steer(-1);
        s.Step(10);
        Assert.Equal(-DeliveryScript.TiltDegrees, s.Van.rotation, 3);

        // Straight from one arrow to the other is still the same steering input: no second tilt.
        s.Steer(1);
        s.Step(5);
        Assert.Equal(-DeliveryScript.TiltDegrees, s.Van.rotation, 3);
        s.Steer(0);
        s.Step();
        s.Steer(1);
        s.Step();
        Assert.Equal(DeliveryScript.TiltDegrees, s.Van.rotation, 3);
    }

    [Fact]
    public void A_crash_freezes_the_run_and_the_replay_button_shows_two_seconds_later()
    {
        var s = new DeliveryScene();
        var first = s.ReplayWithTraffic();
        Assert.True(s.Stage.trafficSound!.isPlaying);
        s.Race(true);
        s.Step(20);
        s.Audio.ClearEvents();

        s.CrashInto(first);

        Assert.Equal(1, s.OneShotsOf(s.Stage.hitSound));
        Assert.True(s.Stage.hitPS!.isPlaying, "the bump shows its puff of stars");
        Assert.Null(s.Loop);
        Assert.False(s.Stage.trafficSound.isPlaying);
        Assert.Equal((false, false, false), (s.Stage.gameStart, s.Stage.race, s.Stage.pressed));
        Assert.False(s.Interactable(s.Stage.upButton) || s.Interactable(s.Stage.downButton) || s.Interactable(s.Stage.raceButton));
        var frozenAt = first.position;
        var vanAt = s.Van.position;

        s.Host.RunFor(1.9f);
        Assert.False(s.Replay.ActiveSelf);
        Assert.Equal(frozenAt, first.position);
        Assert.Equal(vanAt, s.Van.position);
        s.Host.RunFor(0.2f);
        Assert.True(s.Replay.ActiveSelf);
        // No more traffic is due while the run stands.
        s.Host.RunFor(s.Stage.maxDelayTime + 1);
        Assert.Single(s.Stage.instantiatedCars);

        // The replay clears the road, puts the van and the camera back and hands the controls back.
        s.Race(false);
        s.PressReplay();
        Assert.True(s.Interactable(s.Stage.raceButton) && s.Interactable(s.Stage.upButton) && s.Interactable(s.Stage.downButton));
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(s.VanHome, s.Van.position);
        Assert.Equal(s.Stage.cameraPosition, s.CameraObject.position);
        Assert.False(s.Replay.ActiveSelf);
    }

    [Fact]
    public void A_van_that_crashed_at_speed_coasts_on_from_the_start_after_the_replay()
    {
        var s = new DeliveryScene();
        var car = s.ReplayWithTraffic();
        s.Race(true);
        s.Step(20);
        s.CrashInto(car);
        float speed = s.Stage.speed;
        Assert.True(speed > 0);

        s.Host.RunFor(2.1f);
        s.PressReplay();
        s.Step();
        Assert.True(s.Van.position.X > s.VanHome.X, "the van kept its speed and rolls on from the start");
        Assert.True(s.Host.RunUntil(() => s.Stage.speed == 0, 1));
    }

    [Fact]
    public void A_crash_and_the_finish_in_the_same_frame_end_the_stage()
    {
        var s = new DeliveryScene();
        var car = s.ReplayWithTraffic();
        // The van on the ribbon and a traffic car on the van.
        float x = s.Stage.stopper!.position.X - 1.5f;
        s.Runtime.Tweens.PauseAll(car);
        car.position = new Vector3(x, s.Van.position.Y, 0);
        s.PutVan(x);
        s.Audio.ClearEvents();
        s.Step();

        Assert.True(s.Stage.done);
        s.WaitForHandOver();
        Assert.Equal(0, s.OneShotsOf(s.Stage.hitSound));
        Assert.Equal(1, s.Cheers);
        Assert.False(car.ActiveInHierarchy);
        Assert.Empty(s.Stage.instantiatedCars);
        Assert.True(s.Interactable(s.Stage.raceButton), "the finish is no crash: nothing was made non-interactable");
    }

    [Fact]
    public void The_finish_brings_the_customer_out_for_the_cake_then_celebrates_and_shows_the_buttons_a_second_later()
    {
        var s = new DeliveryScene();
        s.Race(true);
        s.Steer(1);
        Assert.True(s.Host.RunUntil(() => s.Stage.done, 60), "the van never reached the finish");
        var wheels = s.Stage.wheels.Select(w => w.GetComponent<PhysicsBody>()!).ToArray();

        Assert.Equal((false, false, false, 0f), (s.Stage.gameStart, s.Stage.pressed, s.Stage.race, s.Stage.dirY));
        Assert.Equal(0f, s.Van.rotation);
        Assert.Equal(DeliveryScript.CheerState, s.Van.GetComponent<Animator>()!.CurrentState);
        Assert.All(wheels, w => Assert.Equal(0f, w.angularVelocity));
        Assert.Null(s.Loop);
        Assert.Equal([false, false, false, false], s.RaceControls.Select(c => c.ActiveSelf));

        // The customer comes out of the house; the box is still on the roof and nobody cheers yet.
        var customer = s.Stage.customer!;
        var hands = s.Stage.cakeInHands!;
        Assert.True(s.Stage.handingOver);
        Assert.True(customer.ActiveSelf);
        Assert.Equal(DeliveryScript.WalkState, s.Stage.customerLook!.CurrentState);
        Assert.Same(s.Van, s.Stage.vanBox!.Parent);
        Assert.Equal(0, s.Cheers);

        // The arrow and the pedal still held move nothing once the van is at the ribbon.
        var at = s.Van.position;
        s.WaitForHandOver();
        Assert.Equal(at, s.Van.position);
        Assert.InRange(customer.position.X - at.X, s.Stage.customerGap - 0.01f, s.Stage.customerGap + 0.01f);
        Assert.False(s.Stage.vanBox.ActiveSelf, "the box went into the customer's hands");
        Assert.True(hands.ActiveInHierarchy && s.Stage.customerCake!.ActiveInHierarchy, "the cake shows in the customer's hands");
        Assert.Equal(DeliveryScript.JoyState, hands.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(DeliveryScript.JoyState, s.Stage.customerLook.CurrentState);
        Assert.Equal(1, s.OneShotsOf(s.Stage.endSound));
        Assert.Equal(1, s.Cheers);

        s.Host.RunFor(0.9f);
        Assert.False(s.NextButton.ActiveSelf || s.Replay.ActiveSelf);
        s.Host.RunFor(0.2f);
        Assert.True(s.NextButton.ActiveSelf && s.Replay.ActiveSelf);
    }

    [Fact]
    public void A_replay_after_the_finish_is_a_new_race_that_can_be_driven_and_finished_again()
    {
        var s = new DeliveryScene();
        s.DriveToFinish();
        s.WaitForHandOver();
        s.Host.RunFor(1.1f);

        s.PressReplay();
        Assert.False(s.Stage.done);
        Assert.Equal([true, true, true, true], s.RaceControls.Select(c => c.ActiveSelf));
        // The box is back on the roof and the customer back indoors, for the next delivery.
        Assert.Same(s.Van, s.Stage.vanBox!.Parent);
        Assert.True(s.Stage.vanBox.ActiveSelf);
        Assert.False(s.Stage.customer!.ActiveSelf || s.Stage.cakeInHands!.ActiveSelf);
        Assert.True(s.NextButton.ActiveSelf, "the next button stays for a child who has had enough");
        s.Step();
        Assert.Single(s.Stage.instantiatedCars);
        // Out of the traffic's way, the van drives to the finish once more.
        s.Stage.cars.Clear();
        s.Runtime.Destroy(s.Stage.instantiatedCars[0]);
        s.Stage.instantiatedCars.Clear();
        s.Stage.StopAllSequences();
        s.DriveToFinish();
        s.WaitForHandOver();
        Assert.Equal(2, s.Stage.Finishes);
        Assert.Equal(2, s.Cheers);
        Assert.True(s.Stage.customerCake!.ActiveInHierarchy, "the customer takes the cake again");
    }

    [Fact]
    public void A_pedal_held_through_a_crash_and_let_go_after_the_replay_never_drives_the_van_backward()
    {
        var s = new DeliveryScene();
        var car = s.ReplayWithTraffic();
        s.Race(true);
        s.Step(3);
        s.CrashInto(car);
        s.Host.RunUntil(() => s.Stage.speed == 0 || s.Replay.ActiveSelf, 3);
        s.Host.RunFor(2.1f);
        s.Stage.speed = 0;
        s.Stage.wheelSpeed = 0;

        s.PressReplay();
        s.Step();
        s.Race(false); // the key held all along is let go now: no hold of this run
        s.Step();
        Assert.Equal(0f, s.Stage.speed);
        float x = s.Van.position.X;
        s.Step(60);
        Assert.Equal(x, s.Van.position.X);
        Assert.Equal(s.VanHome.X, x);
    }

    [Fact]
    public void The_van_gains_no_speed_while_game_time_stands()
    {
        var s = new DeliveryScene();
        s.Race(true);
        s.Step(3);
        float speed = s.Stage.speed;
        s.Runtime.Clock.Hold(HoldReason.Focus);
        s.Step(120);
        Assert.Equal(speed, s.Stage.speed);
        s.Runtime.Clock.Release(HoldReason.Focus);
        s.Step(2);
        Assert.True(s.Stage.speed * Frame < s.Stage.maxSpeed + 2 * Frame, $"speed {s.Stage.speed}");
    }

    [Fact]
    public void A_whole_demo_race_never_drives_at_a_speed_below_standstill()
    {
        var host = GameHost.Open(DeliveryScene.SceneNumber);
        var player = host.Autoplay();
        Assert.True(host.RunUntil(() => host.Scene() == SceneCatalog.NameOf(SceneCatalog.First) || player.IsStuck, 120), string.Join("\n", player.History));

        int speedLines = 0;
        foreach (var line in host.Log.Lines)
        {
            var parts = line.Split(' ');
            if (parts.Length != 2 || !float.TryParse(parts[0], CultureInfo.InvariantCulture, out float distance) || !float.TryParse(parts[1], CultureInfo.InvariantCulture, out float wheels)) continue;
            speedLines++;
            Assert.True(distance >= 0 && wheels >= 0, $"a speed line below standstill: \"{line}\"");
        }
        Assert.True(speedLines > 100, $"only {speedLines} speed lines in a whole race");
    }

    /// <summary>A world rectangle (min and max corners) of a sprite drawn about its object's position.</summary>
    private static (Vector2 min, Vector2 max) WorldRect(Runtime runtime, SceneObject obj)
    {
        var sr = obj.GetComponent<SpriteRenderer>()!;
        var size = runtime.Content.GetSprite(sr.sprite!)!.Value.size * new Vector2(MathF.Abs(obj.lossyScale.X), MathF.Abs(obj.lossyScale.Y));
        var c = new Vector2(obj.position.X, obj.position.Y);
        return (c - size / 2, c + size / 2);
    }

    /// <summary>A button's rectangle on the interface, carried into the world through the camera.</summary>
    private static (Vector2 min, Vector2 max) WorldRectOf(Camera cam, SceneObject button)
    {
        var half = button.GetComponent<UIImage>()!.size / 2;
        var p = new Vector2(button.position.X, button.position.Y);
        var a = cam.CanvasToWorldPoint(p - half);
        var b = cam.CanvasToWorldPoint(p + half);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// At the end the replay and next buttons sit on the road, under every house and off the van, for
    /// the van steered to either side of the road; in a new race after the end the next button that
    /// stays is off the van too.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_end_buttons_sit_on_the_road_clear_of_the_houses_and_the_van(float side)
    {
        var s = new DeliveryScene();
        s.Steer(side);
        s.DriveToFinish();
        s.Steer(0);
        s.WaitForHandOver();
        s.Host.RunFor(1.2f);
        Assert.Equal(RaceStep.Ended, s.Stage.Step);
        var cam = s.Runtime.MainCamera!;
        var houses = s.Runtime.Objects.Find("Houses")!.Children.Select(h => WorldRect(s.Runtime, h)).ToArray();
        float housesBottom = houses.Min(h => h.min.Y);
        var van = WorldRect(s.Runtime, s.Van);
        foreach (var button in new[] { s.Replay, s.NextButton })
        {
            var r = WorldRectOf(cam, button);
            Assert.True(r.max.Y < housesBottom, $"{button.name} reaches up to {r.max.Y}, over the houses from {housesBottom}");
            Assert.False(Overlap(r, van), $"{button.name} {r} covers the van {van}");
        }

        s.PressReplay();
        s.Step();
        foreach (float lane in new[] { s.Stage.cminY, s.Stage.cmaxY })
        {
            s.PutVan(s.Van.position.X, lane);
            s.Step();
            Assert.False(Overlap(WorldRectOf(cam, s.NextButton), WorldRect(s.Runtime, s.Van)), $"the next button covers the racing van at y {lane}");
        }
    }

    /// <summary>
    /// After a bump the race controls leave and the replay button shows alone, covering neither the van
    /// nor the car it met, wherever on the road the bump was; the replay brings the controls back.
    /// </summary>
    [Theory]
    [InlineData("at the start, in the top lane", -38f, 1)]
    [InlineData("at the start, in the bottom lane", -38f, 0)]
    [InlineData("near the end of the road", 34f, 1)]
    [InlineData("at the end of the road", 35.4f, 0)]
    public void After_a_bump_the_replay_button_shows_alone_clear_of_the_van_and_the_car(string what, float x, int lane)
    {
        var s = new DeliveryScene();
        var other = s.ReplayWithTraffic();
        float y = lane == 1 ? s.Stage.maxY : s.Stage.minY;
        s.Race(true);
        s.PutVan(x, y);
        other.position = new Vector3(x + 2.6f, y, 0);
        s.Step(3);
        Assert.Equal(RaceStep.Crashed, s.Stage.Step);
        s.Race(false);
        s.Host.RunFor(DeliveryScript.ReplayDelay + 0.1f);
        Assert.True(s.Replay.ActiveInHierarchy, $"{what}: no replay button");
        Assert.All(s.RaceControls, c => Assert.False(c.ActiveInHierarchy, $"{what}: {c.name} still shows after the bump"));

        var cam = s.Runtime.MainCamera!;
        var replay = WorldRectOf(cam, s.Replay);
        Assert.False(Overlap(replay, ShownRect(s.Runtime, s.Van)), $"{what}: the replay button {replay} covers the van {ShownRect(s.Runtime, s.Van)}");
        Assert.False(Overlap(replay, WorldRect(s.Runtime, other)), $"{what}: the replay button covers the car the van met");
        if (s.NextButton.ActiveInHierarchy) Assert.False(Overlap(replay, WorldRectOf(cam, s.NextButton)), $"{what}: the replay button covers the next button");

        s.PressReplay();
        s.Step();
        Assert.All(s.RaceControls, c => Assert.True(c.ActiveInHierarchy, $"{what}: {c.name} did not come back with the replay"));
    }

    /// <summary>Every picture shown under an object, as one rectangle in the world.</summary>
    private static (Vector2 min, Vector2 max) ShownRect(Runtime runtime, SceneObject root)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sr.gameObject.ActiveInHierarchy || !sr.enabled || sr.sprite == null || sr.color.a <= 0) continue;
            var r = WorldRect(runtime, sr.gameObject);
            min = Vector2.Min(min, r.min);
            max = Vector2.Max(max, r.max);
        }
        return (min, max);
    }

    /// <summary>
    /// At the end the customer holds the box with the cake beside the finish pole, not through it, and
    /// the customer, the box, the cake and the van are whole in the view, wherever across the road the
    /// van stopped.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void At_the_end_the_customer_the_box_and_the_cake_are_whole_in_view_beside_the_pole(float side)
    {
        var s = new DeliveryScene();
        s.Steer(side);
        s.DriveToFinish();
        s.Steer(0);
        s.WaitForHandOver();
        s.Host.RunFor(1.2f);
        Assert.Equal(RaceStep.Ended, s.Stage.Step);

        var cam = s.Runtime.MainCamera!;
        var c = cam.gameObject.position;
        var view = (min: new Vector2(c.X - cam.HalfWidth, c.Y - cam.HalfHeight), max: new Vector2(c.X + cam.HalfWidth, c.Y + cam.HalfHeight));
        var pole = WorldRect(s.Runtime, s.Stage.stopper!);
        var held = ShownRect(s.Runtime, s.Stage.cakeInHands!);
        var customer = ShownRect(s.Runtime, s.Stage.customer!);
        Assert.True(held.max.X > held.min.X, "the customer holds nothing that shows");
        foreach (var (what, r) in new[] { ("the box and cake", held), ("the customer", customer), ("the van", ShownRect(s.Runtime, s.Van)) })
            Assert.True(r.min.X >= view.min.X && r.max.X <= view.max.X && r.min.Y >= view.min.Y && r.max.Y <= view.max.Y,
                $"{what} {r} is not whole in the view {view}");
        Assert.False(Overlap(held, pole), $"the finish pole {pole} runs through the box and cake {held}");
        Assert.False(Overlap(customer, pole), $"the finish pole {pole} runs through the customer {customer}");
    }

    /// <summary>
    /// The ghost hand and the keys' focus start on the main thing: the pedal in the race (not the horn
    /// beside it), and the next button at the end (not replay).
    /// </summary>
    [Fact]
    public void The_hand_and_the_keys_focus_start_on_the_pedal_and_at_the_end_on_next()
    {
        var s = new DeliveryScene();
        var hint = IdleHint.Of(s.Runtime)!;
        var focus = KeyFocus.Of(s.Runtime);
        focus.Wake();
        s.Host.RunFor(IdleHint.IdleSeconds + 0.3f);
        Assert.Same(s.Pedal, hint.Shown?.Thing);
        Assert.Same(s.Pedal, focus.Focused);

        s.DriveToFinish();
        s.WaitForHandOver();
        s.Host.RunFor(1.2f + IdleHint.IdleSeconds + 0.3f);
        Assert.Equal(RaceStep.Ended, s.Stage.Step);
        Assert.Same(s.NextButton, hint.Shown?.Thing);
        Assert.Same(s.NextButton, focus.Focused);
    }

    /// <summary>Where the asphalt's far edge (the kerb under the pavement) and the dashed centre line are, in world y.</summary>
    private const float AsphaltTop = 0.97f, CentreLine = -1.25f;

    /// <summary>
    /// The friendly traffic of the first run drives in the far lane, clearly on the asphalt: never on
    /// the pavement, the kerb or the houses' fronts, never over the centre line; and it is in view within
    /// 5 s of the start.
    /// </summary>
    [Fact]
    public void The_friendly_traffic_drives_in_the_far_lane_of_the_road()
    {
        var s = new DeliveryScene();
        var friendly = s.CameraObject.GetComponentsInChildren<SpriteRenderer>().Select(r => r.gameObject).ToArray();
        Assert.NotEmpty(friendly);
        var cam = s.Runtime.MainCamera!;
        float firstSeen = float.NaN;
        for (float t = 0; t < 12f; t += 0.1f)
        {
            foreach (var car in friendly)
            {
                var r = WorldRect(s.Runtime, car);
                Assert.True(r.max.Y <= AsphaltTop - 0.05f && r.min.Y >= CentreLine,
                    $"at {t:0.0} s the friendly car '{car.name}' spans y {r.min.Y:0.00} to {r.max.Y:0.00}, off the far lane ({CentreLine} to {AsphaltTop})");
                float x = cam.gameObject.position.X;
                if (float.IsNaN(firstSeen) && r.max.X > x - cam.HalfWidth && r.min.X < x + cam.HalfWidth) firstSeen = t;
            }
            s.Host.RunFor(0.1f);
        }
        Assert.InRange(firstSeen, 0f, 5f);
    }

    [Fact]
    public void The_horn_honks_and_sparkles()
    {
        var s = new DeliveryScene();
        s.Stage.playSound();
        var honks = s.Stage.audioClipList.Select(c => c.id).ToArray();
        Assert.Contains(Assert.Single(s.OneShots), honks);
        Assert.Contains(s.Stage.effectPS, p => p.isPlaying);
    }
}
