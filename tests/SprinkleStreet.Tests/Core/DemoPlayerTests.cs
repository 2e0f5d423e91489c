using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The demo player gives up, with a report, when a scene never lets it go on.</summary>
public class DemoPlayerTests
{
    private const string DeadEnd = "Dead End Fixture";

    private static IEnumerable<SceneObject> DeadEndScene()
    {
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        return new[] { camera };
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(30f, 90f)]
    public void A_scene_without_a_way_on_is_reported_stuck_after_a_minute_without_progress(float reloadAt, float stuckAt)
    {
        var host = GameHost.Create();
        host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        var player = host.Autoplay();

        if (reloadAt > 0)
        {
            host.RunFor(reloadAt);
            Assert.False(player.IsStuck);
            // Loading the scene again is progress: the minute starts over.
            host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        }
        host.RunFor(stuckAt - reloadAt - 0.5f);
        Assert.False(player.IsStuck, player.StuckReport);

        host.RunFor(1f);
        Assert.True(player.IsStuck);
        Assert.Contains($"\"{DeadEnd}\"", player.StuckReport);
        Assert.Contains("\"wait for the next button\"", player.StuckReport);
        Assert.Contains(player.StuckReport!, host.Log.Warnings.Select(w => w["warning: ".Length..]));
    }
}
