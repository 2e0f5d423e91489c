/*
 * Spoils the shipped delivery scene in one way at a time and checks that loading refuses it with
 * the message meant for that fault. Each case in the table pairs an edit of the scene's JSON with
 * the text the refusal must carry. The theory receives a case's name, looks the pair up and hands
 * both to the shared refusal check, which runs on a runtime of its own. The small helpers find the
 * piece of JSON to edit and throw when it is absent, so a renamed object shows up as a failed
 * test.
 */
using System.Text.Json.Nodes;
using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>A delivery scene that could not be raced, or never finished, is refused when it loads.</summary>
public class DeliveryContentTests
{
    /// <summary>
    /// The returned object is edited in place by the cases, so writing a field here changes the
    /// scene that is then checked.
    /// </summary>
    private static JsonObject Fields(JsonObject scene) => SpoiltScene.ScriptFields(scene, "Delivery");

    /// <summary>
    /// Looks only at the direct children of the parent. Single throws when the name is missing or
    /// occurs twice, so an edit cannot land on the wrong object unnoticed.
    /// </summary>
    private static JsonObject Child(JsonObject scene, string parent, string name) =>
        SpoiltScene.Object(scene, parent)["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();

    /// <summary>
    /// Removes the first component of the given type and leaves the others in order. First throws
    /// when there is none, so a case cannot pass through to the check with nothing spoilt.
    /// </summary>
    private static void DropComponent(JsonObject obj, string type)
    {
        // The array is the scene's own, not a copy, which is why removing from it is enough.
        var list = obj["components"]!.AsArray();
        list.Remove(list.First(c => (string?)c!["type"] == type));
    }

    /// <summary>
    /// The key names the case and is also what the test runner shows. The expected texts quote
    /// values left as shipped beside the spoilt one: setting minDelayTime to 0 gives "found 0 and
    /// 3.5", where 3.5 is the untouched maxDelayTime. Positions count from zero, so Mint is cars[1]
    /// and Lemon cars[2]. The fixed indexes into components and children follow the order in the
    /// shipped scene, so reordering it there means changing them here.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> spoil, string expected)> Spoilt = new()
    {
        ["no traffic templates"] = (s => Fields(s)["cars"] = new JsonArray(), "cars: expected at least 1 entry, found 0"),
        ["a traffic car without a collider"] = (s => DropComponent(Child(s, "TrafficCars", "Mint"), "BoxCollider"), "cars[1]: expected a BoxCollider"),
        ["a traffic template parked on the road"] = (s => Child(s, "TrafficCars", "Lemon")["active"] = true, "cars[2]: the traffic template 'TrafficCars/Lemon' must be hidden"),
        ["no pause between cars"] = (s => Fields(s)["minDelayTime"] = 0, "expected 0 < minDelayTime <= maxDelayTime, found 0 and 3.5"),
        ["the pauses upside down"] = (s => Fields(s)["minDelayTime"] = 5, "expected 0 < minDelayTime <= maxDelayTime, found 5 and 3.5"),
        ["traffic that never crosses"] = (s => Fields(s)["carSpeed"] = 0, "carSpeed: expected a time above 0 s"),
        ["a van that cannot speed up"] = (s => Fields(s)["maxSpeed"] = 0, "maxSpeed: expected a limit above 0"),
        ["a van that cannot steer"] = (s => Fields(s)["moveSpeed"] = -1, "moveSpeed: expected a steering speed above 0"),
        ["the road's edges swapped"] = (s => { Fields(s)["cminY"] = 0.3; Fields(s)["cmaxY"] = -1.85; }, "expected the bottom of the road below its top"),
        ["the van starting past the end"] = (s => Fields(s)["maxX"] = -45, "car: the van must start left of maxX (-45)"),
        ["a van without a collider"] = (s => DropComponent(SpoiltScene.Object(s, "Van"), "BoxCollider"), "car: expected a BoxCollider"),
        ["a finish without a collider"] = (s => DropComponent(SpoiltScene.Object(s, "Finish"), "BoxCollider"), "stopper: expected a BoxCollider"),
        ["a finish beyond the end of the road"] = (s => SpoiltScene.Object(s, "Finish")["position"] = new JsonArray(45, -1.18), "does not touch the finish at y -1.85 and 0.3"),
        ["a finish only across the bottom lane"] = (s => SpoiltScene.Object(s, "Finish")["components"]![1]!["size"] = new JsonArray(0.6, 0.8), "does not touch the finish at y 0.3"),
        ["a road that ends before the last view"] = (s => SpoiltScene.Object(s, "Road")["children"]!.AsArray().RemoveAt(13), "road: the road's art reaches x 44"),
        ["the replay button showing at the start"] = (s => Child(s, "Canvas", "ReplayButton")["active"] = true, "replayButton: must be hidden"),
        ["a replay button that does nothing"] = (s => Child(s, "Canvas", "ReplayButton")["components"]![1]!.AsObject().Remove("onClick"), "replayButton: expected a UIButton whose onClick calls DeliveryScript.replayButtonPressed"),
        ["a pedal that holds nothing"] = (s => Child(s, "Canvas", "RacePedal")["components"]![2]!["button"] = "Horn", "raceButton: expected a HoldControl holding the button \"Race\""),
        ["an arrow that lets go of the race"] = (s => Child(s, "Canvas", "DownArrow")["components"]![2]!.AsObject().Remove("button"), "downButton: expected a HoldControl holding the button \"Race\""),
        ["a box design the van has no sprite for"] = (s => Fields(s)["boxFronts"]!.AsArray().RemoveAt(4), "boxFronts: expected a sprite for each of the 5 box designs of the packing room, found 4"),
        ["a ribbon the van has no bow for"] = (s => Fields(s)["ribbonBows"]!.AsArray().RemoveAt(0), "ribbonBows: expected a sprite for each of the 5 ribbons of the packing room, found 4"),
        ["the box left at the start"] = (s => Fields(s)["vanBox"] = "Finish", "vanBox 'Finish': expected the boxed cake on the van"),
        ["the customer out on the road from the start"] = (s => SpoiltScene.Object(s, "Customer")["active"] = true, "customer 'Customer': must wait hidden in the doorway"),
        ["the cake seen through no box"] = (s => Fields(s)["cakeInBox"] = "Customer/CakeInHands/Cake", "cakeInBox: expected it in the box on the roof"),
        ["a customer's cake that is no polaroid"] = (s => Fields(s)["customerCake"] = "Customer/Body", "customerCake 'Customer/Body': expected a polaroid"),
        ["arrows swapped"] = (s => Child(s, "Canvas", "UpArrow")["components"]![2]!["value"] = -1, "upButton: expected a HoldControl holding the button \"Race\" and setting the axis \"Vertical\" to 1"),
    };

    /// <summary>
    /// Passes on the names alone. The runner can serialise strings and list every case separately,
    /// which it could not do with the delegates.
    /// </summary>
    public static TheoryData<string> SpoiltCases => new(Spoilt.Keys);

    [Theory, MemberData(nameof(SpoiltCases))]
    public void A_scene_the_race_could_not_be_played_in_is_refused_at_load(string spoilt)
    {
        // The name leads back to its edit and message; a name outside the table would throw here.
        var (spoil, expected) = Spoilt[spoilt];
        // Checked as a load checks it, on a runtime over the shipped content (the road's art is measured).
        var runtime = Runtime.CreateAside(new RuntimeOptions { Content = GameHost.Content, Seed = 1 });
        // The check runs inside WithCurrent so that it sees this runtime as the current one while
        // the scene is examined.
        runtime.WithCurrent(() => SpoiltScene.AssertRefusedOnce(DeliveryScene.SceneNumber, spoil, expected, nameof(DeliveryScript)));
    }
}
