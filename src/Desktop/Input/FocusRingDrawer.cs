using Microsoft.Xna.Framework;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Input;

/// <summary>
/// Puts the keys' focus ring over the whole picture: a thick dark outline with a white line along its
/// middle, so it shows on light and dark alike, swelling with the ring's beat (see <see cref="FocusRing"/>).
/// Its bars are flat colours in the frame's own batch, last of all, so the keys cost no draw call more.
/// Nothing is put while no key has been used and the one switch is off, so mouse play looks as before.
/// </summary>
internal sealed class FocusRingDrawer
{
    private static readonly Color Dark = new(74, 43, 41, 255);
    private static readonly Color Light = new(255, 250, 235, 255);

    public void Put(Runtime runtime, SceneRenderer renderer)
    {
        var focus = KeyFocus.Of(runtime);
        if (!focus.Shown || !focus.TryFocusRect(out var rect)) return;
        var (outer, thick) = FocusRing.At(rect, runtime.Clock.unscaledTime);
        // Round like what it rings: a circle round a round button, soft corners round a key.
        float radius = FocusRing.CornerRadius(rect);
        // A dark band with a white line along its middle: one of the two stands out on any picture.
        Frame(renderer, outer, thick, radius, Dark, 0);
        float line = MathF.Max(3f, thick * 0.4f);
        float grow = (thick - line) / 2;
        Frame(renderer, outer, line, radius - grow, Light, grow);
    }

    /// <summary>
    /// A rounded frame round <paramref name="r"/> (shrunk by <paramref name="grow"/> on each side),
    /// <paramref name="t"/> thick, its corners of <paramref name="radius"/>: straight bars along the
    /// sides and, in the corner rows, one span a row (or two where the ring's hole reaches the row).
    /// </summary>
    private static void Frame(SceneRenderer renderer, RectF r, float t, float radius, Color c, float grow)
    {
        int x = (int)(r.x + grow), y = (int)(r.y + grow), w = (int)(r.width - 2 * grow), h = (int)(r.height - 2 * grow);
        if (w <= 0 || h <= 0) return;
        int th = Math.Min((int)MathF.Ceiling(t), Math.Min(w, h) / 2);
        int rad = Math.Clamp((int)MathF.Round(radius), 0, Math.Min(w, h) / 2);
        float inner = rad - th;
        for (int j = 0; j < rad; j++)
        {
            float dy = rad - j - 0.5f;
            int ox = (int)MathF.Round(rad - MathF.Sqrt(MathF.Max(0, rad * (float)rad - dy * dy)));
            if (j < th || dy >= inner)
                Row(renderer, x + ox, w - 2 * ox, y + j, y + h - 1 - j, c);
            else
            {
                int ix = (int)MathF.Round(rad - MathF.Sqrt(inner * inner - dy * dy));
                int span = Math.Max(1, ix - ox);
                Row(renderer, x + ox, span, y + j, y + h - 1 - j, c);
                Row(renderer, x + w - ox - span, span, y + j, y + h - 1 - j, c);
            }
        }
        // The straight parts: the top and bottom bars between the corners, then the sides.
        if (th > rad)
        {
            renderer.PutFlat(new Rectangle(x, y + rad, w, th - rad), c);
            renderer.PutFlat(new Rectangle(x, y + h - th, w, th - rad), c);
        }
        int side = Math.Max(rad, th);
        if (h - 2 * side > 0)
        {
            renderer.PutFlat(new Rectangle(x, y + side, th, h - 2 * side), c);
            renderer.PutFlat(new Rectangle(x + w - th, y + side, th, h - 2 * side), c);
        }
    }

    /// <summary>One span at a row of the top corners and the same span at its mirror row at the bottom.</summary>
    private static void Row(SceneRenderer renderer, int x, int width, int top, int bottom, Color c)
    {
        if (width <= 0) return;
        renderer.PutFlat(new Rectangle(x, top, width, 1), c);
        if (bottom != top) renderer.PutFlat(new Rectangle(x, bottom, width, 1), c);
    }
}
