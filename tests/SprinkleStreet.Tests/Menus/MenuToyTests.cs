using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The menu's van and mascot, tapped once they have come in.</summary>
public sealed class MenuToyTests
{
    /// <summary>Each answers a tap with a squash and stretch and its sound, then stands as it stood; no "not yet".</summary>
    [Theory]
    [InlineData("Van", "delivery/honk1")]
    [InlineData("Mascot", "menus/yum")]
    public void A_tapped_menu_toy_bounces_and_sounds(string name, string clip)
    {
        var host = MenuHost.Open(0, MenuHost.SeenNotice((RateUsScript.RatedKey, 1)));
        host.RunFor(MainMenuScript.DriveSeconds + MainMenuScript.WalkSeconds + 1f);
        var toy = host.Runtime.Find(name)!;
        var script = toy.RequireComponent<TapToy>();
        var scale = toy.localScale;
        host.Audio!.ClearEvents();

        host.ClickWorld(new Vector3(toy.RequireComponent<BoxCollider>().bounds.center, 0));
        host.Step(8);

        Assert.Equal(1, script.Taps);
        Assert.True(script.IsBouncing);
        Assert.NotEqual(scale, toy.localScale);
        Assert.Contains(host.Audio.Events, e => e.clip == clip);
        Assert.DoesNotContain(host.Audio.Events, e => e.clip == IdleHint.NotYetClip);
        host.RunFor(TapToy.BounceSeconds);
        Assert.False(script.IsBouncing);
        Assert.Equal(scale, toy.localScale);
    }
}
