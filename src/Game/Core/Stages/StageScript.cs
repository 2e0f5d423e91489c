using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>How a stage reads the pointer each frame.</summary>
public enum PointerDispatch
{
    /// <summary>Press, drag and release.</summary>
    Full,
    /// <summary>Presses only.</summary>
    PressOnly,
    /// <summary>No pointer: the stage is played with its on-screen controls.</summary>
    None,
}

/// <summary>
/// What carrying one item does, decided when it is picked up: the drag step and the drop-back read it
/// and ask the stage nothing. <see cref="Part"/> is the collider the drop test uses (the item's own, or
/// a part of it such as a spoon's head; none: no drop test), <see cref="Target"/> what it is dropped
/// onto (none: no drop), <see cref="Drop"/> the stage's step when it lands there (handed the item; a
/// delegate the stage made once), <see cref="Hints"/> the hint queue whose current hint shows while it
/// is carried and hides when it is dropped or let go, <see cref="Area"/> the area it is held in.
/// Let go, it goes back where it was picked up and the sound loop stops, unless
/// <see cref="StaysOnLetGo"/> or <see cref="KeepsLoopOnLetGo"/> say otherwise (a machine let go mid-stir
/// stays and keeps humming). <see cref="OwnStep"/> asks for the stage's own work on every drag step.
/// </summary>
public readonly record struct Carry(
    BoxCollider? Part,
    BoxCollider? Target,
    Action<SceneObject>? Drop,
    List<SceneObject>? Hints = null,
    Bounds2? Area = null,
    bool StaysOnLetGo = false,
    bool KeepsLoopOnLetGo = false,
    bool OwnStep = false)
{
    /// <summary>The item drop-tested by its own collider onto a target.</summary>
    public static Carry Onto(SceneObject item, BoxCollider? target, Action<SceneObject> drop, List<SceneObject>? hints) =>
        new(item.GetComponent<BoxCollider>(), target, drop, hints);
}

/// <summary>
/// What every cooking stage and the delivery race share: the pointer dispatch, the pick-up, the drag
/// step with its drop test, the drop onto a target, the drop-back, the hints, the conveyor, the step
/// effect and the stage end. A stage script states only its own items, targets and steps.
/// Fields are wired by the scene under these names; those marked <see cref="RuntimeStateAttribute"/>
/// are the script's running state and are never wired.
/// </summary>
/// <remarks>
/// What carrying an item does is decided once, when it is picked up: the stage hands
/// <see cref="PickUp"/> (or <see cref="Grab"/>) a <see cref="Carry"/> that names the part of the item
/// the drop test uses, its target, the area it is held in, the step a drop runs and what letting go
/// does. The drag step and the drop-back read that record; they ask the stage nothing. A stage that
/// does work of its own on every drag step (a whisk stirring) says so in the record and overrides
/// <see cref="OwnCarryStep"/>. Hint queues are lists the script owns; <see cref="ShowHint"/>,
/// <see cref="HideHint"/> and <see cref="AdvanceHint"/> work on any of them.
/// <para>
/// A stage's steps are made once, when it opens. A stage whose moves run one after another keeps one
/// step value naming the move running now and one dispatch saying what follows each (the mixing and
/// filling stages); either way the delegate a tween's completion (<c>OnComplete(step)</c>, which may be
/// given the tween's object), <see cref="DropOnto(SceneObject, Vector3, Action{SceneObject}, float?)"/>
/// or a delayed step (<see cref="Script.After(float, Action{SceneObject}, SceneObject)"/>) is handed is
/// kept in a field, set in <see cref="StageStart"/>. A lambda, a method group or a new sequence at each
/// press would make garbage every time a child plays.
/// </para>
/// </remarks>
public abstract class StageScript : Script
{
    /// <summary>The last pointer position in world units; z is always 0.</summary>
    [RuntimeState] public Vector3 location;
    /// <summary>The item being carried, if any.</summary>
    [RuntimeState] public SceneObject? selectedItem;
    /// <summary>The carried item's position at pick-up, its own z kept.</summary>
    [RuntimeState] public Vector3 previousPosition;
    /// <summary>The carried item's position after the last drag step that did not drop it; never reset.</summary>
    [RuntimeState] public Vector3 lastPosition;
    /// <summary>What carrying <see cref="selectedItem"/> does, set when it was picked up; the last carry's after a drop.</summary>
    [RuntimeState] public Carry carry;
    /// <summary>Input gate: while true a press only updates <see cref="location"/>.</summary>
    [RuntimeState] public bool stop;
    /// <summary>The stage's items may be picked up now.</summary>
    [RuntimeState] public bool dragItem;
    /// <summary>Guards a step that several tween completions can reach.</summary>
    [RuntimeState] public bool doOnce;

    /// <summary>Hints in the order the player meets them; the first is the current one.</summary>
    public List<SceneObject> indicators = new();
    /// <summary>The next-scene button, hidden until the stage ends.</summary>
    public SceneObject? button;
    public ParticleEffect? completePS;
    public AudioClip? completeSound;
    public ParticleEffect? endPS;
    public AudioClip? endSound;

    public SceneObject? conveyerLine;
    public List<SceneObject> wheels = new();
    /// <summary>Angular velocity given to every wheel each frame while the conveyor runs, degrees per second.</summary>
    public float speed;
    /// <summary>The conveyor wheels are being driven.</summary>
    [RuntimeState] public bool rotateWheel;
    public AudioClip? conveyerSound;

    protected virtual PointerDispatch Dispatch => PointerDispatch.Full;

    /// <summary>The stage has ended and its next button is on its way (or shown).</summary>
    public bool StageEnded { get; private set; }

    // ---- lifecycle ---------------------------------------------------------------------------------

    public sealed override void Start()
    {
        showNextButton = ShowNextButton;
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
        if (Dispatch != PointerDispatch.Full) input.multiTouchEnabled = false;
        StageStart();
    }

    /// <summary>The stage's flags and its own opening.</summary>
    protected abstract void StageStart();

    public sealed override void Update()
    {
        DispatchPointer();
        if (rotateWheel)
            foreach (var w in wheels)
                if (w.GetComponent<PhysicsBody>() is { } body) body.angularVelocity = speed;
        StageUpdate();
    }

    /// <summary>The stage's own every-frame work, after the dispatch and the wheel drive.</summary>
    protected virtual void StageUpdate() { }

    private void DispatchPointer()
    {
        switch (Dispatch)
        {
            case PointerDispatch.Full:
                if (input.pressed) OnTouchBegin();
                else if (input.released) OnTouchEnded();
                else if (input.held) OnTouchMoved();
                break;
            case PointerDispatch.PressOnly:
                if (input.pressed) OnTouchBegin();
                break;
        }
    }

    // ---- the pointer ---------------------------------------------------------------------------------

    protected Vector3 PointerWorld()
    {
        var cam = Runtime.MainCamera;
        if (cam == null) return Vector3.Zero;
        var p = cam.ScreenToWorldPoint(input.position);
        return new Vector3(p.X, p.Y, 0);
    }

    public void OnTouchBegin()
    {
        location = PointerWorld();
        if (stop) return;
        OnPress();
    }

    /// <summary>The stage's own press tests, in its own order; <see cref="location"/> is set.</summary>
    protected abstract void OnPress();

    /// <summary>
    /// The drag step, every frame the pointer is held with an item carried: the item follows the
    /// pointer (held inside the carry's area, if it has one); the stage's own step runs if the carry
    /// has one; when the item moved and the carry has a target, the carry's part is tested against it
    /// and a hit drops the item there. A step that did not drop it moves <see cref="lastPosition"/>
    /// to the item's new place, unless the stage's own step kept it.
    /// </summary>
    public void OnTouchMoved()
    {
        var item = selectedItem;
        if (item == null) return;
        location = PointerWorld();
        var from = item.position;
        item.position = carry.Area is { } area ? ClampToArea(location, area.min.X, area.max.X, area.min.Y, area.max.Y) : location;
        bool moved = Vector3.Distance(item.position, lastPosition) != 0;
        bool follows = !carry.OwnStep || OwnCarryStep(item, from, moved);
        if (moved && carry.Target is { } target && carry.Part is { } own && own.Overlaps(target))
        {
            selectedItem = null;
            HideHint(carry.Hints);
            carry.Drop?.Invoke(item);
            return;
        }
        if (follows) lastPosition = item.position;
    }

    /// <summary>
    /// The drop-back, when the pointer is let go with an item carried: the item goes back (unless the
    /// carry stays where it is let go), the carry's hint hides, its idle animation wakes, it returns to
    /// the resting layer, the loop stops (unless the carry keeps it) and input opens again. The
    /// pick-up's scale change is not undone.
    /// </summary>
    public void OnTouchEnded()
    {
        var item = selectedItem;
        if (item == null) return;
        if (!carry.StaysOnLetGo) item.position = previousPosition;
        HideHint(carry.Hints);
        EnableIdleAnimationAfterDropBack(item);
        SetSortingLayer(item, SpriteRenderer.DefaultLayer);
        if (!carry.KeepsLoopOnLetGo) SoundManager.instance.StopLoop();
        selectedItem = null;
        stop = false;
    }

    /// <summary>
    /// The stage's own work on a drag step of a carry that asks for it (<see cref="Carry.OwnStep"/>),
    /// after the item has moved from <paramref name="from"/> and before the drop test;
    /// <paramref name="moved"/> says whether it moved since <see cref="lastPosition"/>. Returning
    /// false leaves <see cref="lastPosition"/> where it was.
    /// </summary>
    protected virtual bool OwnCarryStep(SceneObject item, Vector3 from, bool moved) => true;

    /// <summary>The drop-back wakes the item's idle animation again (a stage may wake more).</summary>
    protected virtual void EnableIdleAnimationAfterDropBack(SceneObject item)
    {
        if (item.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    // ---- what can be touched now -------------------------------------------------------------------

    /// <summary>
    /// The part of a stage's answer to "what now?" that every stage shares: once the stage has ended,
    /// its next button when it shows; while an item is carried, that carry (a drag to its target, or a
    /// hold inside its area). True when either holds, and the stage adds nothing of its own.
    /// </summary>
    protected bool AnswerEndOrCarry(List<Touchable> now)
    {
        if (StageEnded)
        {
            if (button is { } next && next.ActiveInHierarchy) now.Add(Touchable.Tap(next));
            return true;
        }
        if (selectedItem is not { } item) return false;
        if (carry.Area is { } area) now.Add(Touchable.Hold(item, area));
        else now.Add(new Touchable(item, TouchKind.Drag, carry.Target?.gameObject, PartOf(item, carry.Part)));
        return true;
    }

    /// <summary>A drag of an item by its drop-test part onto a target, for a stage's answer to "what now?".</summary>
    protected static Touchable DragOnto(SceneObject item, SceneObject target, BoxCollider? part = null) =>
        Touchable.Drag(item, target, PartOf(item, part));

    /// <summary>The object of a drop-test part, when it is not the item itself.</summary>
    private static SceneObject? PartOf(SceneObject item, BoxCollider? part) =>
        part is { } p && !ReferenceEquals(p.gameObject, item) ? p.gameObject : null;

    // ---- shared steps ------------------------------------------------------------------------------------

    /// <summary>True when the object's enabled collider contains the last press.</summary>
    protected bool Hits(SceneObject? obj) =>
        obj != null && obj.ActiveInHierarchy && obj.GetComponent<BoxCollider>() is { } c && c.OverlapPoint(location);

    /// <summary>
    /// Picks an item up to carry it as <paramref name="how"/> says: it is carried above the stage and
    /// the current hint of the carry's queue shows where to take it.
    /// </summary>
    protected void PickUp(SceneObject item, in Carry how, Vector3? scale = null)
    {
        Grab(item, how, scale);
        ShowHint(carry.Hints);
        SetSortingLayer(item, SpriteRenderer.DragLayer);
        previousPosition = item.position;
    }

    /// <summary>
    /// Takes hold of an item where it is, without showing a hint or changing its layer, and without
    /// moving <see cref="previousPosition"/>: a machine taken again while it works.
    /// </summary>
    protected void Grab(SceneObject item, in Carry how, Vector3? scale = null)
    {
        selectedItem = item;
        carry = how;
        stop = true;
        if (item.GetComponent<Animator>() is { } a) a.enabled = false;
        if (scale is { } s) item.SetRestingScale(s); // under the idle clip's pulse, which stands paused: the carried scale is the resting one
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
    }

    /// <summary>Carries a dropped item to a point; the stage's step runs on arrival. Input stays closed.</summary>
    protected TweenHandle DropOnto(SceneObject item, Vector3 point, Action onArrive, float? duration = null) =>
        Runtime.Tweens.Move(item, point, duration ?? GameManager.gameSpeed).OnComplete(onArrive);

    /// <summary>
    /// Carries a dropped item to a point; the stage's step runs on arrival, handed the item, so one
    /// delegate the stage keeps serves every item. Input stays closed.
    /// </summary>
    protected TweenHandle DropOnto(SceneObject item, Vector3 point, Action<SceneObject> onArrive, float? duration = null) =>
        Runtime.Tweens.Move(item, point, duration ?? GameManager.gameSpeed).OnComplete(onArrive);

    /// <summary>Every sprite of the object and its descendants, hidden ones included, onto a layer.</summary>
    public static void SetSortingLayer(SceneObject obj, string layer)
    {
        // Indexed walks: a foreach over the read-only lists would make an enumerator per object.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is SpriteRenderer sr) sr.sortingLayerName = layer;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) SetSortingLayer(children[i], layer);
    }

    /// <summary>The collider of the item's first shown descendant with the tag (a spoon's head), if any.</summary>
    public static BoxCollider? ChildCollider(SceneObject item, string tag) =>
        item.FindChildWithTag(tag)?.GetComponent<BoxCollider>();

    /// <summary>A point held inside an area of the stage, at depth zero.</summary>
    public static Vector3 ClampToArea(Vector3 point, float minX, float maxX, float minY, float maxY) =>
        new(Math.Clamp(point.X, minX, maxX), Math.Clamp(point.Y, minY, maxY), 0);

    /// <summary>
    /// One step of a settle marker, run before the carried item moves: an unset marker
    /// (<paramref name="a"/> 0) takes the item's place and is set; a marker whose place the item has
    /// left is cleared. Moved every frame, it is set every second frame; held still, it stays set.
    /// </summary>
    public static void StepSettleMarker(ref int a, ref Vector3 cpos, Vector3 itemPosition)
    {
        if (a == 0)
        {
            cpos = itemPosition;
            a = 1;
        }
        if (cpos != itemPosition) a = 0;
    }

    // ---- hints ------------------------------------------------------------------------------------------

    /// <summary>The current hint of <see cref="indicators"/>.</summary>
    public SceneObject? CurrentIndicator => CurrentHint(indicators);

    /// <summary>The current (first) hint of a queue, if it has one.</summary>
    public static SceneObject? CurrentHint(List<SceneObject>? queue) => queue is { Count: > 0 } ? queue[0] : null;

    /// <summary>Shows the current hint of a queue, if it has one.</summary>
    public static void ShowHint(List<SceneObject>? queue) { if (queue is { Count: > 0 }) queue[0].SetActive(true); }

    /// <summary>Hides the current hint of a queue, if it has one.</summary>
    public static void HideHint(List<SceneObject>? queue) { if (queue is { Count: > 0 }) queue[0].SetActive(false); }

    /// <summary>The next hint of a queue becomes current (hidden until a step shows it).</summary>
    public static void AdvanceHint(List<SceneObject>? queue, bool hideFirst = true)
    {
        if (queue is not { Count: > 0 }) return;
        if (hideFirst) queue[0].SetActive(false);
        queue.RemoveAt(0);
    }

    protected void ShowIndicator() => ShowHint(indicators);
    protected void HideIndicator() => HideHint(indicators);

    /// <summary>The next hint of <see cref="indicators"/> becomes current (hidden until a step shows it).</summary>
    protected void AdvanceIndicator(bool hideFirst = true) => AdvanceHint(indicators, hideFirst);

    // ---- the conveyor -------------------------------------------------------------------------------------

    protected void ConveyorStart()
    {
        SoundManager.instance.PlayLoop(conveyerSound);
        rotateWheel = true;
        foreach (var w in wheels) w.GetComponent<PhysicsBody>()?.AddTorqueImpulse(360);
        if (conveyerLine?.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    protected void ConveyorStop()
    {
        if (conveyerLine?.GetComponent<Animator>() is { } a) a.enabled = false;
        rotateWheel = false;
        foreach (var w in wheels) if (w.GetComponent<PhysicsBody>() is { } b) b.angularVelocity = 0;
        SoundManager.instance.StopLoop();
    }

    // ---- effects and the end ------------------------------------------------------------------------------

    /// <summary>The step effect: sparkles at a point and the step's sound.</summary>
    protected void StepEffect(Vector3 at)
    {
        if (completePS != null)
        {
            completePS.gameObject.position = at;
            completePS.Play();
        }
        SoundManager.instance.PlayEffect(completeSound);
    }

    /// <summary>The stage-end celebration: the end sound, the end effect and a cheer.</summary>
    public void TaskComplete()
    {
        SoundManager.instance.PlayEffect(endSound);
        endPS?.Play();
        var cheers = SoundManager.instance.arrayOfCheerUps;
        SoundManager.instance.PlayEffect(cheers[Runtime.Random.Next(cheers.Length)]);
    }

    /// <summary>The stage end: the celebration, then the next button after 1 s.</summary>
    protected void EndStage()
    {
        StageEnded = true;
        TaskComplete();
        After(1f, showNextButton);
    }

    private Action showNextButton = null!;

    private void ShowNextButton()
    {
        button?.SetActive(true);
        OnNextButtonShown();
    }

    /// <summary>When the next button shows (the delivery race shows its replay button too).</summary>
    protected virtual void OnNextButtonShown() { }

    // ---- checks ----------------------------------------------------------------------------------------------

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(button, nameof(button));
        if (button != null)
        {
            check.Expect(!button.ActiveSelf, $"{nameof(button)}: the next button must be hidden until the stage ends");
            check.Expect(button.GetComponent<GoToNextSceneScript>() != null, $"{nameof(button)}: expected a {nameof(GoToNextSceneScript)} on the next button");
        }
        CheckHintsStartHidden(check, indicators, nameof(indicators));
    }

    /// <summary>Every hint of a queue the scene wires must start hidden: a step shows it when its time comes.</summary>
    protected static void CheckHintsStartHidden(WiringCheck check, List<SceneObject> queue, string field)
    {
        foreach (var i in queue)
            check.Expect(i != null && !i.ActiveSelf, $"{field}: every hint must start hidden");
    }

    /// <summary>A scene with a stage needs a cheer to end with.</summary>
    public static void CheckCheers(WiringCheck check, IReadOnlyList<SceneObject> roots)
    {
        var stages = new List<StageScript>();
        var sounds = new List<SoundManager>();
        foreach (var r in roots) { r.GetComponentsInChildren(stages, true); r.GetComponentsInChildren(sounds, true); }
        if (stages.Count == 0) return;
        if (sounds.Count == 0) { check.Fail("a scene with a stage needs a SoundManager"); return; }
        foreach (var s in sounds)
            if (s.arrayOfCheerUps.Length == 0)
                check.Fail($"object '{s.gameObject.Path}': SoundManager.arrayOfCheerUps is empty; a stage ends with a random cheer from it");
    }
}
