using System.Numerics;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The locked designs answer a press anywhere on them, and the hand starts on a free action.</summary>
public class PackingLockedItemTests
{
    /// <summary>The whole locked tile opens the offer: its middle, its far corner, its badge.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-70f, -70f)]
    [InlineData(58f, 58f)]
    public void A_press_anywhere_on_a_locked_design_opens_the_offer(float dx, float dy)
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        var item = PackingRoom.Items(room.FirstPanel)[3];
        var at = room.Host.ScreenPointOf(item);
        float k = Canvas.Viewport(room.Runtime.Screen).width / Canvas.ReferenceWidth;
        room.Host.ClickScreen(at + new Vector2(dx, -dy) * k);
        room.Host.Step();
        Assert.True(room.Stage.videoAdPopUp!.ActiveSelf, "the offer did not open");
        Assert.Same(item, room.Stage.offeredItem);
    }

    /// <summary>Before a choice the first thing to touch is the first open design; after it, the done button; the locked ones' videos always last.</summary>
    [Fact]
    public void The_answer_starts_on_the_next_free_action_and_ends_on_the_videos()
    {
        var room = PackingRoom.Open(0);
        room.CloseTheBox();
        var answer = WhatNowAnswer.Of(room.Runtime);
        Assert.Equal("Tap Box1", answer[0]);
        Assert.Equal(new[] { "Tap VideoBadge", "Tap VideoBadge" }, answer.TakeLast(2));
        room.Tap(PackingRoom.Items(room.FirstPanel)[1]);
        answer = WhatNowAnswer.Of(room.Runtime);
        Assert.Equal("Tap DoneButton", answer[0]);
        Assert.Equal(new[] { "Tap VideoBadge", "Tap VideoBadge" }, answer.TakeLast(2));
    }
}
