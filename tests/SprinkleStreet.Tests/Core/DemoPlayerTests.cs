/*
 * Plays the demo player on a scene that holds only a camera, so it can do nothing but wait for a
 * button that never comes. From that one state the tests check the stuck report, the step log, the
 * length of the history and the cost of a waiting frame. Loading the fixture again counts as a new
 * arrival: it restarts the stuck timer and has the step logged once more.
 */
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// The demo player gives up, with a report, when a scene never lets it go on; it writes a line for
/// each new step, and waiting costs it nothing per frame.
/// </summary>
public class DemoPlayerTests
{
    private const string DeadEnd = "Dead End Fixture";

    /// <summary>
    /// Builds new objects on every call, because the tests load the scene repeatedly and each load
    /// needs a camera of its own.
    /// </summary>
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
        // Stops half a second short of the limit, and the next run passes it by half a second.
        // With a reload at 30 the player has waited 59.5 seconds here, though 89.5 have gone by in
        // all.
        host.RunFor(stuckAt - reloadAt - 0.5f);
        Assert.False(player.IsStuck, player.StuckReport);

        host.RunFor(1f);
        Assert.True(player.IsStuck);
        Assert.Contains($"\"{DeadEnd}\"", player.StuckReport);
        Assert.Contains("\"wait for the next button\"", player.StuckReport);
        // Warnings are stored with a "warning: " prefix; cutting it off lets the line be compared
        // with the whole report.
        Assert.Contains(player.StuckReport!, host.Log.Warnings.Select(w => w["warning: ".Length..]));
    }

    [Fact]
    public void Each_new_step_is_written_to_the_log_once_and_again_after_the_scene_loads_anew()
    {
        var host = GameHost.Create();
        host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        host.Autoplay();
        const string line = "autoplay: " + DeadEnd + ": wait for the next button";

        host.RunFor(5f);
        Assert.Single(host.Log.Lines, l => l == line);

        host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        host.RunFor(5f);
        Assert.Equal(2, host.Log.Lines.Count(l => l == line));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("autoplay: ", StringComparison.Ordinal) && l != line);
    }

    [Fact]
    public void The_history_keeps_only_the_latest_steps_however_long_the_player_plays()
    {
        var host = GameHost.Create();
        host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        var player = host.Autoplay();
        // Makes HistoryKept + 51 loads, more than the history holds. The two names alternate so
        // that each load differs from the one before; both begin with DeadEnd, which the check on
        // the newest entry relies on.
        for (int load = 0; load <= DemoPlayer.HistoryKept + 50; load++)
        {
            host.Runtime.LoadObjects(load % 2 == 0 ? DeadEnd : DeadEnd + " again", DeadEndScene());
            host.Step();
        }

        Assert.Equal(DemoPlayer.HistoryKept, player.History.Count);
        Assert.StartsWith(DeadEnd, player.History[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Waiting_on_a_scene_allocates_nothing_per_frame()
    {
        var host = GameHost.Create();
        host.Runtime.LoadObjects(DeadEnd, DeadEndScene());
        var player = host.Autoplay();
        // Two seconds of play put the first step and its log line behind the player, so the
        // measured frames hold nothing but waiting.
        host.RunFor(2f);

        var windows = Allocations.InWindows(() => host.Step(80));

        Assert.Equal("wait for the next button", player.CurrentStep);
        Allocations.AssertQuietestIsZero(windows, "the demo player waiting, 80 frames");
    }
}
