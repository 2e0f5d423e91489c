/*
 * Tests the fade overlay and the next button's switch to the loading screen, frame by frame on a
 * hosted game. The fader's direction is -1 while uncovering and 1 while covering. A click waits
 * 0.8 seconds of game time, turns the fader to covering, waits the fading speed in real time and
 * then requests the loading scene. Tests change the time scale to tell the two clocks apart, and
 * most timing checks leave a small margin for frame steps.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The fade overlay of a scene and the next button's timed switch to the loading screen.</summary>
public class FaderAndSwitchTests
{
    /// <summary>
    /// The length of one host step in seconds, used as the tolerance wherever an event can only
    /// land on a frame.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>A screen whose only button is the plain next button (a fixture in a catalogue place).</summary>
    private const int NextButtonScene = PlainScreen.SceneNumber;

    /// <summary>
    /// Alpha falls by 0.8 a second, so going from 1 to 0 takes 1 / 0.8 = 1.25 seconds, or 75
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("boot")]
    [InlineData("switch")]
    public void A_new_scene_starts_covered_and_uncovers_in_one_and_a_quarter_seconds(string arrival)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, 1);
        if (arrival == "switch")
        {
            host.Step();
            LoadingScene.LoadScene(3);
            host.Step();
            Assert.Equal(SceneCatalog.LoadingSceneName, host.Scene());
            // The loading screen's own overlay has run one pass from fully covered.
            Assert.Equal(1f - 0.8f * Frame, ScreenFader.instance.alpha, 1e-5f);
        }
        else
        {
            Assert.Equal(1f, ScreenFader.instance.alpha);
        }
        var fader = ScreenFader.instance;
        Assert.Equal(-1, fader.direction);
        // After a switch the overlay has already run one pass, so the start is moved back a frame
        // to measure both arrivals from full cover.
        double start = host.Runtime.Clock.time - (arrival == "switch" ? Frame : 0);

        float last = fader.alpha;
        while (fader.alpha > 0 && host.Runtime.Clock.time - start < 3)
        {
            host.Step();
            Assert.True(fader.alpha < last, "the overlay did not keep uncovering");
            last = fader.alpha;
        }
        // Zero is noticed only at a frame's end, hence the extra frame in the upper limit.
        Assert.InRange(host.Runtime.Clock.time - start, 1.25 - 1e-3, 1.25 + Frame + 1e-3);
        // Running on shows that alpha stops at exactly 0 and does not go negative.
        host.RunFor(0.5f);
        Assert.Equal(0f, fader.alpha);
    }

    [Theory]
    [InlineData(1700, 960)]
    [InlineData(800, 600)]
    public void The_overlay_covers_the_whole_screen_in_front_with_the_faders_alpha(int width, int height)
    {
        var host = GameHost.Open(1);
        // The size is set after the scene opens, so a rectangle fixed at opening could not match
        // both rows.
        host.Runtime.Screen.width = width;
        host.Runtime.Screen.height = height;
        host.RunFor(0.5f);

        var draw = Assert.Single(host.Runtime.Overlay.Draws);
        Assert.Equal(new RectF(0, 0, width, height), draw.rect);
        Assert.Equal(-1000, draw.depth);
        Assert.Equal("shared/fade", draw.texture);
        Assert.Equal(ScreenFader.instance.alpha, draw.color.a);
        // After half a second alpha should be near 1 - 0.8 * 0.5 = 0.6; the range leaves room for
        // frame steps.
        Assert.InRange(draw.color.a, 0.5f, 0.7f);
        Assert.Equal((1f, 1f, 1f), (draw.color.r, draw.color.g, draw.color.b));
    }

    /// <summary>
    /// The 0.4 row shows that the second wait follows the fader's field, and the row with time
    /// scale 0 shows that it ignores game time.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(0.4f, 1f)]
    [InlineData(0.8f, 0f)]
    public void A_click_waits_then_covers_then_waits_the_fading_speed_in_real_time(float fadingSpeed, float timeScaleWhileCovering)
    {
        var host = PlainScreen.Open();
        var fader = ScreenFader.instance;
        fader.FadingSpeed = fadingSpeed;
        var clock = host.Runtime.Clock;

        host.Click("NextButton");
        double clickedAt = clock.time;
        while (fader.direction != 1 && clock.time - clickedAt < 3) host.Step();
        Assert.InRange(clock.time - clickedAt, 0.8 - 1e-3, 0.8 + 1e-3);
        Assert.Equal(SceneCatalog.NameOf(NextButtonScene), host.Scene());

        // Set only once covering has begun: the first wait runs on game time and would never end
        // at scale 0.
        clock.timeScale = timeScaleWhileCovering;
        double coveredAt = clock.unscaledTime;
        Assert.True(host.RunUntilScene(SceneCatalog.LoadingSceneName, 3));
        // The load request is made in the frame the wait ends and applied at the next frame's load point.
        Assert.InRange(clock.unscaledTime - coveredAt, fadingSpeed, fadingSpeed + 2 * Frame + 1e-3);
        Assert.Equal(SceneCatalog.Row(NextButtonScene).Next, LoadingScene.TargetSceneNumber);
    }

    [Fact]
    public void The_wait_before_covering_runs_on_game_time()
    {
        var host = PlainScreen.Open();
        var fader = ScreenFader.instance;
        var clock = host.Runtime.Clock;
        clock.timeScale = 0f;

        host.Click("NextButton");
        // Three real seconds pass, far beyond the 0.8 wait, yet the fader must still be uncovering
        // because game time stands still.
        host.RunFor(3);
        Assert.Equal(-1, fader.direction);
        Assert.Equal(SceneCatalog.NameOf(NextButtonScene), host.Scene());

        clock.timeScale = 1f;
        double resumedAt = clock.time;
        while (fader.direction != 1 && clock.time - resumedAt < 3) host.Step();
        Assert.InRange(clock.time - resumedAt, 0.8 - Frame - 1e-3, 0.8 + 1e-3);
        Assert.True(host.RunUntilScene(SceneCatalog.LoadingSceneName, 2));
    }

    [Fact]
    public void Every_click_starts_its_own_switch()
    {
        var host = PlainScreen.Open();
        var fader = ScreenFader.instance;
        var clock = host.Runtime.Clock;
        // Other sequences may already be running, so the clicks are counted relative to this
        // number.
        int before = host.Runtime.Sequences.ActiveCount;

        host.Click("NextButton");
        double first = clock.time;
        host.RunFor(0.25f);
        host.Click("NextButton");
        double second = clock.time;
        Assert.Equal(before + 2, host.Runtime.Sequences.ActiveCount);

        while (fader.direction != 1) host.Step();
        // With the clicks 0.25 seconds apart, the covers are due at about 0.8 and 1.05 seconds
        // after the first click, so the second click neither restarts nor cancels the first wait.
        Assert.InRange(clock.time - first, 0.8 - 1e-3, 0.8 + 1e-3);
        // Uncover again by hand: the second click's own sequence covers once more at its own time.
        fader.sceneLoaded(-1);
        while (fader.direction != 1) host.Step();
        Assert.InRange(clock.time - second, 0.8 - 1e-3, 0.8 + 1e-3);

        Assert.True(host.RunUntilScene(SceneCatalog.LoadingSceneName, 2));
    }

    [Fact]
    public void A_scene_uncovers_on_real_time_even_when_a_popup_stops_the_game_as_it_opens()
    {
        var host = PlainScreen.Open();
        host.Runtime.Clock.timeScale = 0f;
        // Longer than the 1.25 seconds a full uncover needs, so alpha reaches 0 only if the fade
        // ignores the stopped game clock.
        host.RunFor(1.5f);
        Assert.Equal(0f, ScreenFader.instance.alpha);
    }
}
