/*
 * Runs the content check and the start-up check over the game's content and asserts the exit code
 * and the words of the report. A test that breaks something first takes its own copy from
 * CopyContent, alters one file in it, and hands the copy's root to Check, which gathers what
 * ContentCheck.Run writes, or to StartupCheck.Run. The copy sits one level down in a temporary
 * folder, so the clean-up deletes the parent of the root, and the start-up check's cache goes with
 * it. The shipped folder behind GameHost.Content serves as the source, so tests must not write
 * there.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>--check-content over a copy of the shipped content, sound and with one file broken.</summary>
public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_passes()
    {
        var (code, _, errors) = Check(GameHost.Content.Root);
        // The captured report is the assertion's message, so a failure prints which file was
        // refused, not just a wrong code.
        Assert.True(code == ExitCodes.Ok, errors);
    }

    /// <summary>
    /// The last column is sought as a substring of the report: some rows pin only the path, others
    /// the reason too. The huge picture, for instance, is well formed, and it fails on size alone,
    /// 20000 against a limit of 4096 a side.
    /// </summary>
    public static TheoryData<string, string?, string> Breakages => new()
    {
        // file to write (relative to content/), its text (none: the file goes), what the report must name
        { "art/shared/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect", "content/art/shared/broken.svg" },
        { "art/shared/nosize.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"4\" height=\"4\"/></svg>", "content/art/shared/nosize.svg" },
        { "audio/broken.wav", "RIFF\u0004\u0000\u0000\u0000JUNK", "content/audio/broken.wav" },
        { "audio/chunk.wav", "RIFF\u0024\u0000\u0000\u0000WAVE\u00ff\u00fe\u00e9\u0001\u0004\u0000\u0000\u0000abcd", "content/audio/chunk.wav" },
        { "scenes/98-null.scene.json", "{ \"name\": \"Null\", \"objects\": [ null, { \"name\": \"X\", \"scripts\": [ null ] } ] }", "content/scenes/98-null.scene.json: $.objects[0]: expected an object, found null" },
        { "scenes/99-broken.scene.json", "{ \"name\": \"Broken\", \"objects\": [ { \"name\": \"X\", \"scripts\": [ { \"type\": \"NoSuchScript\" } ] } ] }", "content/scenes/99-broken.scene.json" },
        { "fonts/ComicNeue-Bold.otf", null, "content/fonts/ComicNeue-Bold.otf" },
        { "fonts/Andika-Bold.ttf", "this is no font at all, only words", "content/fonts/Andika-Bold.ttf: expected a TrueType or OpenType font" },
        { "fonts/ComicNeue-Bold.otf", "", "content/fonts/ComicNeue-Bold.otf" },
        { "art/shared/empty.svg", "", "content/art/shared/empty.svg" },
        { "art/shared/garbage.svg", "\u0089PNG garbage \u0000\u0001", "content/art/shared/garbage.svg" },
        { "art/shared/huge.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 20000 20000\"><rect width=\"20000\" height=\"20000\"/></svg>", "content/art/shared/huge.svg: 20000 × 20000 pixels: expected at most 4096 × 4096" },
        { "scenes/02-cake-type-selection.scene.json", "{ \"name\": \"3. Cake Type Selection Scene\", \"objects\": [ ", "content/scenes/02-cake-type-selection.scene.json" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_fails_the_check_and_is_named(string relative, string? text, string named)
    {
        var root = CopyContent();
        try
        {
            var path = Path.Combine(root, relative);
            // Does nothing when the folder exists; it lets a row name a file in a folder the
            // shipped content lacks.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (text == null) File.Delete(path);
            else File.WriteAllText(path, text);

            var (code, _, errors) = Check(root);

            Assert.Equal(ExitCodes.BadContent, code);
            Assert.Contains(named, errors);
            // The same check stops the game at start-up, before any window opens.
            var startup = new StringWriter();
            // StartupCheck.Run gives null when the game may go on and an exit code when it must
            // stop. The cache path climbs out of the content folder, so what is stored there does
            // not become part of the content being checked.
            Assert.Equal(ExitCodes.BadContent, StartupCheck.Run(new ContentFolder(root), Path.Combine(root, "..", "cache"), startup));
            Assert.Contains(named, startup.ToString());
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void Sound_content_is_checked_once_at_start_up_and_again_when_a_file_changes()
    {
        var root = CopyContent();
        try
        {
            var cache = Path.Combine(root, "..", "cache");
            Assert.Null(StartupCheck.Run(new ContentFolder(root), cache, TextWriter.Null));
            // The first pass must leave this stamp; the run after it starts with the stamp in
            // place and must still let the game go on.
            Assert.True(File.Exists(Path.Combine(cache, "content-checked")));
            Assert.Null(StartupCheck.Run(new ContentFolder(root), cache, TextWriter.Null));
            // The remembered pass is for those files only: one broken afterwards is caught.
            File.WriteAllText(Path.Combine(root, "anim", "shared", "broken.json"), "{ \"length\": ");
            var errors = new StringWriter();
            // The cache still holds the stamp of the sound content here, so a check that looked
            // only for the stamp's presence would return null and fail this line.
            Assert.Equal(ExitCodes.BadContent, StartupCheck.Run(new ContentFolder(root), cache, errors));
            Assert.Contains("content/anim/shared/broken.json", errors.ToString());
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void A_link_planted_at_the_checks_stamp_is_neither_trusted_nor_written_through()
    {
        // Returning early makes the test count as passed on Windows, where making a symbolic link
        // commonly needs extra rights.
        if (OperatingSystem.IsWindows()) return;
        var cache = Directory.CreateTempSubdirectory("sprinkle-cache-").FullName;
        try
        {
            string outside = Path.Combine(cache, "outside.txt"), stamp = Path.Combine(cache, "content-checked");
            File.WriteAllText(outside, "precious");
            File.CreateSymbolicLink(stamp, outside);

            // Reading through the link yields "precious", which is not the content's hash, so the
            // stamp cannot vouch for anything; the sound content must pass on its own merits.
            Assert.Null(StartupCheck.Run(GameHost.Content, cache, TextWriter.Null));

            Assert.Equal("precious", File.ReadAllText(outside));
            // LinkTarget is null only for something that is not a link, so the planted link itself
            // must have been replaced by a plain file.
            Assert.Null(new FileInfo(stamp).LinkTarget);
            // The stamp's whole text is the hash of the content that passed, which ties a
            // remembered pass to those files.
            Assert.Equal(StartupCheck.Hash(GameHost.Content.Root), File.ReadAllText(stamp));
        }
        finally { Directory.Delete(cache, true); }
    }

    [Fact]
    public void A_scene_file_that_does_not_parse_is_named_by_its_path_when_its_scene_is_loaded()
    {
        var root = CopyContent();
        try
        {
            // The text stops inside the objects array, after a complete name, so the file is
            // broken JSON although its scene's name can still be read by eye.
            File.WriteAllText(Path.Combine(root, "scenes", "02-cake-type-selection.scene.json"), "{ \"name\": \"3. Cake Type Selection Scene\", \"objects\": [ ");
            var loader = SprinkleStreet.Game.GameSetup.Loader(new ContentFolder(root));
            var ex = Assert.Throws<SceneFileException>(() => loader.Prepare(SprinkleStreet.Game.Core.SceneCatalog.NameOf(2)));
            Assert.Contains("content/scenes/02-cake-type-selection.scene.json: not valid JSON", ex.Message);
            // A loader that skipped the unreadable file and then searched by name would report the
            // scene as absent and hide the real cause; this line rules that out.
            Assert.DoesNotContain("no scene file has this name", ex.Message);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    /// <summary>A shipped texts table with one key dropped or one added, as the file's text.</summary>
    private static string Table(string language, string? without = null, (string key, string text)? with = null)
    {
        var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(GameHost.Content.Root, "text", language + ".json")))!;
        // Removing inside the assertion makes a key that is no longer shipped fail loudly;
        // otherwise the table would be written whole and the row would test nothing.
        if (without != null) Assert.True(table.Remove(without));
        // The indexer adds a new key or overwrites one already there: "corner.nothing" is added to
        // en, while "gate.check" in es has its text replaced by "x".
        if (with is { } w) table[w.key] = w.text;
        // The default options write no spaces, giving "gate.check":"x" exactly as the last row of
        // TextTables searches for it. With indented output that Replace would match nothing, and
        // the table would stay valid.
        return System.Text.Json.JsonSerializer.Serialize(table);
    }

    /// <summary>
    /// One change can cause several complaints, and a row looks for one of them. Adding
    /// "corner.nothing" to en.json appears twice: once for the unused key in en, once for the gap
    /// it opens in de. The tables are built from the shipped files when this property is read,
    /// before a test body runs.
    /// </summary>
    public static TheoryData<string, string, string?, string> TextTables => new()
    {
        // what, the table written (relative to content/), its text (none: the file goes), what the report must say
        { "a table lacks a key the others have", "text/fr.json", Table("fr", without: "gate.check"), "content/text/fr.json: gate.check: the key 'gate.check' is missing; content/text/de.json has it" },
        { "a key no scene and no code uses", "text/en.json", Table("en", with: ("corner.nothing", "Nothing")), "content/text/en.json: corner.nothing: the key 'corner.nothing' is used by no scene and not by the game" },
        { "the key it adds is missing from the others", "text/en.json", Table("en", with: ("corner.nothing", "Nothing")), "content/text/de.json: corner.nothing: the key 'corner.nothing' is missing; content/text/en.json has it" },
        { "a language the game speaks has no table", "text/de.json", null, "content/text/de.json: no table for the language 'de'" },
        { "a table that is no object of texts", "text/es.json", "[\"Hola\"]", "content/text/es.json: expected an object of key to text" },
        { "a table that does not parse", "text/es.json", "{ \"gate.check\": ", "content/text/es.json: the table could not be read" },
        { "a text that is no text", "text/es.json", Table("es", with: ("gate.check", "x")).Replace("\"gate.check\":\"x\"", "\"gate.check\":7"), "content/text/es.json: the key 'gate.check': expected a text" },
    };

    [Theory]
    [MemberData(nameof(TextTables))]
    public void Every_language_table_has_every_key_and_every_key_is_used(string what, string relative, string? text, string named)
    {
        var root = CopyContent();
        try
        {
            var path = Path.Combine(root, relative);
            if (text == null) File.Delete(path);
            else File.WriteAllText(path, text);

            var (code, _, errors) = Check(root);

            // The row's description serves only as the failure message, so a red test says which
            // case slipped through.
            Assert.True(code == ExitCodes.BadContent, what);
            Assert.Contains(named, errors);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void A_label_whose_key_is_in_no_table_is_named_with_its_scene()
    {
        var root = CopyContent();
        try
        {
            var album = Path.Combine(root, "scenes", "album.scene.json");
            // The quotes are part of the search, so a longer key that merely begins with
            // album.title is left alone. If the scene did not hold the key, nothing would change
            // and the expected exit code below would not come.
            File.WriteAllText(album, File.ReadAllText(album).Replace("\"album.title\"", "\"album.no-such-key\""));

            var (code, _, errors) = Check(root);

            Assert.Equal(ExitCodes.BadContent, code);
            // The report must lead to the label itself: scene file, the object's path through its
            // parents, the field, then the key.
            Assert.Contains("content/scenes/album.scene.json: object 'Canvas/BoardButtons/Title', TextKey: the text key 'album.no-such-key' is in no table of content/text", errors);
            // The key the album no longer uses is named in every table.
            Assert.Contains("content/text/fr.json: album.title: the key 'album.title' is used by no scene and not by the game", errors);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    /// <summary>
    /// Fresh writers for each call keep one run's report out of the next. Callers here discard the
    /// output text and judge by code and errors.
    /// </summary>
    private static (int code, string output, string errors) Check(string root)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ContentCheck.Run(new ContentFolder(root), o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A copy of the shipped content in a folder named "content", as the reports name it.</summary>
    private static string CopyContent()
    {
        var top = Directory.CreateTempSubdirectory("sprinkle-content-");
        var dest = Path.Combine(top.FullName, "content");
        // Files alone are enumerated, at any depth, so an empty folder in the shipped content does
        // not appear in the copy.
        foreach (var file in Directory.EnumerateFiles(GameHost.Content.Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(GameHost.Content.Root, file);
            var to = Path.Combine(dest, rel);
            // File.Copy does not create missing folders, so the target's folder has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Returns the inner folder, not the temporary one above it; a caller that deleted only
        // this would leave the parent behind.
        return dest;
    }
}
