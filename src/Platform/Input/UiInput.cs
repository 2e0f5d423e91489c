using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// Turns pointer events into interface clicks: a press arms the topmost interactable button under it,
/// a release over the same button clicks it. Runs in the input phase, event by event, so a quick tap
/// within one frame clicks too.
/// </summary>
internal sealed class UiInput
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIButton> buttons = new();
    private UIButton? armed;

    public UiInput(Runtime runtime) { this.runtime = runtime; }

    public void OnPointerEvent(PointerEvent e)
    {
        switch (e.kind)
        {
            case PointerEventKind.Press:
                armed = TopmostAt(e.position);
                break;
            case PointerEventKind.Release:
                var target = armed;
                armed = null;
                if (target != null && target.IsActiveAndEnabled && target.interactable && TopmostAt(e.position) == target)
                    target.Click();
                break;
        }
    }

    /// <summary>The interactable button drawn last under a screen point, if any.</summary>
    public UIButton? TopmostAt(Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(runtime.Screen, screen);
        canvases.Clear();
        runtime.Objects.FindAll(canvases);
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        UIButton? hit = null;
        foreach (var canvas in canvases)
        {
            buttons.Clear();
            canvas.gameObject.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
                if (b.enabled && b.ContainsCanvasPoint(p)) hit = b.interactable ? b : null;
        }
        canvases.Clear();
        buttons.Clear();
        return hit;
    }
}
