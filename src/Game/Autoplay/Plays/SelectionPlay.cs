using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The mold screen as a child plays it: a look at the two molds, then a tap on the one the run asks for
/// (--mold, else the square one).
/// </summary>
[PlaysScene("2. Cake Mold Selection Scene")]
public sealed class MoldSelectionPlay : IScenePlay
{
    private readonly TilePicker picker = new("mold");
    private MoldSelectionScript? screen;

    private List<SceneObject>? Tiles(PlayContext ctx)
    {
        if (screen == null || !screen.gameObject.IsLive) screen = ctx.FindScript<MoldSelectionScript>();
        return screen?.moldSelection;
    }

    public string Step(PlayContext ctx) => picker.Step(Tiles(ctx));
    public Gesture? Next(PlayContext ctx) => picker.Next(ctx, Tiles(ctx), GameManager.moldSelected);
}

/// <summary>
/// The cake type screen as a child plays it: the cake the run asks for (--cake, else the first). A
/// locked one is opened through its video first (the top layer's play watches it); now and then, when
/// online, the child opens another locked cake first just to see. Where no video can be had, the child
/// answers the popup and takes the first open cake instead. What it can touch it takes from the
/// screen's answer: an open cake's tile, a locked cake's video badge (on its tile), a popup's buttons.
/// </summary>
[PlaysScene("3. Cake Type Selection Scene")]
public sealed class SelectionPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly TilePicker picker = new("cake");
    private SelectionScript? screen;
    private int wish = -1;
    private double lockedSince = -1;
    /// <summary>Seconds the wanted cake's badge may stay inert before the child takes an open cake.</summary>
    private const float InertBadgeSeconds = 3f;
    private bool curiousDone;
    /// <summary>After a curious unlock the child goes back to the cake it wanted.</summary>
    private int curious = -1;
    private readonly List<int> locked = new(8);

    private List<SceneObject>? Tiles(PlayContext ctx)
    {
        if (screen == null || !screen.gameObject.IsLive) screen = ctx.FindScript<SelectionScript>();
        return screen?.selectionImages;
    }

    public string Step(PlayContext ctx)
    {
        var tiles = Tiles(ctx);
        if (tiles == null) return picker.Step(null);
        if (PopupButton(ctx, tiles) is { } button) return button.name == RewardedUnlock.YesButton ? "say yes to the video" : "close the popup";
        int want = Wish(ctx, tiles);
        if (picker.Looked && want >= 0 && want < tiles.Count && !Taps.Contains(ctx.Now, tiles[want]) && BadgeOf(ctx.Now, tiles[want]) != null)
            return "tap the video badge";
        return picker.Step(tiles);
    }

    public Gesture? Next(PlayContext ctx)
    {
        var tiles = Tiles(ctx);
        if (tiles == null) return null;
        if (PopupButton(ctx, tiles) is { } button)
        {
            if (button.name != RewardedUnlock.YesButton) wish = FirstOpen(ctx, tiles); // no video to be had: take an open cake
            return Gesture.Tap("the popup's button", ctx.Aim(button)).ThenWait(ctx.ThinkFrames(Frame));
        }
        int want = Wish(ctx, tiles);
        if (want < 0 || want >= tiles.Count) return null;
        if (picker.Look(ctx) is { } look) return look;
        if (Taps.Contains(ctx.Now, tiles[want])) return picker.Next(ctx, tiles, want);
        // Locked: its video badge opens it.
        double now = ctx.Runtime.Clock.unscaledTime;
        if (BadgeOf(ctx.Now, tiles[want]) is { } badge)
        {
            lockedSince = -1;
            return Gesture.Tap("the video badge", ctx.Aim(badge)).ThenWait(ctx.ThinkFrames(Frame));
        }
        // A badge that stays inert (one like it opened another cake on this visit) leaves the child
        // nothing to do for that cake: after a moment it takes an open one instead.
        if (lockedSince < 0) lockedSince = now;
        else if (now - lockedSince > InertBadgeSeconds)
        {
            wish = FirstOpen(ctx, tiles);
            curious = -1;
            lockedSince = -1;
        }
        return null;
    }

    /// <summary>The cake this child is after now.</summary>
    private int Wish(PlayContext ctx, List<SceneObject> tiles)
    {
        if (curious >= 0 && wish >= 0 && wish < tiles.Count && Taps.Contains(ctx.Now, tiles[wish]))
        {
            wish = curious; // the curious unlock is done: back to the wanted cake
            curious = -1;
        }
        if (wish >= 0) return wish;
        if (ctx.Now.Count == 0) return -1; // the screen is not up yet: the child has not seen the cakes
        wish = CakeTypes.IsValid(GameManager.cakeSelected) && GameManager.cakeSelected < tiles.Count ? GameManager.cakeSelected : 0;
        if (!curiousDone)
        {
            curiousDone = true;
            // Now and then a locked cake catches the child's eye first.
            locked.Clear();
            for (int i = 0; i < tiles.Count; i++)
                if (BadgeOf(ctx.Now, tiles[i]) != null) locked.Add(i);
            if (ctx.Runtime.Os.NetworkReachable && locked.Count > 0 && ctx.Random.Next(3) == 0)
            {
                curious = wish;
                wish = locked[ctx.Random.Next(locked.Count)];
            }
        }
        return wish;
    }

    /// <summary>A locked tile's video badge among what can be touched now: a thing on the tile, not the tile.</summary>
    private static SceneObject? BadgeOf(List<Touchable> now, SceneObject tile)
    {
        for (int i = 0; i < now.Count; i++)
            if (ReferenceEquals(now[i].Thing.Parent, tile)) return now[i].Thing;
        return null;
    }

    /// <summary>
    /// The button to press on a popup over the tiles, when one shows: yes to a video offer, else the
    /// notice's OK. A popup's buttons are neither tiles nor on one.
    /// </summary>
    private static SceneObject? PopupButton(PlayContext ctx, List<SceneObject> tiles)
    {
        var now = ctx.Now;
        SceneObject? ok = null;
        for (int i = 0; i < now.Count; i++)
        {
            var thing = now[i].Thing;
            if (tiles.Contains(thing) || (thing.Parent != null && tiles.Contains(thing.Parent))) return null;
            if (thing.name == RewardedUnlock.YesButton) return thing;
            if (thing.name == RewardedUnlock.OkButton) ok = thing;
        }
        return ok;
    }

    private static int FirstOpen(PlayContext ctx, List<SceneObject> tiles)
    {
        for (int i = 0; i < tiles.Count; i++)
            if (Taps.Contains(ctx.Now, tiles[i])) return i;
        return 0;
    }
}

/// <summary>A look at the tiles, a tap on the wanted one once it can be touched, then a wait for the switch.</summary>
internal sealed class TilePicker
{
    private readonly string lookStep;
    private readonly string tapStep;
    private bool looked;
    private bool tapped;

    /// <summary>The child has looked at the tiles.</summary>
    public bool Looked => looked;

    public TilePicker(string what)
    {
        lookStep = $"look at the {what}s";
        tapStep = $"tap the {what}";
    }

    public string Step(List<SceneObject>? tiles)
    {
        if (tiles == null) return "wait for the tiles";
        if (tapped) return "wait for the next scene";
        return looked ? tapStep : lookStep;
    }

    /// <summary>The first look at the tiles, once they can be touched; none once it was taken.</summary>
    public Gesture? Look(PlayContext ctx)
    {
        if (looked || ctx.Now.Count == 0) return null;
        looked = true;
        return Gesture.Pause(lookStep, ctx.ThinkFrames(1f / 60f));
    }

    public Gesture? Next(PlayContext ctx, List<SceneObject>? tiles, int want)
    {
        if (tiles == null || tapped || tiles.Count == 0) return null;
        if (want < 0 || want >= tiles.Count) want = 0;
        if (!Taps.Contains(ctx.Now, tiles[want])) return null;
        if (Look(ctx) is { } look) return look;
        tapped = true;
        return Gesture.Tap(tapStep, ctx.Aim(tiles[want]));
    }
}
