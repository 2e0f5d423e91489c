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
        Assert.True(GameManager.rateUsActive);
        Assert.True(rate.blackTexture!.catchesTouches);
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
        var host = OpenMenu(prefs, online: online);
        host.RunFor(1);
        Assert.False(GameManager.rateUsActive);
        Assert.False(Find<RateUsScript>(host).rateUsPopUp!.ActiveSelf);
        Assert.Equal(0, RateUsScript.iterationCounter);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rating_is_remembered_only_when_the_store_page_really_opened(bool pass)
    {
        var prefs = new MemoryPreferences();
        var host = OpenMenu(prefs, online: true);
        var rate = Find<RateUsScript>(host);
        host.RunFor(0.6f);
        host.Tap(rate.rateUsPopUp!.FindByPath("Card/Rate")!);
        var gate = ParentalGate.Current;
        Assert.True(gate.IsAsking);
        GatePad.PassOrCancel(host, pass);

        Assert.Equal(pass, prefs.HasKey(RateUsScript.RatedKey));
        Assert.Equal(pass ? 1 : 0, host.Os.OpenedUrls.Count);
        if (pass) Assert.Contains("com.sprinklestreet.cakes", host.Os.OpenedUrls[0]);
        Assert.Equal(!pass, rate.rateUsPopUp.ActiveSelf);
        Assert.Equal(pass ? 1f : 0f, host.Runtime.Clock.timeScale);
    }

    [Fact]
    public void A_negative_skip_count_is_refused()
    {
        SpoiltScene.AssertRefusedOnce(0, s => SpoiltScene.ScriptFields(s, "RateUs")["afterHowMuchIteration"] = -1, nameof(RateUsScript.afterHowMuchIteration), nameof(RateUsScript));
    }
}
