using System.Numerics;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Delivery;

// The cake the child made, from the van's roof to the customer's hands. The box on the roof wears the
// design and ribbon chosen in the packing room; at the ribbon the customer comes out of the house, the
// box hops into their hands and opens on the very cake the child decorated, which bounces with joy
// while everyone cheers. Only then do the next and replay buttons come.
public sealed partial class DeliveryScript
{
    /// <summary>The customer's walk from the door to the van, seconds.</summary>
    public const float WalkSeconds = 1.1f;
    /// <summary>The box's hop from the roof into the customer's hands, seconds.</summary>
    public const float BoxHopSeconds = 0.5f;
    /// <summary>The cake's pop out of its box, seconds.</summary>
    public const float CakePopSeconds = 0.3f;
    /// <summary>The customer's and the cake's animator states.</summary>
    public const string WalkState = "walk", JoyState = "cheer";
    /// <summary>The customer's cake draws this far up the sorting orders, over the customer and the van.</summary>
    public const int CakeOrder = 30;
    /// <summary>The cake in the van's box draws just above the box's back (and below its front).</summary>
    public const int InBoxOrder = 22;

    // ---- wired in the scene ------------------------------------------------------------------------

    /// <summary>The boxed cake on the van's roof, a child of the van.</summary>
    public SceneObject? vanBox;
    /// <summary>The parts of the box on the roof that the chosen design and ribbon dress.</summary>
    public SpriteRenderer? boxBack, boxFront, boxLid, ribbonBand, ribbonBow;
    /// <summary>Each box design's sprites, in the packing room's order (its back, front and lid).</summary>
    public List<Sprite> boxBacks = new(), boxFronts = new(), boxLids = new();
    /// <summary>Each ribbon's sprites, in the packing room's order (the band round the lid and the bow).</summary>
    public List<Sprite> ribbonBands = new(), ribbonBows = new();
    /// <summary>The customer, hidden in the doorway of the customer's house until the van arrives.</summary>
    public SceneObject? customer;
    /// <summary>The customer's look: an Animator with a walk and a cheer.</summary>
    public Animator? customerLook;
    /// <summary>How far right of the van the customer stands to take the box, world units.</summary>
    public float customerGap = 3.2f;
    /// <summary>Where the customer's feet are below the van's middle (both stand on the road).</summary>
    public float customerDrop = 0.05f;
    /// <summary>What the customer holds, in their hands (a child of the customer): an Animator with a cheer.</summary>
    public SceneObject? cakeInHands;
    /// <summary>The cake the child made, drawn again from its description (an "AlbumPhoto"; its card is not drawn).</summary>
    public SceneObject? customerCake;
    /// <summary>The same cake seen through the window of the box on the roof (an "AlbumPhoto" under <see cref="vanBox"/>).</summary>
    public SceneObject? cakeInBox;
    /// <summary>Sparkles where the box opens.</summary>
    public ParticleEffect? handOverPS;
    /// <summary>The box's hop and the cake's pop.</summary>
    public AudioClip? hopSound, popSound;

    // ---- the hand-over's own state -----------------------------------------------------------------------

    /// <summary>The customer is taking the cake: from the finish until the celebration.</summary>
    [RuntimeState] public bool handingOver;
    /// <summary>The box design and the ribbon the van wears.</summary>
    public int BoxDesign { get; private set; }
    public int Ribbon { get; private set; }
    /// <summary>The cake the customer gets, drawn with the album's own view.</summary>
    public CakeView? CustomerCakeView { get; private set; }
    /// <summary>The cake in the box on the roof.</summary>
    public CakeView? InBoxView { get; private set; }

    private Vector3 doorway, boxOnRoof;
    private readonly PhotoDraft plainCake = new();
    private Action<SceneObject> customerArrived = null!, boxInHands = null!, cakeOut = null!;

    /// <summary>Dresses the van's box and draws the customer's cake, once, as the race opens.</summary>
    private void PrepareHandOver()
    {
        customerArrived = CustomerArrived;
        boxInHands = BoxInHands;
        cakeOut = CakeOut;
        BoxDesign = Chosen(GameManager.boxDesignSelected, boxFronts.Count);
        Ribbon = Chosen(GameManager.ribbonSelected, ribbonBands.Count);
        Wear(boxBack, boxBacks, BoxDesign);
        Wear(boxFront, boxFronts, BoxDesign);
        Wear(boxLid, boxLids, BoxDesign);
        Wear(ribbonBand, ribbonBands, Ribbon);
        Wear(ribbonBow, ribbonBows, Ribbon);
        if (vanBox != null) boxOnRoof = vanBox.localPosition;
        if (customer != null)
        {
            doorway = customer.position;
            customer.SetActive(false);
        }

        // The cake this run finished; a race opened on its own shows a plain cake of the chosen mold and type.
        var cake = GameManager.finishedCake;
        if (cake == null)
        {
            plainCake.Clear();
            plainCake.mold = GameManager.moldSelected == 1 ? 1 : 0;
            plainCake.cake = CakeTypes.IsValid(GameManager.cakeSelected) ? GameManager.cakeSelected : 0;
            cake = plainCake;
        }
        // Through the window of the box the cake stands bare; in the customer's hands it sits in the
        // opened box the van wore.
        if (cakeInBox != null)
        {
            cake.box = cake.ribbon = -1;
            InBoxView ??= new CakeView(cakeInBox, Runtime.Content, SpriteRenderer.DefaultLayer, InBoxOrder);
            InBoxView.Show(cake);
        }
        cake.box = BoxDesign;
        cake.ribbon = Ribbon;
        if (customerCake != null)
        {
            CustomerCakeView ??= new CakeView(customerCake, Runtime.Content, SpriteRenderer.DefaultLayer, CakeOrder);
            CustomerCakeView.Show(cake);
        }
        GameManager.ForgetFinishedCake();
        cakeInHands?.SetActive(false);
    }

    /// <summary>A choice the scene has sprites for; anything else (a run opened here) is the first.</summary>
    private static int Chosen(int n, int count) => n >= 0 && n < count ? n : 0;

    private static void Wear(SpriteRenderer? part, List<Sprite> sprites, int n)
    {
        if (part != null && n < sprites.Count) part.sprite = sprites[n].id;
    }

    /// <summary>At the ribbon: the customer comes out of the house and walks up to the van.</summary>
    private void HandOver()
    {
        if (customer == null)
        {
            Enter(RaceStep.Celebrating);
            EndStage();
            return;
        }
        customer.position = doorway;
        customer.SetActive(true);
        Play(customerLook, WalkState);
        var van = car!.position;
        var stand = new Vector3(van.X + customerGap, van.Y - customerDrop, 0);
        Runtime.Tweens.Move(customer, stand, WalkSeconds).OnComplete(customerArrived);
    }

    private void CustomerArrived(SceneObject who)
    {
        StopWalk();
        if (vanBox == null || cakeInHands == null)
        {
            Celebrate();
            return;
        }
        SoundManager.instance.PlayEffect(hopSound);
        vanBox.SetParent(null, keepWorldPosition: true);
        Runtime.Tweens.Move(vanBox, cakeInHands.position, BoxHopSeconds).SetEase(Ease.OutQuad).OnComplete(boxInHands);
    }

    /// <summary>The box is in the customer's hands: it opens, and the cake pops out of it.</summary>
    private void BoxInHands(SceneObject box)
    {
        box.SetActive(false);
        var hands = cakeInHands!;
        if (handOverPS != null)
        {
            handOverPS.gameObject.position = hands.position;
            handOverPS.Play();
        }
        SoundManager.instance.PlayEffect(popSound);
        hands.SetActive(true);
        hands.localScale = new Vector3(0.2f, 0.2f, 1);
        Runtime.Tweens.Scale(hands, Vector3.One, CakePopSeconds).SetEase(Ease.OutBack).OnComplete(cakeOut);
    }

    private void CakeOut(SceneObject hands)
    {
        Play(hands.GetComponent<Animator>(), JoyState);
        Celebrate();
    }

    private void Celebrate()
    {
        Enter(RaceStep.Celebrating);
        Play(customerLook, JoyState);
        EndStage();
    }

    private void StopWalk()
    {
        if (customerLook == null) return;
        customerLook.enabled = false;
        customerLook.gameObject.localPosition = Vector3.Zero;
    }

    private static void Play(Animator? a, string state)
    {
        if (a == null || !a.states.ContainsKey(state)) return;
        a.enabled = true;
        a.Play(state);
    }

    /// <summary>A new race after the finish: the box is back on the roof and the customer back indoors.</summary>
    private void ResetHandOver()
    {
        if (customer != null)
        {
            Runtime.Tweens.CancelAll(customer);
            customer.SetActive(false);
            customer.position = doorway;
        }
        StopWalk();
        if (cakeInHands != null)
        {
            Runtime.Tweens.CancelAll(cakeInHands);
            cakeInHands.SetActive(false);
            cakeInHands.localScale = Vector3.One;
        }
        if (vanBox != null)
        {
            Runtime.Tweens.CancelAll(vanBox);
            vanBox.SetParent(car);
            vanBox.localPosition = boxOnRoof;
            vanBox.localRotation = 0;
            vanBox.SetActive(true);
        }
    }

    /// <summary>What the hand-over needs of its scene: a box to dress, sprites for every choice, a customer and a cake to show.</summary>
    private void CheckHandOver(WiringCheck check)
    {
        check.NotNull(vanBox, nameof(vanBox));
        if (vanBox != null && car != null) check.Expect(vanBox.Parent == car, $"{nameof(vanBox)} '{vanBox.Path}': expected the boxed cake on the van (a child of '{car.Path}')");
        check.NotNull(boxBack, nameof(boxBack));
        check.NotNull(boxFront, nameof(boxFront));
        check.NotNull(boxLid, nameof(boxLid));
        check.NotNull(ribbonBand, nameof(ribbonBand));
        check.NotNull(ribbonBow, nameof(ribbonBow));
        CheckChoices(check, boxBacks, nameof(boxBacks), "box design");
        CheckChoices(check, boxFronts, nameof(boxFronts), "box design");
        CheckChoices(check, boxLids, nameof(boxLids), "box design");
        CheckChoices(check, ribbonBands, nameof(ribbonBands), "ribbon");
        CheckChoices(check, ribbonBows, nameof(ribbonBows), "ribbon");

        check.NotNull(cakeInBox, nameof(cakeInBox));
        if (cakeInBox != null && CakeView.Problem(cakeInBox) is { } inside) check.Fail($"{nameof(cakeInBox)} '{cakeInBox.Path}': {inside}");
        else if (cakeInBox != null && vanBox != null && vanBox.Parent == car)
            check.Expect(cakeInBox.Parent == vanBox, $"{nameof(cakeInBox)}: expected it in the box on the roof (a child of {nameof(vanBox)})");

        check.NotNull(customer, nameof(customer));
        if (customer != null) check.Expect(!customer.ActiveSelf, $"{nameof(customer)} '{customer.Path}': must wait hidden in the doorway until the van arrives");
        check.NotNull(customerLook, nameof(customerLook));
        if (customerLook != null)
            check.Expect(customerLook.states.ContainsKey(WalkState) && customerLook.states.ContainsKey(JoyState),
                $"{nameof(customerLook)}: expected an Animator with the states \"{WalkState}\" and \"{JoyState}\"");
        check.NotNull(cakeInHands, nameof(cakeInHands));
        if (cakeInHands != null)
            check.Expect(cakeInHands.GetComponent<Animator>()?.states.ContainsKey(JoyState) == true,
                $"{nameof(cakeInHands)}: expected an Animator with the state \"{JoyState}\" (the cake's happy bounce)");
        check.NotNull(customerCake, nameof(customerCake));
        if (customerCake != null && CakeView.Problem(customerCake) is { } bad) check.Fail($"{nameof(customerCake)} '{customerCake.Path}': {bad}");
        else if (customerCake != null && cakeInHands != null)
            check.Expect(customerCake.Parent == cakeInHands, $"{nameof(customerCake)}: expected it in the customer's hands (a child of {nameof(cakeInHands)})");
        check.Expect(customerGap > 0, $"{nameof(customerGap)}: expected the customer to stand right of the van, found {customerGap}");
    }

    private static void CheckChoices(WiringCheck check, List<Sprite> sprites, string field, string what)
    {
        check.Expect(sprites.Count == PhotoDescription.DesignCount,
            $"{field}: expected a sprite for each of the {PhotoDescription.DesignCount} {what}s of the packing room, found {sprites.Count}");
        check.Expect(!sprites.Contains(null!), $"{field}: an entry refers to nothing");
    }
}
