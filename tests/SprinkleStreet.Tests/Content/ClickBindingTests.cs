/*
 * Checks how a button's onClick entries in scene JSON become calls on a script. Load puts the
 * bindings under test into one JSON screen and sends it through the scene loader. The tests then
 * either click the button and read the values TileChooser kept, or expect a SceneFileException and
 * look at the place and message of its problems. TileChooser offers methods of different shapes
 * for the loader to tell apart, so its names, signatures and index bounds are quoted in the
 * expected messages and must change together with them.
 */
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A chooser of tiles, the way the selection screens bind their buttons.</summary>
public sealed class TileChooser : Script
{
    /// <summary>
    /// The screen fills this with two tiles, which makes 0 and 1 the indexes moldIndex accepts; the
    /// "index past the list" case uses 2.
    /// </summary>
    public SceneObject[] tiles = Array.Empty<SceneObject>();
    /// <summary>
    /// Starts at -1, which is no tile's index, so choosing tile 0 can be told from choosing
    /// nothing.
    /// </summary>
    public int chosen = -1;
    public int nexts;
    public int level;

    /// <summary>
    /// The bound is the length of the named list as the scene fills it, and the refusal message
    /// quotes the field's name.
    /// </summary>
    [ClickIndex(nameof(tiles))] public void moldIndex(int i) => chosen = i;
    /// <summary>
    /// The upper bound is exclusive: 1, 2 and 3 pass, and the refusal of 0 says "expected 1 to 3".
    /// </summary>
    [ClickIndex(1, 4)] public void pickLevel(int i) => level = i;
    public void Next() => nexts++;
    /// <summary>
    /// Returns a value so that the "method with a result" case has something to be refused for.
    /// </summary>
    public int Count() => tiles.Length;
    // A two-argument method and a private one: a scene may bind neither, so they stay unused.
#pragma warning disable IDE0051, IDE0060
    public void Swap(int a, int b) { }
    private void Secret() => nexts--;
#pragma warning restore IDE0051, IDE0060
}

public class ClickBindingTests
{
    /// <summary>
    /// The loader gets its text directly, so this is only the name that problems are reported
    /// under.
    /// </summary>
    private const string File = "fixtures/clicks.scene.json";

    // A chooser with two tiles and a button under a canvas; BINDINGS is the button's "onClick".
    private const string Screen = """
        {
          "templates": { "Spare": { "name": "Spare", "components": [ { "type": "UIButton", "onClick": [ { "target": "Chooser", "script": "TileChooser", "method": "Next" } ] } ] } },
          "objects": [
            { "name": "Tiles", "children": [ { "name": "Tile0" }, { "name": "Tile1" } ] },
            { "name": "Chooser", "scripts": [ { "type": "TileChooser", "fields": { "tiles": ["Tiles/Tile0", "Tiles/Tile1"] } } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Pick", "components": [ { "type": "UIButton", "size": [200, 80], "onClick": BINDINGS } ] } ] },
            { "name": "Holder", "scripts": [ { "type": "FixtureProbe", "fields": { "template": "TEMPLATE" } } ] }
          ]
        }
        """;

    /// <summary>
    /// BINDINGS stands unquoted in the screen and must be replaced by a whole JSON value. TEMPLATE
    /// is replaced together with its quotes, so an empty template becomes a JSON null and "#Spare"
    /// becomes a quoted reference.
    /// </summary>
    private static IReadOnlyList<SceneObject> Load(string bindings, string template = "") =>
        SceneFixtures.Loader().LoadText(Screen.Replace("BINDINGS", bindings).Replace("\"TEMPLATE\"", template.Length == 0 ? "null" : $"\"{template}\""), File);

    /// <summary>
    /// Splits the path at its first slash: "Canvas/Pick" takes the root Canvas and looks up Pick
    /// below it, while "Chooser" is the root itself. Single throws when no root, or more than one,
    /// has the name.
    /// </summary>
    private static T Find<T>(IReadOnlyList<SceneObject> roots, string path) where T : Component
    {
        var slash = path.IndexOf('/');
        var root = roots.Single(r => r.name == (slash < 0 ? path : path[..slash]));
        return (slash < 0 ? root : root.FindByPath(path[(slash + 1)..])!).GetComponent<T>()!;
    }

    [Fact]
    public void A_click_calls_each_bound_method_in_order_without_allocating()
    {
        var roots = Load("""
            [ { "target": "Chooser", "script": "TileChooser", "method": "moldIndex", "arg": 1 },
              { "target": "Chooser", "script": "TileChooser", "method": "Next" },
              { "target": "Chooser", "script": "TileChooser", "method": "pickLevel", "arg": 3 } ]
            """);
        var button = Find<UIButton>(roots, "Canvas/Pick");
        var chooser = Find<TileChooser>(roots, "Chooser");

        button.Click();
        Assert.Equal((1, 1, 3), (chooser.chosen, chooser.nexts, chooser.level));

        // One click has already run, so first-call costs such as JIT compilation stay out of the
        // measurement. The counter belongs to this thread, so tests running on other threads do
        // not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) button.Click();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One click before the measurement and 100 during it.
        Assert.Equal(101, chooser.nexts);
    }

    // case, the button's onClick, where (as the problem prints it), what was expected
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "no such object", """[ { "target": "Chooserr", "script": "TileChooser", "method": "Next" } ]""",
            "onClick[0].target", "no object at path 'Chooserr'" },
        { "a template for the target", """[ { "target": "#Spare", "script": "TileChooser", "method": "Next" } ]""",
            "onClick[0].target", "'#Spare' is a template; a click calls a script of an object in the scene" },
        { "no such script there", """[ { "target": "Tiles", "script": "TileChooser", "method": "Next" } ]""",
            "onClick[0].script", "'Tiles' has no script TileChooser; it has no scripts" },
        { "no such method", """[ { "target": "Chooser", "script": "TileChooser", "method": "next" } ]""",
            "onClick[0].method", "TileChooser has no public method 'next'" },
        { "private method", """[ { "target": "Chooser", "script": "TileChooser", "method": "Secret" } ]""",
            "onClick[0].method", "TileChooser.Secret is not public; a button calls only public methods" },
        { "method with a result", """[ { "target": "Chooser", "script": "TileChooser", "method": "Count" } ]""",
            "onClick[0].method", "TileChooser.Count cannot be called by a button; expected a method that returns nothing and takes no argument or one whole number" },
        { "method with two arguments", """[ { "target": "Chooser", "script": "TileChooser", "method": "Swap", "arg": 1 } ]""",
            "onClick[0].method", "TileChooser.Swap cannot be called by a button" },
        { "index missing", """[ { "target": "Chooser", "script": "TileChooser", "method": "moldIndex" } ]""",
            "onClick[0]", "TileChooser.moldIndex takes a whole number; expected an 'arg'" },
        { "argument for a method without one", """[ { "target": "Chooser", "script": "TileChooser", "method": "Next", "arg": 0 } ]""",
            "onClick[0].arg", "TileChooser.Next takes no argument; remove the 'arg'" },
        { "index past the list", """[ { "target": "Chooser", "script": "TileChooser", "method": "moldIndex", "arg": 2 } ]""",
            "onClick[0].arg", "2 is out of range for TileChooser.moldIndex; expected an index into tiles, from 0 to 1" },
        { "index below the bounds", """[ { "target": "Chooser", "script": "TileChooser", "method": "pickLevel", "arg": 0 } ]""",
            "onClick[0].arg", "0 is out of range for TileChooser.pickLevel; expected 1 to 3" },
        { "fraction for the index", """[ { "target": "Chooser", "script": "TileChooser", "method": "moldIndex", "arg": 0.5 } ]""",
            "arg", "wrong type: expected a whole number" },
        { "unknown key", """[ { "target": "Chooser", "script": "TileChooser", "method": "Next", "argument": 1 } ]""",
            "argument", "unknown field 'argument' on a click binding; expected one of target, script, method, arg" },
    };

    /// <summary>
    /// The refusal must come from loading itself: no button is clicked here.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void A_binding_that_cannot_be_called_is_refused_at_load(string fault, string bindings, string where, string expected)
    {
        var ex = Assert.Throws<SceneFileException>(() => Load(bindings));

        var all = string.Join("\n", ex.Problems);
        // The place is compared by its ending, since the full path starts with where the button
        // sits in the screen. The message need only contain the expected text, so a row may give
        // just its beginning, as the Swap row does. Further problems beside the expected one are
        // allowed.
        Assert.True(ex.Problems.Any(p => p.file == File && p.where.EndsWith(where, StringComparison.Ordinal) && p.message.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected a problem at \"…{where}\" saying \"{expected}\"; got:\n{all}");
    }

    [Fact]
    public void A_binding_inside_a_template_is_refused_since_its_copies_would_not_carry_it()
    {
        // Pick gets an empty list, so the binding inside Spare is the one thing left to refuse,
        // and Holder refers to that template.
        var ex = Assert.Throws<SceneFileException>(() => Load("[]", template: "#Spare"));

        var p = Assert.Single(ex.Problems);
        // The path leads to the template where the binding is written, not to Holder, which uses
        // it.
        Assert.Equal("$.templates.Spare.components[0].onClick[0]", p.where);
        Assert.Contains("a button inside a template cannot bind clicks yet", p.message);
    }
}
