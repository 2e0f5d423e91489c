using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// No tap goes unanswered: a press on something the game cannot take now (a move is running, it is not
/// this item's turn, a locked tile) makes that thing wobble, plays a soft "not yet" and shows the hand
/// at once. Decided here for every scene, from the answer to "what now?" as it stood before the press.
/// </summary>
public sealed partial class IdleHint
{
    /// <summary>How long the wobble of a thing tapped too early lasts, and how far it turns either way (degrees).</summary>
    public const float WobbleSeconds = 0.4f;
    public const float WobbleDegrees = 9f;

    private AudioClip? notYet;
    private readonly List<BoxCollider> colliders = new();
    private readonly List<Canvas> canvases = new();
    private UIButton? topButton;
    private bool topCaught;

    private SceneObject? wobbling;
    private float wobbleTime;
    private float wobbleOffset;
    private float wobbleWritten;

    /// <summary>The thing the last unwanted tap landed on, while it wobbles.</summary>
    public SceneObject? Wobbling => wobbling;

    /// <summary>How many taps have been answered with "not yet" since the hint was made.</summary>
    public int NotYetCount { get; private set; }

    /// <summary>What the last unwanted tap landed on.</summary>
    private SceneObject? unwanted;

    /// <summary>
    /// The tap landed on something that can be touched at some time but not now: a button that takes no
    /// press (a locked tile, a dimmed choice), or a thing of the world with a collider that the answer
    /// before the press did not hold. A press on empty space, on a backdrop or on anything in the answer
    /// is no unwanted tap; nor is a press on a button that works.
    /// </summary>
    private bool IsUnwanted(Vector2 screen)
    {
        unwanted = null;
        ProbeInterface(screen);
        if (topButton != null)
        {
            var b = topButton.gameObject;
            if (topButton.interactable || InAnswer(before, b)) return false;
            unwanted = b;
            return true;
        }
        // A press the interface took (a popup's backdrop, the top layer) is not the world's.
        if (topCaught || Runtime.TopLayer.IsShowing) return false;
        if (Runtime.MainCamera is not { } cam) return false;
        var p = cam.ScreenToWorldPoint(screen);
        float viewArea = 4 * cam.HalfWidth * cam.HalfHeight;
        colliders.Clear();
        Runtime.Objects.FindAll(colliders);
        // Of the things under the finger, the one drawn on top answers: the door over the rack behind it.
        SceneObject? found = null;
        long foundRank = long.MinValue;
        bool own = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.OverlapPoint(p)) continue;
            var obj = c.gameObject;
            // In the answer, or a toy that answers its own tap.
            if (InAnswer(before, obj) || obj.GetComponent<TapToy>() != null) { found = null; own = true; break; }
            // Backdrops, floors and the physics of the belt are no things to touch.
            var size = c.bounds.size;
            if (size.X * size.Y > viewArea * 0.25f || obj.GetComponent<PhysicsBody>() != null) continue;
            if (!ShowsSomething(obj)) continue;
            long rank = DrawnRank(obj);
            if (found == null || rank > foundRank) { found = obj; foundRank = rank; }
        }
        colliders.Clear();
        unwanted = found;
        // Nothing can be touched yet (the scene still comes in, a move runs): a tap anywhere is a child
        // wanting to play, and gets the soft "not yet"; the hand shows as soon as there is something.
        return found != null || (!own && before.Count == 0 && now.Count == 0);
    }

    /// <summary>A stage answered this frame's press with "not yet" itself (see <see cref="NotYet"/>).</summary>
    private bool answeredByStage;

    /// <summary>
    /// "Not yet" for a press on a thing the hint cannot find under the finger by itself (a locked machine,
    /// whose collider is off while it is locked): the same wobble, sound and hand at once. Called by the
    /// stage from its own frame, before the hint looks at the press.
    /// </summary>
    public void NotYet(SceneObject thing)
    {
        unwanted = thing;
        OnUnwantedTap();
        answeredByStage = true;
    }

    /// <summary>
    /// The screen answered this frame's press its own way (the loading screen's cupcake squashes): no
    /// "not yet" besides. Called from the screen's own frame, before the hint looks at the press.
    /// </summary>
    public void Answered() => answeredByStage = true;

    /// <summary>
    /// The answer to an unwanted tap: the thing wobbles, a soft "not yet" plays, and the hand shows the
    /// thing to do at once (as soon as there is one, when a move is running).
    /// </summary>
    private void OnUnwantedTap()
    {
        NotYetCount++;
        if (unwanted != null) Wobble(unwanted);
        if (notYet != null && gameObject.GetComponent<SoundSource>() is { } source) source.PlayOneShot(notYet, 0.8f);
        showSoon = true;
    }

    private void Wobble(SceneObject thing)
    {
        if (wobbling != null && !ReferenceEquals(wobbling, thing)) EndWobble();
        if (!ReferenceEquals(wobbling, thing)) { wobbleOffset = 0; wobbleWritten = thing.rotation; }
        wobbling = thing;
        wobbleTime = 0;
    }

    /// <summary>
    /// Turns the wobbling thing a little either way, fading out. The turn is laid over the thing's own
    /// rotation: when something else turned it since (its idle clip), that is kept as its rotation.
    /// </summary>
    private void StepWobble(float dt)
    {
        if (wobbling == null) return;
        if (!wobbling.IsLive) { wobbling = null; return; }
        wobbleTime += dt;
        float own = wobbling.rotation == wobbleWritten ? wobbling.rotation - wobbleOffset : wobbling.rotation;
        if (wobbleTime >= WobbleSeconds)
        {
            wobbling.rotation = own;
            wobbling = null;
            return;
        }
        float u = wobbleTime / WobbleSeconds;
        wobbleOffset = WobbleDegrees * (1 - u) * MathF.Sin(u * MathF.Tau * 3);
        wobbling.rotation = own + wobbleOffset;
        wobbleWritten = wobbling.rotation;
    }

    private void EndWobble()
    {
        if (wobbling is { IsLive: true } w && w.rotation == wobbleWritten) w.rotation -= wobbleOffset;
        wobbling = null;
    }

    /// <summary>The object is a thing of the answer, a part of one, one of its targets, or lies inside or holds one.</summary>
    private static bool InAnswer(List<Touchable> answer, SceneObject obj)
    {
        for (int i = 0; i < answer.Count; i++)
        {
            var t = answer[i];
            if (Related(t.Thing, obj) || (t.Part != null && Related(t.Part, obj)) || (t.Target != null && ReferenceEquals(t.Target, obj))) return true;
        }
        return false;
    }

    /// <summary>
    /// The object is the thing, lies under it, or holds it (a locked tile holding the badge that opens
    /// it: a press on the tile is the badge's).
    /// </summary>
    private static bool Related(SceneObject thing, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (ReferenceEquals(o, thing)) return true;
        for (var o = thing.Parent; o != null; o = o.Parent) if (ReferenceEquals(o, obj)) return true;
        return false;
    }

    /// <summary>
    /// Where a thing is in the drawing order, higher on top: its own picture's sorting layer and order,
    /// or, for a thing drawn only by its parts, the topmost of them.
    /// </summary>
    private static long DrawnRank(SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null } own) return Rank(own);
        long best = long.MinValue;
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy && kids[i].GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null } part)
                best = Math.Max(best, Rank(part));
        return best;
    }

    private static long Rank(SpriteRenderer r) => ((long)r.SortingLayerRank << 32) + r.sortingOrder;

    private static bool ShowsSomething(SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null }) return true;
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy && kids[i].GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null }) return true;
        return false;
    }

    // ---- the interface under a point ------------------------------------------------------------------

    /// <summary>
    /// The topmost button under a screen point, as the interface hit-tests it: canvases in drawing order,
    /// an object before its children; an image catching touches covers what is under it. While the top
    /// layer shows, only it.
    /// </summary>
    private void ProbeInterface(Vector2 screen)
    {
        topButton = null;
        topCaught = false;
        var p = Canvas.ScreenToCanvas(Runtime.Screen, screen);
        canvases.Clear();
        Runtime.Objects.FindAll(canvases);
        bool top = Runtime.TopLayer.IsShowing;
        if (canvases.Count > 1) canvases.Sort(CanvasOrder);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsTopLayer == top) Walk(canvases[i].gameObject, p);
        canvases.Clear();
    }

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    private void Walk(SceneObject obj, Vector2 p)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        UIButton? button = null;
        bool catches = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIButton { enabled: true } b) button = b;
            else if (comps[i] is UIImage { enabled: true, catchesTouches: true } img && img.ContainsCanvasPoint(p)) catches = true;
        }
        if (button != null && button.ContainsCanvasPoint(p)) topButton = button;
        else if (catches) topButton = null;
        if (catches) topCaught = true;
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], p);
    }
}
