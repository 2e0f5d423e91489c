/*
 * Guards the table that lists the game's scenes, their files and the order in which play passes
 * through them. Small tables built from Menu, Stage and Loading show which faults Problems
 * reports, while the game's own table is checked against the scene files, the demo plays and the
 * next buttons. Two last tests look at the switch: one records the scenes it passes through, the
 * other searches the game's source text for loads made by another way.
 */
using System.Text.RegularExpressions;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The one table of scenes: sound in itself, true to the scene files, and the road the switch takes by it.</summary>
public class SceneTableTests
{
    [Fact]
    public void The_games_table_is_sound()
    {
        Assert.Empty(SceneCatalog.Table.Problems());
        // Holds only if the numbers run from first to last without a gap, so a lookup by number
        // can count on each one in between.
        Assert.Equal(SceneCatalog.Count, SceneCatalog.Last - SceneCatalog.First + 1);
        Assert.Equal(SceneKind.Loading, SceneCatalog.Loading.Kind);
        Assert.Equal(SceneCatalog.LoadingSceneName, SceneCatalog.Loading.Name);
        // One round of play passes every scene of the line once and ends back at the first.
        var round = SceneCatalog.PlayOrder.Select(r => r.Number).ToList();
        // Both sides are sorted, so this compares which scenes are passed and how often, not their
        // order. A scene visited twice or left out makes the lists differ.
        Assert.Equal(SceneCatalog.Table.Line.Select(r => r.Number).Order(), round.Order());
        Assert.Equal(SceneCatalog.First, round[^1]);
    }

    private static SceneRow Loading => new(SceneRow.NoNumber, "Loading", "loading.scene.json", SceneKind.Loading, InterstitialBefore.None, SceneRow.NoNumber, "loading");
    /// <summary>
    /// A sound base for the small tables: the menu is number 0 and leads to 1 unless told
    /// otherwise. The file names need not exist, since Problems looks at the rows alone.
    /// </summary>
    private static SceneRow Menu(int next = 1) => SceneRow.Screen(0, "Menu", "00.scene.json", "menu", next);
    /// <summary>
    /// The name and file follow from the number, so Stage(1, 0) is "Stage 1" in 01.scene.json and
    /// leads back to the menu. The name can be given to provoke a clash.
    /// </summary>
    private static SceneRow Stage(int number, int next, string? name = null) => SceneRow.Stage(number, name ?? $"Stage {number}", $"{number:00}.scene.json", $"stage {number}", next);

    /// <summary>
    /// Each case is a working line with one thing broken. In the unreachable case the menu leads to
    /// 2 and 2 back to 0, so the numbers are complete, yet no next ever leads to 1.
    /// </summary>
    public static TheoryData<string, SceneRow[], string> Broken => new()
    {
        // what is wrong, the rows, what the problem must say
        { "a gap in the numbers", new[] { Menu(), Stage(1, 3), Stage(3, 0), Loading }, "no scene has number 2" },
        { "one number twice", new[] { Menu(), Stage(1, 0), Stage(1, 0, "Other"), Loading }, "scene number 1 is given to \"Stage 1\" and \"Other\"" },
        { "one name twice", new[] { Menu(), Stage(1, 0, "Menu"), Loading }, "\"Menu\" has 2 rows" },
        { "a next that is not on the line", new[] { Menu(), Stage(1, 5), Loading }, "\"Stage 1\": its next scene, number 5, is not on the line" },
        { "a line scene that leads nowhere", new[] { Menu(), Stage(1, SceneRow.NoNumber), Loading }, "\"Stage 1\": a scene of the line leads on to another" },
        { "a scene the line never reaches", new[] { Menu(next: 2), Stage(1, 2), Stage(2, 0), Loading }, "\"Stage 1\" is never reached" },
        { "no loading screen", new[] { Menu(), Stage(1, 0) }, "expected one loading screen, found 0" },
        { "a scene aside with a number", new[] { Menu(), Stage(1, 0), Loading, new SceneRow(4, "Album", "album.scene.json", SceneKind.Aside, InterstitialBefore.None, 0, "album") }, "\"Album\" is off the line, so it takes no number (found 4)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_table_that_breaks_the_line_names_what_is_wrong(string what, SceneRow[] rows, string expected)
    {
        var problems = new SceneTable(rows).Problems();
        // Looks for the expected problem among all that were found, because one broken row can
        // break more than one rule. The list is put in the message so that a failure shows what
        // was said instead.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{what}: expected a problem saying '{expected}', found: {string.Join("; ", problems)}");
    }

    [Fact]
    public void A_new_stage_is_put_on_the_line_by_its_number_and_the_next_of_the_scene_before_it()
    {
        // The tenth scene takes the next free number and goes in before the last by the nexts alone.
        var rows = new[] { Menu(), Stage(1, 3), Stage(2, 0), Stage(3, 2, "New stage"), Loading };
        var table = new SceneTable(rows);
        Assert.Empty(table.Problems());
        // Following the nexts gives 0, 1, 3, 2 and back to 0. Last is the highest number, 3, and
        // not the scene played last, which is 2.
        Assert.Equal("New stage", table.Find(table.Find(1)!.Next)!.Name);
        Assert.Equal(3, table.Last);
    }

    [Fact]
    public void Every_scene_file_has_its_row_and_every_row_its_file()
    {
        var content = GameHost.Content;
        // The check runs both ways: first for files without a row, then for rows without a file.
        // The second part also compares paths, so a scene found under its name in the wrong file
        // fails too.
        var unlisted = content.SceneNames.Where(n => SceneCatalog.Find(n) == null).ToList();
        Assert.True(unlisted.Count == 0, $"scene files no row lists, which no switch can reach: {string.Join(", ", unlisted)}");
        foreach (var row in SceneCatalog.Table.Rows)
        {
            var scene = content.ReadScene(row.Name);
            Assert.True(scene != null, $"no scene file is named \"{row.Name}\"");
            Assert.Equal("content/scenes/" + row.File, scene.Value.file);
        }
    }

    [Fact]
    public void The_content_check_names_a_scene_found_in_another_file_than_the_table_gives()
    {
        // Works on a copy in a temporary folder, because the test renames a file and the content
        // folder is shared with other tests. The finally block removes the copy even when a check
        // fails.
        var top = Directory.CreateTempSubdirectory("sprinkle-table-");
        try
        {
            var root = Path.Combine(top.FullName, "content");
            foreach (var file in Directory.EnumerateFiles(GameHost.Content.Root, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(root, Path.GetRelativePath(GameHost.Content.Root, file));
                // Does nothing when the folder is already there, so it can run for each file;
                // File.Copy would throw if the folder were missing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var baking = SceneCatalog.Row(5);
            // Only the file's name changes and the scene name inside it stays. The check can
            // therefore still find the scene, and must report one misplaced file and not a missing
            // scene as well.
            File.Move(Path.Combine(root, "scenes", baking.File), Path.Combine(root, "scenes", "05-oven.scene.json"));

            var problems = GameSetup.CheckContent(new ContentFolder(root));

            var problem = Assert.Single(problems);
            Assert.Equal("content/scenes/05-oven.scene.json", problem.file);
            Assert.Contains($"is expected in {baking.File}", problem.message, StringComparison.Ordinal);
        }
        finally { top.Delete(true); }
    }

    [Fact]
    public void Every_scene_but_the_loading_screen_has_one_demo_play_and_every_play_names_a_scene()
    {
        // A play is found by the scene name on its attribute: a name the table does not know is a play
        // that never runs, and the demo player would stand in that scene with nothing to do.
        var named = typeof(GameSetup).Assembly.GetTypes()
            .SelectMany(t => t.GetCustomAttributes(typeof(SprinkleStreet.Game.Autoplay.PlaysSceneAttribute), false)
                .Cast<SprinkleStreet.Game.Autoplay.PlaysSceneAttribute>().Select(a => (play: t.Name, scene: a.SceneName)))
            .ToList();
        Assert.Empty(named.Where(p => SceneCatalog.Find(p.scene) == null).Select(p => $"{p.play} plays \"{p.scene}\""));
        foreach (var row in SceneCatalog.Table.Rows.Where(r => r.Kind != SceneKind.Loading))
            Assert.True(named.Count(p => p.scene == row.Name) == 1, $"\"{row.Name}\" has {named.Count(p => p.scene == row.Name)} demo plays, expected one");
    }

    /// <summary>
    /// The doubled dollar sign makes double braces the places to fill in, so the single braces of
    /// the JSON can stand as they are.
    /// </summary>
    private static string NextButtonScene(string name, int sceneNumber) => $$"""
        { "name": "{{name}}", "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "NextButton", "components": [ { "type": "UIButton" } ],
              "scripts": [ { "type": "GoToNextSceneScript", "fields": { "sceneNumber": {{sceneNumber}} } } ] } ] } ] }
        """;

    /// <summary>
    /// Scene 4 must lead to 5, and scene 8, at the end of the line, back to 0. A scene that the
    /// table does not know may lead anywhere, so the last row expects silence.
    /// </summary>
    public static TheoryData<string, int, string?> NextButtons => new()
    {
        // scene, where its next button leads, what the check must say (none: nothing)
        { SceneCatalog.NameOf(4), 5, null },
        { SceneCatalog.NameOf(8), 0, null },
        { SceneCatalog.NameOf(4), 3, "sceneNumber: expected 5 (baking), the scene after \"5. Cake Filling Scene\" in the scene table, found 3 (mixing)" },
        { SceneCatalog.NameOf(8), 8, "sceneNumber: expected 0 (main menu)" },
        { "A fixture off the table", 3, null },
    };

    [Theory]
    [MemberData(nameof(NextButtons))]
    public void A_next_button_on_the_line_leads_where_the_table_says(string scene, int sceneNumber, string? expected)
    {
        var problems = GameSetup.Loader(GameHost.Content).Check(NextButtonScene(scene, sceneNumber), "fixtures/next-button.scene.json")
            .Where(p => p.where.Contains(nameof(GoToNextSceneScript), StringComparison.Ordinal))
            .Select(p => p.message)
            .ToList();
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(expected, Assert.Single(problems), StringComparison.Ordinal);
    }

    /// <summary>The scenes a host passes through from now on, loading screen included.</summary>
    private static List<string> Passed(HeadlessHost host)
    {
        var passed = new List<string>();
        host.Runtime.SceneLoaded += passed.Add;
        return passed;
    }

    public static TheoryData<string, string, string[]> Roads => new()
    {
        // from, to, the scenes passed on the way
        { SceneCatalog.NameOf(0), SceneCatalog.NameOf(1), new[] { SceneCatalog.LoadingSceneName, SceneCatalog.NameOf(1) } },
        { SceneCatalog.NameOf(0), AlbumScript.SceneName, new[] { AlbumScript.SceneName } },
        { AlbumScript.SceneName, SceneCatalog.NameOf(0), new[] { SceneCatalog.NameOf(0) } },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_switch_goes_through_the_loading_screen_on_the_line_and_straight_to_and_from_a_scene_aside(string from, string to, string[] road)
    {
        var host = GameHost.Open(SceneCatalog.First);
        // A host is opened by number, but a scene aside has none, so the album is loaded by name
        // before the recording starts.
        if (from != host.Scene()) host.Runtime.LoadSceneNow(from);
        host.Step();
        var passed = Passed(host);

        SceneSwitch.Go(SceneTarget.Named(to));

        Assert.True(host.RunUntilScene(to, 10), $"never reached \"{to}\"; passed {string.Join(", ", passed)}");
        // Compares the whole road in order, so a loading screen too many on the way to the album
        // fails just as a missing one does on the line.
        Assert.Equal(road, passed);
    }

    [Fact]
    public void Only_the_scene_switch_loads_a_scene_while_the_game_runs()
    {
        // A scene loaded any other way would skip the loading screen, its interstitial and its target.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "SprinkleStreet.slnx"))) root = root.Parent;
        Assert.True(root != null, "the checkout's root was not found above the test folder");
        var game = Path.Combine(root.FullName, "src", "Game");
        Assert.True(Directory.Exists(game), $"{game} was not found; the check would look at nothing");
        // Reads the source as text and leaves out obj, where the build writes its own files, and
        // the switch itself. The pattern finds .LoadScene( unless the word LoadingScene stands
        // right before it, so LoadingScene.LoadScene( passes while runtime.LoadScene( is listed.
        var offenders = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => Path.GetFileName(f) != "SceneSwitch.cs")
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"(?<!\bLoadingScene)\.LoadScene\("))
            .Select(Path.GetFileName)
            .ToList();
        Assert.Empty(offenders);
    }
}
