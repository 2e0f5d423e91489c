using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// What can be touched now, the press, and what each carry does.
public sealed partial class CakeMixingScript
{
    /// <summary>
    /// The five things a press may be for, tested in this order on the same press: an ingredient, a
    /// lid, the utensil, the whisk machine, its switch. Each has its own flag, and the flags never
    /// let two of them act at once.
    /// </summary>
    protected override void OnPress()
    {
        if (dragItem)
            foreach (var item in ingredients)
                if (Hits(item) && !IsCracking(item))
                {
                    PickUpIngredient(item);
                    break;
                }
        TryLidTap();
        if (utensil != null && useUtensil && Hits(utensil)) PickUpUtensil(utensil);
        if (useWhiskMachine && whiskMachine != null && Hits(whiskMachine)) PressMachine();
        if (pressSwitch && Hits(onButton)) PressSwitch();
    }

    /// <summary>
    /// What can be touched now, in the press order: the ingredients to carry to the bowl, the bottle's
    /// lid, the utensil to its jar, butter or the bowl, the whisk machine to the bowl (or, while mixing,
    /// stirred about in its area), the machine's switch. Nothing while a move runs, except that while
    /// an egg cracks the carton's next egg can already be carried.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (AnswerEndOrCarry(now) || stop || bowl == null) return;
        if (dragItem)
            for (int i = 0; i < ingredients.Count; i++)
                if (!IsCracking(ingredients[i])) now.Add(DragOnto(ingredients[i], bowl));
        if (takeLidOff && ingredientsLid != null) now.Add(Touchable.Tap(ingredientsLid));
        if (useUtensil && utensil != null && UtensilTarget() is { } to) now.Add(DragOnto(utensil, to, utensilCollider?.GetComponent<BoxCollider>()));
        if (useWhiskMachine && whiskMachine != null)
            now.Add(mix ? Touchable.Hold(whiskMachine, MixingArea) : DragOnto(whiskMachine, bowl, left?.GetComponent<BoxCollider>()));
        if (pressSwitch && onButton != null) now.Add(Touchable.Tap(onButton));
    }

    /// <summary>Where the utensil goes now: the knife to the butter, a full spoon to the bowl, an empty one to its jar.</summary>
    private SceneObject? UtensilTarget() =>
        utensil?.name == KnifeName ? (butterSlices.Count > 0 ? butterSlices[0] : null)
        : pourInBowl ? bowl : JarOf(CurrentParent);

    /// <summary>The area that holds the machine while it mixes.</summary>
    private Bounds2 MixingArea => new(new(minX, minY), new(maxX, maxY));

    // ---- what each carry does, decided at the pick-up ------------------------------------------------

    /// <summary>An ingredient goes to the bowl, its hint at the bowl.</summary>
    private void PickUpIngredient(SceneObject item) =>
        PickUp(item, Carry.Onto(item, bowl?.GetComponent<BoxCollider>(), ingredientDropped, indicators) with { OwnStep = true }, Vector3.One);

    /// <summary>
    /// A utensil is drop-tested by its head (the spoon's bowl, the knife's blade). An empty spoon goes
    /// to its jar with the jar's hint, a full one to the bowl with the bowl's; the knife goes to the
    /// butter with the butter's hint.
    /// </summary>
    private void PickUpUtensil(SceneObject item)
    {
        var head = utensilCollider?.GetComponent<BoxCollider>();
        Carry how;
        if (item.name == SpoonName)
            how = pourInBowl
                ? new Carry(head, bowl?.GetComponent<BoxCollider>(), spoonPour, indicators)
                : new Carry(head, JarOf(CurrentParent)?.GetComponent<BoxCollider>(), spoonDip, bowlIndicators);
        else if (item.name == KnifeName)
            how = new Carry(head, butterSlices.Count > 0 ? butterSlices[0].GetComponent<BoxCollider>() : null, knifeCut, butterHint);
        else
            how = new Carry(head, null, null);
        PickUp(item, how with { OwnStep = true }, Vector3.One);
    }

    /// <summary>
    /// Before mixing the machine is carried by its whisk to the bowl, with the bowl's hint; while mixing
    /// it is taken where it stands and held inside the mixing area, and let go it stays there. Either
    /// way letting it go keeps its hum.
    /// </summary>
    private void PressMachine()
    {
        var m = whiskMachine!;
        stirring = mix;
        if (mix)
            Grab(m, new Carry(null, null, null, Area: MixingArea, StaysOnLetGo: true, KeepsLoopOnLetGo: true, OwnStep: true), Vector3.One);
        else
            PickUp(m, new Carry(left?.GetComponent<BoxCollider>(), bowl?.GetComponent<BoxCollider>(), placeMachine, indicators, KeepsLoopOnLetGo: true, OwnStep: true), Vector3.One);
    }

    /// <summary>The carry being stirred with: the machine taken while mixing.</summary>
    private bool stirring;

    /// <summary>
    /// Every drag step keeps the settle marker (it tells the mixing when the machine has moved). While
    /// mixing, a step that moved the machine on a frame the marker is set is a fill step: the step ends
    /// there and <see cref="StageScript.lastPosition"/> stays where it was.
    /// </summary>
    protected override bool OwnCarryStep(SceneObject item, Vector3 from, bool moved)
    {
        StepSettleMarker(ref a, ref cpos, from);
        if (moved && stirring && switchOn && mix && a == 1)
        {
            FillStep();
            return false;
        }
        return true;
    }

    /// <summary>The parent ingredient in use, if any.</summary>
    private SceneObject? CurrentParent => parentIngredients.Count > 0 ? parentIngredients[0] : null;

    /// <summary>The jar a spoon's holder keeps as its first child.</summary>
    private static SceneObject? JarOf(SceneObject? holder) => holder is { Children.Count: > 0 } ? holder.Children[0] : null;
}
