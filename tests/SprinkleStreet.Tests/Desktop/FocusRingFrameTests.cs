using SprinkleStreet.Desktop.Input;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Tests.Menus;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The keys' focus ring is part of the frame's own quads (flat bars from the page's white block, last of
/// all), so it costs no batch and no draw call of its own, and its beat counts as a change of picture.
/// </summary>
public sealed class FocusRingFrameTests
{
    [Fact]
    public void The_ring_is_drawn_in_the_frame_only_once_a_key_was_used_and_its_beat_is_drawn()
    {
        var c = new GrownUpsCorner().Open();
        var renderer = new SceneRenderer(SpriteAtlas.WithRegions([])) { FocusRing = new FocusRingDrawer() };
        renderer.Prepare(c.Runtime);
        int without = renderer.LastQuadCount;

        KeyFocus.Of(c.Runtime).Wake();
        c.Host.Step(2);
        renderer.Prepare(c.Runtime);
        // Eight bars at least (a dim under the ring is drawn in pieces around its solid bars).
        Assert.True(renderer.LastQuadCount >= without + 8, $"{renderer.LastQuadCount} quads with the ring, {without} without");

        // The ring swells with its beat: a later frame looks different though nothing else moved.
        renderer.Submit();
        c.Host.Step(10);
        renderer.Prepare(c.Runtime);
        Assert.False(renderer.LooksAsPresented);
    }
}
