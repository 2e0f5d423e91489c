/*
 * Exercises PhotoStore's ordinary life on a temporary folder: adding, reopening, trimming,
 * deleting, setting bad files aside, and going on when the disk refuses a write. Opening a second
 * store on the same folder stands for the next start of the game, so what it holds must have come
 * from disk. Photos arrive either through Add, whose file is checked as soon as it returns, or
 * through RentDraft, Submit and Flush, where a worker does the writing. The stores in a test share
 * one log, which is cleared where only later warnings should count.
 */
using System.Text;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Album;

public class PhotoStoreTests : IDisposable
{
    /// <summary>
    /// The store's clock and the base of the dates Cake gives. HostilePhotoTests holds the same
    /// value and relies on the two being equal.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Day to the second, as it appears in the name of a file set aside. It has to change together
    /// with Day.
    /// </summary>
    private const string Stamp = "20261224T100000Z";

    private readonly string root = Path.Combine(Path.GetTempPath(), "sprinkle-album-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    public PhotoStoreTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string AlbumFolder => Path.Combine(root, PhotoStore.FolderName);

    private PhotoStore Open(string? dataFolder = null) => new(dataFolder ?? root, log, new FixedClock(Day));

    /// <summary>
    /// The constructor creates only root, so the album folder may not exist; a missing one counts
    /// as empty.
    /// </summary>
    private string[] Files() => Directory.Exists(AlbumFolder)
        ? Directory.GetFileSystemEntries(AlbumFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : Array.Empty<string>();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// HostilePhotoTests builds on this sample too. Rows in both classes search its JSON for exact
    /// text such as "mold": 0, "box": 2 or "y": 1.7, so changing a default here breaks them at
    /// their own checks. Minutes may be negative, for photos older than Day.
    /// </summary>
    internal static PhotoDescription Cake(int minutes, int mold = 0, int cake = 0, int box = 2, int ribbon = 4) => new()
    {
        mold = mold,
        cake = cake,
        layers = new[]
        {
            new PhotoPart("Cream", "decoration/cream_square_strawberry", 0, 0.55f),
            new PhotoPart("Sprinkles", "decoration/sprinkle_square_3", 0, 0.7f),
        },
        doll = new PhotoPart("Doll", "decoration/doll_bunny", 0, 1.7f),
        box = box,
        ribbon = ribbon,
        date = Day.AddMinutes(minutes),
    };

    /// <summary>
    /// Goes field by field so that Assert.Equal compares the layers element by element and a
    /// failure points at the field that differs. A new field in the description has to be added
    /// here or its loss on disk goes unnoticed.
    /// </summary>
    private static void AssertSame(PhotoDescription expected, PhotoDescription actual)
    {
        Assert.Equal(expected.mold, actual.mold);
        Assert.Equal(expected.cake, actual.cake);
        Assert.Equal(expected.layers, actual.layers);
        Assert.Equal(expected.doll, actual.doll);
        Assert.Equal(expected.box, actual.box);
        Assert.Equal(expected.ribbon, actual.ribbon);
        Assert.Equal(expected.date, actual.date);
    }

    [Fact]
    public void Photos_come_back_in_a_new_store_newest_first_each_in_a_file_named_from_its_date()
    {
        var store = Open();
        // Covers the absent parts: no doll, and -1 for box and ribbon, must survive the trip
        // through the file as they are.
        var older = Cake(0, mold: 1, cake: 3, box: -1, ribbon: -1) with { doll = null };
        var newer = Cake(5, cake: 5);
        store.Add(older);
        store.Add(newer);

        // Read without a flush, so Add has to have written the files before it returns. Minute 5
        // shows up as T100500000Z, with seconds and milliseconds at the end.
        Assert.Equal(new[] { "photo-20261224T100000000Z.json", "photo-20261224T100500000Z.json" }, Files());
        var again = Open().Photos;
        Assert.Equal(2, again.Count);
        AssertSame(newer, again[0].Description);
        AssertSame(older, again[1].Description);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Two_photos_taken_in_the_same_millisecond_get_two_files()
    {
        var store = Open();
        // Both photos have the date 10:01:00.000, which would give them the same file name.
        var a = store.Add(Cake(1));
        var b = store.Add(Cake(1, cake: 2));

        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(2, Open().Count);
        // Of two taken at once, the later one (its name numbered) comes first, now and after a start.
        Assert.Equal(new[] { b.Id, a.Id }, store.Photos.Select(p => p.Id));
        Assert.Equal(new[] { b.Id, a.Id }, Open().Photos.Select(p => p.Id));
    }

    [Fact]
    public void Every_change_to_the_album_moves_its_version_on_so_a_screen_showing_it_draws_it_again()
    {
        var store = Open();
        var seen = new List<int> { store.Version };
        var photo = store.Add(Cake(0));
        seen.Add(store.Version);
        store.Add(Cake(1));
        seen.Add(store.Version);
        store.Delete(photo.Id);
        seen.Add(store.Version);
        store.DeleteAll();
        seen.Add(store.Version);

        // Sorted order still allows equal neighbours, and distinct values still allow a fall;
        // together the two checks prove that each of the five readings is higher than the one
        // before.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public void Photos_taken_in_play_one_after_another_all_reach_the_album_however_many()
    {
        var store = Open();
        // A rented draft has to come back to the store once its photo is written. Flushing in each
        // round waits for that, so a null from RentDraft means a draft was lost and not that the
        // worker was slow.
        for (int i = 0; i < 10; i++)
        {
            var draft = store.RentDraft();
            Assert.True(draft != null, $"no draft for photo {i + 1}: the ones before were never handed back");
            draft.mold = i % 2;
            draft.date = Day.AddMinutes(i);
            store.Submit(draft);
            store.Flush();
        }

        Assert.Equal(10, store.Count);
        Assert.Equal(10, Open().Count);
    }

    [Fact]
    public void The_album_keeps_the_last_sixty_and_an_album_left_fuller_keeps_its_newest()
    {
        var store = Open();
        // With a capacity of 60 this adds minutes 0 to 61, so minutes 0 and 1 have to drop out.
        for (int i = 0; i < PhotoStore.Capacity + 2; i++) store.Add(Cake(i));

        Assert.Equal(PhotoStore.Capacity, store.Count);
        Assert.Equal(PhotoStore.Capacity, Files().Length);
        Assert.Equal(Day.AddMinutes(PhotoStore.Capacity + 1), store.At(0)!.Description.date);
        // Index 0 is the newest, minute 61, and the last index is the oldest one kept, minute 2.
        Assert.Equal(Day.AddMinutes(2), store.At(PhotoStore.Capacity - 1)!.Description.date);

        // Files beyond the limit (another copy of the game, a hand copy) are trimmed at the next start.
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(AlbumFolder, $"photo-old-{i}.json"), Cake(-100 - i).ToJson());
        // The three extra photos are dated 08:20, 08:19 and 08:18, older than the sixty in the
        // album, so they are the ones to go.
        var reopened = Open();
        Assert.Equal(PhotoStore.Capacity, reopened.Count);
        reopened.Flush(); // the files past the limit go on the store's worker
        Assert.Equal(PhotoStore.Capacity, Files().Length);
        Assert.DoesNotContain(Files(), f => f.StartsWith("photo-old-", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_one_photo_removes_its_file_only_and_deleting_all_empties_the_album()
    {
        var store = Open();
        var keep = store.Add(Cake(0));
        var gone = store.Add(Cake(1));
        store.Add(Cake(2));

        Assert.True(store.Delete(gone.Id));
        // The same id a second time finds nothing and reports false without throwing.
        Assert.False(store.Delete(gone.Id));
        Assert.DoesNotContain(gone.Id + ".json", Files());
        Assert.Contains(keep.Id + ".json", Files());
        Assert.Equal(2, Open().Count);

        // The return value is the number of photos removed: three added less the one deleted
        // above.
        Assert.Equal(2, store.DeleteAll());
        Assert.Equal(0, store.Count);
        Assert.Empty(Files());
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// The third value is a piece of the warning the file must cause, so each row also fixes which
    /// check catches it. The last row is one byte over the limit and consists of spaces, which is
    /// not JSON either; "cannot be read" shows that the size is refused before any parsing.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "not JSON", "{{ cake"u8.ToArray(), "is not valid JSON" },
        { "empty", Array.Empty<byte>(), "is not valid JSON" },
        { "cut short", Cake(0).ToJson()[..40], "is not valid JSON" },
        { "a list", "[1, 2]"u8.ToArray(), "expected an object" },
        { "a mold the game does not have", Replace(Cake(0).ToJson(), "\"mold\": 0", "\"mold\": 7"), "mold: expected a whole number from 0 to 1, found 7" },
        { "a cake type the game does not have", Replace(Cake(0).ToJson(), "\"cake\": 0", "\"cake\": 99"), "cake: expected a whole number from 0 to 5" },
        { "a sprite outside the cake's own", Replace(Cake(0).ToJson(), "decoration/cream_square_strawberry", "../../../etc/passwd"), "layers[0].sprite: expected one of the cake's own sprites" },
        { "no date", Replace(Cake(0).ToJson(), "\"date\"", "\"when\""), "date: missing" },
        { "a later version", Replace(Cake(0).ToJson(), "\"version\": 1", "\"version\": 2"), "version: expected a whole number from 1 to 1" },
        { "far too large", Encoding.UTF8.GetBytes(new string(' ', PhotoDescription.MaxFileBytes + 1)), "cannot be read" },
    };

    /// <summary>
    /// Replaces every occurrence in the decoded text, which suits rows whose result is still valid
    /// UTF-8. The check stops a row from quietly testing an undamaged photo if the written format
    /// changes.
    /// </summary>
    private static byte[] Replace(byte[] json, string from, string to)
    {
        var text = Encoding.UTF8.GetString(json);
        Assert.Contains(from, text);
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_and_named_in_one_warning_and_the_good_ones_stay(string kind, byte[] bytes, string problem)
    {
        // Leaves a good photo that must survive, and creates the album folder that the next line
        // writes into.
        Open().Add(Cake(1));
        File.WriteAllBytes(Path.Combine(AlbumFolder, "photo-bad.json"), bytes);

        var store = Open();

        Assert.Equal(1, store.Count);
        Assert.Equal(Day.AddMinutes(1), store.At(0)!.Description.date);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("photo-bad.json", warning);
        Assert.Contains(problem, warning);
        Assert.Contains($"photo-bad.json.corrupt-{Stamp}", warning);
        Assert.Contains($"photo-bad.json.corrupt-{Stamp}", Files());
        // The content is kept unchanged under the new name, so nothing the player had is lost.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(AlbumFolder, $"photo-bad.json.corrupt-{Stamp}")));
        Assert.DoesNotContain("photo-bad.json", Files());
        _ = kind;

        // The next start is clean.
        log.Clear();
        // The file set aside is still in the folder, and must be neither read as a photo nor
        // reported again.
        Assert.Equal(1, Open().Count);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each function gets the test's root, puts an obstacle in it and returns the data folder to
    /// hand to the store.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnwritableFolders => new()
    {
        // Root may run the tests, so permissions cannot be relied on; a regular file in the way stops anyone.
        { "the data folder is a file", r => { File.WriteAllText(Path.Combine(r, "data"), ""); return Path.Combine(r, "data"); } },
        { "the album folder is a file", r => { Directory.CreateDirectory(Path.Combine(r, "data")); File.WriteAllText(Path.Combine(r, "data", PhotoStore.FolderName), ""); return Path.Combine(r, "data"); } },
        { "the album folder is a link to nowhere", r => { Directory.CreateDirectory(Path.Combine(r, "data")); File.CreateSymbolicLink(Path.Combine(r, "data", PhotoStore.FolderName), Path.Combine(r, "nowhere")); return Path.Combine(r, "data"); } },
    };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unwritable_folder_keeps_new_photos_for_the_session_with_one_warning(string kind, Func<string, string> makeFolder)
    {
        string data = makeFolder(root);
        var store = new PhotoStore(data, log, new FixedClock(Day));

        // Both photos have the same date and neither can get a file, yet both have to count as
        // photos of their own.
        store.Add(Cake(0));
        store.Add(Cake(0));

        Assert.Equal(2, store.Count);
        // One warning covers both failed photos, so a player with a bad disk is not told again for
        // each picture.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("session", warning);
        Assert.False(File.Exists(Path.Combine(data, PhotoStore.FolderName, "photo-20261224T100000000Z.json")), kind);
    }

    /// <summary>
    /// Each action gets the open store and its album folder. The first makes the store's own write
    /// fail after 30 bytes through OpenTemp; the second leaves the store alone and plants the first
    /// 50 bytes of a photo under the temp name.
    /// </summary>
    public static TheoryData<string, Action<PhotoStore, string>> InterruptedWrites => new()
    {
        // The disk fills while the photo is written: the game goes on with the photo for the session.
        { "the disk fills up mid-write", (store, _) => { store.OpenTemp = path => new FailingStream(path, after: 30); store.Add(Cake(1)); } },
        // The program stops mid-write: the temp file is left behind, cut short.
        { "the program stops mid-write", (_, folder) => File.WriteAllBytes(Path.Combine(folder, "photo-20261224T100100000Z.json.tmp"), Cake(1).ToJson()[..50]) },
    };

    [Theory]
    [MemberData(nameof(InterruptedWrites))]
    public void A_write_interrupted_leaves_no_photo_file_and_the_photos_before_it_whole(string kind, Action<PhotoStore, string> interrupt)
    {
        var store = Open();
        store.Add(Cake(0));

        interrupt(store, AlbumFolder);

        // Drops the warning that the failed write caused, so the last check is about the reopening
        // alone.
        log.Clear();
        var reopened = Open().Photos;
        AssertSame(Cake(0), Assert.Single(reopened).Description);
        // Files lists whatever is in the folder, so this also proves that no temp file is left
        // after the next start.
        Assert.Equal(new[] { "photo-20261224T100000000Z.json" }, Files());
        Assert.True(log.Warnings.Count == 0, kind);
    }

    [Fact]
    public void A_photo_whose_write_failed_stays_in_the_album_for_the_session_with_one_warning()
    {
        var store = Open();
        // The hook stays in place for both photos below, so both writes fail, and still only one
        // warning is expected.
        store.OpenTemp = path => new FailingStream(path, after: 30);

        store.Add(Cake(0));
        store.Add(Cake(1));

        Assert.Equal(2, store.Count);
        Assert.Contains("session", Assert.Single(log.Warnings));
        // The half-written temp files have to be gone at once, without waiting for another start.
        Assert.Empty(Files());
    }

    [Fact]
    public void A_photo_taken_in_play_is_written_by_the_worker_and_in_the_album_after_a_flush()
    {
        var store = Open();
        // Doll and ribbon are left unset on this draft; they have to come back as null and -1,
        // meaning absent.
        var draft = store.RentDraft()!;
        draft.mold = 1;
        draft.cake = 4;
        draft.AddLayer(new PhotoPart("Cream", "decoration/cream_circle_vanilla", 0, 0.5f));
        draft.box = 0;
        draft.date = Day;

        store.Submit(draft);
        // Submit only hands the draft over, so reading the folder before this would race with the
        // worker.
        store.Flush();

        // A second store reads the photo from disk; the count at the end checks that the first
        // store took it in as well.
        var photo = Assert.Single(Open().Photos);
        Assert.Equal(1, photo.Description.mold);
        Assert.Equal(4, photo.Description.cake);
        Assert.Null(photo.Description.doll);
        Assert.Equal(-1, photo.Description.ribbon);
        Assert.Equal("decoration/cream_circle_vanilla", Assert.Single(photo.Description.layers).sprite);
        Assert.Equal(1, store.Count);
    }

    /// <summary>A temp file whose disk fills up after a few bytes.</summary>
    private sealed class FailingStream(string path, int after) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)
    {
        /// <summary>
        /// The failure sits in this overload, so the store's write has to come through it for a
        /// test to see a full disk.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Real bytes reach the file before the exception, so a cut-off temp file exists for
            // the store to clean up. Min keeps the slice within a buffer shorter than the limit.
            base.Write(buffer[..Math.Min(after, buffer.Length)]);
            throw new IOException("No space left on device");
        }
    }
}
