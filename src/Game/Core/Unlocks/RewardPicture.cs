using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Unlocks;

/// <summary>
/// The picture of the item a rewarded video is about to open, set by the unlock sequence just before it
/// asks for the video, so the video's first card can show the child what the reward is.
/// </summary>
public sealed class RewardPicture
{
    private string? sprite;

    public static string? Of(Runtime runtime) => runtime.State<RewardPicture>().sprite;

    public static void Set(Runtime runtime, string? sprite) => runtime.State<RewardPicture>().sprite = sprite;
}
