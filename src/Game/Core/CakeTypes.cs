using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The cake types the game offers, in the order the cake type screen shows them, and the colour of each
/// one's batter: the bowl, the molds and the oven all show the chosen cake's colour.
/// </summary>
public static class CakeTypes
{
    private static readonly Color4[] Batter =
    {
        new(0.969f, 0.882f, 0.659f), // vanilla
        new(1.000f, 0.612f, 0.741f), // strawberry
        new(1.000f, 0.886f, 0.478f), // lemon
        new(0.545f, 0.325f, 0.216f), // chocolate
        new(0.608f, 0.890f, 0.784f), // mint
        new(0.725f, 0.549f, 0.847f), // blueberry
    };

    /// <summary>How many cake types there are.</summary>
    public static int Count => Batter.Length;

    /// <summary>Whether a cake type is one the game has.</summary>
    public static bool IsValid(int cake) => cake >= 0 && cake < Batter.Length;

    /// <summary>The batter colour of a cake type; an unknown type shows the first cake's.</summary>
    public static Color4 BatterColor(int cake) => Batter[IsValid(cake) ? cake : 0];
}
