using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// Into the bowl: pours, eggs, butter, loose pieces, and every exit. Each is a run of moves, each move
// started with the step it is (see .Steps for what follows each); the item in hand is kept in a field,
// since the stage does one thing at a time.
public sealed partial class CakeMixingScript
{
    private SceneObject? pouring;   // the item being poured, cracked or landed
    private SceneObject? leaving;   // the item or parent ingredient on its way out
    private float tilt;             // the pour's tilt, by the side it rested on

    /// <summary>How far off the bowl's centre the cup of loose pieces tips, on the side it rested on.</summary>
    public const float CupPourOffset = 0.8f;

    private Vector3 BowlAt => bowl!.position;
    private float Speed => GameManager.gameSpeed;

    // ---- the drop ---------------------------------------------------------------------------------------

    /// <summary>
    /// An ingredient touched the bowl: its name goes to the log and it is used the way its kind is. An
    /// egg brought while the one before it still cracks waits at the bowl for its turn.
    /// </summary>
    private void IngredientDrop(SceneObject d)
    {
        if (d.GetComponent<PhysicsBody>() is { } body) d.RemoveComponent(body);
        Log(d.name);
        if (EggCracking && d.tag == TagEgg)
        {
            waitingEgg = d;
            stop = true;
            return;
        }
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
        // A cup tips its pieces out nearer the middle, so they drop well inside the bowl's walls.
        float right = cup ? CupPourOffset : 3f, left = cup ? CupPourOffset : 2f;
        var at = side > 0 ? new Vector3(b.X + right, b.Y + 3.5f, 0) : new Vector3(b.X - left, b.Y + 3.5f, 0);
        tilt = side > 0 ? PourTilt : -PourTilt;
        Then(cup ? MixingStep.CupGoingOverBowl : MixingStep.GoingOverBowl, Runtime.Tweens.Move(d, at, Speed));
    }

    private void PourBottle(SceneObject d)
    {
        var b = BowlAt;
        var at = d.name == VanillaBottleName ? new Vector3(b.X + 1, b.Y + 2.5f, 0) : new Vector3(b.X + 3, b.Y + 3.5f, 0);
        tilt = PourTilt;
        Then(MixingStep.GoingOverBowl, Runtime.Tweens.Move(d, at, Speed));
    }

    private void Tilted()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        Then(MixingStep.Tilting, Runtime.Tweens.RotateBy(d, tilt, Speed));
    }

    private void StartPour()
    {
        var d = pouring!;
        if (d.name == OilBottleName) ShowPouringFace(d, pouringFace: true);
        PlayParticles(d);
        ThenAfter(MixingStep.AboutToPour, Speed);
    }

    /// <summary>Over the bowl the cup's walls are in place (the pieces land inside) and it tips.</summary>
    private void CupTipped()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        if (border?.GetComponent<BoxCollider>() is { } walls) walls.enabled = true;
        Then(MixingStep.CupTipping, Runtime.Tweens.RotateBy(d, tilt, Speed));
    }

    private void StartCupPour() => ThenAfter(MixingStep.AboutToPour, Speed);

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
                ThenAfter(MixingStep.PouringNothing, 1f);
                return;
            }
            var content = Front(ingredientsInBowl);
            if (d.tag == TagDragable)
            {
                if (itemInIngredient != null) Runtime.Tweens.ScaleY(itemInIngredient, 0f, Speed);
                if (content != null) Then(MixingStep.Pouring, Runtime.Tweens.ScaleY(content, 1f, Speed));
                else Poured();
            }
            else if (content != null) Then(MixingStep.Pouring, Runtime.Tweens.Scale(content, Vector3.One, Speed));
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

    /// <summary>An egg waiting at the bowl for the one before it to crack.</summary>
    private SceneObject? waitingEgg;

    /// <summary>An egg is on its way into the bowl, from its lift to its yolk dropping in.</summary>
    private bool EggCracking => Step is MixingStep.EggLifting or MixingStep.EggKnocking or MixingStep.EggTurning or MixingStep.YolkFalling;

    /// <summary>
    /// An egg is lifted beside the bowl, knocked on its rim, turned over it and cracked; the yolk drops
    /// in. Meanwhile the carton's next egg can be carried to the bowl already.
    /// </summary>
    private void CrackEgg(SceneObject d)
    {
        Log("here");
        d.SetParent(null, keepWorldPosition: true);
        var b = BowlAt;
        Runtime.Tweens.RotateTo(d, 0f, Speed);
        Then(MixingStep.EggLifting, Runtime.Tweens.Move(d, new Vector3(b.X - 2.8f, b.Y + 3, 0), Speed));
        stop = waitingEgg != null || selectedItem != null || ingredients.Count < 2;
        // The carton has given its last egg: it goes at once rather than stand empty on the counter.
        if (ingredients.Count == 1 && CurrentParent is { tag: TagNonDragable } carton && carton.position.X != 0)
            Runtime.Tweens.Move(carton, new Vector3(carton.position.X > 0 ? OffScreenX : -OffScreenX, carton.position.Y, 0), Speed);
    }

    /// <summary>The egg cracking now, which no press takes again.</summary>
    private bool IsCracking(SceneObject item) => EggCracking && ReferenceEquals(item, pouring);

    private void EggAbove()
    {
        var b = BowlAt;
        Runtime.Tweens.RotateTo(pouring!, -45f, Speed);
        Then(MixingStep.EggKnocking, Runtime.Tweens.Move(pouring!, new Vector3(b.X - 2.8f, b.Y + 1.3f, 0), Speed));
    }

    private void EggTapped()
    {
        SoundManager.instance.PlayEffect(At(audioClipList, 0));
        var b = BowlAt;
        Runtime.Tweens.RotateTo(pouring!, -90f, Speed);
        Then(MixingStep.EggTurning, Runtime.Tweens.Move(pouring!, new Vector3(b.X, b.Y + 3, 0), Speed));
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
        Then(MixingStep.YolkFalling, Runtime.Tweens.Move(yolk, new Vector3(b.X, b.Y, 0), Speed));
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
        else if (waitingEgg is { } egg)
        {
            // The next egg was brought while this one cracked: its turn now.
            waitingEgg = null;
            pouring = egg;
            CrackEgg(egg);
        }
        else Await();
    }

    // ---- butter -------------------------------------------------------------------------------------------------

    private void LandButter(SceneObject d)
    {
        var c = Front(ingredientsInBowl)?.position ?? BowlAt;
        Then(MixingStep.ButterGoingOverBowl, Runtime.Tweens.Move(d, new Vector3(c.X, c.Y + 1, 0), Speed));
    }

    private void ButterAbove()
    {
        var d = pouring!;
        SetSortingLayer(d, SpriteRenderer.DefaultLayer);
        var c = Front(ingredientsInBowl)?.position ?? BowlAt;
        Then(MixingStep.ButterLanding, Runtime.Tweens.Move(d, new Vector3(c.X, c.Y, 0), Speed));
    }

    private void ButterIn()
    {
        var d = pouring!;
        d.SetActive(false);
        Front(ingredientsInBowl)?.SetActive(true); // it stays at the front until the knife's holder leaves
        ingredients.Remove(d);
        StepEffect(BowlAt);
        if (ingredients.Count == 0) NextIngredient(parentIngredients[0]);
        else Await();
    }

    // ---- exits ------------------------------------------------------------------------------------------------------

    /// <summary>An ingredient is used up: after a moment it turns upright and leaves the counter the way its kind does.</summary>
    private void NextIngredient(SceneObject t)
    {
        leaving = t;
        switch (t.tag)
        {
            case TagDragable or TagBottle or TagNonDragable or TagPhysics: ThenAfter(MixingStep.UsedResting, 1f); break;
            case TagHasUtensil: ThenAfter(MixingStep.UsedResting, Speed); break;
        }
    }

    private void LeaveCounter()
    {
        var t = leaving!;
        switch (t.tag)
        {
            case TagDragable:
            case TagBottle:
                Then(MixingStep.TurningUpright, Runtime.Tweens.RotateTo(t, 0f, Speed));
                break;
            case TagNonDragable:
                MoveOut(t, MixingStep.EggsGoingOut);
                break;
            case TagHasUtensil:
                MoveOut(t, MixingStep.HolderGoingOut);
                break;
            case TagPhysics:
                Then(MixingStep.CupTurningUpright, Runtime.Tweens.RotateTo(t, 0f, Speed));
                break;
        }
    }

    /// <summary>Out of view on the object's side; an object on the centre line has no side and stays.</summary>
    private void MoveOut(SceneObject t, MixingStep going)
    {
        float x = t.position.X;
        if (x == 0) return;
        Then(going, Runtime.Tweens.Move(t, new Vector3(x > 0 ? OffScreenX : -OffScreenX, t.position.Y, 0), Speed));
    }

    private void TurnedBack()
    {
        var t = leaving!;
        if (t.name == OilBottleName) ShowPouringFace(t, pouringFace: false);
        SetSortingLayer(t, SpriteRenderer.DragLayer);
        StepEffect(BowlAt);
        Then(MixingStep.GoingBack, Runtime.Tweens.Move(t, previousPosition, Speed));
    }

    private void BackHome()
    {
        SetSortingLayer(leaving!, SpriteRenderer.DefaultLayer);
        MoveOut(leaving!, MixingStep.GoingOut);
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
            Await();
        }
    }

    private void CupBack()
    {
        StepEffect(BowlAt);
        Then(MixingStep.CupGoingBack, Runtime.Tweens.Move(leaving!, previousPosition, Speed));
    }

    private void CupHome() => MoveOut(leaving!, MixingStep.CupGoingOut);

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
        Await();
    }

    // ---- the shared queues ---------------------------------------------------------------------------------------------

    private static T? Front<T>(List<T> queue) where T : class => queue.Count > 0 ? queue[0] : null;
    private static T? At<T>(List<T> queue, int i) where T : class => i < queue.Count ? queue[i] : null;

    /// <summary>Takes the front entry off a queue; the content check makes sure no recipe runs one dry.</summary>
    private static void TakeFront<T>(List<T> queue) { if (queue.Count > 0) queue.RemoveAt(0); }
}
