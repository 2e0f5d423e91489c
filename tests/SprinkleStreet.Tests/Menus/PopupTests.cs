/*
 * Drives the exit, rate, privacy and no-browser popups on the main menu and checks what they hide,
 * freeze, store and log. OpenMenu starts the menu with the privacy notice already seen unless a
 * test stores otherwise, and sets the static rate counter, which would carry over from one test to
 * the next. The tests then hold the back key, tap the popups' own buttons or load the menu again.
 * The answers to the rate popup also go through the parental gate before a page may open. The last
 * test compares the log lines that popups write as they open.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The exit popup on the back key and the counter-based rate popup, on the shipped main menu.</summary>
public sealed class PopupTests
{
    /// <summary>
    /// The counter is static and is read during the menu's start, so it must be set before Boot. A
    /// test's own "Consent" value is kept; only a missing one becomes 1, so that the first-run
    /// notice stays away.
    /// </summary>
    private static HeadlessHost OpenMenu(MemoryPreferences? prefs = null, bool online = false, int counter = 0)
    {
        prefs ??= new MemoryPreferences();
        if (!prefs.HasKey("Consent")) prefs.SetInt("Consent", 1);
        var host = GameHost.Create(prefs: prefs, online: online);
        host.Runtime.MakeCurrent();
        RateUsScript.iterationCounter = counter;
        GameSetup.Boot(host.Runtime, 0);
        host.Step();
        return host;
    }

    private static T Find<T>(HeadlessHost host) where T : class => host.Runtime.Objects.FindFirst<T>()!;


    /// <summary>
    /// Sets the key's state and runs one frame. Calling it twice with true is therefore a key held
    /// over two frames, not two presses.
    /// </summary>
    private static void HoldBack(HeadlessHost host, bool down) { host.Runtime.Input.SetBackKey(down); host.Step(); }

    [Fact]
    public void The_back_key_opens_the_exit_popup_once_and_no_gives_back_only_what_it_hid()
    {
        var host = OpenMenu();
        var exit = Find<ExitPopUp>(host);
        var website = exit.arrayOfButtonsToHide.Single(b => b.name == "WebsiteButton");
        website.SetActive(false); // hidden before the popup opens (as a stage's next button before its time)
        Assert.False(exit.ExitPopBg!.ActiveSelf);

        HoldBack(host, true);
        HoldBack(host, true); // held: nothing more
        Assert.Equal(1, host.Log.Lines.Count(l => l == "Exit Button Pressed"));
        Assert.True(exit.ExitPopBg.ActiveSelf);
        Assert.True(exit.blackTexture!.ActiveSelf);
        // This includes the website button, which was hidden already; the popup has to remember
        // which buttons were showing when it opened.
        Assert.All(exit.arrayOfButtonsToHide, b => Assert.False(b.ActiveSelf));
        Assert.NotEqual(0f, host.Runtime.Clock.timeScale); // the menu keeps running behind

        HoldBack(host, false);
        host.Tap(exit.ExitPopBg.FindByPath("No")!);
        Assert.False(exit.ExitPopBg.ActiveSelf);
        Assert.False(exit.blackTexture.ActiveSelf);
        Assert.All(exit.arrayOfButtonsToHide.Where(b => b != website), b => Assert.True(b.ActiveSelf));
        Assert.False(website.ActiveSelf);
        Assert.False(host.Os.QuitRequested);
    }

    [Fact]
    public void Holding_the_back_key_through_no_reopens_the_popup_next_frame_and_yes_quits()
    {
        var host = OpenMenu();
        var exit = Find<ExitPopUp>(host);
        HoldBack(host, true);
        // The key is still down here. The popup closes at once, and the next frame with the key
        // held opens it again, which is why the log line is counted twice below.
        exit.NoButton();
        Assert.False(exit.ExitPopBg!.ActiveSelf);
        HoldBack(host, true);
        Assert.True(exit.ExitPopBg.ActiveSelf);
        Assert.Equal(2, host.Log.Lines.Count(l => l == "Exit Button Pressed"));

        host.Tap(exit.ExitPopBg.FindByPath("Yes")!);
        Assert.True(host.Os.QuitRequested);
    }

    [Fact]
    public void While_the_privacy_notice_is_up_the_back_key_does_nothing()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Consent", 0);
        var host = OpenMenu(prefs);
        // The notice comes up after one second, so 1.1 seconds puts it on the screen before the
        // key goes down.
        host.RunFor(1.1f);
        HoldBack(host, true);
        Assert.DoesNotContain("Exit Button Pressed", host.Log.Lines);
    }

    [Fact]
    public void The_rate_popup_fades_in_then_freezes_time_and_later_skips_four_visits()
    {
        var prefs = new MemoryPreferences();
        var host = OpenMenu(prefs, online: true);
        var rate = Find<RateUsScript>(host);
        // The offer is settled in the first frame, well before the card shows. The dark texture
        // catches touches from then on, so the menu cannot be pressed during the fade.
        Assert.True(GameManager.rateUsActive);
        Assert.True(rate.blackTexture!.catchesTouches);
        // The two waits bracket the fade: no card after 0.3 seconds, the card and a stopped clock
        // after 0.6.
        host.RunFor(0.3f);
        Assert.False(rate.rateUsPopUp!.ActiveSelf);
        host.RunFor(0.3f);
        Assert.True(rate.rateUsPopUp.ActiveSelf);
        Assert.Equal(0f, host.Runtime.Clock.timeScale);
        Assert.Equal(0.5f, rate.blackTexture.color.a, 2);

        host.Tap(rate.rateUsPopUp.FindByPath("Card/Later")!);
        Assert.False(rate.rateUsPopUp.ActiveSelf);
        Assert.False(GameManager.rateUsActive);
        Assert.False(rate.blackTexture.catchesTouches);
        Assert.Equal(1f, host.Runtime.Clock.timeScale);
        Assert.Equal(rate.afterHowMuchIteration, RateUsScript.iterationCounter);

        // The next four menu starts pass; the fifth offers it again.
        for (int visit = 1; visit <= 5; visit++)
        {
            // The scene is loaded again in the same runtime, because OpenMenu would set the
            // counter back to 0 and lose the visits being counted.
            host.Runtime.LoadSceneNow(SceneCatalog.NameOf(0));
            host.Step();
            Assert.Equal(visit == 5, GameManager.rateUsActive);
        }
    }

    [Theory]
    [InlineData(false, false)] // offline: not offered, and the counter stays
    [InlineData(true, true)]   // already rated: never offered again
    public void The_rate_popup_is_not_offered(bool online, bool rated)
    {
        var prefs = new MemoryPreferences();
        if (rated) prefs.SetInt(RateUsScript.RatedKey, 1);
        // The counter starts at 0, the value that does offer the popup in the test above, so only
        // being offline or already rated can hold it back here.
        var host = OpenMenu(prefs, online: online);
        host.RunFor(1);
        Assert.False(GameManager.rateUsActive);
        Assert.False(Find<RateUsScript>(host).rateUsPopUp!.ActiveSelf);
        Assert.Equal(0, RateUsScript.iterationCounter);
    }

    /// <summary>
    /// Only the first row stores the rating. The second passes the gate but the page does not open,
    /// and the third never reaches the opener although it would work.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> RateAnswers => new()
    {
        // what happens, gate passed, the opener opens the page, "IsWeRated" stored
        { "passed, and the browser opened the store page", true, true, true },
        { "passed, but no browser could be opened", true, false, false },
        { "the gate cancelled", false, true, false },
    };

    [Theory, MemberData(nameof(RateAnswers))]
    public void Rating_is_remembered_only_when_the_opener_reported_the_store_page_open(string what, bool pass, bool opens, bool stored)
    {
        var prefs = new MemoryPreferences();
        var host = OpenMenu(prefs, online: true);
        host.Os.OpenerWorks = opens;
        var rate = Find<RateUsScript>(host);
        // The card is up after 0.6 seconds, and its Rate button can only be tapped from then on.
        host.RunFor(0.6f);
        host.Tap(rate.rateUsPopUp!.FindByPath("Card/Rate")!);
        Assert.True(ParentalGate.Current.IsAsking, what);
        GatePad.PassOrCancel(host, pass);
        host.Step();

        Assert.Equal(stored, prefs.HasKey(RateUsScript.RatedKey));
        // The recorder lists a page only when the opener worked, so a failed try leaves the list
        // empty.
        Assert.Equal(stored ? 1 : 0, host.Os.OpenedUrls.Count);
        if (stored) Assert.Contains("com.sprinklestreet.cakes", host.Os.OpenedUrls[0]);
        // Cancelled, the popup waits for another answer; answered by the opener, it closes and time runs.
        Assert.Equal(!pass, rate.rateUsPopUp.ActiveSelf);
        // A cancelled gate goes back to the rate card, and the clock stays at 0 as it was while
        // the card was up.
        Assert.Equal(pass ? 1f : 0f, host.Runtime.Clock.timeScale);
        var notice = NoBrowserNotice.Of(host.Runtime);
        Assert.Equal(pass && !opens, notice.IsShowing);
        Assert.Equal(pass && !opens ? 1 : 0, host.Log.Lines.Count(l => l == "popup: no-browser"));
        // Only the row with the failing opener goes on; in the others there is no notice to close.
        if (!notice.IsShowing) return;

        // The grown-up is told once a run: closed, a second failing page says nothing more.
        host.ClickScreen(host.ScreenPointOf(notice.OkButton!.gameObject));
        Assert.False(notice.IsShowing);
        // This page passes the gate as well and fails in the same way, but the log count stays at
        // 1.
        WebPages.Open("https://sprinklestreet.example/", "");
        GatePad.AnswerRight(host);
        host.Step();
        Assert.False(notice.IsShowing);
        Assert.Equal(1, host.Log.Lines.Count(l => l == "popup: no-browser"));
        Assert.False(prefs.HasKey(RateUsScript.RatedKey));
    }

    [Fact]
    public void On_the_first_run_the_privacy_notice_comes_first_and_the_rate_popup_waits_for_a_later_start()
    {
        var prefs = new MemoryPreferences();
        // OpenMenu is not used, as it would store "Consent" as 1 and so suppress the very notice
        // this test needs.
        var host = GameHost.Create(prefs: prefs, online: true);
        host.Runtime.MakeCurrent();
        RateUsScript.iterationCounter = 0;
        GameSetup.Boot(host.Runtime, 0);
        host.Step();
        // Longer than both the notice's one second and the rate popup's fade, so either would be
        // up by now if it were coming.
        host.RunFor(1.5f);
        var rate = Find<RateUsScript>(host);
        var fx = Find<UIEffectAndAdsScript>(host);
        Assert.True(fx.personalizeObjectPopUp!.ActiveSelf);
        Assert.False(GameManager.rateUsActive);
        Assert.False(rate.rateUsPopUp!.ActiveSelf);
        Assert.Equal(0, RateUsScript.iterationCounter); // counted as a start that could not show
        Assert.Contains("popup: privacy", host.Log.Lines);
        Assert.DoesNotContain("popup: rate", host.Log.Lines);

        fx.PrivacyPolicyPopUpButtonPressed();
        host.RunFor(1);
        Assert.False(GameManager.rateUsActive); // not over the menu the grown-up just got back

        // The consent is stored now and the counter is still 0, so this start has nothing left to
        // hold the rate popup back.
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(0));
        host.RunFor(0.6f);
        Assert.True(Find<RateUsScript>(host).rateUsPopUp!.ActiveSelf);
        var lines = host.Log.Lines.ToList();
        Assert.True(lines.IndexOf("popup: privacy") < lines.IndexOf("popup: rate"));
    }

    [Fact]
    public void A_negative_skip_count_is_refused()
    {
        // Puts -1 into the menu scene's data before it is loaded; the refusal has to name both the
        // field and the script.
        SpoiltScene.AssertRefusedOnce(0, s => SpoiltScene.ScriptFields(s, "RateUs")["afterHowMuchIteration"] = -1, nameof(RateUsScript.afterHowMuchIteration), nameof(RateUsScript));
    }

    public static TheoryData<string, int, Action<HeadlessHost>, string[]> Openings => new()
    {
        // what opens, the scene, how, the names written, in order
        { "the exit popup", 0, h => { h.Runtime.Input.QueueBack(); h.Step(); }, ["exit"] },
        { "the grown-ups' corner, behind the gate", 0, h => { h.Tap(h.Runtime.Find("Canvas", includeInactive: true)!.FindChild("GrownUpsButton")!); GatePad.AnswerRight(h); }, ["gate", "corner"] },
        { "the video offer, then the no-network notice", 2, h =>
            {
                var videos = h.Runtime.Objects.FindFirst<SprinkleStreet.Game.Ads.RewardedVideoScript>()!;
                // The press takes an index into the button list, so the first badge showing on the
                // cake screen is looked up. The host is offline, so saying yes leads to the
                // no-network notice.
                videos.VideoAdButtonPressed(videos.videoAdButton.FindIndex(v => v.ActiveInHierarchy));
                h.Tap(SprinkleStreet.Game.Core.Unlocks.RewardedUnlock.ButtonOf(videos.videoAdPopUp!, SprinkleStreet.Game.Core.Unlocks.RewardedUnlock.YesButton)!.gameObject);
            }, ["offer", "no-network"] },
    };

    [Theory, MemberData(nameof(Openings))]
    public void Each_popup_names_itself_in_the_log_as_it_opens(string what, int scene, Action<HeadlessHost> open, string[] names)
    {
        // The notice is marked as seen and the game as rated, so that neither popup opens by
        // itself and adds its name to the log.
        var host = MenuHost.Open(scene, MenuHost.SeenNotice((RateUsScript.RatedKey, 1)));
        host.RunFor(1);
        // Lines written during the start are skipped; only those that the opening itself causes
        // are compared.
        int before = host.Log.Lines.Count;
        open(host);
        var written = host.Log.Lines.Skip(before).Where(l => l.StartsWith(Popups.Prefix, StringComparison.Ordinal)).Select(l => l[Popups.Prefix.Length..]);
        Assert.True(names.SequenceEqual(written), $"{what}: {string.Join(", ", written)}");
    }
}
