using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Input;

/// <summary>
/// Draws the keys' focus ring over the whole picture: a thick dark outline with a white line along its
/// middle, so it shows on light and dark alike, swelling with the ring's beat (see <see cref="FocusRing"/>).
/// Nothing is drawn while no key has been used and the one switch is off, so mouse play looks as before.
/// </summary>
internal sealed class FocusRingDrawer
{
    private readonly SpriteBatch batch;
    private readonly Texture2D pixel;

    public FocusRingDrawer(GraphicsDevice device)
    {
        batch = new SpriteBatch(device);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public void Draw(Runtime runtime)
    {
        var focus = KeyFocus.Of(runtime);
        if (!focus.Shown || !focus.TryFocusRect(out var rect)) return;
        var (outer, thick) = FocusRing.At(rect, runtime.Clock.unscaledTime);
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp);
        // A dark band with a white line along its middle: one of the two stands out on any picture.
        var dark = new Microsoft.Xna.Framework.Color(74, 43, 41, 255);
        Frame(outer, thick, dark, 0);
        float line = MathF.Max(3f, thick * 0.4f);
        Frame(outer, line, new Microsoft.Xna.Framework.Color(255, 250, 235, 255), (thick - line) / 2);
        batch.End();
    }

    /// <summary>Four bars round <paramref name="r"/>, <paramref name="t"/> thick, grown by <paramref name="grow"/> on each side.</summary>
    private void Frame(RectF r, float t, Microsoft.Xna.Framework.Color c, float grow)
    {
        int x = (int)(r.x + grow), y = (int)(r.y + grow), w = (int)(r.width - 2 * grow), h = (int)(r.height - 2 * grow), th = (int)MathF.Ceiling(t);
        batch.Draw(pixel, new Rectangle(x, y, w, th), c);
        batch.Draw(pixel, new Rectangle(x, y + h - th, w, th), c);
        batch.Draw(pixel, new Rectangle(x, y, th, h), c);
        batch.Draw(pixel, new Rectangle(x + w - th, y, th, h), c);
    }
}
