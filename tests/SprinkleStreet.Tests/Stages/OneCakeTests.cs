/*
 * Opens the mixing, filling, baking and decoration stages one by one and compares what they show,
 * so that the cake keeps its colour and shape from one to the next. The main theory runs over mold
 * and cake pairs, sets the cake through the static GameManager.cakeSelected and reads tints and
 * sprite names back from the scene objects. The remaining tests compare mold and pan colours,
 * compare the two bowls by the gradients in their SVG files, and keep the batter colours far
 * enough apart for the colour checks to mean something.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Baking;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Game.Stages.Filling;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The child's cake is one cake from the bowl to the decoration belt: every stage shows the chosen cake
/// type's batter colour and the chosen mold's shape, read from the tints and sprites the stages give.
/// </summary>
public class OneCakeTests
{
    /// <summary>
    /// Pairs both molds with each cake index below CakeTypes.Count, so a new cake type is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<int, int> EveryCakeInEveryMold()
    {
        var data = new TheoryData<int, int>();
        for (int mold = 0; mold < 2; mold++)
            for (int cake = 0; cake < CakeTypes.Count; cake++) data.Add(mold, cake);
        return data;
    }

    /// <summary>
    /// Compares red, green and blue to within 0.001 and ignores alpha, so a transparent sprite
    /// still passes; where opacity matters it needs its own assertion.
    /// </summary>
    private static void AssertColour(Color4 expected, Color4 actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-3f && MathF.Abs(expected.g - actual.g) < 1e-3f && MathF.Abs(expected.b - actual.b) < 1e-3f,
            $"{what}: expected the batter colour {expected}, found {actual}");

    private static Color4 Tint(SceneObject obj) => obj.GetComponent<SpriteRenderer>()!.color;

    /// <summary>
    /// Only builds the action: cakeSelected changes when the fixture invokes it, not when Choose is
    /// called.
    /// </summary>
    private static Action<Runtime> Choose(int cake) => _ => GameManager.cakeSelected = cake;

    [Theory]
    [MemberData(nameof(EveryCakeInEveryMold))]
    public void Every_stage_shows_the_chosen_cakes_batter_colour_in_the_chosen_shape(int mold, int cake)
    {
        var batter = CakeTypes.BatterColor(cake);
        // Becomes part of the expected sprite and object names below, so mold 0 looks for
        // "baking/pan_square" and mold 1 for "baking/pan_circle".
        string shape = mold == 0 ? "square" : "circle";

        var mixing = new StageFixture<CakeMixingScript>(MixingScene.SceneNumber, mold, Choose(cake)).Stage;
        AssertColour(batter, Tint(mixing.mixture!), "the batter in the mixing bowl");

        var filling = new StageFixture<CakeFillingScript>(4, mold, Choose(cake)).Stage;
        AssertColour(batter, Tint(filling.itemInBowl!), "the batter in the bowl at the filling machine");
        AssertColour(batter, Tint(filling.machineWindow!), "the batter in the filling machine's window");
        AssertColour(batter, filling.chocoPS!.tint, "the stream from the bowl");
        Assert.All(filling.pipeChocoPS, p => AssertColour(batter, p.tint, "a pipe's stream"));
        foreach (var m in filling.fillBasket!.Children)
        {
            Assert.Equal($"filling/mold_{shape}", m.GetComponent<SpriteRenderer>()!.sprite);
            Assert.Equal($"filling/filling_{shape}", m.Children[0].GetComponent<SpriteRenderer>()!.sprite);
            AssertColour(batter, Tint(m.Children[0]), $"the filling of '{m.Path}'");
        }

        var baking = new StageFixture<BakingScript>(BakingScene.SceneNumber, mold, Choose(cake)).Stage;
        // Without this an empty pan list would skip the loop and pass unchecked.
        Assert.NotEmpty(baking.pan);
        foreach (var p in baking.pan)
        {
            Assert.Equal($"baking/pan_{shape}", p.GetComponent<SpriteRenderer>()!.sprite);
            AssertColour(batter, Tint(BakingScene.Raw(p)), $"the raw batter in '{p.Path}'");
            var baked = BakingScene.Baked(p);
            Assert.Equal($"baking/cake_{shape}", baked.sprite);
            AssertColour(batter, baked.color, $"the baked sponge in '{p.Path}'");
            // The sponge already carries the batter colour while fully transparent, and
            // AssertColour would not notice its alpha.
            Assert.Equal(0f, baked.color.a); // browned only by the oven
            // The crust keeps its own gold over any cake.
            var crust = Assert.Single(BakingScene.Crust(p));
            Assert.Equal($"baking/cake_{shape}_crust", crust.sprite);
            AssertColour(Color4.White, crust.color, $"the crust over '{p.Path}'");
        }

        var decoration = new StageFixture<DecorationScript>(6, mold, Choose(cake));
        var cakeOnBelt = decoration.Stage.cakeSet[mold];
        // Ties the index to the shape: cakeSet must hold the square cake at 0 and the circle at 1.
        Assert.Equal($"{shape}Cake", cakeOnBelt.name);
        var sponge = Assert.Single(cakeOnBelt.Children, c => c.name == "Sponge");
        AssertColour(batter, Tint(sponge), "the sponge on the decoration belt");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_molds_come_from_the_filling_room_into_the_oven_each_in_its_own_colour(int mold)
    {
        var molds = new FillingScene(mold).Molds.Select(Tint).ToList();
        var pans = new BakingScene(mold).Pans;
        Assert.Equal(molds.Count, pans.Count);
        // Were two molds the same colour, swapping them would go unseen by the order check below.
        Assert.Equal(molds.Count, molds.Distinct().Count());
        // In riding order: the first pan in is the first mold filled.
        for (int i = 0; i < pans.Count; i++)
            Assert.True(molds[i] == Tint(pans[i]), $"'{pans[i].Path}': expected the colour of filling's mold {i} {molds[i]}, found {Tint(pans[i])}");
    }

    /// <summary>The stop colours of a gradient in a sprite's file, as a set.</summary>
    private static HashSet<string> Stops(string sprite, string gradient)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "art", sprite + ".svg"));
        // The \1 makes the closing tag match the kind that opened, the lazy group ends at the
        // first such tag, and Singleline lets it span line breaks.
        var g = System.Text.RegularExpressions.Regex.Match(text, $"<(linear|radial)Gradient id=\"{gradient}\"[^>]*>(.*?)</\\1Gradient>",
            System.Text.RegularExpressions.RegexOptions.Singleline);
        Assert.True(g.Success, $"{sprite}: expected a gradient '{gradient}'");
        // Only six-digit hex stops are collected; upper-casing makes #ffcc00 equal #FFCC00, and
        // the set drops order and repeats.
        return System.Text.RegularExpressions.Regex.Matches(g.Groups[2].Value, "stop-color=\"(#[0-9A-Fa-f]{6})\"")
            .Select(m => m.Groups[1].Value.ToUpperInvariant()).ToHashSet();
    }

    [Fact]
    public void The_bowl_carried_into_filling_is_the_bowl_the_batter_was_mixed_in()
    {
        var mixing = new StageFixture<CakeMixingScript>(MixingScene.SceneNumber).Stage.bowl!;
        var filling = new FillingScene(0).Bowl;
        static string Sprite(SceneObject o) => o.GetComponent<SpriteRenderer>()!.sprite!;
        // The child is "Front" in the mixing scene but "front" in the filling scene.
        string mixedFront = Sprite(mixing.FindChild("Front")!), carriedFront = Sprite(filling.FindChild("front")!);
        // The same outside wall, and the same inside seen over the rim once the batter is poured out.
        Assert.Equal(Stops(mixedFront, "outside"), Stops(carriedFront, "outside"));
        // The first argument is the superset: the carried bowl's own sprite may use fewer outside
        // colours than the mixed front, but no others.
        Assert.Subset(Stops(mixedFront, "outside"), Stops(Sprite(filling), "outside"));
        Assert.Equal(Stops(Sprite(mixing), "inside"), Stops(Sprite(filling), "inside"));
    }

    [Fact]
    public void No_two_cake_types_share_a_batter_colour()
    {
        var seen = new List<Color4>();
        for (int cake = 0; cake < CakeTypes.Count; cake++)
        {
            var c = CakeTypes.BatterColor(cake);
            // Sums the three channel differences, so gaps of 0.03, 0.03 and 0.02 make 0.08 and
            // fail. A sum of 0.1 or more puts at least 0.033 in one channel, well beyond
            // AssertColour's tolerance, so one cake's colour cannot pass for another's.
            Assert.DoesNotContain(seen, o => MathF.Abs(o.r - c.r) + MathF.Abs(o.g - c.g) + MathF.Abs(o.b - c.b) < 0.1f);
            seen.Add(c);
        }
    }
}
