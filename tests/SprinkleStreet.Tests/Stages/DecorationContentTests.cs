/*
 * Checks that a workshop scene which breaks one of its own rules is refused at load, with a
 * message that names the break. Most cases start from the shipped scene: an entry of Spoilt edits
 * its JSON through the small lookup helpers, and the theory hands that edit and the expected text
 * to SpoiltScene. The last test builds a tiny stage in memory instead and runs the cross-scene
 * checks on it, since its rule concerns keys stored by the whole game.
 */
using System.Text.Json.Nodes;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>A workshop scene that would crash the stage or leave the cake stuck is refused when it loads.</summary>
public class DecorationContentTests
{
    private static JsonObject Fields(JsonObject scene) => SpoiltScene.ScriptFields(scene, "Decoration");

    /// <summary>
    /// Single throws when no child, or more than one, carries the name, so a renamed object in the
    /// shipped scene stops the case here instead of letting it spoil nothing.
    /// </summary>
    private static JsonObject Child(JsonObject parent, string name) =>
        parent["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();

    /// <summary>
    /// Finds the row by its present name, so a case that renames a row has to do it through this
    /// lookup first; afterwards the old name no longer resolves.
    /// </summary>
    private static JsonObject Row(JsonObject scene, string row) => Child(SpoiltScene.Object(scene, "Machines"), row);

    private static JsonObject Cake(JsonObject scene, string cake) => Child(SpoiltScene.Object(scene, "Cakes"), cake);

    /// <summary>Every machine of the cream row locked, each under a key of its own.</summary>
    private static void LockWholeCreamRow(JsonObject scene)
    {
        var machines = Row(scene, "creamMachine")["children"]!.AsArray();
        // The third cream machine is locked in the shipped scene, so its badge serves as the
        // pattern for the two open ones before it.
        var badge = machines[2]!["children"]!.AsArray().Single(c => (string?)c!["tag"] == "videoAd")!;
        for (int i = 0; i < 2; i++)
        {
            // The new names, decorationCream0 and decorationCream1, keep the scene's prefix and
            // differ from each other, so the prefix rule for lock keys is not broken along with
            // the rule under test.
            machines[i]!["name"] = $"decorationCream{i}";
            // A JSON node can have one parent at a time, so adding the badge itself would throw;
            // each machine gets its own deep copy.
            machines[i]!["children"]!.AsArray().Add(badge.DeepClone());
        }
    }

    /// <summary>
    /// Maps a readable case name to the edit and to a part of the message it must bring. Cases that
    /// rename a row or cake also rewrite its path in machineSet or cakeSet, so the reference still
    /// resolves and the name itself is what gets refused. In the doll case the sprinkles rise to
    /// order 47 while the doll stays at 46, so the doll would be drawn beneath them.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> spoil, string expected)> Spoilt = new()
    {
        ["a pan without its camera x"] = (s => Fields(s)["cameraPositionX"] = new JsonArray(22, 40), "cameraPositionX: expected 3 entries (one per true of moveCamera), found 2"),
        ["a stop without its video flag"] = (s => Fields(s)["areaHavingRewardedVideo"] = new JsonArray(true, true, true, true), "areaHavingRewardedVideo: expected 5 entries (one per stop), found 4"),
        ["a row without its pour"] = (s => Fields(s)["pouringSound"]!.AsArray().RemoveAt(3), "pouringSound: expected 4 clips (one per topping stop), found 3"),
        ["a row of an unknown kind"] = (s => { Row(s, "syrupMachine")["name"] = "fudgeMachine"; Fields(s)["machineSet"]![1] = "Machines/fudgeMachine"; }, "expected a name of creamMachine, syrupMachine, sprinkleMachine, chocolateMachine"),
        ["a row with every machine locked"] = (LockWholeCreamRow, "expected at least one machine without a video button"),
        ["a lock key without the scene's prefix"] = (s => Row(s, "chocolateMachine")["children"]![4]!["name"] = "Biscuit", "must start with the scene's prefix 'decoration'"),
        ["a cake the packing room cannot find"] = (s => { Cake(s, "circleCake")["name"] = "roundCake"; Fields(s)["cakeSet"]![1] = "Cakes/roundCake"; }, "expected the name 'circleCake'"),
        ["a cake without its animation player"] = (s => Cake(s, "squareCake")["components"]!.AsArray().RemoveAt(1), "'Cakes/squareCake': expected an animation player"),
        ["a cake element without layers"] = (s => Child(Cake(s, "squareCake"), "Syrup")["children"] = new JsonArray(), "cake element 'Cakes/squareCake/Syrup': expected at least one layer"),
        ["a doll under the sprinkles"] = (s => Child(Child(Cake(s, "circleCake"), "Sprinkles"), "Layer")["components"]![0]!["order"] = 47,
            "doll 'Cakes/circleCake/Doll/Layer': expected it drawn over every topping of its cake, above 'Cakes/circleCake/Sprinkles/Layer' (order 47); found order 46"),
        ["a doll machine without its doll"] = (s => Fields(s)["dollSprite"]!.AsArray().RemoveAt(2), "dollSprite: expected a sprite per doll machine (3), found 2"),
        ["the offer showing at the start"] = (s => SpoiltScene.Object(s, "Canvas")["children"]!.AsArray().Single(c => (string?)c!["template"] == "VideoOfferPopup")!["active"] = true, "videoAdPopUp: the popup must start hidden"),
        ["the doll stop in the first view"] = (s => Child(SpoiltScene.Object(s, "Areas"), "Area5")["position"] = new JsonArray(6, -2.2), "the doll stop must lie outside the view of a camera at the origin"),
    };

    /// <summary>
    /// Passes just the names to the theory, which keeps the test cases readable; the delegate is
    /// looked up again inside the test.
    /// </summary>
    public static TheoryData<string> SpoiltCases => new(Spoilt.Keys);

    [Theory, MemberData(nameof(SpoiltCases))]
    public void A_workshop_the_stage_could_not_be_played_in_is_refused_at_load(string spoilt)
    {
        var (spoil, expected) = Spoilt[spoilt];
        var runtime = Runtime.CreateAside(new RuntimeOptions { Content = GameHost.Content, Seed = 1 });
        runtime.WithCurrent(() => SpoiltScene.AssertRefusedOnce(DecorationScene.SceneNumber, spoil, expected, nameof(DecorationScript)));
    }

    /// <summary>
    /// Builds the smallest stage that shows the clash: a row holding one machine, whose tagged
    /// child makes it count as locked. So bare a stage may break other rules too, so the test
    /// searches the problems for one that names the key instead of expecting a single problem.
    /// </summary>
    [Theory]
    [InlineData("ConsentSet")]
    [InlineData("Consent")]
    [InlineData("IsWeRated")]
    public void A_machine_locked_under_a_key_the_game_already_stores_is_refused(string key)
    {
        // Unlocking it would write 1 under the game's own key (consent given, say).
        var set = new SceneObject(DecorationScript.SyrupRow);
        // The machine's name doubles as the preference key of its lock, so naming it after a
        // stored key is all the clash needs.
        var machine = new SceneObject(key);
        machine.SetParent(set);
        new SceneObject("VideoButton") { tag = DecorationScript.VideoTag }.SetParent(machine);
        var stage = new DecorationScript();
        stage.machineSet.Add(set);
        var root = new SceneObject("Decoration");
        root.AddComponent(stage);
        var problems = CrossSceneReport.Run(GameSetup.CrossSceneChecks, new[] { new LoadedScene("Workshop", "fixtures/workshop.scene.json", new[] { root }) });
        Assert.Contains(problems, p => p.message.Contains(key, StringComparison.Ordinal) && p.message.Contains("is a key the game already stores", StringComparison.Ordinal));
    }
}
