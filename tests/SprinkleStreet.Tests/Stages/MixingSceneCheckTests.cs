/*
 * Damages the shipped mixing scene in one way per case and checks that the loader's check reports
 * it. Each entry of the Spoilt table pairs an edit of the scene's JSON with the text and the
 * number of problems expected from it. SpoiltCases hands the table's keys to the theory, which
 * looks the entry up, applies the edit to the scene tree in memory, and passes the resulting text
 * to the check. No stage is played here, so a case fails on the wording or the count of problems
 * and not on how the stage behaves.
 */
using System.Text.Json.Nodes;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The mixing scene's checks refuse every layout that would crash the stage or leave a child stuck.</summary>
public class MixingSceneCheckTests
{
    /// <summary>
    /// The edits assign into the object returned here, so it has to be the live node of the scene
    /// tree; a copy would leave the scene unspoilt.
    /// </summary>
    private static JsonObject Fields(JsonObject scene) => SpoiltScene.ScriptFields(scene, "MixingStage");

    /// <summary>The object at a path of children under a top-level object ("Recipes", "Recipe3", "milkCarton").</summary>
    private static JsonObject At(JsonObject scene, string top, params string[] path)
    {
        var o = SpoiltScene.Object(scene, top);
        // Single throws when a name on the path is missing or doubled, so renaming an object in
        // the scene breaks the case here instead of spoiling the wrong object.
        foreach (var name in path) o = o["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();
        return o;
    }

    private static JsonArray ChildrenOf(JsonObject o) => o["children"]!.AsArray();

    /// <summary>
    /// The edit changes the tree in place, the text must occur in every reported problem, and the
    /// number is an exact count. The count follows from how many recipes meet the fault: 1 for
    /// damage inside one recipe or one field, 6 when all cake types run into a shared queue that is
    /// too short, 3 when it takes a bottle to notice, as with lidAnim. Where two entries of a list
    /// are removed, the higher index goes first so that the lower one still points at the right
    /// entry.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> spoil, string expected, int problems)> Spoilt = new()
    {
        ["a bottle in cake type 3"] = (s =>
        {
            var recipe = ChildrenOf(At(s, "Recipes", "Recipe3"));
            int milk = recipe.IndexOf(recipe.Single(c => (string?)c!["name"] == "milkCarton"));
            // The bottle takes the carton's slot, so the recipe keeps its length and order and the
            // bottle is the one fault. DeepClone is needed because a JSON node that already has a
            // parent cannot be put under a second one.
            recipe[milk] = At(s, "Recipes", "Recipe0", "vanillaBottle").DeepClone();
        }, "only cake types 0 to 2 have lid hints; a bottle in cake type 3's recipe cannot be opened", 1),
        ["the left stop on the right"] = (s => Fields(s)["leftPositionX"] = 0.5, "expected leftPositionX < 0 < rightPositionX", 1),
        ["an ingredient on the centre line"] = (s => At(s, "Recipes", "Recipe1", "flourBag")["position"] = new JsonArray(0, -1.75), "it waits at x = 0 and would never slide in", 1),
        ["the machine on the centre line"] = (s => SpoiltScene.Object(s, "whiskMachine")["position"] = new JsonArray(0, 1.2), "whiskMachine: it waits at x = 0", 1),
        ["an unknown kind"] = (s => At(s, "Recipes", "Recipe2", "flourBag")["tag"] = "Dragabel", "tagged \"Dragabel\"; expected one of Dragable, nonDragable, Bottle, hasUtensil, physics", 1),
        ["a utensil that is neither spoon nor knife"] = (s => At(s, "Recipes", "Recipe0", "sugarJar", "spoon")["name"] = "ladle", "named \"spoon\" or \"knife\"", 1),
        ["a spoon without its head"] = (s => At(s, "Recipes", "Recipe4", "sugarJar", "spoon", "Head").Remove("tag"), "the spoon needs a child tagged \"utensilCollider\" with a BoxCollider", 1),
        ["a knife without its blade"] = (s => At(s, "Recipes", "Recipe5", "butterDish", "knife", "Blade").Remove("tag"), "the knife needs a child tagged \"utensilCollider\"", 1),
        ["a mixing area off the bowl"] = (s => Fields(s)["minY"] = 1.0, "must hold the machine's place over the bowl", 1),
        ["a bar without its fill"] = (s => Fields(s)["barImage"] = "whiskMachine/Switch", "barImage: expected its fill as child 0", 1),
        ["a recipe short"] = (s => Fields(s)["ingredientSet"]!.AsArray().RemoveAt(5), "ingredientSet: expected one entry per cake type, 6, found 5", 1),
        ["no egg crack"] = (s => Fields(s).Remove("eggCrack"), "eggCrack: expected a reference", 1),
        ["an egg tagged otherwise"] = (s => At(s, "Recipes", "Recipe0", "eggCarton", "Eggs", "egg2")["tag"] = "Untagged", "'egg2' must be tagged \"Egg\"", 1),
        ["no batter clips"] = (s => Fields(s)["mixingAnimation"] = new JsonArray(), "mixingAnimation: expected at least one clip", 1),
        // Shared queues are walked for every recipe: one short sound fails each cake type at its spoon.
        ["the spoon's sound missing"] = (s => Fields(s)["audioClipList"]!.AsArray().RemoveAt(4), "runs audioClipList dry at 'sugarJar'", 6),
        ["the egg sounds missing"] = (s => { var a = Fields(s)["audioClipList"]!.AsArray(); a.RemoveAt(2); a.RemoveAt(1); }, "runs audioClipList dry at '", 6),
        ["no lid clip"] = (s => Fields(s)["lidAnim"] = new JsonArray(), "runs lidAnim dry at 'vanillaBottle'", 3),
        ["a lid clip the lids cannot play"] = (s => Fields(s)["lidAnim"] = new JsonArray("mixing/swirl"), "its lid has no state playing 'mixing/swirl'", 3),
        ["no jar hint"] = (s => Fields(s)["bowlIndicators"] = new JsonArray(), "runs bowlIndicators dry at 'sugarJar'", 6),
        ["a bowl content short"] = (s => ChildrenOf(At(s, "BowlContents", "Contents2")).RemoveAt(5), "cake type 2 runs ingredientsInBowlSet dry at 'butterDish'", 1),
        ["a lid hint short"] = (s => Fields(s)["lidIndicatorSet1"] = new JsonArray(), "lid hints of cake type 1: expected one per bottle of its recipe, 1, found 0", 1),
    };

    /// <summary>
    /// The runner gets plain strings, which it can show as case names; the edit itself is a
    /// delegate and stays in the table.
    /// </summary>
    public static TheoryData<string> SpoiltCases => new(Spoilt.Keys);

    [Theory, MemberData(nameof(SpoiltCases))]
    public void A_scene_that_would_break_a_recipe_is_refused_at_load(string spoilt)
    {
        var (spoil, expected, count) = Spoilt[spoilt];
        var scene = SpoiltScene.Shipped(MixingScene.SceneNumber);
        spoil(scene);
        // The check gets the spoilt text together with the shipped scene's file.
        var file = GameHost.Content.ReadScene(Game.Core.SceneCatalog.NameOf(MixingScene.SceneNumber))!.Value.file;
        var problems = GameSetup.Loader(GameHost.Content).Check(scene.ToJsonString(), file).Select(p => p.ToString()).ToList();
        // The count has to be compared as well, because All is true for an empty list and a check
        // that found nothing would pass. Each problem must also name the script, which ties it to
        // the mixing stage's own checks.
        Assert.True(problems.Count == count && problems.All(p => p.Contains(expected, StringComparison.Ordinal) && p.Contains(nameof(CakeMixingScript), StringComparison.Ordinal)),
            $"expected {count} problem(s) saying \"{expected}\", found {problems.Count}:\n{string.Join("\n", problems)}");
    }
}
