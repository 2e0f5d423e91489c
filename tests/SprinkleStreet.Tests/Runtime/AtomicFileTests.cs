/*
 * Checks AtomicFile against real files in a temporary folder: whole replacement, backups, refused
 * links, failed writes and the clearing of leftover temp files. xUnit makes a new instance for
 * each test case, so the constructor and Dispose give every case its own folder tree. Writes go to
 * the data folder inside it, while a file beside that folder serves as the target of planted
 * links. Most tests finish by comparing the folder's full listing or the untouched contents, and
 * two pass their own openTemp function to make the write fail at a chosen point.
 */
using System.Text;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Engine;

public class AtomicFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases that run at the same time, or remains of an earlier run, from
    /// sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sprinkle-atomic-" + Guid.NewGuid().ToString("N"));
    private readonly string outside;

    public AtomicFileTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // A file outside the data folder that a planted link points at: it must never change.
        outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "precious");
    }

    public void Dispose()
    {
        // A failed clean-up with an IOException is ignored, so it cannot turn a passed test into a
        // failed one.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Data(string name) => Path.Combine(root, "data", name);

    /// <summary>
    /// Lists folders and links as well as files, so a leftover of any kind shows up. Ordinal
    /// sorting gives a fixed order that can be compared with a literal array.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(Path.Combine(root, "data")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_file_is_written_whole_replaced_whole_and_leaves_no_temp_file()
    {
        string path = Data("a.json");
        AtomicFile.Write(path, Text("one"));
        AtomicFile.Write(path, Text("two"));
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(new[] { "a.json" }, Entries());

        // A folder that is not there yet is made.
        string deep = Path.Combine(root, "data", "x", "y", "b.json");
        AtomicFile.Write(deep, Text("three"));
        Assert.Equal("three", File.ReadAllText(deep));
    }

    [Fact]
    public void Without_overwrite_a_file_already_there_is_left_byte_for_byte()
    {
        string path = Data("photo.json");
        File.WriteAllText(path, "first");
        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one is thrown.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, Text("second"), overwrite: false));
        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal(new[] { "photo.json" }, Entries());
    }

    [Fact]
    public void The_backup_keeps_the_file_as_it_was()
    {
        string path = Data("p.json"), backup = Data("p.json.bak");
        AtomicFile.Write(path, Text("old"), backupPath: backup);
        Assert.False(File.Exists(backup)); // nothing to keep on the first write
        AtomicFile.Write(path, Text("new"), backupPath: backup);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("old", File.ReadAllText(backup));
    }

    public static TheoryData<string, string> PlantedLinks => new()
    {
        // name of the link in the data folder, what it points at ("outside" or "nowhere")
        { "p.json", "outside" },
        { "p.json", "nowhere" },
        { "p.json.bak", "outside" },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void A_link_at_the_final_or_backup_name_is_neither_written_through_nor_replaced(string linkName, string target)
    {
        // Creating symbolic links on Windows usually needs extra rights, so there the case ends
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string path = Data("p.json"), backup = Data("p.json.bak");
        // When the link stands at the backup name, a real file must exist at the final name: a
        // first write has nothing to back up and would not touch the link.
        if (linkName != "p.json") File.WriteAllText(path, "old");
        string pointsAt = target == "outside" ? outside : Path.Combine(root, "nowhere");
        File.CreateSymbolicLink(Data(linkName), pointsAt);

        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, Text("new"), backupPath: backup));

        // The message has to mention the link, which tells this refusal from some other I/O
        // failure.
        Assert.Contains("link", e.Message);
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal(pointsAt, new FileInfo(Data(linkName)).LinkTarget);
        // Writing through the dangling link would have created its target, so the target must
        // still be missing.
        Assert.False(File.Exists(Path.Combine(root, "nowhere")));
        if (linkName != "p.json") Assert.Equal("old", File.ReadAllText(path));
        Assert.DoesNotContain(Entries(), f => f.EndsWith(AtomicFile.TempEnding, StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_planted_at_the_old_fixed_temp_name_is_not_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Data("p.png");
        File.CreateSymbolicLink(path + ".tmp", outside);

        AtomicFile.Write(path, Text("picture"), overwrite: false);

        // The picture must arrive as a regular file. Had the write used the planted name as its
        // temp file, the text would have landed in the outside file, and a rename would have left
        // a link at the final name.
        Assert.Equal("picture", File.ReadAllText(path));
        Assert.False(AtomicFile.IsLink(path));
        Assert.Equal("precious", File.ReadAllText(outside));
    }

    [Fact]
    public void Temp_names_cannot_be_guessed_from_the_final_name()
    {
        // Two calls for the same path must differ, yet both keep the final name as a prefix, which
        // is how IsTempOf can still match a temp file to its owner.
        string a = AtomicFile.TempPathFor(Data("p.json")), b = AtomicFile.TempPathFor(Data("p.json"));
        Assert.NotEqual(a, b);
        Assert.StartsWith(Data("p.json."), a);
        Assert.True(AtomicFile.IsTempOf(Path.GetFileName(a), "p.json"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_old_file_and_no_temp_file()
    {
        string path = Data("p.json");
        File.WriteAllText(path, "old");
        // Of the 100 bytes only 10 reach the temp file before the stream throws. The old file must
        // survive and the partial temp file must be gone.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, new byte[100], openTemp: p => new CutShortStream(p, after: 10)));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { "p.json" }, Entries());
    }

    [Fact]
    public void A_temp_name_already_taken_is_left_to_whoever_took_it()
    {
        string path = Data("p.json"), taken = "";
        // Someone else's file stands at the temp name: the create fails, and their file stays.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, Text("new"), openTemp: p =>
        {
            // Remembers the name that Write picked, since it is random and could not be known
            // beforehand.
            taken = p;
            File.WriteAllText(p, "theirs");
            throw new IOException("The file exists");
        }));
        Assert.Equal("theirs", File.ReadAllText(taken));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Stray_temp_files_of_one_name_are_removed_and_nothing_else()
    {
        // Two of these must go: the plain .tmp name and the one with 16 hex digits. A name with
        // nothing between its two dots stays, as do those of other files. Each file holds its own
        // name as text.
        foreach (var name in new[] { "p.json", "p.json.bak", "p.json.tmp", "p.json.0123abcd0123abcd.tmp", "p.jsonx.tmp", "q.json.tmp", "p.json..tmp" })
            File.WriteAllText(Data(name), name);
        // The link matches the temp pattern too, so it must be removed itself while the file it
        // points at stays. Without it on Windows the expected list is the same.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Data("p.json.feedfeedfeedfeed.tmp"), outside);

        AtomicFile.RemoveStrayTemps(Data("p.json"));

        Assert.Equal(new[] { "p.json", "p.json..tmp", "p.json.bak", "p.jsonx.tmp", "q.json.tmp" }, Entries());
        Assert.Equal("precious", File.ReadAllText(outside));
    }

    /// <summary>A temp file whose disk fills up after a few bytes.</summary>
    private sealed class CutShortStream(string path, int after) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        private int written;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 10, a write of 100 bytes stores the first 10, counts all 100 and
            // throws. A write of exactly 10 passes, and the next byte fails with no room left.
            int room = Math.Max(0, after - written);
            base.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += buffer.Length;
            if (written > after) throw new IOException("No space left on device");
        }
    }
}
