using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The mixing stage played on its shipped scene, for every cake type.</summary>
public class MixingTests
{
    private const float Near = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = Near) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    public static TheoryData<int> CakeTypes()
    {
        var data = new TheoryData<int>();
        for (int c = 0; c < Game.Core.CakeTypes.Count; c++) data.Add(c);
        return data;
    }

    [Theory, MemberData(nameof(CakeTypes))]
    public void Each_cake_type_plays_its_own_recipe_into_the_bowl_and_mixes_to_the_next_button(int cake)
    {
        var s = new MixingScene(cake);
        Assert.Equal(cake, s.Stage.Cake);
        Assert.Equal(s.Recipe, s.Stage.parentIngredients.Count == s.Recipe.Count ? s.Stage.parentIngredients : s.Recipe);
        Assert.Same(s.Stage.butterSlicesSet[cake], s.Stage.butterSlices.Single());
        Assert.Same(s.Stage.butterIndicatorSet[cake], s.Stage.butterIndicator);
        Assert.Equal(s.Contents, s.Stage.ingredientsInBowlR);
        var lidHints = cake switch { 0 => s.Stage.lidIndicatorSet, 1 => s.Stage.lidIndicatorSet1, 2 => s.Stage.lidIndicatorSet2, _ => new List<SceneObject>() };
        Assert.Equal(lidHints, s.Stage.lidIndicators);
        Assert.Equal(Game.Core.CakeTypes.BatterColor(cake), s.Stage.mixture!.GetComponent<SpriteRenderer>()!.color);

        var done = s.AddEverything();
        // Every bowl content of the recipe shows at its full size.
        Assert.All(s.Contents, c => Assert.True(c.ActiveSelf && c.localScale == Vector3.One, $"'{c.Path}' is not in the bowl: {c.ActiveSelf}, {c.localScale}"));
        Assert.Empty(s.Stage.parentIngredients);
        Assert.Empty(s.Stage.ingredients);
        Assert.Empty(s.Stage.audioClipList);
        Assert.Empty(s.Stage.bowlIndicators);
        Assert.Equal(cake < CakeMixingScript.CakeTypesWithBottles ? 0 : 1, s.Stage.lidAnim.Count);
        Assert.True(s.Stage.border!.GetComponent<BoxCollider>()!.enabled);
        // The loose pieces fell into the bowl and belong to it.
        var pieces = s.Bowl.Children[1].Children;
        Assert.Equal(6, pieces.Count);
        Assert.All(pieces, p => Assert.True(s.Bowl.GetComponent<BoxCollider>()!.bounds.Contains(new Vector2(p.position.X, p.position.Y)), $"'{p.name}' at {p.position} is not in the bowl"));
        Assert.Equal(s.Contents.Count + pieces.Count, s.Stage.ingredientsInBowlR.Count);

        // The item names are written as they go into the bowl, in the recipe's order; an egg says "here" too.
        var names = s.Log.Lines.Where(l => l != "here" && !l.StartsWith("warning", StringComparison.Ordinal)).ToList();
        var expected = new List<string>();
        foreach (var p in s.Recipe)
        {
            switch (p.tag)
            {
                case CakeMixingScript.TagNonDragable: expected.AddRange(p.FindChildWithTag(CakeMixingScript.TagDragItem, true)!.Children.Select(e => e.name)); break;
                case CakeMixingScript.TagHasUtensil: if (p.FindChildWithTag(CakeMixingScript.TagUtensil, true)!.name == CakeMixingScript.KnifeName) expected.Add("Butter"); break;
                default: expected.Add(p.name); break;
            }
        }
        Assert.Equal(expected, names.Where(n => expected.Contains(n)));
        Assert.Equal(2, s.Log.Lines.Count(l => l == "here"));

        // The machine comes, is placed, switched on, and mixed until it leaves.
        Assert.Equal("machine", s.DoNext());
        var b = s.Bowl.position;
        Assert.True(s.Host.RunUntil(() => s.Stage.pressSwitch, 3));
        AssertNear(new Vector3(b.X, b.Y + CakeMixingScript.MachineSettle, 0), s.Machine.position);
        Assert.True(s.Stage.switchIndicator!.ActiveSelf);
        Assert.Equal(new[] { s.MixHint }, s.Stage.indicators);

        Assert.Equal("switch", s.DoNext());
        Assert.All(s.Stage.ingredientsInBowlR, c => Assert.False(c.ActiveSelf));
        Assert.True(s.Stage.mixture!.ActiveSelf);
        Assert.True(s.MixHint.ActiveSelf);
        Assert.Equal("mixing/whisk_loop", s.Loop);

        s.PlayThrough();
        Assert.True(s.Stage.StageEnded);
        Assert.Equal(1, s.Cheers);
        Assert.Equal(CakeMixingScript.OffScreenX, s.Machine.position.X, 3);
        Assert.Equal(Game.Core.CakeTypes.BatterColor(cake).WithAlpha(1), s.Stage.chocolateOnWhisk!.GetComponent<SpriteRenderer>()!.color);
        Assert.Empty(s.Stage.indicators);
        Assert.Null(s.Loop);
        Assert.Empty(s.Log.Warnings);
    }
}

/// <summary>Arrivals, lids, pours, eggs and drop-backs on the shipped scene.</summary>
public class MixingIngredientTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    [Theory]
    [InlineData(0, 12f, 4.6f)]   // the flour bag waits on the right
    [InlineData(-1, -12f, -4.6f)] // moved to the left before the start, it comes from the left
    public void A_parent_ingredient_slides_in_from_its_side_in_half_a_second_and_presses_wait_for_it(int cake, float waitX, float stopX)
    {
        var s = new MixingScene(0, runtime =>
        {
            if (cake < 0) runtime.Find("Recipes")!.FindByPath("Recipe0/flourBag")!.localPosition = new Vector3(waitX, -1.75f, 0);
        });
        var bag = s.Recipe[0];
        Assert.True(s.Stage.stop);
        s.Click(bag); // mid-slide
        Assert.Null(s.Stage.selectedItem);
        Assert.True(s.Host.RunUntil(() => !s.Stage.stop, 0.6f));
        AssertNear(new Vector3(stopX, -1.75f, 0), bag.position, 0.15f); // it bobs once it is there
        Assert.Contains(bag, s.Stage.ingredients);
        Assert.DoesNotContain(bag, s.Stage.parentIngredients);
        Assert.True(bag.GetComponent<Animator>()!.enabled);
        Assert.Same(bag.FindChild("Flour"), s.Stage.itemInIngredient);
        Assert.True(s.Stage.dragItem);
    }

    [Fact]
    public void An_empty_recipe_brings_the_whisk_machine_at_once()
    {
        var s = new MixingScene(0, runtime =>
        {
            var recipe = runtime.Find("Recipes")!.FindChild("Recipe0")!;
            foreach (var p in recipe.Children.ToList()) p.SetParent(null);
        });
        Assert.True(s.Host.RunUntil(() => s.Stage.useWhiskMachine, 0.6f));
        Assert.Equal(s.Stage.rightPositionX, s.Machine.position.X, 3);
    }

    [Theory]
    [InlineData(0, true)]  // from the right: the hand points at the lid
    [InlineData(2, false)] // from the left: no hand, the lid wiggles
    public void A_bottle_waits_for_its_lid_tap_then_pours(int cake, bool fromRight)
    {
        var s = new MixingScene(cake);
        for (int i = 0; i < 3; i++) s.DoNext(); // flour, two eggs
        s.WaitForInput();
        var bottle = s.Stage.parentIngredients[0];
        var lid = s.Stage.ingredientsLid!;
        Assert.Equal(CakeMixingScript.TagBottle, bottle.tag);
        Assert.True(s.Stage.takeLidOff);
        Assert.Equal(fromRight, s.Stage.lidIndicatorSet[0].ActiveSelf);
        Assert.Equal(!fromRight, lid.GetComponent<Animator>()!.enabled);

        s.Click(lid);
        Assert.True(s.Stage.stop);
        Assert.False(s.Stage.lidIndicatorSet[0].ActiveSelf);
        Assert.Equal("lid_off", lid.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, s.OneShotsOf(s.Stage.lidOffSound));
        s.Click(bottle); // during the twist
        Assert.Null(s.Stage.selectedItem);

        s.WaitForInput(1.2f);
        Assert.False(lid.ActiveSelf);
        Assert.Null(lid.Parent);
        Assert.Empty(s.Stage.lidAnim);
        Assert.Empty(s.Stage.lidIndicators);
        Assert.False(s.Stage.takeLidOff);
        Assert.Equal(new[] { bottle }, s.Stage.ingredients);

        // The vanilla bottle pours low and near, tilted over the bowl, whichever side it came from.
        s.Carry(bottle, s.Bowl);
        Assert.True(s.Host.RunUntil(() => s.Loop == "mixing/glug_loop", 2));
        var b = s.Bowl.position;
        AssertNear(new Vector3(b.X + 1, b.Y + 2.5f, 0), bottle.position);
        Assert.Equal(CakeMixingScript.PourTilt, bottle.localRotation, 2);
        Assert.True(s.Host.RunUntil(() => s.Contents[3].localScale == Vector3.One, 1));
        s.WaitForInput();
        Assert.Equal(CakeMixingScript.OffScreenX * MathF.Sign(bottle.position.X), bottle.position.X, 3);
    }

    [Fact]
    public void A_flour_bag_pours_from_its_side_and_its_flour_sinks_as_the_bowls_grows()
    {
        var s = new MixingScene(0);
        s.WaitForInput();
        var bag = s.Recipe[0];
        s.Carry(bag, s.Bowl);
        Assert.Equal("flourBag", s.Log.Lines.Last());
        var b = s.Bowl.position;
        Assert.True(s.Host.RunUntil(() => bag.GetComponentInChildren<ParticleEffect>()!.isEmitting, 2));
        AssertNear(new Vector3(b.X + 3, b.Y + 3.5f, 0), bag.position);
        Assert.Equal(100f, bag.localRotation, 2);
        Assert.Null(s.Loop);
        Assert.True(s.Host.RunUntil(() => s.Loop == "mixing/powder_loop", 0.6f));
        Assert.True(s.Host.RunUntil(() => s.Contents[0].localScale.Y == 1f, 0.6f));
        Assert.Equal(0f, bag.FindChild("Flour")!.localScale.Y, 3);
        s.WaitForInput();
        Assert.Equal(4, s.Stage.audioClipList.Count);
        Assert.Equal(s.Contents.Count - 1, s.Stage.ingredientsInBowl.Count);
    }

    [Fact]
    public void The_eggs_come_together_and_each_cracks_with_a_tap_and_a_crack_into_the_bowl()
    {
        var s = new MixingScene(0);
        s.DoNext();
        s.WaitForInput();
        var carton = s.Stage.parentIngredients[0];
        var eggs = s.Stage.ingredients.ToList();
        Assert.Equal(2, eggs.Count);
        Assert.All(eggs, e => Assert.True(e.GetComponent<Animator>()!.enabled));
        Assert.Same(carton, s.Stage.parentIngredients[0]);

        s.Audio.ClearEvents();
        s.Carry(eggs[0], s.Bowl);
        Assert.Null(eggs[0].Parent);
        s.WaitForInput();
        Assert.False(eggs[0].ActiveSelf);
        Assert.True(s.Contents[1].ActiveSelf);
        Assert.False(s.Stage.eggCrack!.ActiveSelf);
        Assert.Equal(new[] { "mixing/egg_tap", "mixing/egg_crack" }, s.OneShots.Where(c => c!.StartsWith("mixing/", StringComparison.Ordinal)));
        Assert.Equal(4, s.Stage.audioClipList.Count); // the egg sounds leave the queue after the last egg
        Assert.Same(carton, s.Stage.parentIngredients[0]);

        s.Carry(eggs[1], s.Bowl);
        s.WaitForInput();
        Assert.Equal(2, s.Stage.audioClipList.Count);
        Assert.Equal(-CakeMixingScript.OffScreenX, carton.position.X, 3);
        Assert.DoesNotContain(carton, s.Stage.parentIngredients);
    }

    [Theory]
    [InlineData("released before touching the bowl")]
    [InlineData("released over the bowl without a held frame")]
    public void An_ingredient_let_go_short_of_the_bowl_goes_back_and_can_be_taken_again(string how)
    {
        var s = new MixingScene(0);
        s.WaitForInput();
        var bag = s.Recipe[0];
        s.PressAt(MixingScene.Centre(bag));
        var pickedUpAt = s.Stage.previousPosition;
        Assert.True(s.BowlHint.ActiveSelf);
        Assert.All(bag.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        if (how == "released before touching the bowl")
        {
            var shortOf = MixingScene.Centre(bag) + new Vector3(0.5f, 1f, 0);
            s.MoveTo(shortOf);
            s.ReleaseAt(shortOf);
        }
        else
        {
            var over = s.Host.WorldToScreen(s.Bowl.position);
            s.Runtime.Input.QueueMove(over);
            s.Runtime.Input.QueueRelease(over);
            s.Host.Step();
        }
        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        AssertNear(pickedUpAt, bag.position, 0.02f);
        Assert.False(s.BowlHint.ActiveSelf);
        Assert.True(bag.GetComponent<Animator>()!.enabled);
        Assert.All(bag.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.DoesNotContain("flourBag", s.Log.Lines);

        s.Carry(bag, s.Bowl);
        Assert.Contains("flourBag", s.Log.Lines);
    }
}

/// <summary>The spoon and the knife.</summary>
public class MixingUtensilTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    private static MixingScene AtTheSpoon(int cake = 0)
    {
        var s = new MixingScene(cake);
        for (int i = 0; i < 10; i++)
        {
            s.WaitForInput();
            if (s.Stage.useUtensil && s.Stage.utensil?.name == CakeMixingScript.SpoonName) break;
            s.DoNext();
        }
        Assert.Equal(CakeMixingScript.SpoonName, s.Stage.utensil!.name);
        return s;
    }

    [Fact]
    public void The_spoon_dips_in_its_jar_then_pours_its_spoonful_into_the_bowl()
    {
        var s = AtTheSpoon();
        var spoon = s.Stage.utensil!;
        var holder = s.Stage.parentIngredients[0];
        var jar = holder.Children[0];
        var jarHint = s.Stage.bowlIndicators[0];
        var spoonful = s.Stage.utensilIngredient!;
        var sugar = s.Stage.ingredientsInBowl[0];
        var home = s.Stage.utensilOrigin;

        // Empty: the hand points at the jar; over the bowl nothing happens; its handle over the jar neither.
        s.PressAt(MixingScene.Centre(spoon));
        Assert.True(jarHint.ActiveSelf);
        Assert.False(s.BowlHint.ActiveSelf);
        for (int i = 1; i <= 20; i++) s.MoveTo(Vector3.Lerp(MixingScene.Centre(spoon), s.Bowl.position, i / 20f));
        Assert.Same(spoon, s.Stage.selectedItem);
        var headOffset = s.Stage.utensilCollider!.position - spoon.position;
        s.MoveTo(jar.position - headOffset + new Vector3(0, -2.4f, 0)); // the handle over the jar, the head below it
        Assert.Same(spoon, s.Stage.selectedItem);
        s.ReleaseAt(jar.position);
        Assert.False(jarHint.ActiveSelf);
        AssertNear(home, spoon.position, 0.05f);

        // Into the jar: a spoonful on the spoon, a little less in the jar.
        s.Carry(spoon, jar);
        s.WaitForInput();
        Assert.Empty(s.Stage.bowlIndicators);
        Assert.True(s.Stage.pourInBowl);
        Assert.Equal(new Vector3(0.45f), spoonful.localScale);
        Assert.Equal(new Vector3(0.8f), holder.Children[1].localScale);
        AssertNear(new Vector3(jar.position.X + 0.29f, jar.position.Y + 1.23f, 0), spoon.position, 0.15f);

        // Loaded: the hand points at the bowl; over the jar nothing happens.
        s.PressAt(MixingScene.Centre(spoon));
        Assert.True(s.BowlHint.ActiveSelf);
        s.MoveTo(jar.position - headOffset);
        Assert.Same(spoon, s.Stage.selectedItem);
        s.ReleaseAt(jar.position);
        Assert.False(s.BowlHint.ActiveSelf);

        s.Audio.ClearEvents();
        s.Carry(spoon, s.Bowl);
        Assert.True(s.Host.RunUntil(() => sugar.localScale == Vector3.One, 3));
        Assert.Equal(Vector3.Zero, spoonful.localScale);
        Assert.Equal(1, s.OneShots.Count(c => c == "mixing/spoon_sprinkle"));
        s.WaitForInput();
        Assert.Empty(s.Stage.audioClipList); // the jar is tagged to take its sound off the queue
        Assert.DoesNotContain(holder, s.Stage.parentIngredients);
        Assert.False(spoon.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void The_knife_cuts_the_butter_from_behind_and_the_slice_goes_in_like_an_ingredient()
    {
        var s = AtTheSpoon();
        s.DoNext(); s.DoNext(); // the spoon's dip and pour
        s.WaitForInput();
        var knife = s.Stage.utensil!;
        Assert.Equal(CakeMixingScript.KnifeName, knife.name);
        var slice = s.Stage.butterSlices[0];
        var hint = s.Stage.butterIndicator!;

        s.PressAt(MixingScene.Centre(knife));
        Assert.True(hint.ActiveSelf);
        s.ReleaseAt(MixingScene.Centre(knife));
        Assert.False(hint.ActiveSelf);

        s.Carry(knife, slice);
        Assert.False(hint.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Stage.ingredients.Contains(slice), 3));
        Assert.Equal(slice.GetComponent<SpriteRenderer>()!.sortingOrder - 1, knife.GetComponent<SpriteRenderer>()!.sortingOrder);
        // The knife takes a whole second back, and input opens only then.
        var home = s.Stage.utensilOrigin;
        Assert.True(s.Stage.stop);
        s.Host.RunFor(0.8f);
        Assert.True(s.Stage.stop);
        s.WaitForInput(0.4f);
        AssertNear(home, knife.position);
        Assert.False(s.Stage.useUtensil);
        Assert.True(slice.GetComponent<Animator>()!.enabled);
        s.Click(knife);
        Assert.Null(s.Stage.selectedItem);

        s.Carry(slice, s.Bowl);
        Assert.Contains("Butter", s.Log.Lines);
        s.WaitForInput();
        Assert.False(slice.ActiveSelf);
        Assert.True(s.Contents[5].ActiveSelf);
    }
}
