/*
 * Checks the rules that span several scenes, above all that a lock name is used once in the whole
 * game and is not a stored key. Scene builds a loaded scene from lists of lock names, with
 * FixtureLocks handing those names to the check, and LockProblems runs the check through
 * CrossSceneReport. The remaining tests pass in small checks of their own to see how the runner
 * treats a throwing check and which shipped scenes it hands over.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A script with locks, named by its scene.</summary>
public sealed class FixtureLocks : Script, IDeclaresLockNames
{
    public string[] locks = Array.Empty<string>();

    /// <summary>
    /// Adds to the caller's list and filters nothing; empty names go through too, which the "an
    /// empty name" case needs.
    /// </summary>
    public void CollectLockNames(List<string> into) => into.AddRange(locks);
}

public class CrossSceneCheckTests
{
    /// <summary>
    /// Each array of names becomes one object, numbered from Shelf0, and with no arrays the scene
    /// has no objects. Names go into the JSON unescaped, so they must not hold quotes or
    /// backslashes.
    /// </summary>
    private static LoadedScene Scene(string name, params string[][] locksPerObject)
    {
        var objects = locksPerObject.Select((locks, i) =>
            $$"""{ "name": "Shelf{{i}}", "scripts": [ { "type": "FixtureLocks", "fields": { "locks": [{{string.Join(", ", locks.Select(l => $"\"{l}\""))}}] } } ] }""");
        var file = FixtureContent.FileOf(name);
        var roots = SceneFixtures.Loader().LoadText($$"""{ "name": "{{name}}", "objects": [ {{string.Join(", ", objects)}} ] }""", file);
        return new LoadedScene(name, file, roots);
    }

    private static IReadOnlyList<string> LockProblems(params LoadedScene[] scenes) =>
        CrossSceneReport.Run(new[] { LockNameCheck.Make(GameSetup.StoredKeys.ToArray()) }, scenes).Select(p => p.ToString()).ToList();

    [Fact]
    public void Lock_names_used_once_in_the_whole_game_pass()
    {
        Assert.Empty(LockProblems(Scene("Molds", ["heart", "star"]), Scene("Toppings", ["sprinkles"], ["cherry"])));
    }

    // case, the scenes' locks, the problem expected
    public static TheoryData<string, string[][], string[][], string> Faults => new()
    {
        { "the same lock in two scenes", [["heart", "star"]], [["star"]],
            "fixtures/Toppings.scene.json: object 'Shelf0', FixtureLocks: the lock name 'star' is also used by object 'Shelf0' in fixtures/Molds.scene.json; lock names are unique across scenes" },
        { "the same lock twice in one scene", [["heart"], ["heart"]], [],
            "fixtures/Molds.scene.json: object 'Shelf1', FixtureLocks: the lock name 'heart' is also used by object 'Shelf0' in fixtures/Molds.scene.json" },
        { "a stored key", [["ConsentSet"]], [],
            "fixtures/Molds.scene.json: object 'Shelf0', FixtureLocks: the lock name 'ConsentSet' is a key the game already stores (ConsentSet, Consent, IsWeRated); choose another" },
        { "an empty name", [], [[""]],
            "fixtures/Toppings.scene.json: object 'Shelf0', FixtureLocks: a lock has no name" },
    };

    /// <summary>
    /// Of two equal names the later one is reported and points back to the earlier: "star" in Molds
    /// and Toppings gives one problem, on Toppings.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void Lock_names_are_unique_across_scenes_and_never_a_stored_key(string fault, string[][] molds, string[][] toppings, string expected)
    {
        var problems = LockProblems(Scene("Molds", molds), Scene("Toppings", toppings));

        // Compares only the start, so a case may leave out the end of a long message, as the
        // second one does.
        Assert.True(problems.Count == 1 && problems[0].StartsWith(expected, StringComparison.Ordinal),
            $"{fault}: expected \"{expected}\"; got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_check_that_throws_is_reported_as_a_problem_and_the_other_checks_still_run()
    {
        var seen = new List<string>();
        CrossSceneCheck broken = (_, _) => throw new InvalidOperationException("no recipes");
        CrossSceneCheck counting = (_, scenes) => seen.AddRange(scenes.Select(s => s.name));

        // The throwing check goes first, so the names in seen prove that the run went on after it.
        var problems = CrossSceneReport.Run(new[] { broken, counting }, new[] { Scene("Molds") });

        Assert.Contains("failed: no recipes", Assert.Single(problems).message);
        Assert.Equal(new[] { "Molds" }, seen);
    }

    [Fact]
    public void The_content_check_runs_the_checks_across_scenes_over_every_shipped_scene()
    {
        var content = new ContentFolder(ContentFolder.Locate());
        var seen = new List<string>();
        CrossSceneCheck recording = (report, scenes) =>
        {
            seen.AddRange(scenes.Select(s => s.name));
            // Reports one problem on purpose, to show that what a check passed in from outside
            // finds reaches the caller.
            report.Fail(scenes[0], null, "seen");
        };

        var problems = GameSetup.CheckContent(content, new[] { recording });

        // Both sides are sorted, so order doesn't matter, but a scene left out or handed over
        // twice fails.
        Assert.Equal(content.SceneNames.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        // A single problem also means that the check ran once and that nothing else was found in
        // the shipped content.
        Assert.Equal("seen", Assert.Single(problems).message);
        Assert.Empty(GameSetup.CheckContent(content));
    }
}
