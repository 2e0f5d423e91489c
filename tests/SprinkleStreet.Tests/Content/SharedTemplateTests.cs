/*
 * Checks that a scene file can include shared template files by id and use their templates as if
 * it had defined them itself. Scene text and template files are JSON strings held in memory by
 * FixtureContent, and Load passes them through the real loader under a fixed path. The first test
 * follows the successful route, and the Faults table drives one theory over the includes that must
 * be refused with an exact place and message. The last two tests look at finding template files in
 * a content folder on disk, and at checking a template file by itself with no scene at all.
 */
using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

public class SharedTemplateTests
{
    /// <summary>
    /// Two templates that the tests include under an id of their choosing. The text opens with a
    /// comment line, so a loader that accepts only strict JSON would fail on it. Star sets both
    /// count and label, which lets a test override one and see whether the other survives.
    /// </summary>
    private const string Services = """
        // What every fixture scene carries.
        { "templates": {
            "Star": { "name": "Star", "position": [1, 2],
                      "components": [ { "type": "SpriteRenderer", "sprite": "props/star" } ],
                      "scripts": [ { "type": "FixtureProbe", "fields": { "count": 3, "label": "shared" } } ] },
            "Bowl": { "name": "Bowl", "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl" } ] }
        } }
        """;

    /// <summary>
    /// The path given here is what the loader puts in front of problems in the scene's own text,
    /// which is why the expected messages in Faults begin with it.
    /// </summary>
    private static IReadOnlyList<SceneObject> Load(FixtureContent content, string scene) =>
        SceneFixtures.Loader(content).LoadText(scene, "fixtures/kitchen.scene.json");

    [Fact]
    public void A_scene_places_included_templates_and_overrides_them_as_its_own()
    {
        var content = new FixtureContent().WithTemplateFile("shared/services", Services);

        // Three uses of the include: Star placed with overrides, Bowl placed as it stands, and
        // Star only referred to, through a field value that starts with '#'.
        var roots = Load(content, """
            { "include": ["shared/services"],
              "objects": [
                { "template": "Star", "name": "BigStar", "position": [5, 6], "scripts": [ { "type": "FixtureProbe", "fields": { "count": 7 } } ] },
                { "template": "Bowl" },
                { "name": "Holder", "scripts": [ { "type": "FixtureProbe", "fields": { "template": "#Star" } } ] }
              ] }
            """);

        var big = roots[0];
        // A position of two numbers gets z = 0, so [5, 6] becomes (5, 6, 0) and replaces the
        // template's [1, 2].
        Assert.Equal(("BigStar", new Vector3(5, 6, 0)), (big.name, big.localPosition));
        // The scene's script entry sets count only. Getting 7 together with "shared" shows that
        // the entry is merged field by field into the template's FixtureProbe and does not replace
        // it.
        Assert.Equal((7, "shared"), (big.GetComponent<FixtureProbe>()!.count, big.GetComponent<FixtureProbe>()!.label));
        Assert.Equal("Bowl", roots[1].name);
        // A '#Star' field resolves to the template object itself, not to a placed copy. Its count
        // is still 3, so the override to 7 for BigStar was not written back into the template.
        var template = roots[2].GetComponent<FixtureProbe>()!.template!;
        Assert.True(template.IsTemplate);
        Assert.Equal(3, template.GetComponent<FixtureProbe>()!.count);
    }

    // case, the template files there are, the scene's own part, the problem (file: where: message)
    public static TheoryData<string, string[], string, string> Faults => new()
    {
        { "a missing include", [], """ "include": ["shared/services"] """,
            "fixtures/kitchen.scene.json: $.include[0]: no template file 'shared/services'; expected content/scenes/shared/services.templates.json" },
        { "two includes defining one template", ["shared/services", "shared/more"], """ "include": ["shared/services", "shared/more"] """,
            "fixtures/kitchen.scene.json: $.include[1]: the template 'Star' is defined both in fixtures/shared/services.templates.json and in fixtures/shared/more.templates.json; a template is defined once" },
        { "a scene redefining an included template", ["shared/services"],
            """ "include": ["shared/services"], "templates": { "Bowl": { "name": "Bowl" } } """,
            "fixtures/kitchen.scene.json: $.templates.Bowl: the template 'Bowl' is already defined in fixtures/shared/services.templates.json" },
        { "an include named twice", ["shared/services"], """ "include": ["shared/services", "shared/services"] """,
            "fixtures/kitchen.scene.json: $.include[1]: 'shared/services' is included twice" },
        { "objects in a template file", ["shared/broken"], """ "include": ["shared/broken"] """,
            "fixtures/shared/broken.templates.json: line 1, $.objects: unknown field 'objects' on a template file; expected one of templates" },
        { "a fault inside a shared template", ["shared/bad"],
            """ "include": ["shared/bad"], "objects": [ { "name": "Holder", "scripts": [ { "type": "FixtureProbe", "fields": { "template": "#Lamp" } } ] } ] """,
            "fixtures/shared/bad.templates.json: $.templates.Lamp.components[0].sprite: no sprite 'props/lamp' in content/art" },
    };

    /// <summary>
    /// The loader must throw and not return a partly built scene. Clashes are reported at the later
    /// definition: with "shared/services" and "shared/more" both defining Star, the problem sits at
    /// $.include[1].
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void Includes_that_are_missing_or_clash_are_refused_naming_the_file(string fault, string[] files, string scenePart, string expected)
    {
        var content = new FixtureContent();
        foreach (var id in files)
        {
            // The default arm serves "shared/services". The other ids carry one planted fault
            // apiece: a second Star, an "objects" list where it is not allowed, and a sprite that
            // does not exist.
            content.WithTemplateFile(id, id switch
            {
                "shared/more" => """{ "templates": { "Star": { "name": "OtherStar" } } }""",
                "shared/broken" => """{ "templates": { "Star": { "name": "Star" } }, "objects": [] }""",
                "shared/bad" => """{ "templates": { "Lamp": { "name": "Lamp", "components": [ { "type": "SpriteRenderer", "sprite": "props/lamp" } ] } } }""",
                _ => Services,
            });
        }
        // A case gives only the members of the scene, without braces. An empty "objects" list is
        // added unless the case brings its own, so that its absence cannot become a second problem
        // beside the one under test.
        var scene = "{ " + scenePart + (scenePart.Contains("\"objects\"") ? "" : ", \"objects\": []") + " }";

        var ex = Assert.Throws<SceneFileException>(() => Load(content, scene));

        // One matching problem is enough, and only its beginning is compared, so further problems
        // or extra text at the end do not fail the case. The failure message lists what was
        // reported.
        Assert.True(ex.Problems.Any(p => p.ToString().StartsWith(expected, StringComparison.Ordinal)),
            $"{fault}: expected \"{expected}\"; got:\n{string.Join("\n", ex.Problems)}");
    }

    [Fact]
    public void Template_files_are_found_by_id_and_never_listed_as_scenes()
    {
        // Real files are needed here because the test is about how the folder is searched.
        using var temp = new TempContent()
            .Write("scenes/kitchen.scene.json", """{ "name": "Kitchen", "include": ["shared/services"], "objects": [ { "template": "Bowl" } ] }""")
            .Write("scenes/shared/services.templates.json", """{ "templates": { "Bowl": { "name": "Bowl" } } }""")
            .Write("scenes/shared/old.scene.json", """{ "name": "Old", "objects": [] }""");
        var folder = temp.Open();

        // Old is a valid scene file but lies in a subfolder, and it must not be listed either.
        Assert.Equal(new[] { "Kitchen" }, folder.SceneNames);
        // The id is the path below scenes without the ".templates.json" ending, with a forward
        // slash, which is the same spelling a scene uses in "include".
        Assert.Equal(new[] { "shared/services" }, folder.TemplateFileIds);
        Assert.Equal("content/scenes/shared/services.templates.json", folder.ReadTemplateFile("shared/services")!.Value.file);
        // An unknown id gives null and does not throw.
        Assert.Null(folder.ReadTemplateFile("shared/nope"));
        // The loader gets the same folder as its content, so the include inside Kitchen is
        // resolved from disk.
        var roots = SceneFixtures.Loader(folder).LoadText(folder.ReadScene("Kitchen")!.Value.text, "kitchen");
        Assert.Equal("Bowl", Assert.Single(roots).name);
    }

    [Fact]
    public void A_template_file_is_checked_whole_even_where_no_scene_uses_it_yet()
    {
        var content = new FixtureContent()
            .WithTemplateFile("shared/services", Services)
            .WithTemplateFile("shared/popups", """
                { "templates": {
                    "Frame": { "name": "Frame", "components": [ { "type": "UIImage", "sprite": "props/frame" } ] },
                    "Note": { "name": "Note", "scripts": [ { "type": "FixtureProbe", "fields": { "cont": 1 } } ] } } }
                """);
        var loader = SceneFixtures.Loader(content);

        Assert.Empty(loader.CheckTemplateFile("shared/services"));
        // The list is compared whole and in order. The missing sprite in Frame must not stop the
        // check before it reaches the misspelt 'cont' in Note, so both come out of one call.
        Assert.Equal(
            new[]
            {
                "fixtures/shared/popups.templates.json: $.templates.Frame.components[0].sprite: no sprite 'props/frame' in content/art",
                "fixtures/shared/popups.templates.json: $.templates.Note.scripts[0].fields.cont: FixtureProbe has no wired field 'cont'; its fields are count, label, target, other, source, template",
            },
            loader.CheckTemplateFile("shared/popups").Select(p => p.ToString()));
    }
}
