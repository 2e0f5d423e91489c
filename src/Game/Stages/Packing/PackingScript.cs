using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

/// <summary>
/// The packing room. The decorated cake slides onto the table; the child carries it into the open box,
/// where it shrinks and settles, then carries the lid on. Then the choice panels slide in one at a time
/// (box designs, then ribbons): a tap re-skins the box, the done button slides the panel away and brings
/// the next. When the last panel has gone the lid lifts for a photo of the finished cake for the album,
/// closes again, the boxed cake is celebrated and the next button leads to the van. Some designs are locked behind a rewarded video; a watched video opens one for good.
/// </summary>
public sealed partial class PackingScript : StageScript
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
    /// <summary>Where the cake stands inside the box.</summary>
    public static readonly Vector3 InBox = new(0, -1.85f, 0);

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

    // The stage's steps, made once when it opens.
    private Action<SceneObject> intoBox = null!, cakeEntered = null!, cakeAboveBox = null!, cakeInBox = null!, lidAboveBox = null!, lidOnBox = null!;
    private Action<SceneObject> panelArrived = null!, panelLeft = null!, squashBack = null!;
    private RewardedUnlock? unlock;
    private RewardedUnlock Unlock => unlock ??= new RewardedUnlock(this, new UnlockSteps(this), RewardSuccessfull, RewardFailed);

    // ---- the opening -------------------------------------------------------------------------------------

    protected override void StageStart()
    {
        putLid = false;
        doOnce = false;
        stop = true;
        dragItem = false;
        intoBox = IntoBox;
        cakeEntered = CakeEntered;
        cakeAboveBox = CakeAboveBox;
        cakeInBox = CakeInBox;
        lidAboveBox = LidAboveBox;
        lidOnBox = LidOnBox;
        panelArrived = PanelArrived;
        panelLeft = PanelLeft;
        squashBack = SquashBack;
        if (videoAdPopUp != null && NoInternetPopUp != null && RewardedVideoNotAvailablePopUp != null)
            Unlock.Connect(videoAdPopUp, NoInternetPopUp, RewardedVideoNotAvailablePopUp, YesPressed, NoPressed, OKButtonPressed, OKBtn);

        LookUpCake();
        PanelsStart();
        PhotoStart();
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
        if (doOnce || GameManager.rateUsActive) return;
        doOnce = true;
        if (cake != null) Runtime.Tweens.Move(cake, CakeRest, GameManager.gameSpeed).OnComplete(cakeEntered);
    }

    private void CakeEntered(SceneObject c)
    {
        if (c.GetComponent<BoxCollider>() is { } col) col.enabled = true;
        if (c.GetComponent<Animator>() is { } a) a.enabled = true;
        stop = false;
        dragItem = true;
    }

    // ---- the press and the drag ------------------------------------------------------------------------------

    protected override void OnPress()
    {
        // Both tests run in turn; their flags keep them apart.
        if (cake != null && dragItem && Contains(cake, location)) TakeUp(cake);
        if (boxLid != null && putLid && Contains(boxLid, location)) TakeUp(boxLid);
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
            DropOnto(item, AboveBox, cakeAboveBox);
        }
        else DropOnto(item, AboveBox, lidAboveBox);
    }

    private void CakeAboveBox(SceneObject c)
    {
        SetSortingLayer(c, SpriteRenderer.DefaultLayer);
        Runtime.Tweens.Move(c, InBox, GameManager.gameSpeed).OnComplete(cakeInBox);
    }

    private void CakeInBox(SceneObject c)
    {
        if (box != null) StepEffect(box.position);
        dragItem = false;
        c.SetParent(box, keepWorldPosition: true);
        if (boxLid?.GetComponent<Animator>() is { } a) a.enabled = true;
        putLid = true;
        stop = false;
    }

    private void LidAboveBox(SceneObject lid)
    {
        SetSortingLayer(lid, SpriteRenderer.DefaultLayer);
        var to = lidArea != null ? lidArea.position : lid.position;
        Runtime.Tweens.Move(lid, new Vector3(to.X, to.Y, 0), GameManager.gameSpeed).OnComplete(lidOnBox);
    }

    private void LidOnBox(SceneObject lid)
    {
        StepEffect(lid.position);
        SoundManager.instance.PlayEffect(lidCloseSound);
        putLid = false;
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
