using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

/// <summary>
/// The mixing stage. The chosen cake's recipe comes in one ingredient at a time, each sliding in from
/// its side of the counter: things to pour (a flour bag, a milk carton), a carton of eggs to crack, a
/// bottle whose lid twists off first, a jar with a spoon, a butter dish with a knife, a cup of loose
/// pieces to tip in. Each goes into the bowl its own way and slides out, and the next one comes. Then
/// the whisk machine comes in, is set over the bowl, switched on and stirred about until its bar is
/// full; it leaves, and the stage celebrates.
/// </summary>
/// <remarks>
/// The recipe lists (<see cref="ingredientSet"/>, <see cref="ingredientsInBowlSet"/>,
/// <see cref="butterSlicesSet"/>, <see cref="butterIndicatorSet"/>) hold one entry per cake type. The
/// queues <see cref="audioClipList"/>, <see cref="lidAnim"/>, <see cref="mixingAnimation"/>,
/// <see cref="indicators"/> and <see cref="bowlIndicators"/> are shared by every cake type and are
/// used from the front as the steps end, so every recipe follows one pattern of kinds and sounds.
/// The stage's steps, in order, are <see cref="MixingStep"/>, and what follows each move is one
/// dispatch in <c>.Steps</c>. The rest is split by concern: the opening, the arrivals and the lids
/// here; what can be touched now, the presses and the carries in <c>.Press</c>; pours, eggs, butter
/// and exits in <c>.Pour</c>; the spoon and knife in <c>.Utensils</c>; the whisk machine in
/// <c>.Whisk</c>; the scene's checks in <c>.Checks</c>.
/// </remarks>
public sealed partial class CakeMixingScript : StageScript, IWhatNow
{
    // ---- the vocabulary of the scene --------------------------------------------------------------

    public const string TagDragable = "Dragable";
    public const string TagNonDragable = "nonDragable";
    public const string TagBottle = "Bottle";
    public const string TagHasUtensil = "hasUtensil";
    public const string TagPhysics = "physics";
    public const string TagEgg = "Egg";
    public const string TagButter = "Butter";
    public const string TagItemInBowl = "itemInBowl";
    public const string TagHasNoBowlItem = "hasNoBowlItem";
    public const string TagHasEffect = "hasEffect";
    public const string TagDragItem = "dragItem";
    public const string TagLid = "lid";
    public const string TagUtensil = "utensil";
    public const string TagUtensilCollider = "utensilCollider";
    public const string TagUtensilIngredient = "utensilIngredient";
    public const string TagHasPhysics = "hasPhysics";
    public const string SpoonName = "spoon";
    public const string KnifeName = "knife";
    public const string WhiskMachineName = "whiskMachine";
    public const string OilBottleName = "oilBottle";
    public const string VanillaBottleName = "vanillaBottle";

    /// <summary>How far a parent ingredient or the machine slides out, either side.</summary>
    public const float OffScreenX = 10f;
    /// <summary>The tilt of a pour, degrees (an item resting on the left tilts the other way).</summary>
    public const float PourTilt = 100f;

    // ---- wired in the scene, one entry per cake type ------------------------------------------------

    /// <summary>Entry [cake]: its children are the cake's parent ingredients in the order of use.</summary>
    public List<SceneObject> ingredientSet = new();
    /// <summary>Entry [cake]: its children are the bowl contents, one per step that leaves something in the bowl.</summary>
    public List<SceneObject> ingredientsInBowlSet = new();
    /// <summary>Entry [cake]: the butter slice its knife cuts.</summary>
    public List<SceneObject> butterSlicesSet = new();
    /// <summary>Entry [cake]: the hint shown while its knife is carried.</summary>
    public List<SceneObject> butterIndicatorSet = new();
    /// <summary>The lid hints of cake types 0, 1 and 2: one per bottle of the recipe, in order.</summary>
    public List<SceneObject> lidIndicatorSet = new();
    public List<SceneObject> lidIndicatorSet1 = new();
    public List<SceneObject> lidIndicatorSet2 = new();

    // ---- wired in the scene, shared by every cake type ----------------------------------------------

    /// <summary>Entry 0 is the lid-off clip of the next lid tap.</summary>
    public List<AnimationClip> lidAnim = new();
    /// <summary>The ingredient sounds, used from the front.</summary>
    public List<AudioClip> audioClipList = new();
    /// <summary>The batter's clips, played in order while mixing; entry 0 is the one playing.</summary>
    public List<AnimationClip> mixingAnimation = new();
    /// <summary>One hint per spoon step, at the jar the spoon dips into.</summary>
    public List<SceneObject> bowlIndicators = new();

    // ---- single objects and values --------------------------------------------------------------------

    public SceneObject? bowl;
    public SceneObject? eggCrack;
    public SceneObject? eggYoke;
    public SceneObject? mixture;
    public SceneObject? barImage;
    public SceneObject? border;
    public SceneObject? whiskMachine;
    public SceneObject? left;
    public SceneObject? onButton;
    public SceneObject? chocolateOnWhisk;
    public SceneObject? switchIndicator;
    /// <summary>Where things stop after sliding in from the left (below zero) or the right (above zero).</summary>
    public float leftPositionX;
    public float rightPositionX;
    /// <summary>The area that holds the whisk machine while it mixes.</summary>
    public float minX, maxX, minY, maxY;
    public AudioClip? lidOffSound;
    public AudioClip? switchSound;
    public AudioClip? whiskSound;

    // ---- the stage's own state ---------------------------------------------------------------------------

    /// <summary>The parent ingredients not yet finished; entry 0 is the current one.</summary>
    [RuntimeState] public List<SceneObject> parentIngredients = new();
    /// <summary>What can be picked up now, in press priority.</summary>
    [RuntimeState] public List<SceneObject> ingredients = new();
    [RuntimeState] public List<SceneObject> butterSlices = new();
    /// <summary>The loose pieces of the current cup.</summary>
    [RuntimeState] public List<SceneObject> ingredientsHavingPhysics = new();
    /// <summary>The bowl contents still to come; entry 0 is the next one.</summary>
    [RuntimeState] public List<SceneObject> ingredientsInBowl = new();
    /// <summary>Everything in the bowl that the batter replaces when the machine starts.</summary>
    [RuntimeState] public List<SceneObject> ingredientsInBowlR = new();
    [RuntimeState] public List<SceneObject> lidIndicators = new();
    [RuntimeState] public SceneObject? butterIndicator;
    [RuntimeState] public SceneObject? itemInIngredient;
    [RuntimeState] public SceneObject? ingredientsLid;
    [RuntimeState] public SceneObject? utensil;
    [RuntimeState] public SceneObject? utensilCollider;
    [RuntimeState] public SceneObject? utensilIngredient;
    [RuntimeState] public Vector3 utensilOrigin;
    [RuntimeState] public Vector3 prevPosition;
    [RuntimeState] public Vector3 cpos;
    [RuntimeState] public int a;
    [RuntimeState] public Vector3 eggPosition;
    /// <summary>Mixing progress; a 32-bit float on purpose (see <see cref="FillStep"/>).</summary>
    [RuntimeState] public float fillAmount;
    /// <summary>The bottle's lid can be tapped, or is twisting off (read from the step).</summary>
    public bool takeLidOff => Step is MixingStep.LidReady or MixingStep.LidTwisting;
    [RuntimeState] public bool useUtensil;
    [RuntimeState] public bool pourInBowl;
    /// <summary>The whisk machine can be pressed: from its arrival until it has settled over the bowl, and again while it mixes.</summary>
    public bool useWhiskMachine => Step is MixingStep.MachineWaiting or MixingStep.MachineGoingOverBowl or MixingStep.MachineSettling or MixingStep.Mixing;
    /// <summary>The machine's switch can be pressed.</summary>
    public bool pressSwitch => Step == MixingStep.SwitchReady;
    /// <summary>The machine runs: from the switch press until the batter is done.</summary>
    public bool switchOn => Step == MixingStep.Mixing;
    /// <summary>The batter is being mixed (the same span as <see cref="switchOn"/>).</summary>
    public bool mix => Step == MixingStep.Mixing;
    [RuntimeState] public bool justOnce;
    [RuntimeState] public bool once;

    /// <summary>The cake type whose recipe is played: <see cref="GameManager.cakeSelected"/>, or 0 when the scene has no such recipe.</summary>
    public int Cake { get; private set; }

    /// <summary>The butter hint as a queue of one, so the carry machinery shows and hides it like the others.</summary>
    private readonly List<SceneObject> butterHint = new(1);

    // ---- the opening ------------------------------------------------------------------------------------

    protected override void StageStart()
    {
        BindSteps();
        Step = MixingStep.Opening;
        fillAmount = 0;
        stop = true;
        dragItem = useUtensil = pourInBowl = justOnce = false;

        Cake = GameManager.cakeSelected;
        if (Cake < 0 || Cake >= ingredientSet.Count)
        {
            // A cake type this scene has no recipe for would leave the counter empty and the child stuck.
            Runtime.Log.Warning($"cake type {Cake} has no recipe in the mixing stage; playing cake type 0");
            Cake = 0;
        }

        // Room in every run-time list for all the recipe's things, made now: arrivals, pours and the
        // loose pieces then add to the lists without growing them inside a frame of play.
        int room = CountTree(ingredientSet[Cake]) + CountTree(EntryOf(ingredientsInBowlSet)) + 8;
        parentIngredients.EnsureCapacity(room);
        ingredients.EnsureCapacity(room);
        butterSlices.EnsureCapacity(room);
        ingredientsHavingPhysics.EnsureCapacity(room);
        ingredientsInBowl.EnsureCapacity(room);
        ingredientsInBowlR.EnsureCapacity(room);
        lidIndicators.EnsureCapacity(room);
        // The loose pieces end in the bowl's inside, and an egg leaves its carton for the scene's top.
        var inside = bowl != null && bowl.Children.Count > 1 ? bowl.Children[1] : bowl;
        inside?.EnsureChildCapacity(inside.Children.Count + room);

        parentIngredients.Clear();
        AddChildren(parentIngredients, ingredientSet[Cake]);
        ingredientsInBowl.Clear();
        AddChildren(ingredientsInBowl, EntryOf(ingredientsInBowlSet));
        butterSlices.Clear();
        if (EntryOf(butterSlicesSet) is { } slice) butterSlices.Add(slice);
        lidIndicators.Clear();
        switch (Cake)
        {
            case 0: lidIndicators.AddRange(lidIndicatorSet); break;
            case 1: lidIndicators.AddRange(lidIndicatorSet1); break;
            case 2: lidIndicators.AddRange(lidIndicatorSet2); break;
        }
        butterIndicator = EntryOf(butterIndicatorSet);
        butterHint.Clear();
        if (butterIndicator != null) butterHint.Add(butterIndicator);
        ingredientsInBowlR.Clear();
        ingredientsInBowlR.AddRange(ingredientsInBowl);
        TintBatter();

        bringItems();
    }

    private SceneObject? EntryOf(List<SceneObject> perCake) => Cake < perCake.Count ? perCake[Cake] : null;

    // Walked by index: a foreach over an object's children would box its enumerator on every arrival.
    private static void AddChildren(List<SceneObject> into, SceneObject? parent)
    {
        if (parent == null) return;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++) into.Add(children[i]);
    }

    /// <summary>
    /// The batter, and the batter on the whisk, wear the chosen cake's colour. The whisk stays clean
    /// (the scene's see-through batter) until stirring starts.
    /// </summary>
    private void TintBatter()
    {
        var colour = CakeTypes.BatterColor(Cake);
        if (mixture?.GetComponent<SpriteRenderer>() is { } m) m.color = colour;
        if (chocolateOnWhisk?.GetComponent<SpriteRenderer>() is { } w) w.color = colour.WithAlpha(w.color.a);
    }

    // ---- arrivals ------------------------------------------------------------------------------------------

    /// <summary>Brings the front parent ingredient in from its side, or the whisk machine when none is left.</summary>
    public void bringItems()
    {
        if (parentIngredients.Count == 0)
        {
            lowerMachine();
            return;
        }
        var p = parentIngredients[0];
        arriving = p;
        if (SlideIn(p, MixingStep.IngredientArriving)) return;
        // A parent ingredient at x = 0 has no side to come from; the content check refuses such a scene.
    }

    /// <summary>Slides an object in from the side it waits on; false when it waits on the centre line.</summary>
    private bool SlideIn(SceneObject obj, MixingStep arriving)
    {
        float x = obj.position.X;
        if (x == 0) return false;
        var to = new Vector3(x > 0 ? rightPositionX : leftPositionX, obj.position.Y, 0);
        Then(arriving, Runtime.Tweens.Move(obj, to, GameManager.gameSpeed));
        return true;
    }

    private SceneObject? arriving;

    /// <summary>The front parent ingredient has slid in: it is made ready the way its kind is used.</summary>
    private void Arrive()
    {
        var p = arriving!;
        arriving = null;
        var turn = MixingStep.Waiting;
        switch (p.tag)
        {
            case TagDragable:
                ingredients.Add(p);
                parentIngredients.Remove(p);
                for (int i = 0; i < p.Children.Count; i++) if (p.Children[i].tag == TagItemInBowl) itemInIngredient = p.Children[i];
                WakeFirstIngredient();
                dragItem = true;
                break;
            case TagNonDragable:
                if (p.FindChildWithTag(TagDragItem, includeInactive: true) is { } holder)
                    AddChildren(ingredients, holder);
                foreach (var i in ingredients) WakeIdle(i);
                dragItem = true;
                break;
            case TagBottle:
                ingredientsLid = p.FindChildWithTag(TagLid, includeInactive: true);
                if (p.position.X > 0) ShowHint(lidIndicators); // a missing hint is skipped: the lid still wiggles
                else if (ingredientsLid?.GetComponent<Animator>() is { } lidIdle) lidIdle.enabled = true;
                turn = MixingStep.LidReady;
                break;
            case TagHasUtensil:
                if (p.FindChildWithTag(TagUtensil, includeInactive: true) is { } u) utensil = u;
                if (utensil != null)
                {
                    WakeIdle(utensil);
                    for (int i = 0; i < utensil.Children.Count; i++)
                    {
                        var c = utensil.Children[i];
                        if (c.tag == TagUtensilCollider) utensilCollider = c;
                        else if (c.tag == TagUtensilIngredient) utensilIngredient = c;
                    }
                    utensilOrigin = utensil.position;
                }
                useUtensil = true;
                break;
            case TagPhysics:
                for (int i = 0; i < p.Children.Count; i++)
                {
                    var c = p.Children[i];
                    if (c.tag != TagHasPhysics) continue;
                    ingredientsHavingPhysics.Add(c);
                    if (c.GetComponent<PhysicsBody>() is { } body) body.bodyType = BodyType.Dynamic;
                }
                ingredients.Add(p);
                WakeFirstIngredient();
                dragItem = true;
                break;
        }
        Await(turn);
    }

    private static int CountTree(SceneObject? root)
    {
        if (root == null) return 0;
        int n = 1;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }

    private void WakeFirstIngredient() { if (ingredients.Count > 0) WakeIdle(ingredients[0]); }

    private static void WakeIdle(SceneObject obj)
    {
        if (obj.GetComponent<Animator>() is { } idle) idle.enabled = true;
    }

    /// <summary>The tag of an object's first child; a missing child counts as untagged.</summary>
    public static string FirstChildTag(SceneObject obj) => obj.Children.Count > 0 ? obj.Children[0].tag : "Untagged";

    // ---- lids ----------------------------------------------------------------------------------------------

    private bool TryLidTap()
    {
        if (ingredientsLid == null || !takeLidOff || !Hits(ingredientsLid)) return false;
        stop = true;
        HideHint(lidIndicators);
        if (ingredientsLid.GetComponent<Animator>() is { } lid)
        {
            if (lidAnim.Count > 0) lid.Play(lidAnim[0]);
            lid.enabled = true;
        }
        SoundManager.instance.PlayEffect(lidOffSound);
        ThenAfter(MixingStep.LidTwisting, 1f);
        return true;
    }

    /// <summary>A second after the tap the lid is off: the bottle can be carried.</summary>
    private void LidComesOff()
    {
        var lid = ingredientsLid!;
        if (lid.GetComponent<Animator>() is { } anim) anim.enabled = false;
        lid.SetParent(null, keepWorldPosition: true);
        lid.SetActive(false);
        ingredientsLid = null;
        if (lidAnim.Count > 0) lidAnim.RemoveAt(0);
        if (lidIndicators.Count > 0) lidIndicators.RemoveAt(0);
        var bottle = parentIngredients[0];
        ingredients.Add(bottle);
        parentIngredients.RemoveAt(0);
        WakeFirstIngredient();
        dragItem = true;
        Await();
    }
}
