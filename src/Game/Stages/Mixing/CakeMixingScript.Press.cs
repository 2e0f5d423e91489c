using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// The press, and what each carry does.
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
                if (Hits(item))
                {
                    PickUpIngredient(item);
                    break;
                }
        TryLidTap();
        if (utensil != null && useUtensil && Hits(utensil)) PickUpUtensil(utensil);
        if (useWhiskMachine && whiskMachine != null && Hits(whiskMachine)) PressMachine();
        if (pressSwitch && Hits(onButton)) PressSwitch();
    }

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
            Grab(m, new Carry(null, null, null, Area: new Bounds2(new(minX, minY), new(maxX, maxY)), StaysOnLetGo: true, KeepsLoopOnLetGo: true, OwnStep: true), Vector3.One);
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
