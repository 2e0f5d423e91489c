/*
 * Pins down how the fake ads SDK turns scripted answers into ad events. A test queues answers with
 * Next, on one ad or on its whole kind, connects Listen, makes the call and compares the words
 * heard. An answer is normally held until Deliver, which returns how many it delivered; one marked
 * Inside is raised during the call itself, and one marked AfterSceneChange also waits for another
 * scene to load. The call log and the handler count are checked as well, since other tests read
 * them.
 */
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>The fake ads SDK answers each call as scripted, and a listener hears exactly that.</summary>
public class FakeAdsSdkTests
{
    /// <summary>Writes every event of an ad as a word, in order.</summary>
    private static List<string> Listen(IAdEvents ad)
    {
        // The list is handed back while the handlers go on adding to it, so connect before the
        // call under test and read it afterwards.
        var heard = new List<string>();
        ad.Loaded += () => heard.Add("loaded");
        ad.FailedToLoad += m => heard.Add("failed to load: " + m);
        ad.Opening += () => heard.Add("opening");
        ad.Closed += () => heard.Add("closed");
        // The four events above are common to all ads; the rest belong to the separate interfaces.
        // A rewarded ad reports a failed show and a reward, the other two report leaving the
        // application.
        switch (ad)
        {
            case IRewardedAd r:
                r.FailedToShow += m => heard.Add("failed to show: " + m);
                r.RewardEarned += () => heard.Add("reward");
                break;
            case IInterstitialAd i:
                i.LeftApplication += () => heard.Add("left");
                break;
            case IBannerAd b:
                b.LeftApplication += () => heard.Add("left");
                break;
        }
        return heard;
    }

    /// <summary>
    /// Shared by the tests and logged as "[game] {npa=1}". Changing it changes the expected log
    /// lines, and adding to it inside one test would leak into the others.
    /// </summary>
    private static readonly AdRequest Request = new AdRequest().AddKeyword("game").AddExtra("npa", "1");

    /// <summary>
    /// The last column is the words of Listen joined by ", ", so an empty string means nothing was
    /// heard. Twice repeats the whole sequence: Shown.Twice gives "opening, closed, opening,
    /// closed". LoadFails without a message of its own reports "no fill".
    /// </summary>
    public static TheoryData<string, string, Answer, string> Answers => new()
    {
        // kind of ad, call, scripted answer, what the listener hears
        { "rewarded", "load", Answer.Loaded, "loaded" },
        { "rewarded", "load", Answer.LoadFails.WithMessage("no fill"), "failed to load: no fill" },
        { "rewarded", "show", Answer.Reward, "opening, reward, closed" },
        { "rewarded", "show", Answer.ClosedEarly, "opening, closed" },
        { "rewarded", "show", Answer.ShowFails.WithMessage("expired"), "failed to show: expired" },
        { "rewarded", "show", Answer.Silence, "" },
        { "rewarded", "load", Answer.Loaded.Twice, "loaded, loaded" },
        { "interstitial", "load", Answer.LoadFails, "failed to load: no fill" },
        { "interstitial", "show", Answer.Shown, "opening, closed" },
        { "interstitial", "show", Answer.LeftApplication, "opening, left, closed" },
        { "interstitial", "show", Answer.Shown.Twice, "opening, closed, opening, closed" },
        { "banner", "load", Answer.Loaded, "loaded" },
        { "banner", "show", Answer.LeftApplication, "opening, left, closed" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_held_answer_reaches_the_listener_as_scripted_only_when_delivered(string kind, string call, Answer answer, string expected)
    {
        var sdk = new FakeAdsSdk();
        // Anything but the first two names makes a banner, so a misspelt kind in the table would
        // run as one.
        IAdEvents ad = kind switch
        {
            "rewarded" => sdk.CreateRewarded("r"),
            "interstitial" => sdk.CreateInterstitial("i"),
            _ => sdk.CreateBanner("b", BannerPosition.Top),
        };
        var heard = Listen(ad);
        ((FakeAd)ad).Next(answer);

        // The show rows never load first: the scripted answer alone decides what is heard, not
        // whether the ad was loaded.
        if (call == "load") ((FakeAd)ad).Load(Request);
        else ((FakeAd)ad).Show();

        // The answer is already taken at this point but held, so nothing may be heard before
        // Deliver.
        Assert.Empty(heard);
        sdk.Deliver();
        Assert.Equal(expected, string.Join(", ", heard));
        // Delivered once: a second delivery raises nothing more.
        Assert.Equal(0, sdk.Deliver());
        Assert.Equal(expected, string.Join(", ", heard));
    }

    [Fact]
    public void An_answer_inside_the_call_is_heard_before_the_call_returns_and_may_call_back_in()
    {
        var sdk = new FakeAdsSdk();
        var ad = sdk.CreateRewarded("r");
        // Connected before the reloading handler below. Handlers run in the order they were added,
        // so the failure is written down before the nested load's answer; the other way round the
        // words would be swapped.
        var heard = Listen(ad);
        // As the ad service does: a failed load loads again at once, from inside the event.
        ad.FailedToLoad += _ => ad.Load(new AdRequest().AddKeyword("game"));
        // The outer load takes the failure and the load made from inside its event takes the
        // second answer. The first must therefore be off the queue before its event is raised, or
        // the nested load would fail again.
        sdk.Rewarded.Next(Answer.LoadFails.Inside, Answer.Loaded.Inside);

        ad.Load(Request);

        Assert.Equal("failed to load: no fill, loaded", string.Join(", ", heard));
        // Read before IsLoaded is called below, because that call is logged too and would add a
        // line. The empty braces show that the nested request carries no extras.
        Assert.Equal(new[] { "rewarded#1 Create r", "rewarded#1 Load [game] {npa=1}", "rewarded#1 Load [game] {}" }, sdk.Calls);
        Assert.Equal(0, sdk.HeldCount);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void An_answer_after_a_scene_change_waits_for_another_scene_to_load()
    {
        var host = new HeadlessHost();
        // The SDK needs the runtime here to know when another scene has loaded.
        var sdk = new FakeAdsSdk(host.Runtime);
        var ad = sdk.CreateRewarded("r");
        var heard = Listen(ad);
        // The load takes the first answer and the show the second, so only the show waits for the
        // scene.
        ad.Next(Answer.Loaded, Answer.Reward.AfterSceneChange);
        ad.Load(Request);
        sdk.Deliver();
        ad.Show();

        // Zero delivered although the show's answer is still pending: the scene is the same as
        // when Show was called.
        Assert.Equal(0, sdk.Deliver());
        Assert.Equal("loaded", string.Join(", ", heard));

        // An empty scene is enough, as only the change of scene releases the answer.
        host.Runtime.LoadObjects("Another Scene", Array.Empty<SceneObject>());
        Assert.Equal(1, sdk.Deliver());
        Assert.Equal("loaded, opening, reward, closed", string.Join(", ", heard));
    }

    [Fact]
    public void Answers_scripted_on_an_ad_come_before_those_of_its_kind_and_each_call_takes_the_next()
    {
        var sdk = new FakeAdsSdk();
        var first = sdk.CreateInterstitial("A");
        var second = sdk.CreateInterstitial("B");
        var heardFirst = Listen(first);
        var heardSecond = Listen(second);
        sdk.Interstitials.Next(Answer.LoadFails.WithMessage("one").Inside, Answer.LoadFails.WithMessage("two").Inside);
        second.Next(Answer.Loaded.Inside);

        second.Load(Request);   // its own script
        first.Load(Request);    // the kind's first
        second.Load(Request);   // its own is used up: the kind's second
        first.Load(Request);    // nothing left: the kind's unscripted answer, silence

        Assert.Equal("failed to load: one", string.Join(", ", heardFirst));
        Assert.Equal("loaded, failed to load: two", string.Join(", ", heardSecond));
        // Its first load succeeded, but the later failure leaves it not loaded.
        Assert.False(second.IsLoaded());
        // Last goes by creation, not by use: the final call was made on the first ad.
        Assert.Same(second, sdk.Interstitials.Last);
    }

    [Fact]
    public void Held_answers_go_in_the_order_of_their_calls_and_answers_made_while_delivering_wait()
    {
        var sdk = new FakeAdsSdk();
        var order = new List<string>();
        var interstitial = sdk.CreateInterstitial("i");
        var rewarded = sdk.CreateRewarded("r");
        interstitial.Loaded += () => order.Add("interstitial");
        rewarded.Loaded += () => order.Add("rewarded");
        // A close reloads, as the ad service does; that load's answer is held for the next delivery.
        rewarded.Closed += () => rewarded.Load(Request);
        sdk.Starts.Next(Answer.Ready);
        // Taken in turn by the load, the show and the reload that the Closed handler makes.
        sdk.Rewarded.Next(Answer.Loaded, Answer.Shown, Answer.Loaded);
        sdk.Interstitials.Next(Answer.Loaded);

        sdk.Initialize(() => order.Add("ready"));
        rewarded.Load(Request);
        interstitial.Load(Request);
        Assert.Equal(3, sdk.Deliver());
        // Order follows the calls, not the creation: the interstitial was created first but loaded
        // last.
        Assert.Equal(new[] { "ready", "rewarded", "interstitial" }, order);

        rewarded.Show();
        // Delivers the show's answer only. Its Closed event loads again, and that new answer stays
        // held instead of joining this round, so the count is 1 and not 2.
        Assert.Equal(1, sdk.Deliver());
        Assert.Equal(1, sdk.HeldCount);
        Assert.Equal(1, sdk.Deliver());
        Assert.Equal(new[] { "ready", "rewarded", "interstitial", "rewarded" }, order);
    }

    [Fact]
    public void Every_call_is_recorded_in_order_with_the_state_it_saw()
    {
        var sdk = new FakeAdsSdk();
        sdk.SetMediationConsent(false);
        sdk.Initialize(() => { });
        var banner = sdk.CreateBanner("b", BannerPosition.Top);
        banner.Load(Request);
        banner.Show();
        banner.Hide();
        banner.Destroy();
        var rewarded = sdk.CreateRewarded("r");
        // Answered inside the call, so IsLoaded is already true on the next line without a
        // Deliver.
        rewarded.Next(Answer.Loaded.Inside);
        rewarded.Load(new AdRequest().AddKeyword("game"));
        rewarded.IsLoaded();
        // Nothing is scripted for this show, yet the ad counts as used up: the log has IsLoaded
        // true before it and false after.
        rewarded.Show();
        rewarded.IsLoaded();
        sdk.SetPauseWhileShowing(true);

        Assert.Equal(new[]
        {
            "SetMediationConsent(False)", "Initialize",
            "banner#1 Create b", "banner#1 Load [game] {npa=1}", "banner#1 Show", "banner#1 Hide", "banner#1 Destroy",
            "rewarded#1 Create r", "rewarded#1 Load [game] {}", "rewarded#1 IsLoaded → true", "rewarded#1 Show", "rewarded#1 IsLoaded → false",
            "SetPauseWhileShowing(True)",
        }, sdk.Calls);
        Assert.Equal(false, sdk.MediationConsent);
        Assert.True(banner.Destroyed);
    }

    [Fact]
    public void The_handlers_connected_to_an_ad_are_counted_so_a_disconnect_can_be_checked()
    {
        var sdk = new FakeAdsSdk();
        var ad = sdk.CreateRewarded("r");
        // Kept in variables because -= removes only an equal delegate; a second lambda written out
        // there would not match.
        Action loaded = () => { };
        Action<string> failed = _ => { };
        ad.Loaded += loaded;
        ad.FailedToShow += failed;
        Assert.Equal(2, ad.HandlerCount);
        ad.Loaded -= loaded;
        ad.FailedToShow -= failed;
        Assert.Equal(0, ad.HandlerCount);
    }

    [Theory]
    [InlineData("load", "Reward")]
    [InlineData("show", "Loaded")]
    [InlineData("interstitial show", "ShowFails")]
    public void An_answer_that_does_not_fit_the_call_fails_naming_the_ad_and_the_call(string call, string kind)
    {
        var sdk = new FakeAdsSdk();
        // Only the interstitial row makes an interstitial, since ShowFails does fit the show of a
        // rewarded ad.
        FakeAd ad = call.StartsWith("interstitial", StringComparison.Ordinal) ? sdk.CreateInterstitial("i") : sdk.CreateRewarded("r");
        ad.Next(new Answer(Enum.Parse<AnswerKind>(kind)));

        // Next accepts any answer; the mismatch surfaces in the call that takes it, not later in
        // Deliver.
        var ex = Assert.Throws<InvalidOperationException>(() => { if (call == "load") ad.Load(Request); else ad.Show(); });

        Assert.Contains(ad.Name, ex.Message);
        Assert.Contains(kind, ex.Message);
    }

    [Fact]
    public void An_answer_after_a_scene_change_needs_the_runtime()
    {
        var sdk = new FakeAdsSdk();
        var ad = sdk.CreateRewarded("r");
        ad.Next(Answer.Loaded.AfterSceneChange);
        // Scripting the answer succeeds without a runtime; the load that takes it is what throws.
        var ex = Assert.Throws<InvalidOperationException>(() => ad.Load(Request));
        Assert.Contains("runtime", ex.Message);
    }
}
