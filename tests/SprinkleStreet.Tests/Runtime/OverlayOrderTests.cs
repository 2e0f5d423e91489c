/*
 * Draws at four mixed depths and expects the largest depth first, as the one furthest back, then
 * measures repeated sorts into the same list.
 */
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Engine;

/// <summary>The overlay's draws come back to front for the renderer every frame, and asking costs nothing.</summary>
public class OverlayOrderTests
{
    [Fact]
    public void The_overlay_sorts_its_draws_back_to_front_without_allocating()
    {
        var overlay = new Overlay(new ScreenInfo());
        foreach (int depth in new[] { 0, 5, -2, 3 })
        {
            overlay.depth = depth;
            overlay.DrawTexture(new RectF(0, 0, 10, 10), null);
        }
        // Room for eight holds the four draws, so the list itself has no need to grow during the
        // measured sorts.
        var sorted = new List<OverlayDraw>(8);
        overlay.SortedBackToFront(sorted);
        Assert.Equal(new[] { 5, 3, 0, -2 }, sorted.Select(d => d.depth));

        var windows = Allocations.InWindows(() =>
        {
            for (int i = 0; i < 100; i++) overlay.SortedBackToFront(sorted);
        });
        Allocations.AssertQuietestIsZero(windows, "sorting the overlay");
    }
}
