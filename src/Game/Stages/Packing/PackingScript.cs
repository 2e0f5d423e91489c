using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

/// <summary>The packing room's steps, in the order the child meets them.</summary>
public enum PackingStep
{
    /// <summary>The decorated cake slides onto the table.</summary>
    Entering,
    /// <summary>The cake is carried into the open box.</summary>
    CakeToBox,
    /// <summary>The dropped cake shrinks and sinks into the box.</summary>
    CakeSinking,
    /// <summary>The lid is carried onto the box.</summary>
    LidToBox,
    /// <summary>The dropped lid settles on the box.</summary>
    LidClosing,
    /// <summary>A choice panel slides in.</summary>
    PanelComing,
    /// <summary>A panel is offered: a tap on a design or a ribbon (or a video button), then the done button.</summary>
    Choosing,
    /// <summary>The chosen panel slides away.</summary>
    PanelLeaving,
    /// <summary>The lid lifts and the photo of the cake flies into the album.</summary>
    Photo,
    /// <summary>The lid comes down again after the photo.</summary>
    LidShutting,
    /// <summary>The boxed cake is celebrated; the next button follows.</summary>
    Done,
}

/// <summary>
/// The packing room. The decorated cake slides onto the table; the child carries it into the open box,
/// where it shrinks and settles, then carries the lid on. Then the choice panels slide in one at a time
/// (box designs, then ribbons): a tap re-skins the box, the done button slides the panel away and brings
/// the next. When the last panel has gone the lid lifts for a photo of the finished cake for the album,
/// closes again, the boxed cake is celebrated and the next button leads to the van. Some designs are
/// locked behind a rewarded video; a watched video opens one for good.
/// <para>
/// The steps are <see cref="PackingStep"/>, in order: <see cref="Enter"/> sets each step's flags,
/// <see cref="OnPress"/> takes its pick-ups (the panels' buttons call their handlers), <see cref="Moved"/>
/// ends every move, and <see cref="AnswerWhatNow"/> says what can be touched in it.
/// </para>
/// </summary>
public sealed partial class PackingScript : StageScript, IWhatNow
{
    /// <summary>The lid's name: the drag step knows it by it.</summary>
    public const string LidName = "cover";
    public const string BoxPartsTag = "boxParts";
    public const string RibbonPartTag = "ribbonPart";
    /// <summary>The names the decorated cake is kept under on its way from the decoration workshop.</summary>
    public static readonly string[] KeptCakeNames = { "squareCake", "circleCake" };
    /// <summary>Where the cake waits on the table for the child to take it.</summary>
    public static readonly Vector3 CakeRest = new(-4.5f, -1.96f, 0);
    /// <summary>Above the box, where a dropped cake or lid goes before it sinks in.</summary>
    public static readonly Vector3 AboveBox = new(0, 1, 0);
    /// <summary>
    /// Where the cake stands inside the box: low in the window, so that with the scene's shrink the doll's
    /// ears stay under the frame's top bar instead of poking through it.
    /// </summary>
    public static readonly Vector3 InBox = new(0, -2f, 0);

    // ---- wired (the boxing) ----------------------------------------------------------------------------

    /// <summary>The cake. Set by the lookup; the wired value is used only for a mold other than 0 or 1.</summary>
    public SceneObject? cake;
    /// <summary>Marks where the cake is put when the scene opens; destroyed right after.</summary>
    public SceneObject? dummyObject;
    public SceneObject? box;
    public SceneObject? boxLid;
    public SceneObject? lidArea;
    /// <summary>The uniform scale the cake shrinks to inside the box.</summary>
    public float scaleObject = 1f;
    /// <summary>
    /// A plain cake of each mold (square, circle), hidden, for a room opened without a decorated cake
    /// (straight onto this scene, or a hand-over that went wrong).
    /// </summary>
    public List<SceneObject> plainCakes = new();
    /// <summary>The box lands with this as the lid closes.</summary>
    public AudioClip? lidCloseSound;

    // ---- state -----------------------------------------------------------------------------------------

    [RuntimeState] public string cakeName = "";
    /// <summary>The lid may be picked up now.</summary>
    [RuntimeState] public bool putLid;

    /// <summary>Where the room is: the step flags follow from it (see <see cref="Enter"/>).</summary>
    public PackingStep Step { get; private set; }

    private RewardedUnlock? unlock;
    private RewardedUnlock Unlock => unlock ??= new RewardedUnlock(this, new UnlockSteps(this));

    // ---- the steps ---------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the room to a step and sets its flags: whether the cake or the lid may be taken, and
    /// whether the photo is under way. Input (<see cref="StageScript.stop"/>) is opened and closed by
    /// the steps themselves: the panels' buttons do not go through it.
    /// </summary>
    private void Enter(PackingStep next)
    {
        Step = next;
        dragItem = next is PackingStep.CakeToBox or PackingStep.CakeSinking;
        putLid = next is PackingStep.LidToBox or PackingStep.LidClosing;
        photographing = next is PackingStep.Photo or PackingStep.LidShutting;
    }

    /// <summary>Every move of the room ends here, handed the object that moved; the step says what it was.</summary>
    private void Moved(SceneObject moved)
    {
        switch (Step)
        {
            case PackingStep.Entering: CakeEntered(moved); break;
            case PackingStep.CakeToBox: CakeAboveBox(moved); break;
            case PackingStep.CakeSinking: CakeInBox(moved); break;
            case PackingStep.LidToBox: LidAboveBox(moved); break;
            case PackingStep.LidClosing: LidOnBox(moved); break;
            case PackingStep.PanelComing: PanelArrived(moved); break;
            case PackingStep.PanelLeaving: PanelLeft(moved); break;
            case PackingStep.Photo: TakePhoto(); break;
            case PackingStep.LidShutting: LidShut(); break;
        }
    }

    // Bound once when the stage opens: the end of every move, a drop into the box, a button's squash
    // springing back, and the camera's word that the photo is in the album.
    private Action<SceneObject> moved = null!, intoBox = null!, squashBack = null!;
    private Action photoTaken = null!;

    /// <summary>
    /// What can be touched now: the popup's buttons while one shows; the cake or the lid to carry into
    /// the box; the items of the panel offered (and its video buttons, and the done button once a
    /// choice is made); the next button once it shows. Nothing while anything moves.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (unlock != null && unlock.AnswerWhatNow(now)) return;
        if (AnswerEndOrCarry(now) || stop || box == null) return;
        switch (Step)
        {
            case PackingStep.CakeToBox:
                if (cake != null) now.Add(Touchable.Drag(cake, box));
                break;
            case PackingStep.LidToBox:
                if (boxLid != null) now.Add(Touchable.Drag(boxLid, box));
                break;
            case PackingStep.Choosing:
                // The next free action first (the hand and the keys' ring start there): the done button
                // once a choice is made, then the open designs; the locked ones' videos last.
                if (nextDecorationButton != null) AddPressable(now, nextDecorationButton);
                if (ContentOf(CurrentPanel)?.Children is { } items)
                    for (int i = 0; i < items.Count; i++) AddPressable(now, items[i]);
                for (int i = 0; i < rewardedVideoButtons.Count; i++) AddPressable(now, rewardedVideoButtons[i]);
                break;
        }
    }

    /// <summary>While a popup of the unlock shows it answers over the room.</summary>
    public int WhatNowOrder => unlock?.WhatNowOrder ?? WhatNow.SceneOrder;

    private static void AddPressable(List<Touchable> now, SceneObject thing)
    {
        if (thing.ActiveInHierarchy && thing.GetComponent<UIButton>() is { interactable: true }) now.Add(Touchable.Tap(thing));
    }

    // ---- the opening -------------------------------------------------------------------------------------

    protected override void StageStart()
    {
        doOnce = false;
        stop = true;
        Enter(PackingStep.Entering);
        moved = Moved;
        intoBox = IntoBox;
        squashBack = SquashBack;
        photoTaken = PhotoTaken;
        if (videoAdPopUp != null && NoInternetPopUp != null && RewardedVideoNotAvailablePopUp != null)
            Unlock.Connect(videoAdPopUp, NoInternetPopUp, RewardedVideoNotAvailablePopUp);

        LookUpCake();
        PanelsStart();
        PlaceCake();
    }

    /// <summary>
    /// The cake kept from the decoration workshop, found by the chosen mold's name. Without it, a plain
    /// cake of the mold and cake type stands in, and the log says so once.
    /// </summary>
    private void LookUpCake()
    {
        int mold = GameManager.moldSelected;
        if (mold == 0 || mold == 1)
        {
            cake = Runtime.Find(KeptCakeNames[mold]);
            if (cake == null)
            {
                Runtime.Log.Warning($"The packing room found no decorated cake named '{KeptCakeNames[mold]}'; a plain cake stands in.");
                cake = mold < plainCakes.Count ? plainCakes[mold] : null;
                if (cake != null)
                {
                    cake.SetActive(true);
                    ColourSponge(cake);
                }
            }
        }
        // A kept cake of the other shape (a hand-over gone wrong) goes with this scene, out of sight.
        for (int i = 0; i < KeptCakeNames.Length; i++)
            if (Runtime.Find(KeptCakeNames[i], includeInactive: true) is { IsKeptAcrossLoads: true } other && other != cake)
            {
                Runtime.ReleaseIntoScene(other);
                other.SetActive(false);
            }
    }

    private void PlaceCake()
    {
        if (cake != null)
        {
            cakeName = cake.name;
            if (dummyObject != null) cake.position = dummyObject.position;
            // From here on the cake belongs to this scene and goes with it.
            Runtime.ReleaseIntoScene(cake);
            cake.SetParent(dummyObject, keepWorldPosition: true);
            cake.SetParent(null, keepWorldPosition: true);
            if (cake.GetComponent<BoxCollider>() is { } c) c.enabled = false;
            PrepareWiggle(cake);
        }
        if (dummyObject != null) Runtime.Destroy(dummyObject);
        dummyObject = null;
        if (boxLid != null) PrepareWiggle(boxLid);
    }

    /// <summary>
    /// The cake and the lid wiggle while they wait to be taken: the clip is set up now, held still,
    /// and woken when the item may be carried.
    /// </summary>
    private static void PrepareWiggle(SceneObject item)
    {
        if (item.GetComponent<Animator>() is not { } a) return;
        a.states.TryAdd(WiggleState, WiggleClip);
        a.Play(WiggleState);
        a.enabled = false;
    }

    public const string WiggleState = "wiggle";
    public const string WiggleClip = "shared/wiggle";

    // ---- the entrance ----------------------------------------------------------------------------------------

    protected override void StageUpdate()
    {
        PressLockedItem();
        if (doOnce || GameManager.rateUsActive) return;
        doOnce = true;
        if (cake != null) Runtime.Tweens.Move(cake, CakeRest, GameManager.gameSpeed).OnComplete(moved);
    }

    private void CakeEntered(SceneObject c)
    {
        if (c.GetComponent<BoxCollider>() is { } col) col.enabled = true;
        if (c.GetComponent<Animator>() is { } a) a.enabled = true;
        stop = false;
        Enter(PackingStep.CakeToBox);
    }

    // ---- the press and the drag ------------------------------------------------------------------------------

    protected override void OnPress()
    {
        if (Step == PackingStep.CakeToBox && cake != null && Contains(cake, location)) TakeUp(cake);
        else if (Step == PackingStep.LidToBox && boxLid != null && Contains(boxLid, location)) TakeUp(boxLid);
    }

    /// <summary>The pick-up at size 1, carried into the box; the item stops wiggling and stands straight while it is carried.</summary>
    private void TakeUp(SceneObject item)
    {
        // The cake and the lid are known by their names: a scene's lid under another name is carried but never dropped.
        var onto = item.name == cakeName || item.name == LidName ? box?.GetComponent<BoxCollider>() : null;
        PickUp(item, Carry.Onto(item, onto, intoBox, indicators), Vector3.One);
        if (item.GetComponent<Animator>() is { CurrentState: { } state } a) a.Play(state);
    }

    private static bool Contains(SceneObject item, Vector3 at) =>
        item.GetComponent<BoxCollider>() is { } c && c.bounds.Contains(new Vector2(at.X, at.Y));

    private void IntoBox(SceneObject item)
    {
        AdvanceIndicator();
        if (item.name == cakeName && item == cake)
        {
            float s = scaleObject;
            Runtime.Tweens.Scale(item, new Vector3(s, s, s), GameManager.gameSpeed);
            DropOnto(item, AboveBox, moved);
        }
        else DropOnto(item, AboveBox, moved);
    }

    private void CakeAboveBox(SceneObject c)
    {
        SetSortingLayer(c, SpriteRenderer.DefaultLayer);
        Enter(PackingStep.CakeSinking);
        Runtime.Tweens.Move(c, InBox, GameManager.gameSpeed).OnComplete(moved);
    }

    private void CakeInBox(SceneObject c)
    {
        if (box != null) StepEffect(box.position);
        c.SetParent(box, keepWorldPosition: true);
        if (boxLid?.GetComponent<Animator>() is { } a) a.enabled = true;
        Enter(PackingStep.LidToBox);
        stop = false;
    }

    private void LidAboveBox(SceneObject lid)
    {
        SetSortingLayer(lid, SpriteRenderer.DefaultLayer);
        var to = lidArea != null ? lidArea.position : lid.position;
        Enter(PackingStep.LidClosing);
        Runtime.Tweens.Move(lid, new Vector3(to.X, to.Y, 0), GameManager.gameSpeed).OnComplete(moved);
    }

    private void LidOnBox(SceneObject lid)
    {
        StepEffect(lid.position);
        SoundManager.instance.PlayEffect(lidCloseSound);
        Enter(PackingStep.PanelComing);
        lid.SetParent(FirstBoxParts(), keepWorldPosition: true);
        BringInFirstPanel();
    }

    /// <summary>The first child of the box tagged as holding its parts; the lid joins it.</summary>
    private SceneObject? FirstBoxParts()
    {
        if (box == null) return null;
        var kids = box.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].tag == BoxPartsTag) return kids[i];
        return null;
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>A plain cake's sponge takes the colour of the chosen cake type's batter.</summary>
    private static void ColourSponge(SceneObject c)
    {
        var batter = CakeTypes.BatterColor(GameManager.cakeSelected);
        var parts = c.Children;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].name == "Sponge" && parts[i].GetComponent<SpriteRenderer>() is { } sr) sr.color = batter;
    }

    /// <summary>A pressed button gives a little squash and springs back.</summary>
    private void Squash(SceneObject button)
    {
        Runtime.Tweens.Scale(button, new Vector3(SquashScale, SquashScale, 1), SquashSeconds).OnComplete(squashBack);
    }

    private void SquashBack(SceneObject button) => Runtime.Tweens.Scale(button, Vector3.One, SquashSeconds);

    public const float SquashScale = 0.86f, SquashSeconds = 0.08f;

    private static readonly string[] counts = MakeCounts(32);

    private static string[] MakeCounts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A small number as text, made once (a video press writes its index).</summary>
    private static string CountText(int n) => n >= 0 && n < counts.Length ? counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
