using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The packing room as a child plays it: carry the cake into the box, carry the lid on, tap a design
/// (sometimes two) and the done button, a ribbon (sometimes two) and the done button, watch the photo
/// fly into the album, then the next button. Once per run it presses a video badge and says yes (then
/// OK on a notice, or the video). What it carries and taps comes from the room's answer to "what now?".
/// </summary>
[PlaysScene("8. Packing Scene")]
public sealed class PackingPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly NextButtonPlay next = new();
    private readonly List<SceneObject> open = new(8);
    private PackingScript? stage;
    private SceneObject? panelSeen;
    /// <summary>
    /// Only taps on designs or ribbons count here; the video badge and the done button do not.
    /// </summary>
    private int tapsWanted, taps;
    private bool triedVideo, saidYes, looked;

    private PackingScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive)
        {
            stage = ctx.FindScript<PackingScript>();
            // The flags belong to one PackingScript, so a new one allows another video try;
            // clearing panelSeen makes Next draw new tap counts.
            triedVideo = saidYes = looked = false;
            panelSeen = null;
        }
        return stage;
    }

    public string Step(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Step(ctx);
        if (Button(ctx, RewardedUnlock.YesButton) != null) return saidYes ? "watch the video" : "say yes to the video";
        if (Button(ctx, RewardedUnlock.OkButton) != null) return "press OK on the notice";
        if (s.selectedItem is { } carried) return IsLid(carried) ? "carry the lid onto the box" : "carry the cake into the box";
        if (ctx.Now.Count == 0) return s.panels.Count == 0 ? "watch the photo fly into the album" : "watch the box";
        var first = ctx.Now[0];
        if (first.Kind == TouchKind.Drag) return IsLid(first.Thing) ? "carry the lid onto the box" : "carry the cake into the box";
        if (s.panels.Count == 0) return "watch the box";
        var panel = s.panels[0];
        if (Button(ctx, s.nextDecorationButton) != null && taps >= tapsWanted && panel == panelSeen) return "tap the done button";
        return IsRibbons(panel) ? "tap a ribbon" : "tap a box design";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Next(ctx);

        if (Button(ctx, RewardedUnlock.YesButton) is { } yes)
        {
            if (saidYes) return null;
            saidYes = true;
            return TapButton(ctx, yes, "yes");
        }
        if (Button(ctx, RewardedUnlock.OkButton) is { } ok) return TapButton(ctx, ok, "OK");

        if (s.selectedItem is { } held)
        {
            // An item held with no finger down (a tap too quick for a frame) is pressed on again and carried on.
            if (ctx.Runtime.Input.rawHeld || ctx.Now.Count == 0 || ctx.Now[0].Target is not { } into) return null;
            return ctx.CarryBy(IsLid(held) ? "the held lid onto the box" : "the held cake into the box", held, held, into);
        }
        if (ctx.Now.Count == 0) return null;

        if (!looked)
        {
            looked = true;
            return Gesture.Pause("look at the room", ctx.ThinkFrames(Frame));
        }
        looked = false;

        var first = ctx.Now[0];
        if (first.Kind == TouchKind.Drag && first.Target is { } box)
            return ctx.CarryBy(IsLid(first.Thing) ? "the lid onto the box" : "the cake into the box", first.Thing, first.Thing, box);

        if (s.panels.Count == 0) return null;
        var panel = s.panels[0];
        if (panel != panelSeen)
        {
            panelSeen = panel;
            taps = 0;
            tapsWanted = 1 + ctx.Random.Next(2);
        }
        if (!triedVideo && Gather(ctx, s, badges: true) > 0)
        {
            triedVideo = true;
            saidYes = false;
            return Gesture.Tap("a video badge", ctx.Aim(open[ctx.Random.Next(open.Count)], 0.05f)).ThenWait(10);
        }
        if (Button(ctx, s.nextDecorationButton) is { } done && taps >= tapsWanted)
            return Gesture.Tap("the done button", ctx.Aim(done, 0.1f)).ThenWait(10);

        if (Gather(ctx, s, badges: false) == 0) return null;
        taps++;
        return Gesture.Tap(IsRibbons(panel) ? "a ribbon" : "a box design", ctx.Aim(open[ctx.Random.Next(open.Count)], 0.1f)).ThenWait(10);
    }

    /// <summary>The video buttons, or the items, that can be tapped now (the done button aside), into <see cref="open"/>; how many.</summary>
    private int Gather(PlayContext ctx, PackingScript s, bool badges)
    {
        open.Clear();
        foreach (var t in ctx.Now)
            if (t.Kind == TouchKind.Tap && t.Thing != s.nextDecorationButton && (t.Thing.tag == PackingScript.VideoTag) == badges) open.Add(t.Thing);
        return open.Count;
    }

    /// <summary>The button of that name among what can be touched now, if one shows.</summary>
    private static SceneObject? Button(PlayContext ctx, string name)
    {
        foreach (var t in ctx.Now)
            if (t.Kind == TouchKind.Tap && t.Thing.name == name) return t.Thing;
        return null;
    }

    /// <summary>That button, if it can be touched now.</summary>
    private static SceneObject? Button(PlayContext ctx, SceneObject? button)
    {
        if (button == null) return null;
        foreach (var t in ctx.Now)
            if (t.Thing == button) return t.Thing;
        return null;
    }

    /// <summary>The lid is known by its name, as the room knows it.</summary>
    private static bool IsLid(SceneObject item) => item.name == PackingScript.LidName;

    private static bool IsRibbons(SceneObject panel) => panel.name.Contains("Ribbon", StringComparison.Ordinal);

    private static Gesture TapButton(PlayContext ctx, SceneObject button, string what) =>
        Gesture.Tap(what, ctx.Aim(button, 0.05f)).ThenWait(20);
}
