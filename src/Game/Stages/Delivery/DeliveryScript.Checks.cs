/*
 * Checks the race's wired objects and numbers against each other and passes what does not hold to
 * a WiringCheck with the field's name and, for numbers, the value found. CheckWiring goes through
 * the fields in turn: missing references are reported first, and later tests are guarded so that
 * they read only what is there. Two helpers work out geometry from the wired values: whether the
 * van can touch the finish, and whether the road's art fills the furthest view. A third compares
 * each held button with the input it must give. Nothing in the scene is changed here.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Delivery;

// What the race needs of its scene, checked when the scene loads and by the content check.
public sealed partial class DeliveryScript
{
    public override void CheckWiring(WiringCheck check)
    {
        base.CheckWiring(check);

        check.NotNull(car, nameof(car));
        check.NotNull(stopper, nameof(stopper));
        // Both colliders stay null when their object is missing, so the two tests below ask for a
        // collider only on an object that exists, and one missing reference is not reported twice.
        var van = car?.GetComponent<BoxCollider>();
        var finish = stopper?.GetComponent<BoxCollider>();
        if (car != null) check.Expect(van != null, $"{nameof(car)}: expected a BoxCollider to meet traffic and the finish with");
        if (stopper != null) check.Expect(finish != null, $"{nameof(stopper)}: expected a BoxCollider the van reaches the finish by");

        check.AtLeast(cars, 1, nameof(cars));
        for (int i = 0; i < cars.Count; i++)
        {
            // An empty entry is reported with its index and skipped, because the two tests below
            // read the object itself.
            if (cars[i] == null) { check.Fail($"{nameof(cars)}[{i}]: refers to nothing"); continue; }
            check.Expect(cars[i].GetComponent<BoxCollider>() != null, $"{nameof(cars)}[{i}]: expected a BoxCollider on the traffic car '{cars[i].Path}', or the van drives through it");
            check.Expect(!cars[i].ActiveSelf, $"{nameof(cars)}[{i}]: the traffic template '{cars[i].Path}' must be hidden; only its copies drive");
        }

        // Equal limits pass, giving a fixed delay: 2 and 2 is accepted, while 0 and 3 or 3 and 2
        // is reported.
        check.Expect(minDelayTime > 0 && minDelayTime <= maxDelayTime,
            $"{nameof(minDelayTime)}, {nameof(maxDelayTime)}: expected 0 < {nameof(minDelayTime)} <= {nameof(maxDelayTime)}, found {minDelayTime} and {maxDelayTime}");
        check.Expect(carSpeed > 0, $"{nameof(carSpeed)}: expected a time above 0 s for a traffic car to cross the road, found {carSpeed}");
        check.Expect(maxSpeed > 0, $"{nameof(maxSpeed)}: expected a limit above 0, found {maxSpeed}; the van could never speed up");
        check.Expect(moveSpeed > 0, $"{nameof(moveSpeed)}: expected a steering speed above 0, found {moveSpeed}");
        check.Expect(speed >= 0, $"{nameof(speed)}: expected the van to start at a speed of 0 or more, found {speed}");
        check.Expect(cminY < cmaxY, $"{nameof(cminY)}, {nameof(cmaxY)}: expected the bottom of the road below its top, found {cminY} and {cmaxY}");
        if (car != null)
        {
            // The limit itself is refused, since a van already at maxX would have no road left to
            // drive. The y test below does accept both edges, and waits for ordered limits because
            // no y lies between reversed ones.
            check.Expect(car.position.X < maxX, $"{nameof(car)}: the van must start left of {nameof(maxX)} ({maxX}), found it at x {car.position.X}");
            if (cminY < cmaxY)
                check.Expect(car.position.Y >= cminY && car.position.Y <= cmaxY,
                $"{nameof(car)}: the van must start on the road, between {nameof(cminY)} ({cminY}) and {nameof(cmaxY)} ({cmaxY}), found it at y {car.position.Y}");
        }
        // Runs only when the values it builds on have passed, so a wrong limit or missing collider
        // is not also reported as an unreachable finish. A van collider implies a car, which is
        // why car is read here without a test.
        if (van != null && finish != null && cminY < cmaxY && car!.position.X < maxX) CheckFinishReachable(check, van, finish);
        check.NotNull(road, nameof(road));
        // The art's sizes come from the content of the runtime the scene is loaded for (a load, the content check).
        if (road != null && Platform.Runtime.CurrentOrNull?.Content is { } content) CheckRoadCoversLastView(check, content);

        check.NotNull(raceButton, nameof(raceButton));
        check.NotNull(upButton, nameof(upButton));
        check.NotNull(downButton, nameof(downButton));
        // The empty axis means the pedal must not steer: its HoldControl has to name no axis, and
        // its axis value is not compared.
        CheckControl(check, raceButton, nameof(raceButton), RaceButton, "");
        CheckControl(check, upButton, nameof(upButton), RaceButton, VerticalAxis, 1);
        CheckControl(check, downButton, nameof(downButton), RaceButton, VerticalAxis, -1);

        check.NotNull(replayButton, nameof(replayButton));
        if (replayButton != null)
        {
            check.Expect(!replayButton.ActiveSelf, $"{nameof(replayButton)}: must be hidden until a crash or the finish");
            // The listener must belong to this very instance; one bound to another DeliveryScript
            // does not count, even with the same method name.
            bool bound = replayButton.GetComponent<UIButton>() is { } b && b.Listeners.Any(l => ReferenceEquals(l.Target, this) && l.Method.Name == nameof(replayButtonPressed));
            check.Expect(bound, $"{nameof(replayButton)}: expected a UIButton whose onClick calls {nameof(DeliveryScript)}.{nameof(replayButtonPressed)}");
        }
        check.NotNull(trafficSound, nameof(trafficSound));
        if (trafficSound != null) check.Expect(trafficSound.loop, $"{nameof(trafficSound)}: the traffic's sound source must loop");
        check.NotNull(CarEngineSound, nameof(CarEngineSound));
        check.NotNull(hitSound, nameof(hitSound));
        check.Expect(!audioClipList.Contains(null!), $"{nameof(audioClipList)}: an entry refers to nothing");
        check.Expect(!effectPS.Contains(null!), $"{nameof(effectPS)}: an entry refers to nothing");
        // An empty list passes, while an empty entry fails just like a wheel without a
        // PhysicsBody.
        check.Expect(wheels.TrueForAll(w => w?.GetComponent<PhysicsBody>() != null), $"{nameof(wheels)}: every wheel needs a PhysicsBody to turn by");
        CheckHandOver(check);
    }

    /// <summary>The van at the end of the road touches the finish wherever across the road it is steered.</summary>
    private void CheckFinishReachable(WiringCheck check, BoxCollider van, BoxCollider finish)
    {
        var at = car!.position;
        var b = van.bounds;
        var f = finish.bounds;
        // Touching at both edges of the road is touching all across it: the boxes are straight.
        var missed = new List<float>();
        foreach (float y in new[] { cminY, cmaxY })
        {
            // Moves the van's box from where it stands to the end of the road, keeping its size
            // and offset. With the van at x 2, its box from 1 to 3 and maxX 50, the shift is 48
            // and the box spans 49 to 51.
            var shift = new Vector2(maxX - at.X, y - at.Y);
            if (!new Bounds2(b.min + shift, b.max + shift).Intersects(f)) missed.Add(y);
        }
        // The message lists the edges that miss. For a finish from y -2 to 2 and a van box
        // reaching 0.5 either side of its centre, an edge at -4 puts the box at -4.5 to -3.5, so
        // -4 is listed.
        check.Expect(missed.Count == 0,
            $"{nameof(stopper)}: the van at {nameof(maxX)} ({maxX}) does not touch the finish at y {string.Join(" and ", missed)}; the race could never end there");
    }

    /// <summary>The road's art reaches past the furthest view the camera can follow to.</summary>
    private void CheckRoadCoversLastView(WiringCheck check, IContentLibrary content)
    {
        // Every scene's camera shows 10 units from top to bottom at the game's aspect.
        float halfWidth = 5f * GameManager.cameraAspect;
        // The furthest the camera goes: a step past its coasting limit (a step is at most a frame's
        // distance, and the limit compares before it moves).
        float lastX = MathF.Max(RaceCameraLimit, CoastTargetLimit) + MathF.Max(0, maxSpeed) + 1f;
        float right = lastX + halfWidth;
        // Starting at negative infinity makes a road without any measurable sprite fail the test
        // below, instead of passing on a default of 0.
        float reach = float.NegativeInfinity;
        // A sprite's right edge is its position plus the part of its scaled width that lies right
        // of the pivot: at x 10, width 4, scale 2 and pivot 0.25 it is 10 + 4 * 2 * 0.75 = 16. The
        // furthest edge counts; gaps between sprites are not looked for.
        foreach (var s in road!.GetComponentsInChildren<SpriteRenderer>())
            if (s.sprite != null && content.GetSprite(s.sprite) is { } info)
                reach = MathF.Max(reach, s.gameObject.position.X + info.size.X * MathF.Abs(s.gameObject.lossyScale.X) * (1 - info.pivot.X));
        check.Expect(reach >= right, $"{nameof(road)}: the road's art reaches x {reach}, short of the last view's right edge at x {right}");
    }

    private static void CheckControl(WiringCheck check, SceneObject? control, string field, string button, string axis, float value = 1)
    {
        // The caller has already reported a missing control through NotNull.
        if (control == null) return;
        check.Expect(control.GetComponent<UIButton>() != null, $"{field}: expected a UIButton the finger holds");
        var hold = control.GetComponent<HoldControl>();
        // The axis value is compared exactly, which suits the 1 and -1 passed in; a control set to
        // 0.9 is reported.
        check.Expect(hold != null && hold.buttonName == button && hold.axisName == axis && (axis.Length == 0 || hold.axisValue == value),
            axis.Length == 0
                ? $"{field}: expected a HoldControl holding the button \"{button}\""
                : $"{field}: expected a HoldControl holding the button \"{button}\" and setting the axis \"{axis}\" to {value}; one finger slides from the pedal onto it and races on");
    }
}
