using System.Numerics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The sprite pages' memory: pages read from the cache a strip at a time, sprites drawn at a capped scale
/// (whole on one page, the graphics card stretching them beyond it), backgrounds kept in a few places
/// that the loading scene fills.
/// </summary>
public class SpriteAtlasTests
{
    [Theory]
    [InlineData(1, 4)]      // one short strip
    [InlineData(64, 4)]     // exactly one strip
    [InlineData(150, 4)]    // two whole strips and a short one
    [InlineData(130, 2724)] // background rows (1275 wide, padded)
    public void A_page_read_in_strips_arrives_whole_in_order(int height, int rowBytes)
    {
        var page = new byte[height * rowBytes];
        new Random(height).NextBytes(page);
        var arrived = new MemoryStream();
        int nextRow = 0;

        SpriteAtlas.ForEachStrip(new MemoryStream(page), height, rowBytes, (y, rows, buffer, bytes) =>
        {
            Assert.Equal(nextRow, y);
            Assert.Equal(rows * rowBytes, bytes);
            Assert.InRange(rows, 1, SpriteAtlas.StripRows);
            arrived.Write(buffer, 0, bytes);
            nextRow += rows;
        });

        Assert.Equal(height, nextRow);
        Assert.Equal(page, arrived.ToArray());
    }

    [Fact]
    public void A_cache_file_shorter_than_its_page_is_an_error_not_a_half_page()
    {
        // The cache reader turns this into "could not be read; drawing the sprites again".
        Assert.Throws<EndOfStreamException>(() =>
            SpriteAtlas.ForEachStrip(new MemoryStream(new byte[100 * 16 - 1]), 100, 16, (_, _, _, _) => { }));
    }

    public static TheoryData<string, Vector2, float, float> Scales => new()
    {
        { "a background at 720p", new Vector2(1700, 960) / 96f, 0.75f, 0.75f },
        { "a background at 1080p", new Vector2(1700, 960) / 96f, 1.125f, SpriteAtlas.BackgroundScaleCap },
        { "a wider background at 4K", new Vector2(3400, 960) / 96f, 1.5f, SpriteAtlas.BackgroundScaleCap },
        { "a background in a small window", new Vector2(1700, 960) / 96f, 0.5f, 0.5f },
        { "a big machine at 1080p", new Vector2(1780, 176) / 96f, 1.125f, 1.125f },
        { "a button at 1080p", new Vector2(120, 120) / 96f, 1.125f, 1.125f },
    };

    [Theory, MemberData(nameof(Scales))]
    public void Only_sprites_as_big_as_the_canvas_are_held_to_the_background_scale(string what, Vector2 sizeUnits, float scale, float drawn)
    {
        var info = new SpriteInfo("x", sizeUnits, new Vector2(0.5f));
        Assert.True(drawn == SpriteAtlas.SpriteScale(info, scale), what);
    }

    [Theory]
    [InlineData(100, 80, SpriteAtlas.MinScale)]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 1.125f)]
    [InlineData(2560, 1440, SpriteAtlas.MaxScale)]
    [InlineData(3840, 2160, SpriteAtlas.MaxScale)]
    [InlineData(5120, 2880, SpriteAtlas.MaxScale)]
    [InlineData(16384, 16384, SpriteAtlas.MaxScale)]
    [InlineData(7680, 1080, 1.125f)] // a wide window letterboxes: its height decides
    public void A_window_gets_its_density_in_eighths_up_to_the_ceiling(int width, int height, float scale) =>
        Assert.Equal(scale, SpriteAtlas.ScaleForWindow(width, height));

    public static TheoryData<float> EveryScale => new(Enumerable.Range(1, (int)(SpriteAtlas.MaxScale * 8)).Select(n => n / 8f));

    [Theory, MemberData(nameof(EveryScale))]
    public void Every_shipped_sprite_fits_one_page_whole_at_every_scale_there_is(float scale)
    {
        // At 5120 × 2880 the backgrounds were once cut to the page's width and stretched: the clock missing.
        var content = GameHost.Content;
        foreach (var id in content.SpriteIds)
        {
            var size = content.GetSprite(id)!.Value.size;
            var (w, h) = SpriteAtlas.PixelSize(size, scale);
            Assert.True(w <= SpriteAtlas.MaxSpriteSide && h <= SpriteAtlas.MaxSpriteSide, $"{id} is {w} × {h} pixels at scale {scale}");
            if (SpriteAtlas.IsCanvasBackground(size)) Assert.True(SpriteAtlas.SpriteScale(size, scale) <= SpriteAtlas.BackgroundScaleCap, id);
        }
    }

    [Theory]
    [InlineData(4096, 64, 1.5f)]   // the widest picture the content check lets through, at the top scale
    [InlineData(64, 4096, 1f)]     // the tallest
    [InlineData(4096, 4096, 1.5f)] // a background as well
    public void A_sprite_too_big_for_a_page_at_its_scale_is_drawn_smaller_and_packed_whole(int widthPx, int heightPx, float scale)
    {
        var size = new Vector2(widthPx, heightPx) / 96f;
        var (w, h) = SpriteAtlas.PixelSize(size, scale);
        Assert.True(w <= SpriteAtlas.MaxSpriteSide && h <= SpriteAtlas.MaxSpriteSide, $"{w} × {h}");
        var sprite = new SpriteAtlas.RasterisedSprite("big/one", w, h, new byte[w * h * 4], size);
        var packed = SpriteAtlas.Pack(new[] { sprite }, scale);
        Assert.Equal((w, h), (packed.regions["big/one"].source.Width, packed.regions["big/one"].source.Height));
    }

    [Fact]
    public void A_sprite_wider_than_a_page_is_refused_rather_than_cut()
    {
        int w = SpriteAtlas.MaxSpriteSide + 1;
        var sprite = new SpriteAtlas.RasterisedSprite("big/one", w, 2, new byte[w * 2 * 4], new Vector2(w, 2) / 96f);
        Assert.Throws<ArgumentException>(() => SpriteAtlas.Pack(new[] { sprite }, 1f));
    }

    [Fact]
    public void A_scene_load_keeps_the_backgrounds_it_draws_and_replaces_the_others_least_recently_drawn_first()
    {
        var slots = new BackgroundSlots(2);

        Assert.Equal(new[] { (0, "menu") }, slots.Keep(new[] { "menu" }));
        Assert.Equal(new[] { (1, "kitchen") }, slots.Keep(new[] { "kitchen" }));
        // Both drawn in one scene: already there, nothing is read.
        Assert.Empty(slots.Keep(new[] { "kitchen", "menu" }));

        slots.Touch(slots.SlotOf("menu"));
        // The loading screen (menu) and the bakery: the kitchen goes, the menu stays where it is.
        Assert.Equal(new[] { (1, "bakery") }, slots.Keep(new[] { "bakery", "menu" }));
        Assert.Equal(0, slots.SlotOf("menu"));
        Assert.Equal(-1, slots.SlotOf("kitchen"));

        // More than there are places: the first ones are kept, the rest wait for their first draw.
        var fills = slots.Keep(new[] { "road", "packing", "workshop" });
        Assert.Equal(new[] { "packing", "road" }, fills.Select(f => f.id).Order());
        Assert.Equal(-1, slots.SlotOf("workshop"));

        // A background drawn unasked takes the place drawn longest ago.
        slots.Touch(slots.SlotOf("road"));
        int taken = slots.Take("workshop");
        Assert.Equal("workshop", slots[taken]);
        Assert.Equal(-1, slots.SlotOf("packing"));
        Assert.NotEqual(-1, slots.SlotOf("road"));
    }
}
