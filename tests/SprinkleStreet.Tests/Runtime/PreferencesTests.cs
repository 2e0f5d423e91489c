/*
 * Checks that an integer key-value store kept in a JSON file gives its values back after a
 * restart, a damaged or foreign file, an interrupted save or a folder it cannot write to. Each
 * test plants files in a temp folder of its own, opens a store on them, and then inspects the
 * values read, the files left on disk and the warnings logged. Opening does the loading and the
 * recovery, so the planted files must be in place before it, and a second open stands for the next
 * start. Three neighbours of the main file matter throughout: the backup, the temp file of a save,
 * and the copies moved aside under a timestamped name.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Engine;

public class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// The same instant as StampTime, written as the store writes it into the names of files moved
    /// aside. Change the two together, or the tests that look for an exact ".corrupt-" name will
    /// not find it.
    /// </summary>
    private const string Stamp = "20261222T220500Z";
    private static readonly DateTimeOffset StampTime = new(2026, 12, 22, 22, 5, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fresh GUID gives every
    /// case its own folder, and no case sees another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sprinkle-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by all stores a test opens, so warnings add up across restarts until Clear is called.
    /// Assert.Single therefore covers the whole test so far.
    /// </summary>
    private readonly RecordingLog log = new();

    public FilePreferencesTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a test that has passed. Other exception types still surface.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Main => Path.Combine(root, FilePreferences.FileName);
    private string Backup => Main + ".bak";
    private string Temp => Main + ".tmp";

    /// <summary>
    /// Reads the disk anew on each call, with nothing carried over from an earlier store but the
    /// shared log.
    /// </summary>
    private FilePreferences Open(string? folder = null) => new(folder ?? root, log, new FixedClock(StampTime));

    /// <summary>
    /// Reads the file without going through the store, so a fault in the store's own reader cannot
    /// hide one in its writer. It is strict: GetInt32 throws on anything but a whole number within
    /// int, and ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, int> ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// Folders are listed too, and ordinal sorting makes the result independent of the file
    /// system's order and the machine's culture.
    /// </summary>
    private string[] FilesInRoot() => Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Time stands still, so two files moved aside in one test get the same stamp.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void A_fresh_install_reads_zero_for_every_key_and_makes_its_folder_on_the_first_save()
    {
        // Three missing levels, so the first save has to create the whole chain. Opening and
        // reading must create none of it, which is checked before SetInt.
        string folder = Path.Combine(root, "not", "made", "yet");
        var prefs = Open(folder);

        Assert.Equal(0, prefs.GetInt("stars"));
        Assert.False(prefs.HasKey("stars"));
        Assert.False(Directory.Exists(folder));

        prefs.SetInt("stars", 2);
        Assert.Equal(new Dictionary<string, int> { ["stars"] = 2 }, ReadJson(Path.Combine(folder, FilePreferences.FileName)));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Values_come_back_in_a_new_instance()
    {
        var first = Open();
        first.SetInt("stars", 3);
        // The two ends of the int range and, below, a key with quotes and a non-ASCII character
        // check that numbers and escaped names survive the round trip.
        first.SetInt("lowest", int.MinValue);
        first.SetInt("highest", int.MaxValue);
        first.SetInt("\"odd\" key ✨", -7);
        first.SetInt("zero", 0); // an absent key set to 0 is now present
        first.SetInt("stars", 4);

        var second = Open();
        Assert.Equal(4, second.GetInt("stars"));
        Assert.Equal(int.MinValue, second.GetInt("lowest"));
        Assert.Equal(int.MaxValue, second.GetInt("highest"));
        Assert.Equal(-7, second.GetInt("\"odd\" key ✨"));
        Assert.True(second.HasKey("zero"));
        Assert.False(second.HasKey("never"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_and_spacing_is_read()
    {
        File.WriteAllText(Main, "\uFEFF{\r\n  \"stars\" : 5 ,\n\t\"cakes\":-2\n}\n\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        var prefs = Open();

        Assert.Equal(5, prefs.GetInt("stars"));
        Assert.Equal(-2, prefs.GetInt("cakes"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each row holds a label, the file's exact bytes and a phrase the warning must contain. The
    /// number 3000000000 is whole but above int.MaxValue (2147483647), so it is reported in the
    /// same words as a fraction.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "not JSON", "{\"stars\": 1,, }"u8.ToArray(), "not valid JSON" },
        { "empty", Array.Empty<byte>(), "empty" },
        { "cut short", "{\"stars\": 1, \"cakes\": 12"u8.ToArray(), "not valid JSON" },
        { "text after the object", "{\"stars\": 1} junk"u8.ToArray(), "not valid JSON" },
        { "a key that is not UTF-8", new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "not valid JSON" },
        { "a list, not an object", "[1, 2, 3]"u8.ToArray(), "a list" },
        { "a text value", "{\"stars\": 1, \"cakes\": \"12\"}"u8.ToArray(), "\"cakes\" is text" },
        { "a fraction", "{\"stars\": 1, \"cakes\": 1.5}"u8.ToArray(), "\"cakes\" is a number that is not a whole number" },
        { "a number beyond an int", "{\"cakes\": 3000000000}"u8.ToArray(), "\"cakes\" is a number that is not a whole number" },
        { "a nested object", "{\"cakes\": {\"n\": 1}, \"stars\": 1}"u8.ToArray(), "\"cakes\" is an object" },
        { "true/false", "{\"cakes\": true}"u8.ToArray(), "\"cakes\" is true/false" },
    };

    /// <summary>
    /// .NET has no call of its own that makes a FIFO, hence libc. It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// These labels are also the switch cases in MakeNotSettingsFile. A label without a case there
    /// gets the 2 MB file.
    /// </summary>
    public static TheoryData<string> NotSettingsFiles => new() { "a FIFO", "a link to /dev/zero", "a file of 2 MB" };

    /// <summary>Puts something that is no small regular file where the preferences file goes.</summary>
    private static void MakeNotSettingsFile(string kind, string path)
    {
        switch (kind)
        {
            // The mode is octal 644: the owner may read and write, others may read.
            case "a FIFO": Assert.Equal(0, mkfifo(path, 0b110_100_100)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 2 << 20 is 2097152 spaces inside an otherwise valid object, so size is the one
            // reason to refuse it. Were it read, stars would be 1 and not the backup's 9.
            default: File.WriteAllBytes(path, Encoding.UTF8.GetBytes("{\"stars\": 1" + new string(' ', 2 << 20) + "}")); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public async Task Only_a_small_regular_file_is_read_anything_else_is_moved_aside_and_the_backup_used(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        MakeNotSettingsFile(kind, Main);
        File.WriteAllText(Backup, "{\"stars\": 9}");

        // A FIFO once made this wait for ever, a link to /dev/zero read until memory ran out.
        var prefs = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(9, prefs.GetInt("stars"));
        Assert.Contains(FilesInRoot(), f => f.StartsWith(FilePreferences.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Single(log.Warnings);
        Assert.Equal(9, ReadJson(Main)["stars"]);
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_is_moved_aside_and_the_values_are_saved_again()
    {
        // The inner folder makes it non-empty, so a plain non-recursive delete would not clear the
        // way.
        Directory.CreateDirectory(Path.Combine(Main, "inside"));

        var prefs = Open();
        prefs.SetInt("stars", 2);

        Assert.Equal(2, ReadJson(Main)["stars"]);
        Assert.Contains(FilesInRoot(), f => f.StartsWith(FilePreferences.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Contains("is a folder", Assert.Single(log.Warnings));
    }

    public static TheoryData<string> PlantedLinks => new() { FilePreferences.FileName, FilePreferences.FileName + ".bak", FilePreferences.FileName + ".tmp" };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void A_link_planted_beside_the_preferences_is_set_aside_and_never_written_through(string name)
    {
        // Creating symbolic links on Windows can need a special privilege.
        if (OperatingSystem.IsWindows()) return;
        string outside = Path.Combine(root, "outside.json"), folder = Path.Combine(root, "prefs");
        File.WriteAllText(outside, "{\"stars\": 7}");
        Directory.CreateDirectory(folder);
        // When the link takes the backup or temp name, a real main file lets the store load
        // normally, and its first save has an older file to back up.
        if (name != FilePreferences.FileName) File.WriteAllText(Path.Combine(folder, FilePreferences.FileName), "{\"stars\": 1}");
        File.CreateSymbolicLink(Path.Combine(folder, name), outside);

        var prefs = Open(folder);
        prefs.SetInt("stars", 2);
        // The second save makes the store use all three names again: the main file ends at 3 and
        // the backup at 2, while the file outside must still hold 7.
        prefs.SetInt("stars", 3);

        Assert.Equal("{\"stars\": 7}", File.ReadAllText(outside));
        Assert.Equal(3, ReadJson(Path.Combine(folder, FilePreferences.FileName))["stars"]);
        Assert.Equal(2, ReadJson(Path.Combine(folder, FilePreferences.FileName + ".bak"))["stars"]);
        // A link may survive only under a ".corrupt-" name. LinkTarget is null for anything that
        // is not a link.
        Assert.All(Directory.GetFileSystemEntries(folder), f => Assert.True(
            new FileInfo(f).LinkTarget == null || Path.GetFileName(f).Contains(".corrupt-", StringComparison.Ordinal), f));
        // The link is set aside and named (one warning); a link at the old temp name is just removed.
        if (name.EndsWith(".tmp", StringComparison.Ordinal)) Assert.Empty(log.Warnings);
        else Assert.Contains("is a link", Assert.Single(log.Warnings));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_and_the_backup_is_used_with_one_warning(string kind, byte[] content, string problem)
    {
        File.WriteAllBytes(Main, content);
        File.WriteAllText(Backup, "{\"stars\": 9, \"cakes\": 4}");

        var prefs = Open();

        Assert.Equal(9, prefs.GetInt("stars"));
        Assert.Equal(4, prefs.GetInt("cakes"));
        string aside = Main + ".corrupt-" + Stamp;
        // The bad file is kept byte for byte, so its owner can still repair it by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Main, warning);
        Assert.Contains(problem, warning);
        Assert.Contains("backup", warning);

        // The recovered values were written back, so the next start is clean and the backup still holds them.
        log.Clear();
        var next = Open();
        Assert.Equal(9, next.GetInt("stars"));
        Assert.Empty(log.Warnings);
        Assert.Equal(ReadJson(Main), ReadJson(Backup));
        Assert.True(File.Exists(aside), kind);
    }

    /// <summary>
    /// Without a backup, entries are salvaged one by one: in the first row the text value is
    /// skipped, yet "hats" after it is still read.
    /// </summary>
    [Theory]
    [InlineData("{\"stars\": 1, \"cakes\": \"many\", \"hats\": 2}", "stars=1 hats=2")]
    [InlineData("{\"stars\": 1, \"cakes\": 12", "stars=1")] // the number cut short is not taken
    [InlineData("{{{", "")]
    public void A_bad_file_without_a_backup_keeps_the_whole_numbers_it_could_read(string content, string expected)
    {
        File.WriteAllText(Main, content);

        var prefs = Open();

        // Sorting by value gives the joined text a fixed order, whatever order the snapshot lists
        // its keys in.
        Assert.Equal(expected, string.Join(" ", prefs.Snapshot.OrderBy(kv => kv.Value).Select(kv => $"{kv.Key}={kv.Value}")));
        Assert.False(prefs.HasKey("cakes"));
        Assert.Equal(content, File.ReadAllText(Main + ".corrupt-" + Stamp));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Main, warning);
        Assert.Contains("no backup", warning);
    }

    [Fact]
    public void When_the_backup_is_bad_too_the_readable_numbers_of_both_are_kept_the_main_files_winning()
    {
        // Merging goes key by key: stars is 5 from the main file over the backup's 2, cakes is
        // unreadable here and so comes from the backup as 3, and hats exists only there.
        File.WriteAllText(Main, "{\"stars\": 5, \"cakes\": \"x\"}");
        File.WriteAllText(Backup, "{\"stars\": 2, \"cakes\": 3, \"hats\": 1, \"bows\": [1]}");

        var prefs = Open();

        Assert.Equal(5, prefs.GetInt("stars"));
        Assert.Equal(3, prefs.GetInt("cakes"));
        Assert.Equal(1, prefs.GetInt("hats"));
        Assert.False(prefs.HasKey("bows"));
        Assert.True(File.Exists(Main + ".corrupt-" + Stamp));
        Assert.True(File.Exists(Backup + ".corrupt-" + Stamp));
        // Two bad files still make one warning, which names the main file and also tells what was
        // wrong in the backup.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Main, warning);
        Assert.Contains("\"bows\" is a list", warning);
    }

    [Fact]
    public void A_file_moved_aside_in_the_same_second_as_an_earlier_one_does_not_overwrite_it()
    {
        string earlier = Main + ".corrupt-" + Stamp;
        File.WriteAllText(earlier, "earlier");
        File.WriteAllText(Main, "later");

        Open();

        Assert.Equal("earlier", File.ReadAllText(earlier));
        // The clock is fixed, so the second file wants the name already taken and gets "-2" added.
        Assert.Equal("later", File.ReadAllText(earlier + "-2"));
    }

    [Fact]
    public void A_missing_file_with_a_backup_beside_it_is_restored_from_the_backup()
    {
        File.WriteAllText(Backup, "{\"stars\": 6}");

        var prefs = Open();

        Assert.Equal(6, prefs.GetInt("stars"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("missing", warning);
        Assert.Equal(6, ReadJson(Main)["stars"]);
    }

    [Fact]
    public void A_save_cut_off_before_the_rename_leaves_the_old_values_and_its_temp_file_is_removed()
    {
        File.WriteAllText(Main, "{\"stars\": 1}");
        // The temp file holds newer, valid values, but a save counts only once it is renamed over
        // the main file, so they are dropped without a warning.
        File.WriteAllText(Temp, "{\"stars\": 2, \"cakes\": 8}");

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("stars"));
        Assert.False(prefs.HasKey("cakes"));
        Assert.False(File.Exists(Temp));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_backup_holds_the_file_as_it_was_before_the_last_change()
    {
        var prefs = Open();
        prefs.SetInt("stars", 1);
        prefs.SetInt("stars", 2);

        Assert.Equal(new Dictionary<string, int> { ["stars"] = 2 }, ReadJson(Main));
        Assert.Equal(new Dictionary<string, int> { ["stars"] = 1 }, ReadJson(Backup));

        prefs.SetInt("stars", 2); // no change, no save: the backup keeps the older file
        Assert.Equal(new Dictionary<string, int> { ["stars"] = 1 }, ReadJson(Backup));

        prefs.SetInt("cakes", 3);
        Assert.Equal(new Dictionary<string, int> { ["stars"] = 2 }, ReadJson(Backup));
        // The names are spelled out here instead of built from FileName, so renaming the file,
        // which would lose players' saved values, fails this test. The list also shows that no
        // temp file stays behind.
        Assert.Equal(new[] { "preferences.json", "preferences.json.bak" }, FilesInRoot());
    }

    /// <summary>
    /// The rows are static while the root folder belongs to one test instance, so each row carries
    /// a function that sets up the obstacle once the test passes in its root.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnwritableFolders => new()
    {
        // Root may run the tests, so permissions cannot be relied on; a regular file in the way stops anyone.
        { "its parent is a file", r => { File.WriteAllText(Path.Combine(r, "blocker"), ""); return Path.Combine(r, "blocker", "prefs"); } },
        { "it is a file", r => { File.WriteAllText(Path.Combine(r, "prefs"), ""); return Path.Combine(r, "prefs"); } },
        { "it is a link to nowhere", r => { File.CreateSymbolicLink(Path.Combine(r, "prefs"), Path.Combine(r, "nowhere")); return Path.Combine(r, "prefs"); } },
    };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unwritable_folder_keeps_values_for_the_session_with_one_warning(string kind, Func<string, string> makeFolder)
    {
        string folder = makeFolder(root);

        var prefs = Open(folder);
        // Opening and three saves meet the same obstacle, yet one warning in all is allowed.
        prefs.SetInt("stars", 1);
        prefs.SetInt("cakes", 2);
        prefs.SetInt("stars", 3);

        Assert.Equal(3, prefs.GetInt("stars"));
        Assert.Equal(2, prefs.GetInt("cakes"));
        Assert.True(prefs.HasKey("cakes"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("session", warning);
        Assert.False(File.Exists(Path.Combine(folder, FilePreferences.FileName)), kind);
    }

    [Fact]
    public void A_bad_file_in_an_unwritable_folder_gives_one_warning_in_all()
    {
        // The file is moved aside, but the recovered values cannot be written back, nor anything after:
        // the disk is full.
        string folder = Path.Combine(root, "prefs");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, FilePreferences.FileName), "{{");
        File.WriteAllText(Path.Combine(folder, FilePreferences.FileName + ".bak"), "{\"stars\": 4}");

        // The last argument is a callback that throws, which makes saving fail as on a full disk
        // while the folder itself stays usable.
        var prefs = new FilePreferences(folder, log, new FixedClock(StampTime), _ => throw new IOException("No space left on device"));
        Assert.Equal(4, prefs.GetInt("stars"));
        prefs.SetInt("stars", 5);

        Assert.Equal(5, prefs.GetInt("stars"));
        var warning = Assert.Single(log.Warnings);
        // Recovery and the failed save are both worth a warning; the single one logged must say
        // that values last only for the session.
        Assert.Contains("session", warning);
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to .local/share under the home folder.
    /// On Windows the variable is ignored and the third value is the application data folder.
    /// </summary>
    [Theory]
    [InlineData(false, "/xdg", "/home/kim", "/xdg/sprinkle-street")]
    [InlineData(false, null, "/home/kim", "/home/kim/.local/share/sprinkle-street")]
    [InlineData(false, "", "/home/kim", "/home/kim/.local/share/sprinkle-street")]
    [InlineData(false, "relative/data", "/home/kim", "/home/kim/.local/share/sprinkle-street")]
    [InlineData(true, "/xdg", "/appdata", "/appdata/SprinkleStreet")]
    public void The_default_folder_follows_the_systems_convention(bool windows, string? xdg, string home, string expected)
    {
        // The variable is looked up through a function, so the test needs no change to the
        // process's real environment.
        string folder = FilePreferences.DefaultFolder(windows, name => name == "XDG_DATA_HOME" ? xdg : null, home);

        // Both sides get the same separator, so the rows for either system pass on whichever one
        // runs the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}
