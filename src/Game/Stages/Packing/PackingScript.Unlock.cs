using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

// The locked designs: a video button offers a video; watched to its reward, the item opens for good (its
// name is stored as 1). The offer's popups and the ad service's answers go to the shared sequence,
// which calls this stage's own steps below.
public sealed partial class PackingScript : IDeclaresLockNames
{
    /// <summary>The item whose video button was pressed, remembered at the press: the one a reward opens.</summary>
    [RuntimeState] public SceneObject? offeredItem;

    /// <summary>The locked item pressed (off its badge) and not yet let go, or -1.</summary>
    private int pressedLocked = -1;

    /// <summary>
    /// The whole locked item opens the offer, not only its badge: a press on the item and a release on
    /// the same item press its video button. A press on the badge itself is the badge's own.
    /// </summary>
    private void PressLockedItem()
    {
        var pointer = Runtime.Input;
        if (pointer.rawPressed) pressedLocked = LockedItemAt(pointer.pressPosition);
        if (!pointer.rawReleased || pressedLocked < 0) return;
        int i = pressedLocked;
        pressedLocked = -1;
        if (LockedItemAt(pointer.position) == i && ContentOf(CurrentPanel)?.Children is { } items)
            items[i].Children[0].GetComponent<UIButton>()?.Click();
    }

    /// <summary>The index of the current panel's locked item under a screen point whose badge takes presses, off the badge; -1 for none.</summary>
    private int LockedItemAt(System.Numerics.Vector2 screen)
    {
        if (Step != PackingStep.Choosing || leavingPanel != null || Runtime.TopLayer.IsShowing || unlock?.PopupShows == true) return -1;
        if (ContentOf(CurrentPanel)?.Children is not { } items) return -1;
        var p = Canvas.ScreenToCanvas(Runtime.Screen, screen);
        for (int i = 0; i < items.Count && i < itemHavingRewardedVideo.Count; i++)
        {
            if (!itemHavingRewardedVideo[i] || items[i].Children.Count == 0) continue;
            var badge = items[i].Children[0];
            if (badge.tag != VideoTag || !badge.ActiveInHierarchy || badge.GetComponent<UIButton>() is not { interactable: true } b || b.ContainsCanvasPoint(p)) continue;
            if (items[i].GetComponent<UIButton>() is { interactable: false } tile && tile.ContainsCanvasPoint(p)) return i;
        }
        return -1;
    }

    /// <summary>The video button of item <paramref name="num"/> of the current panel: the offer of a video.</summary>
    public void VideoAdButtonPressed(int num)
    {
        if (probing) { probed = (nameof(VideoAdButtonPressed), num); return; }
        if (leavingPanel != null) return;
        var items = ContentOf(CurrentPanel)?.Children;
        if (items == null || num < 0 || num >= items.Count) return;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        btnCount = num;
        offeredItem = items[num];
        if (offeredItem.Children.Count > 0 && offeredItem.Children[0].tag == VideoTag) Squash(offeredItem.Children[0]);
        Log(CountText(num));
        Unlock.LockKey = offeredItem.name;
        Unlock.RewardItem = offeredItem;
        Unlock.RewardSprite = PictureOf(offeredItem);
        Unlock.Offer();
    }

    /// <summary>
    /// Opens the offered item: its video button goes, it turns white, responds and pulses, and leaves
    /// the lock lists; the other video buttons respond again.
    /// </summary>
    public void OpenItem()
    {
        Log("OpenItem");
        var item = offeredItem;
        offeredItem = null;
        if (item != null)
        {
            if (item.Children.Count > 0 && item.Children[0].tag == VideoTag)
            {
                var video = item.Children[0];
                video.SetActive(false);
                int at = rewardedVideoButtons.IndexOf(video);
                if (at >= 0)
                {
                    rewardedVideoButtons.RemoveAt(at);
                    saveDataName.RemoveAt(at);
                }
            }
            SetItemColour(item, OpenItemColour);
            // Only an item of the panel now offered can be chosen; one whose panel has gone stays open for next time.
            var content = ContentOf(CurrentPanel);
            if (content != null && item.Parent == content && leavingPanel == null)
            {
                int index = item.SiblingIndex;
                if (index >= 0 && index < itemHavingRewardedVideo.Count) itemHavingRewardedVideo[index] = false;
                SetLive(item, true);
            }
        }
        ResumeVideoButtons();
    }

    private void StopVideoButtons()
    {
        for (int i = 0; i < rewardedVideoButtons.Count; i++) SetLive(rewardedVideoButtons[i], false);
    }

    /// <summary>The video buttons respond again and input opens.</summary>
    private void ResumeVideoButtons()
    {
        if (leavingPanel == null)
            for (int i = 0; i < rewardedVideoButtons.Count; i++) SetLive(rewardedVideoButtons[i], true);
        stop = false;
    }

    /// <summary>The picture an item shows: its own tile.</summary>
    private static string? PictureOf(SceneObject item) => item.GetComponent<UIImage>()?.sprite;

    /// <summary>This stage's own points of the shared unlock sequence.</summary>
    private sealed class UnlockSteps(PackingScript stage) : IRewardedUnlockSteps
    {
        public void StopVideoButtons() => stage.StopVideoButtons();
        public void ResumeVideoButtons() => stage.ResumeVideoButtons();
        public void OpenItem() => stage.OpenItem();
        public bool HasItemToOpen() => stage.RewardCame();
    }

    /// <summary>A reward came: it opens the item offered, once; the log names it.</summary>
    private bool RewardCame()
    {
        if (offeredItem == null) return false;
        Log("rewardedVideoOnComplete");
        Log(offeredItem.name);
        return true;
    }

    /// <summary>The lock of every item with a video button: the item's name.</summary>
    public void CollectLockNames(List<string> into)
    {
        for (int p = 0; p < panels.Count; p++)
        {
            var items = ContentOf(panels[p])?.Children;
            if (items == null) continue;
            for (int i = 0; i < items.Count; i++)
                if (items[i].FindChildWithTag(VideoTag, includeInactive: true) != null && !into.Contains(items[i].name)) into.Add(items[i].name);
        }
    }
}
