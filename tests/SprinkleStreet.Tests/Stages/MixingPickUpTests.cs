using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// Every thing a child carries in the mixing stage is picked up wherever its picture shows: the
/// pick-up box covers the whole picture (the knife's blade as well as its handle, the machine's whisk
/// as well as its head, the bottle's neck), and reaches no further than a finger's slack beyond it.
/// </summary>
public class MixingPickUpTests
{
    /// <summary>The cocoa outline drawn round every picture: a press on it still counts as on the thing.</summary>
    private const float Outline = 0.07f;
    /// <summary>How far a pick-up box may reach past the picture on any side: generous, not the neighbour's.</summary>
    private const float Slack = 0.4f;

    // The thing (its path from the recipe, or from the scene's top), the cake whose recipe holds it, and
    // the parts that move with it and are drawn as part of it.
    public static TheoryData<string, int, string[]> Carried => new()
    {
        { "flourBag", 0, new string[0] },
        { "eggCarton/Eggs/egg1", 0, new string[0] },
        { "eggCarton/Eggs/egg2", 0, new string[0] },
        { "vanillaBottle", 0, new string[0] },
        { "vanillaBottle/Lid", 0, new string[0] },
        { "milkCarton", 3, new string[0] },
        { "sugarJar/spoon", 0, new string[0] },
        { "butterDish/knife", 0, new string[0] },
        { "butterDish/Butter", 0, new string[0] },
        { "piecesCup", 0, new[] { "Front" } },
        { "/whiskMachine", 0, new[] { "Whisk" } },
    };

    /// <summary>A pick-up box covers the whole picture and reaches no further than a finger's slack past it (the neighbour's is the neighbour's).</summary>
    [Theory, MemberData(nameof(Carried))]
    public void A_pick_up_box_covers_the_picture_and_no_more(string path, int cake, string[] parts)
    {
        var s = new MixingScene(cake);
        var thing = path.StartsWith('/') ? s.Runtime.Find(path[1..])! : At(s.Stage.ingredientSet[cake], path);
        var picture = Picture(s.Runtime, thing);
        foreach (var part in parts) picture = Union(picture, Picture(s.Runtime, At(thing, part)));
        var box = thing.GetComponent<BoxCollider>()!.bounds;

        Assert.True(box.min.X <= picture.min.X + Outline && box.min.Y <= picture.min.Y + Outline
                    && box.max.X >= picture.max.X - Outline && box.max.Y >= picture.max.Y - Outline,
            $"'{path}': its picture {picture} shows outside its pick-up box {box}");
        Assert.True(box.min.X >= picture.min.X - Slack && box.min.Y >= picture.min.Y - Slack
                    && box.max.X <= picture.max.X + Slack && box.max.Y <= picture.max.Y + Slack,
            $"'{path}': its pick-up box {box} reaches far past its picture {picture}");
    }

    /// <summary>
    /// On its turn, a press anywhere on a thing's picture (its middle, its ends and its corners, just
    /// inside the outline) takes it: the knife by the tip of its blade as by its handle, the machine by
    /// its whisk as by its head. Each press is let go at once and the thing goes back.
    /// </summary>
    [Theory, MemberData(nameof(Carried))]
    public void On_its_turn_a_press_anywhere_on_the_picture_takes_the_thing(string path, int cake, string[] parts)
    {
        if (path.EndsWith("Lid", StringComparison.Ordinal)) return; // a lid is tapped, not carried
        var s = new MixingScene(cake);
        var thing = path.StartsWith('/') ? s.Runtime.Find(path[1..])! : At(s.Stage.ingredientSet[cake], path);
        for (int guard = 0; guard < 40 && !s.Now().Any(t => ReferenceEquals(t.Thing, thing)); guard++)
        {
            s.WaitForInput();
            if (s.Now().Any(t => ReferenceEquals(t.Thing, thing))) break;
            s.DoNext();
        }
        Assert.Contains(s.Now(), t => ReferenceEquals(t.Thing, thing));

        foreach (var (u, v) in new[] { (0.5f, 0.5f), (0f, 0.5f), (1f, 0.5f), (0.5f, 0f), (0.5f, 1f), (0.1f, 0.1f), (0.9f, 0.9f) })
        {
            s.WaitForInput();
            var picture = Picture(s.Runtime, thing);
            foreach (var part in parts) picture = Union(picture, Picture(s.Runtime, At(thing, part)));
            var inset = new Vector2(Outline * 2);
            var lo = picture.min + inset;
            var hi = picture.max - inset;
            var at = new Vector3(lo.X + (hi.X - lo.X) * u, lo.Y + (hi.Y - lo.Y) * v, 0);
            s.PressAt(at);
            Assert.True(ReferenceEquals(thing, s.Stage.selectedItem), $"'{path}': a press at {at} ({u}, {v} across its picture {picture}) did not take it");
            s.ReleaseAt(at);
        }
    }

    private static SceneObject At(SceneObject root, string path)
    {
        var o = root;
        foreach (var name in path.Split('/')) o = o.FindChild(name) ?? throw new InvalidOperationException($"no '{name}' under '{o.Path}'");
        return o;
    }

    /// <summary>Where an object's sprite is drawn, in world units.</summary>
    private static Bounds2 Picture(Runtime runtime, SceneObject obj)
    {
        var sr = obj.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"'{obj.Path}' draws nothing");
        var info = runtime.Content.GetSprite(sr.sprite!) ?? throw new InvalidOperationException($"no sprite '{sr.sprite}'");
        Assert.Equal(new Vector2(0.5f, 0.5f), info.pivot);
        var h = info.size / 2;
        var m = obj.WorldMatrix;
        Vector2 a = Vector2.Transform(-h, m), b = Vector2.Transform(h, m), c = Vector2.Transform(new Vector2(-h.X, h.Y), m), d = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        return new Bounds2(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static Bounds2 Union(Bounds2 a, Bounds2 b) => new(Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));
}
