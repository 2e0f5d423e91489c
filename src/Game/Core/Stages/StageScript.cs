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
/// Fields are wired by the scene under these names.
/// </summary>
public abstract class StageScript : Script
{
    /// <summary>The last pointer position in world units; z is always 0.</summary>
    public Vector3 location;
    /// <summary>The item being carried, if any.</summary>
    public SceneObject? selectedItem;
    /// <summary>The carried item's position at pick-up, its own z kept.</summary>
    public Vector3 previousPosition;
    /// <summary>The carried item's position after the last drag step that did not drop it; never reset.</summary>
    public Vector3 lastPosition;
    /// <summary>Input gate: while true a press only updates <see cref="location"/>.</summary>
    public bool stop;
    /// <summary>The stage's items may be picked up now.</summary>
    public bool dragItem;
    /// <summary>Guards a step that several tween completions can reach.</summary>
    public bool doOnce;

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
    public bool rotateWheel;
    public AudioClip? conveyerSound;

    protected virtual PointerDispatch Dispatch => PointerDispatch.Full;

    /// <summary>The stage has ended and its next button is on its way (or shown).</summary>
    public bool StageEnded { get; private set; }

    // ---- lifecycle ---------------------------------------------------------------------------------

    public sealed override void Start()
    {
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

    public void OnTouchMoved()
    {
        var item = selectedItem;
        if (item == null) return;
        location = PointerWorld();
        item.position = location;
        if (Vector3.Distance(item.position, lastPosition) != 0 && IsDropCandidate(item))
        {
            var target = DropTargetFor(item);
            if (target != null && item.GetComponent<BoxCollider>() is { } own && own.Overlaps(target))
            {
                selectedItem = null;
                HideIndicator();
                OnDropped(item, target);
                return;
            }
        }
        lastPosition = item.position;
    }

    public void OnTouchEnded()
    {
        var item = selectedItem;
        if (item == null) return;
        item.position = previousPosition;
        if (indicators.Count > 0) indicators[0].SetActive(false);
        EnableIdleAnimationAfterDropBack(item);
        SetSortingLayer(item, SpriteRenderer.DefaultLayer);
        SoundManager.instance.StopLoop();
        selectedItem = null;
        stop = false;
    }

    // ---- what a stage says of its items ----------------------------------------------------------------

    /// <summary>Whether a carried item is one the stage tests against a target.</summary>
    protected virtual bool IsDropCandidate(SceneObject item) => false;

    /// <summary>The target a carried item is dropped onto, if it has one now.</summary>
    protected virtual BoxCollider? DropTargetFor(SceneObject item) => null;

    /// <summary>A drop test succeeded: the item is no longer selected and the hint is hidden.</summary>
    protected virtual void OnDropped(SceneObject item, BoxCollider target) { }

    /// <summary>The drop-back wakes the item's idle animation again (a stage may wake more).</summary>
    protected virtual void EnableIdleAnimationAfterDropBack(SceneObject item)
    {
        if (item.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    // ---- shared steps ------------------------------------------------------------------------------------

    /// <summary>True when the object's enabled collider contains the last press.</summary>
    protected bool Hits(SceneObject? obj) =>
        obj != null && obj.ActiveInHierarchy && obj.GetComponent<BoxCollider>() is { } c && c.OverlapPoint(location);

    /// <summary>Picks an item up: it is carried above the stage and its hint shows where to take it.</summary>
    protected void PickUp(SceneObject item, Vector3? scale = null)
    {
        selectedItem = item;
        stop = true;
        ShowIndicator();
        if (item.GetComponent<Animator>() is { } a) a.enabled = false;
        if (scale is { } s) item.localScale = s;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        SetSortingLayer(item, SpriteRenderer.DragLayer);
        previousPosition = item.position;
    }

    /// <summary>Carries a dropped item to a point; the stage's step runs on arrival. Input stays closed.</summary>
    protected TweenHandle DropOnto(SceneObject item, Vector3 point, Action onArrive, float? duration = null) =>
        Runtime.Tweens.Move(item, point, duration ?? GameManager.gameSpeed).OnComplete(onArrive);

    /// <summary>Every sprite of the object and its descendants, hidden ones included, onto a layer.</summary>
    public static void SetSortingLayer(SceneObject obj, string layer)
    {
        foreach (var c in obj.Components) if (c is SpriteRenderer sr) sr.sortingLayerName = layer;
        foreach (var child in obj.Children) SetSortingLayer(child, layer);
    }

    // ---- hints ------------------------------------------------------------------------------------------

    public SceneObject? CurrentIndicator => indicators.Count > 0 ? indicators[0] : null;

    protected void ShowIndicator() { if (indicators.Count > 0) indicators[0].SetActive(true); }
    protected void HideIndicator() { if (indicators.Count > 0) indicators[0].SetActive(false); }

    /// <summary>The next hint becomes current (hidden until a step shows it).</summary>
    protected void AdvanceIndicator(bool hideFirst = true)
    {
        if (indicators.Count == 0) return;
        if (hideFirst) indicators[0].SetActive(false);
        indicators.RemoveAt(0);
    }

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
        StartSequence(nextScene());
    }

    private IEnumerator<Wait> nextScene()
    {
        yield return Wait.Seconds(1f);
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
        foreach (var i in indicators)
            check.Expect(i != null && !i.ActiveSelf, $"{nameof(indicators)}: every hint must start hidden");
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
