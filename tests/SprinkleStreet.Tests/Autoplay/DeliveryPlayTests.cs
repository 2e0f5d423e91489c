using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Tests.Kit;
using SprinkleStreet.Tests.Stages;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>The demo player in the delivery race when its finger is down but holds no control.</summary>
public class DeliveryPlayTests
{
    /// <summary>
    /// The pedal lets go under a finger that stays down (its press went to no control): the van stands,
    /// so the play lifts the finger, presses the pedal again and drives the race to its end.
    /// </summary>
    [Fact]
    public void A_finger_down_that_holds_nothing_is_lifted_and_the_pedal_pressed_again()
    {
        var host = GameHost.Open(DeliveryScene.SceneNumber);
        var input = host.Runtime.Input;
        var player = host.Autoplay();
        Assert.True(host.RunUntil(() => player.IsStuck || (player.CurrentStep == "hold the pedal and drive" && input.GetButton(DeliveryScript.RaceButton)), 30),
            string.Join("\n", player.History));

        input.SetButton(DeliveryScript.RaceButton, false);
        host.Step();
        Assert.True(input.rawHeld);
        Assert.False(input.GetButton(DeliveryScript.RaceButton));

        Assert.True(host.RunUntil(() => player.IsStuck || host.Scene() == SceneCatalog.NameOf(0), 240),
            $"still in {host.Scene()}\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + string.Join("\n", player.History));
    }
}
