using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The ad test panel as the demo player plays it: start the ads, wait a moment, ask for a rewarded
/// video (the top layer's play then watches it), turn the banner on, and then ask for a video every
/// few seconds so a run shows how the ads answer. It finds the buttons by their names among what the
/// panel says can be touched now.
/// </summary>
[PlaysScene(AdsCallingScript.SceneName)]
public sealed class AdsPanelPlay : IScenePlay
{
    private const float Frame = 1f / 60f;
    private int stage;

    public string Step(PlayContext ctx) => stage switch
    {
        0 => "start the ads",
        1 => "turn the banner on",
        _ => "ask for a rewarded video",
    };

    public Gesture? Next(PlayContext ctx)
    {
        string button = stage switch { 0 => "InitializeAds", 1 => "ShowBanner", _ => "ShowRewardedAd" };
        var obj = Taps.Named(ctx.Now, button);
        if (obj == null) return null;
        stage = Math.Min(stage + 1, 2);
        return Gesture.Tap(button, ctx.Aim(obj)).ThenWait((int)((stage >= 2 ? 4f : 1.5f) / Frame));
    }
}
