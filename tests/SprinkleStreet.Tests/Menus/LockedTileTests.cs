using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>A locked cake tile of the shipped cake type screen, tapped anywhere on it.</summary>
public sealed class LockedTileTests
{
    private const int CakeScene = 2;

    /// <summary>
    /// The whole locked tile offers its video, as its badge does, online or not (the notice comes after
    /// the offer), with no "not yet"; an open tile offers nothing.
    /// </summary>
    [Theory]
    [InlineData("the middle of a locked tile", "CakeMint", 0f, 0f, true, "offer")]
    [InlineData("a corner of a locked tile, offline", "CakeBlueberry", -150f, 150f, false, "offer")]
    [InlineData("the badge itself", "CakeMint/Video", 0f, 0f, true, "offer")]
    [InlineData("an open tile", "CakeVanilla", 0f, 0f, true, null)]
    public void A_tap_anywhere_on_a_locked_tile_offers_its_video(string what, string tile, float dx, float dy, bool online, string? popup)
    {
        var host = MenuHost.Open(CakeScene, online: online);
        host.RunFor(0.5f);
        var videos = host.Runtime.Objects.FindFirst<RewardedVideoScript>()!;
        var obj = host.Runtime.Objects.FindByPath("Canvas/Tiles/" + tile) ?? throw new InvalidOperationException($"no tile {tile}");
        var at = Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(obj.position.X + dx, obj.position.Y + dy));

        host.ClickScreen(at);
        host.Step(2);

        var offer = videos.videoAdPopUp!.ActiveInHierarchy;
        var offline = videos.NoInternetPopUp!.ActiveInHierarchy;
        Assert.True((popup == "offer") == offer && (popup == "no internet") == offline, $"{what}: offer {offer}, no-internet notice {offline}");
        if (popup != null) Assert.Equal(0, host.Audio!.Events.Count(e => e.clip == IdleHint.NotYetClip));
    }
}
