/*
 * Exercises the on-disk sprite cache by writing a layout into a temporary folder, reading it back,
 * and harming it in between. A small made-up set of sprites is laid out once and shared by the
 * tests. The damage test takes a name, looks up an action in a table, lets it spoil a freshly
 * written folder, then expects one refused read, one warning and a clean rewrite. Two further
 * tests cover harm that shows up after the first read has succeeded: a background file that goes
 * away, and packed page bytes that no longer unpack. Each test works in its own folder and deletes
 * it at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The sprite cache on disk: a folder the game wrote reads back as it was; a damaged one (a number out of
/// range, a page cut short, a sprite missing, a FIFO or a device in place of a file) is a miss with one
/// warning, and the sprites drawn again write a good folder in its place. A background file that goes
/// away while the game runs is drawn again from its picture.
/// </summary>
public class AtlasCacheTests
{
    /// <summary>
    /// Drawing and reading must use the same scale, since the pixel sizes in the index follow from
    /// it and a read at another scale would not match what was written.
    /// </summary>
    private const float Scale = 0.25f;

    // Two art folders and two backgrounds, as a small content would draw them at a quarter scale.
    private static readonly Dictionary<string, Vector2> Sprites = new(StringComparer.Ordinal)
    {
        ["shop/bowl"] = new Vector2(160, 120) / 96f,
        ["shop/spoon"] = new Vector2(40, 200) / 96f,
        ["shared/star"] = new Vector2(64, 64) / 96f,
        ["backgrounds/kitchen"] = new Vector2(1700, 960) / 96f,
        ["backgrounds/road"] = new Vector2(1700, 960) / 96f,
    };

    /// <summary>
    /// Laid out on first use and then shared, so treat the value as read-only: a test that changed
    /// its pixels or entries would upset the others.
    /// </summary>
    private static readonly Lazy<AtlasLayout> Drawn = new(() =>
    {
        var images = Sprites.Select((kv, n) =>
        {
            var (w, h) = SpriteAtlas.PixelSize(kv.Value, Scale);
            var pixels = new byte[w * h * 4];
            // Seeding with the sprite's position gives each one different noise that repeats from
            // run to run, so pixels that end up in the wrong place would show in a comparison.
            new Random(n).NextBytes(pixels);
            return new SpriteAtlas.RasterisedSprite(kv.Key, w, h, pixels, kv.Value);
        }).ToList();
        return SpriteAtlas.Arrange(images, Scale);
    });

    /// <summary>
    /// Returns 0 on success and -1 on failure. It exists only on Unix-like systems, so callers must
    /// be behind the Linux check of the damage test.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static void Fifo(string path)
    {
        // mkfifo refuses a path that already exists, so the real file has to go first.
        File.Delete(path);
        // The bits are octal 644: the owner may read and write, others only read. Opening such a
        // pipe for reading normally blocks until something opens it for writing, which is the hang
        // being provoked.
        Assert.Equal(0, mkfifo(path, 0b110_100_100));
    }

    /// <summary>
    /// The device gives zero bytes without end, so a reader that trusts the path and reads to the
    /// end never finishes. The old file is removed first because a link cannot be made over it.
    /// </summary>
    private static void LinkToZero(string path)
    {
        File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/zero");
    }

    /// <summary>Changes the index's lines: the first line whose first field is <paramref name="kind"/> gets field <paramref name="field"/> set.</summary>
    private static void EditIndex(string folder, string kind, int field, string value)
    {
        var path = Path.Combine(folder, AtlasCache.IndexName);
        var lines = File.ReadAllLines(path);
        // Only the first match is changed: with two backgrounds in the index, an edit of "#bg"
        // harms one line and leaves the other good.
        int n = Array.FindIndex(lines, l => l.Split('\t')[0] == kind);
        Assert.True(n >= 0, $"no '{kind}' line");
        var f = lines[n].Split('\t');
        f[field] = value;
        lines[n] = string.Join('\t', f);
        File.WriteAllLines(path, lines);
    }

    /// <summary>Sets field <paramref name="field"/> of the line of the sprite <paramref name="id"/> (kept out of the pages, read as scenes load).</summary>
    private static void EditSprite(string folder, string id, int field, string value) =>
        EditIndex(folder, l => l.Select(x =>
        {
            var f = x.Split('\t');
            // The length is tested before f[1] is touched because the index also has lines without
            // tabs, such as the page count at the top. If no line matches, the index is written
            // back unchanged, the cache stays good, and the damage test fails on its hit.
            if (f.Length < 2 || f[0] != "#piece" || f[1] != id) return x;
            f[field] = value;
            return string.Join('\t', f);
        }));

    /// <summary>
    /// The tab after the id makes the match whole: "shop/bowl" does not pick up a sprite whose id
    /// merely starts that way.
    /// </summary>
    private static bool IsSpriteLine(string line, string id) => line.StartsWith("#piece\t" + id + "\t", StringComparison.Ordinal);

    /// <summary>
    /// The lines are all in memory before the file is opened for writing, so an edit may be a lazy
    /// query that runs while the same file is being rewritten.
    /// </summary>
    private static void EditIndex(string folder, Func<List<string>, IEnumerable<string>> edit)
    {
        var path = Path.Combine(folder, AtlasCache.IndexName);
        File.WriteAllLines(path, edit(File.ReadAllLines(path).ToList()));
    }

    /// <summary>
    /// Cuts bytes off the end and leaves the rest in place. The count must not exceed the file's
    /// length, as a negative length throws.
    /// </summary>
    private static void Shorten(string path, long bytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
        fs.SetLength(fs.Length - bytes);
    }

    private static string Page0(string folder) => AtlasCache.PageFile(folder, 0);
    private static string Index(string folder) => Path.Combine(folder, AtlasCache.IndexName);
    private static string Backgrounds(string folder) => Path.Combine(folder, AtlasCache.BackgroundFileName);

    /// <summary>
    /// Each action receives a folder that was just written whole, and must leave it in a state the
    /// first read refuses. The key is both the test case's name and the way back to the action, so
    /// a new entry here becomes a new case by itself.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Damages = new()
    {
        ["a number too large for its field"] = f => EditSprite(f, "shop/bowl", 3, "99999999999"),
        ["a negative page count"] = f => EditIndex(f, l => l.Skip(1).Prepend("-1")),
        ["a sprite beyond the end of its file"] = f => EditSprite(f, "shop/bowl", 2, "99999999"),
        ["a page listed with no file"] = f => EditIndex(f, l => l.Skip(1).Prepend("2").Append($"#page\t1\t{SpriteAtlas.PageSize}")),
        ["a page cut short"] = f => Shorten(Page0(f), new FileInfo(Page0(f)).Length / 2),
        ["a page cut by a byte"] = f => Shorten(Page0(f), 1),
        ["a page with a byte more"] = f => File.AppendAllText(Page0(f), "x"),
        ["a page's rows changed, its strips not"] = f =>
        {
            // The height stays believable, the glyph band and eight rows more, so the number alone
            // looks fine and the mismatch with the strips in the page file has to give it away.
            int rows = SpriteAtlas.GlyphBandRows(Scale) + 8;
            EditIndex(f, "#page", 2, rows.ToString(System.Globalization.CultureInfo.InvariantCulture));
        },
        ["a page's strip claiming more bytes than the file has"] = f =>
        {
            // The file opens at position 0, where the first strip's packed length is held in four
            // bytes. Overwriting them with 2147483647 keeps the file's size, and adding even 1 to
            // that in 32 bits would wrap to a negative number.
            using var fs = new FileStream(Page0(f), FileMode.Open, FileAccess.Write);
            fs.Write(BitConverter.GetBytes(int.MaxValue));
        },
        ["a sprite packed in more bytes than it could be"] = f => EditSprite(f, "shop/spoon", 7, "999999999"),
        ["a sprite packed in no bytes"] = f => EditSprite(f, "shop/spoon", 7, "0"),
        ["a sprite of the wrong size"] = f => EditSprite(f, "shop/bowl", 3, "41"),
        ["a sprite missing from the index"] = f => EditIndex(f, l => l.Where(x => !IsSpriteLine(x, "shared/star"))),
        ["a sprite the content does not have"] = f => EditSprite(f, "shop/bowl", 1, "shop/ladle"),
        ["a sprite listed twice"] = f => EditSprite(f, "shop/spoon", 1, "shop/bowl"),
        ["a size that is not a number"] = f => EditSprite(f, "shop/bowl", 5, "NaN"),
        ["a line cut short"] = f => EditIndex(f, l => l.Select(x => IsSpriteLine(x, "shop/bowl") ? x[..x.LastIndexOf('\t')] : x)),
        ["a background outside its file"] = f => Shorten(Backgrounds(f), 1),
        ["a background packed in more bytes than it could be"] = f => EditIndex(f, "#bg", 7, "999999999"),
        ["a background packed in no bytes"] = f => EditIndex(f, "#bg", 7, "0"),
        ["a background at a negative offset"] = f => EditIndex(f, "#bg", 2, "-8"),
        ["a background too big for its place"] = f => EditIndex(f, "#bg", 3, "4000"),
        ["no place for the backgrounds"] = f => EditIndex(f, l => l.Where(x => !x.StartsWith("#slot", StringComparison.Ordinal))),
        ["the index missing"] = f => File.Delete(Index(f)),
        ["the index empty"] = f => File.WriteAllText(Index(f), ""),
        ["the index not text"] = f => File.WriteAllBytes(Index(f), [0xff, 0xfe, 0x00, 0x81, 0xc3]),
        ["the index huge"] = f => File.WriteAllText(Index(f), "1\n" + new string('#', AtlasCache.MaxIndexBytes)),
        ["the index a FIFO"] = f => Fifo(Index(f)),
        ["the index a link to /dev/zero"] = f => LinkToZero(Index(f)),
        ["a page a FIFO"] = f => Fifo(Page0(f)),
        ["a page a link to /dev/zero"] = f => LinkToZero(Page0(f)),
        ["a page a folder"] = f => { File.Delete(Page0(f)); Directory.CreateDirectory(Page0(f)); },
        ["the backgrounds a FIFO"] = f => Fifo(Backgrounds(f)),
        ["the backgrounds a link to /dev/zero"] = f => LinkToZero(Backgrounds(f)),
    };

    /// <summary>
    /// Hands out the names rather than the actions because the test runner can list and rerun cases
    /// by a string, which it cannot do with a delegate.
    /// </summary>
    public static TheoryData<string> DamageNames => new(Damages.Keys);

    /// <summary>
    /// Only the unique root exists on return; the two levels below it are left for the write to
    /// create. That is why the tests clean up by going two parents up, from root/atlas/cafe-0.25 to
    /// root.
    /// </summary>
    private static string NewCacheFolder()
    {
        var root = Directory.CreateTempSubdirectory("sprinkle-atlas-").FullName;
        return Path.Combine(root, "atlas", "cafe-0.25");
    }

    /// <summary>
    /// The first read runs on another thread with a limit of 20 seconds, so a read that blocks on a
    /// pipe or device ends as a timeout failure instead of hanging the whole run.
    /// </summary>
    [Theory, MemberData(nameof(DamageNames))]
    public async Task A_damaged_cache_is_a_miss_with_one_warning_and_the_sprites_drawn_again_write_a_good_one(string damage)
    {
        // Off Linux the case passes without checking anything, since the pipes and /dev/zero are
        // not available on every platform.
        if (!OperatingSystem.IsLinux()) return;
        var folder = NewCacheFolder();
        try
        {
            // The first write gets a log of its own, so the single warning counted later can only
            // come from what follows the damage.
            var quiet = new RecordingLog();
            Assert.True(AtlasCache.TryWrite(folder, Drawn.Value, quiet));
            Damages[damage](folder);

            var log = new RecordingLog();
            // A FIFO once waited for ever for a writer, a link to /dev/zero read until memory ran out.
            bool hit = await Task.Run(() => AtlasCache.TryRead(folder, Sprites, Scale, log, out _)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(hit, damage);
            var warning = Assert.Single(log.Warnings);
            Assert.Contains(folder, warning);
            Assert.Contains("drawing the sprites again", warning);

            // The sprites are drawn again and written over the damaged folder.
            Assert.True(AtlasCache.TryWrite(folder, Drawn.Value, log));
            // The same log is kept for the rewrite and this read, so finding still one warning
            // afterwards shows that neither added another. The write has to cope with whatever the
            // damage left at the path, be it a pipe, a link or a folder.
            Assert.True(AtlasCache.TryRead(folder, Sprites, Scale, log, out var read), string.Join(Environment.NewLine, log.Warnings));
            Assert.Single(log.Warnings);
            Assert.Equal(Drawn.Value.pieces.Count, read.pieces.Count);
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true); }
    }

    [Fact]
    public void A_cache_reads_back_as_it_was_written_and_no_cache_at_all_is_a_quiet_miss()
    {
        var folder = NewCacheFolder();
        try
        {
            var log = new RecordingLog();
            // The folder does not exist yet, as on a first start, so the miss must come without a
            // warning; a warning is kept for a cache that is there but bad.
            Assert.False(AtlasCache.TryRead(folder, Sprites, Scale, log, out _));
            Assert.Empty(log.Warnings);

            var drawn = Drawn.Value;
            Assert.True(AtlasCache.TryWrite(folder, drawn, log));
            Assert.True(AtlasCache.TryRead(folder, Sprites, Scale, log, out var read));
            Assert.Empty(log.Warnings);
            Assert.Equal(drawn.pageHeights, read.pageHeights);
            Assert.Equal(drawn.slots, read.slots);
            // Both sides are sorted by id because the order in which a dictionary lists its
            // entries is not part of what the cache promises.
            Assert.Equal(drawn.regions.OrderBy(r => r.Key, StringComparer.Ordinal), read.regions.OrderBy(r => r.Key, StringComparer.Ordinal));
            // Compared by chosen values rather than as whole entries, so that what is held only in
            // memory does not enter into it.
            Assert.Equal(
                drawn.pieces.Values.Select(b => (b.id, b.offset, b.packedLength, b.width, b.height, b.sizeUnits)).OrderBy(b => b.id, StringComparer.Ordinal),
                read.pieces.Values.Select(b => (b.id, b.offset, b.packedLength, b.width, b.height, b.sizeUnits)).OrderBy(b => b.id, StringComparer.Ordinal));
            // The bowl, the spoon and the star; the two backgrounds are kept in their own table
            // and not counted here.
            Assert.Equal(3, read.pieces.Count);
            Assert.Equal(
                drawn.backgrounds.Values.Select(b => (b.id, b.offset, b.width, b.height, b.sizeUnits)).OrderBy(b => b.id, StringComparer.Ordinal),
                read.backgrounds.Values.Select(b => (b.id, b.offset, b.width, b.height, b.sizeUnits)).OrderBy(b => b.id, StringComparer.Ordinal));
            var bytes = ReadPage(folder, 0, read.pageHeights[0]);
            // The drawn array may be longer than the rows in use, so only as many bytes as the
            // page's recorded height covers are compared.
            Assert.Equal(drawn.pagePixels[0].AsSpan(0, bytes.Length).ToArray(), bytes);
            // Packed: far smaller on disk than the pixels it holds.
            Assert.True(new FileInfo(Page0(folder)).Length * 4 < bytes.Length, "the page is not packed");
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true); }
    }

    [Theory]
    [InlineData("the whole cache folder")]
    [InlineData("the backgrounds file")]
    [InlineData("the backgrounds file cut short")]
    public void A_background_file_gone_while_the_game_runs_is_drawn_again_from_its_picture_with_one_warning(string deleted)
    {
        // Two of the shipped backgrounds, at the smallest scale.
        var content = GameHost.Content;
        string[] ids = ["backgrounds/kitchen", "backgrounds/menu"];
        // The same sizes set the drawing scale and later tell the read which sprites to expect, so
        // the two cannot drift apart.
        var sizes = ids.ToDictionary(id => id, id => content.GetSprite(id)!.Value.size, StringComparer.Ordinal);
        var images = ids.Select(id => SpriteAtlas.Rasterise(id, content.SpriteFile(id)!, SpriteAtlas.SpriteScale(sizes[id], SpriteAtlas.MinScale))).ToList();
        var layout = SpriteAtlas.Arrange(images, SpriteAtlas.MinScale);
        // Taken from the layout in memory, so the expected pixels do not depend on the file that
        // is about to be harmed.
        var expected = ids.ToDictionary(id => id, id => layout.backgrounds[id].pixels!);
        var folder = NewCacheFolder();
        try
        {
            var log = new RecordingLog();
            Assert.True(AtlasCache.TryWrite(folder, layout, log));
            Assert.True(AtlasCache.TryRead(folder, sizes, SpriteAtlas.MinScale, log, out var cached));
            var atlas = SpriteAtlas.BackgroundsOf(content, SpriteAtlas.MinScale, folder, cached, log);
            // Read once while the file is whole, so the loss happens to an atlas already in use
            // and not to one that never worked.
            Assert.Equal(expected[ids[0]], Read(atlas, ids[0]));

            switch (deleted)
            {
                case "the whole cache folder": Directory.Delete(folder, true); break;
                case "the backgrounds file": File.Delete(Backgrounds(folder)); break;
                // Stands for the case that is cut short: the file is still there and opens, but
                // its last 100 bytes are missing.
                default: Shorten(Backgrounds(folder), 100); break;
            }

            // Both backgrounds, and the first again: drawn from their pictures, the same pixels, one warning.
            foreach (var id in new[] { ids[1], ids[0], ids[1] })
                Assert.Equal(expected[id], Read(atlas, id));
            // Three reads after the loss may give only one warning, or a running game would repeat
            // it at each background it shows.
            var warning = Assert.Single(log.Warnings);
            Assert.Contains("drawn again from their pictures", warning);
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true); }
    }

    private static byte[] ReadPage(string folder, int page, int height)
    {
        // The cast makes the product 64-bit, so a tall page cannot overflow the size before the
        // array is made.
        var bytes = new byte[(long)height * SpriteAtlas.PageSize * 4];
        // Each strip arrives with its first row and its byte count and is copied at once to that
        // row's place, so the result does not depend on the buffer staying unchanged after the
        // call.
        AtlasCache.ReadPage(folder, page, height, (y, rows, buffer, n) => Buffer.BlockCopy(buffer, 0, bytes, y * SpriteAtlas.PageSize * 4, n));
        return bytes;
    }

    /// <summary>
    /// Damage inside a page's packed bytes passes the first look (the strips' sizes fit the file) and is
    /// found as the page loads: a fault the loader turns into one warning and a fresh draw.
    /// </summary>
    [Theory]
    [InlineData("bytes garbled inside a strip")]
    [InlineData("a strip's bytes swapped with zeros")]
    public void A_page_damaged_inside_its_packed_bytes_fails_to_load_as_unreadable(string damage)
    {
        var folder = NewCacheFolder();
        try
        {
            var log = new RecordingLog();
            Assert.True(AtlasCache.TryWrite(folder, Drawn.Value, log));
            var bytes = File.ReadAllBytes(Page0(folder));
            // Skips the four length bytes and the first two packed bytes, and stops at the strip's
            // end or the file's, whichever is first. With a packed length of 1000, bytes 6 to 1003
            // change.
            int from = 4 + 2, to = Math.Min(bytes.Length, 4 + BitConverter.ToInt32(bytes, 0));
            // XOR with a mask that is not zero changes each byte it touches. The length field and
            // the file size stay as they were, which is why the read of the index still succeeds
            // below.
            for (int i = from; i < to; i++) bytes[i] = damage.StartsWith("bytes garbled", StringComparison.Ordinal) ? (byte)(bytes[i] ^ 0x5a) : (byte)0;
            File.WriteAllBytes(Page0(folder), bytes);
            Assert.True(AtlasCache.TryRead(folder, Sprites, Scale, log, out var read));
            // The exception is caught and kept, because its exact type does not matter here, only
            // that IsUnreadable recognises it.
            var ex = Record.Exception(() => ReadPage(folder, 0, read.pageHeights[0]));
            Assert.NotNull(ex);
            Assert.True(AtlasCache.IsUnreadable(ex), $"{damage}: {ex.GetType().Name}: {ex.Message}");
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true); }
    }

    private static byte[] Read(SpriteAtlas atlas, string id)
    {
        var bg = atlas.BackgroundOf(id)!;
        using var source = atlas.OpenPixels(bg);
        Assert.NotNull(source);
        // The size includes the padding, as do the expected pixels. ReadExactly throws if the
        // source ends early, so a short read cannot pass as a shorter picture.
        var bytes = new byte[bg.PaddedBytes];
        source.ReadExactly(bytes);
        return bytes;
    }
}
