using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>How a child acts on a thing that can be touched now.</summary>
public enum TouchKind
{
    /// <summary>A press (a button, a lid, a switch, a tile).</summary>
    Tap,
    /// <summary>Picked up and carried to <see cref="Touchable.Target"/>.</summary>
    Drag,
    /// <summary>Pressed and kept down (a pedal, a machine stirred round in <see cref="Touchable.Area"/>).</summary>
    Hold,
    /// <summary>Held and moved to steer (the van's arrows).</summary>
    Steer,
}

/// <summary>
/// One thing the child can touch now: what it is, how it is touched, and for a carry where it goes.
/// <see cref="Part"/> is the part of the thing the drop test uses (a spoon's tip, a machine's whisk)
/// when it is not the thing itself; <see cref="Area"/> is where a held thing is moved (the bowl a
/// whisk stirs in).
/// </summary>
public readonly record struct Touchable(SceneObject Thing, TouchKind Kind, SceneObject? Target = null, SceneObject? Part = null, Bounds2? Area = null)
{
    public static Touchable Tap(SceneObject thing) => new(thing, TouchKind.Tap);
    public static Touchable Drag(SceneObject thing, SceneObject target, SceneObject? part = null) => new(thing, TouchKind.Drag, target, part);
    public static Touchable Hold(SceneObject thing, Bounds2? area = null) => new(thing, TouchKind.Hold, null, null, area);
    public static Touchable Steer(SceneObject thing) => new(thing, TouchKind.Steer);
}

/// <summary>
/// A stage, screen or popup that answers "what can be touched now, and where does it go?". The answer
/// is read-only: asking changes nothing. It is asked every frame, so it adds to the list it is handed
/// and makes nothing new. An empty answer means nothing can be touched now (a move is running).
/// </summary>
public interface IWhatNow
{
    /// <summary>
    /// Which answer wins when several shown scripts answer: the highest order with a non-empty answer.
    /// Screens and stages answer at <see cref="WhatNow.SceneOrder"/>, popups over them at
    /// <see cref="WhatNow.PopupOrder"/>, the top layer's cards at <see cref="WhatNow.TopLayerOrder"/>.
    /// </summary>
    int WhatNowOrder => Core.WhatNow.SceneOrder;

    /// <summary>Adds the things that can be touched now to <paramref name="now"/>.</summary>
    void AnswerWhatNow(List<Touchable> now);

    /// <summary>
    /// The back key (Escape) while this answer is the one taken: closes the popup or card as its own
    /// "no" or "close" does and returns true; false when it has no such answer (the back key then goes
    /// to the screen only when no popup is open).
    /// </summary>
    bool Back() => false;

    /// <summary>
    /// Whether the idle hand may show this answer. The grown-ups' pages (the gate, the corner) answer
    /// for the keys' ring like any screen, but a ghost hand there would only show a child the way in.
    /// </summary>
    bool ForChildren => true;
}

/// <summary>The whole game's answer to "what now?", gathered from every shown <see cref="IWhatNow"/>.</summary>
public sealed class WhatNow
{
    public const int SceneOrder = 0;
    public const int PopupOrder = 10;
    public const int TopLayerOrder = 100;

    private readonly List<IWhatNow> answerers = new();
    private readonly List<Touchable> candidate = new();

    /// <summary>Whose answer the last <see cref="Collect"/> took, or none.</summary>
    public IWhatNow? Winner { get; private set; }

    /// <summary>
    /// The things that can be touched now, into <paramref name="into"/> (cleared first): the answer of
    /// the highest-ordered shown script that has one. While the top layer shows, only its cards answer.
    /// Returns the order of the answer taken (a popup's, the scene's), or <see cref="int.MinValue"/> when
    /// nothing can be touched.
    /// </summary>
    public int Collect(Runtime runtime, List<Touchable> into)
    {
        into.Clear();
        Winner = null;
        answerers.Clear();
        runtime.Objects.FindAll(answerers);
        bool topShows = runtime.TopLayer.IsShowing;
        int best = int.MinValue;
        for (int i = 0; i < answerers.Count; i++)
        {
            var a = answerers[i];
            if (a is Script s && !s.IsActiveAndEnabled) continue;
            int order = a.WhatNowOrder;
            if (topShows && order < TopLayerOrder) continue;
            if (order <= best && into.Count > 0) continue;
            candidate.Clear();
            a.AnswerWhatNow(candidate);
            if (candidate.Count == 0) continue;
            best = order;
            Winner = a;
            into.Clear();
            into.AddRange(candidate);
        }
        answerers.Clear();
        return best;
    }
}

/// <summary>
/// Writes the answer to "what now?" to the log each time it changes, one debug line a thing:
/// "now: scene: thing -> target" for a carry, "now: scene: thing" otherwise (on the console with
/// --verbose). Frames where nothing changed make nothing.
/// </summary>
public sealed class WhatNowLog
{
    public const string Prefix = "now: ";

    private readonly Runtime runtime;
    private readonly WhatNow whatNow = new();
    private List<Touchable> shown = new(), asked = new();
    private int shownLoad = -1;

    public WhatNowLog(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The answer as it stood after the last frame.</summary>
    public IReadOnlyList<Touchable> Current => shown;

    /// <summary>Called after each frame's tick.</summary>
    public void AfterFrame()
    {
        whatNow.Collect(runtime, asked);
        if (shownLoad == runtime.SceneLoadCount && Same(asked, shown)) return;
        shownLoad = runtime.SceneLoadCount;
        (shown, asked) = (asked, shown);
        string scene = runtime.ActiveSceneName;
        foreach (var t in shown) runtime.Log.Debug(Line(scene, t));
    }

    /// <summary>"now: scene: thing -> target", or "now: scene: thing" when nothing is carried to a target.</summary>
    public static string Line(string scene, in Touchable t) =>
        t.Target is { } target ? $"{Prefix}{scene}: {t.Thing.name} -> {target.name}" : $"{Prefix}{scene}: {t.Thing.name}";

    private static bool Same(List<Touchable> a, List<Touchable> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Thing, b[i].Thing) || !ReferenceEquals(a[i].Target, b[i].Target) || a[i].Kind != b[i].Kind) return false;
        return true;
    }
}
