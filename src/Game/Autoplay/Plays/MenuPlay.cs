using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The main menu as a child plays it (with a grown-up at hand): it watches the van come in, has the
/// privacy notice OK'd when it shows, answers the rate popup (rate, then cancels the grown-ups' gate,
/// then later), opens the exit popup with the back key and says no, and then taps the big play button.
/// Whatever else it finds open and did not open itself (another finger left the exit popup, the
/// privacy card or the grown-ups' corner up), it closes first.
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

    /// <summary>
    /// The buttons that close what may be left open, topmost first (the menu draws its cards in the
    /// order they stand on the canvas, and an inner card over its own), so the tap lands on the card it
    /// is meant for.
    /// </summary>
    private static readonly string[] LeftOpenPaths =
    {
        "Canvas/GrownUpsSettings/Card/Confirm/Panel/No",
        "Canvas/GrownUpsSettings/Card/Close",
        ExitNoPath,
        "Canvas/GrownUps/Card/DetailsPanel/OK",
        "Canvas/GrownUps/Card/Close",
    };

    private const string ExitNoPath = "Canvas/ExitPopUp/Panel/No";

    private readonly SceneObject?[] leftOpen = new SceneObject?[LeftOpenPaths.Length];

    private UIEffectAndAdsScript? Effects(PlayContext ctx)
    {
        if (effects == null || !effects.gameObject.IsLive)
        {
            // Hidden ones too: a play that starts while a popup hides part of the menu must still see all of it.
            var objects = ctx.Runtime.Objects;
            effects = objects.FindFirst<UIEffectAndAdsScript>(includeInactive: true);
            rate = objects.FindFirst<RateUsScript>(includeInactive: true);
            exit = objects.FindFirst<ExitPopUp>(includeInactive: true);
            menu = objects.FindFirst<MainMenuScript>(includeInactive: true);
            for (int i = 0; i < LeftOpenPaths.Length; i++) leftOpen[i] = ctx.Runtime.Objects.FindByPath(LeftOpenPaths[i]);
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

    /// <summary>A close button of something the play did not open itself, if one is up.</summary>
    private SceneObject? LeftOpen(PlayContext ctx)
    {
        // On the scene's first frames its scripts have not hidden their cards yet: nothing is left open then.
        if (Effects(ctx) == null || looks < 3) return null;
        for (int i = 0; i < leftOpen.Length; i++)
        {
            var b = leftOpen[i];
            if (b == null || !b.IsLive || !b.ActiveInHierarchy || b.GetComponent<UIButton>() is not { interactable: true }) continue;
            if (ReferenceEquals(LeftOpenPaths[i], ExitNoPath) && exitOpened && !exitClosed) return null; // its own exit popup: answered below
            return b;
        }
        return null;
    }

    private int looks;
    private double exitTappedAt;

    public string Step(PlayContext ctx)
    {
        if (looks < 3) looks++;
        if (LeftOpen(ctx) != null) return "close what was left open";
        if (RateButton(ctx) != null) return triedRating ? "rate later" : "rate the game";
        if (NoticeOk(ctx) != null) return "OK the privacy notice";
        if (exitOpened && Shown(exit?.ExitPopBg, "No") != null) return "say no to leaving";
        if (!exitOpened && MenuReady) return "open the exit popup";
        return next.Step(ctx);
    }

    public Gesture? Next(PlayContext ctx)
    {
        if (looks < 3) return null; // a first look before touching anything
        if (LeftOpen(ctx) is { } close)
            return Gesture.Tap("the " + close.name + " button of what was left open", ctx.Aim(close)).ThenWait(ctx.ThinkFrames(Frame));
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
            exitTappedAt = ctx.Runtime.Clock.unscaledTime;
            return Gesture.Tap("the exit button", ctx.Aim(exitButton)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (exitOpened && !exitClosed)
        {
            // A tap lost under something else that was up: the popup never came, so the child tries again.
            if (ctx.Runtime.Clock.unscaledTime - exitTappedAt > 3 && !(exit?.ExitPopBg?.ActiveInHierarchy ?? false)) exitOpened = false;
            return null;
        }
        if (NoticeOk(ctx) is { } ok)
        {
            if (!lookedAtNotice) { lookedAtNotice = true; return Gesture.Pause("read the notice", ctx.ThinkFrames(Frame)); }
            return Gesture.Tap("the notice's OK", ctx.Aim(ok)).ThenWait(ctx.ThinkFrames(Frame));
        }
        return next.Next(ctx);
    }
}
