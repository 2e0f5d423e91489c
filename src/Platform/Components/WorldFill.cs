namespace SprinkleStreet.Platform;

/// <summary>
/// Shows only part of the sprite on the same object, as a progress bar on a machine does: the sprite is
/// cut to <see cref="fillAmount"/> from its left (horizontal) or its bottom (vertical), in the sprite's
/// own frame, so a turned or scaled bar fills along itself. A fill tween drives it as it drives an image.
/// </summary>
public sealed class WorldFill : Component
{
    /// <summary>How much of the sprite shows, 0 (nothing) to 1 (all).</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal or vertical; radial draws the whole sprite.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;
}
