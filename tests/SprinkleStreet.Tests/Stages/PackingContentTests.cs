/*
 * Spoils the packing scene's JSON in one way per row and expects the scene check to refuse it with
 * a single problem containing the row's text. The helpers find objects, components and items
 * inside the JSON for the rows to change, and SpoiltScene applies the change and runs the check.
 * Lookups by name or type throw when nothing matches, so a row whose target has been renamed in
 * the scene fails loudly. A spoil must break one rule only, since a second problem fails the test
 * as well.
 */
using System.Text.Json.Nodes;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The packing room's scene checks: each spoil that would crash the room or leave it stuck is named.</summary>
public class PackingContentTests
{
    private const int Scene = PackingRoom.SceneNumber;

    /// <summary>
    /// The script fields of the Packing component, where rows remove references or change sprite
    /// lists and numbers.
    /// </summary>
    private static JsonObject Fields(JsonObject scene) => SpoiltScene.ScriptFields(scene, "Packing");

    /// <summary>
    /// Walks down the children one name at a time. Single throws if a name is missing or shared by
    /// two siblings; an empty path returns the object itself.
    /// </summary>
    private static JsonObject Child(JsonNode obj, params string[] path)
    {
        var at = obj;
        foreach (var name in path) at = at["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!;
        return at.AsObject();
    }

    private static JsonObject Canvas(JsonObject scene) => SpoiltScene.Object(scene, "Canvas");

    /// <summary>
    /// Items are addressed by their zero-based place in the panel's content, which is also the
    /// index their click must pass.
    /// </summary>
    private static JsonObject Item(JsonObject scene, string panel, int i) =>
        Child(Canvas(scene), "Panels", panel, "content")["children"]![i]!.AsObject();

    private static JsonArray Components(JsonObject obj) => obj["components"]!.AsArray();

    /// <summary>
    /// Removes the first component of the type and throws if there is none, so a spoil cannot
    /// quietly do nothing.
    /// </summary>
    private static void DropComponent(JsonObject obj, string type)
    {
        var list = Components(obj);
        list.Remove(list.First(c => (string?)c!["type"] == type));
    }

    /// <summary>
    /// The button component's own JSON, through which rows reach its click binding and its
    /// interactable flag.
    /// </summary>
    private static JsonObject Button(JsonObject obj) => Components(obj).First(c => (string?)c!["type"] == "UIButton")!.AsObject();

    public static TheoryData<string, Action<JsonObject>, string> Spoils => new()
    {
        { "box without a collider", s => DropComponent(SpoiltScene.Object(s, "Box"), "BoxCollider"), "'Box': expected a collider" },
        { "box parts without a tag", s => Child(SpoiltScene.Object(s, "Box"), "Body").Remove("tag"), "expected a child tagged 'boxParts'" },
        { "box part without a sprite", s => Components(Child(SpoiltScene.Object(s, "Box"), "Body", "Front")).Clear(), "box part 'Box/Body/Front': expected a sprite renderer" },
        { "a design without the lid", s => Fields(s)["box3Sprites"]!.AsArray().RemoveAt(2), "box3Sprites: expected a sprite for each of the 3 parts" },
        { "a ribbon short of a part", s => Fields(s)["ribbon2Sprites"]!.AsArray().RemoveAt(1), "ribbon2Sprites: expected a sprite for each of the 2 parts" },
        { "lid without an animation player", s => DropComponent(SpoiltScene.Object(s, "cover"), "Animator"), "expected an animation player" },
        { "lid with another name", s => { SpoiltScene.Object(s, "cover")["name"] = "Lid"; Fields(s)["boxLid"] = "Lid"; }, "expected the name 'cover'" },
        { "no lid area", s => Fields(s).Remove("lidArea"), "lidArea: expected a reference" },
        { "no place for the cake", s => Fields(s).Remove("dummyObject"), "dummyObject: expected a reference" },
        { "a cake shrunk to nothing", s => Fields(s)["scaleObject"] = 0, "scaleObject: expected a scale above 0" },
        { "one hint", s => Fields(s)["indicators"]!.AsArray().RemoveAt(1), "indicators: expected two hints" },
        { "a hint shown at the start", s => Child(SpoiltScene.Object(s, "Hints"), "Lid")["active"] = true, "every hint must start hidden" },
        { "a panel whose items are all locked", s =>
            {
                // Items 3 and 4 are locked already, so locking 0 to 2 as well leaves the panel
                // without an open item.
                for (int i = 0; i < 3; i++)
                {
                    var item = Item(s, "BoxPanel", i);
                    // The new name keeps the scene's prefix and differs for each item; without the
                    // prefix the lock key rule would report a problem of its own.
                    item["name"] = $"packingBoxAll{i}";
                    // Item 4's children bring the video button, with its index rewritten to the
                    // new owner's: for item 1, "arg":4 becomes "arg":1. Parsing the text again
                    // also yields a fresh node, as a JSON node can have only one parent.
                    item["children"] = JsonNode.Parse(Item(s, "BoxPanel", 4)["children"]!.ToJsonString().Replace("\"arg\":4", $"\"arg\":{i}"));
                }
            }, "'Canvas/Panels/BoxPanel': expected at least one item without a video button" },
        { "an item bound to another index", s => Button(Item(s, "RibbonPanel", 1))["onClick"]![0]!["arg"] = 2, "its click passes 2, expected its own index 1" },
        { "a design on the ribbon panel", s => Button(Item(s, "RibbonPanel", 2))["onClick"]![0]!["method"] = "decorationPressed", "a panel offers one kind of choice" },
        { "a video button bound to another item", s => Button(Child(Item(s, "BoxPanel", 3), "VideoBadge"))["onClick"]![0]!["arg"] = 4, "with its item's index 3" },
        { "a lock key outside the scene's prefix", s => Item(s, "BoxPanel", 4)["name"] = "Box5", "must start with the scene's prefix 'packing'" },
        { "an item pressable before its panel opens", s => Button(Item(s, "BoxPanel", 0))["interactable"] = true, "must start unpressable" },
        { "a done button shown at the start", s => Child(Canvas(s), "DoneButton")["active"] = true, "the done button must start hidden" },
        { "a panel without its content", s => Child(Canvas(s), "Panels", "BoxPanel", "content")["name"] = "items", "expected its first child to be named 'content'" },
        { "a cake of the workshop's name", s => s["objects"]!.AsArray().Add(JsonNode.Parse("""{ "name": "squareCake" }""")), "must hold no object named 'squareCake'" },
        { "a plain cake shown at the start", s => Child(SpoiltScene.Object(s, "PlainCakes"), "plainCircleCake")["active"] = true, "a plain cake must start hidden" },
    };

    [Theory, MemberData(nameof(Spoils))]
    public void A_spoilt_room_is_refused_with_one_named_problem(string what, Action<JsonObject> spoil, string expected)
    {
        // The expected text is matched against the only problem reported; the row's description
        // serves as the message if that problem comes back empty.
        var problem = SpoiltScene.AssertRefusedOnce(Scene, spoil, expected);
        Assert.False(string.IsNullOrEmpty(problem), what);
    }
}
