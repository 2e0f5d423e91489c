/*
 * Turns the packing stage's current state into one gesture at a time. Next reads the
 * PackingScript's popups, flags and panels in a fixed order, where the first match wins, and
 * returns null when there is nothing to do yet. Step goes through much the same order to name the
 * action, but changes only what Stage resets when it finds a new script. The tap counters belong
 * to the panel in panelSeen, so they mean nothing for another panel until Next has taken it up.
 * Once the stage has ended, or when no script is found, both hand over to NextButtonPlay.
 */
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The packing room as a child plays it: carry the cake into the box, carry the lid on, tap a design
/// (sometimes two) and the done button, a ribbon (sometimes two) and the done button, watch the photo
/// fly into the album, then the next button. Once per run it presses a video badge and says yes (then OK on a notice, or the video).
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
        if (Shown(s.videoAdPopUp)) return saidYes ? "watch the video" : "say yes to the video";
        if (Shown(s.NoInternetPopUp) || Shown(s.RewardedVideoNotAvailablePopUp)) return "press OK on the notice";
        if (s.selectedItem != null) return s.selectedItem == s.cake ? "carry the cake into the box" : "carry the lid onto the box";
        if (s.photographing) return "watch the photo fly into the album";
        if (s.stop) return "watch the box";
        if (s.dragItem) return "carry the cake into the box";
        if (s.putLid) return "carry the lid onto the box";
        if (s.CurrentPanel is { } panel && s.leavingPanel == null)
        {
            // The panel check keeps the last panel's full count from naming the done button on a
            // panel Next has not yet taken up.
            if (Shown(s.nextDecorationButton) && taps >= tapsWanted && panel == panelSeen) return "tap the done button";
            return IsRibbons(panel) ? "tap a ribbon" : "tap a box design";
        }
        return "watch the box";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Next(ctx);

        if (Shown(s.videoAdPopUp))
        {
            // Yes is tapped once; while the popup stays up after that, the child only waits.
            if (saidYes) return null;
            saidYes = true;
            return TapButton(ctx, s.videoAdPopUp!, "Panel/Yes", "yes");
        }
        if (Shown(s.NoInternetPopUp)) return TapButton(ctx, s.NoInternetPopUp!, "Panel/OK", "OK");
        if (Shown(s.RewardedVideoNotAvailablePopUp)) return TapButton(ctx, s.RewardedVideoNotAvailablePopUp!, "Panel/OK", "OK");

        if (s.selectedItem is { } held)
        {
            // An item held with no finger down (a tap too quick for a frame) is pressed on again and carried on.
            if (ctx.Runtime.Input.rawHeld || s.box == null) return null;
            return ctx.CarryBy(held == s.cake ? "the held cake into the box" : "the held lid onto the box", held, held, s.box);
        }
        if (s.stop || s.box == null) return null;

        // The flag flips on each pass, so a pause comes before each attempt at an action: one call
        // returns the pause, the next clears the flag and goes on.
        if (!looked)
        {
            looked = true;
            return Gesture.Pause("look at the room", ctx.ThinkFrames(Frame));
        }
        looked = false;

        if (s.dragItem && s.cake != null) return ctx.CarryBy("the cake into the box", s.cake, s.cake, s.box);
        if (s.putLid && s.boxLid != null) return ctx.CarryBy("the lid onto the box", s.boxLid, s.boxLid, s.box);

        if (s.CurrentPanel is not { } panel || s.leavingPanel != null) return null;
        if (panel != panelSeen)
        {
            panelSeen = panel;
            taps = 0;
            // Gives 1 or 2. With 2, two tiles are tapped and the third turn goes to the done
            // button, if it shows by then; otherwise tile taps go on.
            tapsWanted = 1 + ctx.Random.Next(2);
        }
        if (!triedVideo && s.rewardedVideoButtons.Count > 0)
        {
            // Set before the badge is checked, so an inert badge uses up the try and the same call
            // goes on to the done button or a tile.
            triedVideo = true;
            saidYes = false;
            var badge = s.rewardedVideoButtons[ctx.Random.Next(s.rewardedVideoButtons.Count)];
            if (badge.GetComponent<UIButton>() is { interactable: true }) return Gesture.Tap("a video badge", ctx.Aim(badge, 0.05f)).ThenWait(10);
        }
        if (Shown(s.nextDecorationButton) && taps >= tapsWanted)
            return Gesture.Tap("the done button", ctx.Aim(s.nextDecorationButton!, 0.1f)).ThenWait(10);

        open.Clear();
        var items = PackingScript.ContentOf(panel)?.Children;
        if (items != null)
            for (int i = 0; i < items.Count; i++)
                if (items[i].GetComponent<UIButton>() is { interactable: true }) open.Add(items[i]);
        // Returns before the count goes up, so a panel without interactable tiles does not move
        // towards the done button.
        if (open.Count == 0) return null;
        taps++;
        return Gesture.Tap(IsRibbons(panel) ? "a ribbon" : "a box design", ctx.Aim(open[ctx.Random.Next(open.Count)], 0.1f)).ThenWait(10);
    }

    private static bool IsRibbons(SceneObject panel) => panel.name.Contains("Ribbon", StringComparison.Ordinal);

    private static Gesture? TapButton(PlayContext ctx, SceneObject popup, string path, string what)
    {
        var b = popup.FindByPath(path);
        return b == null ? null : Gesture.Tap(what, ctx.Aim(b, 0.05f)).ThenWait(20);
    }

    /// <summary>
    /// False for null, which is what lets callers use the object with a null-forgiving mark
    /// afterwards.
    /// </summary>
    private static bool Shown(SceneObject? obj) => obj != null && obj.ActiveInHierarchy;
}
