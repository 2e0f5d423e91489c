using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>What the demo player does with a rewarded video: watch it to the end, or close it early.</summary>
public enum AdChoice { Watch, CloseEarly }

/// <summary>
/// What the demo player does while something shows on the top layer, whatever the scene: it plays a
/// rewarded video (and watches it or closes it early, as asked), closes interstitials, and, being a
/// child, cancels the grown-ups' gate. It finds the card's buttons among what can be touched now, by
/// their names: Play, Close, Cancel.
/// </summary>
public sealed class TopLayerPlay : IScenePlay
{
    public const string PlayButton = "Play";
    public const string CloseButton = "Close";
    public const string CancelButton = "Cancel";

    public AdChoice Choice { get; set; } = AdChoice.Watch;

    private int waitFrames;

    public string Step(PlayContext ctx)
    {
        var now = ctx.Now;
        if (Taps.Named(now, CancelButton) != null) return "leave the grown-ups' question alone";
        if (Taps.Named(now, PlayButton) != null) return Choice == AdChoice.Watch ? "play the video" : "close the video's card";
        if (Taps.Named(now, CloseButton) is { } close)
            return IsFilm(close) ? (Choice == AdChoice.Watch ? "watch the video to its end" : "close the video early") : "close the ad";
        return "wait for the top layer";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var now = ctx.Now;
        if (Taps.Named(now, CancelButton) is { } cancel) return Gesture.Tap("the gate's cancel button", ctx.Aim(cancel)).ThenWait(ctx.ThinkFrames(1f / 60f));
        if (Taps.Named(now, PlayButton) is { } play)
        {
            waitFrames = 0;
            return Choice == AdChoice.Watch
                ? Gesture.Tap("the video's play button", ctx.Aim(play)).ThenWait(ctx.ThinkFrames(1f / 60f))
                : Gesture.Tap("the video's close button", ctx.Aim(Taps.Named(now, CloseButton) ?? play)).ThenWait(ctx.ThinkFrames(1f / 60f));
        }
        if (Taps.Named(now, CloseButton) is { } close)
        {
            // A video plays: watched, the child waits for its end; otherwise it closes after a moment.
            if (Choice == AdChoice.Watch && IsFilm(close)) return null;
            if (waitFrames++ < 60) return null;
            waitFrames = 0;
            return Gesture.Tap("the ad's close button", ctx.Aim(close)).ThenWait(ctx.ThinkFrames(1f / 60f));
        }
        return null;
    }

    /// <summary>A card whose play button is gone but which still shows: the video is playing.</summary>
    private static bool IsFilm(SceneObject close)
    {
        var card = close.Parent;
        if (card == null) return false;
        for (int i = 0; i < card.Children.Count; i++)
            if (card.Children[i].name == "Film" && card.Children[i].ActiveSelf) return true;
        return false;
    }
}
