using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

// The locked designs: a video button offers a video; watched to its reward, the item opens for good (its
// name is stored as 1). The popups' buttons and the ad service's answers come in here.
public sealed partial class PackingScript : IDeclaresLockNames
{
    /// <summary>The item whose video button was pressed, remembered at the press: the one a reward opens.</summary>
    [RuntimeState] public SceneObject? offeredItem;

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

    public void YesPressed() => ShowRewardedAd();

    public void ShowRewardedAd()
    {
        if (!IsHere) return;
        Unlock.AskForVideo();
    }

    public void NoPressed()
    {
        if (!IsHere) return;
        Unlock.Decline();
    }

    /// <summary>The video was watched: the offered item's lock is stored open and the item opens.</summary>
    public void RewardSuccessfull()
    {
        // An answer that comes after the child has left the room has nothing left to open here.
        if (!IsHere || offeredItem == null) return;
        Log("rewardedVideoOnComplete");
        Log(offeredItem.name);
        Unlock.Rewarded();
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

    public void RewardFailed()
    {
        if (!IsHere) return;
        Unlock.NoVideo();
    }

    public void OKBtn()
    {
        if (!IsHere) return;
        Unlock.NotAvailableSeen();
    }

    public void OKButtonPressed()
    {
        if (!IsHere) return;
        Unlock.NoInternetSeen();
    }

    private bool IsHere => IsAttached && gameObject.IsLive;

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
