using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Stages;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>The demo player in the decoration workshop, meeting more than one video offer in a visit.</summary>
public class DecorationPlayTests
{
    /// <summary>
    /// After its one video try, another offer comes up in the same visit (a tap on a machine that lands
    /// on its badge): the play says no to it and finishes the workshop instead of waiting under it.
    /// </summary>
    [Fact]
    public void A_second_offer_in_the_same_visit_is_declined_and_the_workshop_goes_on()
    {
        var host = GameHost.Open(DecorationScene.SceneNumber);
        var stage = host.Runtime.Objects.FindFirst<DecorationScript>()!;
        var player = host.Autoplay();
        // Offline, yes to the first offer ends on the no-network notice, which the play OKs.
        Assert.True(host.RunUntil(() => player.IsStuck || (player.History.Any(h => h.EndsWith(": say yes to the video", StringComparison.Ordinal))
            && player.CurrentStep == "tap a machine of the row"), 60), string.Join("\n", player.History));

        stage.VideoAdButtonPressed();
        host.Step();
        Assert.True(stage.videoAdPopUp!.ActiveInHierarchy);

        Assert.True(host.RunUntil(() => player.IsStuck || host.Scene() == SceneCatalog.NameOf(DecorationScene.SceneNumber + 1), 120),
            "still in the workshop\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + string.Join("\n", player.History));
        Assert.Single(player.History, h => h.EndsWith(": say yes to the video", StringComparison.Ordinal));
        Assert.Contains(player.History, h => h.EndsWith(": say no to another video", StringComparison.Ordinal));
    }
}
