using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// Where a scene switch goes: a scene of the table, or a number that names none (a button wired
/// wrong, which the content check refuses). It is what the switch remembers across the loading screen.
/// </summary>
public readonly record struct SceneTarget
{
    private SceneTarget(int number, SceneRow? row)
    {
        Number = number;
        Row = row;
    }

    /// <summary>The number asked for; <see cref="SceneRow.NoNumber"/> for a scene off the line.</summary>
    public int Number { get; }

    /// <summary>The scene, or null when the number names none.</summary>
    public SceneRow? Row { get; }

    public static SceneTarget Of(int number) => new(number, SceneCatalog.Find(number));

    public static SceneTarget Of(SceneRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return new(row.Number, row);
    }

    /// <summary>The scene with this name; a name the table does not know names no scene.</summary>
    public static SceneTarget Named(string sceneName) =>
        SceneCatalog.Find(sceneName) is { } row ? Of(row) : new(SceneRow.NoNumber, null);

    public override string ToString() => Row?.Name ?? $"scene number {Number}, which names no scene";
}

/// <summary>
/// The one way from scene to scene. A switch to a scene of the line goes through the loading screen:
/// the target is remembered, the loading screen loads, and once its bar is full it calls
/// <see cref="Arrive"/>. A switch to or from a scene off the line (the album) loads its scene straight
/// by name. Both return at once; the new scene replaces the old at a following frame's load point.
/// </summary>
public static class SceneSwitch
{
    /// <summary>Where the loading screen is on its way to (the main menu in a fresh run).</summary>
    public static SceneTarget Target => GameState.Current.Scenes.target;

    /// <summary>Leaves the current scene for <paramref name="target"/>, by the road the table gives.</summary>
    public static void Go(SceneTarget target)
    {
        if (target.Row is { Kind: SceneKind.Loading })
            throw new ArgumentException("The loading screen is the road between two scenes, not a place to go to.", nameof(target));
        var runtime = Runtime.Current;
        // When the grown-ups' play time is up, the sleepy van comes instead of the next scene.
        if (PlayBreak.TakesSwitch(runtime, target)) return;
        if (target.Row is { } row && (row.Kind == SceneKind.Aside || SceneCatalog.Find(runtime.ActiveSceneName) is { Kind: SceneKind.Aside }))
        {
            runtime.LoadScene(row.Name);
            return;
        }
        GameState.Of(runtime).Scenes.target = target;
        runtime.LoadScene(SceneCatalog.Loading.Name);
    }

    /// <summary>
    /// The loading screen's end of the road: loads the target. A target that names no scene loads
    /// nothing and leaves the player where they are; returns whether a load was asked for.
    /// </summary>
    public static bool Arrive()
    {
        if (Target.Row is not { } row) return false;
        Runtime.Current.LoadScene(row.Name);
        return true;
    }
}
