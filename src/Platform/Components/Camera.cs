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

    /// <summary>The letterboxed viewport in screen pixels (origin top-left) for the runtime's screen.</summary>
    public RectF Viewport => Letterbox.Fit(Runtime.Screen.width, Runtime.Screen.height, aspect);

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
}

/// <summary>The size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public float width = 1700;
    public float height = 960;
}
