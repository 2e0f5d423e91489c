using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// The spoon (dip into its jar, pour a spoonful into the bowl, back to its holder) and the knife (cut
// the butter, which then goes into the bowl like any ingredient).
public sealed partial class CakeMixingScript
{
    /// <summary>Where the spoon dips, from the jar's position: above it, then in it.</summary>
    public static readonly Vector2 SpoonAboveJar = new(0.29f, 1.23f), SpoonInJar = new(0.29f, 0.4f);
    /// <summary>Where the spoon pours, from the bowl's position, and its turn there.</summary>
    public static readonly Vector2 SpoonOverBowl = new(1f, 2.5f);
    public const float SpoonPourTurn = 30f;
    /// <summary>The knife's cut, from the slice's position: above it, then through it.</summary>
    public static readonly Vector2 KnifeAbove = new(0.75f, 0.5f), KnifeThrough = new(0.75f, -0.1f);
    /// <summary>The knife goes back more slowly than the spoon, seconds.</summary>
    public const float KnifeReturnSeconds = 1f;

    private Vector3 JarAt => JarOf(CurrentParent)!.position;

    private static Vector3 From(Vector3 at, Vector2 offset) => new(at.X + offset.X, at.Y + offset.Y, 0);

    // ---- the spoon -----------------------------------------------------------------------------------------

    private void SpoonDip(SceneObject spoon)
    {
        AdvanceHint(bowlIndicators);
        Then(MixingStep.SpoonGoingOverJar, Runtime.Tweens.Move(utensil!, From(JarAt, SpoonAboveJar), Speed));
    }

    private void DipAbove()
    {
        SetSortingLayer(utensil!, SpriteRenderer.DefaultLayer);
        Then(MixingStep.SpoonDipping, Runtime.Tweens.Move(utensil!, From(JarAt, SpoonInJar), Speed));
    }

    /// <summary>In the jar: a spoonful grows on the spoon, the jar's contents go down a little, and the spoon scoops.</summary>
    private void Dipped()
    {
        if (utensilIngredient != null) Runtime.Tweens.Scale(utensilIngredient, new Vector3(0.45f), Speed);
        if (CurrentParent is { Children.Count: > 1 } holder) Runtime.Tweens.Scale(holder.Children[1], new Vector3(0.8f), Speed);
        Then(MixingStep.SpoonScooping, Runtime.Tweens.RotateTo(utensil!, -SpoonPourTurn, Speed));
    }

    private void Scooped() => Then(MixingStep.SpoonLifting, Runtime.Tweens.Move(utensil!, From(JarAt, SpoonAboveJar), Speed));

    private void Loaded()
    {
        WakeIdle(utensil!);
        pourInBowl = true;
        Await();
    }

    private void SpoonPour(SceneObject spoon)
    {
        pourInBowl = false;
        Then(MixingStep.SpoonGoingOverBowl, Runtime.Tweens.Move(utensil!, From(BowlAt, SpoonOverBowl), Speed));
    }

    private void SpoonAtBowl()
    {
        SetSortingLayer(utensil!, SpriteRenderer.DefaultLayer);
        Then(MixingStep.SpoonTurning, Runtime.Tweens.RotateTo(utensil!, SpoonPourTurn, Speed));
    }

    private void SpoonTurned()
    {
        PlayParticles(utensil!);
        ThenAfter(MixingStep.SpoonPouring, 1f);
    }

    /// <summary>A moment over the bowl, and the spoonful slides in.</summary>
    private void SpoonfulIn()
    {
        SoundManager.instance.PlayEffect(Front(audioClipList));
        if (utensilIngredient != null) Runtime.Tweens.Scale(utensilIngredient, Vector3.Zero, Speed);
        if (Front(ingredientsInBowl) is { } content) Then(MixingStep.SpoonEmptying, Runtime.Tweens.Scale(content, Vector3.One, Speed));
        else SpoonEmpty();
    }

    private void SpoonEmpty()
    {
        StopParticles(utensil!);
        SoundManager.instance.StopLoop();
        StepEffect(BowlAt);
        ThenAfter(MixingStep.SpoonResting, 1f);
    }

    /// <summary>A moment after the spoonful, the spoon turns upright to go home.</summary>
    private void UtensilBack()
    {
        Then(MixingStep.SpoonTurningUpright, Runtime.Tweens.RotateTo(utensil!, 0f, Speed));
    }

    private void SpoonUpright()
    {
        SetSortingLayer(utensil!, SpriteRenderer.DragLayer);
        Then(MixingStep.SpoonGoingHome, Runtime.Tweens.Move(utensil!, utensilOrigin, Speed));
    }

    private void SpoonHome()
    {
        SetSortingLayer(utensil!, SpriteRenderer.DefaultLayer);
        NextIngredient(parentIngredients[0]);
    }

    // ---- the knife ------------------------------------------------------------------------------------------

    private Vector3 SliceAt => butterSlices[0].position;

    private void KnifeCut(SceneObject knife) => Then(MixingStep.KnifeGoingOverSlice, Runtime.Tweens.Move(utensil!, From(SliceAt, KnifeAbove), Speed));

    /// <summary>Above the slice the knife goes just behind it, and stays there: it cuts through from behind.</summary>
    private void KnifeAboveSlice()
    {
        var knife = utensil!;
        SetSortingLayer(knife, SpriteRenderer.DefaultLayer);
        if (knife.GetComponent<SpriteRenderer>() is { } blade && butterSlices[0].GetComponent<SpriteRenderer>() is { } slice)
            blade.sortingOrder = slice.sortingOrder - 1;
        Then(MixingStep.KnifeCutting, Runtime.Tweens.Move(knife, From(SliceAt, KnifeThrough), Speed));
    }

    private void KnifeThroughSlice() => Then(MixingStep.KnifeLifting, Runtime.Tweens.Move(utensil!, From(SliceAt, KnifeAbove), Speed));

    /// <summary>The cut slice becomes an ingredient to carry; the knife goes home.</summary>
    private void KnifeUp()
    {
        var slice = butterSlices[0];
        ingredients.Add(slice);
        butterSlices.RemoveAt(0);
        StepEffect(utensil!.position);
        Then(MixingStep.KnifeGoingHome, Runtime.Tweens.Move(utensil!, utensilOrigin, KnifeReturnSeconds));
    }

    private void KnifeHome()
    {
        useUtensil = false;
        foreach (var i in ingredients) WakeIdle(i);
        dragItem = true;
        Await();
    }
}
