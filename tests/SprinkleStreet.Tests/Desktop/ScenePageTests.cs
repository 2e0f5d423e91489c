using Microsoft.Xna.Framework;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// A scene's sprites on the pages: what a scene asks for (its file, its templates, its animations, the
/// sprites of the same kind, the shared folders), and where they go: one page when they fit, else the
/// shared ones with the glyphs and the scene's own on a page of their own; never two on one texel, never
/// on the white block or in the glyph band, and never a sprite left out.
/// </summary>
public class ScenePageTests
{
    private const int Page = SpriteAtlas.PageSize;
    private const int Band = 256;

    private static ScenePage.Want W(string id, int w, int h) => new(id, w, h);

    private static IEnumerable<ScenePage.Want> Many(string folder, int count, int w, int h) =>
        Enumerable.Range(0, count).Select(i => W($"{folder}/s{i}", w, h));

    private static Skyline FirstPage()
    {
        var room = SpriteAtlas.FirstPageRoom(Array.Empty<(int, Rectangle)>(), Band);
        return room;
    }

    // The scene's sprites, and the pages the shared ones and the scene's own take.
    private static readonly Dictionary<string, (ScenePage.Want[] sprites, int[] pages)> Plans = new()
    {
        ["a small scene on one page"] = ([W("shared/hand", 100, 120), W("stage/bowl", 300, 200), .. Many("stage", 30, 200, 200)], [0, 0]),
        ["a scene that fills the first page: its own sprites on a second"] = ([.. Many("shared", 20, 200, 200), .. Many("stage", 14, 1000, 1000)], [0, 1]),
        ["a scene whose own sprites fill more than a page: a third"] = ([.. Many("shared", 4, 200, 200), .. Many("stage", 20, 1000, 1000)], [0, 1, 2]),
    };

    public static TheoryData<string> PlanNames => new(Plans.Keys);

    [Theory, MemberData(nameof(PlanNames))]
    public void A_scene_is_planned_onto_its_pages_without_overlap_or_loss(string name)
    {
        var (sprites, folderPages) = Plans[name];
        var plan = ScenePage.PlanScene(sprites, ScenePage.IsShared, FirstPage(), SpriteAtlas.EmptyPage, out var room);
        Assert.Equal(sprites.Select(s => s.id).Order(), plan.Select(p => p.id).Order());
        Assert.Equal(folderPages.Max() + 1, room.Count);
        var white = new Rectangle(0, 0, SpriteAtlas.WhiteSource.Right + SpriteAtlas.Padding, SpriteAtlas.WhiteSource.Bottom + SpriteAtlas.Padding);
        foreach (var (id, page, inner) in plan)
        {
            var want = sprites.Single(s => s.id == id);
            Assert.Equal((want.width, want.height), (inner.Width, inner.Height));
            Assert.True(inner.Left >= SpriteAtlas.Padding && inner.Right + SpriteAtlas.Padding <= Page && inner.Bottom + SpriteAtlas.Padding <= Page, $"{name}: '{id}' leaves its page");
            if (page == 0) Assert.True(inner.Bottom + SpriteAtlas.Padding <= Page - Band, $"{name}: '{id}' reaches into the glyph band");
            Assert.False(inner.Intersects(white), $"{name}: '{id}' lies on the white block");
        }
        foreach (var group in plan.GroupBy(p => p.page))
        {
            var boxes = group.Select(p => new Rectangle(p.inner.X - SpriteAtlas.Padding, p.inner.Y - SpriteAtlas.Padding, p.inner.Width + 2 * SpriteAtlas.Padding, p.inner.Height + 2 * SpriteAtlas.Padding)).ToList();
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(boxes[i].Intersects(boxes[j]), $"{name}: two sprites share texels on page {group.Key}");
        }
        // The shared folders stay with the glyphs on the first page; the scene's own keep to their pages.
        Assert.All(plan.Where(p => ScenePage.IsShared(p.id)), p => Assert.Equal(0, p.page));
        if (folderPages.Length == 2) Assert.All(plan.Where(p => !ScenePage.IsShared(p.id)), p => Assert.Equal(folderPages[1], p.page));
    }

    [Fact]
    public void A_sprite_larger_than_a_page_is_refused_by_name()
    {
        var ex = Assert.Throws<ArgumentException>(() => ScenePage.Place([W("stage/huge", Page, 10)], [FirstPage()], SpriteAtlas.EmptyPage));
        Assert.Contains("stage/huge", ex.Message);
    }

    [Fact]
    public void A_sprite_drawn_unasked_gets_a_place_of_its_own_and_is_asked_for_at_the_scenes_next_load()
    {
        var atlas = SpriteAtlas.WithPieces([("stage/bowl", 300, 200), ("stage/spoon", 40, 300), ("stage/cake_circle", 500, 400), ("other/van", 900, 500)]);
        atlas.SceneShown = "stage";
        atlas.KeepResident(["stage/bowl", "stage/spoon"]);
        Assert.Equal(["stage/bowl", "stage/spoon"], atlas.Regions.Keys.Order());

        Assert.True(atlas.TryGet("stage/cake_circle", out var cake));
        Assert.All(atlas.Regions.Where(r => r.Key != "stage/cake_circle"), r => Assert.False(r.Value.source.Intersects(cake.source) && r.Value.page == cake.page, "the sprite drawn unasked lies over another"));

        // Another scene: the first one's sprites go, its own come.
        atlas.SceneShown = "other";
        atlas.KeepResident(["other/van"]);
        Assert.Equal(["other/van"], atlas.Regions.Keys);
        Assert.False(atlas.TryGet("stage/nothing", out _));

        // Back again: the sprite it drew unasked is there from its load on.
        atlas.SceneShown = "stage";
        atlas.KeepResident(["stage/bowl"]);
        Assert.Contains("stage/cake_circle", atlas.Regions.Keys);
    }

    [Fact]
    public void A_scene_asks_for_what_its_file_templates_and_animations_name_and_the_shared_folders()
    {
        var content = GameHost.Content;
        var filling = ScenePage.SpritesOf(content, "5. Cake Filling Scene");
        // Named in the file, frames of an animation it names, and the fader and the top layer's cards.
        Assert.Superset(new HashSet<string> { "filling/belt_0", "filling/belt_1", "filling/belt_3", "shared/fade", "shared/hint_hand", "ads/card" }, filling);
        Assert.DoesNotContain(filling, id => id.StartsWith("decoration/", StringComparison.Ordinal) || id.StartsWith("backgrounds/menu", StringComparison.Ordinal));

        // The decoration names one cake; the sprites of the same kinds (every mould and flavour) come with it.
        var decoration = ScenePage.SpritesOf(content, content.SceneNames.Single(n => n.Contains("Decoration", StringComparison.Ordinal)));
        Assert.Superset(new HashSet<string> { "decoration/sponge_square", "decoration/sponge_circle", "decoration/cream_circle_chocolate" }, decoration);
    }

    [Theory]
    [InlineData("decoration/cream_circle_vanilla", "decoration/cream")]
    [InlineData("decoration/sponge", "decoration/sponge")]
    [InlineData("filling/belt_0", "filling/belt")]
    [InlineData("a_b/c_d", "a_b/c")]
    public void A_sprites_kind_is_its_folder_and_name_up_to_the_first_underscore(string id, string kind) =>
        Assert.Equal(kind, ScenePage.KindOf(id));
}
