namespace SprinkleStreet.Tests.Desktop;

using Microsoft.Xna.Framework;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

/// <summary>
/// The renderer's squash of a held button: the button and what lies on it are drawn closer to the
/// button's centre, and a held button on another held one squashes about its own drawn centre.
/// </summary>
public class PressedLookTests
{
    private static Vector2 Drawn(Vector2 p, Vector2 offset, float squash) => offset + p * squash;

    [Fact]
    public void What_lies_on_a_held_button_is_drawn_closer_to_its_centre_and_the_centre_stays()
    {
        var centre = new Vector2(1100, 600);
        var offset = Vector2.Zero;
        float squash = 1f;
        SceneRenderer.PressAbout(centre, ref offset, ref squash);

        Assert.Equal(UIButton.PressedScale, squash, 5);
        Assert.True(Vector2.Distance(centre, Drawn(centre, offset, squash)) < 1e-3f);
        var badge = new Vector2(1180, 540); // a picture on the button, up and to the right
        var expected = centre + (badge - centre) * UIButton.PressedScale;
        Assert.True(Vector2.Distance(expected, Drawn(badge, offset, squash)) < 1e-3f);
    }

    [Fact]
    public void A_held_button_on_a_held_button_squashes_about_its_own_drawn_centre()
    {
        var outer = new Vector2(800, 400);
        var offset = Vector2.Zero;
        float squash = 1f;
        SceneRenderer.PressAbout(outer, ref offset, ref squash);
        var inner = new Vector2(900, 450);
        var innerDrawn = Drawn(inner, offset, squash);
        var outerOffset = offset;
        float outerSquash = squash;
        SceneRenderer.PressAbout(innerDrawn, ref offset, ref squash);

        var mark = new Vector2(940, 430);
        var expected = innerDrawn + (Drawn(mark, outerOffset, outerSquash) - innerDrawn) * UIButton.PressedScale;
        Assert.True(Vector2.Distance(expected, Drawn(mark, offset, squash)) < 1e-3f);
        Assert.Equal(UIButton.PressedScale * UIButton.PressedScale, squash, 5);
    }
}
