/*
 * Loads small scenes straight from JSON text and checks that templates, references, comments,
 * defaults and component fields arrive in the objects as written. Load returns the root objects
 * without attaching them to a runtime, and Root picks one by name for the assertions. The test
 * that instantiates a template goes one step further and makes the roots live through
 * SceneFixtures.Live. The last test leaves scene text aside and registers two script classes of
 * the same name, FixtureProbe and Elsewhere.FixtureProbe, directly with a ScriptRegistry.
 */
using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

public class SceneFormatTests
{
    /// <summary>
    /// Every call makes a new loader with its own registry and fixture content, so nothing carries
    /// over between tests. The sprite and particle ids in the texts are ones FixtureContent knows.
    /// </summary>
    private static IReadOnlyList<SceneObject> Load(string text) => SceneFixtures.Loader().LoadText(text, "fixtures/format.scene.json");

    /// <summary>
    /// Looks at the roots only, not at their children, and fails when the name is missing or
    /// appears twice.
    /// </summary>
    private static SceneObject Root(IReadOnlyList<SceneObject> roots, string name) => Assert.Single(roots, r => r.name == name);

    [Fact]
    public void A_template_instance_keeps_what_it_does_not_override_and_merges_script_fields()
    {
        // BigStar overrides name, position and count; the second instance overrides nothing. Tag,
        // sprite and label are written in the template alone, so finding them on BigStar shows
        // they were inherited.
        var roots = Load("""
            {
              "templates": {
                "Star": {
                  "name": "Star", "tag": "Item", "position": [1, 2],
                  "components": [ { "type": "SpriteRenderer", "sprite": "props/star" } ],
                  "scripts": [ { "type": "FixtureProbe", "fields": { "count": 3, "label": "star" } } ]
                }
              },
              "objects": [
                { "template": "Star", "name": "BigStar", "position": [5, 6],
                  "scripts": [ { "type": "FixtureProbe", "fields": { "count": 7 } } ] },
                { "template": "Star" }
              ]
            }
            """);

        var big = Root(roots, "BigStar");
        // A position of two numbers leaves z at 0.
        Assert.Equal(new Vector3(5, 6, 0), big.localPosition);
        Assert.Equal("Item", big.tag);
        Assert.Equal("props/star", big.GetComponent<SpriteRenderer>()!.sprite);
        // Exactly one probe: an override naming a script type the template already has is merged
        // into that script and does not add a second one.
        var bigProbe = Assert.Single(big.Components.OfType<FixtureProbe>());
        // The 7 comes from the instance, "star" from the template, whose count of 3 is overridden.
        Assert.Equal((7, "star"), (bigProbe.count, bigProbe.label));

        // The first instance's override must not have changed the template for the next one.
        var plain = Root(roots, "Star");
        Assert.Equal(new Vector3(1, 2, 0), plain.localPosition);
        var plainProbe = plain.GetComponent<FixtureProbe>()!;
        Assert.Equal((3, "star"), (plainProbe.count, plainProbe.label));
        Assert.False(big.IsTemplate || plain.IsTemplate);
    }

    [Fact]
    public void A_template_reference_gives_a_template_that_instantiates_live_copies()
    {
        // "#Spark" in a field hands over the template itself, whereas a "template" key on an
        // object, as in the test above, makes an instance of it. The probe inside Spark points at
        // its child in two ways, relative to itself and by a path from the template's root, and
        // both must follow a copy.
        var roots = Load("""
            {
              "templates": {
                "Spark": {
                  "name": "Spark",
                  "components": [ { "type": "SpriteRenderer", "sprite": "props/star" } ],
                  "scripts": [ { "type": "FixtureProbe", "fields": { "target": "./Glow", "source": "Spark/Glow" } } ],
                  "children": [ { "name": "Glow", "components": [ { "type": "SoundSource" } ] } ]
                }
              },
              "objects": [
                { "name": "Spawner", "scripts": [ { "type": "FixtureProbe", "fields": { "template": "#Spark" } } ] }
              ]
            }
            """);
        var template = Root(roots, "Spawner").GetComponent<FixtureProbe>()!.template!;
        Assert.True(template.IsTemplate);
        Assert.Equal("Spark", template.name);
        // The template is reachable through the field but is not one of the scene's roots, so
        // making the roots live leaves it out.
        Assert.DoesNotContain(template, roots);

        // Instantiate needs a running scene for its copies. Live also lets script errors through,
        // so a failing script fails the test.
        var runtime = SceneFixtures.Live(roots);
        // Two copies at different places, so that one shared between the calls would be noticed.
        var a = runtime.Instantiate(template, new Vector3(3, 4, 0));
        var b = runtime.Instantiate(template, new Vector3(-3, 0, 0));

        Assert.False(template.IsLive);
        Assert.True(a.IsLive && b.IsLive);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(3, 4, 0), a.position);
        Assert.Equal("props/star", a.GetComponent<SpriteRenderer>()!.sprite);
        // The copy's references point into the copy, not into the template or another copy.
        var probe = a.GetComponent<FixtureProbe>()!;
        // Compared by identity: the template's Glow has the same name and components, so a look at
        // names would not tell a wrong reference from a right one.
        Assert.Same(a.FindChild("Glow"), probe.target);
        Assert.Same(a.FindChild("Glow")!.GetComponent<SoundSource>(), probe.source);
    }

    // The probe sits on Kitchen/Bowl, which has two sound sources and a child Lid with one;
    // a root object is also named Lid, so a relative path that went to the roots would be seen.
    private const string Kitchen = """
        {
          "objects": [
            { "name": "Kitchen", "children": [
              { "name": "Bowl",
                "components": [ { "type": "SoundSource" }, { "type": "SoundSource", "loop": true } ],
                "scripts": [ { "type": "FixtureProbe", "fields": { FIELD } } ],
                "children": [ { "name": "Lid", "components": [ { "type": "SoundSource" } ] } ] } ] },
            { "name": "Lid", "components": [ { "type": "SoundSource" } ] },
          ]
        }
        """;

    /// <summary>
    /// A component of -1 means the reference names an object and is read from the probe's other
    /// field; 0 or more is the expected place among that object's sound sources. "Kitchen/Bowl"
    /// without an index gives the first source and "[1]" the second. "Lid" starts at the roots,
    /// while "./Lid" starts at the probe's own object and so gives Kitchen/Bowl/Lid.
    /// </summary>
    [Theory]
    [InlineData("other", ".", "Kitchen/Bowl", -1)]
    [InlineData("other", "./Lid", "Kitchen/Bowl/Lid", -1)]
    [InlineData("other", "Lid", "Lid", -1)]
    [InlineData("other", "Kitchen/Bowl/Lid", "Kitchen/Bowl/Lid", -1)]
    [InlineData("source", ".", "Kitchen/Bowl", 0)]
    [InlineData("source", "Kitchen/Bowl", "Kitchen/Bowl", 0)]
    [InlineData("source", "Kitchen/Bowl[0]", "Kitchen/Bowl", 0)]
    [InlineData("source", "Kitchen/Bowl[1]", "Kitchen/Bowl", 1)]
    [InlineData("source", "./Lid", "Kitchen/Bowl/Lid", 0)]
    public void A_reference_finds_its_object_or_component(string field, string reference, string objectPath, int component)
    {
        // FIELD stands where one field belongs, so the text is JSON only after this step, for
        // example with "source": "./Lid" put in.
        var roots = Load(Kitchen.Replace("FIELD", $"\"{field}\": \"{reference}\""));
        var probe = Root(roots, "Kitchen").FindByPath("Bowl")!.GetComponent<FixtureProbe>()!;

        if (component < 0)
        {
            Assert.Equal(objectPath, probe.other!.Path);
        }
        else
        {
            var source = probe.source!;
            Assert.Equal(objectPath, source.gameObject.Path);
            // The index counts sound sources alone, not all components. Identity matters here
            // because Bowl's two sources share one path, which the line above cannot tell apart.
            Assert.Same(source.gameObject.Components.OfType<SoundSource>().ElementAt(component), source);
        }
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // Comments stand before the root object, inside it and at a line's end, and commas trail
        // in lists as well as objects, so each place is tried in one load.
        var roots = Load("""
            // The shelf of the packing screen.
            {
              "name": "Shelf", /* shown in messages */
              "objects": [
                {
                  "name": "Box",
                  "position": [1, 2,],   // a trailing comma in a list
                  "scripts": [ { "type": "FixtureProbe", "fields": { "count": 2, }, }, ],
                },
              ],
            }
            """);

        var box = Root(roots, "Box");
        Assert.Equal(new Vector3(1, 2, 0), box.localPosition);
        Assert.Equal(2, box.GetComponent<FixtureProbe>()!.count);
    }

    [Fact]
    public void Clocks_and_triggers_reach_their_components_and_default_to_game_time_and_walls()
    {
        // Shown sets all three values. Plain writes "game" out for its animator, which tests that
        // word, and leaves out the particle clock and isTrigger, which test the defaults.
        var roots = Load("""
            {
              "objects": [
                { "name": "Shown", "components": [
                  { "type": "Animator", "clock": "real" },
                  { "type": "ParticleEffect", "preset": "fx/sparkle", "clock": "real" },
                  { "type": "BoxCollider", "isTrigger": true } ] },
                { "name": "Plain", "components": [
                  { "type": "Animator", "clock": "game" },
                  { "type": "ParticleEffect", "preset": "fx/sparkle" },
                  { "type": "BoxCollider" } ] }
              ]
            }
            """);

        var shown = Root(roots, "Shown");
        Assert.Equal(TimeKind.Real, shown.GetComponent<Animator>()!.clock);
        Assert.Equal(TimeKind.Real, shown.GetComponent<ParticleEffect>()!.clock);
        Assert.True(shown.GetComponent<BoxCollider>()!.isTrigger);
        var plain = Root(roots, "Plain");
        Assert.Equal(TimeKind.Game, plain.GetComponent<Animator>()!.clock);
        Assert.Equal(TimeKind.Game, plain.GetComponent<ParticleEffect>()!.clock);
        Assert.False(plain.GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void Held_controls_world_fills_and_touch_catching_images_reach_their_components()
    {
        // Pedal names a button and Down an axis, the two uses of HoldControl. Picture is Shade
        // without catchesTouches, so the pair shows both the set value and the default.
        var roots = Load("""
            {
              "objects": [
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Pedal", "components": [ { "type": "UIButton", "size": [120, 120] }, { "type": "HoldControl", "button": "Race" } ] },
                  { "name": "Down", "components": [ { "type": "UIButton", "size": [120, 120] }, { "type": "HoldControl", "axis": "Vertical", "value": -1 } ] },
                  { "name": "Shade", "components": [ { "type": "UIImage", "catchesTouches": true } ] },
                  { "name": "Picture", "components": [ { "type": "UIImage" } ] } ] },
                { "name": "Bar", "components": [
                  { "type": "SpriteRenderer", "sprite": "props/bowl" },
                  { "type": "WorldFill", "fillAmount": 0.25, "fillMethod": "vertical" } ] }
              ]
            }
            """);

        var canvas = Root(roots, "Canvas");
        var pedal = canvas.FindChild("Pedal")!.GetComponent<HoldControl>()!;
        Assert.Equal(("Race", ""), (pedal.buttonName, pedal.axisName));
        var down = canvas.FindChild("Down")!.GetComponent<HoldControl>()!;
        Assert.Equal(("", "Vertical", -1f), (down.buttonName, down.axisName, down.axisValue));
        Assert.True(canvas.FindChild("Shade")!.GetComponent<UIImage>()!.catchesTouches);
        Assert.False(canvas.FindChild("Picture")!.GetComponent<UIImage>()!.catchesTouches);
        var fill = Root(roots, "Bar").GetComponent<WorldFill>()!;
        // The lower-case "vertical" of the file must come out as the enum value, and 0.25 is exact
        // in a float, so plain equality is enough.
        Assert.Equal((0.25f, FillMethod.Vertical), (fill.fillAmount, fill.fillMethod));
    }

    [Fact]
    public void Two_scripts_of_one_class_name_are_refused_by_the_registry()
    {
        var registry = new ScriptRegistry();
        registry.Register<FixtureProbe>();
        registry.Register<FixtureProbe>(); // the same class again is harmless

        // The registry goes by the bare class name, the one a scene writes as "type"; namespace
        // and outer class do not make two scripts different.
        var ex = Assert.Throws<ArgumentException>(() => registry.Register<Elsewhere.FixtureProbe>());

        Assert.Contains("Two scripts are named FixtureProbe", ex.Message);
        // The plus sign is how reflection writes a nested class in its full name.
        Assert.Contains("SprinkleStreet.Tests.Content.Elsewhere+FixtureProbe", ex.Message);
        // A refused registration leaves the first class in place.
        Assert.True(registry.TryGet("FixtureProbe", out var kept));
        Assert.Equal(typeof(FixtureProbe), kept);
    }
}

/// <summary>Somewhere else in the game, a second script class with a name the fixtures already use.</summary>
public static class Elsewhere
{
    /// <summary>
    /// Nesting lets a second class of this name exist in the same namespace. The fixture registry
    /// does not register it, since the clash would make every loader here fail.
    /// </summary>
    public sealed class FixtureProbe : Script;
}
