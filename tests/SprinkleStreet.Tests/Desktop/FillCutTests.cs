namespace SprinkleStreet.Tests.Desktop;

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

/// <summary>
/// The renderer's cut of a partly filled sprite: the part shown lies exactly where it lies in the whole
/// sprite (so a turned bar fills along itself), and it starts from the sprite's own left or bottom.
/// </summary>
public class FillCutTests
{
    // An atlas region of 200 × 100 texels at (40, 60) on its page.
    private static readonly Rectangle Full = new(40, 60, 200, 100);

    /// <summary>Where a texel of the sprite (its own coordinates) lands from the draw position, before scale and turn.</summary>
    private static Vector2 Lands(Vector2 texel, Rectangle src, Vector2 origin, SpriteEffects effects)
    {
        float u = texel.X - (src.X - Full.X), v = texel.Y - (src.Y - Full.Y);
        if ((effects & SpriteEffects.FlipHorizontally) != 0) u = src.Width - u;
        if ((effects & SpriteEffects.FlipVertically) != 0) v = src.Height - v;
        return new Vector2(u, v) - origin;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, SpriteEffects.None, 0, 0, 100, 100)]
    [InlineData(FillMethod.Horizontal, 0.5f, SpriteEffects.FlipHorizontally, 0, 0, 100, 100)]
    [InlineData(FillMethod.Horizontal, 0.3f, SpriteEffects.FlipVertically, 0, 0, 60, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, SpriteEffects.None, 0, 75, 200, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, SpriteEffects.FlipVertically, 0, 75, 200, 100)]
    [InlineData(FillMethod.Vertical, 0.5f, SpriteEffects.FlipHorizontally | SpriteEffects.FlipVertically, 0, 50, 200, 100)]
    [InlineData(FillMethod.Horizontal, 1f, SpriteEffects.FlipHorizontally, 0, 0, 200, 100)]
    [InlineData(FillMethod.Radial, 0.4f, SpriteEffects.None, 0, 0, 200, 100)]
    [InlineData(FillMethod.Horizontal, 0.001f, SpriteEffects.None, 0, 0, 1, 100)]
    public void The_part_shown_stays_where_it_lies_in_the_whole_sprite(FillMethod method, float fill, SpriteEffects effects,
        int shownLeft, int shownTop, int shownRight, int shownBottom)
    {
        var src = Full;
        var origin = new Vector2(Full.Width / 2f, Full.Height / 2f);
        Assert.True(SceneRenderer.CutFill(fill, method, effects, ref src, ref origin));

        Assert.Equal(new Rectangle(Full.X + shownLeft, Full.Y + shownTop, shownRight - shownLeft, shownBottom - shownTop), src);
        var wholeOrigin = new Vector2(Full.Width / 2f, Full.Height / 2f);
        foreach (var texel in new[] { new Vector2(shownLeft, shownTop), new Vector2(shownRight, shownBottom), new Vector2((shownLeft + shownRight) / 2f, shownBottom - 1) })
            Assert.Equal(Lands(texel, Full, wholeOrigin, effects), Lands(texel, src, origin, effects));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_without_a_fill(float fill)
    {
        var src = Full;
        var origin = Vector2.Zero;
        Assert.False(SceneRenderer.CutFill(fill, FillMethod.Horizontal, SpriteEffects.None, ref src, ref origin));
    }
}
