using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The decoration workshop as a child plays it: once per run a press on a video badge (yes to the offer,
/// then OK on a notice, or the video itself), a tap on an open machine of each row, picked at random,
/// a tap on a doll machine and the next button when it shows. Every offer it meets is answered: the
/// first with yes, any later one (a machine tap that landed on a badge, an offer still up a while
/// after its answer) with no, so one run tries one video at most. What it taps comes from the
/// workshop's answer to "what now?"; the stage's flags only name the step.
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
        if (Button(ctx, RewardedUnlock.YesButton) != null)
        {
            if (!offerUp) answered = false; // a new offer
            offerUp = true;
            if (answered && !AnswerAgain(ctx)) return "watch the video";
            return saidYes ? "say no to another video" : "say yes to the video";
        }
        offerUp = false;
        if (Button(ctx, RewardedUnlock.OkButton) != null) return "press OK on the notice";
        if (ctx.Now.Count == 0) return "watch the cake ride and the machine pour";
        if (s.pickDoll) return "tap a doll machine";
        if (s.pourItem) return "tap a machine of the row";
        return "watch the cake ride and the machine pour";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var s = Stage(ctx);
        if (s == null || s.StageEnded) return next.Next(ctx);

        if (Button(ctx, RewardedUnlock.YesButton) is { } yes)
        {
            if (answered && !AnswerAgain(ctx)) return null;
            answered = true;
            answeredAt = ctx.Runtime.Clock.unscaledTime;
            if (saidYes && Button(ctx, RewardedUnlock.NoButton) is { } no) return TapButton(ctx, no, "no");
            saidYes = true;
            return TapButton(ctx, yes, "yes");
        }
        if (Button(ctx, RewardedUnlock.OkButton) is { } ok) return TapButton(ctx, ok, "OK");
        if (ctx.Now.Count == 0) return null;

        if (s.pourItem && !triedVideo && Gather(ctx, badges: true) > 0)
        {
            triedVideo = true;
            return Gesture.Tap("a video badge", ctx.Aim(open[ctx.Random.Next(open.Count)], 0.05f));
        }
        if (Gather(ctx, badges: false) == 0) return null;
        var target = open[ctx.Random.Next(open.Count)];
        return LookThenTap(ctx, target, s.pickDoll ? "a doll machine" : "a machine");
    }

    /// <summary>The video buttons, or the machines, that can be tapped now, into <see cref="open"/>; how many.</summary>
    private int Gather(PlayContext ctx, bool badges)
    {
        open.Clear();
        foreach (var t in ctx.Now)
            if (t.Kind == TouchKind.Tap && (t.Thing.tag == DecorationScript.VideoTag) == badges) open.Add(t.Thing);
        return open.Count;
    }

    /// <summary>The popup button of that name among what can be touched now, if one shows.</summary>
    private static SceneObject? Button(PlayContext ctx, string name)
    {
        foreach (var t in ctx.Now)
            if (t.Kind == TouchKind.Tap && t.Thing.name == name) return t.Thing;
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

    private static Gesture TapButton(PlayContext ctx, SceneObject button, string what) =>
        Gesture.Tap(what, ctx.Aim(button, 0.05f)).ThenWait(20);

    /// <summary>An answered offer still up a while later, with no video showing over it: its answer was lost or came to nothing.</summary>
    private bool AnswerAgain(PlayContext ctx) =>
        !ctx.Runtime.TopLayer.IsShowing && ctx.Runtime.Clock.unscaledTime - answeredAt > AnswerAgainAfter;
}
