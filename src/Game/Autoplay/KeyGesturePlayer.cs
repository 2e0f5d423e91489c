using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay;

/// <summary>How the demo player touches the game.</summary>
public enum AutoplayInput
{
    /// <summary>With the pointer and the on-screen controls, as a finger does.</summary>
    Pointer,
    /// <summary>With key presses only: Tab to the thing, Return to press it, the arrows to steer.</summary>
    Keys,
    /// <summary>With one switch only: the focus steps by itself and Space acts on it.</summary>
    Switch,
}

/// <summary>
/// Plays a scene play's gestures with the keys or the one switch instead of the finger: each gesture is
/// read for what it means (a tap on a thing, a carry to a target, a hold of a control, a slide onto an
/// arrow, a pause) against what can be touched now, and made with the focus (<see cref="KeyFocus"/>):
/// the focus is brought to the thing (Tab presses, or a wait while the switch's focus steps there), then
/// the key or the switch presses it. The plays stay as they are; only the hand changes.
/// </summary>
public sealed class KeyGesturePlayer
{
    private readonly AutoplayInput mode;
    private readonly KeyFocus focus;
    private readonly Runtime runtime;

    private enum Stage { Idle, Reach, Act, Hold, PickedUp, ReachTarget, Wait }
    private Stage stage;
    private Gesture? gesture;
    private SceneObject? thing, target;
    private TouchKind kind;
    private bool releases;
    private int holdFrames;
    private double time;
    private int steps, stepLimit;
    private double waitUntil;

    /// <summary>The key that acts: Return with the keys, Space as the one switch.</summary>
    private GameKey ActKey => mode == AutoplayInput.Switch ? GameKey.Space : GameKey.Return;

    /// <summary>Held now: the act key (a pedal, a whisk), an arrow key (steering).</summary>
    private bool actHeld;
    /// <summary>The play's finger is down and stays down (a pedal pressed with no release in the gesture).</summary>
    private bool fingerDown;
    private GameKey? arrowHeld;

    /// <summary>Gestures whose press found nothing that can be touched now (they are skipped).</summary>
    public int Unmatched { get; private set; }

    public KeyGesturePlayer(Runtime runtime, AutoplayInput mode)
    {
        this.runtime = runtime;
        this.mode = mode;
        focus = KeyFocus.Of(runtime);
        focus.Wake();
        if (mode == AutoplayInput.Switch) focus.OneSwitch = true;
    }

    public Gesture? Current => gesture;

    private KeyInput Keys => runtime.Input.Keys;

    /// <summary>Drops the gesture in progress and lets go of every key it held.</summary>
    public void Stop()
    {
        gesture = null;
        stage = Stage.Idle;
        fingerDown = false;
        LetGo();
    }

    private void LetGo()
    {
        if (actHeld) Keys.QueueUp(ActKey);
        if (arrowHeld is { } a) Keys.QueueUp(a);
        actHeld = false;
        arrowHeld = null;
    }

    public void Play(Gesture g, PlayContext ctx)
    {
        gesture = g;
        stage = Stage.Idle;
        time = 0;
        thing = target = null;
        releases = false;
        Vector2? press = null, release = null, lastMove = null;
        int pressFrame = 0, releaseFrame = 0;
        foreach (var (frame, e) in g.Events)
        {
            switch (e.kind)
            {
                case PointerEventKind.Press: if (press == null) { press = e.position; pressFrame = frame; } break;
                case PointerEventKind.Release: release = e.position; releaseFrame = frame; releases = true; break;
                case PointerEventKind.Move: lastMove = e.position; break;
            }
        }
        holdFrames = Math.Max(1, releaseFrame - pressFrame);

        if (press is not { } p)
        {
            // No press: a wait, a finger let up, or a held finger slid onto another control.
            stage = Stage.Wait;
            if (releases) { LetGo(); fingerDown = false; }
            else if (lastMove is { } m && fingerDown) SlideTo(m, ctx);
            return;
        }
        var found = Under(p, ctx.Now);
        if (found is not { } t)
        {
            Unmatched++;
            runtime.Log.Debug($"{DemoPlayer.LogPrefix}no key for \"{g.Description}\": nothing that can be touched stands there");
            stage = Stage.Wait;
            return;
        }
        thing = t.Thing;
        kind = t.Kind;
        // One switch drives a race with the arrows alone: the pedal's press holds the focused arrow.
        if (mode == AutoplayInput.Switch && kind == TouchKind.Hold && !Reachable(thing) && focus.Focused is { } arrow)
        {
            thing = arrow;
            kind = TouchKind.Steer;
        }
        if (kind == TouchKind.Drag) target = NearestTarget(ctx, thing, release ?? p, t.Target);
        BeginReach();
    }

    private void BeginReach()
    {
        stage = stage == Stage.PickedUp ? Stage.ReachTarget : Stage.Reach;
        steps = 0;
        stepLimit = 2 * Math.Max(1, focus.Choices.Count) + 2;
        waitUntil = runtime.Clock.unscaledTime + (Math.Max(1, focus.Choices.Count) + 2) * focus.ScanSeconds;
    }

    /// <summary>Called before each frame's tick: one key event at most a frame, as a hand makes them.</summary>
    public void Feed()
    {
        if (gesture == null) return;
        time += runtime.Clock.unscaledDeltaTime;
        switch (stage)
        {
            case Stage.Wait:
                if (time * 60 >= gesture.Length) gesture = null;
                break;
            case Stage.Reach:
            case Stage.ReachTarget:
            {
                var wanted = stage == Stage.Reach ? thing : target;
                if (ReferenceEquals(focus.Focused, wanted))
                {
                    if (stage == Stage.Reach) { stage = Stage.Act; goto case Stage.Act; }
                    Keys.QueueTap(ActKey);
                    stage = Stage.Wait;
                    time = 0;
                    break;
                }
                if (!Reachable(wanted)) { stage = Stage.Wait; break; }
                if (mode == AutoplayInput.Keys)
                {
                    if (++steps > stepLimit) { stage = Stage.Wait; break; }
                    Keys.QueueTap(GameKey.Tab);
                }
                else if (runtime.Clock.unscaledTime > waitUntil) stage = Stage.Wait;
                break;
            }
            case Stage.Act:
                switch (kind)
                {
                    case TouchKind.Drag:
                        Keys.QueueTap(ActKey);
                        if (target == null) { stage = Stage.Wait; break; }
                        stage = Stage.PickedUp;
                        break;
                    case TouchKind.Hold:
                    case TouchKind.Steer:
                        Keys.QueueDown(ActKey);
                        actHeld = true;
                        fingerDown = !releases;
                        time = 0;
                        stage = releases ? Stage.Hold : Stage.Wait;
                        break;
                    default:
                        Keys.QueueTap(ActKey);
                        stage = Stage.Wait;
                        time = 0;
                        break;
                }
                break;
            case Stage.PickedUp:
                // The pick-up is in: the focus is on the carry's targets from the next frame.
                if (focus.Carrying) BeginReach();
                else if (time * 60 > gesture.Length + 30) stage = Stage.Wait;
                break;
            case Stage.Hold:
                if (time * 60 >= holdFrames)
                {
                    LetGo();
                    stage = Stage.Wait;
                    time = 0;
                }
                break;
        }
    }

    /// <summary>The wanted thing is among the focus's choices, or will be once the carry's pick-up is in.</summary>
    private bool Reachable(SceneObject? wanted)
    {
        if (wanted == null) return false;
        var c = focus.Choices;
        for (int i = 0; i < c.Count; i++) if (ReferenceEquals(c[i], wanted)) return true;
        return false;
    }

    /// <summary>
    /// A held finger slid onto a control: with the keys an arrow's key is held (and let go back on the
    /// pedal); with one switch the switch lets go and holds again once the focus stands on the control.
    /// </summary>
    private void SlideTo(Vector2 at, PlayContext ctx)
    {
        var onto = Under(at, ctx.Now);
        if (onto is not { } t) return;
        if (mode == AutoplayInput.Keys)
        {
            GameKey? arrow = null;
            if (t.Kind == TouchKind.Steer && t.Thing.GetComponent<HoldControl>() is { } h)
                arrow = h.axisValue > 0 ? GameKey.Up : GameKey.Down;
            if (arrow == arrowHeld) return;
            if (arrowHeld is { } old) Keys.QueueUp(old);
            if (arrow is { } a) Keys.QueueDown(a);
            arrowHeld = arrow;
            return;
        }
        if (ReferenceEquals(focus.Focused, t.Thing) && actHeld) return;
        // Back "onto the pedal" from an arrow: the arrow drives as well, so the switch keeps holding it.
        if (t.Kind == TouchKind.Hold && actHeld && kind == TouchKind.Steer) return;
        // The switch: let go, wait for the focus to come to the control, hold it there.
        if (actHeld) { Keys.QueueUp(ActKey); actHeld = false; }
        thing = t.Thing;
        kind = t.Kind;
        releases = false;
        BeginReach();
    }

    /// <summary>What can be touched that stands under a screen point: the smallest thing (or carried part) there.</summary>
    private Touchable? Under(Vector2 p, List<Touchable> now)
    {
        Touchable? best = null;
        float bestArea = float.MaxValue;
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i];
            Consider(t, t.Thing, p, ref best, ref bestArea);
            if (t.Part is { } part) Consider(t, part, p, ref best, ref bestArea);
        }
        return best;
    }

    private void Consider(in Touchable t, SceneObject shape, Vector2 p, ref Touchable? best, ref float bestArea)
    {
        if (!FocusAim.TryScreenRect(runtime, shape, out var r)) return;
        // A finger lands a little off a small thing: a few pixels round it still count.
        var grown = new RectF(r.x - 4, r.y - 4, r.width + 8, r.height + 8);
        if (!grown.Contains(p)) return;
        float area = r.width * r.height;
        if (area >= bestArea) return;
        bestArea = area;
        best = t;
    }

    /// <summary>Of the carry's targets, the one whose drop point lies nearest where the finger let go.</summary>
    private SceneObject? NearestTarget(PlayContext ctx, SceneObject item, Vector2 end, SceneObject? first)
    {
        SceneObject? best = first;
        float bestD = float.MaxValue;
        var now = ctx.Now;
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i];
            if (!ReferenceEquals(t.Thing, item) || t.Target is not { } target) continue;
            float d = Vector2.Distance(FocusAim.CarryEnd(runtime, item, t.Part ?? item, target), end);
            if (d < bestD) { bestD = d; best = target; }
        }
        return best;
    }
}
