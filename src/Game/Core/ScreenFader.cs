using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The fade overlay of a scene: a texture stretched over the whole screen whose alpha rises (covering)
/// or falls (uncovering) by <see cref="FadingSpeed"/> per second, drawn in front of everything.
/// A scene starts covered and uncovers itself, on real time.
/// </summary>
public sealed class ScreenFader : Script
{
    public static ScreenFader instance
    {
        get => GameState.Current.Services.fader!;
        set => GameState.Current.Services.fader = value;
    }

    public Sprite? FadingTexture;
    public float FadingSpeed = 0.8f;

    private float a = 1.0f;
    private const int Depth = -1000;
    private int FadingDirection = -1;

    public float alpha => a;
    public int direction => FadingDirection;

    public override void Awake() => instance = this;

    /// <summary>1 covers, -1 uncovers.</summary>
    public void sceneLoaded(int direction) => FadingDirection = direction;

    public override void OnOverlay(Overlay overlay)
    {
        // On real time: a popup that stops the game as the scene opens (the rate popup, the privacy
        // notice) must not leave the screen half covered behind it.
        a = Math.Clamp(a + FadingDirection * FadingSpeed * Runtime.Clock.unscaledDeltaTime, 0f, 1f);
        var c = overlay.color;
        overlay.color = c.WithAlpha(a);
        overlay.depth = Depth;
        overlay.DrawTexture(new RectF(0, 0, overlay.ScreenWidth, overlay.ScreenHeight), FadingTexture?.id);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(FadingTexture, nameof(FadingTexture));
        check.Expect(FadingSpeed > 0, $"{nameof(FadingSpeed)}: expected a speed above zero, or the screen never uncovers");
    }
}
