using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Menus;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>
/// The demo player taking over a main menu that another finger left in some state (as in the soak,
/// where a random finger plays first): it closes what it finds open and goes on to the mold screen.
/// </summary>
public class MenuPlayTests
{
    public static TheoryData<string, Action<GrownUpsCorner>> LeftOpen => new()
    {
        { "the exit popup, opened by the back key", c => { c.Runtime.Input.QueueBack(); c.Host.Step(); Assert.True(c.Find("Canvas/ExitPopUp").ActiveInHierarchy, "the back key did not open the exit popup"); } },
        { "the grown-ups' corner", c => c.Open() },
        { "the privacy card with its details", c => { c.Find("Canvas/GrownUps").SetActive(true); c.Find("Canvas/GrownUps/Card/DetailsPanel").SetActive(true); } },
        { "the privacy card under the exit popup", c => { c.Find("Canvas/GrownUps").SetActive(true); c.Runtime.Input.QueueBack(); c.Host.Step(); } },
    };

    [Theory, MemberData(nameof(LeftOpen))]
    public void The_demo_player_closes_what_it_finds_open_on_the_menu_and_goes_on(string what, Action<GrownUpsCorner> leave)
    {
        var c = new GrownUpsCorner();
        c.Host.RunFor(8f); // the van is in and the play button up
        leave(c);

        var player = c.Host.Autoplay();
        Assert.True(c.Host.RunUntil(() => player.IsStuck || c.Host.Scene() == Game.Core.SceneCatalog.NameOf(1), 90),
            $"{what}: still on the menu\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, $"{what}: {player.StuckReport}\n" + string.Join("\n", player.History));
        Assert.Contains(player.History, h => h.EndsWith(": close what was left open", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first-run privacy notice hides the exit popup: a play that starts while it shows must still
    /// find the popup afterwards, open it, say no and go on.
    /// </summary>
    [Fact]
    public void A_play_that_starts_under_the_first_run_notice_still_answers_the_exit_popup()
    {
        var c = new GrownUpsCorner(new Platform.MemoryPreferences());
        c.Host.RunFor(3f);
        Assert.True(c.Find("Canvas/PrivacyNotice").ActiveInHierarchy, "the first run showed no notice");

        var player = c.Host.Autoplay();
        Assert.True(c.Host.RunUntil(() => player.IsStuck || c.Host.Scene() == Game.Core.SceneCatalog.NameOf(1), 90),
            "still on the menu\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + string.Join("\n", player.History));
        Assert.Contains(player.History, h => h.EndsWith(": say no to leaving", StringComparison.Ordinal));
    }
}

/// <summary>The demo player on the cake type screen, online with the program's own house ads.</summary>
public class SelectionPlayTests
{
    /// <summary>
    /// Once a video opened one cake, a badge like its own stays inert until the screen is entered
    /// again: a child who wanted another locked cake takes an open one instead of waiting for ever.
    /// </summary>
    [Fact]
    public void A_wanted_cake_whose_badge_stays_inert_gives_way_to_an_open_one()
    {
        var host = GameHost.Create(online: true);
        Game.GameSetup.Boot(host.Runtime, 2);
        Game.Core.GameManager.cakeSelected = 5;
        host.Step(2);
        var videos = host.Runtime.Objects.FindFirst<Game.Ads.RewardedVideoScript>()!;
        foreach (var badge in videos.videoAdButton) badge.GetComponent<Platform.UIButton>()!.interactable = false;

        var player = host.Autoplay();
        Assert.True(host.RunUntil(() => player.IsStuck || host.Scene() == Game.Core.SceneCatalog.NameOf(3), 60),
            "still on the cake screen\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport);
        Assert.Equal(0, Game.Core.GameManager.cakeSelected);
    }
}
