using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

// The locked machines: a video button offers a video; watched to its reward, the machine opens for good
// (its name is stored as 1). The offer's popups and the ad service's answers go to the shared sequence,
// which calls this stage's own steps below.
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
        // No video: the video buttons lie still under the notice until its OK.
        public void VideoFailed() => stage.pressRewardedButton = false;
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
