using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>
/// The soak: hours of the whole line with the random finger, every fault counted with its scene and
/// step, and the run going on after one. The shipped game is soaked briefly here; the long run is the
/// command line's (--soak 10).
/// </summary>
public class SoakTests
{
    private static readonly string MoldScene = SceneCatalog.NameOf(1);

    /// <summary>The shipped scenes, with one catalogue scene replaced by a fixture built in code.</summary>
    private sealed class OneSceneReplaced : ISceneSource
    {
        private readonly ISceneSource shipped;
        private readonly string replaced;
        private readonly Func<IReadOnlyList<SceneObject>> build;
        private static readonly object Fixture = new();

        public OneSceneReplaced(ISceneSource shipped, string replaced, Func<IReadOnlyList<SceneObject>> build)
        {
            this.shipped = shipped;
            this.replaced = replaced;
            this.build = build;
        }

        public object Prepare(string sceneName) => sceneName == replaced ? Fixture : shipped.Prepare(sceneName);

        public IReadOnlyList<SceneObject> Build(object prepared, Runtime runtime) =>
            ReferenceEquals(prepared, Fixture) ? build() : shipped.Build(prepared, runtime);
    }

    /// <summary>A scene with a camera and nothing to touch: the demo player can only wait there.</summary>
    private static IReadOnlyList<SceneObject> DeadEnd()
    {
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        return new[] { camera };
    }

    /// <summary>A scene whose one script fails every frame, and whose only way on is back to the menu after a while.</summary>
    private sealed class FailingScript : Script
    {
        public override void Update()
        {
            if (Runtime.Clock.unscaledTime > 0) throw new InvalidOperationException("the fixture's script broke");
        }
    }

    private static IReadOnlyList<SceneObject> Failing()
    {
        var list = new List<SceneObject>(DeadEnd());
        var broken = new SceneObject("Broken");
        broken.AddComponent<FailingScript>();
        list.Add(broken);
        return list;
    }

    private static Soak SoakOf(int seed, Func<IReadOnlyList<SceneObject>>? moldScreen = null)
    {
        var options = GameSetup.Options(GameHost.Content, new RuntimeOptions { Seed = seed, Preferences = new MemoryPreferences() });
        if (moldScreen != null) options.Scenes = new OneSceneReplaced(options.Scenes!, MoldScene, moldScreen);
        return new Soak(options, seed);
    }

    [Fact]
    public void A_short_soak_of_the_shipped_game_plays_whole_lines_without_an_exception_or_a_script_error()
    {
        var report = SoakOf(5).Run(1200);

        Assert.True(report.Rounds >= 2, report.ToString());
        Assert.True(report.Bursts > 0 && report.FingerSeconds > 0, report.ToString());
        Assert.Equal(0, report.ThrownCount);
        Assert.Equal(0, report.ScriptErrorCount);
        Assert.True(report.MemoryAtStart > 0 && report.MemoryAtEnd > 0, report.ToString());
        Assert.True(report.GameSeconds >= 1200, report.ToString());
    }

    [Fact]
    public void A_scene_without_a_way_on_is_reported_stuck_with_its_scene_and_step_and_the_soak_goes_on()
    {
        var report = SoakOf(3, DeadEnd).Run(400);

        // About a minute on the mold screen each time, then back to the menu and round again.
        Assert.True(report.StuckCount >= 3, report.ToString());
        Assert.All(report.Stuck, s => Assert.Equal((MoldScene, "wait for the tiles"), (s.Scene, s.Step)));
        Assert.Contains($"scene \"{MoldScene}\", step \"wait for the tiles\"", report.ToString());
        Assert.False(report.Clean);
        Assert.Equal(0, report.ThrownCount);
    }

    [Fact]
    public void A_failing_script_is_counted_with_its_scene_and_the_first_failures_are_kept()
    {
        var report = SoakOf(4, Failing).Run(200);

        Assert.True(report.ScriptErrorCount > SoakReport.KeptFaults, report.ToString());
        Assert.Equal(SoakReport.KeptFaults, report.ScriptErrors.Count);
        Assert.All(report.ScriptErrors, e => Assert.Equal(MoldScene, e.Scene));
        Assert.Contains("the fixture's script broke", report.ScriptErrors[0].What);
        Assert.True(report.StuckCount >= 1, report.ToString());
    }

    [Fact]
    public void The_same_seed_plays_the_same_soak()
    {
        var a = SoakOf(9).Run(600);
        var b = SoakOf(9).Run(600);
        Assert.Equal((a.Frames, a.Rounds, a.Bursts, a.StuckCount), (b.Frames, b.Rounds, b.Bursts, b.StuckCount));
    }
}
