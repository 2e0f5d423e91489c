/*
 * Feeds faulty scene texts to the scene loader and checks that it refuses them with problems a
 * scene writer can act on. Small helpers build the JSON of common objects, Scene wraps them into
 * one text, and Cases pairs each text with the place and wording its problem must contain. The
 * theory stores one text in a FixtureContent, runs it through SceneFixtures.PrepareAndBuild and
 * searches the problems on the thrown SceneFileException. A separate fact pins the complete list
 * for a scene with several faults. Expected places depend on argument order and line breaks in the
 * helpers, so editing a helper can invalidate many rows.
 */
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

public class MalformedSceneTests
{
    /// <summary>
    /// Serves as the key the text is stored under, the name it is loaded by and the stem of the
    /// expected file name. The scene texts below spell "Broken" out themselves, so changing this
    /// constant alone would leave the name inside the JSON different from the name it is loaded by.
    /// </summary>
    private const string SceneName = "Broken";
    /// <summary>
    /// Comes out as "fixtures/Broken.scene.json", through the same FileOf that
    /// FixtureContent.ReadScene uses, so the expected and the reported file cannot drift apart.
    /// Inside this class the plain name File means this string, not System.IO.File.
    /// </summary>
    private static readonly string File = FixtureContent.FileOf(SceneName);

    private static string Scene(params string[] objects) =>
        "{ \"name\": \"Broken\", \"objects\": [\n" + string.Join(",\n", objects) + "\n] }";

    // A sound service with its two sources; `fields` is spliced into its script's fields.
    private static string Sound(string fields = "") => $$"""
        { "name": "SoundManager",
          "components": [ { "type": "SoundSource" }, { "type": "SoundSource", "loop": true } ],
          "scripts": [ { "type": "SoundManager", "fields": { "effectSource": "SoundManager", "loopSource": "SoundManager[1]"{{fields}} } } ] }
        """;

    /// <summary>
    /// The argument is pasted in as raw JSON, not as a quoted string, which lets a row choose the
    /// type: "\"3\"" becomes a string, "2.5" a fraction and "2" a valid number. In this $$ literal
    /// only doubled braces are filled in, so the single ones are plain JSON. The button is
    /// inactive, yet the rows expect its script to be checked all the same. Its script sits one
    /// level down, hence "$.objects[0].children[0].scripts[0]" when this is the first object.
    /// </summary>
    private static string Button(string sceneNumber) => $$"""
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "NextButton", "active": false, "components": [ { "type": "UIButton" } ],
            "scripts": [ { "type": "GoToNextSceneScript", "fields": { "sceneNumber": {{sceneNumber}} } } ] } ] }
        """;

    /// <summary>
    /// Extra fields must begin with a comma, because they follow the button entry directly; the
    /// empty default leaves valid JSON. The reference "Canvas/NextButton" has a target only when
    /// Button is in the same scene, which is why the stage rows pass Sound, Button and Stage
    /// together. That puts the stage third, so its faults are placed under "$.objects[2]".
    /// </summary>
    private static string Stage(string fields = "") =>
        $$"""{ "name": "Stage", "scripts": [ { "type": "FixtureStage", "fields": { "button": "Canvas/NextButton"{{fields}} } } ] }""";

    private const string Bowl = """{ "name": "Bowl", "components": [ { "type": "SpriteRenderer", "sprite": "props/bowl" } ] }""";

    /// <summary>
    /// Takes one component or several separated by commas, and their order gives the index: in a
    /// UIButton followed by a HoldControl, the HoldControl is "components[1]". Where the fault is a
    /// partner component missing from the object, the rows expect the place to stop at
    /// "components", with no index.
    /// </summary>
    private static string Component(string json) => $$"""{ "name": "Thing", "components": [ {{json}} ] }""";

    // case, scene text, where the problem is (as the problem prints it), what the message says was expected
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "unknown script type",
            Scene("""{ "name": "Thing", "scripts": [ { "type": "GoToNextScreen" } ] }"""),
            "$.objects[0].scripts[0].type", "unknown script 'GoToNextScreen'; expected the class name of a game script, perhaps GoToNextSceneScript" },
        { "unknown script field",
            Scene("""{ "name": "B", "components": [ { "type": "UIButton" } ], "scripts": [ { "type": "GoToNextSceneScript", "fields": { "sceneNum": 1 } } ] }"""),
            "$.objects[0].scripts[0].fields.sceneNum", "GoToNextSceneScript has no wired field 'sceneNum'; its fields are sceneNumber" },
        { "running state set by the scene",
            Scene("""{ "name": "Probe", "scripts": [ { "type": "FixtureProbe", "fields": { "carried": 2 } } ] }"""),
            "$.objects[0].scripts[0].fields.carried", "FixtureProbe.carried is the script's running state, not wired by the scene" },
        { "running state left out of the fields a script has",
            Scene("""{ "name": "Probe", "scripts": [ { "type": "FixtureProbe", "fields": { "cont": 2 } } ] }"""),
            "$.objects[0].scripts[0].fields.cont", "FixtureProbe has no wired field 'cont'; its fields are count, label, target, other, source, template" },
        { "unknown clock (animator)",
            Scene(Component("""{ "type": "Animator", "clock": "wall" }""")),
            "$.objects[0].components[0].clock", "'wall': expected game or real" },
        { "unknown clock (particles)",
            Scene(Component("""{ "type": "ParticleEffect", "preset": "fx/sparkle", "clock": "Real" }""")),
            "$.objects[0].components[0].clock", "'Real': expected game or real" },
        { "field on a script without fields",
            Scene("""{ "name": "Bowl", "scripts": [ { "type": "AnimationScript", "fields": { "speed": 2 } } ] }"""),
            "$.objects[0].scripts[0].fields.speed", "AnimationScript has no wired field 'speed'; it has none" },
        { "unknown component field",
            Scene(Component("""{ "type": "SpriteRenderer", "sprite": "props/bowl", "colour": "#FFFFFF" }""")),
            "$.objects[0].components[0].colour", "unknown field 'colour' on SpriteRenderer; expected one of type, sprite, color, layer, order, flipX, flipY, enabled" },
        { "unknown component type",
            Scene(Component("""{ "type": "Sprite", "sprite": "props/bowl" }""")),
            "$.objects[0].components[0]", "unknown component type 'Sprite'; expected one of SpriteRenderer, BoxCollider" },
        { "component without a type",
            Scene(Component("""{ "sprite": "props/bowl" }""")),
            "$.objects[0].components[0]", "expected a component 'type'" },
        { "reference to no object",
            Scene("""{ "name": "StandIn", "scripts": [ { "type": "FixtureProbe", "fields": { "target": "Canvas/Nope" } } ] }"""),
            "$.objects[0].scripts[0].fields.target", "no object at path 'Canvas/Nope'" },
        { "reference to an object without the component",
            Scene(Bowl, """{ "name": "SoundManager", "scripts": [ { "type": "SoundManager", "fields": { "effectSource": "Bowl" } } ] }"""),
            "$.objects[1].scripts[0].fields.effectSource", "'Bowl' has no SoundSource" },
        { "second component that is not there",
            Scene("""{ "name": "SoundManager", "components": [ { "type": "SoundSource" } ], "scripts": [ { "type": "SoundManager", "fields": { "loopSource": "SoundManager[1]" } } ] }"""),
            "$.objects[0].scripts[0].fields.loopSource", "'SoundManager' has only 1 SoundSource; [1] needs at least 2 (counting from [0])" },
        { "string for a whole number (script)",
            Scene(Button("\"3\"")),
            "$.objects[0].children[0].scripts[0].fields.sceneNumber", "expected a whole number, found the string \"3\"" },
        { "fraction for a whole number (script)",
            Scene(Button("2.5")),
            "$.objects[0].children[0].scripts[0].fields.sceneNumber", "expected a whole number, found the number 2.5" },
        { "number for true or false (script)",
            Scene(Sound(""", "arrayOfCheerUps": ["sfx/cheer"]"""), Button("2"), Stage(""", "beltStartsOn": 1""")),
            "$.objects[2].scripts[0].fields.beltStartsOn", "expected true or false, found the number 1" },
        { "list too short for a Vector3 (script)",
            Scene(Sound(""", "arrayOfCheerUps": ["sfx/cheer"]"""), Button("2"), Stage(""", "dropPoint": [1]""")),
            "$.objects[2].scripts[0].fields.dropPoint", "expected [x, y] or [x, y, z], found a list of 1 entry" },
        { "list too short for a position",
            Scene("""{ "name": "Thing", "position": [1] }"""),
            "$.objects[0].position", "expected [x, y] or [x, y, z], found 1 number" },
        { "string for a whole number (component)",
            Scene(Component("""{ "type": "SpriteRenderer", "order": "3" }""")),
            "$.objects[0].components[0].order", "wrong type: expected a whole number" },
        { "number for true or false (component)",
            Scene(Component("""{ "type": "SpriteRenderer", "flipX": 1 }""")),
            "$.objects[0].components[0].flipX", "wrong type: expected true or false" },
        { "string for a position",
            Scene("""{ "name": "Thing", "position": "0, 1" }"""),
            "$.objects[0].position", "wrong type: expected a list" },
        { "unknown sprite (component)",
            Scene(Component("""{ "type": "SpriteRenderer", "sprite": "props/bowel" }""")),
            "$.objects[0].components[0].sprite", "no sprite 'props/bowel' in content/art" },
        { "unknown sprite (script)",
            Scene("""{ "name": "ScreenFader", "scripts": [ { "type": "ScreenFader", "fields": { "FadingTexture": "shared/fad" } } ] }"""),
            "$.objects[0].scripts[0].fields.FadingTexture", "no sprite 'shared/fad' in content/art" },
        { "unknown sound (component)",
            Scene(Component("""{ "type": "SoundSource", "clip": "sfx/clik" }""")),
            "$.objects[0].components[0].clip", "no sound 'sfx/clik' in content/audio" },
        { "unknown sound in a list (script)",
            Scene(Sound(""", "arrayOfCheerUps": ["sfx/cheer", "sfx/cheeer"]""")),
            "$.objects[0].scripts[0].fields.arrayOfCheerUps[1]", "no sound 'sfx/cheeer' in content/audio" },
        { "null among the objects",
            Scene(Bowl, "null"),
            "$.objects[1]", "expected an object, found null" },
        { "null among the children",
            Scene("""{ "name": "Tray", "children": [ null ] }"""),
            "$.objects[0].children[0]", "expected an object, found null" },
        { "null among the scripts",
            Scene("""{ "name": "Thing", "scripts": [ null ] }"""),
            "$.objects[0].scripts[0]", "expected a script, found null" },
        { "null among a template's scripts",
            "{ \"name\": \"Broken\", \"templates\": { \"T\": { \"name\": \"T\", \"scripts\": [ null ] } }, \"objects\": [ { \"template\": \"T\", \"name\": \"A\", \"scripts\": [ null ] } ] }",
            "$.objects[0].scripts[0]", "expected a script, found null" },
        { "null among the components",
            Scene("""{ "name": "Thing", "components": [ null ] }"""),
            "$.objects[0].components[0]", "expected a component, found null" },
        { "null for an animation state",
            Scene(Component("""{ "type": "Animator", "states": { "idle": null } }""")),
            "$.objects[0].components[0].states.idle", "expected an animation clip id, found null" },
        { "null among a button's clicks",
            Scene("""{ "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "B", "components": [ { "type": "UIButton", "onClick": [ null ] } ] } ] }"""),
            "$.objects[0].children[0].components[0].onClick[0]", "expected a click binding, found null" },
        { "garbage after the scene",
            Scene(Bowl) + "\n}",
            "line 4, $", "not valid JSON: '}' is invalid after a single JSON value" },
        { "unterminated scene",
            "{ \"name\": \"Broken\", \"objects\": [\n" + Bowl,
            "line 2", "not valid JSON: the file ends before every { and [ is closed" },
        { "empty file",
            "// nothing here yet\n",
            "line 2, $", "not valid JSON: the file is empty" },
        { "unterminated string",
            "{ \"name\": \"Broken\", \"objects\": [\n{ \"name\": \"Bowl }\n] }",
            "line 2", "not valid JSON" },
        { "scene number past the last scene",
            Scene(Button("9")),
            "object 'Canvas/NextButton', GoToNextSceneScript", "sceneNumber: expected a scene number from 0 to 8, found 9" },
        { "negative scene number",
            Scene(Button("-1")),
            "object 'Canvas/NextButton', GoToNextSceneScript", "sceneNumber: expected a scene number from 0 to 8, found -1" },
        { "stage without cheers",
            Scene(Sound(), Button("2"), Stage()),
            "object 'SoundManager'", "SoundManager.arrayOfCheerUps is empty" },
        { "two children with one name",
            Scene("""{ "name": "Shelf", "children": [ { "name": "Star" }, { "name": "Star" } ] }"""),
            "$.objects[0].children[1].name", "'Shelf' has two children named 'Star'; paths must be unique" },
        { "two roots with one name",
            Scene(Bowl, Bowl),
            "$.objects[1]", "another root object is named 'Bowl'; paths must be unique" },
        { "held control that holds nothing",
            Scene(Component("""{ "type": "UIButton" }, { "type": "HoldControl" }""")),
            "$.objects[0].components[1]", "expected a 'button' to hold, an 'axis' to set, or both" },
        { "held control pushing an axis past one",
            Scene(Component("""{ "type": "UIButton" }, { "type": "HoldControl", "axis": "Vertical", "value": 2 }""")),
            "$.objects[0].components[1].value", "expected an axis value from -1 to 1" },
        { "held control value without an axis",
            Scene(Component("""{ "type": "UIButton" }, { "type": "HoldControl", "button": "Race", "value": -1 }""")),
            "$.objects[0].components[1].value", "a value needs an 'axis' to set" },
        { "held control without a button",
            Scene(Component("""{ "type": "HoldControl", "button": "Race" }""")),
            "$.objects[0].components", "a HoldControl needs a UIButton on its object, whose area it holds" },
        { "world fill without a sprite",
            Scene(Component("""{ "type": "WorldFill", "fillAmount": 0 }""")),
            "$.objects[0].components", "a WorldFill needs a SpriteRenderer on its object, whose sprite it cuts" },
        { "world fill cut round",
            Scene(Component("""{ "type": "SpriteRenderer", "sprite": "props/bowl" }, { "type": "WorldFill", "fillMethod": "radial" }""")),
            "$.objects[0].components[1].fillMethod", "'radial': expected horizontal or vertical" },
        { "world fill past full",
            Scene(Component("""{ "type": "SpriteRenderer", "sprite": "props/bowl" }, { "type": "WorldFill", "fillAmount": 1.5 }""")),
            "$.objects[0].components[1].fillAmount", "expected a fill from 0 to 1" },
        { "unknown sorting layer (sprite)",
            Scene(Component("""{ "type": "SpriteRenderer", "layer": "Middle" }""")),
            "$.objects[0].components[0].layer", "unknown sorting layer 'Middle'; expected one of Background, Default" },
        { "unknown sorting layer (particles)",
            Scene(Component("""{ "type": "ParticleEffect", "preset": "fx/sparkle", "layer": "Middle" }""")),
            "$.objects[0].components[0].layer", "unknown sorting layer 'Middle'; expected one of Background, Default" },
    };

    /// <summary>
    /// Runs once per row of Cases. Take the row "fraction for a whole number (script)":
    /// Button("2.5") writes the number unquoted, Scene makes the canvas object 0, and the problem
    /// must name "$.objects[0].children[0].scripts[0].fields.sceneNumber" and say that it found the
    /// number 2.5. With "-1" the type is right, so the range message placed at the object is
    /// expected instead. The fault text takes no part in the check; it labels the row in a failure.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_malformed_scene_is_refused_naming_the_file_the_place_and_what_was_expected(
        string fault, string text, string where, string expected)
    {
        // The text goes in unparsed, so rows can hold things that are not JSON at all, such as a
        // lone comment or a scene cut off before its brackets close.
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        // Reading and building run inside the same lambda, so a row need not say at which of the
        // two steps its fault is noticed. The scene is found through the loader's own content; the
        // runtime made by PrepareAndBuild gets a fresh FixtureContent that does not hold it.
        var ex = Assert.Throws<SceneFileException>(() => SceneFixtures.PrepareAndBuild(loader, SceneName));

        // Gathered before the assertion so that a failing row shows what the loader did report,
        // which is usually enough to tell a changed wording from a missing check.
        var all = string.Join("\n", ex.Problems);
        // One problem has to satisfy the file, the place and the wording together; a place from
        // one problem and a message from another do not count. The place is looked for in the
        // printed form, since line numbers and object names must match there too. Both texts are
        // matched as parts, so "$.objects[0].components" would also fit a longer path below it,
        // and the message has to be distinctive enough to settle which fault was found. Further
        // problems in the same scene do not fail the row.
        Assert.True(ex.Problems.Any(p => p.file == File && p.ToString().Contains(where, StringComparison.Ordinal)
                                         && p.message.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected a problem in {File} at \"{where}\" saying \"{expected}\"; got:\n{all}");
    }

    /// <summary>
    /// The theory accepts a scene as soon as one problem fits, so it would not notice a loader that
    /// stops at the first fault. This test covers that by requiring the exact list.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        // Four faults of different kinds in three objects: an unknown script, a sprite and a
        // sorting layer that do not exist on one component, and a reference to no object. The
        // reference comes last, so it is reported only if the loader carries on past the unknown
        // script and the bad component.
        var text = Scene(
            """{ "name": "Mixer", "scripts": [ { "type": "NoSuchScript" } ] }""",
            Component("""{ "type": "SpriteRenderer", "sprite": "props/nope", "layer": "Middle" }"""),
            """{ "name": "StandIn", "scripts": [ { "type": "FixtureProbe", "fields": { "target": "Nowhere" } } ] }""");
        var loader = SceneFixtures.Loader(new FixtureContent().WithScene(SceneName, text));

        // One exception has to carry the problems of the whole scene, so a writer can correct them
        // in one pass instead of loading again after each.
        var ex = Assert.Throws<SceneFileException>(() => SceneFixtures.PrepareAndBuild(loader, SceneName));

        // Compares count and order as well as content: a problem reported twice, an extra one
        // caused by an earlier fault, or a different order fails here. The expected order is that
        // of the text, with sprite before layer inside the second object.
        Assert.Equal(
            new[] { "$.objects[0].scripts[0].type", "$.objects[1].components[0].sprite", "$.objects[1].components[0].layer", "$.objects[2].scripts[0].fields.target" },
            ex.Problems.Select(p => p.where));
        Assert.All(ex.Problems, p => Assert.Equal(File, p.file));
        // The exception's own message must include the printed form of each problem, because a log
        // or a test runner may show that message without the Problems list.
        Assert.All(ex.Problems, p => Assert.Contains(p.ToString(), ex.Message));
    }
}
