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
    }

    public override void CheckWiring(WiringCheck check) => check.NotNull(nextButton, nameof(nextButton));
}
