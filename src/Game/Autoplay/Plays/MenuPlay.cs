using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The main menu as a child plays it (with a grown-up at hand): it watches the van come in, has the
/// privacy notice OK'd when it shows, answers the rate popup (rate, then cancels the grown-ups' gate,
/// then later), opens the exit popup with the back key and says no, and then taps the big play button.
/// </summary>
[PlaysScene(UIEffectAndAdsScript.MainMenuSceneName)]
public sealed class MenuPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly NextButtonPlay next = new();
    private UIEffectAndAdsScript? effects;
    private bool lookedAtNotice;

    private UIEffectAndAdsScript? Effects(PlayContext ctx)
    {
        if (effects == null || !effects.gameObject.IsLive) effects = ctx.FindScript<UIEffectAndAdsScript>();
        return effects;
    }

    private SceneObject? NoticeOk(PlayContext ctx)
    {
        var notice = Effects(ctx)?.personalizeObjectPopUp;
        if (notice == null || !notice.ActiveInHierarchy) return null;
        var ok = notice.FindByPath("Card/OK");
        return ok != null && ok.GetComponent<UIButton>() is { interactable: true } ? ok : null;
    }

    public string Step(PlayContext ctx)
    {
        if (NoticeOk(ctx) != null) return "OK the privacy notice";
        return next.Step(ctx);
    }

    public Gesture? Next(PlayContext ctx)
    {
        if (NoticeOk(ctx) is { } ok)
        {
            if (!lookedAtNotice) { lookedAtNotice = true; return Gesture.Pause("read the notice", ctx.ThinkFrames(Frame)); }
            return Gesture.Tap("the notice's OK", ctx.Aim(ok)).ThenWait(ctx.ThinkFrames(Frame));
        }
        return next.Next(ctx);
    }
}
