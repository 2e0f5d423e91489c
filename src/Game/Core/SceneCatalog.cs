namespace SprinkleStreet.Game.Core;

/// <summary>The line of scenes by number, and the loading screen between them.</summary>
public static class SceneCatalog
{
    public const string LoadingSceneName = "LoadingScene";
    public const int First = 0;
    public const int Last = 8;

    private static readonly string[] Names =
    {
        "1. Main Menu Scene",
        "2. Cake Mold Selection Scene",
        "3. Cake Type Selection Scene",
        "4. Mixing Ingredients Scene",
        "5. Cake Filling Scene",
        "6. Cake Baking Scene",
        "7. Decoration Scene",
        "8. Packing Scene",
        "9. Delivery Scene",
    };

    public static int Count => Names.Length;
    public static bool IsValid(int number) => number >= First && number <= Last;

    public static string NameOf(int number) =>
        IsValid(number) ? Names[number] : throw new ArgumentOutOfRangeException(nameof(number), number, "Scene numbers run from 0 to 8.");

    /// <summary>The number of a catalogue scene, or -1 (the loading screen and unknown names).</summary>
    public static int NumberOf(string sceneName) => Array.IndexOf(Names, sceneName);

    public static IReadOnlyList<string> AllNames => Names;
}
