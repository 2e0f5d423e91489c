using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// Turns pointer events into interface clicks and held controls: a press arms the topmost interactable
/// button under it, a release over the same button clicks it. Runs in the input phase, event by event,
/// so a quick tap within one frame clicks too.
/// </summary>
/// <remarks>
/// Hit testing walks the canvases in drawing order (canvas order, then tree order, an object before its
/// children), so what is drawn last is on top. A button on top that is not interactable blocks the ones
/// under it; so does an image catching touches, which also takes the press from the world's pointer.
/// While the top layer shows, only its buttons are tested and every press is the interface's.
/// </remarks>
internal sealed class UiInput
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private UIButton? armed;

    // The probe's findings, filled by Walk.
    private UIButton? hitButton;
    private HoldControl? hitHold;
    private bool hitCaught;

    // The held control: the one under a finger that went down on a control.
    private HoldControl? holding;
    private bool fingerOnControls;
    private bool pointerDown;
    private Vector2 pointerAt;

    public UiInput(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Input.afterEvents = AfterEvents;
    }

    public void OnPointerEvent(PointerEvent e)
    {
        pointerAt = e.position;
        switch (e.kind)
        {
            case PointerEventKind.Press:
                if (pointerDown) break; // a second press while down is no new press
                pointerDown = true;
                Probe(e.position);
                Arm(hitButton);
                if (hitCaught) runtime.Input.CatchPress();
                fingerOnControls = hitHold != null;
                HoldOnto(hitHold);
                break;
            case PointerEventKind.Release:
                pointerDown = false;
                fingerOnControls = false;
                HoldOnto(null);
                var target = armed;
                Arm(null);
                if (target != null && target.IsActiveAndEnabled && target.interactable && TopmostAt(e.position) == target)
                    target.Click();
                break;
            case PointerEventKind.Move:
                if (fingerOnControls)
                {
                    Probe(e.position);
                    HoldOnto(hitHold);
                }
                // The held-down button looks pressed only while the finger is over it; back over it, again.
                if (armed != null) armed.pressedDown = (fingerOnControls ? hitButton : TopmostAt(e.position)) == armed;
                break;
        }
    }

    /// <summary>
    /// After the frame's events: the held control is the one still under the finger, so a control that
    /// was hidden, destroyed, made inert or covered since lets go.
    /// </summary>
    private void AfterEvents()
    {
        if (!pointerDown || !fingerOnControls)
        {
            if (holding != null) HoldOnto(null);
            return;
        }
        Probe(pointerAt);
        HoldOnto(hitHold);
    }

    /// <summary>The button a finger went down on, drawn pressed; the one before lets go of its look.</summary>
    private void Arm(UIButton? button)
    {
        if (armed != null) armed.pressedDown = false;
        armed = button;
        if (button != null) button.pressedDown = true;
    }

    private void HoldOnto(HoldControl? next)
    {
        if (next == holding) return;
        // Let go first: sliding from the up arrow to the down arrow puts the axis to 0, then to -1. A
        // button both controls hold stays held across the slide, with no release and no new press.
        bool keepButton = holding != null && next != null && holding.buttonName.Length > 0 && holding.buttonName == next.buttonName;
        holding?.LetGo(runtime.Input, releaseButton: !keepButton);
        holding = next;
        next?.Engage(runtime.Input);
    }

    /// <summary>The interactable button drawn last under a screen point, if any.</summary>
    public UIButton? TopmostAt(Vector2 screen)
    {
        Probe(screen);
        return hitButton;
    }

    /// <summary>What lies under a screen point: the topmost interactable button, its held control, and whether an image catches the press.</summary>
    private void Probe(Vector2 screen)
    {
        hitButton = null;
        hitHold = null;
        hitCaught = false;
        var p = Canvas.ScreenToCanvas(runtime.Screen, screen);
        var top = runtime.TopLayer;
        if (top.IsShowing)
        {
            hitCaught = true;
            Walk(top.CanvasOrNull!.gameObject, p);
            return;
        }
        canvases.Clear();
        runtime.Objects.FindAll(canvases);
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].IsTopLayer && !canvases[i].inTopStrip) Walk(canvases[i].gameObject, p);
        canvases.Clear();
    }

    private void Walk(SceneObject obj, Vector2 p)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        UIButton? button = null;
        UIImage? catcher = null;
        HoldControl? hold = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIButton b when b.enabled: button = b; break;
                case UIImage img when img.enabled && img.catchesTouches: catcher = img; break;
                case HoldControl h when h.enabled: hold = h; break;
            }
        }
        bool onCatcher = catcher != null && catcher.ContainsCanvasPoint(p);
        if (onCatcher) hitCaught = true;
        if (button != null && button.ContainsCanvasPoint(p))
        {
            hitButton = button.interactable ? button : null;
            hitHold = button.interactable ? hold : null;
        }
        else if (onCatcher)
        {
            hitButton = null;
            hitHold = null;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p);
    }
}
