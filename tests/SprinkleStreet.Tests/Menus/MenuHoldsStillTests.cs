using System.Numerics;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// Under a popup or a card the main menu behind holds still: the title's gear, the mascot's bounce and
/// the buttons' wiggle and pulse pause, so a screen with nothing new to show is not drawn again; once
/// the popup closes they go on.
/// </summary>
public sealed class MenuHoldsStillTests
{
    /// <summary>How the menu's moving parts stand now: the gear's turn, each part's place, turn and size as drawn.</summary>
    private static string Pose(GrownUpsCorner c)
    {
        var menu = c.Runtime.Objects.FindFirst<MainMenuScript>()!;
        var parts = new[] { menu.titleGear!, menu.character!, menu.playbutton!, c.Find("Canvas/AlbumButton") };
        return string.Join(" | ", parts.Select(p => $"{p.name} {p.position} {p.rotation:0.###} {p.lossyScale}"));
    }

    public static TheoryData<string, Action<GrownUpsCorner>, Action<GrownUpsCorner>> Covers => new()
    {
        { "the exit popup", c => { c.Runtime.Input.QueueBack(); c.Host.Step(); }, c => c.Tap("Canvas/ExitPopUp/Panel/No") },
        { "the privacy card", c => c.Tap("Canvas/PrivacyButton"), c => c.Tap("Canvas/GrownUps/Card/Close") },
        { "the grown-ups' corner", c => c.Open(), c => c.Tap(GrownUpsCorner.Card + "Close") },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_menu_behind_a_popup_holds_still_and_goes_on_after(string cover, Action<GrownUpsCorner> open, Action<GrownUpsCorner> close)
    {
        var c = new GrownUpsCorner();
        // The entrance is over: the gear turns, the mascot bounces, the play and album buttons pulse and wiggle.
        c.Host.RunFor(4.5f);
        var before = Pose(c);
        c.Host.RunFor(0.7f);
        Assert.NotEqual(before, Pose(c));

        open(c);
        c.Host.RunFor(0.2f);
        var held = Pose(c);
        c.Host.RunFor(2.5f);
        Assert.True(held == Pose(c), $"under {cover} the menu still moved:\n{held}\n{Pose(c)}");

        close(c);
        c.Host.RunFor(0.7f);
        Assert.NotEqual(held, Pose(c));
        var menu = c.Runtime.Objects.FindFirst<MainMenuScript>()!;
        Assert.Equal(menu.speed, menu.titleGear!.RequireComponent<PhysicsBody>().angularVelocity, 2);
        Assert.All(new[] { menu.character!, menu.playbutton! }, o => Assert.Equal(1f, o.RequireComponent<Animator>().speed));
    }
}
