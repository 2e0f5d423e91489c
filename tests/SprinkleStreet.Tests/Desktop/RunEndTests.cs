/*
 * Drives a Runtime over fixture content through a failed scene change. A good scene is loaded and
 * the RunWatch armed, then "Broken" is requested; one tick followed by AfterFrame must turn the
 * load failure into an exit code and a message with its cause.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Content;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>How a run ends when a scene it moves to cannot be loaded.</summary>
public class RunEndTests
{
    [Theory]
    [InlineData("{ \"name\": \"Broken\", \"objects\": [ null ] }", "expected an object, found null")]
    [InlineData("{ \"name\": \"Broken\", \"objects\": [ ", "not valid JSON")]
    [InlineData(null, "no scene file has this name")]
    public void A_scene_that_fails_to_load_ends_the_run_with_exit_4_naming_it(string? text, string why)
    {
        var content = new FixtureContent().WithScene("Good", "{ \"name\": \"Good\", \"objects\": [ { \"name\": \"Bowl\" } ] }");
        // With null text the scene is never added, so the loader meets an unknown name instead of
        // bad text.
        if (text != null) content.WithScene("Broken", text);
        var runtime = new Runtime(new RuntimeOptions { Content = content, Scenes = SceneFixtures.Loader(content), Seed = 1 });
        var watch = new RunWatch(runtime, new LaunchOptions());
        runtime.LoadSceneNow("Good");
        watch.Arm();
        // Still null after the good load, so the result below comes from the broken one.
        Assert.Null(watch.Finished);

        runtime.LoadScene("Broken");
        runtime.Tick(1 / 60f);
        watch.AfterFrame();

        Assert.Equal(ExitCodes.BadContent, watch.Finished);
        Assert.Contains("\"Broken\" could not be loaded", watch.Failure);
        Assert.Contains(why, watch.Failure);
    }
}
