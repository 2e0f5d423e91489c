using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The decoration workshop as a child plays it: once per run a press on a video badge (yes to the offer,
/// then OK on a notice, or the video itself), a tap on an open machine of each row, picked at random,
/// a tap on a doll machine and the next button when it shows. Every offer it meets is answered: the
/// first with yes, any later one (a machine tap that landed on a badge, an offer still up a while
/// after its answer) with no, so one run tries one video at most.
/// </summary>
[PlaysScene("7. Decoration Scene")]
public sealed class DecorationPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly NextButtonPlay next = new();
    private readonly List<SceneObject> open = new(8);
    private DecorationScript? stage;
    private bool triedVideo;
    private bool saidYes;
    /// <summary>The offer showed at the last look, and whether that showing was answered, and when.</summary>
    private bool offerUp, answered;
    private double answeredAt;
    /// <summary>Seconds an answered offer may stay up (the video on its way) before it is answered again.</summary>
    public const float AnswerAgainAfter = 5f;
    private SceneObject? lookedAt;

    private DecorationScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive)
        {
            stage = ctx.FindScript<DecorationScript>();
            triedVideo = saidYes = offerUp = answered = false;
            lookedAt = null;
        }
        return stage;
    }

    public string Step(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Step(ctx);
        if (Shown(s.videoAdPopUp))
        {
            if (!offerUp) answered = false; // a new offer
            offerUp = true;
            if (answered && !AnswerAgain(ctx)) return "watch the video";
            return saidYes ? "say no to another video" : "say yes to the video";
        }
        offerUp = false;
        if (Shown(s.NoInternetPopUp) || Shown(s.RewardedVideoNotAvailablePopUp)) return "press OK on the notice";
        if (s.stop) return "watch the cake ride and the machine pour";
        if (s.pickDoll) return "tap a doll machine";
        if (s.pourItem) return "tap a machine of the row";
        return "watch the cake ride and the machine pour";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Next(ctx);

        if (Shown(s.videoAdPopUp))
        {
            if (answered && !AnswerAgain(ctx)) return null;
            answered = true;
            answeredAt = ctx.Runtime.Clock.unscaledTime;
            if (saidYes) return TapButton(ctx, s.videoAdPopUp!, "Panel/No", "no");
            saidYes = true;
            return TapButton(ctx, s.videoAdPopUp!, "Panel/Yes", "yes");
        }
        if (Shown(s.NoInternetPopUp)) return TapButton(ctx, s.NoInternetPopUp!, "Panel/OK", "OK");
        if (Shown(s.RewardedVideoNotAvailablePopUp)) return TapButton(ctx, s.RewardedVideoNotAvailablePopUp!, "Panel/OK", "OK");
        if (s.stop) return null;

        if (s.pourItem && !triedVideo && s.pressRewardedButton && s.rewardedVideoButtons.Count > 0)
        {
            triedVideo = true;
            return Gesture.Tap("a video badge", ctx.Aim(s.rewardedVideoButtons[ctx.Random.Next(s.rewardedVideoButtons.Count)], 0.05f));
        }
        if (s.pourItem)
        {
            open.Clear();
            for (int i = 0; i < s.machine.Count; i++)
                if (s.machine[i].GetComponent<BoxCollider>() is { enabled: true }) open.Add(s.machine[i]);
            if (open.Count == 0) return null;
            return LookThenTap(ctx, open[ctx.Random.Next(open.Count)], "a machine");
        }
        if (s.pickDoll && s.dollMachine.Count > 0)
            return LookThenTap(ctx, s.dollMachine[ctx.Random.Next(s.dollMachine.Count)], "a doll machine");
        return null;
    }

    private Gesture LookThenTap(PlayContext ctx, SceneObject target, string what)
    {
        if (lookedAt == null)
        {
            lookedAt = target;
            return Gesture.Pause("look at the row", ctx.ThinkFrames(Frame));
        }
        lookedAt = null;
        return Gesture.Tap(what, ctx.Aim(target, 0.1f));
    }

    private static Gesture? TapButton(PlayContext ctx, SceneObject popup, string path, string what)
    {
        var b = popup.FindByPath(path);
        return b == null ? null : Gesture.Tap(what, ctx.Aim(b, 0.05f)).ThenWait(20);
    }

    /// <summary>An answered offer still up a while later, with no video showing over it: its answer was lost or came to nothing.</summary>
    private bool AnswerAgain(PlayContext ctx) =>
        !ctx.Runtime.TopLayer.IsShowing && ctx.Runtime.Clock.unscaledTime - answeredAt > AnswerAgainAfter;

    private static bool Shown(SceneObject? popup) => popup != null && popup.ActiveInHierarchy;
}
