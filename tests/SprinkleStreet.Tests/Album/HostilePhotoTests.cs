/*
 * Plants damaged, misplaced or surplus entries in a temporary album folder, opens a PhotoStore on
 * it, and checks which photos it holds, what it logged and what is left on disk. Entries are
 * normally written before Open is called, because a file is read and set aside while the store
 * opens; the test of links at a new photo's name opens first and plants afterwards. File contents
 * come from PhotoStoreTests.Cake, so the sample there and the text replaced here have to agree.
 * The fixed clock makes the stamps in set-aside names predictable.
 */
using System.Text;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Album;

/// <summary>Album files made by accident or on purpose to hurt: each is set aside by name, and the game plays on.</summary>
public class HostilePhotoTests : IDisposable
{
    /// <summary>
    /// Has to equal the Day in PhotoStoreTests, since Cake dates its photos from that one and the
    /// assertions here compare with this one. It is also the store's clock and the source of the
    /// file names: minute 1 is photo-20261224T100100000Z.json.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files or warnings,
    /// and the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sprinkle-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    /// <summary>
    /// Creates root along with the album folder, so a test can plant files before any store exists.
    /// </summary>
    public HostilePhotoTests() => Directory.CreateDirectory(AlbumFolder);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string AlbumFolder => Path.Combine(root, PhotoStore.FolderName);

    private string InAlbum(string name) => Path.Combine(AlbumFolder, name);

    private PhotoStore Open() => new(root, log, new FixedClock(Day));

    /// <summary>
    /// Lists folders and links as well as files, a link to nowhere included, so a planted entry of
    /// any kind shows up by name.
    /// </summary>
    private string[] Files() => Directory.GetFileSystemEntries(AlbumFolder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static byte[] Good(int minutes) => PhotoStoreTests.Cake(minutes).ToJson();

    /// <summary>A good photo's text with the bytes of <paramref name="from"/> replaced by <paramref name="to"/>.</summary>
    private static byte[] Broken(string from, byte[] to)
    {
        // Works on bytes instead of a string, because decoding and encoding again would turn the
        // invalid bytes into valid replacement characters. Only the first match is replaced.
        var text = Good(0);
        var at = text.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        // Without this check, a change in how photos are written would leave a row without its
        // damage. The text sought is the failure message.
        Assert.True(at >= 0, from);
        return [.. text[..at], .. to, .. text[(at + Encoding.UTF8.GetByteCount(from))..]];
    }

    private static byte[] Bytes(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// 0xFF and 0xFE occur nowhere in UTF-8, and 0xC3 opens a two-byte character that the ASCII
    /// byte after it cannot complete.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xFF, 0xFE, 0xC3];

    /// <summary>
    /// The first value only labels the case. The replacements keep the JSON around the damage in
    /// shape, so the planted bytes are what is wrong: the doll row turns the object into a text and
    /// hangs the old braces on an extra "z" field, and the layers row puts the bad text in as a
    /// first element.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenBytes => new()
    {
        // Bytes that are not UTF-8 inside each text field once stopped every start with an exception.
        { "part", Broken("\"Cream\"", Bytes("\"Cre", NotUtf8, "am\"")) },
        { "sprite", Broken("\"decoration/doll_bunny\"", Bytes("\"decoration/doll_", NotUtf8, "\"")) },
        { "date", Broken("\"2026-12-24T10:00:00.000Z\"", Bytes("\"2026-12-24T10:00", NotUtf8, "\"")) },
        { "a field's name", Broken("\"ribbon\"", Bytes("\"rib", NotUtf8, "\"")) },
        // The same bytes where a number, a list or an object stands.
        { "version", Broken("\"version\": 1", Bytes("\"version\": ", NotUtf8, "")) },
        { "mold", Broken("\"mold\": 0", Bytes("\"mold\": \"", NotUtf8, "\"")) },
        { "cake", Broken("\"cake\": 0", Bytes("\"cake\": 0", NotUtf8, "")) },
        { "layers", Broken("\"layers\": [", Bytes("\"layers\": [\"", NotUtf8, "\",")) },
        { "x", Broken("\"x\": 0", Bytes("\"x\": \"", NotUtf8, "\"")) },
        { "y", Broken("\"y\": 1.7", Bytes("\"y\": 1.", NotUtf8, "")) },
        { "doll", Broken("\"doll\": {", Bytes("\"doll\": \"", NotUtf8, "\", \"z\": {")) },
        { "box", Broken("\"box\": 2", Bytes("\"box\": ", NotUtf8, "2")) },
        { "a zero byte", Broken("\"Cream\"", Bytes("\"Cr", [0], "eam\"")) },
        { "a lone surrogate escaped", Broken("\"Cream\"", Encoding.UTF8.GetBytes("\"\\ud800\"")) },
        { "a text where a number goes", Broken("\"box\": 2", Encoding.UTF8.GetBytes("\"box\": \"2\"")) },
        { "a list where text goes", Broken("\"Cream\"", Encoding.UTF8.GetBytes("[1]")) },
        { "a number beyond a float", Broken("\"x\": 0", Encoding.UTF8.GetBytes("\"x\": 1e400")) },
    };

    [Theory]
    [MemberData(nameof(BrokenBytes))]
    public void Broken_bytes_in_any_field_set_that_file_aside_and_every_file_set_aside_is_named(string field, byte[] bytes)
    {
        File.WriteAllBytes(InAlbum("photo-20261224T100100000Z.json"), Good(1));
        File.WriteAllBytes(InAlbum("photo-20261224T100000000Z.json"), bytes);
        // Another bad file in the same start is named in the same warning.
        File.WriteAllBytes(InAlbum("photo-20261224T095900000Z.json"), "{{"u8.ToArray());

        var store = Open();

        // Minute 1 is the good photo, so its date shows that the right file survived between two
        // bad ones.
        Assert.Equal(Day.AddMinutes(1), Assert.Single(store.Photos).Description.date);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("2 photo files", warning);
        Assert.Contains("photo-20261224T100000000Z.json.corrupt-", warning);
        Assert.Contains("photo-20261224T095900000Z.json.corrupt-", warning);
        // Setting aside has to keep the content byte for byte. The suffix is the fixed clock's
        // time to the second.
        Assert.Equal(bytes, File.ReadAllBytes(InAlbum("photo-20261224T100000000Z.json.corrupt-20261224T100000Z")));
        Assert.Equal(0, log.ErrorCount);
        _ = field;
    }

    /// <summary>
    /// These texts select the case in the switch below. The last one is handled by default, so a
    /// new kind needs a case of its own or it would plant a link to a folder.
    /// </summary>
    public static TheoryData<string> NotPhotoFiles => new() { "a link to a good photo outside", "a link to nowhere", "a folder", "a link to a folder" };

    [Theory]
    [MemberData(nameof(NotPhotoFiles))]
    public void A_link_or_a_folder_in_place_of_a_photo_is_set_aside_and_what_it_points_at_is_untouched(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string outside = Path.Combine(root, "outside.json");
        // A valid photo on purpose: if the link were followed, the store would hold two photos and
        // Assert.Single would fail.
        File.WriteAllBytes(outside, Good(2));
        Directory.CreateDirectory(Path.Combine(root, "a-folder"));
        File.WriteAllBytes(InAlbum("photo-20261224T100100000Z.json"), Good(1));
        string planted = InAlbum("photo-20261224T100200000Z.json");
        switch (kind)
        {
            case "a link to a good photo outside": File.CreateSymbolicLink(planted, outside); break;
            case "a link to nowhere": File.CreateSymbolicLink(planted, Path.Combine(root, "nowhere")); break;
            // The inner folder makes the planted one non-empty, so it has to be moved with its
            // contents.
            case "a folder": Directory.CreateDirectory(Path.Combine(planted, "inside")); break;
            default: Directory.CreateSymbolicLink(planted, Path.Combine(root, "a-folder")); break;
        }

        var store = Open();

        Assert.Equal(Day.AddMinutes(1), Assert.Single(store.Photos).Description.date);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("photo-20261224T100200000Z.json", warning);
        Assert.Contains("moved to photo-20261224T100200000Z.json.corrupt-", warning);
        Assert.DoesNotContain("photo-20261224T100200000Z.json", Files());
        Assert.Equal(Good(2), File.ReadAllBytes(outside));
        Assert.True(Directory.Exists(Path.Combine(root, "a-folder")));
    }

    public static TheoryData<bool> LinkTargets => new() { true, false };

    [Theory]
    [MemberData(nameof(LinkTargets))]
    public void A_link_planted_at_a_new_photos_name_is_not_written_through(bool toAFile)
    {
        if (OperatingSystem.IsWindows()) return;
        string outside = Path.Combine(root, "outside.txt");
        if (toAFile) File.WriteAllText(outside, "precious");
        var store = Open();
        // Planted after the start, at the name the next photo would take: to a file, or to nothing yet.
        File.CreateSymbolicLink(InAlbum("photo-20261224T100000000Z.json"), outside);
        // The temp name is covered too, because a photo's bytes go there before the file gets its
        // final name.
        File.CreateSymbolicLink(InAlbum("photo-20261224T100000000Z.json.tmp"), outside);

        var photo = store.Add(PhotoStoreTests.Cake(0));

        if (toAFile) Assert.Equal("precious", File.ReadAllText(outside));
        else Assert.False(File.Exists(outside));
        Assert.NotEqual("photo-20261224T100000000Z", photo.Id);
        Assert.Equal(Good(0), File.ReadAllBytes(InAlbum(photo.Id + PhotoStore.Extension)));
        // The link still stands and still points outside, so the store chose another name instead
        // of replacing what it found.
        Assert.Equal(outside, new FileInfo(InAlbum("photo-20261224T100000000Z.json")).LinkTarget);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each offset is added to the clock's Day. Twenty hours ahead is within a day and kept, while
    /// two days is beyond it; the first row subtracts Day so that adding it back gives the year
    /// 9999.
    /// </summary>
    public static TheoryData<string, TimeSpan, bool> Dates => new()
    {
        { "the year 9999", new DateTimeOffset(9999, 12, 31, 0, 0, 0, TimeSpan.Zero) - Day, false },
        { "two days ahead", TimeSpan.FromDays(2), false },
        { "a few hours ahead (a clock put right since)", TimeSpan.FromHours(20), true },
        { "a year ago", -TimeSpan.FromDays(365), true },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void A_photo_dated_more_than_a_day_ahead_is_set_aside_so_it_cannot_sit_first_for_ever(string kind, TimeSpan ahead, bool kept)
    {
        File.WriteAllBytes(InAlbum("photo-20261224T100100000Z.json"), Good(1));
        // The file name carries no date, so the verdict has to come from the date inside.
        var odd = PhotoStoreTests.Cake(0) with { date = Day + ahead };
        File.WriteAllBytes(InAlbum("photo-odd.json"), odd.ToJson());

        var store = Open();

        Assert.Equal(kept ? 2 : 1, store.Count);
        if (kept) Assert.Empty(log.Warnings);
        else Assert.Contains("photo-odd.json date: ", Assert.Single(log.Warnings));
        Assert.Equal(kept, Files().Contains("photo-odd.json"));
        _ = kind;
    }

    [Fact]
    public void A_crowded_album_reads_only_the_newest_photos_it_keeps_and_trims_the_rest_unread()
    {
        // 2,000 files no game wrote, older by name than the album's newest 60: were any of them read,
        // each would be set aside with a warning.
        for (int i = 0; i < 2000; i++) File.WriteAllBytes(InAlbum($"photo-2020{i:D4}T000000000Z.json"), "not a photo"u8.ToArray());
        // The index becomes hours and minutes: 0 gives T100000000Z, 59 gives T105900000Z and 60
        // would give T110000000Z, matching the date Good(i) writes inside.
        for (int i = 0; i < PhotoStore.Capacity; i++)
            File.WriteAllBytes(InAlbum($"photo-20261224T{10 + i / 60:D2}{i % 60:D2}00000Z.json"), Good(i));

        var store = Open();

        Assert.Equal(PhotoStore.Capacity, store.Count);
        Assert.Empty(log.Warnings);
        // Surplus files are removed by the store's worker, so the folder can be counted only after
        // the flush.
        store.Flush();
        Assert.Equal(PhotoStore.Capacity, Files().Length);
        Assert.Equal(Day.AddMinutes(PhotoStore.Capacity - 1), store.At(0)!.Description.date);
    }

    [Fact]
    public void A_bad_file_among_the_newest_is_set_aside_and_the_next_newest_is_read_in_its_place()
    {
        // One more than the capacity: with 60, the names run from 10:00 to 11:00. The 11:00 file,
        // the newest, is then overwritten with broken text.
        for (int i = 0; i <= PhotoStore.Capacity; i++)
            File.WriteAllBytes(InAlbum($"photo-20261224T{10 + i / 60:D2}{i % 60:D2}00000Z.json"), Good(i));
        File.WriteAllBytes(InAlbum("photo-20261224T110000000Z.json"), "{{"u8.ToArray());

        var store = Open();

        Assert.Equal(PhotoStore.Capacity, store.Count);
        // The photo of minute 0 takes the last place. Had the bad file used up a place, the count
        // would be one short and this photo missing.
        Assert.Equal(Day, store.At(PhotoStore.Capacity - 1)!.Description.date);
        Assert.Contains("photo-20261224T110000000Z.json", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_bad_file_set_aside_in_the_same_second_as_an_earlier_one_takes_a_name_of_its_own()
    {
        // The fixed clock gives both files the same stamp, so the clash is certain and the second
        // one has to get "-2".
        File.WriteAllText(InAlbum("photo-bad.json.corrupt-20261224T100000Z"), "the earlier one");
        File.WriteAllText(InAlbum("photo-bad.json"), "{{");

        Open();

        Assert.Equal("the earlier one", File.ReadAllText(InAlbum("photo-bad.json.corrupt-20261224T100000Z")));
        Assert.Equal("{{", File.ReadAllText(InAlbum("photo-bad.json.corrupt-20261224T100000Z-2")));
        Assert.DoesNotContain("photo-bad.json", Files());
    }
}
