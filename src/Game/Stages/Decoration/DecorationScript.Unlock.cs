using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

// The locked machines: a video button offers a video; watched to its reward, the machine opens for good
// (its name is stored as 1). The popups' buttons and the ad service's answers come in here.
public sealed partial class DecorationScript : IDeclaresLockNames
{
    /// <summary>The offer for the machine of <see cref="buttonTemp"/>.</summary>
    public void VideoAdButtonPressed()
    {
        var m = buttonTemp?.Parent;
        Unlock.LockKey = m?.name;
        Unlock.RewardItem = m;
        Unlock.RewardSprite = m?.GetComponent<SpriteRenderer>()?.sprite;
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

    /// <summary>The video was watched: the machine's lock is stored open, the row is scanned again and input opens.</summary>
    public void RewardSuccessfull()
    {
        // An answer that comes after the child has left the workshop has nothing left to open here.
        if (!IsHere) return;
        Unlock.Rewarded();
    }

    public void RewardFailed()
    {
        if (!IsHere) return;
        pressRewardedButton = false;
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

    /// <summary>The video buttons respond again (at the scale they shrank to) and input opens.</summary>
    private void ResumeVideoButtons()
    {
        SetVideoButtonsLive(true);
        stop = false;
    }

    private void OpenUnlockedMachine()
    {
        checkRewardedButton();
        checkAreaForRewardedVideo();
        stop = false;
    }

    /// <summary>This stage's own points of the shared unlock sequence.</summary>
    private sealed class UnlockSteps(DecorationScript stage) : IRewardedUnlockSteps
    {
        public void StopVideoButtons() => stage.SetVideoButtonsLive(false);
        public void ResumeVideoButtons() => stage.ResumeVideoButtons();
        public void OpenItem() => stage.OpenUnlockedMachine();
    }

    /// <summary>The lock of every machine with a video button: the machine's name.</summary>
    public void CollectLockNames(List<string> into)
    {
        for (int s = 0; s < machineSet.Count; s++)
        {
            if (machineSet[s] == null) continue;
            var row = machineSet[s].Children;
            for (int i = 0; i < row.Count; i++)
                if (row[i].FindChildWithTag(VideoTag, includeInactive: true) != null && !into.Contains(row[i].name)) into.Add(row[i].name);
        }
    }
}
