using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// A scene of the line whose real screen is still to come: it forces the camera's aspect and, on the
/// main menu, keeps the one background music. Its next button walks the line on.
/// </summary>
public sealed class StandInScene : Script
{
    public SceneObject? bgMusicInstance;
    public SceneObject? nextButton;

    public override void Start()
    {
        if (Runtime.MainCamera is { } cam) cam.aspect = GameManager.cameraAspect;
        if (bgMusicInstance != null) BackgroundMusic.Adopt(bgMusicInstance);
        ReceiveKeptCake(Runtime);
    }

    /// <summary>The names the decorated cake is kept under on its way to the packing room.</summary>
    public static readonly string[] KeptCakeNames = { "squareCake", "circleCake" };

    /// <summary>
    /// A screen still standing in for the packing room takes the decorated cake that was kept for it into
    /// its own scene, out of sight, so it goes with this scene and never piles up round after round.
    /// </summary>
    public static void ReceiveKeptCake(Runtime runtime)
    {
        foreach (var name in KeptCakeNames)
            if (runtime.Find(name) is { IsKeptAcrossLoads: true } cake)
            {
                runtime.Objects.ReleaseIntoScene(cake);
                cake.SetActive(false);
            }
    }

    public override void CheckWiring(WiringCheck check) => check.NotNull(nextButton, nameof(nextButton));
}
