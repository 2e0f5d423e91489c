/*
 * Builds a small scene from text and calls the feedback script's two sound methods directly,
 * without tapping a button. Each must lock both buttons, play its own burst and click, with a
 * cheer after it if one is wired, while the loop started beforehand keeps its clip.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The plain button feedback on a small screen of two buttons, a running loop and two kinds of burst.</summary>
public sealed class GoToSceneScriptTests
{
    /// <summary>
    /// CHEERS is a placeholder and not valid JSON, so the text must go through Replace before
    /// loading: a quoted clip id gives a list of one, an empty string gives an empty list.
    /// </summary>
    private const string Scene = """
        {
          "name": "Plain screen",
          "include": ["shared/services"],
          "objects": [
            { "name": "Main Camera", "components": [{ "type": "Camera", "size": 5 }] },
            { "template": "SoundManager" },
            { "name": "Burst", "components": [{ "type": "ParticleEffect", "preset": "shared/sparkles" }] },
            { "name": "Stars", "components": [{ "type": "ParticleEffect", "preset": "shared/stars" }] },
            { "name": "Canvas", "components": [{ "type": "Canvas" }], "children": [
              { "name": "A", "position": [-300, 0], "components": [{ "type": "UIImage", "sprite": "shared/fade" }, { "type": "UIButton" },
                { "type": "Animator", "states": { "idle": "shared/pulse" }, "defaultState": "idle" }] },
              { "name": "B", "position": [300, 0], "components": [{ "type": "UIImage", "sprite": "shared/fade" }, { "type": "UIButton" },
                { "type": "Animator", "states": { "idle": "shared/pulse" }, "defaultState": "idle" }] }
            ] },
            { "name": "Effects", "scripts": [{ "type": "GoToSceneScript", "fields": {
              "buttons": ["Canvas/A", "Canvas/B"], "showInterstitialAd": true,
              "audioClipList": ["click"], "cheerUpSounds": [CHEERS], "effectPS": ["Burst"], "effectPS1": ["Stars"] } }] }
          ]
        }
        """;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)] // no cheers wired: the press still clicks, and no cheer follows
    public void A_press_locks_every_button_clicks_bursts_and_cheers_but_leaves_the_loop(bool second, bool withCheers)
    {
        var host = GameHost.Create(online: true);
        host.Runtime.MakeCurrent();
        var roots = SprinkleStreet.Game.GameSetup.Loader(GameHost.Content).LoadText(Scene.Replace("CHEERS", withCheers ? "\"cheer1\"" : ""), "fixtures/plain.scene.json");
        host.Runtime.LoadObjects("plain", roots);
        host.Step();
        var fx = host.Runtime.Objects.FindFirst<GoToSceneScript>()!;
        // Makes sure ads are on, so the loop is checked with showInterstitialAd really in play.
        Assert.True(GameManager.showAds);
        SoundManager.instance.PlayLoop(host.Runtime.Content.GetClip("filling/pour_loop")!);
        // Cleared after the loop starts, so that only sounds of the press are counted below.
        host.Audio!.ClearEvents();

        if (second) fx.playSound1(); else fx.playSound();

        // Both buttons are checked although neither was tapped: the lock covers the whole wired
        // list.
        Assert.All(fx.buttons, b =>
        {
            Assert.False(b.RequireComponent<UIButton>().interactable);
            Assert.False(b.RequireComponent<Animator>().enabled);
        });
        // playSound plays effectPS and playSound1 plays effectPS1; the other burst must stay
        // still.
        Assert.True((second ? fx.effectPS1 : fx.effectPS)[0].isPlaying);
        Assert.False((second ? fx.effectPS : fx.effectPS1)[0].isPlaying);
        Assert.NotNull(SoundManager.instance.loopSource!.clip);
        // The cheer comes after the click, so time must pass before the sounds are read.
        host.RunFor(0.6f);
        var shots = host.Audio.Events.Where(e => e.kind == SoundEventKind.OneShot).Select(e => e.clip).ToList();
        Assert.Equal(withCheers ? new[] { "click", "cheer1" } : new[] { "click" }, shots);
    }
}
