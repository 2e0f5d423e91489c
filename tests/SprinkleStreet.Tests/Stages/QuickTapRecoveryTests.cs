using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Baking;
using SprinkleStreet.Game.Stages.Filling;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// A tap too quick for a frame (its press and release in one) on a carried item leaves the item held
/// with no finger down, as the stages' rules say; the demo player presses on it again and plays on.
/// </summary>
public class QuickTapRecoveryTests
{
    public static TheoryData<int, int> Stages => new()
    {
        // stage scene, the scene the play must reach after the quick tap
        { 3, 4 },
        { 4, 5 },
        { 5, 6 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_demo_player_picks_up_an_item_a_quick_tap_left_held_and_plays_on(int scene, int nextScene)
    {
        var host = GameHost.Create();
        Game.GameSetup.Boot(host.Runtime, scene);
        host.Step();
        var stage = host.Runtime.Objects.FindFirst<StageScript>()!;
        var item = ItemToCarry(stage, host);

        var at = StageFixture<StageScript>.Centre(item);
        host.PressAt(at);
        host.ReleaseAt(at);
        host.Step();
        Assert.Same(item, stage.selectedItem);
        Assert.False(host.Runtime.Input.rawHeld);

        var player = host.Autoplay();
        Assert.True(host.RunUntilScene(nextScene, 120), player.StuckReport ?? $"still in {host.Scene()}: {player.CurrentStep}");
        Assert.False(player.IsStuck, player.StuckReport);
    }

    [Fact]
    public void A_tap_on_the_next_button_lost_to_another_finger_is_tapped_again()
    {
        // A screen whose only step is its next button.
        var host = PlainScreen.Create();
        Game.GameSetup.Boot(host.Runtime, PlainScreen.SceneNumber);
        host.Step();
        var player = new Game.Autoplay.DemoPlayer(host.Runtime, 1, host.FrameTime);
        bool lost = false;
        host.BeforeFrame = _ =>
        {
            player.BeforeFrame();
            // While the player's finger is down on the button, a finger lets go far from it.
            if (!lost && host.Runtime.Input.rawHeld && player.CurrentStep == "wait for the next scene")
            {
                lost = true;
                host.Runtime.Input.QueueRelease(new System.Numerics.Vector2(4, 4));
            }
        };

        Assert.True(host.RunUntilScene(PlainScreen.SceneNumber + 1, 30), player.StuckReport ?? player.CurrentStep);
        Assert.True(lost);
        Assert.Contains(player.History, h => h.EndsWith(": press the next button again", StringComparison.Ordinal));
    }

    /// <summary>The stage's first item to carry, once the stage lets it be picked up.</summary>
    private static SceneObject ItemToCarry(StageScript stage, HeadlessHost host)
    {
        switch (stage)
        {
            case CakeMixingScript or CakeFillingScript:
                // The first thing the stage says can be carried now.
                var whatNow = new WhatNow();
                var now = new List<Touchable>();
                SceneObject? first = null;
                Assert.True(host.RunUntil(() =>
                {
                    whatNow.Collect(host.Runtime, now);
                    first = now.Count > 0 && now[0].Kind == TouchKind.Drag ? now[0].Thing : null;
                    return first != null;
                }, 20));
                return first!;
            case BakingScript baking:
                // The pans come out once the oven door is open.
                Assert.True(host.RunUntil(() => baking.openOvenDoor && !baking.stop, 20));
                host.ClickWorld(StageFixture<StageScript>.Centre(baking.closeDoor!));
                Assert.True(host.RunUntil(() => baking.dragItem && !baking.stop && baking.pan.Count > 0 && baking.pan[0].ActiveInHierarchy, 20));
                return baking.pan[0];
            default:
                throw new InvalidOperationException(stage.GetType().Name);
        }
    }
}
