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
/// What every cooking stage and the delivery race share: the pointer dispatch, the pick-up, the drag
/// step with its drop test, the drop onto a target, the drop-back, the hints, the conveyor, the step
/// effect and the stage end. A stage script states only its own items, targets and steps.
/// Fields are wired by the scene under these names; those marked <see cref="RuntimeStateAttribute"/>
/// are the script's running state and are never wired.
/// </summary>
/// <remarks>
/// Where a stage carries things its own way it overrides one step and keeps the rest:
/// <see cref="DropColliderOf"/> (which part of the item is drop-tested), <see cref="CarryPosition"/>
/// (where the item goes each drag step), <see cref="AfterCarryStep"/> (its own work on a step that did
/// not drop, and whether <see cref="lastPosition"/> follows), <see cref="ReturnsOnDropBack"/>,
/// <see cref="StopsLoopOnDropBack"/> and <see cref="HideHintsOnDropBack"/> (what letting go does),
/// <see cref="HintsFor"/> (which hint queue a pick-up shows) and <see cref="Grab"/> (taking an item
/// where it stands). Hint queues are lists the script owns; <see cref="ShowHint"/>,
/// <see cref="HideHint"/> and <see cref="AdvanceHint"/> work on any of them.
/// <para>
/// A stage's steps are made once, when it opens: the script keeps a delegate per step in a field, set
/// in <see cref="StageStart"/>, and hands it to a tween's completion (<c>OnComplete(step)</c>, which is
/// given the tween's object), to <see cref="DropOnto(SceneObject, Vector3, Action{SceneObject}, float?)"/>
/// or to a delayed step (<see cref="Script.After(float, Action{SceneObject}, SceneObject)"/>). A lambda,
/// a method group or a new sequence at each press would make garbage every time a child plays.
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
    /// The drag step, every frame the pointer is held with an item carried: the item goes where
    /// <see cref="CarryPosition"/> puts it; when it moved and is a drop candidate, its drop collider is
    /// tested against its target; otherwise <see cref="AfterCarryStep"/> runs and says whether
    /// <see cref="lastPosition"/> takes the new place.
    /// </summary>
    public void OnTouchMoved()
    {
        var item = selectedItem;
        if (item == null) return;
        location = PointerWorld();
        item.position = CarryPosition(item, location);
        bool moved = Vector3.Distance(item.position, lastPosition) != 0;
        if (moved && IsDropCandidate(item))
        {
            var target = DropTargetFor(item);
            if (target != null && DropColliderOf(item) is { } own && own.Overlaps(target))
            {
                selectedItem = null;
                HideHint(carriedHints);
                OnDropped(item, target);
                return;
            }
        }
        if (AfterCarryStep(item, moved)) lastPosition = item.position;
    }

    /// <summary>
    /// The drop-back, when the pointer is let go with an item carried: the item goes back (or stays),
    /// its hint hides, its idle animation wakes, it returns to the resting layer, the loop stops (or
    /// keeps playing) and input opens again. The pick-up's scale change is not undone.
    /// </summary>
    public void OnTouchEnded()
    {
        var item = selectedItem;
        if (item == null) return;
        if (ReturnsOnDropBack(item)) item.position = previousPosition;
        HideHintsOnDropBack(item);
        EnableIdleAnimationAfterDropBack(item);
        SetSortingLayer(item, SpriteRenderer.DefaultLayer);
        if (StopsLoopOnDropBack(item)) SoundManager.instance.StopLoop();
        selectedItem = null;
        stop = false;
    }

    // ---- what a stage says of its items ----------------------------------------------------------------

    /// <summary>Whether a carried item is one the stage tests against a target.</summary>
    protected virtual bool IsDropCandidate(SceneObject item) => false;

    /// <summary>The target a carried item is dropped onto, if it has one now.</summary>
    protected virtual BoxCollider? DropTargetFor(SceneObject item) => null;

    /// <summary>
    /// The collider a carried item is drop-tested by: its own, unless the stage names a part of it
    /// (a spoon's head, a machine's whisk; see <see cref="ChildCollider"/>). None means no test.
    /// </summary>
    protected virtual BoxCollider? DropColliderOf(SceneObject item) => item.GetComponent<BoxCollider>();

    /// <summary>
    /// Where a carried item goes this drag step; the item still stands where the last step left it.
    /// It follows the pointer unless the stage holds it in an area (<see cref="ClampToArea"/>) or keeps
    /// a settle marker (<see cref="StepSettleMarker"/>) as it goes.
    /// </summary>
    protected virtual Vector3 CarryPosition(SceneObject item, Vector3 pointer) => pointer;

    /// <summary>
    /// A drag step that did not drop the item; <paramref name="moved"/> says whether it moved since
    /// <see cref="lastPosition"/>. The stage may do its own work here (a whisk stirring); returning
    /// false leaves <see cref="lastPosition"/> where it was.
    /// </summary>
    protected virtual bool AfterCarryStep(SceneObject item, bool moved) => true;

    /// <summary>A drop test succeeded: the item is no longer selected and its hint is hidden.</summary>
    protected virtual void OnDropped(SceneObject item, BoxCollider target) { }

    /// <summary>Whether a drop-back puts the item back where it was picked up (else it stays where it was let go).</summary>
    protected virtual bool ReturnsOnDropBack(SceneObject item) => true;

    /// <summary>Whether a drop-back stops the sound service's loop (a machine let go mid-stir keeps humming).</summary>
    protected virtual bool StopsLoopOnDropBack(SceneObject item) => true;

    /// <summary>The hints a drop-back hides: by default the current one of the queue the pick-up showed.</summary>
    protected virtual void HideHintsOnDropBack(SceneObject item) => HideHint(carriedHints);

    /// <summary>The drop-back wakes the item's idle animation again (a stage may wake more).</summary>
    protected virtual void EnableIdleAnimationAfterDropBack(SceneObject item)
    {
        if (item.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    /// <summary>The hint queue whose current hint a pick-up of this item shows: <see cref="indicators"/> unless the stage says otherwise; none shows nothing.</summary>
    protected virtual List<SceneObject>? HintsFor(SceneObject item) => indicators;

    // ---- shared steps ------------------------------------------------------------------------------------

    /// <summary>True when the object's enabled collider contains the last press.</summary>
    protected bool Hits(SceneObject? obj) =>
        obj != null && obj.ActiveInHierarchy && obj.GetComponent<BoxCollider>() is { } c && c.OverlapPoint(location);

    /// <summary>
    /// Picks an item up: it is carried above the stage and the current hint of its queue
    /// (<see cref="HintsFor"/>) shows where to take it.
    /// </summary>
    protected void PickUp(SceneObject item, Vector3? scale = null)
    {
        Grab(item, scale);
        carriedHints = HintsFor(item);
        ShowHint(carriedHints);
        SetSortingLayer(item, SpriteRenderer.DragLayer);
        previousPosition = item.position;
    }

    /// <summary>
    /// Takes hold of an item where it is, without a hint or a layer change, and without moving
    /// <see cref="previousPosition"/>: a machine taken again while it works.
    /// </summary>
    protected void Grab(SceneObject item, Vector3? scale = null)
    {
        selectedItem = item;
        stop = true;
        carriedHints = null;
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

    /// <summary>The queue whose hint the last pick-up showed; none after a grab.</summary>
    private List<SceneObject>? carriedHints;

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
