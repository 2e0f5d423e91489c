using SprinkleStreet.Game.Ads;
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

    public string Step(PlayContext ctx) => picker.Step(ctx.FindScript<MoldSelectionScript>()?.moldSelection);

    public Gesture? Next(PlayContext ctx) => picker.Next(ctx, ctx.FindScript<MoldSelectionScript>()?.moldSelection, GameManager.moldSelected);
}

/// <summary>
/// The cake type screen as a child plays it: the cake the run asks for (--cake, else the first). A
/// locked one is opened through its video first (the top layer's play watches it); now and then, when
/// online, the child opens another locked cake first just to see. Where no video can be had, the child
/// answers the popup and takes the first open cake instead.
/// </summary>
[PlaysScene("3. Cake Type Selection Scene")]
public sealed class SelectionPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly TilePicker picker = new("cake");
    private SelectionScript? screen;
    private RewardedVideoScript? videos;
    private int wish = -1;
    private double lockedSince = -1;
    /// <summary>Seconds the wanted cake's badge may stay inert before the child takes an open cake.</summary>
    private const float InertBadgeSeconds = 3f;
    private bool curiousDone;

    private SelectionScript? Screen(PlayContext ctx)
    {
        if (screen == null || !screen.gameObject.IsLive)
        {
            screen = ctx.FindScript<SelectionScript>();
            videos = ctx.FindScript<RewardedVideoScript>();
        }
        return screen;
    }

    public string Step(PlayContext ctx)
    {
        var s = Screen(ctx);
        if (s == null) return picker.Step(null);
        if (Popup() is { } popup) return popup.name == "VideoOfferPopup" ? "say yes to the video" : "close the popup";
        return picker.Step(s.selectionImages);
    }

    public Gesture? Next(PlayContext ctx)
    {
        var s = Screen(ctx);
        if (s == null) return null;
        if (Popup() is { } popup)
        {
            var button = RewardedUnlock.ButtonOf(popup, popup.name == "VideoOfferPopup" ? RewardedUnlock.YesButton : RewardedUnlock.OkButton);
            if (button == null || !button.interactable) return null;
            if (popup.name != "VideoOfferPopup") wish = FirstOpen(s); // no video to be had: take an open cake
            return Gesture.Tap("the popup's button", ctx.Aim(button.gameObject)).ThenWait(ctx.ThinkFrames(Frame));
        }
        int want = Wish(ctx, s);
        if (want < 0 || want >= s.selectionImages.Count) return null;
        var tile = s.selectionImages[want];
        if (tile.GetComponent<UIButton>() is { interactable: true }) return picker.Next(ctx, s.selectionImages, want);
        // Locked: its video button opens it.
        double now = ctx.Runtime.Clock.unscaledTime;
        if (VideoOf(want) is { } video && video.ActiveInHierarchy && video.GetComponent<UIButton>() is { interactable: true })
        {
            lockedSince = -1;
            return Gesture.Tap("the video badge", ctx.Aim(video)).ThenWait(ctx.ThinkFrames(Frame));
        }
        // A badge that stays inert (one like it opened another cake on this visit) leaves the child
        // nothing to do for that cake: after a moment it takes an open one instead.
        if (lockedSince < 0) lockedSince = now;
        else if (now - lockedSince > InertBadgeSeconds)
        {
            wish = FirstOpen(s);
            curious = -1;
            lockedSince = -1;
        }
        return null;
    }

    /// <summary>The cake this child is after now.</summary>
    private int Wish(PlayContext ctx, SelectionScript s)
    {
        if (wish >= 0) return wish;
        wish = CakeTypes.IsValid(GameManager.cakeSelected) && GameManager.cakeSelected < s.selectionImages.Count ? GameManager.cakeSelected : 0;
        if (!curiousDone)
        {
            curiousDone = true;
            // Now and then a locked cake catches the child's eye first.
            if (ctx.Runtime.Os.NetworkReachable && videos != null && videos.levelsToOpen.Count > 0 && ctx.Random.Next(3) == 0)
            {
                var locked = videos.levelsToOpen[ctx.Random.Next(videos.levelsToOpen.Count)];
                int index = s.selectionImages.IndexOf(locked);
                if (index >= 0 && locked.GetComponent<UIButton>() is { interactable: false }) { curious = wish; wish = index; }
            }
        }
        return wish;
    }

    private int curious = -1;

    /// <summary>After a curious unlock the child goes back to the cake it wanted.</summary>
    private SceneObject? VideoOf(int tile)
    {
        if (videos == null || screen == null) return null;
        for (int i = 0; i < videos.levelsToOpen.Count && i < videos.videoAdButton.Count; i++)
            if (videos.levelsToOpen[i] == screen.selectionImages[tile]) return videos.videoAdButton[i];
        return null;
    }

    private SceneObject? Popup()
    {
        if (videos == null) return null;
        if (curious >= 0 && wish >= 0 && screen != null && screen.selectionImages[wish].GetComponent<UIButton>() is { interactable: true })
        {
            wish = curious; // the curious unlock is done: back to the wanted cake
            curious = -1;
        }
        foreach (var p in Popups)
        {
            var popup = p switch { 0 => videos.videoAdPopUp, 1 => videos.NoInternetPopUp, _ => videos.RewardedVideoNotAvailablePopUp };
            if (popup != null && popup.ActiveInHierarchy) return popup;
        }
        return null;
    }

    private static readonly int[] Popups = { 0, 1, 2 };

    private static int FirstOpen(SelectionScript s)
    {
        for (int i = 0; i < s.selectionImages.Count; i++)
            if (s.selectionImages[i].GetComponent<UIButton>() is { interactable: true }) return i;
        return 0;
    }
}

/// <summary>A look at the tiles, a tap on the wanted one, then a wait for the switch.</summary>
internal sealed class TilePicker
{
    private readonly string lookStep;
    private readonly string tapStep;
    private bool looked;
    private bool tapped;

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

    public Gesture? Next(PlayContext ctx, List<SceneObject>? tiles, int want)
    {
        if (tiles == null || tapped) return null;
        if (want < 0 || want >= tiles.Count) want = 0;
        if (tiles[want].GetComponent<UIButton>() is not { interactable: true }) return null;
        if (!looked) { looked = true; return Gesture.Pause(lookStep, ctx.ThinkFrames(1f / 60f)); }
        tapped = true;
        return Gesture.Tap(tapStep, ctx.Aim(tiles[want]));
    }
}
