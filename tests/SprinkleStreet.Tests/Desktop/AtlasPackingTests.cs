namespace SprinkleStreet.Tests.Desktop;

using System.Numerics;
using SprinkleStreet.Desktop.Rendering;

/// <summary>
/// How sprites are laid out on the atlas pages: a white block on every page for flat colours, an empty
/// band for glyphs at the end of the last page, backgrounds first, and each art folder on one page when
/// it fits on one, so that a scene draws from few pages.
/// </summary>
public class AtlasPackingTests
{
    private const int Page = SpriteAtlas.PageSize;

    private static SpriteAtlas.RasterisedSprite Sprite(string id, int w, int h) =>
        new(id, w, h, Enumerable.Repeat((byte)7, w * h * 4).ToArray(), new Vector2(w / 96f, h / 96f));

    // Two backgrounds, a stage folder that fills most of a page, a second one that cannot share it, shared bits.
    private static readonly SpriteAtlas.PackResult Packed = SpriteAtlas.Pack(new[]
    {
        Sprite("backgrounds/kitchen", 1700, 2100), Sprite("stage/bakery", 1700, 2100),
        Sprite("stage/machine", 4000, 2000), Sprite("stage/bowl", 300, 200), Sprite("stage/wheel", 64, 64),
        Sprite("zoven/oven", 4000, 2000), Sprite("zoven/pan", 200, 150),
        Sprite("shared/sparkle", 60, 60), Sprite("shared/hand", 100, 120),
    }, 1f);

    private static byte[] Pixels(int page) => Packed.pages.Single(p => p.page == page).pixels;

    [Fact]
    public void Every_page_starts_with_a_white_block_that_no_sprite_covers()
    {
        var white = SpriteAtlas.WhiteSource;
        for (int p = 0; p < Packed.pages.Count; p++)
        {
            var px = Pixels(p);
            for (int y = 0; y < white.Bottom + 2; y++)
                for (int x = 0; x < white.Right + 2; x++)
                    Assert.True(px[(y * Page + x) * 4] == 255 && px[(y * Page + x) * 4 + 3] == 255, $"page {p}: texel {x},{y} is not white");
            foreach (var r in Packed.regions.Values.Where(r => r.page == p))
                Assert.False(r.source.Intersects(new Microsoft.Xna.Framework.Rectangle(0, 0, white.Right + 2, white.Bottom + 2)), $"page {p}: a sprite lies on the white block");
        }
    }

    [Fact]
    public void The_last_page_ends_in_an_empty_glyph_band_below_every_sprite()
    {
        int last = Packed.pages.Count - 1, height = Packed.heights[last], band = SpriteAtlas.GlyphBandRows(1f);
        Assert.True(height >= band);
        foreach (var r in Packed.regions.Values.Where(r => r.page == last))
            Assert.True(r.source.Bottom + 2 <= height - band, "a sprite reaches into the glyph band");
        var px = Pixels(last);
        Assert.All(Enumerable.Range((height - band) * Page * 4, band * Page * 4).Where(i => i % 997 == 0), i => Assert.Equal(0, px[i]));
    }

    [Fact]
    public void Backgrounds_come_first_and_each_folder_keeps_to_one_page()
    {
        var pageOf = Packed.regions.ToDictionary(kv => kv.Key, kv => kv.Value.page);
        // Two backgrounds side by side on the first page, whatever their folders.
        Assert.Equal(new[] { 0, 0 }, new[] { pageOf["backgrounds/kitchen"], pageOf["stage/bakery"] });
        foreach (var folder in new[] { "stage", "zoven", "shared" })
        {
            var pages = pageOf.Where(kv => kv.Key.StartsWith(folder + "/", StringComparison.Ordinal) && kv.Key != "stage/bakery").Select(kv => kv.Value).Distinct().ToList();
            Assert.True(pages.Count == 1, $"{folder} is spread over pages {string.Join(", ", pages)}");
        }
        Assert.True(pageOf["stage/machine"] != pageOf["zoven/oven"], string.Join(" ", pageOf.Select(kv => $"{kv.Key}:{kv.Value}")));
    }

    [Fact]
    public void No_two_sprites_overlap_with_their_padding()
    {
        var regions = Packed.regions.Values.ToList();
        for (int a = 0; a < regions.Count; a++)
            for (int b = a + 1; b < regions.Count; b++)
            {
                if (regions[a].page != regions[b].page) continue;
                var ra = regions[a].source; ra.Inflate(2, 2);
                Assert.False(ra.Intersects(regions[b].source), $"{regions[a].source} and {regions[b].source} overlap");
            }
    }
}

/// <summary>
/// The skyline a page is filled by: short sprites take the room beside tall ones, nothing overlaps, and
/// what does not fit is refused rather than placed off the page.
/// </summary>
public class SkylineTests
{
    [Fact]
    public void Short_sprites_fill_the_room_beside_a_tall_one_instead_of_starting_a_new_shelf()
    {
        var sky = new Skyline(100, 100);
        Assert.True(sky.TryPlace(60, 90, out _, out _));
        for (int i = 0; i < 9; i++) Assert.True(sky.TryPlace(40, 10, out int x, out _) && x == 60, $"sprite {i}");
        Assert.Equal(90, sky.Bottom);
    }

    [Fact]
    public void Places_never_overlap_and_stay_on_the_page_until_it_is_full()
    {
        var rng = new Random(7);
        var sky = new Skyline(512, 512);
        var placed = new List<Microsoft.Xna.Framework.Rectangle>();
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(4, 120), h = rng.Next(4, 120);
            if (!sky.TryPlace(w, h, out int x, out int y)) continue;
            var r = new Microsoft.Xna.Framework.Rectangle(x, y, w, h);
            Assert.True(r.Right <= 512 && r.Bottom <= 512, $"{r} leaves the page");
            Assert.DoesNotContain(placed, p => p.Intersects(r));
            placed.Add(r);
        }
        Assert.True(placed.Sum(r => r.Width * r.Height) > 512 * 512 * 0.6, "the page was left mostly empty");
        Assert.False(sky.TryPlace(513, 1, out _, out _));
    }
}
