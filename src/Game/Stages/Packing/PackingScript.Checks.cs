/*
 * Validates the packing room's wiring before play and reports each broken rule to the WiringCheck
 * it is given. CheckWiring is the instance entry: it runs the base checks, then the box, the
 * choice panels and the popups, while CheckKeptCakeNames is a separate static entry that takes the
 * roots of a scene. Many of the rules mirror what the panel code takes for granted, such as an
 * item's position matching the index its click passes. To learn where a button leads, Probe
 * invokes its listeners with the probing flag up, and the handlers then write their name and index
 * into probed instead of acting.
 */
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

// What the packing room's scene must hold for the stage to play to its end: everything here would
// otherwise crash it or leave the child with a box that cannot be closed or a panel with nothing to tap.
public sealed partial class PackingScript
{
    // While the check presses each button to see where it is bound, the handlers only note the call.
    private bool probing;
    /// <summary>
    /// Null until a handler reports during the current dry run. Probe clears it before each button,
    /// and nextDecoration, which takes no index, reports 0.
    /// </summary>
    private (string method, int index)? probed;

    public override void CheckWiring(WiringCheck check)
    {
        base.CheckWiring(check);
        CheckBoxing(check);
        CheckPanels(check);
        // A popup that is not wired passes this test, which looks only at the hidden state of one
        // that is.
        foreach (var (popup, field) in new[] { (videoAdPopUp, nameof(videoAdPopUp)), (NoInternetPopUp, nameof(NoInternetPopUp)), (RewardedVideoNotAvailablePopUp, nameof(RewardedVideoNotAvailablePopUp)) })
            check.Expect(popup == null || !popup.ActiveSelf, $"{field}: the popup must start hidden");
        RewardedUnlock.CheckPopup(check, videoAdPopUp, nameof(videoAdPopUp), RewardedUnlock.YesButton, RewardedUnlock.NoButton);
        RewardedUnlock.CheckPopup(check, NoInternetPopUp, nameof(NoInternetPopUp), RewardedUnlock.OkButton);
        RewardedUnlock.CheckPopup(check, RewardedVideoNotAvailablePopUp, nameof(RewardedVideoNotAvailablePopUp), RewardedUnlock.OkButton);
    }

    private void CheckBoxing(WiringCheck check)
    {
        check.NotNull(box, nameof(box));
        if (box != null)
        {
            check.Expect(box.GetComponent<BoxCollider>() != null, $"{nameof(box)} '{box.Path}': expected a collider (the cake and the lid are dropped onto it)");
            var parts = new List<SceneObject>();
            // Hidden groups are included, so parts that only appear during play are held to the
            // same rules.
            box.FindChildrenWithTag(BoxPartsTag, parts, includeInactive: true);
            check.Expect(parts.Count > 0, $"{nameof(box)} '{box.Path}': expected a child tagged '{BoxPartsTag}' (the lid joins the first)");
            // Reskin silently skips a part without a sprite renderer, so that part would keep its
            // old look whatever design is chosen.
            foreach (var p in parts)
                foreach (var part in p.Children)
                    check.Expect(part.GetComponent<SpriteRenderer>() != null, $"box part '{part.Path}': expected a sprite renderer");
            var ribbons = new List<SceneObject>();
            // No minimum is asked for here, unlike the box parts: with no ribbon group the loops
            // below run zero times and pass.
            box.FindChildrenWithTag(RibbonPartTag, ribbons, includeInactive: true);
            foreach (var r in ribbons)
                foreach (var part in r.Children)
                    check.Expect(part.GetComponent<SpriteRenderer>() != null, $"ribbon part '{part.Path}': expected a sprite renderer");
            // 0 to 4 are exactly the numbers for which BoxDesign and Ribbon return a list, hence
            // the null-forgiving marks. Messages add 1, so d = 0 is reported as box1Sprites.
            for (int d = 0; d < 5; d++)
            {
                var list = BoxDesign(d)!;
                for (int g = 0; g < parts.Count; g++)
                {
                    // The lid becomes one more child of the first group during play, so a first
                    // group of 4 parts needs 5 sprites while a second group of 4 needs 4. Reskin
                    // stops at the shorter of parts and list, so a short list would leave the last
                    // parts in their previous design.
                    int need = parts[g].Children.Count + (g == 0 ? 1 : 0);
                    check.Expect(list.Count >= need, $"box{d + 1}Sprites: expected a sprite for each of the {need} parts of '{parts[g].Path}'{(g == 0 ? " and the lid that joins it" : "")}, found {list.Count}");
                }
                var rl = Ribbon(d)!;
                foreach (var r in ribbons)
                    check.Expect(rl.Count >= r.Children.Count, $"ribbon{d + 1}Sprites: expected a sprite for each of the {r.Children.Count} parts of '{r.Path}', found {rl.Count}");
            }
        }
        check.NotNull(boxLid, nameof(boxLid));
        if (boxLid != null)
        {
            check.Expect(boxLid.name == LidName, $"{nameof(boxLid)} '{boxLid.Path}': expected the name '{LidName}' (the drag step knows the lid by it)");
            check.Expect(boxLid.GetComponent<BoxCollider>() != null, $"{nameof(boxLid)} '{boxLid.Path}': expected a collider");
            check.Expect(boxLid.GetComponent<Animator>() != null, $"{nameof(boxLid)} '{boxLid.Path}': expected an animation player");
            check.Expect(boxLid.GetComponent<SpriteRenderer>() != null, $"{nameof(boxLid)} '{boxLid.Path}': expected a sprite renderer (the designs re-skin it)");
        }
        check.NotNull(lidArea, nameof(lidArea));
        check.NotNull(dummyObject, nameof(dummyObject));
        check.Expect(scaleObject > 0, $"{nameof(scaleObject)}: expected a scale above 0, found {scaleObject}");
        check.Expect(indicators.Count == 2, $"{nameof(indicators)}: expected two hints (the box for the cake, the box for the lid), found {indicators.Count}");
        check.Expect(plainCakes.Count == 2, $"{nameof(plainCakes)}: expected a plain cake of each mold (square, circle), found {plainCakes.Count}");
        // Walks the entries actually present, so a wrong count does not stop each one from being
        // checked.
        for (int i = 0; i < plainCakes.Count; i++)
        {
            var c = plainCakes[i];
            if (c == null) { check.Fail($"{nameof(plainCakes)}[{i}]: refers to nothing"); continue; }
            check.Expect(!c.ActiveSelf, $"{nameof(plainCakes)}[{i}] '{c.Path}': a plain cake must start hidden");
            check.Expect(c.GetComponent<BoxCollider>() != null, $"{nameof(plainCakes)}[{i}] '{c.Path}': expected a collider");
        }
    }

    /// <summary>
    /// A scene with the packing room may hold no object named like the decorated cake: the room finds
    /// the cake from the workshop by that name, and would take the scene's own instead.
    /// </summary>
    public static void CheckKeptCakeNames(WiringCheck check, IReadOnlyList<SceneObject> roots)
    {
        var rooms = new List<PackingScript>();
        foreach (var r in roots) r.GetComponentsInChildren(rooms, true);
        // A scene without a packing room may use these names freely.
        if (rooms.Count == 0) return;
        foreach (var name in KeptCakeNames)
            if (FindIn(roots, name) is { } found)
                check.Fail($"object '{found.Path}': a scene with the packing room must hold no object named '{name}'; the decorated cake from the workshop is found by that name");
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> roots, string name)
    {
        foreach (var r in roots)
            if (FindIn(r, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children, whether active or not. The name must
    /// match exactly, including case.
    /// </summary>
    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.name == name) return obj;
        foreach (var c in obj.Children)
            if (FindIn(c, name) is { } found) return found;
        return null;
    }

    private void CheckPanels(WiringCheck check)
    {
        check.Expect(panels.Count > 0, $"{nameof(panels)}: expected at least one choice panel");
        check.NotNull(nextDecorationButton, nameof(nextDecorationButton));
        if (nextDecorationButton != null)
        {
            // Chosen shows this button after a pick; visible from the start, it could be tapped
            // before anything was chosen.
            check.Expect(!nextDecorationButton.ActiveSelf, $"{nameof(nextDecorationButton)} '{nextDecorationButton.Path}': the done button must start hidden");
            // The index is ignored, but a null probe does not match the pattern and so fails as
            // well.
            check.Expect(Probe(nextDecorationButton) is (nameof(nextDecoration), _), $"{nameof(nextDecorationButton)} '{nextDecorationButton.Path}': expected its click to call {nameof(nextDecoration)}");
        }
        for (int p = 0; p < panels.Count; p++)
        {
            var panel = panels[p];
            if (panel == null) { check.Fail($"{nameof(panels)}[{p}]: refers to nothing"); continue; }
            var content = ContentOf(panel);
            if (content == null) { check.Fail($"panel '{panel.Path}': expected its first child to be named '{ContentName}'"); continue; }
            bool anyOpen = false;
            // Set by the first item whose click reaches a valid handler; the items after it must
            // call the same one.
            string? method = null;
            var items = content.Children;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                check.Expect(item.GetComponent<UIImage>() != null && item.GetComponent<Animator>() != null,
                    $"item '{item.Path}': expected an image and an animation player");
                var bound = Probe(item);
                if (bound is not { } b || (b.method != nameof(decorationPressed) && b.method != nameof(ribbonPressed)))
                    check.Fail($"item '{item.Path}': expected its click to call {nameof(decorationPressed)} or {nameof(ribbonPressed)}");
                else
                {
                    // The passed number picks the sprite list and also, in Chosen, the item to
                    // mark. If item 2 passed 3, the box would take box4Sprites and the tick would
                    // land on item 3.
                    check.Expect(b.index == i, $"item '{item.Path}': its click passes {b.index}, expected its own index {i}");
                    method ??= b.method;
                    check.Expect(b.method == method, $"item '{item.Path}': calls {b.method}, but the panel's first item calls {method}; a panel offers one kind of choice");
                }
                // The choice handlers refuse a press only while a panel is leaving, not while one
                // slides in, so an item must stay unpressable until OpenPanel enables it.
                if (item.GetComponent<UIButton>() is { interactable: true })
                    check.Fail($"item '{item.Path}': must start unpressable (the panel opens it when it has arrived)");
                var video = item.FindChildWithTag(VideoTag, includeInactive: true);
                // An item with no video button can never be locked, so the remaining rules do not
                // apply to it.
                if (video == null) { anyOpen = true; continue; }
                // OpenPanel enables a locked item's Children[0] only; with another child in front,
                // the video button would not be switched on.
                check.Expect(item.Children[0] == video, $"item '{item.Path}': its video button must be its first child");
                check.Expect(video.GetComponent<Animator>() != null, $"video button '{video.Path}': expected an animation player");
                check.Expect(Probe(video) is (nameof(VideoAdButtonPressed), var vi) && vi == i,
                    $"video button '{video.Path}': expected its click to call {nameof(VideoAdButtonPressed)} with its item's index {i}");
                // PanelsStart passes this name to the lock lookup, so renaming an item makes it
                // read a different stored lock. The comparison is case-sensitive.
                check.Expect(item.name.StartsWith("packing", StringComparison.Ordinal),
                    $"item '{item.Path}': a lockable item's name is its stored lock key and must start with the scene's prefix 'packing'");
            }
            // Also fails for a content object with no items, since anyOpen is then never set.
            check.Expect(anyOpen, $"panel '{panel.Path}': expected at least one item without a video button, so a choice can always be made");
        }
    }

    /// <summary>
    /// Presses a button as a dry run, calling only its listeners bound to this script, and says which
    /// handler it reached with what index.
    /// </summary>
    private (string method, int index)? Probe(SceneObject obj)
    {
        // Null means either no button here or no listener that reported a handler of this script.
        if (obj.GetComponent<UIButton>() is not { } button) return null;
        // Raised only around the calls and lowered in the finally block, so even a listener that
        // throws cannot leave later real taps ignored.
        probing = true;
        probed = null;
        try
        {
            foreach (var listener in button.Listeners)
            {
                // A listener bound elsewhere knows nothing of the probing flag and would really
                // act, so it is not called. For the same reason, a handler of this script that can
                // be wired to a button must test probing before it does anything.
                if (!BoundToThis(listener)) continue;
                listener();
                // The first report wins; later listeners on the same button are not looked at.
                if (probed != null) break;
            }
        }
        finally { probing = false; }
        return probed;
    }

    /// <summary>A listener calling this script: a method of it, or a call with a whole number made for it.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A closure's captured fields are used by its own code, so trimming keeps them.")]
    private bool BoundToThis(Delegate listener)
    {
        if (ReferenceEquals(listener.Target, this)) return true;
        // A delegate to a static method has no target, so it cannot be bound to this script.
        if (listener.Target is not { } closure) return false;
        // A click wired with an index can be a closure around a delegate and its number, as in ()
        // => call(2). Its target is then the closure, and the script is found one level down as
        // the target of call. Only fields holding a delegate count, and the search goes no deeper.
        foreach (var f in closure.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (f.GetValue(closure) is Delegate inner && ReferenceEquals(inner.Target, this)) return true;
        return false;
    }
}
