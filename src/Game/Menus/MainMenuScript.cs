using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The main menu's script. For now it holds the one background-music object that lives on across
/// scenes; the menu's entrance, buttons and links come with the menu screen itself.
/// </summary>
public sealed class MainMenuScript : Script
{
    /// <summary>The background-music object kept across scene loads, if any.</summary>
    public static SceneObject? bgMusic
    {
        get => BackgroundMusic.Current;
        set => BackgroundMusic.Current = value;
    }
}
