using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The decoration workshop as a child plays it: once per run a press on a video badge (yes to the offer,
/// then OK on a notice, or the video itself), a tap on an open machine of each row, picked at random,
/// a tap on a doll machine and the next button when it shows.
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
    private SceneObject? lookedAt;

    private DecorationScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive)
        {
            stage = ctx.FindScript<DecorationScript>();
            triedVideo = saidYes = false;
            lookedAt = null;
        }
        return stage;
    }

    public string Step(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Step(ctx);
        if (Shown(s.videoAdPopUp)) return saidYes ? "watch the video" : "say yes to the video";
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
            if (saidYes) return null;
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

    private static bool Shown(SceneObject? popup) => popup != null && popup.ActiveInHierarchy;
}
