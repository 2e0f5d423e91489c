/*
 * Tests scene templates whose instances carry a "change" block, which alters, adds or removes
 * objects below the template's root. The tests that expect success build a tree from varied text
 * and compare its dump with that of an equivalent scene, or with a second build by the same
 * loader. One test also checks the writer that expands instances into plain objects. The failing
 * cases are rows of scene text, each paired with the place and wording that the reported problem
 * must contain. Nearly all the scenes are wrapped by one helper around a shared jar template, so
 * editing that template affects most expectations here.
 */
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Content;

/// <summary>Instances that vary their template: what they build, and what the check says when a change misses.</summary>
public class TemplateChangeTests
{
    /// <summary>
    /// The scene helper writes this same word into its JSON as a literal, so a rename has to be
    /// made in both places.
    /// </summary>
    private const string SceneName = "Varied";
    /// <summary>
    /// The path the fixture content gives the scene. Texts loaded directly are labelled with it
    /// too, and the failing cases expect it as the file of the reported problem.
    /// </summary>
    private static readonly string File = FixtureContent.FileOf(SceneName);

    // A jar with a lid, a spoon and its contents, a probe script wired to its lid, and two colliders.
    private const string Jar = """
        "Jar": {
          "name": "Jar", "tag": "hasUtensil", "position": [12, -2],
          "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 20 },
                          { "type": "BoxCollider", "size": [1.5, 1.6] }, { "type": "BoxCollider", "size": [0.2, 0.2], "isTrigger": true } ],
          "scripts": [ { "type": "FixtureProbe", "fields": { "count": 3, "label": "jar" } } ],
          "children": [
            { "name": "Lid", "tag": "lid", "position": [0, 1.1],
              "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "order": 21, "color": "#FFFFFF" } ] },
            { "name": "Spoon", "children": [
              { "name": "Head", "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "color": "#FFFFFF", "flipX": true } ] } ] },
            { "name": "Contents", "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 19 } ] }
          ]
        }
        """;

    /// <summary>
    /// Wraps object text in a complete scene. With the two dollar signs, single braces stay literal
    /// JSON and only double braces insert a value. The templates argument is the inside of a JSON
    /// object: either empty or comma-separated members with no trailing comma. Left out, it makes
    /// the jar the only template.
    /// </summary>
    private static string Scene(string objects, string templates = Jar) =>
        $$"""{ "name": "Varied", "templates": { {{templates}} }, "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Loads the text directly, without placing it in fixture content under a scene name, and
    /// flattens the tree to something comparable. Two scenes count as equal here when their dumps
    /// are equal.
    /// </summary>
    private static string Dump(string text) => SceneDump.Of(SceneFixtures.Loader().LoadText(text, File));

    /// <summary>
    /// Entries in a change are matched to components by type and then by order within that type.
    /// The first, empty BoxCollider entry only uses up the solid collider, so the size [0.4, 0.4]
    /// lands on the second one, which keeps its isTrigger. Script fields merge in the same way:
    /// label becomes "lemon" while count stays 3.
    /// </summary>
    [Fact]
    public void A_varied_instance_builds_the_tree_of_the_object_written_out_in_full()
    {
        // Every kind of change at once, beside a plain instance that must stay the template as written.
        var varied = Scene("""
            { "template": "Jar", "name": "LemonJar", "position": [-12, -2], "change": {
                ".": { "components": [ { "type": "BoxCollider" }, { "type": "BoxCollider", "size": [0.4, 0.4] } ],
                       "scripts": [ { "type": "FixtureProbe", "fields": { "label": "lemon" } } ] },
                "Lid": { "name": "Cap", "tag": "cap", "components": [ { "type": "SpriteRenderer", "color": "#FFF0A8" } ] },
                "Spoon/Head": { "scale": [0, 0, 1], "components": [ { "type": "SpriteRenderer", "color": "#FFF0A8" } ] },
                "Spoon": { "active": false, "add": [ { "name": "Drip", "position": [0, -1] } ] },
                "Contents": { "position": [0, -0.1] } } },
            { "template": "Jar" }
            """);
        // The expected tree uses no templates. Paths in the change go by the template's names, so
        // "Lid" finds the object that ends up as "Cap". The added "Drip" comes after the existing
        // "Head", and members a change leaves out, such as the cap's sprite and order, keep the
        // template's values. The second jar repeats the template unchanged, including its name and
        // position.
        var written = Scene("""
            { "name": "LemonJar", "tag": "hasUtensil", "position": [-12, -2],
              "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 20 },
                              { "type": "BoxCollider", "size": [1.5, 1.6] }, { "type": "BoxCollider", "size": [0.4, 0.4], "isTrigger": true } ],
              "scripts": [ { "type": "FixtureProbe", "fields": { "count": 3, "label": "lemon" } } ],
              "children": [
                { "name": "Cap", "tag": "cap", "position": [0, 1.1],
                  "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "order": 21, "color": "#FFF0A8" } ] },
                { "name": "Spoon", "active": false, "children": [
                  { "name": "Head", "scale": [0, 0, 1], "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "color": "#FFF0A8", "flipX": true } ] },
                  { "name": "Drip", "position": [0, -1] } ] },
                { "name": "Contents", "position": [0, -0.1], "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 19 } ] }
              ] },
            { "name": "Jar", "tag": "hasUtensil", "position": [12, -2],
              "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 20 },
                              { "type": "BoxCollider", "size": [1.5, 1.6] }, { "type": "BoxCollider", "size": [0.2, 0.2], "isTrigger": true } ],
              "scripts": [ { "type": "FixtureProbe", "fields": { "count": 3, "label": "jar" } } ],
              "children": [
                { "name": "Lid", "tag": "lid", "position": [0, 1.1],
                  "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "order": 21, "color": "#FFFFFF" } ] },
                { "name": "Spoon", "children": [
                  { "name": "Head", "components": [ { "type": "SpriteRenderer", "sprite": "props/star", "color": "#FFFFFF", "flipX": true } ] } ] },
                { "name": "Contents", "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl", "order": 19 } ] } ] }
            """, templates: "");

        // Both instances sit in one scene, so this single comparison also fails if the lemon jar's
        // changes leak into the plain one.
        Assert.Equal(Dump(written), Dump(varied));
    }

    /// <summary>
    /// The first instance renames, removes and edits, and the second changes nothing but its own
    /// name, so damage to the shared template would show up in the second.
    /// </summary>
    [Fact]
    public void A_loader_that_builds_a_varied_scene_twice_builds_the_same_tree()
    {
        // The records read from a file are kept between loads: a change must not leave its mark on them.
        var text = Scene("""
            { "template": "Jar", "name": "A", "change": { "Lid": { "name": "Cap" }, "Spoon": { "remove": [ "Head" ] },
                                                          "Contents": { "components": [ { "type": "SpriteRenderer", "order": 5 } ] } } },
            { "template": "Jar", "name": "B" }
            """);
        // The scene goes into the fixture content so that the loader reads it by name. The same
        // loader must serve both builds, or records kept between loads would not be tested.
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        var first = SceneDump.Of(SceneFixtures.PrepareAndBuild(loader, SceneName));
        var second = SceneDump.Of(SceneFixtures.PrepareAndBuild(loader, SceneName));

        // Equality alone is not enough: had the first build already spoiled the template for "B",
        // both dumps could be wrong in the same way. The next two checks rule that out.
        Assert.Equal(first, second);
        // The trailing space ends the path, so a longer name that merely starts with "Lid" does
        // not match.
        Assert.Contains("B/Lid ", second, StringComparison.Ordinal);
        Assert.Contains("B/Spoon/Head ", second, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes apply from the inside out: the template's own change is made first, and the
    /// instance's change then sees the result. That is why the instance addresses "Spout", the new
    /// name, and can move "Badge", which exists only because the inner change added it.
    /// </summary>
    [Fact]
    public void A_template_made_from_another_template_carries_both_sets_of_changes()
    {
        // The jar text ends without a comma, so the appended template has to begin with one to
        // keep the JSON valid.
        var templates = Jar + """
            , "MilkJar": { "template": "Jar", "name": "MilkJar", "change": {
                "Lid": { "name": "Spout" }, ".": { "remove": [ "Spoon" ], "add": [ { "name": "Badge", "position": [1, 1] } ] } } }
            """;
        // The first copy moves the badge its template added; the second must keep it where it was added.
        var varied = Dump(Scene("""
            { "template": "MilkJar", "name": "Milk", "change": { "Spout": { "position": [1, 1] }, "Badge": { "position": [2, 2] } } },
            { "template": "MilkJar", "name": "Cream" }
            """, templates));
        // The same two jars made in one step from the base template, with both layers of changes
        // merged by hand. Milk's badge ends at [2, 2] and Cream's stays at [1, 1]. If moving the
        // first badge altered the record held by the template, Cream's would be at [2, 2] as well
        // and the dumps would differ.
        var once = Dump(Scene("""
            { "template": "Jar", "name": "Milk", "change": {
                "Lid": { "name": "Spout", "position": [1, 1] }, ".": { "remove": [ "Spoon" ], "add": [ { "name": "Badge", "position": [2, 2] } ] } } },
            { "template": "Jar", "name": "Cream", "change": {
                "Lid": { "name": "Spout" }, ".": { "remove": [ "Spoon" ], "add": [ { "name": "Badge", "position": [1, 1] } ] } } }
            """));

        Assert.Equal(once, varied);
    }

    /// <summary>
    /// Writing out expands instances of the scene's own templates, nested ones included, but leaves
    /// an instance of an included template as a reference.
    /// </summary>
    [Fact]
    public void A_scene_written_out_in_full_builds_the_same_tree_and_keeps_copies_of_included_templates()
    {
        // "Star" lives in a separate template file, which makes it an included template, unlike
        // "Pip" and "Pod" in the scene itself.
        var content = new FixtureContent().WithTemplateFile("shared/props", """{ "templates": { "Star": { "name": "Star" } } }""");
        var text = """
            { "name": "Varied", "include": [ "shared/props" ], "templates": { "Pip": { "name": "Pip", "children": [ { "name": "Seed" } ] },
              "Pod": { "name": "Pod", "children": [ { "template": "Pip", "name": "Pip1" }, { "template": "Pip", "name": "Pip2" } ] } },
              "objects": [ { "template": "Pod", "change": { "Pip2": { "remove": [ "Seed" ] } } }, { "template": "Star", "position": [1, 1] } ] }
            """;
        var loader = SceneFixtures.Loader(content);

        var written = loader.WrittenOut(text, File);

        // The written text is loaded by the same loader because it still refers to "Star", which
        // has to be found through that loader's content.
        Assert.Equal(SceneDump.Of(loader.LoadText(text, File)), SceneDump.Of(loader.LoadText(written, File)));
        var objects = System.Text.Json.Nodes.JsonNode.Parse(written)!["objects"]!.AsArray();
        var pod = objects[0]!.AsObject();
        // The pod must hold plain data only: neither the reference nor the change may survive the
        // expansion.
        Assert.False(pod.ContainsKey("template") || pod.ContainsKey("change"));
        // This compares exact JSON text, so member order counts. Removing the only child of "Pip2"
        // leaves an empty children array rather than no array, while "Pip1", from the same
        // template, keeps its "Seed".
        Assert.Equal("""[{"name":"Pip1","children":[{"name":"Seed"}]},{"name":"Pip2","children":[]}]""", pod["children"]!.ToJsonString());
        Assert.Equal("Star", (string?)objects[1]!["template"]);
    }

    // case, the objects of a scene using the Jar template (or "templates" of its own), where, what was expected
    public static TheoryData<string, string, string, string> Misses => new()
    {
        { "a path naming no child",
            Scene("""{ "template": "Jar", "change": { "Spoon/Bowl": { "active": false } } }"""),
            "$.objects[0].change[\"Spoon/Bowl\"]", "template 'Jar' has no object 'Spoon/Bowl': 'Spoon' has no child 'Bowl'; expected one of Head" },
        { "a path below a leaf",
            Scene("""{ "template": "Jar", "change": { "Lid/Knob": { "active": false } } }"""),
            "$.objects[0].change[\"Lid/Knob\"]", "template 'Jar' has no object 'Lid/Knob': 'Lid' has no children" },
        { "a component the object does not have",
            Scene("""{ "template": "Jar", "change": { "Lid": { "components": [ { "type": "BoxCollider", "isTrigger": true } ] } } }"""),
            "$.objects[0].change[\"Lid\"].components[0]", "'Lid' of template 'Jar' has no BoxCollider to change; expected one of its components: SpriteRenderer" },
        { "a third component of a type there are two of",
            Scene("""{ "template": "Jar", "change": { ".": { "components": [ { "type": "BoxCollider" }, { "type": "BoxCollider" }, { "type": "BoxCollider", "isTrigger": false } ] } } }"""),
            "$.objects[0].change[\".\"].components[2]", "the root of template 'Jar' has only 2 BoxCollider to change" },
        { "a script the object does not have",
            Scene("""{ "template": "Jar", "change": { "Spoon": { "scripts": [ { "type": "FixtureProbe", "fields": { "count": 1 } } ] } } }"""),
            "$.objects[0].change[\"Spoon\"].scripts[0].type", "'Spoon' of template 'Jar' has no script FixtureProbe to change; it has no scripts" },
        { "a child to remove that is not there",
            Scene("""{ "template": "Jar", "change": { ".": { "remove": [ "Lid", "Handle" ] } } }"""),
            "$.objects[0].change[\".\"].remove[1]", "the root of template 'Jar' has no child 'Handle' to remove; expected one of Spoon, Contents" },
        { "changes on an object that is no instance",
            Scene("""{ "name": "Plain", "change": { "Lid": { "active": false } } }"""),
            "$.objects[0].change", "only an instance of a template can change its template's objects" },
        { "a template made from itself",
            Scene("""{ "template": "Loop" }""", """ "Loop": { "template": "Loop", "name": "Loop" } """),
            "$.templates.Loop.template", "the template 'Loop' is an instance of itself; a template cannot contain itself" },
        { "one object changed twice",
            Scene("""{ "template": "Jar", "change": { "Lid": { "active": false }, "Lid": { "tag": "x" } } }"""),
            "$.objects[0].change.Lid", "'Lid' is given twice in one object" },
    };

    /// <summary>
    /// Indexes in the expected places count from zero, and entries are handled in order. In the
    /// removal row "Lid" goes first, so the miss is remove[1] and the message offers just Spoon and
    /// Contents. In the row with three colliders the first two entries use up both BoxColliders, so
    /// components[2] is the one reported. The repeated key is the row whose place has the dotted
    /// form change.Lid instead of the bracketed one.
    /// </summary>
    [Theory, MemberData(nameof(Misses))]
    public void A_change_that_names_nothing_of_its_template_is_reported_with_the_file_the_place_and_what_was_expected(
        string fault, string text, string where, string expected)
    {
        // The scene is read by name from the fixture content, so the problem should carry the file
        // path that the content gave it.
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        // Preparing and building run inside one call, so the test does not care which of the two
        // stages finds the fault.
        var ex = Assert.Throws<SceneFileException>(() => SceneFixtures.PrepareAndBuild(loader, SceneName));

        var all = string.Join("\n", ex.Problems);
        // One and the same problem must match the file, the place and the message; further
        // problems are allowed. The place is looked for in the problem's full text, the expected
        // wording in its message alone. Both are fragments, so text around them may change freely.
        Assert.True(ex.Problems.Any(p => p.file == File && p.ToString().Contains(where, StringComparison.Ordinal)
                                         && p.message.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected a problem in {File} at \"{where}\" saying \"{expected}\"; got:\n{all}");
    }
}
