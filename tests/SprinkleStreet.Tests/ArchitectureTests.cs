/*
 * Enforces the layering from two sides: reflection over the compiled Platform and Game assemblies,
 * and pattern searches over the .cs text of the checkout. The text searches get their files from
 * SourceFiles, which resolves folders through ExistingFolder against Root, so these tests need the
 * source tree around the test binaries. Both helpers assert while they work, so a missing or empty
 * folder fails the calling test. Source offenders are gathered into a list before the assertion,
 * so one failure names them together.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace SprinkleStreet.Tests;

/// <summary>Dependencies point one way: Desktop → Game → Platform; stages stand alone.</summary>
public class ArchitectureTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds the solution file.
        // Parent is null above the drive's root, which ends the loop and leads to the throw below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SprinkleStreet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The checkout's root was not found above the test folder.");
    }

    [Fact]
    public void The_platform_references_no_game_code_and_the_game_no_MonoGame()
    {
        var platform = typeof(Platform.Runtime).Assembly;
        var game = typeof(Game.GameSetup).Assembly;
        Assert.DoesNotContain(platform.GetReferencedAssemblies(), a => a.Name!.StartsWith("SprinkleStreet.Game", StringComparison.Ordinal));
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name!.StartsWith("MonoGame", StringComparison.Ordinal) || a.Name!.StartsWith("Aether", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_physics_adapter_of_the_platform_sees_MonoGame_types()
    {
        // EnumerateFiles returns the folders it finds with the system's own separator, so the
        // exempt file's ending is built with Path.Combine. The pattern runs over raw text, so a
        // mention in a comment counts too.
        var offenders = SourceFiles("src/Platform")
            .Where(f => !f.EndsWith(Path.Combine("Physics", "PhysicsWorld.cs"), StringComparison.Ordinal))
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bMicrosoft\.Xna\b|\bnkast\b"))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Stages_reference_neither_each_other_nor_the_menus()
    {
        var stagesDir = ExistingFolder("src/Game/Stages");
        // Folder names double as namespace segments in the patterns below, so a stage's folder and
        // its namespace must carry the same name.
        var stages = Directory.GetDirectories(stagesDir).Select(Path.GetFileName).ToList();
        Assert.NotEmpty(stages);
        var problems = new List<string>();
        foreach (var stage in stages)
        {
            foreach (var file in SourceFiles($"src/Game/Stages/{stage}"))
            {
                var text = File.ReadAllText(file);
                if (Regex.IsMatch(text, @"SprinkleStreet\.Game\.Menus\b")) problems.Add($"{file} reaches the menus");
                // The closing \b ends the match at a whole name: Stages.Delivery matches,
                // Stages.DeliveryVan does not.
                foreach (var other in stages.Where(s => s != stage))
                    if (Regex.IsMatch(text, $@"SprinkleStreet\.Game\.Stages\.{other}\b")) problems.Add($"{file} reaches the {other} stage");
            }
        }
        // The second pass reads field types from the compiled assembly, which catches a reference
        // the source spells without its full namespace.
        var stageTypes = typeof(Game.GameSetup).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("SprinkleStreet.Game.Stages.", StringComparison.Ordinal) == true);
        foreach (var t in stageTypes)
        {
            var ns = t.Namespace!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fns = f.FieldType.Namespace ?? "";
                if (fns.StartsWith("SprinkleStreet.Game.Menus", StringComparison.Ordinal) ||
                    (fns.StartsWith("SprinkleStreet.Game.Stages.", StringComparison.Ordinal) && !fns.StartsWith(ns, StringComparison.Ordinal)))
                    problems.Add($"{t.Name}.{f.Name} is of {f.FieldType.FullName}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_folder_the_checks_walk_that_is_gone_fails_them()
    {
        const string relative = "src/Game/NoSuchFolder";
        // ThrowsAny accepts subclasses, which is needed because a failed Assert.True throws a type
        // derived from XunitException.
        var ex = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => SourceFiles(relative).ToList());
        Assert.Contains(relative, ex.Message);
    }

    /// <summary>
    /// The source files under a folder of the checkout. A folder that is gone (moved, renamed) fails the
    /// check: a rule over no files would pass while checking nothing.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string relative)
    {
        var files = Directory.EnumerateFiles(ExistingFolder(relative), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToList();
        Assert.True(files.Count > 0, $"{relative} holds no source files; the check would look at nothing.");
        return files;
    }

    private static string ExistingFolder(string relative)
    {
        var dir = Path.Combine(Root, relative);
        Assert.True(Directory.Exists(dir), $"{relative} was not found under {Root}; the check would look at nothing.");
        return dir;
    }
}
