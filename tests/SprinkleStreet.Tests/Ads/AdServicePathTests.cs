/*
 * Exercises MobAdsNetwork through AdsFixture, which puts it on a fake SDK inside a headless
 * runtime. A test that needs particular answers builds the fixture with started: false, queues
 * them with Next and only then calls Start, because the start already issues the first loads. From
 * there Deliver hands over what the SDK holds and steps one frame in which the service handles it,
 * so a typical path is start, deliver the load, ask or show, deliver the outcome. Results are read
 * from the Asker's counts, the SDK's recorded objects and calls, and the log.
 */
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>The ad service over the fake SDK: each rewarded path, the rotation, the retries, consent and starts.</summary>
public class AdServicePathTests
{
    /// <summary>
    /// The two counts are what the Asker must hold at the end. "closed early" expects 0 and 0: the
    /// asker hears neither callback, and only the log tells that the video closed. A null line
    /// skips the log check.
    /// </summary>
    public static TheoryData<string, Answer, Answer, int, int, string?> RewardedPaths => new()
    {
        // case, answer to the load, answer to the show, successes, failures, a line the log must hold
        { "watched", Answer.Loaded, Answer.Reward, 1, 0, "RewardedAdClosed event received" },
        { "closed early", Answer.Loaded, Answer.ClosedEarly, 0, 0, "RewardedAdClosed event received" },
        { "failed to show", Answer.Loaded, Answer.ShowFails.WithMessage("expired"), 0, 1, "RewardedAdFailedToShow event received with message: expired" },
        { "still loading", Answer.Silence, Answer.Silence, 0, 1, "Rewarded ad is not ready yet" },
        { "failed to load", Answer.LoadFails.WithMessage("no fill"), Answer.Silence, 0, 1, "RewardedAdFailedToLoad event received with message: no fill" },
        { "a double reward", Answer.Loaded, Answer.Reward.Twice, 1, 0, "A second answer to one rewarded request was dropped." },
        { "a double failure", Answer.Loaded, Answer.ShowFails.Twice, 0, 1, null },
        { "an answer inside the call", Answer.Loaded, Answer.Reward.Inside, 1, 0, null },
    };

    [Theory, MemberData(nameof(RewardedPaths))]
    public void A_rewarded_request_is_answered_at_most_once_as_its_video_went(string path, Answer load, Answer show, int successes, int failures, string? line)
    {
        var f = new AdsFixture(started: false);
        f.Sdk.Rewarded.Next(load, show);
        f.Start();
        var first = f.Sdk.Rewarded[0];
        // The first load was issued during Start, so its answer arrives only here. With Silence
        // nothing comes, and the request below finds no ready video.
        f.Deliver();

        f.Asker.Ask();
        f.Deliver();
        // One second is shorter than the two-second wait before a failed load is repeated, so the
        // "failed to load" row still has a single video at the checks.
        f.Host.RunFor(1);

        Assert.True((successes, failures) == f.Asker.Answers, $"{path}: {f.Asker.Answers}");
        if (line != null) Assert.Contains(line, f.Lines);
        // A video that was shown, or failed, is followed by a new one, loading.
        if (show.Kind != AnswerKind.Silence) Assert.True(f.Sdk.Rewarded.Count >= 2, path);
        // Handlers left on the old video would let a late event from it reach the service, so once
        // a replacement exists the first must have none.
        if (f.Sdk.Rewarded.Count >= 2) Assert.Equal(0, first.HandlerCount);
    }

    /// <summary>
    /// With Inside the SDK answers during the show call itself. The count is still 0 right after
    /// Ask and 1 one frame later, so a reward does not run the asker's callback in the middle of
    /// its own request.
    /// </summary>
    [Fact]
    public void An_answer_inside_the_call_waits_for_the_frame()
    {
        var f = new AdsFixture(started: false);
        f.Sdk.Rewarded.Next(Answer.Loaded, Answer.Reward.Inside);
        f.Start();
        f.Deliver();

        f.Asker.Ask();
        Assert.Equal((0, 0), f.Asker.Answers);
        f.Host.Step();
        Assert.Equal((1, 0), f.Asker.Answers);
    }

    /// <summary>
    /// No frame runs between the request and the check, so this failure comes back within the call,
    /// unlike a reward, which waits for a frame.
    /// </summary>
    [Fact]
    public void A_rewarded_request_before_the_ads_start_fails_at_once()
    {
        var f = new AdsFixture(started: false);
        f.Asker.Ask();
        Assert.Equal((0, 1), f.Asker.Answers);
    }

    [Fact]
    public void An_answer_after_the_scene_changed_is_dropped_without_touching_the_gone_script()
    {
        var f = new AdsFixture(started: false);
        f.Sdk.Rewarded.Next(Answer.Loaded, Answer.Reward.AfterSceneChange);
        f.Start();
        f.Deliver();
        // NewScene replaces f.Asker, so the old script is kept here to read its counts once its
        // scene is gone.
        var gone = f.Asker;
        gone.Ask();

        var next = f.NewScene("second");
        f.Deliver();
        f.Host.RunFor(1);

        Assert.Equal((0, 0), gone.Answers);
        Assert.Equal((0, 0), next.Answers);
        Assert.Contains("The rewarded reward was dropped: Asker, which asked for it, is gone.", f.Lines);
        // The service goes on: a new video loads after the close.
        Assert.Equal(2, f.Sdk.Rewarded.Count);
    }

    /// <summary>
    /// A new request takes the place of the pending one even when it fails itself. The reward then
    /// belongs to a request that no longer counts: the first asker ends at 0 and 0, the second with
    /// its one failure.
    /// </summary>
    [Fact]
    public void An_answer_meant_for_a_replaced_request_reaches_nobody()
    {
        var f = new AdsFixture(started: false);
        f.Sdk.Rewarded.Next(Answer.Loaded, Answer.Reward);
        f.Start();
        f.Deliver();
        var second = new Asker();
        f.Asker.gameObject.AddComponent(second);

        f.Asker.Ask();
        second.Ask(); // the video is showing: not ready, and it replaces the first request
        f.Deliver();
        f.Host.RunFor(1);

        Assert.Equal((0, 0), f.Asker.Answers);
        Assert.Equal((0, 1), second.Answers);
        Assert.Contains("A rewarded reward for a request that was replaced was dropped.", f.Lines);
    }

    /// <summary>
    /// The start loads A and each of the four closes loads the next identifier, wrapping after C:
    /// B, C, A, B. That makes five objects for four shows; the fifth is still waiting, so only the
    /// first four must be destroyed.
    /// </summary>
    [Fact]
    public void Interstitials_rotate_through_their_identifiers_on_every_close()
    {
        var f = new AdsFixture(new[] { "A", "B", "C" }, started: false);
        for (int i = 0; i < 4; i++) f.Sdk.Interstitials.Next(Answer.Loaded, Answer.Shown);
        f.Start();
        for (int i = 0; i < 4; i++)
        {
            // This brings the load made by the start or by the previous close; the Deliver after
            // the show brings the close, whose handling requests the next ad.
            f.Deliver();
            f.Service.ShowInterstitial();
            f.Deliver();
        }
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, f.Sdk.Interstitials.Select(i => i.UnitId));
        Assert.All(f.Sdk.Interstitials.Take(4), i => Assert.True(i.Destroyed));
        Assert.Equal(4, f.Lines.Count(l => l == "HandleInterstitialClosed event received"));
    }

    /// <summary>
    /// The fixture's start issues the load, but no further Deliver hands over its answer, so the ad
    /// is still loading when the show is asked for.
    /// </summary>
    [Fact]
    public void An_interstitial_not_loaded_is_not_shown()
    {
        var f = new AdsFixture();
        f.Service.ShowInterstitial();
        Assert.DoesNotContain(f.Sdk.Calls, c => c.EndsWith(" Show", StringComparison.Ordinal));
    }

    // Seconds after the first failure at which each kind has been asked to load (the first load included).
    public static TheoryData<string, float, int> RetryTimes => new()
    {
        { "interstitial", 1.9f, 1 }, { "interstitial", 2.1f, 2 }, { "interstitial", 5.9f, 2 }, { "interstitial", 6.1f, 3 },
        { "interstitial", 13.9f, 3 }, { "interstitial", 14.1f, 4 }, { "interstitial", 30.1f, 5 }, { "interstitial", 62.1f, 6 },
        { "interstitial", 121.9f, 6 }, { "interstitial", 122.1f, 7 }, { "interstitial", 182.1f, 8 },
        { "rewarded", 1.9f, 1 }, { "rewarded", 2.1f, 2 }, { "rewarded", 6.1f, 3 }, { "rewarded", 122.1f, 7 },
    };

    /// <summary>
    /// The waits run 2, 4, 8, 16, 32, 60 and 60 seconds, which puts the retries at 2, 6, 14, 30,
    /// 62, 122 and 182. The rows sit close to these times: at 5.9 s there are 2 loads, at 6.1 s
    /// there are 3.
    /// </summary>
    [Theory, MemberData(nameof(RetryTimes))]
    public void A_failed_load_is_tried_again_after_a_wait_that_doubles_up_to_a_minute(string kind, float seconds, int loads)
    {
        var f = new AdsFixture(started: false);
        // A delegate, because the count must be read after the time has run.
        var made = kind == "interstitial" ? (Func<int>)(() => f.Sdk.Interstitials.Count) : () => f.Sdk.Rewarded.Count;
        // A failure inside the load call needs no Deliver, so running frames is enough to drive
        // the whole chain of retries.
        f.Sdk.Interstitials.UnscriptedLoad = Answer.LoadFails.Inside;
        f.Sdk.Rewarded.UnscriptedLoad = Answer.LoadFails.Inside;
        f.Start();
        f.Host.Step(); // the first failures are handled here: their waits start

        f.Host.RunFor(seconds);

        Assert.Equal(loads, made());
    }

    [Fact]
    public void A_good_load_brings_the_wait_back_to_two_seconds_and_a_close_still_reloads_at_once()
    {
        var f = new AdsFixture(started: false);
        f.Sdk.Interstitials.UnscriptedLoad = Answer.LoadFails.Inside;
        f.Start();
        f.Host.Step();
        f.Host.RunFor(6.2f); // failures at 0, 2 and 6: the next wait is 8 s
        Assert.Equal(3, f.Sdk.Interstitials.Count);

        // Queued before the fourth load, which falls at 14 s (the run reaches 6.2 + 8 = 14.2 s).
        // The script covers that one ad, so the fifth falls back to UnscriptedLoad and fails.
        f.Sdk.Interstitials.Next(Answer.Loaded.Inside, Answer.Shown.Inside);
        f.Host.RunFor(8f); // the fourth load succeeds
        Assert.Equal(4, f.Sdk.Interstitials.Count);
        f.Service.ShowInterstitial();
        f.Host.Step(2);
        Assert.Equal(5, f.Sdk.Interstitials.Count); // at once after the close, and that load fails

        // The wait after this failure is 2 s again; had the good load not reset it, it would be 16
        // s. So 1.9 s brings no sixth load and 2.2 s does.
        f.Host.RunFor(1.9f);
        Assert.Equal(5, f.Sdk.Interstitials.Count);
        f.Host.RunFor(0.3f);
        Assert.Equal(6, f.Sdk.Interstitials.Count);
    }

    /// <summary>
    /// Both starts, the load and the show all meet the empty list, yet only one warning may be
    /// written.
    /// </summary>
    [Fact]
    public void With_no_interstitial_identifiers_nothing_is_loaded_or_shown_and_one_warning_is_written()
    {
        var f = new AdsFixture(Array.Empty<string>(), started: false);
        f.Service.InitializeAds();
        f.Service.InitializeAds();
        f.Deliver();

        f.Service.LoadInterstitial();
        f.Service.ShowInterstitial();
        f.Host.RunFor(1);

        Assert.Empty(f.Sdk.Interstitials);
        Assert.Single(f.Host.Log.Warnings, w => w.Contains("No interstitial identifiers", StringComparison.Ordinal));
        Assert.Equal(2, f.Sdk.Rewarded.Count); // the rest starts as usual, twice
    }

    /// <summary>
    /// Only a stored 1 counts as consent. A missing value, 0 and 2 all refuse it to the partner and
    /// add npa=1 to the requests.
    /// </summary>
    public static TheoryData<int?, bool, string> Consents => new()
    {
        // stored "ConsentSet", the partner's consent flag, the extras of every request
        { null, false, "{npa=1}" },
        { 0, false, "{npa=1}" },
        { 1, true, "{}" },
        { 2, false, "{npa=1}" },
    };

    [Theory, MemberData(nameof(Consents))]
    public void Stored_consent_reaches_the_partner_and_every_request(int? stored, bool partner, string extras)
    {
        var prefs = new MemoryPreferences();
        // A null row leaves the key missing. The value must be stored before the fixture is built,
        // as its constructor starts the ads.
        if (stored is { } v) prefs.SetInt("ConsentSet", v);
        var f = new AdsFixture(prefs: prefs);

        Assert.Equal(partner, f.Sdk.MediationConsent);
        var loads = f.Sdk.Calls.Where(c => c.Contains(" Load ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, loads.Count);
        Assert.All(loads, l => Assert.EndsWith("[game] " + extras, l));
        Assert.True(f.Sdk.PauseWhileShowing);
    }

    /// <summary>
    /// The flag initialized turns true only when the SDK's ready answer is handled. Until then
    /// another start goes through, and each one brings its own banner, interstitial and rewarded
    /// video.
    /// </summary>
    [Fact]
    public void Two_starts_before_ready_start_twice_and_load_twice_and_later_starts_do_nothing()
    {
        var f = new AdsFixture(started: false);
        f.Service.InitializeAds();
        f.Service.InitializeAds();
        Assert.Equal(2, f.Sdk.Calls.Count(c => c == "Initialize"));
        Assert.False(f.Service.initialized);

        f.Deliver();
        Assert.True(f.Service.initialized);
        Assert.Equal((2, 2, 2), (f.Sdk.Banners.Count, f.Sdk.Interstitials.Count, f.Sdk.Rewarded.Count));
        // Loading alone does not move the rotation on: two interstitials exist and the counter is
        // still 0.
        Assert.Equal(0, f.Service.interstitialCounter);

        f.Service.InitializeAds();
        Assert.Equal(2, f.Sdk.Calls.Count(c => c == "Initialize"));
    }

    [Fact]
    public void The_banner_shows_hides_and_is_not_tried_again_after_a_failure()
    {
        var f = new AdsFixture(started: false);
        f.Service.showBanner(); // nothing yet
        f.Sdk.Banners.Next(Answer.LoadFails.WithMessage("offline"));
        f.Start();
        f.Deliver();
        f.Service.showBanner();
        Assert.True(f.Sdk.Banners.Last.Visible);
        f.Service.HideBanner();
        Assert.False(f.Sdk.Banners.Last.Visible);

        // Long enough for an interstitial to have been asked for six times; the banner must stay
        // at its one failed load.
        f.Host.RunFor(120);
        Assert.Single(f.Sdk.Banners);
        Assert.Equal(BannerPosition.Top, f.Sdk.Banners.Last.Position);
        Assert.Contains("HandleFailedToReceiveAd event received with message: offline", f.Lines);
    }

    public static TheoryData<string, Answer, string> HandlerLines => new()
    {
        { "banner", Answer.Loaded, "HandleAdLoaded event received" },
        { "banner", Answer.LeftApplication, "HandleAdOpened event received|HandleAdLeftApplication event received|HandleAdClosed event received" },
        { "interstitial", Answer.Loaded, "HandleInterstitialLoaded event received" },
        { "interstitial", Answer.LeftApplication, "HandleInterstitialOpened event received|HandleInterstitialLeftApplication event received|HandleInterstitialClosed event received" },
        { "interstitial", Answer.LoadFails.WithMessage("timeout"), "HandleInterstitialFailedToLoad event received with message: timeout" },
        { "rewarded", Answer.Loaded, "RewardedAdLoaded event received" },
        { "rewarded", Answer.Reward, "RewardedAdOpening event received|RewardedAdClosed event received" },
    };

    [Theory, MemberData(nameof(HandlerLines))]
    public void Each_handler_writes_its_debug_line(string kind, Answer answer, string lines)
    {
        var f = new AdsFixture(started: false);
        // These two answers belong to a show, so a good load is scripted in front of them. The
        // other rows answer the load itself.
        bool onShow = answer.Kind is AnswerKind.LeftApplication or AnswerKind.Reward;
        var script = onShow ? new[] { Answer.Loaded, answer } : new[] { answer };
        if (kind == "banner") f.Sdk.Banners.Next(script);
        else if (kind == "interstitial") f.Sdk.Interstitials.Next(script);
        else f.Sdk.Rewarded.Next(script);
        f.Start();
        f.Deliver();
        if (onShow)
        {
            if (kind == "banner") f.Service.showBanner();
            else if (kind == "interstitial") f.Service.ShowInterstitial();
            else f.Asker.Ask();
            f.Deliver();
        }
        var log = f.Lines.ToList();
        int at = -1;
        foreach (var line in lines.Split('|'))
        {
            // Searching from just after the previous hit enforces the order while allowing other
            // lines in between. A missing line gives -1, which is never greater than at.
            int found = log.IndexOf(line, at + 1);
            Assert.True(found > at, $"'{line}' missing or out of order in:\n{string.Join("\n", log)}");
            at = found;
        }
    }

    [Fact]
    public void The_package_name_is_written_at_the_start_or_its_absence_is_an_error()
    {
        var f = new AdsFixture();
        Assert.Contains("Package Name IS :com.sprinklestreet.cakes", f.Lines);

        // The fixture sets PackageName, so the error needs a bare host whose service is left
        // without one. The step gives the service the frame in which it checks.
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        host.Runtime.MakeCurrent();
        MobAdsNetwork.CreateServiceObject(host.Runtime);
        host.Step();
        Assert.Contains("error: Enter a valid package name in inspector view!", host.Log.Lines);
    }
}
