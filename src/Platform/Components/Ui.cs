using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// The root of an interface tree. Positions below it are canvas units on the 1700 × 960 reference,
/// origin at the centre, y up; the canvas is letterboxed like the world camera.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1700f;
    public const float ReferenceHeight = 960f;

    public int sortingOrder;

    /// <summary>The runtime's own canvas above everything (ads, the grown-ups' gate); see <see cref="TopLayer"/>.</summary>
    public bool IsTopLayer { get; internal set; }

    /// <summary>
    /// A canvas drawn in the strip across the window's top (the house banner): its top band lands in
    /// <see cref="ScreenLayout.Strip"/> instead of over the scene. It takes no touches.
    /// </summary>
    public bool inTopStrip;

    /// <summary>Where the scenes' canvases (and the top layer) are letterboxed: the scene's view.</summary>
    public static RectF Viewport(ScreenInfo screen) =>
        Letterbox.Fit(ScreenLayout.SceneArea(screen), ReferenceWidth / ReferenceHeight);

    /// <summary>Where this canvas is drawn: the strip's placement for a strip canvas, the scene's view otherwise.</summary>
    public RectF ViewportOn(ScreenInfo screen) => inTopStrip ? ScreenLayout.StripCanvas(screen) : Viewport(screen);

    public static Vector2 CanvasToScreen(ScreenInfo screen, Vector2 canvas)
    {
        var vp = Viewport(screen);
        return new Vector2(vp.x + (canvas.X / ReferenceWidth + 0.5f) * vp.width,
                           vp.y + (0.5f - canvas.Y / ReferenceHeight) * vp.height);
    }

    public static Vector2 ScreenToCanvas(ScreenInfo screen, Vector2 px)
    {
        var vp = Viewport(screen);
        return new Vector2(((px.X - vp.x) / vp.width - 0.5f) * ReferenceWidth,
                           (0.5f - (px.Y - vp.y) / vp.height) * ReferenceHeight);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An interface picture: a sprite stretched to <see cref="size"/> (canvas units), tinted, partly filled.</summary>
public sealed class UIImage : Component
{
    public string? sprite;
    public Color4 color = Color4.White;
    public Vector2 size = new(100, 100);
    /// <summary>How much of the image shows, 0 to 1, from the left (or bottom).</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public bool raycastTarget = true;
    /// <summary>
    /// The image takes the presses that land on it, even see-through: buttons drawn under it (earlier
    /// siblings, lower canvases) do not click and the world's pointer does not see the press. Buttons on
    /// the image's own object, its children and above it keep working. Switch it at any time.
    /// </summary>
    public bool catchesTouches;

    /// <summary>The image's rectangle holds a canvas point (its size and scale about its position).</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        var c = gameObject.position;
        var half = size * Vector2.Abs(gameObject.lossyScale) * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}

/// <summary>A pressable interface element; a click is a press and a release both on the button.</summary>
public sealed class UIButton : Component
{
    public bool interactable = true;
    /// <summary>The hit area in canvas units; zero takes the object's image size.</summary>
    public Vector2 size;

    /// <summary>How much smaller a button is drawn while a finger holds it down.</summary>
    public const float PressedScale = 0.9f;

    private List<Action> listeners = new();
    internal bool pressedDown;

    private string? clickName;

    /// <summary>
    /// A finger went down on the button and is still over it (it springs back while the finger slides
    /// off, and is pressed again back on it), and the button still takes presses.
    /// </summary>
    public bool isPressed => pressedDown && interactable && IsActiveAndEnabled;

    /// <summary>
    /// The renderer draws a pressed button squashed by <see cref="PressedScale"/>, with what lies on
    /// it, so every press is seen at once. A screen that squashes its controls itself turns this off.
    /// </summary>
    public bool drawsPressed = true;

    public IReadOnlyList<Action> Listeners => listeners;

    /// <summary>
    /// Adds a click listener. The button's copy for a click and its name for the log are made here, when a
    /// screen connects its buttons, so the first click of a newly loaded screen makes nothing.
    /// </summary>
    public void AddListener(Action onClick)
    {
        listeners.Add(onClick);
        if (clickCopy == null || clickCopy.Length < listeners.Count) clickCopy = new Action[Math.Max(listeners.Count, 4)];
        if (owner != null) _ = ClickName;
    }
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Invokes the click listeners, as a click does. Each runs under the runtime's guard: one that fails
    /// is logged, and the next listener and the game go on.
    /// </summary>
    public void Click()
    {
        // Copy so a listener that adds or removes listeners does not disturb this click.
        int n = listeners.Count;
        if (n == 0) return;
        var runtime = owner?.runtime ?? Runtime.CurrentOrNull;
        // The button's own copy, kept between clicks (a shared pool gives its arrays back to the collector
        // under memory pressure, and the next click would make one); a click inside a click gets its own.
        var buffer = clicking ? new Action[n] : (clickCopy is { } kept && kept.Length >= n ? kept : clickCopy = new Action[Math.Max(n, 4)]);
        bool outer = !clicking;
        clicking = true;
        listeners.CopyTo(buffer);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (runtime == null) buffer[i]();
                else runtime.GuardCall(buffer[i], ClickName);
            }
        }
        finally
        {
            Array.Clear(buffer, 0, n);
            if (outer) clicking = false;
        }
    }

    private Action[]? clickCopy;
    private bool clicking;

    // Named once, so a click builds no string; the log line of a failing listener names the button.
    private string ClickName => owner == null ? "A click on a detached button" : clickName ??= $"A click on '{owner.Path}'";

    public Vector2 HitSize
    {
        get
        {
            var s = size;
            if (s == Vector2.Zero) s = gameObject.GetComponent<UIImage>()?.size ?? Vector2.Zero;
            return s * Vector2.Abs(gameObject.lossyScale);
        }
    }

    public bool ContainsCanvasPoint(Vector2 p)
    {
        var c = gameObject.position;
        var half = HitSize * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }

    protected override void OnCloned() { listeners = new List<Action>(); pressedDown = false; clickName = null; }
}

public enum TextAlign { Center, Left, Right }

/// <summary>A line or two of interface text, drawn with an outline.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    /// <summary>"body" (Andika) or "heading" (Comic Neue Bold).</summary>
    public string font = "body";
    public float fontSize = 48f;
    public Color4 color = Color4.White;
    public Color4 outlineColor = new(0.29f, 0.17f, 0.16f, 1f);
    public float outlineWidth = 4f;
    public TextAlign alignment = TextAlign.Center;
}
