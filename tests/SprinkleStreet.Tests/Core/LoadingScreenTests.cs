/*
 * Follows the loading screen between two scenes: its bar, percentage and captions, its answer to
 * taps, its interstitial request and the final load. SwitchFromStandIn opens a scene, sets static
 * game state and asks for a target; Watch then steps frame by frame and keeps one Seen for each
 * frame on the loading screen, stopping when another scene is up. Tests compare positions in that
 * list, so an index serves as a frame number. The counts in Seen run over the host's whole life,
 * so the last entry speaks for the frames before it.
 */
using System.Globalization;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The shipped loading screen, reached from a stand-in screen through the scene switch.</summary>
public class LoadingScreenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>What one frame on the loading screen left behind.</summary>
    private sealed record Seen(
        int frame, double gameTime, float fill, string text,
        int interstitials, int loadingLines, int adLines, int faderDirection, bool numShown, bool adsShown);

    /// <summary>A stand-in screen that has just asked for the switch to <paramref name="target"/>.</summary>
    private static HeadlessHost SwitchFromStandIn(int target, bool showAds = false, float timeScale = 1f)
    {
        // The time scale and showAds are set before the switch is asked for, so the loading screen
        // finds them from its first frame. showAds is static and is written on each call, which
        // keeps one test's value out of the next.
        var host = GameHost.Open(1);
        host.Runtime.Clock.timeScale = timeScale;
        GameManager.showAds = showAds;
        LoadingScene.LoadScene(target);
        return host;
    }

    /// <summary>Steps frame by frame while the loading screen is up, for at most <paramref name="seconds"/>.</summary>
    private static List<Seen> Watch(HeadlessHost host, float seconds)
    {
        // The limit is turned into whole frames, so 5 s gives 300 and 8 s gives 480. A list of
        // exactly that length means the loading screen was never left.
        var seen = new List<Seen>();
        int frames = (int)MathF.Ceiling(seconds / Frame);
        LoadingScene? screen = null;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // The frame in which the next scene is up is not recorded, so the last entry is the
            // last frame of the loading screen.
            if (host.Scene() != SceneCatalog.LoadingSceneName) break;
            // Looked up once, in the first frame on the loading screen, because the script does
            // not exist before the switch has happened.
            screen ??= host.Runtime.Objects.FindFirst<LoadingScene>() ?? throw new InvalidOperationException("no loading screen script");
            var lines = host.Log.Lines;
            seen.Add(new Seen(
                i,
                host.Runtime.Clock.time,
                screen.LoadingBar!.fillAmount,
                screen.percentageText!.text,
                host.AdCalls().Count(c => c == "ShowInterstitial"),
                lines.Count(l => l == LoadingScene.LoadingLine),
                lines.Count(l => l == LoadingScene.InterstitialLine),
                ScreenFader.instance.direction,
                screen.numText!.ActiveSelf,
                screen.adsText!.ActiveSelf));
        }
        return seen;
    }

    /// <summary>
    /// Gives -1 when the bar never filled, so callers that go on to index with it check it first or
    /// would fail.
    /// </summary>
    private static int FirstFull(List<Seen> seen) => seen.FindIndex(s => s.fill >= 1f);

    [Fact]
    public void The_bar_fills_in_about_three_and_a_third_seconds_of_game_time()
    {
        var host = SwitchFromStandIn(3);
        double start = host.Runtime.Clock.time;
        var seen = Watch(host, 6);

        // The bar grows by 0.3 a second, so the first frame adds 0.3 / 60 = 0.005 and a full bar
        // takes 1 / 0.3 = 3.33 s, about 200 frames. The range below allows a few frames either
        // way.
        Assert.Equal(0.3f * Frame, seen[0].fill, 1e-5f);
        int full = FirstFull(seen);
        Assert.True(full > 0, "the bar never filled");
        double took = seen[full].gameTime - start;
        Assert.InRange(took, 3.30, 3.40);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].fill >= seen[i - 1].fill, $"the bar went back at frame {i}");
    }

    /// <summary>The child's part of the screen is a picture: the cupcake fills with its colours as the bar fills, and the captions are pictures.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cupcake_fills_with_the_bar_and_the_captions_are_pictures(bool showAds)
    {
        var host = SwitchFromStandIn(3, showAds);
        LoadingScene? screen = null;
        int frames = 0;
        // Bounded, so a screen that never leaves ends the loop. The two fills are compared in each
        // frame, which catches a cupcake that lags one frame behind the bar.
        while (frames++ < 400)
        {
            host.Step();
            if (host.Scene() != SceneCatalog.LoadingSceneName) break;
            screen ??= host.Runtime.Objects.FindFirst<LoadingScene>()!;
            Assert.Equal(screen.LoadingBar!.fillAmount, screen.cupcakeFill!.fillAmount);
        }
        Assert.NotNull(screen);
        // Without this, a screen that was left after a frame or two would pass with hardly any
        // comparison made.
        Assert.True(frames > 100, "the loading screen was left at once");
        foreach (var caption in new[] { screen!.numText!, screen.adsText! })
        {
            Assert.NotNull(caption.GetComponent<UIImage>()?.sprite);
            Assert.Null(caption.GetComponent<TextLabel>());
        }
    }

    /// <summary>
    /// Every tap while the bar fills gets a joyful answer, on the cupcake or anywhere: the cupcake
    /// squashes and springs back to its own size, stars burst where the finger landed, the cupcake
    /// twinkles and a pop sounds; a tap again allocates nothing, and the bar keeps its time.
    /// </summary>
    [Fact]
    public void A_tap_while_the_bar_fills_is_answered_and_the_bar_keeps_its_time()
    {
        // The control run: the frame in which the bar fills when nobody touches the screen.
        int untouched = FirstFull(Watch(SwitchFromStandIn(3), 6));

        var host = SwitchFromStandIn(3);
        host.Step(3);
        var screen = host.Runtime.Objects.FindFirst<LoadingScene>()!;
        var rest = screen.cupcake!.localScale;
        var pop = host.Runtime.Content.GetClip("pop")!;
        // Counts from the start of the host, so after the tap with index i it must read i + 1.
        // Matching the clip's id keeps other one-shot sounds out.
        int Pops() => host.Audio!.Events.Count(e => e.kind == SoundEventKind.OneShot && e.clip == pop.id);
        var spots = new[] { ("the cupcake", host.ScreenPointOf(screen.cupcake)), ("a corner", new System.Numerics.Vector2(60, 60)), ("the cupcake again", host.ScreenPointOf(screen.cupcake)) };
        int frames = 3;
        for (int i = 0; i < spots.Length; i++)
        {
            var (what, at) = spots[i];
            // Only the tap itself is measured. The first tap is exempt from the zero check below,
            // since it may still do one-time work.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.TapScreen(at);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(3);
            // The tap takes one frame and the steps after it three. These must be counted exactly,
            // because the last check adds them to the second watch.
            frames += 4;
            Assert.Equal(i + 1, screen.TapsAnswered);
            Assert.Equal(i + 1, Pops());
            // Read while the squash is still running. Once SquashSeconds more have passed, the
            // scale must equal the resting one exactly, so repeated taps cannot leave the cupcake
            // a little smaller each time.
            Assert.True(screen.cupcake.localScale.Y < rest.Y * 0.97f, $"{what}: the cupcake did not squash");
            Assert.True(screen.tapStars!.isPlaying && screen.cupcakeSparkles!.isPlaying, what);
            var stars = host.WorldToScreen(screen.tapStars.gameObject.position);
            Assert.True(System.Numerics.Vector2.Distance(stars, at) < 2f, $"{what}: the stars burst at {stars}, not at the finger {at}");
            if (i > 0) Assert.True(made == 0, $"{what}: the tap allocated {made} B");
            host.RunFor(LoadingScene.SquashSeconds);
            frames += (int)MathF.Round(LoadingScene.SquashSeconds / Frame);
            Assert.False(screen.IsSquashing);
            Assert.Equal(rest, screen.cupcake.localScale);
        }
        var left = Watch(host, 6);
        // Index i of this second watch is index frames + i of an unbroken one. The frame of slack
        // covers the rounding of SquashSeconds to whole frames.
        Assert.InRange(frames + FirstFull(left), untouched - 1, untouched + 1);
    }

    [Fact]
    public void At_time_scale_zero_the_bar_stands_still_and_nothing_loads()
    {
        var host = SwitchFromStandIn(3, timeScale: 0f);
        var seen = Watch(host, 5);

        // Frames still go by while game time stands still, so all 300 are recorded and the bar
        // stays at 0. Setting the scale back to 1 must let the same switch finish.
        Assert.Equal(300, seen.Count);
        Assert.All(seen, s => Assert.Equal(0f, s.fill));
        Assert.All(seen, s => Assert.Equal("Loading: 0%", s.text));
        Assert.Equal(0, seen[^1].loadingLines);

        host.Runtime.Clock.timeScale = 1f;
        Assert.True(host.RunUntilScene(3, 5), "the bar did not go on once time ran again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pending_interstitial_picks_the_caption_and_is_asked_for_once_at_the_full_bar(bool showAds)
    {
        var host = SwitchFromStandIn(3, showAds);
        var seen = Watch(host, 6);

        // The two captions exclude each other from the first frame on, before the bar has told the
        // player anything.
        Assert.Equal(!showAds, seen[0].numShown);
        Assert.Equal(showAds, seen[0].adsShown);

        // The full-bar step runs in the first frame that begins with a full bar: it asks for the
        // interstitial if one is due, covers the screen and loads the target, all in that frame.
        int filled = FirstFull(seen);
        int step = filled + 1;
        Assert.Equal(step, seen.Count - 1);
        Assert.All(seen.Take(step), s => Assert.Equal(0, s.interstitials));
        Assert.All(seen.Take(step), s => Assert.Equal(0, s.loadingLines));
        Assert.All(seen.Take(step), s => Assert.Equal(-1, s.faderDirection));
        Assert.Equal(showAds ? 1 : 0, seen[step].interstitials);
        Assert.Equal(1, seen[step].loadingLines);
        Assert.Equal(1, seen[step].faderDirection);
        // Holds in both rows: a pending request is used up at the full bar, so the next switch
        // does not ask again.
        Assert.False(GameManager.showAds);

        Assert.True(host.RunUntilScene(3, 1));
        // Four more seconds in the target scene would reveal a second request or a second load.
        host.RunFor(4);
        Assert.Equal(showAds ? 1 : 0, host.AdCalls().Count(c => c == "ShowInterstitial"));
        Assert.Equal(1, host.Log.Lines.Count(l => l == LoadingScene.LoadingLine));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(7, 0)]
    [InlineData(8, 0)]
    public void The_interstitial_debug_line_is_written_at_20_percent_only_on_the_way_to_2_4_and_6(int target, int lines)
    {
        var host = SwitchFromStandIn(target);
        var seen = Watch(host, 6);
        Assert.True(host.RunUntilScene(target, 1), $"scene {target} did not load");
        host.RunFor(2);

        Assert.Equal(lines, host.Log.Lines.Count(l => l == LoadingScene.InterstitialLine));
        // The line is only a log entry. showAds is false in this test, so no interstitial may be
        // asked for, even on the way to 2, 4 or 6.
        Assert.Equal(0, host.AdCalls().Count(c => c == "ShowInterstitial"));
        if (lines == 0) return;
        int written = seen.FindIndex(s => s.adLines > 0);
        int twenty = seen.FindIndex(s => s.fill * 100f >= 20f);
        // Both are frame indexes: the line must appear in the very frame that first reaches 20
        // percent, about 0.2 / 0.3 = 0.67 s in.
        Assert.Equal(twenty, written);
    }

    [Fact]
    public void The_percentage_follows_the_bar_from_near_zero_to_100()
    {
        var host = SwitchFromStandIn(3);
        var seen = Watch(host, 6);

        // The first fill is about 0.005, or 0.5 percent, right on the rounding edge, so either 0
        // or 1 is accepted.
        Assert.Matches("^Loading: [01]%$", seen[0].text);
        foreach (var s in seen)
            Assert.Equal("Loading: " + (s.fill * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%", s.text);
        int full = FirstFull(seen);
        Assert.All(seen.Skip(full), s => Assert.Equal("Loading: 100%", s.text));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.004f)]
    [InlineData(0.005f)]
    [InlineData(0.125f)]
    [InlineData(0.2f)]
    [InlineData(0.994f)]
    [InlineData(0.995f)]
    [InlineData(1f)]
    public void The_percentage_is_the_fill_in_whole_percent_formatted_f0(float fill)
    {
        // Worked out with the same expression and not written by hand, because 0.005 and 0.995
        // give 0.5 and 99.5 percent, where a tiny float error decides the rounding. The invariant
        // culture keeps the machine's language out of it.
        var expected = "Loading: " + (fill * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";
        Assert.Equal(expected, LoadingScene.PercentText(fill));
    }

    [Fact]
    public void A_target_outside_the_line_leaves_the_player_on_the_loading_screen()
    {
        // One past the highest number, so no row has it, and it stays right when a scene is added.
        int beyond = SceneCatalog.Last + 1;
        var host = SwitchFromStandIn(beyond);
        var seen = Watch(host, 8);

        Assert.Equal(480, seen.Count);
        Assert.Equal(SceneCatalog.LoadingSceneName, host.Scene());
        Assert.False(host.Runtime.IsLoadPending);
        Assert.Equal(2, host.Runtime.SceneLoadCount);
        Assert.Equal(1f, seen[^1].fill);
        Assert.Equal(1, seen[^1].faderDirection);
        Assert.Equal(1f, ScreenFader.instance.alpha);
        Assert.Equal(1, seen[^1].loadingLines);
        Assert.Equal(beyond, LoadingScene.TargetSceneNumber);
    }
}
