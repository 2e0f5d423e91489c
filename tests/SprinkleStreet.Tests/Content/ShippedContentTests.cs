/*
 * Runs the content the game ships with: first the game's own content check over all of it, then a
 * headless load of the catalogue scenes and the loading scene.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        var problems = GameSetup.CheckContent(GameHost.Content);

        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in the shipped content:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The scene names come from the catalogue, so a scene added there is tested with no change
    /// here.
    /// </summary>
    public static TheoryData<string> ShippedScenes => new(SceneCatalog.AllNames.Append(SceneCatalog.LoadingSceneName));

    [Theory, MemberData(nameof(ShippedScenes))]
    public void A_shipped_scene_loads_live_and_runs_without_an_error(string sceneName)
    {
        var host = GameHost.Create();
        int number = SceneCatalog.NumberOf(sceneName);
        // A scene with a number starts through the game's boot; a negative number means it can
        // only be loaded by name.
        if (number >= 0) GameSetup.Boot(host.Runtime, number);
        else
        {
            host.Runtime.MakeCurrent();
            host.Runtime.LoadSceneNow(sceneName);
        }

        host.Step(30);

        Assert.Equal(sceneName, host.Scene());
        Assert.NotNull(host.Runtime.MainCamera);
        var errors = host.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
