using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The delivery race as a child plays it with one finger: a look at the road, the finger down on the
/// pedal, and the van driven to the customer (the first run has no traffic). At the house it watches
/// the customer take the cake and the celebration, then presses
/// the replay button once, for a race with traffic: it bumps into a car on purpose the first time,
/// waits for the replay button and presses it, then slides from the pedal onto the arrows to steer
/// around every car on the way to the finish, and presses the next button there. What it can touch it
/// takes from the race's answer (the pedal held, the arrows steered, the replay and next buttons); it
/// looks at the van and the traffic to steer, and at whether the finish was reached; it acts only with
/// the pointer on the on-screen controls.
/// </summary>
[PlaysScene("9. Delivery Scene")]
public sealed class DeliveryPlay : IScenePlay
{
    private const float Frame = 1f / 60f;
    /// <summary>Frames a finger stays where it is before the play looks at the road again.</summary>
    private const int LookEvery = 3;
    /// <summary>How far ahead of the van a car is watched at least, world units.</summary>
    private const float LookAhead = 16f;
    /// <summary>Seconds ahead a car is watched: a little more than crossing the road takes.</summary>
    private const float LookAheadSeconds = 1f;
    /// <summary>Looks with the finger down and nothing held before the child lifts it and presses again.</summary>
    private const int PressAgainAfterLooks = 10;
    /// <summary>Presses again in all: a pedal that never takes hold is then reported stuck, not pressed for ever.</summary>
    private const int MostPressesAgain = 3;

    private readonly NextButtonPlay next = new();
    private DeliveryScript? stage;
    private bool lookedAtRoad;
    private bool fingerDown;
    private int lookedAtReplay = -1;
    private Vector2 fingerAt;
    private int unheldLooks, pressesAgain;
    /// <summary>The race was on at the last look; how many races this play saw end at the house, and by a bump.</summary>
    private bool wasRacing;
    private int finishes, crashes;

    private DeliveryScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive) stage = ctx.FindScript<DeliveryScript>();
        return stage;
    }

    /// <summary>A bump on purpose, once, in the first race with traffic.</summary>
    private bool WantsCrash => finishes == 1 && crashes == 0;

    /// <summary>The race is over: the next button is the child's choice now.</summary>
    private bool Done => finishes >= 2;

    /// <summary>The pedal, while the race is on: the control held to drive.</summary>
    private static SceneObject? Pedal(List<Touchable> now)
    {
        for (int i = 0; i < now.Count; i++)
            if (now[i].Kind == TouchKind.Hold) return now[i].Thing;
        return null;
    }

    /// <summary>The replay button, once it shows while the race is off: the button to tap that is no scene switch.</summary>
    private static SceneObject? Replay(List<Touchable> now)
    {
        for (int i = 0; i < now.Count; i++)
            if (now[i].Kind == TouchKind.Tap && now[i].Thing.GetComponent<GoToNextSceneScript>() == null) return now[i].Thing;
        return null;
    }

    /// <summary>A race that was on and is over now ended at the house (the finish was reached) or by a bump: the play counts which.</summary>
    private void Look(PlayContext ctx, DeliveryScript stage)
    {
        bool racing = Pedal(ctx.Now) != null;
        if (wasRacing && !racing)
        {
            if (stage.done) finishes++;
            else crashes++;
        }
        wasRacing = racing;
    }

    public string Step(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null) return "look at the road";
        Look(ctx, stage);
        if (Done) return next.Step(ctx);
        var now = ctx.Now;
        if (Pedal(now) != null)
        {
            if (!fingerDown) return "put a finger on the pedal";
            var car = NextCar(stage);
            if (car == null) return "hold the pedal and drive";
            return WantsCrash ? "drive into a car on purpose" : "steer around the traffic";
        }
        if (crashes == 0 && finishes == 0) return "look at the road"; // the race has not started yet
        bool replayShows = Replay(now) != null;
        if (stage.done)
            return replayShows ? "press the replay button at the house"
                : stage.StageEnded ? "watch the celebration at the house" : "watch the customer take the cake";
        return replayShows ? "press the replay button after the bump" : "wait after the bump";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null) return null;
        var now = ctx.Now;
        var pedal = Pedal(now);
        if (pedal == null)
        {
            if (fingerDown) return Lift("lift the finger");
            if (Done) return next.Next(ctx);
            if (Replay(now) is not { } replay) return null;
            int seen = crashes + finishes;
            if (lookedAtReplay != seen)
            {
                lookedAtReplay = seen;
                return Gesture.Pause("look at the replay button", ctx.ThinkFrames(Frame));
            }
            return Gesture.Tap("the replay button", ctx.Aim(replay));
        }
        if (!fingerDown)
        {
            if (!lookedAtRoad)
            {
                lookedAtRoad = true;
                return Gesture.Pause("look at the road", ctx.ThinkFrames(Frame));
            }
            fingerDown = true;
            fingerAt = ctx.Aim(pedal);
            return new Gesture("press the pedal")
                .At(0, PointerEventKind.Move, fingerAt)
                .At(0, PointerEventKind.Press, fingerAt)
                .ThenWait(LookEvery);
        }
        // A finger down that holds nothing (its press went to no control): the van stands, so the child
        // lifts it and presses the pedal again.
        if (ctx.Runtime.Input.GetButton(DeliveryScript.RaceButton)) unheldLooks = 0;
        else if (++unheldLooks > PressAgainAfterLooks && pressesAgain < MostPressesAgain)
        {
            unheldLooks = 0;
            pressesAgain++;
            lookedAtRoad = false;
            return Lift("lift the finger that holds nothing");
        }

        var control = ControlFor(stage, now, pedal);
        fingerAt = ctx.Aim(control, 0.1f);
        return new Gesture("hold " + control.name).At(0, PointerEventKind.Move, fingerAt).ThenWait(LookEvery);
    }

    private Gesture Lift(string what)
    {
        fingerDown = false;
        return new Gesture(what).At(0, PointerEventKind.Release, fingerAt).ThenWait(LookEvery);
    }

    /// <summary>
    /// Where the finger goes now: onto the arrow toward the lane it wants (away from the next car, or
    /// into it for a bump on purpose), or back onto the pedal once the van is there. The arrows are the
    /// controls steered with; the one standing higher on the screen steers up.
    /// </summary>
    private SceneObject ControlFor(DeliveryScript stage, List<Touchable> now, SceneObject pedal)
    {
        var car = NextCar(stage);
        var van = stage.car!;
        if (car == null) return pedal;
        bool carOnTop = car.position.Y > (stage.minY + stage.maxY) / 2;
        bool wantTop = WantsCrash ? carOnTop : !carOnTop;
        float goal = wantTop ? stage.cmaxY : stage.cminY;
        if (MathF.Abs(van.position.Y - goal) < 0.01f) return pedal;
        SceneObject? arrow = null;
        for (int i = 0; i < now.Count; i++)
        {
            if (now[i].Kind != TouchKind.Steer) continue;
            var a = now[i].Thing;
            if (arrow == null || (wantTop ? a.position.Y > arrow.position.Y : a.position.Y < arrow.position.Y)) arrow = a;
        }
        return arrow ?? pedal;
    }

    /// <summary>The nearest traffic car not yet passed, within sight ahead of the van.</summary>
    private static SceneObject? NextCar(DeliveryScript stage)
    {
        var van = stage.car;
        if (van == null) return null;
        float vanX = van.position.X;
        // The faster the van and the traffic close in, the further ahead the child looks.
        float trafficSpeed = stage.cars.Count > 0 && stage.carSpeed > 0 ? MathF.Abs(stage.cars[0].position.X - stage.minX) / stage.carSpeed : 0;
        float ahead = MathF.Max(LookAhead, (stage.speed + trafficSpeed) * LookAheadSeconds);
        SceneObject? nearest = null;
        foreach (var c in stage.instantiatedCars)
        {
            if (!c.IsLive) continue;
            float x = c.position.X;
            // Passed once its back is behind the van's tail (their bodies are about 2.4 and 3 long).
            if (x < vanX - 2.8f || x > vanX + ahead) continue;
            if (nearest == null || x < nearest.position.X) nearest = c;
        }
        return nearest;
    }
}
