/*
 * Checks two separate translations: a key symbol with its modifier bits into a game key or null,
 * and command-line words into launch options. The key cases call SdlPointerEvents.KeyOf directly.
 * The command-line cases go through Program.Run with a callback in the launcher's place and a
 * writer for errors, so the exit code, the parsed options and the message can be read afterwards.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Input;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The window's keys as the game reads them, and the demo player's input on the command line.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Keys with a character use its code, so 'm' widens to int; the others set bit 0x40000000 over
    /// their scancode, as 0x40000052 does for Up.
    /// </summary>
    [Theory]
    [InlineData(9, 0, GameKey.Tab)]
    [InlineData(13, 0, GameKey.Return)]
    [InlineData(0x40000058, 0, GameKey.Return)] // the keypad's Enter
    [InlineData(13, 0x100, null)]                // Alt+Return is the window's fullscreen, not a press
    [InlineData(13, 0x200, null)]
    [InlineData(27, 0, GameKey.Escape)]
    [InlineData(32, 0, GameKey.Space)]
    [InlineData('m', 0, GameKey.Mute)]
    [InlineData(0x40000052, 0, GameKey.Up)]
    [InlineData(0x40000051, 0, GameKey.Down)]
    [InlineData(0x40000050, 0, GameKey.Left)]
    [InlineData(0x4000004F, 0, GameKey.Right)]
    [InlineData('x', 0, null)]
    [InlineData(0x4000003A, 0, null)] // F1
    public void Each_key_the_game_plays_with_is_known_and_others_are_left_alone(int sym, int mod, GameKey? key) =>
        Assert.Equal(key, SdlPointerEvents.KeyOf(sym, (ushort)mod));

    [Theory]
    [InlineData("", AutoplayInput.Pointer)]
    [InlineData("--autoplay-input pointer", AutoplayInput.Pointer)]
    [InlineData("--autoplay-input keys", AutoplayInput.Keys)]
    [InlineData("--autoplay-input switch", AutoplayInput.Switch)]
    public void The_demo_player_plays_with_the_input_asked_for(string args, AutoplayInput input)
    {
        // The callback hands the parsed options out. RemoveEmptyEntries matters when args is "",
        // as the trailing space would otherwise become an empty argument.
        LaunchOptions? seen = null;
        int exit = Program.Run(("--headless --autoplay " + args).Split(' ', StringSplitOptions.RemoveEmptyEntries), o => { seen = o; return 0; }, new StringWriter());
        Assert.Equal((0, input), (exit, seen!.AutoplayInput));
    }

    [Fact]
    public void An_unknown_input_is_refused_naming_the_ones_there_are()
    {
        var error = new StringWriter();
        // The callback returns 0, so a non-zero exit can only come from the arguments being
        // refused.
        int exit = Program.Run(new[] { "--autoplay-input", "mouse" }, _ => 0, error);
        Assert.NotEqual(0, exit);
        Assert.Contains("--autoplay-input 'mouse': expected pointer, keys or switch.", error.ToString());
    }
}
