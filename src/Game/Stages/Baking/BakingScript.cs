using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Baking;

/// <summary>
/// The oven. The filled pans of the chosen shape ride in one by one on the conveyor; the child opens the
/// door, carries each raw pan onto the grill (it slides into its slot), closes the door and switches the
/// oven on. While the cakes brown the window glows; the off switch wakes once the first cake is done.
/// Then the door opens again and each baked pan is carried out to the placement spot, from where the
/// conveyor takes it away. When the last pan has gone the door closes and the stage ends.
/// </summary>
public sealed class BakingScript : StageScript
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

    // ---- state --------------------------------------------------------------------------------------------

    /// <summary>The pans still to be handled, first one first; filled from <see cref="panSet"/> at the start.</summary>
    [RuntimeState] public List<SceneObject> pan = new();
    /// <summary>A tap on the closed door is awaited.</summary>
    [RuntimeState] public bool openOvenDoor;
    /// <summary>A tap on the open door is awaited.</summary>
    [RuntimeState] public bool closeOvenDoor;
    /// <summary>A tap on the on switch is awaited.</summary>
    [RuntimeState] public bool pressOnButton;
    /// <summary>A tap on the off switch is awaited.</summary>
    [RuntimeState] public bool pressOffButton;
    /// <summary>The cakes are baked (from the off switch on).</summary>
    [RuntimeState] public bool cooked;

    /// <summary>Each pan's height on the belt before anything moved it (its idle bob rides on top).</summary>
    private readonly Dictionary<SceneObject, float> beltY = new();
    /// <summary>The steam of the pans, gathered when the oven goes off; kept for the next time.</summary>
    private readonly List<ParticleEffect> steam = new(16);

    // The stage's steps, made once when it opens, so a pan carried or a switch pressed makes nothing new.
    private Action bakeDone = null!;
    private Action<SceneObject> panOnBelt = null!, firstPanArrived = null!, panArrived = null!;
    private Action<SceneObject> panDropped = null!, rawPanPlaced = null!, bakedPanPlaced = null!, bakedPanGone = null!;
    /// <summary>What happens when the pan riding in on the belt is there.</summary>
    private Action<SceneObject>? onBeltArrival;
    /// <summary>The grill hint (the second): it moves onto the free slot the carried pan will go to.</summary>
    private SceneObject? slotHint;

    // ---- the opening --------------------------------------------------------------------------------------

    protected override void StageStart()
    {
        pressOffButton = false;
        openOvenDoor = false;
        dragItem = false;
        pressOnButton = false;
        doOnce = false;
        cooked = false;
        stop = true;
        rotateWheel = true;

        bakeDone = BakeDone;
        panOnBelt = PanOnBelt;
        firstPanArrived = FirstPanArrived;
        panArrived = PanArrived;
        panDropped = PanDropped;
        rawPanPlaced = RawPanPlaced;
        bakedPanPlaced = BakedPanPlaced;
        bakedPanGone = BakedPanGone;

        ResetPan();
        foreach (var p in pan) beltY[p] = p.position.Y;
        // The raw batter in the pans, and the sponge it bakes into, are the chosen cake's colour.
        var batter = CakeTypes.BatterColor(GameManager.cakeSelected);
        foreach (var p in pan) TintPan(p, batter);
        for (int i = 0; i < pan.Count && i < panColor.Count; i++)
            if (pan[i].GetComponent<SpriteRenderer>() is { } tin) tin.color = panColor[i].WithAlpha(tin.color.a);
        slotHint = indicators.Count > 1 ? indicators[1] : null;
        heat?.SetActive(false);

        // The first pan rides in; its idle bob waits for the door to open.
        BringFrontPan(firstPanArrived);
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

    private void FirstPanArrived(SceneObject front)
    {
        ShowIndicator();
        openOvenDoor = true;
        stop = false;
    }

    /// <summary>Brings the next raw pan in on the belt; input opens again when it is there.</summary>
    public void moveConveyer() => BringFrontPan(panArrived);

    private void PanArrived(SceneObject arrived)
    {
        SetIdle(arrived, true);
        stop = false;
    }

    /// <summary>The belt carries the pan at the front of the list to the oven.</summary>
    private void BringFrontPan(Action<SceneObject> arrived)
    {
        if (pan.Count == 0) return;
        var front = pan[0];
        float y = beltY.TryGetValue(front, out var onBelt) ? onBelt : front.position.Y;
        ConveyorStart();
        onBeltArrival = arrived;
        Runtime.Tweens.Move(front, new Vector3(ArrivalX, y, 0), GameManager.gameSpeed + 1).OnComplete(panOnBelt);
    }

    private void PanOnBelt(SceneObject front)
    {
        ConveyorStop();
        var arrived = onBeltArrival;
        onBeltArrival = null;
        arrived?.Invoke(front);
    }

    /// <summary>Lists the pans of the chosen shape again, in child order.</summary>
    public void ResetPan()
    {
        int shape = GameManager.moldSelected;
        if (shape < 0 || shape >= panSet.Count) return;
        var pans = panSet[shape].Children;
        for (int i = 0; i < pans.Count; i++) pan.Add(pans[i]); // indexed: listed again mid-stage, it makes nothing
    }

    // ---- presses --------------------------------------------------------------------------------------------

    protected override void OnPress()
    {
        // One awaited action at a time, door taps first: a press beside it does nothing.
        if (openOvenDoor)
        {
            if (Hits(closeDoor)) OpenTheDoor();
        }
        else if (pan.Count > 0 && dragItem)
        {
            TakePan();
        }
        else if (closeOvenDoor)
        {
            if (Hits(openDoor)) CloseTheDoor();
        }
        else if (pressOnButton)
        {
            if (Hits(startButton)) SwitchOn();
        }
        else if (pressOffButton)
        {
            if (Hits(stopButton)) SwitchOff();
        }
    }

    private void OpenTheDoor()
    {
        stop = true;
        SoundManager.instance.PlayEffect(doorOpenSound);
        openOvenDoor = false;
        AdvanceIndicator();
        closeDoor!.SetActive(false);
        openDoor?.SetActive(true);
        dragItem = true;
        // Raw, only the pan at the front invites a touch; baked, they all do.
        if (cooked) SetIdleAll(true);
        else if (pan.Count > 0) SetIdle(pan[0], true);
        stop = false;
    }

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

    private void CloseTheDoor()
    {
        stop = true;
        SoundManager.instance.PlayEffect(doorCloseSound);
        closeOvenDoor = false;
        AdvanceIndicator();
        closeDoor?.SetActive(true);
        openDoor!.SetActive(false);
        pressOnButton = true;
        ShowIndicator();
        stop = false;
    }

    private void SwitchOn()
    {
        stop = true;
        SoundManager.instance.PlayEffect(switchSound);
        pressOnButton = false;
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
            Runtime.Tweens.Alpha(baked, 1f, cookingTime).OnComplete(bakeDone);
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
        pressOffButton = true;
        ShowIndicator();
        stop = false;
        // The oven keeps humming until it is switched off.
    }

    private void SwitchOff()
    {
        stop = true;
        SoundManager.instance.PlayEffect(switchSound);
        blackBG?.SetActive(true);
        heat?.SetActive(false);
        Press(stopButton!);
        pressOffButton = false;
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
        openOvenDoor = true;
        cooked = true;
        stop = false;
    }

    /// <summary>A switch's player runs its press when it is enabled.</summary>
    private static void Press(SceneObject ovenSwitch)
    {
        if (ovenSwitch.GetComponent<Animator>() is { } a) a.enabled = true;
    }

    // ---- carrying and dropping --------------------------------------------------------------------------------

    /// <summary>A pan is carried to the grill raw and to the belt's spot baked.</summary>
    private Carry PanCarry(SceneObject p) => Carry.Onto(p, (cooked ? mouldPlacement : grill)?.GetComponent<BoxCollider>(), panDropped, indicators);

    private void PanDropped(SceneObject item)
    {
        if (!cooked)
        {
            var slot = moldArea[0];
            DropOnto(item, slot.position, rawPanPlaced);
        }
        else
        {
            DropOnto(item, mouldPlacement!.position, bakedPanPlaced);
        }
    }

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
        dragItem = false;
        ResetPan();
        closeOvenDoor = true;
        AdvanceIndicator();
        ShowIndicator();
        stop = false;
    }

    private void BakedPanPlaced(SceneObject item)
    {
        StepEffect(item.position);
        ConveyorStart();
        // It rides out above everything, as it was carried, level with the spot it was put on.
        Runtime.Tweens.Move(item, new Vector3(LeaveX, mouldPlacement!.position.Y, 0), GameManager.gameSpeed + 1)
            .OnComplete(bakedPanGone);
    }

    private void BakedPanGone(SceneObject item)
    {
        ConveyorStop();
        pan.Remove(item);
        if (pan.Count > 0)
        {
            SetIdleAll(true);
            stop = false;
            return;
        }
        AdvanceIndicator();
        SoundManager.instance.PlayEffect(doorCloseSound);
        openDoor?.SetActive(false);
        closeDoor?.SetActive(true);
        EndStage();
    }

    protected override void EnableIdleAnimationAfterDropBack(SceneObject item)
    {
        if (pan.Contains(item)) SetIdleAll(true);
        else base.EnableIdleAnimationAfterDropBack(item);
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
