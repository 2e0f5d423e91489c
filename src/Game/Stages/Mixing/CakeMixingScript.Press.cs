using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// The press, the drag step's hooks and the drop-back.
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
                    PickUp(item, Vector3.One);
                    break;
                }
        TryLidTap();
        if (utensil != null && useUtensil && Hits(utensil)) PickUp(utensil, Vector3.One);
        if (useWhiskMachine && whiskMachine != null && Hits(whiskMachine)) PressMachine();
        if (pressSwitch && Hits(onButton)) PressSwitch();
    }

    private bool IsUtensil(SceneObject item) => utensil != null && item.name == utensil.name;
    private bool IsMachine(SceneObject item) => item.name == WhiskMachineName;
    private bool IsSpoon(SceneObject item) => item.name == SpoonName;
    private bool IsKnife(SceneObject item) => item.name == KnifeName;

    /// <summary>A spoon shows the jar's hint while empty and the bowl's once it has a spoonful; a knife shows the butter's.</summary>
    protected override List<SceneObject>? HintsFor(SceneObject item)
    {
        if (IsUtensil(item))
        {
            if (IsSpoon(item)) return pourInBowl ? indicators : bowlIndicators;
            if (IsKnife(item)) return butterHint;
            return null;
        }
        return indicators;
    }

    /// <summary>
    /// Every drag step keeps the settle marker first (it tells the mixing when the machine has moved);
    /// the mixing machine is held inside its area, everything else follows the finger.
    /// </summary>
    protected override Vector3 CarryPosition(SceneObject item, Vector3 pointer)
    {
        StepSettleMarker(ref a, ref cpos, item.position);
        return mix && IsMachine(item) ? ClampToArea(pointer, minX, maxX, minY, maxY) : pointer;
    }

    protected override bool IsDropCandidate(SceneObject item) =>
        ingredients.Contains(item) || IsUtensil(item) || (IsMachine(item) && !switchOn);

    protected override BoxCollider? DropTargetFor(SceneObject item)
    {
        if (ingredients.Contains(item)) return bowl?.GetComponent<BoxCollider>();
        if (IsUtensil(item))
        {
            if (IsSpoon(item))
                return pourInBowl ? bowl?.GetComponent<BoxCollider>() : JarOf(CurrentParent)?.GetComponent<BoxCollider>();
            if (IsKnife(item)) return butterSlices.Count > 0 ? butterSlices[0].GetComponent<BoxCollider>() : null;
            return null;
        }
        return IsMachine(item) ? bowl?.GetComponent<BoxCollider>() : null;
    }

    /// <summary>A utensil is tested by its head (the spoon's bowl, the knife's blade), the machine by its whisk.</summary>
    protected override BoxCollider? DropColliderOf(SceneObject item)
    {
        if (!ingredients.Contains(item))
        {
            if (IsUtensil(item)) return utensilCollider?.GetComponent<BoxCollider>();
            if (IsMachine(item)) return left?.GetComponent<BoxCollider>();
        }
        return base.DropColliderOf(item);
    }

    protected override void OnDropped(SceneObject item, BoxCollider target)
    {
        if (ingredients.Contains(item)) IngredientDrop(item);
        else if (IsUtensil(item))
        {
            if (IsKnife(item)) KnifeCut();
            else if (pourInBowl) SpoonPour();
            else SpoonDip();
        }
        else if (IsMachine(item)) PlaceMachine();
    }

    /// <summary>
    /// While mixing, a drag step that moved the machine on a frame the settle marker is set is a fill
    /// step: the step ends there and <see cref="StageScript.lastPosition"/> stays where it was.
    /// </summary>
    protected override bool AfterCarryStep(SceneObject item, bool moved)
    {
        if (moved && switchOn && mix && IsMachine(item) && a == 1)
        {
            FillStep();
            return false;
        }
        return true;
    }

    /// <summary>The machine let go while it mixes stays where it is, humming.</summary>
    protected override bool ReturnsOnDropBack(SceneObject item) => !(IsMachine(item) && mix);

    protected override bool StopsLoopOnDropBack(SceneObject item) => !IsMachine(item);

    /// <summary>Letting go hides the bowl's hint (not the mixing one), the jar's, and the butter's where there is one.</summary>
    protected override void HideHintsOnDropBack(SceneObject item)
    {
        if (!mix) HideHint(indicators);
        HideHint(bowlIndicators);
        butterIndicator?.SetActive(false);
    }

    /// <summary>The parent ingredient in use, if any.</summary>
    private SceneObject? CurrentParent => parentIngredients.Count > 0 ? parentIngredients[0] : null;

    /// <summary>The jar a spoon's holder keeps as its first child.</summary>
    private static SceneObject? JarOf(SceneObject? holder) => holder is { Children.Count: > 0 } ? holder.Children[0] : null;
}
