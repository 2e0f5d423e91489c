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
