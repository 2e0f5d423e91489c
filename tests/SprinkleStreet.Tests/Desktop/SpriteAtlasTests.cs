using System.Numerics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The sprite pages' memory: pages read from the cache a strip at a time, backgrounds drawn at a capped
/// scale and kept in a few places that the loading scene fills.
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
