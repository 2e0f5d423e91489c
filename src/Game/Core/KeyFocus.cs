using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// Play with the keys or with one switch. A focus stands on one of the things that can be touched now
/// (the answer of <see cref="WhatNow"/>, in its order: the first thing is focused first, as the idle
/// hint points at it first); Tab and the arrows move it, Return or Space presses it. A key press becomes
/// the pointer press a finger would make at the thing's screen point, through the pointer's own queue,
/// so every screen and stage plays unchanged:
/// <list type="bullet">
/// <item>a tap is pressed while the key is down and let go when it comes up;</item>
/// <item>a carry is two presses: the first picks the item up and the focus moves to its target (Tab and
/// the arrows go through its targets); the second carries it there and lets go. Escape lets go where it
/// was taken, and the stage puts it back;</item>
/// <item>a held control (the pedal, a whisk stirred round in its bowl) is held while the key is;</item>
/// <item>while there is something to steer, up and down steer (they hold the arrow's axis) and Tab and
/// left and right move the focus.</item>
/// </list>
/// Escape closes the topmost popup or card as its own no or close does (<see cref="IWhatNow.Back"/>), and
/// is the screen's back key (the exit popup, the album's way home) only when no popup is open. M mutes
/// and unmutes all sound. With <see cref="OneSwitch"/> on, the focus steps by itself every
/// <see cref="ScanSeconds"/> and the one switch (Space, Return, any mouse button) acts on it; it holds
/// still while the switch is held and while a carry waits for its target.
/// </summary>
public sealed class KeyFocus : IKeyRouter
{
    /// <summary>How far the pointer closes on a carry's target each frame.</summary>
    private const float GlideShare = 0.35f;
    /// <summary>Frames a whisk takes to go once round its bowl while the key holds it.</summary>
    private const int StirTurnFrames = 40;

    private Runtime? runtime;
    private readonly WhatNow whatNow = new();
    private readonly List<Touchable> now = new(16);
    private readonly List<SceneObject> choices = new(16);
    private readonly List<SceneObject> targets = new(4);
    // Where each target's drop ends, worked out as the item is picked up (it stands at scale 1 from then on).
    private readonly List<Vector2> targetEnds = new(4);

    private int focusIndex = -1;
    private float scanTimer;

    private enum Mode { Idle, Pressing, Carrying, Returning, Holding }
    private Mode mode;
    private GameKey modeKey;
    private Touchable pressed;
    private Vector2 pressPoint, pointer;
    private int targetIndex;
    private bool dropWanted;
    private int modeLoad;
    private int stirFrame;
    private int stillFrames;
    /// <summary>Frames a picked-up item is held still before it goes with the focus: the stage takes it up first.</summary>
    private const int PickUpFrames = 2;
    private string steerAxis = "", steerButton = "";

    /// <summary>The focus of <paramref name="runtime"/>, made and put in charge of its keys on first use.</summary>
    public static KeyFocus Of(Runtime runtime)
    {
        var f = runtime.State<KeyFocus>();
        if (f.runtime == null)
        {
            f.runtime = runtime;
            runtime.Input.Keys.router = f;
            f.OneSwitch = GrownUpsSettings.OneSwitch(runtime.Preferences);
            f.ScanSeconds = GrownUpsSettings.ScanSeconds(runtime.Preferences);
        }
        return f;
    }

    /// <summary>The one-switch setting: the focus steps by itself and mouse buttons are the switch.</summary>
    public bool OneSwitch
    {
        get => oneSwitch;
        set
        {
            oneSwitch = value;
            scanTimer = 0;
            if (runtime != null) runtime.Input.Keys.mouseIsSwitch = value;
        }
    }
    private bool oneSwitch;

    /// <summary>The ring shows: a key was used, or the one switch is on (mouse play shows none).</summary>
    public bool Shown => keyUsed || oneSwitch;
    private bool keyUsed;

    /// <summary>The focus follows the answer from now on, before any key (the demo player's keys do this).</summary>
    public void Wake() => keyUsed = true;

    /// <summary>Seconds between the focus's own steps with one switch.</summary>
    public float ScanSeconds { get; set; } = GrownUpsSettings.DefaultScanSeconds;

    /// <summary>The thing the focus stands on, or none (nothing can be touched now).</summary>
    public SceneObject? Focused => mode is Mode.Carrying or Mode.Returning
        ? (targetIndex >= 0 && targetIndex < targets.Count ? targets[targetIndex] : null)
        : focusIndex >= 0 && focusIndex < choices.Count ? choices[focusIndex] : null;

    /// <summary>An item is picked up and waits to be dropped on the focused target.</summary>
    public bool Carrying => mode == Mode.Carrying;

    /// <summary>The item picked up, while <see cref="Carrying"/>.</summary>
    public SceneObject? CarriedItem => mode is Mode.Carrying or Mode.Returning ? pressed.Thing : null;

    /// <summary>The things the focus goes through now, in the answer's order (a carry's targets while one is carried).</summary>
    public IReadOnlyList<SceneObject> Choices => mode is Mode.Carrying or Mode.Returning ? targets : choices;

    /// <summary>
    /// The rectangle the ring is drawn round (pixels, origin top-left), when there is a focus: a button's
    /// own picture pulled in along its edge, a thing of the world its collider (see <see cref="FocusAim.TryRingRect"/>).
    /// </summary>
    public bool TryFocusRect(out RectF rect)
    {
        rect = default;
        return runtime != null && Focused is { } f && FocusAim.TryRingRect(runtime, f, out rect);
    }

    public void Route(IReadOnlyList<KeyEvent> keys, PointerInput input)
    {
        // A game played with the pointer alone never asks: the focus wakes with the first key.
        if (keys.Count == 0 && !keyUsed && !oneSwitch) return;
        var rt = runtime!;
        int order = whatNow.Collect(rt, now);
        var winner = whatNow.Winner;
        if (mode != Mode.Idle && (modeLoad != rt.SceneLoadCount || !pressed.Thing.IsLive)) Drop(input, letGo: true);
        GatherChoices();
        if (oneSwitch && mode is Mode.Idle or Mode.Carrying) Scan(rt.Clock.unscaledDeltaTime);

        if (keys.Count > 0) keyUsed = true;
        for (int i = 0; i < keys.Count; i++) Handle(keys[i], input, order, winner);

        switch (mode)
        {
            case Mode.Carrying:
            case Mode.Returning:
                GlideCarry(input);
                break;
            case Mode.Holding:
                if (pressed.Area is { } area) Stir(input, area);
                break;
        }
        if (steerAxis.Length > 0 && !HasSteer()) LetGoSteer(input);
    }

    // ---- the choices and the focus -------------------------------------------------------------------

    private void GatherChoices()
    {
        var keep = focusIndex >= 0 && focusIndex < choices.Count ? choices[focusIndex] : null;
        choices.Clear();
        // With one switch, a race is driven by the arrows alone (each drives as it steers): the focus
        // goes between them only, so from one to the other is a release and a press.
        bool arrowsOnly = oneSwitch && HasSteer();
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i].Thing;
            if (arrowsOnly && now[i].Kind != TouchKind.Steer) continue;
            if (!choices.Contains(t)) choices.Add(t);
        }
        int at = keep == null ? -1 : choices.IndexOf(keep);
        if (at < 0)
        {
            // The focused thing is gone (or there was none): the focus starts again on the first.
            focusIndex = choices.Count > 0 ? 0 : -1;
            scanTimer = 0;
        }
        else focusIndex = at;
    }

    private void Scan(float dt)
    {
        if (Choices.Count == 0) { scanTimer = 0; return; }
        scanTimer += dt;
        if (scanTimer < ScanSeconds) return;
        scanTimer -= ScanSeconds;
        Step(+1);
    }

    /// <summary>Moves the focus <paramref name="by"/> choices on (negative: back), round the end.</summary>
    public void Step(int by)
    {
        if (mode is Mode.Carrying)
        {
            if (targets.Count == 0) return;
            targetIndex = Wrap(targetIndex + by, targets.Count);
            dropWanted = false;
            return;
        }
        if (mode != Mode.Idle || choices.Count == 0) return;
        focusIndex = Wrap(focusIndex + by, choices.Count);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private bool HasSteer()
    {
        for (int i = 0; i < now.Count; i++) if (now[i].Kind == TouchKind.Steer) return true;
        return false;
    }

    // ---- keys --------------------------------------------------------------------------------------------

    private void Handle(in KeyEvent e, PointerInput input, int order, IWhatNow? winner)
    {
        switch (e.key)
        {
            case GameKey.Tab:
                if (e.down && !oneSwitch) { Step(e.shift ? -1 : +1); scanTimer = 0; }
                break;
            case GameKey.Right:
            case GameKey.Left:
                if (e.down && !oneSwitch) Step(e.key == GameKey.Right ? +1 : -1);
                break;
            case GameKey.Up:
            case GameKey.Down:
                if (HasSteer() && mode != Mode.Carrying) Steer(input, e);
                else if (e.down && !oneSwitch) Step(e.key == GameKey.Down ? +1 : -1);
                break;
            case GameKey.Return:
            case GameKey.Space:
            case GameKey.Switch:
                if (e.down) Press(input, e.key);
                else if (e.key == modeKey) Release(input);
                break;
            case GameKey.Escape:
                if (e.down) Back(input, order, winner);
                break;
            case GameKey.Mute:
                if (e.down) GrownUpsSettings.SetMuted(runtime!, !GrownUpsSettings.Muted(runtime!.Preferences));
                break;
        }
    }

    private void Press(PointerInput input, GameKey key)
    {
        var rt = runtime!;
        if (mode == Mode.Carrying)
        {
            dropWanted = true;
            return;
        }
        if (mode != Mode.Idle || focusIndex < 0 || focusIndex >= choices.Count) return;
        var thing = choices[focusIndex];
        int first = -1;
        for (int i = 0; i < now.Count; i++)
            if (ReferenceEquals(now[i].Thing, thing)) { first = i; break; }
        if (first < 0) return;
        pressed = now[first];
        modeKey = key;
        modeLoad = rt.SceneLoadCount;
        switch (pressed.Kind)
        {
            case TouchKind.Drag:
                targets.Clear();
                targetEnds.Clear();
                for (int i = first; i < now.Count; i++)
                    if (ReferenceEquals(now[i].Thing, thing) && now[i].Target is { } t && !targets.Contains(t))
                    {
                        targets.Add(t);
                        targetEnds.Add(FocusAim.CarryEnd(rt, thing, now[i].Part ?? thing, t));
                    }
                pressPoint = FocusAim.Grab(rt, pressed);
                PressAt(input, pressPoint);
                targetIndex = 0;
                dropWanted = false;
                stillFrames = PickUpFrames;
                mode = Mode.Carrying;
                scanTimer = 0;
                break;
            case TouchKind.Hold:
            case TouchKind.Steer:
                pressPoint = FocusAim.Centre(rt, thing);
                PressAt(input, pressPoint);
                stirFrame = 0;
                mode = Mode.Holding;
                break;
            default:
                pressPoint = FocusAim.Centre(rt, thing);
                PressAt(input, pressPoint);
                mode = Mode.Pressing;
                break;
        }
    }

    private void Release(PointerInput input)
    {
        if (mode is Mode.Pressing or Mode.Holding)
        {
            input.QueueRelease(pointer);
            bool held = mode == Mode.Holding;
            mode = Mode.Idle;
            // With one switch, letting go of a held control steps on at once: from one arrow to the
            // other is a release and a press, not a wait for the focus to come round.
            if (oneSwitch && held)
            {
                Step(+1);
                scanTimer = 0;
            }
        }
    }

    private void Back(PointerInput input, int order, IWhatNow? winner)
    {
        if (mode == Mode.Carrying)
        {
            // Back where it was picked up, then let go: the stage puts it back.
            mode = Mode.Returning;
            return;
        }
        if (mode is Mode.Pressing or Mode.Holding)
        {
            Release(input);
            return;
        }
        if (order > WhatNow.SceneOrder)
        {
            winner?.Back();
            return;
        }
        input.QueueBack();
    }

    private void Steer(PointerInput input, in KeyEvent e)
    {
        if (!e.down) { LetGoSteer(input); return; }
        bool up = e.key == GameKey.Up;
        for (int i = 0; i < now.Count; i++)
        {
            if (now[i].Kind != TouchKind.Steer) continue;
            var control = now[i].Thing.GetComponent<HoldControl>();
            if (control == null || control.axisName.Length == 0 || (control.axisValue > 0) != up) continue;
            LetGoSteer(input);
            steerAxis = control.axisName;
            steerButton = control.buttonName;
            input.SetKeyAxis(steerAxis, control.axisValue);
            if (steerButton.Length > 0) input.SetKeyButton(steerButton, true);
            return;
        }
    }

    private void LetGoSteer(PointerInput input)
    {
        if (steerAxis.Length > 0) input.SetKeyAxis(steerAxis, 0);
        if (steerButton.Length > 0) input.SetKeyButton(steerButton, false);
        steerAxis = "";
        steerButton = "";
    }

    // ---- the pointer ---------------------------------------------------------------------------------------

    private void PressAt(PointerInput input, Vector2 at)
    {
        pointer = at;
        input.QueueMove(at);
        input.QueuePress(at);
    }

    /// <summary>
    /// A picked-up item waits where it was taken while the focus shows its target; the drop press carries
    /// it there (a stage may take it as it arrives) and lets go; Escape lets go where it was taken.
    /// </summary>
    private void GlideCarry(PointerInput input)
    {
        if (stillFrames > 0) { stillFrames--; return; }
        if (mode == Mode.Carrying && !dropWanted) return;
        Vector2 goal = mode == Mode.Returning || targets.Count == 0 ? pressPoint : targetEnds[targetIndex];
        bool there = Vector2.Distance(pointer, goal) < 1f;
        if (there && (dropWanted || mode == Mode.Returning))
        {
            input.QueueRelease(pointer);
            mode = Mode.Idle;
            dropWanted = false;
            targets.Clear();
            return;
        }
        pointer = Vector2.Distance(pointer, goal) < 2f ? goal : Vector2.Lerp(pointer, goal, GlideShare);
        input.QueueMove(pointer);
    }

    /// <summary>A held whisk goes round its bowl, out near its edges, for as long as the key holds it.</summary>
    private void Stir(PointerInput input, Bounds2 area)
    {
        var rt = runtime!;
        float angle = 2 * MathF.PI * (stirFrame++ / (float)StirTurnFrames);
        var c = area.center;
        var half = area.size * 0.4f;
        var world = new Vector3(c.X + MathF.Cos(angle) * half.X, c.Y + MathF.Sin(angle) * half.Y, 0);
        if (rt.MainCamera is not { } cam) return;
        pointer = cam.WorldToScreenPoint(world);
        input.QueueMove(pointer);
    }

    private void Drop(PointerInput input, bool letGo)
    {
        if (letGo && mode != Mode.Idle) input.QueueRelease(pointer);
        mode = Mode.Idle;
        targets.Clear();
        dropWanted = false;
    }
}

/// <summary>Where the focus's presses land on a thing, and the rectangle its ring is drawn round.</summary>
public static class FocusAim
{
    /// <summary>The screen point at the centre of a thing: its button's hit area, or its collider.</summary>
    public static Vector2 Centre(Runtime runtime, SceneObject thing) =>
        TryScreenRect(runtime, thing, out var r) ? new Vector2(r.x + r.width / 2, r.y + r.height / 2) : Vector2.Zero;

    /// <summary>
    /// Where a carry is taken hold of: the part the drop test uses (a spoon by its tip) when it lies on
    /// the thing, else the thing's centre (a machine held by its head, its whisk hanging below).
    /// </summary>
    public static Vector2 Grab(Runtime runtime, in Touchable t)
    {
        if (t.Part?.GetComponent<BoxCollider>() is { } part && t.Thing.GetComponent<BoxCollider>() is { } own && own.bounds.Contains(part.bounds.center))
            return World(runtime, part.bounds.center);
        return Centre(runtime, t.Thing);
    }

    /// <summary>
    /// Where the pointer ends a carry of <paramref name="item"/> so that <paramref name="part"/>'s
    /// collider comes to rest on <paramref name="target"/>'s centre. A picked-up item stands at scale 1 with
    /// its position on the finger, so the part's offset is measured as it will be then.
    /// </summary>
    public static Vector2 CarryEnd(Runtime runtime, SceneObject item, SceneObject part, SceneObject target)
    {
        var partCol = part.GetComponent<BoxCollider>();
        var targetCentre = target.GetComponent<BoxCollider>() is { } tc ? tc.bounds.center : new Vector2(target.position.X, target.position.Y);
        if (partCol == null || IsUi(target)) return IsUi(target) ? Centre(runtime, target) : World(runtime, targetCentre);
        var offset = partCol.bounds.center - new Vector2(item.position.X, item.position.Y);
        var scale = item.localScale;
        if (MathF.Abs(scale.X) > 1e-4f && MathF.Abs(scale.Y) > 1e-4f && (scale.X != 1 || scale.Y != 1))
        {
            float r = item.rotation * MathF.PI / 180f;
            var local = Vector2.Transform(offset, Matrix3x2.CreateRotation(-r));
            offset = Vector2.Transform(new Vector2(local.X / scale.X, local.Y / scale.Y), Matrix3x2.CreateRotation(r));
        }
        return World(runtime, targetCentre - offset);
    }

    /// <summary>The thing's screen rectangle in pixels, origin top-left: a button's hit area, else its collider.</summary>
    public static bool TryScreenRect(Runtime runtime, SceneObject thing, out RectF rect)
    {
        rect = default;
        if (!thing.IsLive) return false;
        if (IsUi(thing))
        {
            var half = (thing.GetComponent<UIButton>()?.HitSize ?? thing.GetComponent<UIImage>()?.size ?? new Vector2(40)) * 0.5f;
            var c = new Vector2(thing.position.X, thing.position.Y);
            var a = Canvas.CanvasToScreen(runtime.Screen, c - half);
            var b = Canvas.CanvasToScreen(runtime.Screen, c + half);
            rect = Span(a, b);
            return true;
        }
        if (runtime.MainCamera == null) return false;
        var col = thing.GetComponent<BoxCollider>();
        Bounds2 bounds = col != null ? col.bounds : Bounds2.FromCenter(new Vector2(thing.position.X, thing.position.Y), new Vector2(1, 1));
        rect = Span(World(runtime, bounds.min), World(runtime, bounds.max));
        return true;
    }

    /// <summary>
    /// The rectangle the focus ring is drawn round. A button of the interface is ringed along its own
    /// picture, not its hit area (which may be grown for small fingers), and the rectangle is pulled in
    /// by up to <see cref="FocusRing.PictureInset"/> so the ring lies on the picture's rim instead of over
    /// the keys and rows beside it. A thing of the world is ringed round its collider, as it is pressed.
    /// </summary>
    public static bool TryRingRect(Runtime runtime, SceneObject thing, out RectF rect)
    {
        if (!thing.IsLive || !IsUi(thing) || thing.GetComponent<UIImage>() is not { } image || image.size == Vector2.Zero)
            return TryScreenRect(runtime, thing, out rect);
        var half = image.size * Vector2.Abs(thing.lossyScale) * 0.5f;
        var c = new Vector2(thing.position.X, thing.position.Y);
        var r = Span(Canvas.CanvasToScreen(runtime.Screen, c - half), Canvas.CanvasToScreen(runtime.Screen, c + half));
        float inset = MathF.Min(FocusRing.PictureInset, 0.2f * MathF.Min(r.width, r.height));
        rect = new RectF(r.x + inset, r.y + inset, r.width - 2 * inset, r.height - 2 * inset);
        return true;
    }

    private static RectF Span(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Vector2 World(Runtime runtime, Vector2 world) =>
        runtime.MainCamera is { } cam ? cam.WorldToScreenPoint(new Vector3(world, 0)) : Vector2.Zero;

    private static bool IsUi(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }
}

/// <summary>
/// The focus ring's shape: a thick outline a little outside the focused thing that swells and thins
/// once a second, so it is seen by its shape and its beat as well as by its colour.
/// </summary>
public static class FocusRing
{
    public const float Gap = 6f;
    public const float Thickness = 12f;
    public const float Swell = 5f;
    /// <summary>How far (pixels) a button's picture is pulled in before the ring goes round it, so the ring rides its rim.</summary>
    public const float PictureInset = 14f;

    /// <summary>How far the ring reaches out from the rectangle it goes round at its widest beat, pixels.</summary>
    public const float Reach = Gap + Swell + Thickness + 4f;

    /// <summary>
    /// How round the ring's corners should be for a focus rectangle, pixels (about its own outer
    /// rectangle): nearly square things are the game's round buttons and get a circle, wider ones are
    /// rounded keys and bars. The drawer may draw square corners; the ring then sits the same.
    /// </summary>
    public static float CornerRadius(RectF focus)
    {
        float shortSide = MathF.Min(focus.width, focus.height), longSide = MathF.Max(focus.width, focus.height);
        float share = longSide <= shortSide * 1.15f ? 0.5f : 0.3f;
        return share * shortSide + Reach;
    }

    /// <summary>The ring's outer rectangle and its thickness at <paramref name="seconds"/> of unscaled time.</summary>
    public static (RectF outer, float thickness) At(RectF focus, double seconds)
    {
        float beat = 0.5f + 0.5f * MathF.Sin((float)(seconds % 1.0) * 2 * MathF.PI);
        float grow = Gap + Swell * beat;
        float thick = Thickness + 4f * beat;
        var outer = new RectF(focus.x - grow - thick, focus.y - grow - thick, focus.width + 2 * (grow + thick), focus.height + 2 * (grow + thick));
        return (outer, thick);
    }
}
