/*
 * Checks what UIEffectAndAdsScript does on the screens, from the first-run notice and the effects
 * of a press to the banner and interstitial choice, and how ConcentAndPolicy stores the grown-ups'
 * answer. Most tests open the menu through MenuHost with chosen preferences and then press buttons
 * or call the scripts' handlers directly. Two keys must be kept apart: "Consent" at 1 means the
 * notice was seen, while "ConsentSet" holds the answer about ads, 1 for yes, 0 for no and missing
 * for none yet. Waits are chosen around the notice's delay of one second.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The screens' button effects, the first-run privacy notice, the banner choice and the grown-ups' consent.</summary>
public sealed class ScreenEffectsTests
{
    /// <summary>
    /// The hook runs after the boot but before the first frame, which lets a test change the scene
    /// before the scripts act on it.
    /// </summary>
    private static HeadlessHost OpenMenu(MemoryPreferences prefs, bool online, Action<Runtime>? beforeFirstFrame = null) =>
        MenuHost.Open(0, prefs, online, beforeFirstFrame);

    private static UIEffectAndAdsScript Effects(HeadlessHost host) => host.Runtime.Objects.FindFirst<UIEffectAndAdsScript>()!;


    /// <summary>
    /// Called without arguments it gives an empty store, which is a first run.
    /// </summary>
    private static MemoryPreferences Prefs(params (string key, int value)[] stored)
    {
        var p = new MemoryPreferences();
        foreach (var (k, v) in stored) p.SetInt(k, v);
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_online_menu_start_never_writes_the_consent_answer(bool declined)
    {
        var prefs = declined ? Prefs(("ConsentSet", 0), ("Consent", 1)) : Prefs(("Consent", 1));
        var host = OpenMenu(prefs, online: true);
        host.RunFor(1);

        // HasKey tells a stored 0 from no answer at all, so a start that wrote a default answer
        // would be noticed.
        Assert.Equal(declined, prefs.HasKey("ConsentSet"));
        if (declined) Assert.Equal(0, prefs.GetInt("ConsentSet"));
        Assert.Contains("InitializeAds", host.AdCalls());
        // With a decline or no answer the ads ask for nothing personal.
        Assert.Equal("1", SprinkleStreet.Game.Ads.MobAdsNetwork.instance.CreateAdRequest().Extras["npa"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(7)] // not an answer the game writes: shown again rather than leaving the menu without buttons
    [InlineData(-1)]
    public void Without_a_seen_notice_the_menu_freezes_and_hushes_after_a_second_and_OK_brings_it_back(int? stored)
    {
        var prefs = stored is { } v ? Prefs(("Consent", v)) : Prefs();
        var host = OpenMenu(prefs, online: false);
        var fx = Effects(host);
        var notice = fx.personalizeObjectPopUp!;
        // The buttons are hidden from the first frame, a full second before the notice itself
        // appears.
        Assert.All(fx.UIButtons, b => Assert.False(b.ActiveSelf));

        // 0.9 and then 1.1 seconds in all: just before and just after the notice is due.
        host.RunFor(0.9f);
        Assert.False(notice.ActiveSelf);
        host.RunFor(0.2f);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(0f, host.Runtime.Clock.timeScale);
        Assert.False(fx.websiteButton!.ActiveSelf);
        Assert.False(fx.exitPopUp!.ActiveSelf);
        var sources = new List<SoundSource>();
        host.Runtime.Objects.FindAll(sources);
        // Without this the loop below would pass on a scene that has no sound sources.
        Assert.NotEmpty(sources);
        foreach (var s in sources)
        {
            // Only these two objects keep their volume under the notice; any other source must be
            // at 0.
            bool loud = s.gameObject.name is "BGMusic" or "SoundManager";
            Assert.True(loud ? s.volume > 0 : s.volume == 0, $"'{s.gameObject.Path}' at volume {s.volume}");
        }

        host.Tap(notice.FindByPath("Card/OK")!);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(1f, host.Runtime.Clock.timeScale);
        // Whatever was stored before, be it nothing, 0, 7 or -1, the OK replaces it with 1, the
        // one value that counts as seen.
        Assert.Equal(1, prefs.GetInt("Consent"));
        Assert.All(fx.UIButtons, b => Assert.True(b.ActiveSelf));
        Assert.True(fx.exitPopUp.ActiveSelf);
    }

    /// <summary>
    /// The first-run notice stops the menu's entrance half-way. The moment its OK lands, play is there,
    /// takes a press and has the hand on it; the entrance going on behind it does not unlock a play
    /// that was pressed.
    /// </summary>
    [Fact]
    public void Play_is_there_and_pointed_at_the_moment_the_first_run_notice_closes()
    {
        var host = OpenMenu(Prefs(), online: false);
        var fx = Effects(host);
        var menu = host.Runtime.Objects.FindFirst<MainMenuScript>()!;
        var play = menu.playbutton!;
        // Just past the notice's second, while the entrance is still under way.
        host.RunFor(1.1f);
        Assert.True(fx.personalizeObjectPopUp!.ActiveSelf);

        host.Tap(fx.personalizeObjectPopUp.FindByPath("Card/OK")!);
        Assert.True(play.ActiveInHierarchy);
        Assert.True(play.RequireComponent<UIButton>().interactable);
        Assert.Equal(1f, play.RequireComponent<UIImage>().color.a, 3);
        // Asked before any further frame, so the tap itself must have brought play up. The hint
        // gets one step before it is checked.
        Assert.Equal("Tap PlayButton", WhatNowAnswer.Of(host.Runtime)[0]);
        host.Step();
        Assert.Same(play, IdleHint.Of(host.Runtime)!.Shown?.Thing);

        // Three seconds let the entrance run to its end behind the press. An entrance that enabled
        // play when it finished would fail the last check.
        menu.OnPressed();
        host.RunFor(3f); // the van arrives, the mascot walks in
        Assert.Equal(MainMenuScript.MascotStop, menu.character!.position);
        Assert.False(play.RequireComponent<UIButton>().interactable);
    }

    [Fact]
    public void A_menu_button_hidden_before_the_start_stays_hidden_after_the_notice()
    {
        var prefs = Prefs();
        // Hidden before the first frame, so the script already finds it inactive when it hides the
        // buttons.
        var host = OpenMenu(prefs, online: false, rt => rt.Find("WebsiteButton")!.SetActive(false));
        var fx = Effects(host);
        var website = fx.UIButtons.Single(b => b.name == "WebsiteButton");
        host.RunFor(1.1f);
        fx.PrivacyPolicyPopUpButtonPressed();
        Assert.All(fx.UIButtons.Where(b => b != website), b => Assert.True(b.ActiveSelf));
        Assert.Equal(1f, host.Runtime.Clock.timeScale);
        // The notice's OK shows the website button itself, as the notice hid it.
        Assert.True(website.ActiveSelf);
    }

    [Fact]
    public void A_seen_notice_gives_the_buttons_back_at_once_and_the_privacy_button_reopens_it_without_freezing()
    {
        var host = OpenMenu(Prefs(("Consent", 1)), online: false);
        var fx = Effects(host);
        Assert.All(fx.UIButtons, b => Assert.True(b.ActiveSelf));
        // Twice the delay of a first run, which shows that a seen notice does not come up by
        // itself.
        host.RunFor(2);
        Assert.False(fx.personalizeObjectPopUp!.ActiveSelf);

        fx.PrivacyPolicyButtonPressed();
        Assert.True(fx.personalizeObjectPopUp.ActiveSelf);
        Assert.All(fx.UIButtons, b => Assert.False(b.ActiveSelf));
        // Reopened from the button, the notice hides the menu's buttons as on a first run, but the
        // clock goes on.
        Assert.Equal(1f, host.Runtime.Clock.timeScale);
    }

    public static TheoryData<string, bool, bool> Presses => new()
    {
        // button, locks the screen, cheers
        { "PlayButton", true, true },
        { "WebsiteButton", false, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_clicks_bursts_at_the_button_stops_the_loop_and_by_its_tag_locks_and_cheers(string button, bool locks, bool cheers)
    {
        var host = OpenMenu(Prefs(("Consent", 1)), online: false);
        var fx = Effects(host);
        host.RunFor(0.5f); // the van's engine loop plays
        Assert.NotNull(SoundManager.instance.loopSource!.clip);
        // PlaySound takes a place in UIButtons, so the name is turned into an index first.
        int index = fx.UIButtons.FindIndex(b => b.name == button);
        host.Audio!.ClearEvents();
        // Taken before the press, because buttons may differ. After play all must be locked; after
        // the website button each must be as it was, which is what !locks && before[i] works out
        // to.
        var before = fx.UIButtons.Select(b => b.RequireComponent<UIButton>().interactable).ToList();

        fx.PlaySound(index);

        Assert.Null(SoundManager.instance.loopSource.clip);
        // Single also checks that exactly one of the effects is playing.
        var burst = fx.effectPS.Single(e => e.isPlaying);
        var at = fx.UIButtons[index].position;
        // The button's position is on the canvas and the burst's is in the world, so one is
        // converted before they are compared.
        var world = host.Runtime.MainCamera!.CanvasToWorldPoint(new Vector2(at.X, at.Y));
        Assert.Equal(world.X, burst.gameObject.position.X, 3);
        Assert.Equal(world.Y, burst.gameObject.position.Y, 3);
        for (int i = 0; i < fx.UIButtons.Count; i++)
            Assert.Equal(!locks && before[i], fx.UIButtons[i].RequireComponent<UIButton>().interactable);
        // The cheer may come a little after the click, so it is given 0.6 seconds. The events were
        // cleared before the press, so an earlier sound cannot pass for a cheer.
        host.RunFor(0.6f);
        var shots = host.Audio.Events.Where(e => e.kind == SoundEventKind.OneShot).Select(e => e.clip).ToList();
        Assert.Equal(cheers, shots.Any(c => fx.cheerUpSounds.Any(s => s.id == c)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void A_screen_asks_for_an_interstitial_only_when_online(int scene, bool online)
    {
        var host = GameHost.Create(online: online);
        GameSetup.Boot(host.Runtime, scene);
        host.Step();
        var fx = Effects(host);
        // Both conditions are needed. The check for the cake screen keeps its online row from
        // passing just because the screen never asks.
        Assert.Equal(online && fx.showInterstitialAd, GameManager.showAds);
        if (scene == 2) Assert.True(fx.showInterstitialAd, "the cake screen is the one that asks for an interstitial");
        // The banner follows the screen's own setting and is shown or hidden whether or not the
        // host is online.
        Assert.Contains(fx.showBannerAd ? "showBanner" : "HideBanner", host.AdCalls());
    }

    [Fact]
    public void Consent_accept_passes_the_gate_first_and_decline_needs_none()
    {
        var prefs = Prefs(("Consent", 1));
        var host = OpenMenu(prefs, online: false);
        var consent = host.Runtime.Objects.FindFirst<ConcentAndPolicy>()!;
        Assert.True(consent.consentPanel!.ActiveSelf);

        // Accept only opens the gate. Cancelling it stores nothing and leaves the panel up, so the
        // question can be answered again.
        consent.Accept();
        var gate = ParentalGate.Current;
        host.ClickScreen(host.ScreenPointOf(gate.CancelButton.gameObject));
        Assert.False(prefs.HasKey("ConsentSet"));
        Assert.True(consent.consentPanel.ActiveSelf);

        consent.Accept();
        GatePad.AnswerRight(host);
        Assert.Equal(1, prefs.GetInt("ConsentSet"));
        Assert.False(consent.consentPanel.ActiveSelf);

        // A new start with the same preferences: the stored answer keeps the panel closed, and the
        // ads are started at once.
        var again = OpenMenu(prefs, online: false);
        var later = again.Runtime.Objects.FindFirst<ConcentAndPolicy>()!;
        Assert.False(later.consentPanel!.ActiveSelf);
        Assert.Contains("InitializeAds", again.AdCalls());

        // A separate store without "ConsentSet", since the first one now holds an acceptance.
        var fresh = Prefs(("Consent", 1));
        var third = OpenMenu(fresh, online: false);
        third.Runtime.Objects.FindFirst<ConcentAndPolicy>()!.Decline();
        Assert.False(ParentalGate.Current.IsAsking);
        Assert.Equal(0, fresh.GetInt("ConsentSet"));
        // Needed beside the check for 0, to show that the refusal was really stored and not just
        // read as a default.
        Assert.True(fresh.HasKey("ConsentSet"));
    }

    [Fact]
    public void The_notice_s_policy_link_opens_only_through_the_gate()
    {
        var host = OpenMenu(Prefs(("Consent", 1)), online: false);
        var fx = Effects(host);
        // The gate is left unanswered, so no page may have been opened yet.
        fx.LearnButtonPressed();
        Assert.True(ParentalGate.Current.IsAsking);
        Assert.Empty(host.Os.OpenedUrls);
    }

    [Fact]
    public void A_screen_whose_press_images_do_not_match_its_buttons_is_refused()
    {
        // One press image is left for a menu with several buttons, and the refusal must say that
        // there has to be one for each.
        SpoiltScene.AssertRefusedOnce(0, s => SpoiltScene.ScriptFields(s, "ScreenEffects")["UIImage"] = new System.Text.Json.Nodes.JsonArray("Canvas/PlayButton"), "one per button", nameof(UIEffectAndAdsScript));
    }
}
