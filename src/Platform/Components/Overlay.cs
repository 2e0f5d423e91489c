namespace SprinkleStreet.Platform;

/// <summary>
/// One full-screen or rectangular texture drawn in the overlay pass; a texture may be turned about the
/// rectangle's centre (radians, clockwise on the screen) and mirrored inside it.
/// </summary>
public readonly record struct OverlayDraw(RectF rect, string? texture, Color4 color, int depth, float rotation = 0, bool flipX = false, bool flipY = false);

/// <summary>
/// The immediate overlay pass, run once per frame after the updates. Lower depths draw in front,
/// and the whole overlay draws over the scene and the interface; only the runtime's
/// <see cref="TopLayer"/> (ads, the grown-ups' gate) draws over the overlay.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayDraw> draws = new();
    private readonly ScreenInfo screen;

    internal Overlay(ScreenInfo screen) { this.screen = screen; }

    public Color4 color = Color4.White;
    public int depth;

    /// <summary>
    /// Draws at this depth or lower draw over the top layer too (a hint pointing at a card up there);
    /// everything else draws under it.
    /// </summary>
    public const int AboveTopLayerDepth = -1_000_000;

    public float ScreenWidth => screen.width;
    public float ScreenHeight => screen.height;

    public IReadOnlyList<OverlayDraw> Draws => draws;

    /// <summary>Frame time of the pass, so that effects advanced here move with the clock.</summary>
    public float frameTime { get; internal set; }

    public void DrawTexture(RectF rect, string? texture) => draws.Add(new OverlayDraw(rect, texture, color, depth));

    /// <summary>A texture in <paramref name="rect"/>, turned about its centre by <paramref name="rotation"/> (radians, clockwise on the screen) and mirrored as asked.</summary>
    public void DrawTexture(RectF rect, string? texture, float rotation, bool flipX, bool flipY) =>
        draws.Add(new OverlayDraw(rect, texture, color, depth, rotation, flipX, flipY));

    internal void Clear() { draws.Clear(); color = Color4.White; depth = 0; }

    /// <summary>The draws sorted back to front (highest depth first), into a list the caller owns.</summary>
    public void SortedBackToFront(List<OverlayDraw> into)
    {
        into.Clear();
        into.AddRange(draws);
        if (into.Count > 1) into.Sort(DepthBackToFront);
    }

    // A comparison made once: sorting with an IComparer wraps its Compare in a new delegate every call.
    private static readonly Comparison<OverlayDraw> DepthBackToFront = static (a, b) => b.depth.CompareTo(a.depth);
}
