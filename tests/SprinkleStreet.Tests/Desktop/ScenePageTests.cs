using Microsoft.Xna.Framework;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// A scene's sprites on the pages: what a scene asks for (its file, its templates, its animations, the
/// sprites of the same kind, the shared folders) and where each is drawn, and where they go: one page
/// when they fit; else the world's sprites on the first page and the interface's on a second that ends
/// in the glyph band, sprites seen only in photographs smaller when that makes two pages enough; never
/// two on one texel, never on the white block or in the glyph band, and never a sprite left out.
/// </summary>
public class ScenePageTests
{
    private const int Page = SpriteAtlas.PageSize;
    private const int Band = 256;
    private const ScenePage.Use World = ScenePage.Use.World, Ui = ScenePage.Use.Interface, Photo = ScenePage.Use.World | ScenePage.Use.InPhotos;

    private static ScenePage.Want W(string id, int w, int h, ScenePage.Use use = ScenePage.Use.None) => new(id, w, h, use);

    private static IEnumerable<ScenePage.Want> Many(string folder, int count, int w, int h, ScenePage.Use use = ScenePage.Use.None) =>
        Enumerable.Range(0, count).Select(i => W($"{folder}/s{i}", w, h, use));

    private static Skyline BandPage()
    {
        var sky = new Skyline(Page, Page - Band);
        sky.TryPlace(SpriteAtlas.WhiteSource.Right + SpriteAtlas.Padding, SpriteAtlas.WhiteSource.Bottom + SpriteAtlas.Padding, out _, out _);
        return sky;
    }

    private static ScenePage.Pages Pages() => new(
        SpriteAtlas.FirstPageRoom(Array.Empty<(int, Rectangle)>(), Band), SpriteAtlas.FirstPageRoom(Array.Empty<(int, Rectangle)>(), 0), SpriteAtlas.EmptyPage, BandPage);

    // The scene's sprites; the pages the plan takes, the page with the glyph band, and the size photographs' sprites are drawn at.
    private static readonly Dictionary<string, (ScenePage.Want[] sprites, int pages, int band, float photos)> Plans = new()
    {
        ["a small scene on one page"] = ([W("shared/hand", 100, 120), W("stage/bowl", 300, 200, World), .. Many("stage", 30, 200, 200, Ui)], 1, 0, 1),
        // Before, the shared sprites stayed with the glyphs and the stage's own went to a page of their
        // own, so a frame went from page to page and back: world, interface, text, hint hand.
        ["a scene too big for one page: the world's on the first, the interface's and the text on the second"] =
            ([.. Many("shared", 20, 200, 200), .. Many("stage/w", 8, 1000, 1000, World), .. Many("stage/u", 6, 1000, 1000, Ui), W("stage/both", 400, 400, World | Ui)], 2, 1, 1),
        // The world's sprites fill the first page only in the glyph band's rows, which a split leaves free.
        ["a world that needs the glyph band's rows"] = ([.. Many("stage/w", 16, 1000, 960, World), W("stage/u", 1000, 1000, Ui)], 2, 1, 1),
        ["photographs' sprites drawn at two thirds to keep a scene on one page"] =
            ([.. Many("stage/w", 4, 1000, 1000, World), .. Many("photo", 9, 1000, 1000, Photo)], 1, 0, 2f / 3f),
        // A third page at full size; the photographed cake's parts drawn at two thirds make two do.
        ["photographs' sprites drawn smaller to fit two pages"] =
            ([.. Many("stage/w", 6, 1000, 1000, World), .. Many("photo", 12, 1000, 1000, Photo), .. Many("stage/u", 4, 1000, 1000, Ui)], 2, 1, 2f / 3f),
        ["a world too big for a page even so: every sprite on further pages"] =
            ([.. Many("stage/w", 20, 1000, 1000, World), .. Many("photo", 4, 1000, 1000, Photo), .. Many("stage/u", 4, 1000, 1000, Ui)], 3, 2, 0.5f),
    };

    public static TheoryData<string> PlanNames => new(Plans.Keys);

    [Theory, MemberData(nameof(PlanNames))]
    public void A_scene_is_planned_onto_its_pages_without_overlap_or_loss(string name)
    {
        var (sprites, pageCount, band, photos) = Plans[name];
        var plan = ScenePage.PlanScene(sprites, Pages(), out var room, out int bandPage);
        Assert.Equal(sprites.Select(s => s.id).Order(), plan.Select(p => p.id).Order());
        Assert.Equal((pageCount, band), (room.Count, bandPage));
        var white = new Rectangle(0, 0, SpriteAtlas.WhiteSource.Right + SpriteAtlas.Padding, SpriteAtlas.WhiteSource.Bottom + SpriteAtlas.Padding);
        foreach (var (id, page, inner) in plan)
        {
            var want = sprites.Single(s => s.id == id);
            float f = (want.use & ScenePage.Use.InPhotos) != 0 ? photos : 1;
            Assert.Equal(((int)MathF.Ceiling(want.width * f), (int)MathF.Ceiling(want.height * f)), (inner.Width, inner.Height));
            Assert.True(inner.Left >= SpriteAtlas.Padding && inner.Right + SpriteAtlas.Padding <= Page && inner.Bottom + SpriteAtlas.Padding <= Page, $"{name}: '{id}' leaves its page");
            if (page == bandPage) Assert.True(inner.Bottom + SpriteAtlas.Padding <= Page - Band, $"{name}: '{id}' reaches into the glyph band");
            Assert.False(inner.Intersects(white), $"{name}: '{id}' lies on the white block");
            // Split: what only the world draws goes before the glyph band's page, the rest on it or after.
            if (pageCount > 1) Assert.True(want.InWorld == page < bandPage, $"{name}: '{id}' ({want.use}) is on page {page}, the glyph band on {bandPage}");
        }
        foreach (var group in plan.GroupBy(p => p.page))
        {
            var boxes = group.Select(p => new Rectangle(p.inner.X - SpriteAtlas.Padding, p.inner.Y - SpriteAtlas.Padding, p.inner.Width + 2 * SpriteAtlas.Padding, p.inner.Height + 2 * SpriteAtlas.Padding)).ToList();
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(boxes[i].Intersects(boxes[j]), $"{name}: two sprites share texels on page {group.Key}");
        }
    }

    [Fact]
    public void A_sprite_larger_than_a_page_is_refused_by_name()
    {
        var ex = Assert.Throws<ArgumentException>(() => ScenePage.Place([W("stage/huge", Page, 10)], [Pages().first], SpriteAtlas.EmptyPage));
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

    [Fact]
    public void Where_a_sprite_is_drawn_comes_from_the_object_that_names_it()
    {
        var content = GameHost.Content;
        string Named(string label) => SprinkleStreet.Game.Core.SceneCatalog.Table.Rows.First(r => r.Label == label).Name;
        var menu = ScenePage.UsesOf(content, content.SceneNames.Single(n => n.Contains("Main Menu", StringComparison.Ordinal)));
        Assert.Equal(World, menu["delivery/van"]);
        Assert.Equal(Ui, menu["menus/play"]);
        // A particle preset's sprite flies in the world; the top layer's cards are named by no scene object.
        Assert.True((menu["shared/sparkle"] & World) != 0);
        Assert.False(new ScenePage.Want("ads/card", 1, 1, menu["ads/card"]).InWorld);

        // The customer's box and the album show the decoration's and the packing room's sprites in photographs only.
        var delivery = ScenePage.UsesOf(content, Named("delivery"));
        Assert.Equal(Photo, delivery["decoration/sponge_square"]);
        var decoration = ScenePage.UsesOf(content, Named("decoration"));
        Assert.Equal(ScenePage.Use.None, decoration["decoration/sponge_square"] & ScenePage.Use.InPhotos);
    }

    [Fact]
    public void A_scene_that_needs_two_pages_moves_the_glyph_band_to_the_interfaces_page_and_back()
    {
        var atlas = SpriteAtlas.WithPieces([.. Enumerable.Range(0, 14).Select(i => ($"stage/w{i}", 1000, 1000)), ("stage/button", 300, 300), ("small/bowl", 300, 200)]);
        atlas.SceneShown = "stage";
        atlas.KeepResident([.. Enumerable.Range(0, 14).Select(i => ($"stage/w{i}", World)), ("stage/button", Ui)]);
        Assert.Equal((1, 1), (atlas.GlyphBandPage, atlas.GlyphBandMoves));
        Assert.Equal(1, atlas.Regions["stage/button"].page);
        Assert.All(Enumerable.Range(0, 14), i => Assert.Equal(0, atlas.Regions[$"stage/w{i}"].page));

        atlas.SceneShown = "small";
        atlas.KeepResident(["small/bowl"]);
        Assert.Equal((0, 2), (atlas.GlyphBandPage, atlas.GlyphBandMoves));
    }

    [Fact]
    public void A_sprite_drawn_smaller_keeps_its_colours_and_its_see_through_parts()
    {
        // 8 × 4: opaque red on the left half, see-through on the right, padded as it lies in the cache.
        int w = 8, h = 4, stride = w + 2 * SpriteAtlas.Padding;
        var padded = new byte[stride * (h + 2 * SpriteAtlas.Padding) * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w / 2; x++)
            {
                int at = ((y + SpriteAtlas.Padding) * stride + x + SpriteAtlas.Padding) * 4;
                padded[at] = 255;
                padded[at + 3] = 255;
            }
        var small = SpriteAtlas.Smaller(padded, w, h, 4, 2);
        Assert.Equal(4 * 2 * 4, small.Length);
        Assert.Equal([255, 0, 0, 255], small[0..4]);
        Assert.Equal([0, 0, 0, 0], small[12..16]);
    }

    [Theory]
    [InlineData("decoration/cream_circle_vanilla", "decoration/cream")]
    [InlineData("decoration/sponge", "decoration/sponge")]
    [InlineData("filling/belt_0", "filling/belt")]
    [InlineData("a_b/c_d", "a_b/c")]
    public void A_sprites_kind_is_its_folder_and_name_up_to_the_first_underscore(string id, string kind) =>
        Assert.Equal(kind, ScenePage.KindOf(id));
}
