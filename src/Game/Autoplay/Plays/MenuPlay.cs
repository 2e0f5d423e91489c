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
    private RateUsScript? rate;
    private ExitPopUp? exit;
    private MainMenuScript? menu;
    private bool lookedAtNotice;
    private bool triedRating;
    private bool exitOpened;
    private bool exitClosed;

    private UIEffectAndAdsScript? Effects(PlayContext ctx)
    {
        if (effects == null || !effects.gameObject.IsLive)
        {
            effects = ctx.FindScript<UIEffectAndAdsScript>();
            rate = ctx.FindScript<RateUsScript>();
            exit = ctx.FindScript<ExitPopUp>();
            menu = ctx.FindScript<MainMenuScript>();
        }
        return effects;
    }

    private static SceneObject? Shown(SceneObject? popup, string path)
    {
        if (popup == null || !popup.ActiveInHierarchy) return null;
        var b = popup.FindByPath(path);
        return b != null && b.ActiveInHierarchy && b.GetComponent<UIButton>() is { interactable: true } ? b : null;
    }

    private SceneObject? RateButton(PlayContext ctx) => Effects(ctx) == null ? null : Shown(rate?.rateUsPopUp, triedRating ? "Card/Later" : "Card/Rate");

    /// <summary>The menu's buttons are up and the play button can be pressed: time to try the exit popup.</summary>
    private bool MenuReady => menu?.playbutton?.GetComponent<UIButton>() is { interactable: true } && menu.playbutton.ActiveInHierarchy;

    private SceneObject? NoticeOk(PlayContext ctx)
    {
        var notice = Effects(ctx)?.personalizeObjectPopUp;
        if (notice == null || !notice.ActiveInHierarchy) return null;
        var ok = notice.FindByPath("Card/OK");
        return ok != null && ok.GetComponent<UIButton>() is { interactable: true } ? ok : null;
    }

    public string Step(PlayContext ctx)
    {
        if (RateButton(ctx) != null) return triedRating ? "rate later" : "rate the game";
        if (NoticeOk(ctx) != null) return "OK the privacy notice";
        if (exitOpened && Shown(exit?.ExitPopBg, "No") != null) return "say no to leaving";
        if (!exitOpened && MenuReady) return "open the exit popup";
        return next.Step(ctx);
    }

    public Gesture? Next(PlayContext ctx)
    {
        if (RateButton(ctx) is { } rateButton)
        {
            // Rate asks the grown-ups' gate, which the child cancels; the popup stays and later closes it.
            bool first = !triedRating;
            triedRating = true;
            return Gesture.Tap(first ? "the rate button" : "the later button", ctx.Aim(rateButton)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (exitOpened && Shown(exit?.ExitPopBg, "No") is { } no)
        {
            exitClosed = true;
            return Gesture.Tap("no, stay", ctx.Aim(no)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (!exitOpened && MenuReady && menu!.exit is { } exitButton && exitButton.ActiveInHierarchy)
        {
            exitOpened = true;
            return Gesture.Tap("the exit button", ctx.Aim(exitButton)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (exitOpened && !exitClosed) return null;
        if (NoticeOk(ctx) is { } ok)
        {
            if (!lookedAtNotice) { lookedAtNotice = true; return Gesture.Pause("read the notice", ctx.ThinkFrames(Frame)); }
            return Gesture.Tap("the notice's OK", ctx.Aim(ok)).ThenWait(ctx.ThinkFrames(Frame));
        }
        return next.Next(ctx);
    }
}
