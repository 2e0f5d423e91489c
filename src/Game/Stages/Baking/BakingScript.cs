using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Baking;

/// <summary>The oven's steps, in the order the child meets them.</summary>
public enum BakingStep
{
    /// <summary>The first pan rides in on the belt.</summary>
    Arriving,
    /// <summary>A tap on the closed door opens it.</summary>
    DoorClosedRaw,
    /// <summary>The pan at the front of the belt is carried onto the grill, and slides into its slot.</summary>
    DoorOpenRaw,
    /// <summary>The belt brings the next raw pan.</summary>
    NextPanArriving,
    /// <summary>Every pan is in: a tap on the open door closes it.</summary>
    OvenLoaded,
    /// <summary>A tap on the on switch starts the bake.</summary>
    Ready,
    /// <summary>The cakes brown for the cooking time.</summary>
    Baking,
    /// <summary>A tap on the off switch ends the bake.</summary>
    BakeDone,
    /// <summary>A tap on the closed door opens it again.</summary>
    BakedDoorClosed,
    /// <summary>Any baked pan is carried to the placement spot, and slides onto it.</summary>
    Unloading,
    /// <summary>The belt takes the placed pan away.</summary>
    RidingOut,
    /// <summary>The last pan has gone and the door is shut; the next button follows.</summary>
    Done,
}

/// <summary>
/// The oven. The filled pans of the chosen shape ride in one by one on the conveyor; the child opens the
/// door, carries each raw pan onto the grill (it slides into its slot), closes the door and switches the
/// oven on. While the cakes brown the window glows; the off switch wakes once the first cake is done.
/// Then the door opens again and each baked pan is carried out to the placement spot, from where the
/// conveyor takes it away. When the last pan has gone the door closes and the stage ends.
/// <para>
/// The steps are <see cref="BakingStep"/>, in order. Four places read the step: <see cref="Enter"/>
/// sets its flags, <see cref="OnPress"/> takes its press, <see cref="MoveDone"/> ends its moves and
/// <see cref="AnswerWhatNow"/> says what can be touched in it; below them the steps follow one another
/// as the child meets them.
/// </para>
/// </summary>
public sealed class BakingScript : StageScript, IWhatNow
{
    /// <summary>Where a raw pan stops on the belt, in front of the oven.</summary>
    public const float ArrivalX = -4.5f;
    /// <summary>Where a baked pan rides out to, past the right edge of the view.</summary>
    public const float LeaveX = 10f;

    // ---- wired ------------------------------------------------------------------------------------------

    /// <summary>One entry per mold shape (0 square, 1 circle); the chosen entry's children are the pans.</summary>
    public List<SceneObject> panSet = new();
    /// <summary>
    /// The tin colour of each pan of a set, in riding order: the colours of the molds they were filled
    /// in, so the pink, mint and blue molds come into the oven as themselves. None leaves the tins as drawn.
    /// </summary>
    public List<Color4> panColor = new();
    /// <summary>Drop target of baked pans, and where they wait for the belt.</summary>
    public SceneObject? mouldPlacement;
    /// <summary>Oven slots, filled in list order.</summary>
    public List<SceneObject> moldArea = new();
    public SceneObject? openDoor;
    public SceneObject? closeDoor;
    public SceneObject? startButton;
    public SceneObject? stopButton;
    /// <summary>Drop target of raw pans.</summary>
    public SceneObject? grill;
    /// <summary>Darkens the oven window while the oven is off.</summary>
    public SceneObject? blackBG;
    /// <summary>The glowing element and the warm light of the chamber, shown only while the oven is on.</summary>
    public SceneObject? heat;
    /// <summary>How long the cakes take to brown, in seconds.</summary>
    public float cookingTime;
    public AudioClip? switchSound;
    public AudioClip? doorOpenSound;
    public AudioClip? doorCloseSound;
    public AudioClip? ovenSound;
    /// <summary>
    /// Where the finished cakes stand in a row when the stage ends, one spot per pan: the last pan rides
    /// out, so the row shows what was baked under the stars before the next button comes.
    /// </summary>
    public List<SceneObject> shownAt = new();

    // ---- state --------------------------------------------------------------------------------------------

    /// <summary>The pans still to be handled, first one first; filled from <see cref="panSet"/> at the start.</summary>
    [RuntimeState] public List<SceneObject> pan = new();
    /// <summary>A tap on the closed door is awaited (<see cref="BakingStep.DoorClosedRaw"/>, <see cref="BakingStep.BakedDoorClosed"/>).</summary>
    [RuntimeState] public bool openOvenDoor;
    /// <summary>A tap on the open door is awaited (<see cref="BakingStep.OvenLoaded"/>).</summary>
    [RuntimeState] public bool closeOvenDoor;
    /// <summary>A tap on the on switch is awaited (<see cref="BakingStep.Ready"/>).</summary>
    [RuntimeState] public bool pressOnButton;
    /// <summary>A tap on the off switch is awaited (<see cref="BakingStep.BakeDone"/>).</summary>
    [RuntimeState] public bool pressOffButton;
    /// <summary>The cakes are baked (from the off switch on).</summary>
    [RuntimeState] public bool cooked;

    /// <summary>Where the oven is: each step's flags follow from it (see <see cref="Enter"/>).</summary>
    public BakingStep Step { get; private set; }

    /// <summary>Each pan's height on the belt before anything moved it (its idle bob rides on top).</summary>
    private readonly Dictionary<SceneObject, float> beltY = new();
    /// <summary>The steam of the pans, gathered when the oven goes off; kept for the next time.</summary>
    private readonly List<ParticleEffect> steam = new(16);
    /// <summary>The finished cakes of the row, made at the start (hidden) and shown at the end.</summary>
    private readonly List<SceneObject> shown = new(4);
    /// <summary>The finished cakes of the end row, in riding order.</summary>
    public IReadOnlyList<SceneObject> FinishedRow => shown;
    /// <summary>The grill hint (the second): it moves onto the free slot the carried pan will go to.</summary>
    private SceneObject? slotHint;

    // ---- the steps ----------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the oven to a step and sets the step's flags: the awaited tap, whether pans may be taken,
    /// whether the cakes are baked, and whether input is open (a step the child acts in) or closed (a
    /// move runs). A pick-up closes input and a drop-back opens it again within a step.
    /// </summary>
    private void Enter(BakingStep next)
    {
        Step = next;
        openOvenDoor = next is BakingStep.DoorClosedRaw or BakingStep.BakedDoorClosed;
        closeOvenDoor = next == BakingStep.OvenLoaded;
        pressOnButton = next == BakingStep.Ready;
        pressOffButton = next == BakingStep.BakeDone;
        cooked = next >= BakingStep.BakedDoorClosed;
        dragItem = next is BakingStep.DoorOpenRaw or BakingStep.NextPanArriving or >= BakingStep.Unloading;
        stop = next is not (BakingStep.DoorClosedRaw or BakingStep.DoorOpenRaw or BakingStep.OvenLoaded or BakingStep.Ready
            or BakingStep.BakeDone or BakingStep.BakedDoorClosed or BakingStep.Unloading);
    }

    protected override void OnPress()
    {
        // One awaited action at a time: a press beside it does nothing.
        switch (Step)
        {
            case BakingStep.DoorClosedRaw or BakingStep.BakedDoorClosed:
                if (Hits(closeDoor)) OpenTheDoor();
                break;
            case BakingStep.DoorOpenRaw or BakingStep.Unloading:
                if (pan.Count > 0) TakePan();
                break;
            case BakingStep.OvenLoaded:
                if (Hits(openDoor)) CloseTheDoor();
                break;
            case BakingStep.Ready:
                if (Hits(startButton)) SwitchOn();
                break;
            case BakingStep.BakeDone:
                if (Hits(stopButton)) SwitchOff();
                break;
        }
    }

    /// <summary>
    /// What can be touched now: the awaited door or switch, the pan at the front of the belt (raw) or
    /// every pan (baked) to carry to its target, the pan held, or the next button once it shows.
    /// Nothing while a pan rides, slides or bakes.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (AnswerEndOrCarry(now) || stop) return;
        switch (Step)
        {
            case BakingStep.DoorClosedRaw or BakingStep.BakedDoorClosed:
                AddTap(now, closeDoor);
                break;
            case BakingStep.DoorOpenRaw:
                if (pan.Count > 0 && grill != null) now.Add(Touchable.Drag(pan[0], grill));
                break;
            case BakingStep.Unloading:
                if (mouldPlacement != null)
                    for (int i = 0; i < pan.Count; i++) now.Add(Touchable.Drag(pan[i], mouldPlacement));
                break;
            case BakingStep.OvenLoaded:
                AddTap(now, openDoor);
                break;
            case BakingStep.Ready:
                AddTap(now, startButton);
                break;
            case BakingStep.BakeDone:
                AddTap(now, stopButton);
                break;
        }
    }

    private static void AddTap(List<Touchable> now, SceneObject? thing)
    {
        if (thing is { ActiveInHierarchy: true }) now.Add(Touchable.Tap(thing));
    }

    /// <summary>Where a pan goes now: the grill raw, the placement spot baked.</summary>
    private SceneObject? PanTarget => cooked ? mouldPlacement : grill;

    /// <summary>
    /// Every move of the stage ends here, handed the object that moved; the step says what it was.
    /// Bound once when the stage opens, so a pan carried or a switch pressed makes nothing new.
    /// </summary>
    private void MoveDone(SceneObject moved)
    {
        switch (Step)
        {
            case BakingStep.Arriving or BakingStep.NextPanArriving: PanAtOven(moved); break;
            case BakingStep.DoorOpenRaw: RawPanPlaced(moved); break;
            case BakingStep.Baking: BakeDone(); break;
            case BakingStep.Unloading: BakedPanPlaced(moved); break;
            case BakingStep.RidingOut: BakedPanGone(moved); break;
        }
    }
    private Action<SceneObject> moveDone = null!;

    // ---- arriving: the first pan rides in -----------------------------------------------------------------

    protected override void StageStart()
    {
        doOnce = false;
        rotateWheel = true;
        Enter(BakingStep.Arriving);
        moveDone = MoveDone;
        panDropped = PanDropped;

        ResetPan();
        foreach (var p in pan) beltY[p] = p.position.Y;
        // The raw batter in the pans, and the sponge it bakes into, are the chosen cake's colour.
        var batter = CakeTypes.BatterColor(GameManager.cakeSelected);
        foreach (var p in pan) TintPan(p, batter);
        for (int i = 0; i < pan.Count && i < panColor.Count; i++)
            if (pan[i].GetComponent<SpriteRenderer>() is { } tin) tin.color = panColor[i].WithAlpha(tin.color.a);
        slotHint = indicators.Count > 1 ? indicators[1] : null;
        heat?.SetActive(false);
        MakeShownRow();

        // The first pan rides in; its idle bob waits for the door to open.
        BringFrontPan();
    }

    /// <summary>
    /// The batter, and the sponge it bakes into, wear the chosen cake's colour; the baked sponge stays
    /// see-through until the oven browns it. Its crust and gloss keep their own gold.
    /// </summary>
    private static void TintPan(SceneObject p, Color4 batter)
    {
        var parts = p.Children;
        if (parts.Count > 0 && parts[0].GetComponent<SpriteRenderer>() is { } raw) raw.color = batter.WithAlpha(raw.color.a);
        if (parts.Count > 1 && parts[1].GetComponent<SpriteRenderer>() is { } baked) baked.color = batter.WithAlpha(baked.color.a);
    }

    /// <summary>
    /// Copies each pan, already in its tin's and its batter's colour, as the baked cake it will be, onto
    /// its spot of the end row; the copies stay hidden and still until the stage ends.
    /// </summary>
    private void MakeShownRow()
    {
        shown.Clear();
        for (int i = 0; i < pan.Count && i < shownAt.Count; i++)
        {
            var copy = Runtime.Instantiate(pan[i], shownAt[i].position);
            copy.name = "Baked " + pan[i].name;
            if (copy.GetComponent<BoxCollider>() is { } box) box.enabled = false;
            SetIdle(copy, false);
            var parts = copy.Children;
            if (parts.Count > 0) parts[0].SetActive(false);
            if (parts.Count > 1)
            {
                SetAlpha(parts[1], 1f);
                foreach (var crust in parts[1].Children) SetAlpha(crust, 1f);
            }
            copy.SetActive(false);
            shown.Add(copy);
        }
    }

    private static void SetAlpha(SceneObject o, float a)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sr) sr.color = sr.color.WithAlpha(a);
    }

    /// <summary>The finished cakes come out in their row, each with its happy bob.</summary>
    private void ShowRow()
    {
        foreach (var c in shown)
        {
            c.SetActive(true);
            SetIdle(c, true);
        }
    }

    /// <summary>Lists the pans of the chosen shape again, in child order.</summary>
    public void ResetPan()
    {
        int shape = GameManager.moldSelected;
        if (shape < 0 || shape >= panSet.Count) return;
        var pans = panSet[shape].Children;
        for (int i = 0; i < pans.Count; i++) pan.Add(pans[i]); // indexed: listed again mid-stage, it makes nothing
    }

    /// <summary>Brings the next raw pan in on the belt; input opens when it is there.</summary>
    public void moveConveyer()
    {
        Enter(BakingStep.NextPanArriving);
        BringFrontPan();
    }

    /// <summary>The belt carries the pan at the front of the list to the oven.</summary>
    private void BringFrontPan()
    {
        if (pan.Count == 0) return;
        var front = pan[0];
        float y = beltY.TryGetValue(front, out var onBelt) ? onBelt : front.position.Y;
        ConveyorStart();
        Runtime.Tweens.Move(front, new Vector3(ArrivalX, y, 0), GameManager.gameSpeed + 1).OnComplete(moveDone);
    }

    /// <summary>A pan is at the oven: the first waits for the door, a later one is ready to take.</summary>
    private void PanAtOven(SceneObject front)
    {
        ConveyorStop();
        if (Step == BakingStep.Arriving)
        {
            ShowIndicator();
            Enter(BakingStep.DoorClosedRaw);
            return;
        }
        SetIdle(front, true);
        Enter(BakingStep.DoorOpenRaw);
    }

    // ---- door closed, raw (and baked): the door opens ---------------------------------------------------------

    private void OpenTheDoor()
    {
        SoundManager.instance.PlayEffect(doorOpenSound);
        AdvanceIndicator();
        closeDoor!.SetActive(false);
        openDoor?.SetActive(true);
        // Raw, only the pan at the front invites a touch; baked, they all do.
        if (cooked) SetIdleAll(true);
        else if (pan.Count > 0) SetIdle(pan[0], true);
        Enter(cooked ? BakingStep.Unloading : BakingStep.DoorOpenRaw);
    }

    // ---- door open, raw: each pan onto the grill; unloading: each baked pan onto the spot ------------------

    private void TakePan()
    {
        if (!cooked)
        {
            // Into the oven one at a time, from the front of the belt; the hint waits on the slot it goes to.
            if (!Hits(pan[0])) return;
            if (slotHint != null && moldArea.Count > 0) slotHint.position = moldArea[0].position;
            PickUp(pan[0], PanCarry(pan[0]));
            return;
        }
        foreach (var p in pan)
        {
            if (!Hits(p)) continue;
            PickUp(p, PanCarry(p));
            SetIdleAll(false);
            return;
        }
    }

    /// <summary>A pan is carried to the grill raw and to the belt's spot baked.</summary>
    private Carry PanCarry(SceneObject p) => Carry.Onto(p, PanTarget?.GetComponent<BoxCollider>(), panDropped, indicators);

    /// <summary>A pan dropped on its target slides into the first free slot (raw) or onto the spot (baked).</summary>
    private void PanDropped(SceneObject item) =>
        DropOnto(item, cooked ? mouldPlacement!.position : moldArea[0].position, moveDone);
    private Action<SceneObject> panDropped = null!;

    protected override void EnableIdleAnimationAfterDropBack(SceneObject item)
    {
        if (pan.Contains(item)) SetIdleAll(true);
        else base.EnableIdleAnimationAfterDropBack(item);
    }

    /// <summary>A raw pan is in its slot: the belt brings the next, or the full oven waits for its door.</summary>
    private void RawPanPlaced(SceneObject item)
    {
        SetSortingLayer(item, SpriteRenderer.DefaultLayer);
        StepEffect(item.position);
        pan.Remove(item);
        moldArea.RemoveAt(0);
        if (pan.Count > 0)
        {
            moveConveyer();
            return;
        }
        // The oven is full: every pan is listed again for the bake.
        ResetPan();
        AdvanceIndicator();
        ShowIndicator();
        Enter(BakingStep.OvenLoaded);
    }

    // ---- oven loaded: the door closes ----------------------------------------------------------------------

    private void CloseTheDoor()
    {
        SoundManager.instance.PlayEffect(doorCloseSound);
        AdvanceIndicator();
        closeDoor?.SetActive(true);
        openDoor!.SetActive(false);
        ShowIndicator();
        Enter(BakingStep.Ready);
    }

    // ---- ready: the oven goes on; baking: the cakes brown --------------------------------------------------

    private void SwitchOn()
    {
        Enter(BakingStep.Baking);
        SoundManager.instance.PlayEffect(switchSound);
        Press(startButton!);
        blackBG?.SetActive(false);
        AdvanceIndicator();
        heat?.SetActive(true);
        SoundManager.instance.PlayLoop(ovenSound);
        // Every cake browns at once, its crust with it; the first to finish wakes the off switch.
        foreach (var p in pan)
        {
            if (p.Children.Count < 2) continue;
            var baked = p.Children[1];
            Runtime.Tweens.Alpha(baked, 1f, cookingTime).OnComplete(moveDone);
            var crust = baked.Children;
            for (int i = 0; i < crust.Count; i++) Runtime.Tweens.Alpha(crust[i], 1f, cookingTime);
        }
    }

    private void BakeDone()
    {
        if (doOnce) return;
        doOnce = true;
        foreach (var p in pan)
            if (p.Children.Count > 0) p.Children[0].SetActive(false);
        if (grill != null) StepEffect(grill.position);
        ShowIndicator();
        // The oven keeps humming until it is switched off.
        Enter(BakingStep.BakeDone);
    }

    // ---- bake done: the oven goes off ------------------------------------------------------------------------

    private void SwitchOff()
    {
        SoundManager.instance.PlayEffect(switchSound);
        blackBG?.SetActive(true);
        heat?.SetActive(false);
        Press(stopButton!);
        AdvanceIndicator();
        SoundManager.instance.StopLoop();
        ShowIndicator();
        foreach (var p in pan)
        {
            steam.Clear();
            p.GetComponentsInChildren(steam, includeInactive: true);
            foreach (var ps in steam) ps.Play();
        }
        steam.Clear();
        Enter(BakingStep.BakedDoorClosed);
    }

    /// <summary>A switch's player runs its press when it is enabled.</summary>
    private static void Press(SceneObject ovenSwitch)
    {
        if (ovenSwitch.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    // ---- riding out: each baked pan leaves on the belt; done ----------------------------------------------------

    private void BakedPanPlaced(SceneObject item)
    {
        StepEffect(item.position);
        ConveyorStart();
        Enter(BakingStep.RidingOut);
        // It rides out above everything, as it was carried, level with the spot it was put on.
        Runtime.Tweens.Move(item, new Vector3(LeaveX, mouldPlacement!.position.Y, 0), GameManager.gameSpeed + 1)
            .OnComplete(moveDone);
    }

    private void BakedPanGone(SceneObject item)
    {
        ConveyorStop();
        pan.Remove(item);
        if (pan.Count > 0)
        {
            SetIdleAll(true);
            Enter(BakingStep.Unloading);
            return;
        }
        AdvanceIndicator();
        SoundManager.instance.PlayEffect(doorCloseSound);
        openDoor?.SetActive(false);
        closeDoor?.SetActive(true);
        Enter(BakingStep.Done);
        ShowRow();
        EndStage();
    }

    private static void SetIdle(SceneObject p, bool on)
    {
        if (p.GetComponent<Animator>() is { } a) a.enabled = on;
    }

    private void SetIdleAll(bool on)
    {
        foreach (var p in pan) SetIdle(p, on);
    }

    // ---- checks -------------------------------------------------------------------------------------------------

    public override void CheckWiring(WiringCheck check)
    {
        base.CheckWiring(check);

        check.Expect(panSet.Count == 2, $"{nameof(panSet)}: expected one pan set per mold shape (square, circle), found {panSet.Count}");
        for (int s = 0; s < panSet.Count; s++)
        {
            var set = panSet[s];
            if (set == null) { check.Fail($"{nameof(panSet)}[{s}]: refers to nothing"); continue; }
            int pans = set.Children.Count;
            check.Expect(pans > 0, $"{nameof(panSet)}[{s}] '{set.Path}': expected at least one pan among its children");
            check.Expect(moldArea.Count >= pans,
                $"{nameof(moldArea)}: expected a slot for every pan, found {moldArea.Count} slots for the {pans} pans of '{set.Path}'");
            foreach (var p in set.Children) CheckPan(check, p);
            if (panColor.Count > 0)
                check.Expect(panColor.Count >= pans, $"{nameof(panColor)}: expected a colour for each of the {pans} pans of '{set.Path}', found {panColor.Count}");
        }
        check.AtLeast(moldArea, 1, nameof(moldArea));
        if (shownAt.Count > 0 && panSet.Count > 0 && panSet[0] != null)
            check.Expect(shownAt.Count >= panSet[0].Children.Count,
                $"{nameof(shownAt)}: expected a spot in the end row for each of the {panSet[0].Children.Count} pans, found {shownAt.Count}");
        check.Expect(indicators.Count == 7,
            $"{nameof(indicators)}: expected 7 hints (open the door, the grill, close the door, the on switch, the off switch, open the door again, the placement spot), found {indicators.Count}");
        check.Expect(cookingTime > 0, $"{nameof(cookingTime)}: expected a bake of more than zero seconds, found {cookingTime}");

        CheckTarget(check, closeDoor, nameof(closeDoor));
        CheckTarget(check, openDoor, nameof(openDoor));
        CheckTarget(check, startButton, nameof(startButton));
        CheckTarget(check, stopButton, nameof(stopButton));
        CheckTarget(check, grill, nameof(grill));
        CheckTarget(check, mouldPlacement, nameof(mouldPlacement));
        foreach (var (sw, name) in new[] { (startButton, nameof(startButton)), (stopButton, nameof(stopButton)) })
            if (sw != null) check.Expect(sw.GetComponent<Animator>() != null, $"{name}: expected an animation player that presses the switch");
        check.NotNull(blackBG, nameof(blackBG));
        if (heat != null) check.Expect(!heat.ActiveSelf, $"{nameof(heat)} '{heat.Path}': the oven starts cold, so its heat must start hidden");
        if (openDoor != null && closeDoor != null)
            check.Expect(openDoor.ActiveSelf != closeDoor.ActiveSelf, $"{nameof(openDoor)}, {nameof(closeDoor)}: exactly one of the two doors must be shown");
    }

    private static void CheckPan(WiringCheck check, SceneObject p)
    {
        string at = $"pan '{p.Path}'";
        check.Expect(p.GetComponent<BoxCollider>() != null, $"{at}: expected a collider to take it by");
        check.Expect(p.GetComponent<Animator>() != null, $"{at}: expected an animation player for its idle animation");
        check.Expect(p.Children.Count >= 2, $"{at}: expected the raw batter as child 0 and the baked cake as child 1, found {p.Children.Count} children");
        if (p.Children.Count >= 2)
            check.Expect(p.Children[1].GetComponent<SpriteRenderer>() != null, $"{at}: its child 1 '{p.Children[1].name}' needs a sprite renderer to fade the baked cake in");
    }

    private static void CheckTarget(WiringCheck check, SceneObject? target, string field)
    {
        check.NotNull(target, field);
        if (target != null) check.Expect(target.GetComponent<BoxCollider>() != null, $"{field}: expected a collider to press or drop onto");
    }
}
