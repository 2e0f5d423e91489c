/*
 * Checks the sound and one-switch buttons of the corner together with the keys that act on it.
 * Each test opens a fresh corner, taps or queues a key, and steps the host before reading the
 * result. A setting is compared in its stored form, in the running game and on its label, since
 * all three must agree.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The corner's sound switch and one-switch button, and the keys in the open corner.</summary>
public sealed class GrownUpsKeysTests
{
    private static string Text(GrownUpsCorner c, string path) => c.Find(GrownUpsCorner.Card + path).GetComponent<TextLabel>()!.text;

    /// <summary>
    /// The first press turns it on at 1 s and each later one adds half a second, so press 5 reaches
    /// 3 s. Press 6 turns it off but leaves 3 s stored, and press 7 starts again from 1 s.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1.0f, "One switch: 1 s")]
    [InlineData(2, true, 1.5f, "One switch: 1.5 s")]
    [InlineData(5, true, 3.0f, "One switch: 3 s")]
    [InlineData(6, false, 3.0f, "One switch: off")] // past 3 s it goes off again
    [InlineData(7, true, 1.0f, "One switch: 1 s")]
    public void The_one_switch_button_steps_from_off_through_one_to_three_seconds_and_off_again(int presses, bool on, float seconds, string shown)
    {
        var c = new GrownUpsCorner().Open();
        for (int i = 0; i < presses; i++) c.Tap(GrownUpsCorner.Card + "OneSwitch");
        var focus = KeyFocus.Of(c.Runtime);
        Assert.Equal((on, seconds), (GrownUpsSettings.OneSwitch(c.Prefs), GrownUpsSettings.ScanSeconds(c.Prefs)));
        Assert.Equal((on, seconds), (focus.OneSwitch, focus.ScanSeconds));
        Assert.Equal(on, c.Runtime.Input.Keys.mouseIsSwitch);
        Assert.Equal(shown, Text(c, "OneSwitch/Value"));
    }

    [Fact]
    public void The_sound_button_and_the_M_key_mute_all_sound_and_the_corner_shows_which()
    {
        var c = new GrownUpsCorner().Open();
        KeyFocus.Of(c.Runtime);
        Assert.Equal("Sound: on", Text(c, "Sound/Value"));
        c.Tap(GrownUpsCorner.Card + "Sound");
        // Muting stores 1 and brings the music factor to 0; the M key then undoes what the button
        // did, so both work on one setting.
        Assert.Equal((1, 0f, "Sound: off"), (c.Stored(GrownUpsSettings.MutedKey), SoundMix.Of(c.Runtime).Music, Text(c, "Sound/Value")));
        c.Runtime.Input.Keys.QueueTap(GameKey.Mute);
        c.Host.Step(2);
        Assert.Equal((0, 1f, "Sound: on"), (c.Stored(GrownUpsSettings.MutedKey), SoundMix.Of(c.Runtime).Music, Text(c, "Sound/Value")));
    }

    [Fact]
    public void Escape_closes_the_open_corner_and_leaves_the_exit_popup_shut()
    {
        var c = new GrownUpsCorner().Open();
        KeyFocus.Of(c.Runtime);
        c.Runtime.Input.Keys.QueueTap(GameKey.Escape);
        // The closed popup is checked too, because one Escape must not go on to raise the exit
        // question.
        c.Host.Step(3);
        Assert.False(c.Menu.IsOpen);
        Assert.False(c.Runtime.Objects.FindFirst<ExitPopUp>()!.ExitPopBg!.ActiveSelf);
    }
}
