/*
 * Runs fill tweens on a test host and reads the WorldFill component back after set spans of time,
 * first for its value and limits, then for the error raised on an object that has nothing to fill.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>A progress bar on a machine: a world sprite's fill, driven by a fill tween.</summary>
public class WorldFillTests
{
    [Fact]
    public void A_fill_tween_drives_a_world_fill_and_keeps_it_between_none_and_all()
    {
        var host = Host();
        var fill = new WorldFill { fillAmount = 0.2f };
        var bar = host.Live("oven/bar", default, new SpriteRenderer { sprite = "baking/bar" }, fill);
        host.Step();

        host.Runtime.Tweens.Fill(bar, 1f, 1f).SetEase(Ease.Linear);
        // Halfway through a linear second from 0.2 to 1 the fill is 0.2 + 0.8 * 0.5 = 0.6.
        host.RunFor(0.5f);
        AssertNear(0.6f, fill.fillAmount, 0.02f);
        host.RunFor(0.6f);
        Assert.Equal(1f, fill.fillAmount);

        // The target lies below zero, so ending on exactly 0 shows the lower limit.
        host.Runtime.Tweens.Fill(bar, -3f, 0.2f);
        host.RunFor(0.3f);
        Assert.Equal(0f, fill.fillAmount);
    }

    [Fact]
    public void A_fill_tween_on_an_object_with_nothing_to_fill_names_the_object()
    {
        var host = Host();
        var plain = host.Live("machine", default, new SpriteRenderer { sprite = "baking/oven" });
        var ex = Assert.Throws<InvalidOperationException>(() => host.Runtime.Tweens.Fill(plain, 1f, 1f));
        Assert.Contains("'machine'", ex.Message);
    }
}
