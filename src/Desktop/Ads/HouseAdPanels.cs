using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Ads;

/// <summary>
/// The house ads' cards, built once in code and shown again for each ad: the banner strip on a canvas
/// of its own above the scene (it takes no touches), the interstitial and the rewarded cards on the top
/// layer. Positions are on the 1700 × 960 reference canvas.
/// </summary>
internal sealed class HouseAdPanels
{
    /// <summary>The game's own things the house ads show, with a short line each (its key in the texts tables).</summary>
    internal static readonly (string sprite, string line)[] Pictures =
    {
        ("ads/cake_type", AdTexts.CakeType),
        ("ads/topping_machine", AdTexts.ToppingMachine),
        ("ads/box_design", AdTexts.BoxDesign),
    };

    private static readonly Color4 Cocoa = new(0.29f, 0.17f, 0.16f, 1f);
    private static readonly Color4 Sky = new(0.56f, 0.83f, 1f, 1f);
    private static readonly Color4 Mint = new(0.61f, 0.89f, 0.78f, 1f);
    private static readonly Color4 Unlit = new(1f, 1f, 1f, 0.55f);
    private static readonly Color4 Lemon = new(1f, 0.89f, 0.48f, 1f);

    /// <summary>Beads round the progress ring; they light one by one as the video plays.</summary>
    internal const int RingBeads = 16;

    /// <summary>
    /// The close button's size on the reference canvas: at 1280 × 720 about 1.6 cm on a 10-inch
    /// tablet, big enough for a small finger; the beads of the time left sit round it.
    /// </summary>
    internal const float CloseSize = 170f, RingRadius = 118f;

    /// <summary>How long a card takes to pop in, and how long a pulse of its close button lasts.</summary>
    internal const float PopSeconds = 0.35f, PulseSeconds = 0.5f;

    /// <summary>Twinkles round an ad's picture, twinkling out of step.</summary>
    internal const int Twinkles = 3;

    private readonly HouseAdsSdk sdk;
    private Banner? banner;
    private Interstitial? interstitial;
    private Rewarded? rewarded;
    /// <summary>
    /// Counts interstitials shown, to rotate through Pictures; the banner and the film choose their
    /// pictures without it.
    /// </summary>
    private int shown;

    public HouseAdPanels(HouseAdsSdk sdk) { this.sdk = sdk; }

    private Runtime Runtime => sdk.Runtime;

    // ---- banner --------------------------------------------------------------------------------------

    /// <summary>
    /// The banner strip's centre and height on its own reference canvas, whose top band is placed in the
    /// strip above the scene (see <see cref="ScreenLayout"/>): it never covers the scene.
    /// </summary>
    internal const float BannerY = 425f, BannerHeight = 110f;

    /// <summary>The canvas height below which a scene's own buttons stay clear of the banner.</summary>
    internal const float BannerBottom = BannerY - BannerHeight / 2;

    public void ShowBanner(bool show, HouseBanner? owner = null)
    {
        if (!show && banner is not { root.IsLive: true }) return;
        var b = banner is { root.IsLive: true } ? banner : banner = Banner.Build(Runtime);
        b.root.SetActive(show);
        if (owner != null) bannerOwner = owner;
        // While the strip shows, the scene is laid out clear of it (below it, or it sits in a spare bar).
        Runtime.Screen.topStrip = show ? BannerHeight : 0f;
        sdk.Clock.panels = this;
    }

    private HouseBanner? bannerOwner;
    private bool bannerPressed;

    /// <summary>How many taps on the banner opened its card.</summary>
    public int BannerTaps { get; private set; }

    /// <summary>
    /// Every frame: a tap on the banner strip (down and up on it, nothing on the top layer) opens the
    /// banner's card, the same card the interstitial shows, picturing the banner's treat. It never
    /// leaves the game, so no gate stands before it; it closes itself as the interstitial does.
    /// </summary>
    internal void Watch()
    {
        var input = Runtime.Input;
        if (BannerShowing) Beckon(banner!, (float)Runtime.Clock.unscaledTime);
        if (!BannerShowing || Runtime.TopLayer.IsShowing || bannerOwner == null)
        {
            bannerPressed = false;
            return;
        }
        var strip = ScreenLayout.Strip(Runtime.Screen);
        if (input.rawPressed) bannerPressed = strip.Contains(input.pressPosition);
        if (!input.rawReleased || !bannerPressed) return;
        bannerPressed = false;
        if (!strip.Contains(input.position)) return;
        BannerTaps++;
        bannerOwner.OpenCard();
    }

    /// <summary>Seconds between the banner's little hops, and how long one lasts.</summary>
    internal const float BeckonEvery = 3f, BeckonSeconds = 0.5f;

    /// <summary>
    /// The banner can be tapped, so it moves now and then: every few seconds its cake hops and its
    /// twinkle flashes; in between it keeps still (a still screen need not be drawn again).
    /// </summary>
    private static void Beckon(Banner b, float now)
    {
        float t = now % BeckonEvery;
        float hop = t < BeckonSeconds ? MathF.Sin(t / BeckonSeconds * MathF.PI) : 0f;
        b.picture.localScale = new Vector3(1 - 0.08f * hop, 1 + 0.14f * hop, 1);
        b.picture.localPosition = new Vector3(-740, 8 * hop, 0);
        float k = 0.5f + 0.7f * hop;
        b.twinkle.localScale = new Vector3(k, k, 1);
        b.twinkle.rotation = 90 * hop;
    }

    /// <summary>The banner's card: its treat large, the "Ad" badge, the close button with its beads.</summary>
    public void ShowBannerCard(Action closed)
    {
        Popups.Opened(Runtime, BannerCardPopup);
        ShowCard(Pictures[0], closed);
    }

    /// <summary>The name the banner's card writes as it opens ("popup: banner").</summary>
    public const string BannerCardPopup = "banner";

    /// <summary>The banner strip shows now.</summary>
    public bool BannerShowing => banner is { root.IsLive: true } b && b.root.ActiveSelf;

    private sealed class Banner
    {
        public required SceneObject root, picture, twinkle;

        public static Banner Build(Runtime runtime)
        {
            var root = new SceneObject("HouseBanner");
            root.AddComponent(new Canvas { sortingOrder = int.MaxValue - 1, inTopStrip = true });
            var strip = Child(root, "Strip", new Vector2(0, BannerY));
            strip.AddComponent(new UIImage { sprite = "ads/banner", size = new Vector2(1700, BannerHeight), raycastTarget = false });
            var picture = Child(strip, "Picture", new Vector2(-740, 0));
            picture.AddComponent(new UIImage { sprite = Pictures[0].sprite, size = new Vector2(96, 90), raycastTarget = false });
            var twinkle = Child(strip, "Twinkle", new Vector2(-690, 30));
            twinkle.AddComponent(new UIImage { sprite = "shared/sparkle", size = new Vector2(40, 40), color = Lemon, raycastTarget = false });
            Label(strip, "Line", new Vector2(0, 2), "", 40, "heading").gameObject.AddComponent<TextKey>().key = AdTexts.Banner;
            Badge(strip, new Vector2(770, 0));
            runtime.Objects.Attach(root);
            runtime.Objects.KeepAcrossLoads(root);
            return new Banner { root = root, picture = picture, twinkle = twinkle };
        }
    }

    // ---- interstitial --------------------------------------------------------------------------------

    public void ShowInterstitial(Action closed) => ShowCard(Pictures[shown++ % Pictures.Length], closed);

    private void ShowCard((string sprite, string line) what, Action closed)
    {
        var p = interstitial is { root.IsLive: true } ? interstitial : interstitial = Interstitial.Build(this);
        p.picture.sprite = what.sprite;
        p.line.text = Texts.Of(Runtime)[what.line];
        p.closed = closed;
        p.root.SetActive(true);
        p.startedAt = Runtime.Clock.unscaledTime;
        p.pulseAt = double.NegativeInfinity;
        p.hopAt = double.NegativeInfinity;
        InterstitialFrame(p.startedAt);
        sdk.Clock.onFrame = p.frame;
        sdk.Holding(true);
    }

    /// <summary>The interstitial's time left, 0 to 1, or none while it does not show.</summary>
    public float? InterstitialTimeLeft => interstitial is { root.IsLive: true } i && i.root.ActiveSelf ? i.left : null;

    /// <summary>
    /// The card pops in and its picture bobs among twinkles; the beads round the close button go out one
    /// by one as the time runs down, and at the end the card closes itself as its close button would. A
    /// tap anywhere on the card but its close button is answered: the picture hops and the close button
    /// pulses, showing the way on.
    /// </summary>
    private void InterstitialFrame(double now)
    {
        var p = interstitial!;
        float seconds = MathF.Max(0.1f, sdk.Settings.InterstitialSeconds);
        float t = (float)(now - p.startedAt);
        p.left = Math.Clamp(1f - t / seconds, 0, 1);
        int lit = (int)MathF.Ceiling(p.left * RingBeads);
        for (int i = 0; i < RingBeads; i++) p.beads[i].color = i < lit ? Mint : Unlit;
        float pop = Pop(t);
        p.card.localScale = new Vector3(pop, pop, 1);
        if (now > p.startedAt && TappedOffButtons(p.close, null)) { p.pulseAt = now; p.hopAt = now; }
        float bob = 1f + 0.05f * MathF.Sin(t * 5f);
        float hop = Hop((float)(now - p.hopAt));
        p.picture.gameObject.localScale = new Vector3(bob * (1 + hop * 0.5f), (2f - bob) * (1 + hop), 1);
        p.picture.gameObject.localPosition = new Vector3(p.pictureAt + new Vector2(0, 120 * hop), 0);
        float pulse = Pulse((float)(now - p.pulseAt));
        p.close.gameObject.localScale = new Vector3(pulse, pulse, 1);
        Twinkle(p.twinkles, t);
        if (t >= seconds) CloseInterstitial();
    }

    /// <summary>The card's scale as it pops in: from small, a little past full size, and back.</summary>
    internal static float Pop(float t)
    {
        if (t >= PopSeconds) return 1f;
        float u = Math.Clamp(t / PopSeconds, 0, 1) - 1;
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 0.6f + 0.4f * (1 + c3 * u * u * u + c1 * u * u);
    }

    /// <summary>The close button's scale while it pulses after a tap elsewhere on the card: up and back, twice.</summary>
    internal static float Pulse(float since) =>
        since < 0 || since >= PulseSeconds ? 1f : 1f + 0.22f * MathF.Abs(MathF.Sin(since / PulseSeconds * MathF.PI * 2));

    /// <summary>The picture's little hop after a tap: up and back in a third of a second, 0 to 1.</summary>
    private static float Hop(float since) => since < 0 || since >= 0.33f ? 0f : 0.12f * MathF.Sin(since / 0.33f * MathF.PI);

    private static void Twinkle(UIImage[] twinkles, float t)
    {
        for (int i = 0; i < twinkles.Length; i++)
        {
            float k = 0.55f + 0.45f * MathF.Sin(t * 4.2f + i * 2.1f);
            var o = twinkles[i].gameObject;
            o.localScale = new Vector3(k, k, 1);
            o.rotation = t * 40f + i * 30f;
        }
    }

    /// <summary>
    /// A press went down this frame on the card showing, but not on its close button (nor on its play
    /// button): a tap the card answers itself. The backdrop around the card counts too.
    /// </summary>
    private bool TappedOffButtons(UIButton close, UIButton? play)
    {
        var input = Runtime.Input;
        if (!input.rawPressed) return false;
        var at = Canvas.ScreenToCanvas(Runtime.Screen, input.pressPosition);
        if (close.ContainsCanvasPoint(at)) return false;
        if (play != null && play.gameObject.ActiveInHierarchy && play.ContainsCanvasPoint(at)) return false;
        TapsOnCard++;
        return true;
    }

    /// <summary>How many taps off a card's buttons the cards have answered.</summary>
    public int TapsOnCard { get; private set; }

    /// <summary>How much bigger than its size the open card's close button is drawn now (it pulses after a tap elsewhere).</summary>
    public float? ClosePulse => OpenCloseButton?.gameObject.localScale.X;

    /// <summary>The card showing now, if any: its close button, and the play button of a rewarded offer.</summary>
    public UIButton? OpenCloseButton =>
        interstitial is { root.IsLive: true } i && i.root.ActiveSelf ? i.close
        : rewarded is { root.IsLive: true } r && r.root.ActiveSelf ? r.close : null;

    /// <summary>
    /// Null once the film has started, because PlayFilm hides the offer that holds the button.
    /// </summary>
    public UIButton? OpenPlayButton => rewarded is { root.IsLive: true } r && r.root.ActiveSelf && r.offer.ActiveSelf ? r.play : null;

    /// <summary>How far the house video has played, 0 to 1, or none while no video plays.</summary>
    public float? VideoProgress => rewarded is { root.IsLive: true } r && r.root.ActiveSelf && r.film.ActiveSelf ? r.progress : null;

    private void CloseInterstitial()
    {
        var p = interstitial!;
        if (!p.root.ActiveSelf) return;
        if (sdk.Clock.onFrame == p.frame) sdk.Clock.onFrame = null;
        p.root.SetActive(false);
        sdk.Holding(false);
        var then = p.closed;
        p.closed = null;
        then?.Invoke();
    }

    private sealed class Interstitial
    {
        public required SceneObject root, card;
        public required UIImage picture;
        public required Vector2 pictureAt;
        public required TextLabel line;
        public required UIButton close;
        public required UIImage[] beads, twinkles;
        public required Action<double> frame;
        public Action? closed;
        public double startedAt, pulseAt, hopAt;
        public float left;

        public static Interstitial Build(HouseAdPanels panels)
        {
            var root = new SceneObject("HouseInterstitial");
            root.SetActive(false);
            Backdrop(root);
            var card = Child(root, "Card", Vector2.Zero);
            card.AddComponent(new UIImage { sprite = "ads/card", size = new Vector2(1300, 760) });
            var pictureAt = new Vector2(-300, -20);
            var picture = new UIImage { sprite = Pictures[0].sprite, size = new Vector2(480, 450) };
            Child(card, "Picture", pictureAt).AddComponent(picture);
            var twinkles = TwinklesRound(card, pictureAt, new Vector2(270, 240));
            Label(card, "Title", new Vector2(230, 110), "", 64, "heading").gameObject.AddComponent<TextKey>().key = AdTexts.New;
            var line = Label(card, "Line", new Vector2(230, 10), "", 48, "body");
            Badge(card, new Vector2(-560, 310));
            var closeAt = new Vector2(540, 270);
            // The time left, as beads round the close button that go out one by one (under the button).
            var ring = Child(card, "Ring", closeAt);
            var beads = new UIImage[RingBeads];
            for (int i = 0; i < RingBeads; i++)
            {
                float a = MathF.PI / 2 - i * 2 * MathF.PI / RingBeads;
                beads[i] = new UIImage { sprite = "ads/dot", size = new Vector2(32, 32), color = Mint, raycastTarget = false };
                Child(ring, "Bead" + i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * RingRadius).AddComponent(beads[i]);
            }
            var close = CloseButton(card, closeAt);
            close.AddListener(panels.CloseInterstitial);
            panels.Runtime.TopLayer.Add(root);
            return new Interstitial
            {
                root = root, card = card, picture = picture, pictureAt = pictureAt, line = line, close = close, beads = beads,
                twinkles = twinkles, frame = panels.InterstitialFrame,
            };
        }
    }

    // ---- rewarded ------------------------------------------------------------------------------------

    public void ShowRewarded(Action<bool> ended)
    {
        var p = rewarded is { root.IsLive: true } ? rewarded : rewarded = Rewarded.Build(this);
        // The game's own offer, picturing the item, was the child's first tap and its yes the second: the
        // video plays at once, the item waiting in the middle of the ring. Asked for without one (the
        // ad test panel), the card offers the video itself.
        var item = RewardPicture.Of(Runtime);
        RewardPicture.Set(Runtime, null);
        p.reward.sprite = item ?? "ads/tv";
        p.gift.sprite = item ?? "ads/play";
        p.offer.SetActive(true);
        p.film.SetActive(false);
        p.ended = ended;
        p.root.SetActive(true);
        p.shownAt = Runtime.Clock.unscaledTime;
        p.pulseAt = double.NegativeInfinity;
        sdk.Clock.onFrame = p.offerFrame;
        OfferFrame(p.shownAt);
        sdk.Holding(true);
        if (item != null) PlayFilm();
    }

    private void PlayFilm()
    {
        var p = rewarded!;
        // A second press during the film is ignored; otherwise it would move startedAt and play
        // the film from the beginning.
        if (!p.root.ActiveSelf || p.film.ActiveSelf) return;
        p.offer.SetActive(false);
        p.film.SetActive(true);
        // The start is kept in unscaled time, and FilmFrame subtracts it from the time it is
        // handed, so both must run on the same clock.
        p.startedAt = Runtime.Clock.unscaledTime;
        SetRing(p, 0);
        // Hooked only while a film plays; EndRewarded clears it on finishing and on early closing
        // alike.
        sdk.Clock.onFrame = p.frame;
    }

    /// <summary>The offer card without an item of the game's (the ad test panel's): it pops in, and a tap off its buttons pulses its play and close.</summary>
    private void OfferFrame(double now)
    {
        var p = rewarded!;
        float t = (float)(now - p.shownAt);
        float pop = Pop(t);
        p.card.localScale = new Vector3(pop, pop, 1);
        if (now > p.shownAt && TappedOffButtons(p.close, p.play)) p.pulseAt = now;
        float pulse = Pulse((float)(now - p.pulseAt));
        p.close.gameObject.localScale = new Vector3(pulse, pulse, 1);
    }

    private void FilmFrame(double now)
    {
        var p = rewarded!;
        float seconds = sdk.Settings.VideoSeconds;
        float t = (float)(now - p.startedAt);
        float pop = Pop((float)(now - p.shownAt));
        p.card.localScale = new Vector3(pop, pop, 1);
        if (now > p.startedAt && TappedOffButtons(p.close, null)) p.pulseAt = now;
        float pulse = Pulse((float)(now - p.pulseAt));
        p.close.gameObject.localScale = new Vector3(pulse, pulse, 1);
        Twinkle(p.twinkles, t);
        SetRing(p, Math.Clamp(t / seconds, 0, 1));
        var (sprite, line) = Pictures[(int)(t / (seconds / Pictures.Length)) % Pictures.Length];
        p.filmPicture.sprite = sprite;
        p.filmLine.text = Texts.Of(Runtime)[line];
        float bob = 1f + 0.05f * MathF.Sin(t * 5f);
        p.filmPicture.gameObject.localScale = new Vector3(bob, 2f - bob, 1);
        if (t >= seconds) EndRewarded(watched: true);
    }

    private static void SetRing(Rewarded p, float progress)
    {
        p.progress = progress;
        // Rounds down, so a bead lights only when its whole share has passed: 0.5 lights 8 of 16,
        // 0.99 lights 15, and the last needs exactly 1.
        int lit = (int)(progress * RingBeads);
        for (int i = 0; i < RingBeads; i++) p.beads[i].color = i < lit ? Mint : Unlit;
    }

    private void CloseRewarded() => EndRewarded(watched: false);

    /// <summary>
    /// Shared ending for a finished film (true) and the close button (false), whether pressed on
    /// the offer or mid-film. The clock is unhooked and the card hidden before the callback runs,
    /// so the callback may open another ad.
    /// </summary>
    private void EndRewarded(bool watched)
    {
        var p = rewarded!;
        if (!p.root.ActiveSelf) return;
        sdk.Clock.onFrame = null;
        p.root.SetActive(false);
        sdk.Holding(false);
        var then = p.ended;
        p.ended = null;
        then?.Invoke(watched);
    }

    private sealed class Rewarded
    {
        public required SceneObject root, card, offer, film;
        public required UIImage reward, filmPicture, gift;
        public required UIImage[] beads, twinkles;
        public float progress;
        public required TextLabel filmLine;
        public required UIButton play, close;
        public required Action<double> frame, offerFrame;
        public Action<bool>? ended;
        public double startedAt, shownAt, pulseAt;

        public static Rewarded Build(HouseAdPanels panels)
        {
            var root = new SceneObject("HouseRewarded");
            root.SetActive(false);
            Backdrop(root);
            var card = Child(root, "Card", Vector2.Zero);
            card.AddComponent(new UIImage { sprite = "ads/card", size = new Vector2(1300, 760) });

            var offer = Child(card, "Offer", Vector2.Zero);
            var reward = new UIImage { sprite = "ads/tv", size = new Vector2(400, 360) };
            Child(offer, "Reward", new Vector2(0, 80)).AddComponent(reward);
            var playObj = Child(offer, "Play", new Vector2(0, -230));
            playObj.AddComponent(new UIImage { sprite = "ads/play", size = new Vector2(200, 200) });
            var play = Add(playObj, new UIButton());
            play.AddListener(panels.PlayFilm);

            var film = Child(card, Game.Ads.MobAdsNetwork.FilmName, Vector2.Zero);
            var filmPicture = new UIImage { sprite = Pictures[0].sprite, size = new Vector2(480, 450) };
            Child(film, "Picture", new Vector2(-200, 10)).AddComponent(filmPicture);
            var twinkles = TwinklesRound(film, new Vector2(-200, 10), new Vector2(270, 240));
            var filmLine = Label(film, "Line", new Vector2(-200, -290), "", 44, "body");
            var ringAt = new Vector2(380, -40);
            var ringObj = Child(film, "Ring", ringAt);
            Child(ringObj, "Middle", Vector2.Zero).AddComponent(new UIImage { sprite = "ads/ring_back", size = new Vector2(200, 200), raycastTarget = false });
            var gift = new UIImage { sprite = "ads/play", size = new Vector2(130, 130), raycastTarget = false };
            Child(ringObj, "Gift", Vector2.Zero).AddComponent(gift);
            var beads = new UIImage[RingBeads];
            for (int i = 0; i < RingBeads; i++)
            {
                // Clockwise from the top, as a clock's hand goes.
                float a = MathF.PI / 2 - i * 2 * MathF.PI / RingBeads;
                beads[i] = new UIImage { sprite = "ads/dot", size = new Vector2(40, 40), color = Unlit, raycastTarget = false };
                Child(ringObj, "Bead" + i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 125).AddComponent(beads[i]);
            }

            Badge(card, new Vector2(-560, 310));
            var close = CloseButton(card, new Vector2(540, 270));
            close.AddListener(panels.CloseRewarded);
            panels.Runtime.TopLayer.Add(root);
            return new Rewarded
            {
                root = root, card = card, offer = offer, film = film, reward = reward, filmPicture = filmPicture, gift = gift, beads = beads,
                twinkles = twinkles, filmLine = filmLine, play = play, close = close, frame = panels.FilmFrame, offerFrame = panels.OfferFrame,
            };
        }
    }

    // ---- pieces --------------------------------------------------------------------------------------

    private static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(name) { localPosition = new Vector3(at, 0) };
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Hands the component back with its own type, so a builder can attach it and keep the
    /// reference in one expression.
    /// </summary>
    private static T Add<T>(SceneObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }

    private static TextLabel Label(SceneObject parent, string name, Vector2 at, string text, float size, string font) =>
        Add(Child(parent, name, at), new TextLabel { text = text, fontSize = size, font = font, color = Cocoa, outlineWidth = 0 });

    /// <summary>The lemon "Ad" tag every house ad carries.</summary>
    private static void Badge(SceneObject parent, Vector2 at)
    {
        var b = Child(parent, "AdBadge", at);
        b.AddComponent(new UIImage { sprite = "ads/badge", size = new Vector2(120, 64), raycastTarget = false });
        Label(b, "Word", new Vector2(0, 2), "Ad", 40, "heading");
    }

    private static UIButton CloseButton(SceneObject parent, Vector2 at)
    {
        var c = Child(parent, "Close", at);
        c.AddComponent(new UIImage { sprite = "ads/close", size = new Vector2(CloseSize, CloseSize) });
        return Add(c, new UIButton());
    }

    /// <summary>Twinkles at the corners of a picture of <paramref name="size"/> around <paramref name="at"/>; they take no touch.</summary>
    private static UIImage[] TwinklesRound(SceneObject parent, Vector2 at, Vector2 size)
    {
        var places = new[] { new Vector2(-0.5f, 0.45f), new Vector2(0.55f, 0.3f), new Vector2(0.4f, -0.5f) };
        var twinkles = new UIImage[Twinkles];
        for (int i = 0; i < Twinkles; i++)
        {
            twinkles[i] = new UIImage { sprite = "shared/sparkle", size = new Vector2(70, 70), color = Lemon, raycastTarget = false };
            Child(parent, "Twinkle" + i, at + places[i] * size).AddComponent(twinkles[i]);
        }
        return twinkles;
    }

    /// <summary>A full-screen backdrop that takes every touch, so nothing of the game under the ad responds.</summary>
    private static void Backdrop(SceneObject root) =>
        Child(root, "Backdrop", Vector2.Zero).AddComponent(new UIImage { sprite = "ads/backdrop", color = Sky, size = new Vector2(1700, 960), catchesTouches = true });
}
