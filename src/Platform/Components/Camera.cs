using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// The orthographic world camera: it shows 2 × <see cref="orthographicSize"/> units from top to bottom,
/// at its object's position, letterboxed to <see cref="aspect"/> in any window.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public float aspect = 85f / 48f;
    public Color4 backgroundColor = new(0.56f, 0.83f, 1f, 1f);

    /// <summary>
    /// The letterboxed viewport in screen pixels (origin top-left) for the runtime's screen: inside the
    /// scene's area, below the top strip when one is kept clear.
    /// </summary>
    public RectF Viewport => Letterbox.Fit(ScreenLayout.SceneArea(Runtime.Screen), aspect);

    public float HalfHeight => orthographicSize;
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>Screen pixels (origin top-left, y down) to world units; z is 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var vp = Viewport;
        float u = (screen.X - vp.x) / vp.width;
        float v = (screen.Y - vp.y) / vp.height;
        var c = gameObject.position;
        return new Vector3(c.X + (u - 0.5f) * 2f * HalfWidth, c.Y + (0.5f - v) * 2f * HalfHeight, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var vp = Viewport;
        var c = gameObject.position;
        float u = (world.X - c.X) / (2f * HalfWidth) + 0.5f;
        float v = 0.5f - (world.Y - c.Y) / (2f * HalfHeight);
        return new Vector2(vp.x + u * vp.width, vp.y + v * vp.height);
    }

    /// <summary>
    /// The world point under a point of the interface canvas (canvas units, origin at the centre, y up),
    /// through the canvas's letterbox and this camera's: where to play an effect at a button. z is 0.
    /// </summary>
    public Vector3 CanvasToWorldPoint(Vector2 canvas) => ScreenToWorldPoint(Canvas.CanvasToScreen(Runtime.Screen, canvas));

    /// <summary>The canvas point over a world point: where to put an interface marker over a world object.</summary>
    public Vector2 WorldToCanvasPoint(Vector3 world) => Canvas.ScreenToCanvas(Runtime.Screen, WorldToScreenPoint(world));

    internal override void OnRuntimeAttached(Runtime runtime) => runtime.Objects.RegisterCamera(this);
    internal override void OnRuntimeDetached(Runtime runtime) => runtime.Objects.UnregisterCamera(this);
}

/// <summary>Fitting a fixed aspect into a window with bars on the short sides.</summary>
public static class Letterbox
{
    public static RectF Fit(float width, float height, float aspect)
    {
        if (width <= 0 || height <= 0) return new RectF(0, 0, 1, 1);
        float w = width, h = width / aspect;
        if (h > height) { h = height; w = height * aspect; }
        return new RectF((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    /// <summary>The same fit inside an area of the screen, centred in it.</summary>
    public static RectF Fit(RectF area, float aspect)
    {
        var r = Fit(area.width, area.height, aspect);
        return new RectF(area.x + r.x, area.y + r.y, r.width, r.height);
    }
}

/// <summary>
/// Where the scene and the strip across the top of the window (the house banner) go, so the strip
/// never covers the scene: in the spare bar above the scene's letterbox when that bar is tall enough,
/// or else with the scene made smaller and placed below the strip, the two centred together.
/// </summary>
public static class ScreenLayout
{
    private const float ReferenceAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    /// <summary>The whole window's fit of the reference picture, as if there were no strip.</summary>
    public static RectF Whole(ScreenInfo screen) => Letterbox.Fit(screen.width, screen.height, ReferenceAspect);

    /// <summary>The strip's height in pixels: its share of the reference height, at the whole window's scale.</summary>
    public static float StripPixels(ScreenInfo screen) =>
        screen.topStrip <= 0 ? 0f : Whole(screen).height * (screen.topStrip / Canvas.ReferenceHeight);

    /// <summary>The part of the window the scene (world and interface) is fitted into.</summary>
    public static RectF SceneArea(ScreenInfo screen)
    {
        var whole = Whole(screen);
        float strip = StripPixels(screen);
        if (strip <= 0 || whole.y >= strip) return new RectF(0, 0, screen.width, screen.height);
        float h = MathF.Min(screen.height - strip, screen.width / ReferenceAspect);
        float top = MathF.Max(0f, (screen.height - h - strip) * 0.5f) + strip;
        return new RectF(0, top, screen.width, MathF.Max(1f, h));
    }

    /// <summary>The strip itself in pixels, directly above the scene's view; empty when there is none.</summary>
    public static RectF Strip(ScreenInfo screen)
    {
        float strip = StripPixels(screen);
        if (strip <= 0) return new RectF(0, 0, 0, 0);
        var whole = Whole(screen);
        var scene = Letterbox.Fit(SceneArea(screen), ReferenceAspect);
        return new RectF(whole.x, scene.y - strip, whole.width, strip);
    }

    /// <summary>
    /// The reference canvas placed for the strip's own canvas: at the whole window's scale, its top edge
    /// on the strip's, so what the canvas draws in its top band lands in the strip.
    /// </summary>
    public static RectF StripCanvas(ScreenInfo screen)
    {
        var whole = Whole(screen);
        var strip = Strip(screen);
        return new RectF(whole.x, strip.y, whole.width, whole.height);
    }
}

/// <summary>The size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public float width = 1700;
    public float height = 960;

    /// <summary>
    /// The height of the strip across the top of the window the scene keeps clear of, in reference
    /// canvas units (the house banner's, while it shows); 0 for none. See <see cref="ScreenLayout"/>.
    /// </summary>
    public float topStrip;
}
