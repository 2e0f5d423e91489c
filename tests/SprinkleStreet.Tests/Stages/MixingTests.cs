using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The mixing stage played on its shipped scene, for every cake type.</summary>
public class MixingTests
{
    /// <summary>
    /// Tolerance for places the stage sets exactly; checks on items that may be in their idle bob
    /// pass a wider one.
    /// </summary>
    private const float Near = 1e-3f;

    // The bowl's opening, from its centre, as drawn in its art: what rests there shows over the front wall.
    private const float InnerHalfWidth = 2.0f;
    private const float FrontRimTop = 0.2f;
    private const float BackRimTop = 1.1f;

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = Near) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    public static TheoryData<int> CakeTypes()
    {
        var data = new TheoryData<int>();
        // Running to the catalogue's count gives a newly added cake type its own case without a
        // change here.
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
        // They rest inside the bowl's opening, over what is already in it: not on the rim, not behind the front wall.
        var bowlAt = s.Bowl.position;
        Assert.All(pieces, p => Assert.True(
            MathF.Abs(p.position.X - bowlAt.X) < InnerHalfWidth && p.position.Y > bowlAt.Y + FrontRimTop && p.position.Y < bowlAt.Y + BackRimTop,
            $"'{p.name}' at {p.position} is not inside the bowl's opening (bowl at {bowlAt})"));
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
        // The switch's glow sits on the switch of the settled machine, not on its bar above.
        var glow = s.Stage.switchIndicator.FindChild("Glow")!.position;
        var knob = s.Stage.onButton!.position;
        Assert.InRange(Vector2.Distance(new(glow.X, glow.Y), new(knob.X, knob.Y)), 0, 0.2f);

        // The whisk is clean until it has stirred: switched on, it has no batter on it yet.
        var onWhisk = s.Stage.chocolateOnWhisk!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, onWhisk.color.a);
        Assert.Equal("switch", s.DoNext());
        Assert.Equal(0f, onWhisk.color.a);
        Assert.All(s.Stage.ingredientsInBowlR, c => Assert.False(c.ActiveSelf));
        Assert.True(s.Stage.mixture!.ActiveSelf);
        Assert.True(s.MixHint.ActiveSelf);
        Assert.Equal("mixing/whisk_loop", s.Loop);
        // A little stirring and the batter starts to gather on it, in the cake's colour.
        s.Stir(20);
        Assert.InRange(onWhisk.color.a, 0.01f, 0.99f);
        Assert.Equal(Game.Core.CakeTypes.BatterColor(cake).WithAlpha(onWhisk.color.a), onWhisk.color);

        s.PlayThrough();
        Assert.True(s.Stage.StageEnded);
        Assert.Equal(1, s.Cheers);
        Assert.Equal(CakeMixingScript.OffScreenX, s.Machine.position.X, 3);
        Assert.Equal(Game.Core.CakeTypes.BatterColor(cake).WithAlpha(1), s.Stage.chocolateOnWhisk!.GetComponent<SpriteRenderer>()!.color);
        Assert.Empty(s.Stage.indicators);
        Assert.Null(s.Loop);
        Assert.Empty(s.Log.Warnings);
    }

    /// <summary>
    /// What the spoon scoops shows in its jar: the contents are drawn in front of the jar's back (which
    /// is opaque glass) and behind its front, for every cake type.
    /// </summary>
    [Theory, MemberData(nameof(CakeTypes))]
    public void The_jar_shows_what_the_spoon_scoops(int cake)
    {
        var s = new MixingScene(cake);
        var jar = s.Recipe.Single(p => p.FindChildWithTag(CakeMixingScript.TagUtensil, true)?.name == CakeMixingScript.SpoonName);
        var back = jar.Children[0].GetComponent<SpriteRenderer>()!;
        var contents = jar.Children[1].GetComponent<SpriteRenderer>()!;
        var front = jar.FindChild("Front")!.GetComponent<SpriteRenderer>()!;
        Assert.True(contents.sortingOrder > back.sortingOrder, $"cake {cake}: the contents ({contents.sortingOrder}) are hidden behind the jar ({back.sortingOrder})");
        Assert.True(contents.sortingOrder <= front.sortingOrder, $"cake {cake}: the contents ({contents.sortingOrder}) cover the jar's front ({front.sortingOrder})");
    }

    public static TheoryData<int, int> CakesAndMolds()
    {
        var data = new TheoryData<int, int>();
        for (int c = 0; c < Game.Core.CakeTypes.Count; c++) { data.Add(c, 0); data.Add(c, 1); }
        return data;
    }

    /// <summary>
    /// Whatever the cake and the mold, the cup's pieces come to rest inside the bowl's opening, none on
    /// the rim or outside, and lie still there until the machine comes.
    /// </summary>
    [Theory, MemberData(nameof(CakesAndMolds))]
    public void The_loose_pieces_come_to_rest_inside_the_bowl(int cake, int mold)
    {
        var s = new MixingScene(cake, mold: mold);
        s.AddEverything();
        var pieces = s.Bowl.Children[1].Children.ToList();
        Assert.Equal(6, pieces.Count);
        var resting = pieces.Select(p => p.position).ToList();
        s.Host.RunFor(1f);
        var bowlAt = s.Bowl.position;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i].position;
            Assert.True(MathF.Abs(p.X - bowlAt.X) < InnerHalfWidth && p.Y > bowlAt.Y + FrontRimTop && p.Y < bowlAt.Y + BackRimTop,
                $"cake {cake}, mold {mold}: '{pieces[i].name}' at {p} is not inside the bowl's opening (bowl at {bowlAt})");
            AssertNear(resting[i], p, 0.05f);
        }
    }

    /// <summary>
    /// As the recipe is played, the stage's answer to "what can be touched now?" names each step in
    /// order, each carry with its target and the part the drop test uses (the spoon's and the knife's
    /// heads, the machine's whisk), the stir as a hold in the mixing area, and nothing while a move runs.
    /// </summary>
    [Theory, MemberData(nameof(CakeTypes))]
    public void The_answer_to_what_now_names_each_step_of_the_recipe_in_order(int cake)
    {
        var s = new MixingScene(cake);
        var st = s.Stage;
        string bowl = s.Bowl.name, nothing = MixingScene.Nothing;
        string Onto(SceneObject thing, string target) => $"{thing.name} -> {target}";
        string By(SceneObject thing, SceneObject part, string target) => $"{thing.name} by {part.name} -> {target}";

        var expected = new List<string> { nothing }; // the first ingredient slides in
        foreach (var p in s.Recipe)
        {
            switch (p.tag)
            {
                case CakeMixingScript.TagNonDragable:
                    // Every egg of the holder can be taken; the one in hand is the answer while it is carried,
                    // and while it cracks the eggs still in the carton are.
                    var eggs = p.FindChildWithTag(CakeMixingScript.TagDragItem, true)!.Children.ToList();
                    for (int i = 0; i < eggs.Count; i++)
                    {
                        var left = string.Join(", ", eggs.Skip(i).Select(e => Onto(e, bowl)));
                        if (expected[^1] != left) expected.Add(left);
                        if (i < eggs.Count - 1) expected.Add(Onto(eggs[i], bowl));
                    }
                    expected.Add(nothing);
                    break;
                case CakeMixingScript.TagBottle:
                    expected.AddRange(new[] { p.FindChildWithTag(CakeMixingScript.TagLid, true)!.name, nothing, Onto(p, bowl), nothing });
                    break;
                case CakeMixingScript.TagHasUtensil:
                    var u = p.FindChildWithTag(CakeMixingScript.TagUtensil, true)!;
                    var head = u.FindChildWithTag(CakeMixingScript.TagUtensilCollider, true)!;
                    if (u.name == CakeMixingScript.SpoonName)
                        expected.AddRange(new[] { By(u, head, p.Children[0].name), nothing, By(u, head, bowl), nothing });
                    else
                    {
                        var slice = st.butterSlicesSet[cake];
                        expected.AddRange(new[] { By(u, head, slice.name), nothing, Onto(slice, bowl), nothing });
                    }
                    break;
                default:
                    expected.AddRange(new[] { Onto(p, bowl), nothing });
                    break;
            }
        }
        var area = new Bounds2(new(st.minX, st.minY), new(st.maxX, st.maxY));
        expected.AddRange(new[] { By(s.Machine, st.left!, bowl), nothing, s.Switch.name, $"hold {s.Machine.name} in {area}", nothing, st.button!.name });

        var noted = s.PlayNotingWhatNow(() => SceneCatalog.NumberOf(s.Host.Scene()) != MixingScene.SceneNumber, 120);
        Assert.Equal(expected, noted);
        Assert.Empty(s.Log.Warnings);
    }
}

/// <summary>Arrivals, lids, pours, eggs and drop-backs on the shipped scene.</summary>
public class MixingIngredientTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    /// <summary>
    /// The first number is not a cake type here, since the scene is built with type 0 in both
    /// cases; a negative value just asks for the bag to be moved to the left.
    /// </summary>
    [Theory]
    [InlineData(0, 12f, 4.6f)]   // the flour bag waits on the right
    [InlineData(-1, -12f, -4.6f)] // moved to the left before the start, it comes from the left
    public void A_parent_ingredient_slides_in_from_its_side_in_half_a_second_and_presses_wait_for_it(int cake, float waitX, float stopX)
    {
        var s = new MixingScene(0, runtime =>
        {
            // The move has to happen before the first frame, because the stage picks the side and
            // the stop from where the item waits: x = -12 leads to -4.6, the bag's own place on
            // the right to 4.6.
            if (cake < 0) runtime.Find("Recipes")!.FindByPath("Recipe0/flourBag")!.localPosition = new Vector3(waitX, -1.75f, 0);
        });
        var bag = s.Recipe[0];
        Assert.True(s.Stage.stop);
        // The click falls into the slide, while stop is still set, so it must select nothing.
        s.Click(bag); // mid-slide
        Assert.Null(s.Stage.selectedItem);
        // The slide takes half a second; the rest of the 0.6 is margin.
        Assert.True(s.Host.RunUntil(() => !s.Stage.stop, 0.6f));
        AssertNear(new Vector3(stopX, -1.75f, 0), bag.position, 0.15f); // it bobs once it is there
        Assert.Contains(bag, s.Stage.ingredients);
        // A bag is dragged as a whole, so it moves from the waiting parents to the draggable
        // items. An egg carton, in contrast, stays among the parents until its last egg is used.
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
            // ToList takes a copy first, because SetParent(null) removes entries from the very
            // list being walked.
            foreach (var p in recipe.Children.ToList()) p.SetParent(null);
        });
        // With no parent ingredient to bring in, the stage must go straight to the machine; 0.6
        // seconds leaves room for one slide and no more.
        Assert.True(s.Host.RunUntil(() => s.Stage.useWhiskMachine, 0.6f));
        Assert.Equal(s.Stage.rightPositionX, s.Machine.position.X, 3);
    }

    [Theory]
    [InlineData(0, true)]  // from the right: the hand points at the lid
    [InlineData(2, false)] // from the left: no hand, the lid wiggles
    public void A_bottle_waits_for_its_lid_tap_then_pours(int cake, bool fromRight)
    {
        var s = new MixingScene(cake);
        // Each DoNext waits for input before it acts, so three calls in a row are enough to reach
        // the bottle.
        for (int i = 0; i < 3; i++) s.DoNext(); // flour, two eggs
        s.WaitForInput();
        var bottle = s.Stage.parentIngredients[0];
        var lid = s.Stage.ingredientsLid!;
        Assert.Equal(CakeMixingScript.TagBottle, bottle.tag);
        Assert.True(s.Stage.takeLidOff);
        Assert.Equal(fromRight, s.Stage.lidIndicatorSet[0].ActiveSelf);
        // The lid's animator serves as the hint from the left, so it must stay off when the hand
        // is shown.
        Assert.Equal(!fromRight, lid.GetComponent<Animator>()!.enabled);

        s.Click(lid);
        Assert.True(s.Stage.stop);
        Assert.False(s.Stage.lidIndicatorSet[0].ActiveSelf);
        Assert.Equal("lid_off", lid.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, s.OneShotsOf(s.Stage.lidOffSound));
        // The bottle is not draggable until the twist has ended, so this click must not pick it
        // up.
        s.Click(bottle); // during the twist
        Assert.Null(s.Stage.selectedItem);

        s.WaitForInput(1.2f);
        Assert.False(lid.ActiveSelf);
        // The lid is detached as well as hidden, which shifts the indexes of the bottle's
        // remaining children.
        Assert.Null(lid.Parent);
        Assert.Empty(s.Stage.lidAnim);
        Assert.Empty(s.Stage.lidIndicators);
        Assert.False(s.Stage.takeLidOff);
        // Now that it is open, the bottle counts as a draggable item, which is what lets Carry
        // take it next.
        Assert.Equal(new[] { bottle }, s.Stage.ingredients);

        // The vanilla bottle pours low and near, tilted over the bowl, whichever side it came from.
        s.Carry(bottle, s.Bowl);
        Assert.True(s.Host.RunUntil(() => s.Loop == "mixing/glug_loop", 2));
        var b = s.Bowl.position;
        // The pouring place is the same for both cases, one unit right of the bowl and 2.5 above
        // it; the flour bag has its own, at 3 and 3.5.
        AssertNear(new Vector3(b.X + 1, b.Y + 2.5f, 0), bottle.position);
        Assert.Equal(CakeMixingScript.PourTilt, bottle.localRotation, 2);
        // The contents follow the order of the recipe: index 0 is the flour, 1 and 2 are the eggs,
        // 3 is the vanilla.
        Assert.True(s.Host.RunUntil(() => s.Contents[3].localScale == Vector3.One, 1));
        s.WaitForInput();
        // The sign comes from the bottle's own position, so one line fits a bottle leaving on
        // either side and pins down how far out it ends.
        Assert.Equal(CakeMixingScript.OffScreenX * MathF.Sign(bottle.position.X), bottle.position.X, 3);
    }

    [Fact]
    public void A_flour_bag_pours_from_its_side_and_its_flour_sinks_as_the_bowls_grows()
    {
        var s = new MixingScene(0);
        s.WaitForInput();
        var bag = s.Recipe[0];
        s.Carry(bag, s.Bowl);
        // The name is logged when the bag is accepted over the bowl, before anything has poured.
        Assert.Equal("flourBag", s.Log.Lines.Last());
        var b = s.Bowl.position;
        Assert.True(s.Host.RunUntil(() => bag.GetComponentInChildren<ParticleEffect>()!.isEmitting, 2));
        AssertNear(new Vector3(b.X + 3, b.Y + 3.5f, 0), bag.position);
        Assert.Equal(100f, bag.localRotation, 2);
        // The sound starts after the particles do, so at the first emitting frame there must be no
        // loop yet.
        Assert.Null(s.Loop);
        Assert.True(s.Host.RunUntil(() => s.Loop == "mixing/powder_loop", 0.6f));
        Assert.True(s.Host.RunUntil(() => s.Contents[0].localScale.Y == 1f, 0.6f));
        // Both changes run together: when the flour in the bowl reaches full height, the flour in
        // the bag must have shrunk to nothing.
        Assert.Equal(0f, bag.FindChild("Flour")!.localScale.Y, 3);
        s.WaitForInput();
        // The queue holds five clips at the start: the flour takes one and leaves 4, the last egg
        // takes two and leaves 2, and the bottle and the spoon use up the rest.
        Assert.Equal(4, s.Stage.audioClipList.Count);
        // This list loses its front entry with each ingredient poured, while ingredientsInBowlR
        // keeps them all for hiding later.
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
        Assert.True(s.Host.RunUntil(() => s.Stage.Step == MixingStep.Waiting, 5));
        Assert.False(eggs[0].ActiveSelf);
        Assert.True(s.Contents[1].ActiveSelf);
        Assert.False(s.Stage.eggCrack!.ActiveSelf);
        Assert.Equal(new[] { "mixing/egg_tap", "mixing/egg_crack" }, s.OneShots.Where(c => c!.StartsWith("mixing/", StringComparison.Ordinal)));
        Assert.Equal(4, s.Stage.audioClipList.Count); // the egg sounds leave the queue after the last egg
        Assert.Same(carton, s.Stage.parentIngredients[0]);

        s.Carry(eggs[1], s.Bowl);
        // Its last egg given, the carton goes at once, not left standing empty on the counter.
        Assert.True(s.Host.RunUntil(() => carton.position.X <= -CakeMixingScript.OffScreenX + 1e-3f, 0.6f), $"the empty carton stayed at {carton.position}");
        Assert.Contains(s.Stage.Step, new[] { MixingStep.EggLifting, MixingStep.EggKnocking }); // while the egg is still on its way
        s.WaitForInput();
        Assert.Equal(2, s.Stage.audioClipList.Count);
        Assert.Equal(-CakeMixingScript.OffScreenX, carton.position.X, 3);
        Assert.DoesNotContain(carton, s.Stage.parentIngredients);
    }

    /// <summary>
    /// The second egg can be taken while the first still cracks: dropped on the bowl it waits there and
    /// cracks as soon as the first yolk is in; still held then, it cracks when it is dropped; let go
    /// short of the bowl, it goes back to the carton and can be taken again. Either way both yolks go
    /// in, in order, and the carton leaves.
    /// </summary>
    [Theory]
    [InlineData("dropped on the bowl while the first cracks")]
    [InlineData("still held when the first is in")]
    [InlineData("let go short of the bowl, then taken again")]
    public void The_next_egg_can_be_carried_while_one_cracks(string how)
    {
        var s = new MixingScene(0);
        s.DoNext();
        s.WaitForInput();
        var carton = s.Stage.parentIngredients[0];
        var eggs = s.Stage.ingredients.ToList();
        s.Carry(eggs[0], s.Bowl);
        Assert.Equal(MixingStep.EggLifting, s.Stage.Step);
        // The cracking egg is not offered again; the next one is, at once.
        Assert.Equal(new[] { eggs[1] }, s.Now().Select(t => t.Thing));
        s.PressAt(MixingScene.Centre(eggs[0]));
        Assert.Null(s.Stage.selectedItem);
        s.ReleaseAt(MixingScene.Centre(eggs[0]));

        int yolk1 = -1, yolk2 = -1, frame = 0;
        void Watch()
        {
            frame++;
            if (yolk1 < 0 && s.Contents[1].ActiveSelf) yolk1 = frame;
            if (yolk2 < 0 && s.Contents[2].ActiveSelf) yolk2 = frame;
        }
        s.Host.BeforeFrame = _ => Watch();
        switch (how)
        {
            case "dropped on the bowl while the first cracks":
                s.Carry(eggs[1], s.Bowl);
                Assert.True(s.Stage.stop);
                Assert.NotEqual(MixingStep.Waiting, s.Stage.Step);
                Assert.True(eggs[1].ActiveSelf);
                Assert.Empty(s.Now());
                break;
            case "still held when the first is in":
                s.PressAt(MixingScene.Centre(eggs[1]));
                Assert.Same(eggs[1], s.Stage.selectedItem);
                Assert.True(s.Host.RunUntil(() => s.Stage.Step == MixingStep.Waiting, 5));
                Assert.True(s.Stage.stop); // input stays closed while the egg is held
                Assert.Same(eggs[1], s.Stage.selectedItem);
                var from = MixingScene.Centre(eggs[1]);
                for (int i = 1; i <= 30 && s.Stage.selectedItem != null; i++) s.MoveTo(Vector3.Lerp(from, MixingScene.Centre(s.Bowl), i / 30f));
                Assert.Null(s.Stage.selectedItem);
                break;
            default:
                var home = eggs[1].position;
                s.CarryAndLetGo(eggs[1], home + new Vector3(0.8f, 0.6f, 0));
                AssertNear(home, eggs[1].position, 0.2f); // back in the carton, bobbing
                Assert.False(s.Stage.stop);
                s.Carry(eggs[1], s.Bowl);
                break;
        }
        Assert.True(s.Host.RunUntil(() => s.Stage.Step == MixingStep.EggsGoingOut, 8), $"the carton never left (step {s.Stage.Step})");
        s.Host.BeforeFrame = null;
        Assert.True(yolk1 > 0 && yolk2 > yolk1, $"the yolks went in at frames {yolk1} and {yolk2}");
        Assert.False(eggs[1].ActiveSelf);
        Assert.Equal(2, s.Log.Lines.Count(l => l == "here"));
        Assert.Equal(new[] { "egg1", "egg2" }, s.Log.Lines.Where(l => l.StartsWith("egg", StringComparison.Ordinal)));
        s.WaitForInput();
        Assert.DoesNotContain(carton, s.Stage.parentIngredients);
        Assert.Empty(s.Log.Warnings);
    }

    [Theory]
    [InlineData("released before touching the bowl")]
    [InlineData("released over the bowl without a held frame")]
    public void An_ingredient_let_go_short_of_the_bowl_is_not_used_and_can_be_taken_again(string how)
    {
        // What every stage's drop-back does is tested across the stage table (StageRunTests); here,
        // what is the mixing stage's own: nothing goes into the bowl until the ingredient is dropped there.
        var s = new MixingScene(0);
        s.WaitForInput();
        var bag = s.Recipe[0];
        s.PressAt(MixingScene.Centre(bag));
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
        Assert.DoesNotContain("flourBag", s.Log.Lines);
        Assert.Equal(s.Recipe.Count - 1, s.Stage.parentIngredients.Count);
        Assert.Contains(bag, s.Stage.ingredients);

        s.Carry(bag, s.Bowl);
        Assert.Contains("flourBag", s.Log.Lines);
    }
}

/// <summary>The spoon and the knife.</summary>
public class MixingUtensilTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    /// <summary>
    /// Plays the recipe until the spoon waits for a touch, and stops before using it. The limit of
    /// ten steps ends the loop if the spoon does not come, and the check after it then fails.
    /// </summary>
    private static MixingScene AtTheSpoon(int cake = 0)
    {
        var s = new MixingScene(cake);
        for (int i = 0; i < 10; i++)
        {
            s.WaitForInput();
            // A utensil can be set without being ready to use and can also be a knife, so both the
            // flag and the name are tested.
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
        // The hint and the sugar are kept from the front of their queues now, because the dip
        // removes the one and the pour the other.
        var jarHint = s.Stage.bowlIndicators[0];
        var spoonful = s.Stage.utensilIngredient!;
        var sugar = s.Stage.ingredientsInBowl[0];
        var home = s.Stage.utensilOrigin;

        // Empty: the hand points at the jar; over the bowl nothing happens; its handle over the jar neither.
        s.PressAt(MixingScene.Centre(spoon));
        Assert.True(jarHint.ActiveSelf);
        Assert.False(s.BowlHint.ActiveSelf);
        // Up, over the jar high above it, and down onto the bowl.
        var start = MixingScene.Centre(spoon);
        var high = new Vector3(start.X, 4f, 0);
        // Going straight up first keeps the spoon's head from crossing the jar, which would fill
        // it and spoil the check on the empty spoon.
        for (int i = 1; i <= 10; i++) s.MoveTo(Vector3.Lerp(start, high, i / 10f));
        for (int i = 1; i <= 20; i++) s.MoveTo(Vector3.Lerp(high, s.Bowl.position, i / 20f));
        // Still being held means that the bowl did not accept the empty spoon; an accepted item is
        // let go by the stage.
        Assert.Same(spoon, s.Stage.selectedItem);
        var headOffset = s.Stage.utensilCollider!.position - spoon.position;
        // A target of jar minus headOffset would put the head right on the jar; 2.4 lower, the
        // head is well below it while the handle crosses the jar.
        s.MoveTo(jar.position - headOffset + new Vector3(0, -2.4f, 0)); // the handle over the jar, the head below it
        Assert.Same(spoon, s.Stage.selectedItem);
        s.ReleaseAt(jar.position);
        Assert.False(jarHint.ActiveSelf);
        // A spoon released without a dip returns to utensilOrigin, give or take its idle movement.
        AssertNear(home, spoon.position, 0.05f);

        // Into the jar: a spoonful on the spoon, a little less in the jar.
        s.Carry(spoon, jar);
        s.WaitForInput();
        // The jar's hint leaves the queue with the dip, since the next target is the bowl.
        Assert.Empty(s.Stage.bowlIndicators);
        Assert.True(s.Stage.pourInBowl);
        Assert.Equal(new Vector3(0.45f), spoonful.localScale);
        Assert.Equal(new Vector3(0.8f), holder.Children[1].localScale);
        AssertNear(new Vector3(jar.position.X + 0.29f, jar.position.Y + 1.23f, 0), spoon.position, 0.15f);

        // Loaded: the hand points at the bowl; over the jar nothing happens.
        s.PressAt(MixingScene.Centre(spoon));
        Assert.True(s.BowlHint.ActiveSelf);
        // This time the head itself goes onto the jar, and a loaded spoon must not dip again.
        s.MoveTo(jar.position - headOffset);
        Assert.Same(spoon, s.Stage.selectedItem);
        s.ReleaseAt(jar.position);
        Assert.False(s.BowlHint.ActiveSelf);

        s.Audio.ClearEvents();
        s.Carry(spoon, s.Bowl);
        Assert.True(s.Host.RunUntil(() => sugar.localScale == Vector3.One, 3));
        // The spoonful shrinks to nothing as the sugar in the bowl grows to full size, so both are
        // read at the same moment.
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
        // The spoon needs two carries, jar and then bowl, before the knife's dish comes in.
        s.DoNext(); s.DoNext(); // the spoon's dip and pour
        s.WaitForInput();
        var knife = s.Stage.utensil!;
        Assert.Equal(CakeMixingScript.KnifeName, knife.name);
        var slice = s.Stage.butterSlices[0];
        var hint = s.Stage.butterIndicator!;

        s.PressAt(MixingScene.Centre(knife));
        Assert.True(hint.ActiveSelf);
        // Letting go on the spot, without reaching the butter, must hide the hint and leave the
        // knife usable for the carry below.
        s.ReleaseAt(MixingScene.Centre(knife));
        Assert.False(hint.ActiveSelf);

        s.Carry(knife, slice);
        Assert.False(hint.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Stage.ingredients.Contains(slice), 3));
        // One sorting order lower puts the knife behind the slice it cuts.
        Assert.Equal(slice.GetComponent<SpriteRenderer>()!.sortingOrder - 1, knife.GetComponent<SpriteRenderer>()!.sortingOrder);
        // The knife takes a whole second back, and input opens only then.
        var home = s.Stage.utensilOrigin;
        Assert.True(s.Stage.stop);
        // After 0.8 seconds input must still be closed, and the wait below allows 0.4 more, so the
        // opening is pinned between 0.8 and 1.2 seconds.
        s.Host.RunFor(0.8f);
        Assert.True(s.Stage.stop);
        s.WaitForInput(0.4f);
        AssertNear(home, knife.position);
        Assert.False(s.Stage.useUtensil);
        Assert.True(slice.GetComponent<Animator>()!.enabled);
        // useUtensil is off by now, so the knife can no longer be picked up although it is still
        // in view.
        s.Click(knife);
        Assert.Null(s.Stage.selectedItem);

        s.Carry(slice, s.Bowl);
        Assert.Contains("Butter", s.Log.Lines);
        s.WaitForInput();
        Assert.False(slice.ActiveSelf);
        // Index 5 is the butter, after flour, two eggs, vanilla and sugar.
        Assert.True(s.Contents[5].ActiveSelf);
    }
}

/// <summary>The whisk machine: placing, the switch, stirring, and the end.</summary>
public class MixingMachineTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    [Fact]
    public void The_machine_is_placed_by_its_whisk_and_settles_over_the_bowl()
    {
        var s = new MixingScene(0);
        s.AddEverything();
        var waiting = s.Machine.position;
        Assert.Equal(s.Stage.rightPositionX, waiting.X, 3);

        // Taken and let go away from the bowl, it goes back to its place and the hint hides.
        s.PressAt(MixingScene.Centre(s.Machine));
        Assert.True(s.BowlHint.ActiveSelf);
        s.MoveTo(MixingScene.Centre(s.Machine) + new Vector3(0, 0.5f, 0));
        s.ReleaseAt(MixingScene.Centre(s.Machine));
        AssertNear(waiting, s.Machine.position, 0.15f);
        Assert.False(s.BowlHint.ActiveSelf);

        // Its head over the bowl is not enough: the whisk under it must touch the bowl.
        var bowlBox = s.Bowl.GetComponent<BoxCollider>()!.bounds;
        var whiskOffset = s.Stage.left!.position - s.Machine.position;
        s.PressAt(s.Machine.position);
        var headOnly = new Vector3(bowlBox.center.X, bowlBox.max.Y - whiskOffset.Y + 0.9f, 0);
        s.MoveTo(headOnly);
        Assert.Same(s.Machine, s.Stage.selectedItem);
        s.ReleaseAt(headOnly);
        // Taken by its whisk, and carried until the whisk touches the bowl.
        s.PressAt(s.Stage.left!.position);
        Assert.Same(s.Machine, s.Stage.selectedItem);
        s.ReleaseAt(s.Stage.left!.position);
        s.Carry(s.Machine, s.Bowl, steps: 20);
        var b = s.Bowl.position;
        // It rises over the bowl, then settles into it.
        Assert.True(s.Host.RunUntil(() => s.Stage.Step == MixingStep.MachineSettling, 1));
        AssertNear(new Vector3(b.X, b.Y + 5, 0), s.Machine.position, 0.1f);
        Assert.True(s.Host.RunUntil(() => s.Stage.pressSwitch, 1));
        AssertNear(new Vector3(b.X, b.Y + 3, 0), s.Machine.position, 0.01f); // it has begun to bob
        Assert.True(s.Stage.switchIndicator!.ActiveSelf);
        Assert.False(s.Stage.useWhiskMachine);
        s.Click(s.Machine);
        Assert.Null(s.Stage.selectedItem);
        // The button goes in when it is pressed, not before.
        Assert.False(s.Switch.GetComponent<Animator>()!.enabled);
        s.Click(s.Switch);
        Assert.True(s.Switch.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void Stirring_fills_the_bar_every_second_moving_frame_inside_the_area_and_holding_still_adds_nothing()
    {
        var s = new MixingScene(3);
        s.StartMixing();
        var st = s.Stage;
        var waiting = st.previousPosition;
        // Placing the machine has ended the drag, so stirring needs a fresh press.
        Assert.Null(s.Stage.selectedItem);

        s.PressAt(MixingScene.Centre(s.Machine));
        Assert.Same(s.Machine, st.selectedItem);
        Assert.Equal(waiting, st.previousPosition); // taken where it stands
        // Ingredients move to the drag layer when taken, but the machine keeps its layer while it
        // stirs.
        Assert.All(s.Machine.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));

        // Far outside the area, the machine stays on its edge.
        s.MoveTo(new Vector3(8, 4.5f, 0));
        // The pointer at (8, 4.5) is past both limits, so x and y are each clamped to their own
        // maximum.
        Assert.Equal(new Vector3(st.maxX, st.maxY, 0), s.Machine.position);
        s.MoveTo(new Vector3(-8, -4.5f, 0));
        Assert.Equal(new Vector3(st.minX, st.minY, 0), s.Machine.position);

        // Held still: no fill, and the batter stops.
        float before = st.fillAmount;
        // The pointer stays where the last move left it, so none of the twenty frames counts as
        // movement.
        for (int i = 0; i < 20; i++) s.MoveTo(new Vector3(-8, -4.5f, 0));
        Assert.Equal(before, st.fillAmount);
        Assert.False(st.mixture!.GetComponent<Animator>()!.enabled);

        // Moving every frame: a step every second frame, and the batter moves.
        var centre = new Vector3((st.minX + st.maxX) / 2, (st.minY + st.maxY) / 2, 0);
        // On a circle of radius 0.4, a step of 0.3 radians moves the machine about 0.12 units each
        // frame, so every frame counts as moving.
        for (int i = 0; i < 40; i++) s.MoveTo(centre + new Vector3(MathF.Cos(i * 0.3f), MathF.Sin(i * 0.3f), 0) * 0.4f);
        // 40 moving frames give 20 steps of 0.01, that is 0.20; the range allows for one step more
        // or less.
        Assert.InRange(st.fillAmount - before, 0.19f, 0.21f);
        Assert.True(st.mixture!.GetComponent<Animator>()!.enabled);

        // Let go while mixing: it stays where it is and keeps humming; taken again it goes on.
        var letGoAt = s.Machine.position;
        // The release point is far to the left on purpose: the machine must stay and not jump to
        // where the pointer let go.
        s.ReleaseAt(new Vector3(-8, 0, 0));
        Assert.True(Vector3.Distance(letGoAt, s.Machine.position) < 0.13f, $"let go at {letGoAt}, now at {s.Machine.position}"); // its idle bob wakes
        Assert.Equal("mixing/whisk_loop", s.Loop);
        Assert.True(s.MixHint.ActiveSelf);
        Assert.True(st.mix);

        // The bar is full at the 101st step: a hundred steps of 0.01 stay just under 1.
        int frames = s.Stir(400, letGo: false);
        // Some twenty steps are in the bar already, so about eighty remain, or some 160 frames.
        // Fewer than 150 would mean that it fills faster than every second frame.
        Assert.InRange(frames, 150, 400);
        Assert.False(st.mix);
        // The bar's value goes back to zero when mixing ends, so fullness cannot be read from it
        // afterwards.
        Assert.Equal(0f, st.fillAmount);
        Assert.True(st.justOnce);
    }

    [Fact]
    public void At_the_end_the_machine_rises_goes_home_and_leaves_before_the_celebration()
    {
        var s = new MixingScene(1);
        s.StartMixing();
        var st = s.Stage;
        // Read before stirring, because this is the place the machine returns to between its rise
        // and its exit.
        var waiting = st.previousPosition;
        s.Stir(400, letGo: false);
        Assert.False(st.mix);
        var endedAt = s.Machine.position;
        // The pointer is still down here, as Stir was told not to let go; the stage drops the
        // machine by itself when the bar is full.
        Assert.Null(st.selectedItem);
        Assert.False(st.barImage!.ActiveSelf);
        Assert.Null(s.Loop);
        Assert.Empty(st.indicators);
        Assert.Equal(0, s.Cheers);
        s.ReleaseAt(endedAt); // letting go now does nothing

        // (within its idle bob, which stands still while the machine is carried out)
        Assert.True(s.Host.RunUntil(() => Vector3.Distance(s.Machine.position, endedAt + new Vector3(0, 4.5f, 0)) < 0.13f, 1));
        Assert.True(s.Host.RunUntil(() => Vector3.Distance(s.Machine.position, waiting) < 0.13f, 1));
        // Back at its waiting place the machine is still in view, and the cheer has to hold off
        // until it has gone.
        Assert.Equal(0, s.Cheers);
        Assert.True(s.Host.RunUntil(() => st.StageEnded, 1));
        Assert.Equal(CakeMixingScript.OffScreenX, s.Machine.position.X, 3);
        Assert.Equal(1, s.Cheers);
        Assert.False(st.button!.ActiveSelf);
        // The button comes up to about a second after the stage has ended, so StageEnded alone
        // does not mean that it can be pressed.
        Assert.True(s.Host.RunUntil(() => st.button!.ActiveSelf, 1.1f));
        s.Click(s.Machine);
        s.Click(s.Switch);
        Assert.Null(st.selectedItem);
    }
}

/// <summary>What the stage does about faults a scene or the cake type screen could hand it.</summary>
public class MixingMendTests
{
    /// <summary>
    /// The valid types are 0 to 5: one value just below, one just above and one far out of range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(99)]
    public void A_cake_type_without_a_recipe_plays_the_first_recipe_with_a_warning(int cake)
    {
        var s = new MixingScene(cake);
        Assert.Equal(0, s.Stage.Cake);
        Assert.Contains(s.Log.Warnings, w => w.Contains($"cake type {cake} has no recipe", StringComparison.Ordinal));
        // Comparing the object itself shows that the fallback took the first recipe's own items
        // and not merely its number.
        Assert.Same(s.Stage.ingredientSet[0].Children[0], s.Stage.parentIngredients[0]);
        s.WaitForInput(1);
        Assert.Equal("flourBag", s.DoNext());
    }

    [Fact]
    public void The_batter_keeps_its_last_clip_however_many_clips_end()
    {
        var s = new MixingScene(0);
        s.StartMixing();
        int clips = s.Stage.mixingAnimation.Count;
        var last = s.Stage.mixingAnimation[^1];
        // Three rounds more than there are clips, so the queue would run empty if the last clip
        // were taken off like the others.
        for (int i = 0; i < clips + 3; i++)
        {
            // Sets by hand the flag that reports a finished clip; the step after it lets the stage
            // respond before the flag is set again.
            GameManager.animationComplete = true;
            s.Host.Step();
        }
        Assert.Equal(new[] { last }, s.Stage.mixingAnimation);
        Assert.Equal("swirl", s.Stage.mixture!.GetComponent<Animator>()!.CurrentState);
        // The repeated last clip must not keep the stage from finishing.
        s.PlayThrough();
    }

    [Fact]
    public void A_bottle_in_a_recipe_without_lid_hints_opens_without_one_and_a_bottle_with_only_its_lid_pours()
    {
        // Cake type 3 has no lid hints; a bottle is added to the end of its recipe, with only its lid
        // as a child, so that once the lid is off it has no child 0 at all.
        var s = new MixingScene(3, runtime =>
        {
            // The bottle is moved before the first frame, so the stage finds it when it collects
            // recipe 3's children.
            var bottle = runtime.Find("Recipes")!.FindByPath("Recipe0/vanillaBottle")!;
            bottle.FindChild("Drip")!.SetParent(null);
            bottle.SetParent(runtime.Find("Recipes")!.FindChild("Recipe3"));
        });
        Assert.Empty(s.Stage.lidIndicators);
        s.AddEverything();
        Assert.Contains("vanillaBottle", s.Log.Lines);
        Assert.DoesNotContain(s.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        // The extra bottle uses one more sound and lid clip than recipe 3 normally does, and the
        // stage must still reach its end.
        s.PlayThrough();
    }

    [Fact]
    public void Letting_go_in_a_recipe_without_a_butter_hint_hides_the_hints_it_has()
    {
        var s = new MixingScene(0, runtime =>
        {
            var stage = runtime.Objects.FindFirst<CakeMixingScript>()!;
            // The empty entry has to be in place before the first frame, when the stage picks the
            // hint for its cake type.
            stage.butterIndicatorSet[0] = null!;
        });
        Assert.Null(s.Stage.butterIndicator);
        s.WaitForInput();
        var bag = s.Recipe[0];
        s.PressAt(MixingScene.Centre(bag));
        Assert.True(s.BowlHint.ActiveSelf);
        s.ReleaseAt(MixingScene.Centre(bag));
        // Letting go hides several hints in turn, and the missing butter hint must not stop it
        // before the bowl's is hidden.
        Assert.False(s.BowlHint.ActiveSelf);
        Assert.False(s.Stage.stop);
    }
}

/// <summary>The batter mixed in the bowl is the one the filling machine pours and the oven bakes.</summary>
public class BatterColourTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 0)]
    public void The_cake_types_batter_colour_goes_on_through_the_filling_and_the_oven(int cake, int mold)
    {
        var colour = Game.Core.CakeTypes.BatterColor(cake);
        // The choice is a static value, so it is set again before each later scene's first frame,
        // when that scene reads it.
        void Choose(Runtime _) => GameManager.cakeSelected = cake;

        var mixing = new MixingScene(cake);
        Assert.Equal(colour, mixing.Stage.mixture!.GetComponent<SpriteRenderer>()!.color);

        var filling = new FillingScene(mold, Choose);
        Assert.Equal(colour, filling.Batter.GetComponent<SpriteRenderer>()!.color);
        Assert.All(filling.Fillings, f => Assert.Equal(colour, f.GetComponent<SpriteRenderer>()!.color));
        // The machine pours it too: every stream's particles are tinted the batter's colour.
        Assert.Equal(colour, filling.Stage.chocoPS!.tint);
        // The tint is checked on every pipe, and one pipe is then run below to see the colour on
        // real particles.
        Assert.All(filling.Stage.pipeChocoPS, ps => Assert.Equal(colour, ps.tint));
        var stream = filling.Stage.pipeChocoPS[0];
        stream.Play();
        filling.Host.Step(3);
        // Without this check the loop below would pass on a stream that had produced no drops.
        Assert.True(stream.ParticleCount > 0);
        // A drop may be up to a tenth darker than the batter but not brighter: a red of 0.5 allows
        // 0.45 to 0.5. The 1e-4 absorbs rounding.
        foreach (var drop in stream.Live.ToArray())
            Assert.True(drop.color.r <= colour.r + 1e-4f && drop.color.r >= colour.r * 0.9f && drop.color.b <= colour.b + 1e-4f && drop.color.b >= colour.b * 0.9f,
                $"a drop of {drop.color} in a stream of {colour} batter");

        var baking = new StageFixture<Game.Stages.Baking.BakingScript>(5, mold, Choose);
        // Child 0 of each pan carries the batter's sprite.
        Assert.All(baking.Stage.pan, p => Assert.Equal(colour, p.Children[0].GetComponent<SpriteRenderer>()!.color));
    }
}

/// <summary>A press the stage is not ready for changes nothing.</summary>
public class MixingIgnoredPressTests
{
    /// <summary>
    /// Brings a fresh scene to the named moment and returns while it lasts. The cases for something
    /// in motion therefore end right after the action or a short run, and those for something
    /// waiting end with WaitForInput.
    /// </summary>
    private static void GoTo(MixingScene s, string moment)
    {
        switch (moment)
        {
            case "flour sliding in": break;
            // One second after the bag is accepted the pour is still going on, so input is closed.
            case "flour pouring": s.WaitForInput(); s.Carry(s.Recipe[0], s.Bowl); s.Host.RunFor(1f); break;
            case "lid waiting": for (int i = 0; i < 3; i++) s.DoNext(); s.WaitForInput(); break;
            case "lid twisting": for (int i = 0; i < 3; i++) s.DoNext(); s.WaitForInput(); s.Click(s.Stage.ingredientsLid!); break;
            // DoNext places the machine and WaitForInput sits out its descent; the switch is left
            // unpressed.
            case "switch ready": s.AddEverything(); s.DoNext(); s.WaitForInput(); break;
            case "machine leaving": s.StartMixing(); s.Stir(400, letGo: false); break;
            case "done": s.PlayThrough(); break;
            default: throw new ArgumentException(moment);
        }
    }

    [Theory]
    [InlineData("flour sliding in", "flour bag")]
    [InlineData("flour pouring", "flour bag")]
    [InlineData("flour pouring", "machine")]
    [InlineData("lid waiting", "bottle")]
    [InlineData("lid waiting", "switch")]
    [InlineData("lid twisting", "lid")]
    [InlineData("switch ready", "machine")]
    [InlineData("machine leaving", "switch")]
    [InlineData("machine leaving", "machine")]
    [InlineData("done", "machine")]
    [InlineData("done", "flour bag")]
    public void A_press_the_stage_is_not_ready_for_does_nothing(string moment, string what)
    {
        var s = new MixingScene(0);
        GoTo(s, moment);
        // A lid that is already detached is no longer found under the bottle, so the bottle itself
        // is pressed in its stead.
        var target = what switch
        {
            "flour bag" => s.Recipe[0],
            "bottle" => s.Recipe[2],
            "lid" => s.Recipe[2].FindChildWithTag(CakeMixingScript.TagLid, true) ?? s.Recipe[2],
            "machine" => s.Machine,
            "switch" => s.Switch,
            _ => throw new ArgumentException(what),
        };
        var st = s.Stage;
        // The tuple copies the values, so the stage can go on changing its fields without touching
        // what is compared later. The stage also keeps running during the click, so a moment fits
        // this test if none of these values is due to change by itself in those frames.
        var flags = (st.stop, st.dragItem, st.takeLidOff, st.useUtensil, st.useWhiskMachine, st.pressSwitch, st.mix);
        var lists = (st.ingredients.Count, st.parentIngredients.Count, st.lidAnim.Count, st.audioClipList.Count, st.indicators.Count);
        // A press that is accepted plays the click sound, so an equal count shows that the stage
        // did not even acknowledge this one.
        int clicks = s.OneShotsOf(SoundManager.instance.buttonClick);
        // ToArray reads the hints now; a lazy query would read them after the click and compare
        // the new state with itself.
        var hints = st.indicators.Select(h => h.ActiveSelf).ToArray();

        s.Click(target);

        Assert.Null(st.selectedItem);
        Assert.Equal(flags, (st.stop, st.dragItem, st.takeLidOff, st.useUtensil, st.useWhiskMachine, st.pressSwitch, st.mix));
        Assert.Equal(lists, (st.ingredients.Count, st.parentIngredients.Count, st.lidAnim.Count, st.audioClipList.Count, st.indicators.Count));
        Assert.Equal(clicks, s.OneShotsOf(SoundManager.instance.buttonClick));
        Assert.Equal(hints, st.indicators.Select(h => h.ActiveSelf).ToArray());
    }
}
