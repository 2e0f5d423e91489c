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
        // A dark band with a white line along its middle: one of the two stands out on any picture.
        Frame(renderer, outer, thick, Dark, 0);
        float line = MathF.Max(3f, thick * 0.4f);
        Frame(renderer, outer, line, Light, (thick - line) / 2);
    }

    /// <summary>Four bars round <paramref name="r"/>, <paramref name="t"/> thick, grown by <paramref name="grow"/> on each side.</summary>
    private static void Frame(SceneRenderer renderer, RectF r, float t, Color c, float grow)
    {
        int x = (int)(r.x + grow), y = (int)(r.y + grow), w = (int)(r.width - 2 * grow), h = (int)(r.height - 2 * grow), th = (int)MathF.Ceiling(t);
        renderer.PutFlat(new Rectangle(x, y, w, th), c);
        renderer.PutFlat(new Rectangle(x, y + h - th, w, th), c);
        renderer.PutFlat(new Rectangle(x, y, th, h), c);
        renderer.PutFlat(new Rectangle(x + w - th, y, th, h), c);
    }
}
