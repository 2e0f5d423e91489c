using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// Into the bowl: pours, eggs, butter, loose pieces, and every exit. Each sequence is a chain of tweens;
// the steps are methods bound once (no new delegate per pour), and the item in hand is kept in a field,
// since the stage does one thing at a time.
public sealed partial class CakeMixingScript
{
    private SceneObject? pouring;   // the item being poured, cracked or landed
    private SceneObject? leaving;   // the item or parent ingredient on its way out
    private float tilt;             // the pour's tilt, by the side it rested on

    private Action arrived = null!, tilted = null!, readyToPour = null!, poured = null!, cupTipped = null!;
    private Action eggAbove = null!, eggTapped = null!, eggCracked = null!, yolkIn = null!;
    private Action butterAbove = null!, butterIn = null!;
    private Action turnedBack = null!, backHome = null!, gone = null!, holderGone = null!, eggsGone = null!, cupBack = null!, cupHome = null!, cupGone = null!;
    // The waits between steps are delayed steps, so a pour or an exit starts no new sequence.
    private Action fillBowl = null!, finishPour = null!, spoonfulIn = null!, utensilBack = null!, lidComesOff = null!;
    private Action<SceneObject> leaveCounter = null!;
    // What a drop onto its target does, one step for each kind of carry.
    private Action<SceneObject> ingredientDropped = null!, spoonDip = null!, spoonPour = null!, knifeCut = null!, placeMachine = null!;

    /// <summary>Every step of every chain, bound once at the start.</summary>
    private void BindSteps()
    {
        if (arrived != null) return;
        arrived = Arrive;
        tilted = Tilted; readyToPour = StartPour; poured = Poured; cupTipped = CupTipped;
        eggAbove = EggAbove; eggTapped = EggTapped; eggCracked = EggCracked; yolkIn = YolkIn;
        butterAbove = ButterAbove; butterIn = ButterIn;
        turnedBack = TurnedBack; backHome = BackHome; gone = Gone; holderGone = HolderGone; eggsGone = EggsGone;
        cupBack = CupBack; cupHome = CupHome; cupGone = CupGone;
        fillBowl = FillBowl; finishPour = FinishPour; spoonfulIn = SpoonfulIn; utensilBack = UtensilBack; lidComesOff = LidComesOff;
        leaveCounter = LeaveCounter;
        ingredientDropped = IngredientDrop; spoonDip = SpoonDip; spoonPour = SpoonPour; knifeCut = KnifeCut; placeMachine = PlaceMachine;
        readyToPourCup = StartCupPour;
        BindUtensilSteps();
        BindMachineSteps();
    }

    private Vector3 BowlAt => bowl!.position;
    private float Speed => GameManager.gameSpeed;

    // ---- the drop ---------------------------------------------------------------------------------------

    /// <summary>An ingredient touched the bowl: its name goes to the log and it is used the way its kind is.</summary>
    private void IngredientDrop(SceneObject d)
    {
        if (d.GetComponent<PhysicsBody>() is { } body) d.RemoveComponent(body);
        Log(d.name);
        pouring = d;
        switch (d.tag)
        {
            case TagDragable: PourFromSide(d, cup: false); break;
            case TagEgg: CrackEgg(d); break;
            case TagButter: LandButter(d); break;
            case TagBottle: PourBottle(d); break;
            default:
                if (CurrentParent?.tag == TagPhysics) PourFromSide(d, cup: true);
                break;
        }
    }

    /// <summary>A carton or a cup goes above the bowl on the side it rested on, and tilts towards it.</summary>
    private void PourFromSide(SceneObject d, bool cup)
    {
        float side = previousPosition.X;
        if (side == 0) return; // the content check keeps every resting place off the centre line
        var b = BowlAt;
        var at = side > 0 ? new Vector3(b.X + 3, b.Y + 3.5f, 0) : new Vector3(b.X - 2, b.Y + 3.5f, 0);
        tilt = side > 0 ? PourTilt : -PourTilt;
        Runtime.Tweens.Move(d, at, Speed).OnComplete(cup ? cupTipped : tilted);
    }

    private void PourBottle(SceneObject d)
    {
        var b = BowlAt;
        var at = d.name == VanillaBottleName ? new Vector3(b.X + 1, b.Y + 2.5f, 0) : new Vector3(b.X + 3, b.Y + 3.5f, 0);
        tilt = PourTilt;
        Runtime.Tweens.Move(d, at, Speed).OnComplete(tilted);
    }

    private void Tilted()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        Runtime.Tweens.RotateBy(d, tilt, Speed).OnComplete(readyToPour);
    }

    private void StartPour()
    {
        var d = pouring!;
        if (d.name == OilBottleName) ShowPouringFace(d, pouringFace: true);
        PlayParticles(d);
        After(Speed, fillBowl);
    }

    /// <summary>Over the bowl the cup's walls are in place (the pieces land inside) and it tips.</summary>
    private void CupTipped()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        if (border?.GetComponent<BoxCollider>() is { } walls) walls.enabled = true;
        Runtime.Tweens.RotateBy(d, tilt, Speed).OnComplete(readyToPourCup);
    }

    private Action readyToPourCup = null!;
    private void StartCupPour() => After(Speed, fillBowl);

    /// <summary>The oil bottle shows its pouring face (child 1) while tilted, its standing face (child 0) otherwise.</summary>
    private static void ShowPouringFace(SceneObject d, bool pouringFace)
    {
        if (d.Children.Count < 2) return;
        d.Children[0].SetActive(!pouringFace);
        d.Children[1].SetActive(pouringFace);
    }

    private readonly List<ParticleEffect> particles = new(8); // room made with the stage: a pour lists its streams without growing it

    private void PlayParticles(SceneObject d)
    {
        particles.Clear();
        d.GetComponentsInChildren(particles, includeInactive: true);
        foreach (var p in particles) p.Play();
    }

    private void StopParticles(SceneObject d)
    {
        particles.Clear();
        d.GetComponentsInChildren(particles, includeInactive: true);
        foreach (var p in particles) p.Stop();
    }

    // ---- the pour ------------------------------------------------------------------------------------------

    /// <summary>Half a moment after the tilt, the pour loops its sound while the bowl's content grows.</summary>
    /// <summary>A moment after the tilt the pour begins: the content rises in the bowl as the item empties.</summary>
    private void FillBowl()
    {
        var d = ingredients[0];
        pouring = d;
        if (d.tag is TagDragable or TagBottle)
        {
            SoundManager.instance.PlayLoop(Front(audioClipList));
            if (FirstChildTag(d) == TagHasNoBowlItem)
            {
                After(1f, finishPour);
                return;
            }
            var content = Front(ingredientsInBowl);
            if (d.tag == TagDragable)
            {
                if (itemInIngredient != null) Runtime.Tweens.ScaleY(itemInIngredient, 0f, Speed);
                if (content != null) Runtime.Tweens.ScaleY(content, 1f, Speed).OnComplete(poured);
                else Poured();
            }
            else if (content != null) Runtime.Tweens.Scale(content, Vector3.One, Speed).OnComplete(poured);
            else Poured();
            return;
        }
        if (CurrentParent?.tag == TagPhysics)
        {
            // The pieces that fell out belong to the bowl now; the batter covers them when mixing starts.
            var inside = bowl!.Children.Count > 1 ? bowl.Children[1] : bowl;
            foreach (var piece in ingredientsHavingPhysics)
            {
                piece.SetParent(inside, keepWorldPosition: true);
                ingredientsInBowlR.Add(piece);
            }
            ingredientsHavingPhysics.Clear();
            NextIngredient(d);
        }
    }

    private void Poured()
    {
        itemInIngredient = null;
        FinishPour();
    }

    private void FinishPour()
    {
        SoundManager.instance.StopLoop();
        var d = pouring!;
        StopParticles(d);
        NextIngredient(d);
    }

    // ---- eggs -------------------------------------------------------------------------------------------------

    /// <summary>An egg is lifted beside the bowl, knocked on its rim, turned over it and cracked; the yolk drops in.</summary>
    private void CrackEgg(SceneObject d)
    {
        Log("here");
        d.SetParent(null, keepWorldPosition: true);
        var b = BowlAt;
        Runtime.Tweens.RotateTo(d, 0f, Speed);
        Runtime.Tweens.Move(d, new Vector3(b.X - 2.8f, b.Y + 3, 0), Speed).OnComplete(eggAbove);
    }

    private void EggAbove()
    {
        var b = BowlAt;
        Runtime.Tweens.RotateTo(pouring!, -45f, Speed);
        Runtime.Tweens.Move(pouring!, new Vector3(b.X - 2.8f, b.Y + 1.3f, 0), Speed).OnComplete(eggTapped);
    }

    private void EggTapped()
    {
        SoundManager.instance.PlayEffect(At(audioClipList, 0));
        var b = BowlAt;
        Runtime.Tweens.RotateTo(pouring!, -90f, Speed);
        Runtime.Tweens.Move(pouring!, new Vector3(b.X, b.Y + 3, 0), Speed).OnComplete(eggCracked);
    }

    private void EggCracked()
    {
        SoundManager.instance.PlayEffect(At(audioClipList, 1));
        var d = pouring!;
        d.SetActive(false);
        var crack = eggCrack!;
        crack.position = d.position;
        crack.SetActive(true);
        var yolk = eggYoke!;
        eggPosition = yolk.position;
        var b = BowlAt;
        Runtime.Tweens.Move(yolk, new Vector3(b.X, b.Y, 0), Speed).OnComplete(yolkIn);
    }

    private void YolkIn()
    {
        eggCrack!.SetActive(false);
        Front(ingredientsInBowl)?.SetActive(true);
        eggYoke!.position = eggPosition;
        ingredients.Remove(pouring!);
        TakeFront(ingredientsInBowl);
        StepEffect(BowlAt);
        if (ingredients.Count == 0)
        {
            TakeFront(audioClipList);
            TakeFront(audioClipList);
            NextIngredient(parentIngredients[0]);
        }
        else stop = false;
    }

    // ---- butter -------------------------------------------------------------------------------------------------

    private void LandButter(SceneObject d)
    {
        var c = Front(ingredientsInBowl)?.position ?? BowlAt;
        Runtime.Tweens.Move(d, new Vector3(c.X, c.Y + 1, 0), Speed).OnComplete(butterAbove);
    }

    private void ButterAbove()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        var c = Front(ingredientsInBowl)?.position ?? BowlAt;
        Runtime.Tweens.Move(d, new Vector3(c.X, c.Y, 0), Speed).OnComplete(butterIn);
    }

    private void ButterIn()
    {
        var d = pouring!;
        d.SetActive(false);
        Front(ingredientsInBowl)?.SetActive(true); // it stays at the front until the knife's holder leaves
        ingredients.Remove(d);
        StepEffect(BowlAt);
        if (ingredients.Count == 0) NextIngredient(parentIngredients[0]);
        else stop = false;
    }

    // ---- exits ------------------------------------------------------------------------------------------------------

    /// <summary>The used item or parent ingredient goes back to its place and out of view on its side, and the next one comes.</summary>
    /// <summary>An ingredient is used up: after a moment it turns upright and leaves the counter the way its kind does.</summary>
    private void NextIngredient(SceneObject t)
    {
        leaving = t;
        switch (t.tag)
        {
            case TagDragable or TagBottle or TagNonDragable or TagPhysics: After(1f, leaveCounter, t); break;
            case TagHasUtensil: After(Speed, leaveCounter, t); break;
        }
    }

    private void LeaveCounter(SceneObject t)
    {
        switch (t.tag)
        {
            case TagDragable:
            case TagBottle:
                Runtime.Tweens.RotateTo(t, 0f, Speed).OnComplete(turnedBack);
                break;
            case TagNonDragable:
                MoveOut(t, eggsGone);
                break;
            case TagHasUtensil:
                MoveOut(t, holderGone);
                break;
            case TagPhysics:
                Runtime.Tweens.RotateTo(t, 0f, Speed).OnComplete(cupBack);
                break;
        }
    }

    /// <summary>Out of view on the object's side; an object on the centre line has no side and stays.</summary>
    private void MoveOut(SceneObject t, Action then)
    {
        float x = t.position.X;
        if (x == 0) return;
        Runtime.Tweens.Move(t, new Vector3(x > 0 ? OffScreenX : -OffScreenX, t.position.Y, 0), Speed).OnComplete(then);
    }

    private void TurnedBack()
    {
        var t = leaving!;
        if (t.name == OilBottleName) ShowPouringFace(t, pouringFace: false);
        SetSortingLayer(t, SpriteRenderer.DragLayer);
        StepEffect(BowlAt);
        Runtime.Tweens.Move(t, previousPosition, Speed).OnComplete(backHome);
    }

    private void BackHome()
    {
        SetSortingLayer(leaving!, SpriteRenderer.DefaultLayer);
        MoveOut(leaving!, gone);
    }

    private void Gone()
    {
        var t = leaving!;
        ingredients.Remove(t);
        if (FirstChildTag(t) != TagHasNoBowlItem) TakeFront(ingredientsInBowl);
        TakeFront(audioClipList);
        NextOrGoOn(clearDragItem: true);
    }

    private void EggsGone()
    {
        TakeFront(parentIngredients);
        dragItem = false;
        bringItems();
    }

    private void HolderGone()
    {
        var t = leaving!;
        parentIngredients.Remove(t);
        TakeFront(ingredientsInBowl);
        if (FirstChildTag(t) == TagHasEffect) TakeFront(audioClipList);
        if (ingredients.Count == 0)
        {
            useUtensil = false;
            bringItems();
        }
        else
        {
            WakeFirstIngredient();
            stop = false;
        }
    }

    private void CupBack()
    {
        StepEffect(BowlAt);
        Runtime.Tweens.Move(leaving!, previousPosition, Speed).OnComplete(cupHome);
    }

    private void CupHome() => MoveOut(leaving!, cupGone);

    private void CupGone()
    {
        ingredients.Remove(leaving!);
        TakeFront(parentIngredients);
        NextOrGoOn(clearDragItem: true);
    }

    /// <summary>With nothing left to pick up the next parent ingredient comes; otherwise the next item wakes.</summary>
    private void NextOrGoOn(bool clearDragItem)
    {
        if (ingredients.Count == 0)
        {
            if (clearDragItem) dragItem = false;
            bringItems();
            return;
        }
        WakeFirstIngredient();
        stop = false;
    }

    // ---- the shared queues ---------------------------------------------------------------------------------------------

    private static T? Front<T>(List<T> queue) where T : class => queue.Count > 0 ? queue[0] : null;
    private static T? At<T>(List<T> queue, int i) where T : class => i < queue.Count ? queue[i] : null;

    /// <summary>Takes the front entry off a queue; the content check makes sure no recipe runs one dry.</summary>
    private static void TakeFront<T>(List<T> queue) { if (queue.Count > 0) queue.RemoveAt(0); }
}
