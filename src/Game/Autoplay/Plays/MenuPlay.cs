using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The main menu as a child plays it (with a grown-up at hand): it watches the van come in, has the
/// privacy notice OK'd when it shows, answers the rate popup (rate, then cancels the grown-ups' gate,
/// then later), opens the exit popup with its button and says no, and then taps the big play button.
/// Whatever else it finds open and did not open itself (another finger left the exit popup, the
/// privacy card or the grown-ups' corner up), it closes first. It acts on what the menu says can be
/// touched now: the card on top answers, and the popups it knows are told apart by the layer they
/// answer at.
/// </summary>
[PlaysScene(UIEffectAndAdsScript.MainMenuSceneName)]
public sealed class MenuPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    /// <summary>The buttons a popup left open is closed with, in the order they are looked for.</summary>
    private const string CloseName = "Close", NoName = "No", OkName = "OK";
    private const string RateName = "Rate", LaterName = "Later";

    private readonly NextButtonPlay next = new();
    private MainMenuScript? menu;
    private bool lookedAtNotice;
    private bool triedRating;
    private bool exitOpened;
    private bool exitClosed;
    private int looks;
    private double exitTappedAt;

    private enum Showing { Menu, Rate, Notice, Exit, LeftOpen }

    /// <summary>Which card answers what can be touched now: the menu's popups each answer at their own layer.</summary>
    private Showing What(PlayContext ctx)
    {
        if (!ctx.NowFromAPopup) return Showing.Menu;
        return ctx.NowOrder switch
        {
            PopupLayers.Rate => Showing.Rate,
            PopupLayers.Notice => Showing.Notice,
            PopupLayers.Exit when exitOpened && !exitClosed => Showing.Exit,
            _ => Showing.LeftOpen,
        };
    }

    /// <summary>The menu's buttons are up and the play button can be pressed: time to try the exit popup.</summary>
    private bool MenuReady(PlayContext ctx)
    {
        if (menu == null || !menu.gameObject.IsLive) menu = ctx.FindScript<MainMenuScript>();
        return Taps.Contains(ctx.Now, menu?.playbutton) && Taps.Contains(ctx.Now, menu?.exit);
    }

    /// <summary>How a card left open is closed: its close button, a confirmation's no, a notice's OK.</summary>
    private static SceneObject? CloserOf(List<Touchable> now) =>
        Taps.Named(now, CloseName) ?? Taps.Named(now, NoName) ?? Taps.Named(now, OkName);

    public string Step(PlayContext ctx)
    {
        if (looks < 3) looks++;
        // On the scene's first frames its scripts have not hidden their cards yet: nothing is left open then.
        if (looks < 3) return next.Step(ctx);
        switch (What(ctx))
        {
            case Showing.LeftOpen: return "close what was left open";
            case Showing.Rate: return triedRating ? "rate later" : "rate the game";
            case Showing.Notice: return "OK the privacy notice";
            case Showing.Exit: return "say no to leaving";
        }
        if (!exitOpened && MenuReady(ctx)) return "open the exit popup";
        return next.Step(ctx);
    }

    public Gesture? Next(PlayContext ctx)
    {
        if (looks < 3) return null; // a first look before touching anything
        var now = ctx.Now;
        switch (What(ctx))
        {
            case Showing.LeftOpen:
                if (CloserOf(now) is not { } close) return null;
                return Gesture.Tap("the " + close.name + " button of what was left open", ctx.Aim(close)).ThenWait(ctx.ThinkFrames(Frame));
            case Showing.Rate:
            {
                // Rate asks the grown-ups' gate, which the child cancels; the popup stays and later closes it.
                bool first = !triedRating;
                if (Taps.Named(now, first ? RateName : LaterName) is not { } button) return null;
                triedRating = true;
                return Gesture.Tap(first ? "the rate button" : "the later button", ctx.Aim(button)).ThenWait(ctx.ThinkFrames(Frame));
            }
            case Showing.Notice:
            {
                if (Taps.Named(now, OkName) is not { } ok) return null;
                if (!lookedAtNotice) { lookedAtNotice = true; return Gesture.Pause("read the notice", ctx.ThinkFrames(Frame)); }
                return Gesture.Tap("the notice's OK", ctx.Aim(ok)).ThenWait(ctx.ThinkFrames(Frame));
            }
            case Showing.Exit:
            {
                if (Taps.Named(now, NoName) is not { } no) return null;
                exitClosed = true;
                return Gesture.Tap("no, stay", ctx.Aim(no)).ThenWait(ctx.ThinkFrames(Frame));
            }
        }
        if (!exitOpened && MenuReady(ctx))
        {
            exitOpened = true;
            exitTappedAt = ctx.Runtime.Clock.unscaledTime;
            return Gesture.Tap("the exit button", ctx.Aim(menu!.exit!)).ThenWait(ctx.ThinkFrames(Frame));
        }
        if (exitOpened && !exitClosed)
        {
            // A tap lost under something else that was up: the popup never came, so the child tries again.
            if (ctx.Runtime.Clock.unscaledTime - exitTappedAt > 3 && ctx.NowOrder != PopupLayers.Exit) exitOpened = false;
            return null;
        }
        return next.Next(ctx);
    }
}
