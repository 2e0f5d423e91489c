/*
 * Puts scenes whose JSON parses but which cannot be played before two guards, and checks that each
 * names the place. The first tests glue scene text together from small JSON pieces, store it in a
 * FixtureContent and expect SceneFixtures.PrepareAndBuild to throw, with one complete scene as the
 * counter-case. The later ones take the shipped content, change one scene in memory through
 * OneSceneChanged and hand it to PlayCheck.Play, which answers with a problem text. The last two
 * check which runs PlayCheck plans and that ContentCheck remembers a pass in its cache folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SprinkleStreet.Desktop;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Content;

/// <summary>Content whose files read but whose scenes could not be played: refused by the content check, by name.</summary>
public class PlayableContentTests
{
    /// <summary>
    /// Both the key the text is stored under and, through FileOf, the file expected in a problem:
    /// fixtures/Unplayable.scene.json.
    /// </summary>
    private const string SceneName = "Unplayable";
    /// <summary>
    /// Inside this class the name hides System.IO.File, so a direct file access added here needs
    /// the full name.
    /// </summary>
    private static readonly string File = FixtureContent.FileOf(SceneName);

    /// <summary>
    /// Objects keep the order of the arguments, and the cases rely on it: with Camera first, the
    /// object under test is $.objects[1]. Inserting a piece before it shifts the expected paths.
    /// </summary>
    private static string Scene(params string[] objects) =>
        "{ \"name\": \"Unplayable\", \"objects\": [\n" + string.Join(",\n", objects) + "\n] }";

    private const string Camera = """{ "name": "Main Camera", "components": [ { "type": "Camera" } ] }""";

    /// <summary>
    /// The doubled dollar sign makes single braces literal JSON and fills only {{child}}. The child
    /// lands at children[0], so its object path is Canvas/ followed by its name.
    /// </summary>
    private static string OnCanvas(string child) => $$"""{ "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ {{child}} ] }""";

    /// <summary>
    /// The image comes first and the button second, hence components[1] in the expected paths. The
    /// button and more texts are spliced in right behind a closing quote, so any fields in them
    /// bring their own leading comma: , "size": [0, 220] gives { "type": "UIButton", "size": [0,
    /// 220] }.
    /// </summary>
    private static string Tile(string button, string more = "") =>
        $$"""{ "name": "Tile"{{more}}, "components": [ { "type": "UIImage", "sprite": "props/star", "size": [200, 200] }, { "type": "UIButton"{{button}} } ] }""";

    // A stage as the game's scenes hold one: its sounds with a cheer, and its next button.
    private const string Sound = """
        { "name": "SoundManager",
          "components": [ { "type": "SoundSource" }, { "type": "SoundSource", "loop": true } ],
          "scripts": [ { "type": "SoundManager", "fields": { "effectSource": "SoundManager", "loopSource": "SoundManager[1]", "arrayOfCheerUps": ["sfx/cheer"] } } ] }
        """;
    /// <summary>
    /// The button carries its own size because it has no image to take one from. It is part of the
    /// stage cases so that a missing camera is the one fault left in them.
    /// </summary>
    private const string Next = """
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "NextButton", "active": false, "components": [ { "type": "UIButton", "size": [200, 100] } ],
            "scripts": [ { "type": "GoToNextSceneScript", "fields": { "sceneNumber": 2 } } ] } ] }
        """;
    /// <summary>
    /// The button is wired by path, so this piece goes together with Next, whose root is named
    /// Canvas. A further root canvas in the same scene needs another name to keep that path clear,
    /// as Panel has below.
    /// </summary>
    private const string Stage = """{ "name": "Stage", "scripts": [ { "type": "FixtureStage", "fields": { "button": "Canvas/NextButton" } } ] }""";

    // case, scene text, where the problem is, what the message says was expected
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "a position beyond a float",
            Scene(Camera, """{ "name": "Bowl", "position": [1e308, 0], "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl" } ] }"""),
            "$.objects[1].position[0]", "expected a number a float can hold, found one beyond it" },
        { "a collider offset beyond a float",
            Scene(Camera, """{ "name": "Bowl", "components": [ { "type": "BoxCollider", "size": [1, 1], "offset": [0, -1e39] } ] }"""),
            "$.objects[1].components[0].offset[1]", "expected a number a float can hold" },
        { "a turn beyond a float",
            Scene(Camera, """{ "name": "Bowl", "rotation": 1e300 }"""),
            "$.objects[1].rotation", "expected a number a float can hold" },
        { "a button of no width",
            Scene(Camera, OnCanvas(Tile(""", "size": [0, 220]"""))),
            "$.objects[1].children[0].components[1].size", "expected a width and height above zero, found [0, 220]" },
        { "a button whose height vanishes in a float",
            Scene(Camera, OnCanvas(Tile(""", "size": [220, 1e-400]"""))),
            "$.objects[1].children[0].components[1].size", "found [220, 0]" },
        { "a button of negative width",
            Scene(Camera, OnCanvas(Tile(""", "size": [-220, 220]"""))),
            "$.objects[1].children[0].components[1].size", "found [-220, 220]" },
        { "a button with no size and no image",
            Scene(Camera, OnCanvas("""{ "name": "Tile", "components": [ { "type": "UIButton" } ] }""")),
            "object 'Canvas/Tile', UIButton", "has no area to press" },
        { "a button scaled flat",
            Scene(Camera, OnCanvas(Tile("", """, "scale": [1, 0]"""))),
            "object 'Canvas/Tile', UIButton", "has no area to press (200 × 0 after scaling)" },
        { "a camera of no height",
            Scene("""{ "name": "Main Camera", "components": [ { "type": "Camera", "size": 0 } ] }"""),
            "$.objects[0].components[0].size", "expected a view height above zero" },
        { "interface with its canvas deleted",
            Scene(Camera, """{ "name": "Canvas", "children": [ { "name": "Title", "components": [ { "type": "TextLabel", "text": "Hello" } ] } ] }"""),
            "object 'Canvas/Title', TextLabel", "lies under no Canvas, so it is never drawn" },
        { "a stage with its camera deleted",
            Scene(Sound, Next, Stage),
            "", "the stage on 'Stage' needs a camera to read touches through" },
        { "a stage whose camera is switched off",
            Scene("""{ "name": "Main Camera", "active": false, "components": [ { "type": "Camera" } ] }""", Sound, Next, Stage),
            "", "needs a camera" },
        { "a null in a list of objects",
            Scene(Camera, OnCanvas(Tile("")), """{ "name": "Chooser", "scripts": [ { "type": "TileChooser", "fields": { "tiles": ["Canvas/Tile", null] } } ] }"""),
            "object 'Chooser', TileChooser.tiles[1]", "expected an object, found null" },
    };

    /// <summary>
    /// Each case breaks one thing in an otherwise plain scene. The numbers are chosen for the step
    /// from JSON to float: 1e308 fits a double but not a float, which ends near 3.4e38, while
    /// 1e-400 is too small for either and arrives as 0, hence "found [220, 0]". The flat button
    /// takes 200 by 200 from its image, and the scale [1, 0] turns that into 200 × 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_that_reads_but_cannot_be_played_is_refused_naming_the_file_and_the_place(string fault, string text, string where, string expected)
    {
        // Storing the text checks nothing; the fault comes to light when the loader reads the
        // scene by name.
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        var ex = Assert.Throws<SceneFileException>(() => SceneFixtures.PrepareAndBuild(loader, SceneName));

        // One and the same problem must carry the file, the place and the message. Further
        // problems in the report are tolerated, so a case does not break when a fault is also
        // noticed elsewhere.
        Assert.True(ex.Problems.Any(p => p.file == File && p.ToString().Contains(where, StringComparison.Ordinal) && p.message.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected a problem in {File} at \"{where}\" saying \"{expected}\"; got:\n{string.Join("\n", ex.Problems)}");
    }

    /// <summary>
    /// Uses the same pieces as the refused scenes, so a refusal above comes from the fault put in
    /// and not from the pieces. It also marks the border of the size rule: [0, 220] is refused, but
    /// [0, 0] passes and the button covers the 200 by 200 of its image.
    /// </summary>
    [Fact]
    public void A_stage_scene_with_its_camera_canvas_and_pressable_tiles_loads()
    {
        // [0, 0] is a button that takes its image's size.
        var panel = $$"""{ "name": "Panel", "components": [ { "type": "Canvas" } ], "children": [ {{Tile(""", "size": [0, 0]""")}} ] }""";
        var text = Scene(Camera, Sound, Next, Stage, panel,
            """{ "name": "Chooser", "scripts": [ { "type": "TileChooser", "fields": { "tiles": ["Panel/Tile"] } } ] }""");
        // PrepareAndBuild gives its runtime a separate FixtureContent that lacks this scene. That
        // works because the scene text is read through the loader's content, and the sprite and
        // sound ids are static, thus the same in both.
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        var roots = SceneFixtures.PrepareAndBuild(loader, SceneName);

        Assert.Contains(roots, r => r.name == "Stage");
    }

    // ---- played once -------------------------------------------------------------------------------

    /// <summary>The shipped content with one scene's file changed as <paramref name="change"/> says.</summary>
    private sealed class OneSceneChanged(int scene, Action<JsonNode> change) : IContentLibrary
    {
        /// <summary>
        /// The lookups below pass straight through to this library; ReadScene alone steps in, and
        /// only for the one scene. A failing play can therefore be put down to the change.
        /// </summary>
        private readonly IContentLibrary shipped = GameHost.Content;
        private readonly string name = SceneCatalog.NameOf(scene);

        public bool HasSprite(string id) => shipped.HasSprite(id);
        public SpriteInfo? GetSprite(string id) => shipped.GetSprite(id);
        public AudioClip? GetClip(string id) => shipped.GetClip(id);
        public AnimationClip? GetAnimation(string id) => shipped.GetAnimation(id);
        public ParticlePreset? GetParticles(string id) => shipped.GetParticles(id);
        public IReadOnlyList<string> SceneNames => shipped.SceneNames;
        public (string text, string file)? ReadTemplateFile(string id) => shipped.ReadTemplateFile(id);

        public (string text, string file)? ReadScene(string sceneName)
        {
            // Another scene, or a scene the library does not have, gets the shipped answer as it
            // is, null included.
            if (sceneName != name || shipped.ReadScene(sceneName) is not { } real) return shipped.ReadScene(sceneName);
            // Scene files may hold comments and trailing commas, which JsonNode.Parse rejects by
            // default. The tree is parsed anew at each read, so a change never piles up on an
            // earlier one and the shipped text stays as it was.
            var json = JsonNode.Parse(real.text, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            change(json);
            // The real file name is kept, so a problem points at the shipped scene file although
            // the text came from memory.
            return (json.ToJsonString(), real.file);
        }
    }

    /// <summary>Every object of a scene file (the scene's and its templates'), depth first.</summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            // An object is handed out before its own properties are enumerated. ButtonsOff depends
            // on that order: it adds a property to components below the object, and adding one to
            // a JsonObject in the middle of its enumeration would break the walk.
            if (o["name"] is JsonValue) yield return o;
            // Goes into every property, whether or not this object had a name, so objects nested
            // under unnamed nodes are found too.
            foreach (var (_, child) in o) foreach (var x in Objects(child)) yield return x;
        }
        else if (node is JsonArray a) foreach (var item in a) foreach (var x in Objects(item)) yield return x;
    }

    private static Action<JsonNode> Move(string objectName, float x) => scene =>
    {
        // Fails when no object or more than one has the name, so renaming a tile in the shipped
        // scene shows up here and not as a change that silently did nothing.
        var tile = Assert.Single(Objects(scene), o => (string?)o["name"] == objectName);
        // Replaces the whole position: x as given, y at 0, and no third number.
        tile["position"] = new JsonArray(x, 0);
    };

    // Every button of the scene stops taking presses: the files read, but the child's taps do nothing.
    private static readonly Action<JsonNode> ButtonsOff = scene =>
    {
        // The type test skips null entries and other components. Setting interactable overwrites a
        // value already in the file or adds the field.
        foreach (var o in Objects(scene))
            if (o["components"] is JsonArray components)
                foreach (var c in components)
                    if ((string?)c?["type"] == "UIButton") c!["interactable"] = false;
    };

    /// <summary>
    /// The tile moved is the one the run has to press: SquareMold for mold 0, CircleMold for mold
    /// 1, once to each side. The expected texts stop before the coordinates, so they do not depend
    /// on where exactly the press lands.
    /// </summary>
    public static TheoryData<string, int, int, int, Action<JsonNode>, string> Unfinishable => new()
    {
        // case, scene, mold, cake, the change, what the report says beside the scene's name
        { "the square mold's tile moved off the canvas", 1, 0, 0, Move("SquareMold", -3330), "at step \"tap the mold\": it presses at (" },
        { "the circle mold's tile moved off the canvas", 1, 1, 0, Move("CircleMold", 3330), "(mold 1, cake 0) at step \"tap the mold\": it presses at" },
        { "the mold tiles taking no presses", 1, 0, 0, ButtonsOff, "made no progress for 60 s in scene \"2. Cake Mold Selection Scene\" at step \"look at the molds\"" },
    };

    [Theory]
    [MemberData(nameof(Unfinishable))]
    public void A_scene_the_demo_player_cannot_finish_is_named_with_its_choice_and_step(string fault, int scene, int mold, int cake, Action<JsonNode> change, string expected)
    {
        var content = new OneSceneChanged(scene, change);

        // Gives null when the scene was played to its end, otherwise a text that starts with the
        // scene's file.
        var problem = PlayCheck.Play(content, scene, mold, cake);

        Assert.NotNull(problem);
        Assert.StartsWith(content.ReadScene(SceneCatalog.NameOf(scene))!.Value.file + ": ", problem);
        Assert.Contains($"\"{SceneCatalog.NameOf(scene)}\"", problem);
        Assert.True(problem.Contains(expected, StringComparison.Ordinal), $"{fault}: {problem}");
    }

    [Fact]
    public void The_play_reaches_every_choice_a_child_has()
    {
        var runs = PlayCheck.Runs(6).ToList();

        // Compared without sorting or removing repeats: the mold scene is played exactly once for
        // each of its two molds, in this order, and the scene after it once for each of the six
        // cakes.
        Assert.Equal(new[] { 0, 1 }, runs.Where(r => r.scene == 1).Select(r => r.mold));
        Assert.Equal(Enumerable.Range(0, 6), runs.Where(r => r.scene == 2).Select(r => r.cake));
        // Cakes are sorted but repeats are kept, so each stage has exactly six runs, one a cake.
        // Molds have repeats removed: both must turn up somewhere among those six, not with every
        // cake, which would take twelve runs.
        for (int stage = 3; stage <= SceneCatalog.Last; stage++)
        {
            Assert.Equal(Enumerable.Range(0, 6), runs.Where(r => r.scene == stage).Select(r => r.cake).Order());
            Assert.Equal(new[] { 0, 1 }, runs.Where(r => r.scene == stage).Select(r => r.mold).Distinct().Order());
        }
        Assert.Single(runs, r => r.scene == 0);
    }

    [Fact]
    public void A_pass_of_the_check_is_remembered_by_the_contents_hash()
    {
        // A fresh folder, so a pass remembered by an earlier run cannot answer for the first
        // check.
        var cache = Directory.CreateTempSubdirectory("sprinkle-check-cache-").FullName;
        try
        {
            var first = new StringWriter();
            Assert.Equal(ExitCodes.Ok, ContentCheck.Run(GameHost.Content, first, TextWriter.Null, cache));
            Assert.Contains("every scene played to its end", first.ToString());

            // Same content and same cache folder, but a new writer, so the text examined belongs
            // to the second check alone. Both checks return Ok; only the wording tells a played
            // pass from a remembered one.
            var again = new StringWriter();
            Assert.Equal(ExitCodes.Ok, ContentCheck.Run(GameHost.Content, again, TextWriter.Null, cache));
            Assert.Contains("unchanged since they last passed", again.ToString());
        }
        finally { Directory.Delete(cache, true); }
    }
}
