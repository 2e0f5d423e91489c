using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Gate;

/// <summary>
/// Every web page the game opens (its website, the privacy policy, its store page) goes through here:
/// the grown-ups' gate first, and the address goes to the desktop's opener only right after a pass.
/// The opener's answer comes back in a later frame; when no browser could be opened the grown-up is
/// told so, once a run.
/// </summary>
public static class WebPages
{
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>
    /// Asks the gate, then opens <paramref name="address"/>. A store link ("market://details?id=X") opens
    /// the game's page in the store: <paramref name="storePage"/> followed by X. <paramref name="opened"/>
    /// runs only once the opener was started and reported success; <paramref name="notOpened"/> when it
    /// could not open the page (not when the gate was not passed).
    /// </summary>
    public static void Open(string address, string storePage, Action? opened = null, Action? notOpened = null)
    {
        var runtime = Runtime.Current;
        // While the gate asks for one page, another is turned down: the answer belongs to the first.
        if (ParentalGate.Of(runtime).IsAsking)
        {
            runtime.Log.Debug("Parental gate: already asking; the second request is turned down.");
            return;
        }
        var pending = runtime.State<PendingPage>();
        if (pending.waiting)
        {
            runtime.Log.Debug("Opening web page: the opener has not answered for the last page yet; this one is turned down.");
            return;
        }
        pending.address = WebAddressOf(address, storePage);
        pending.runtime = runtime;
        pending.opened = opened;
        pending.notOpened = notOpened;
        ParentalGate.Ask(pending.open, pending.dropped);
    }

    /// <summary>The web address a link opens on the desktop: store links become the store's https page.</summary>
    public static string WebAddressOf(string address, string storePage)
    {
        if (!address.StartsWith(StoreLinkPrefix, StringComparison.Ordinal)) return address;
        return storePage + Uri.EscapeDataString(address[StoreLinkPrefix.Length..]);
    }

    /// <summary>The page waiting for the gate's answer and then the opener's; the delegates are made once per runtime.</summary>
    private sealed class PendingPage
    {
        public string? address;
        public Runtime? runtime;
        public Action? opened, notOpened;
        public bool waiting;
        private volatile bool answer;
        public readonly Action open;
        public readonly Action dropped;
        private readonly Action<bool> heard;
        private readonly Action answered;

        public PendingPage() { open = Open; dropped = Drop; heard = Heard; answered = Answered; }

        private void Drop() { address = null; opened = notOpened = null; }

        private void Open()
        {
            if (address == null || runtime == null) return;
            var a = address;
            address = null;
            waiting = true;
            runtime.Log.Debug("Opening web page: " + a);
            runtime.Os.OpenUrl(a, heard);
        }

        // The opener may answer on another thread: the answer waits for the frame's main-loop point.
        private void Heard(bool ok)
        {
            answer = ok;
            runtime?.MainLoop.Post(answered);
        }

        private void Answered()
        {
            var then = answer ? opened : notOpened;
            waiting = false;
            opened = notOpened = null;
            if (!answer && runtime != null) NoBrowserNotice.Show(runtime);
            then?.Invoke();
        }
    }
}

/// <summary>
/// Tells the grown-up, once a run, that no web browser could be opened: a small card on the top layer
/// with the text and a tick to close it.
/// </summary>
public sealed class NoBrowserNotice
{
    private SceneObject? root;
    private bool told;

    public static NoBrowserNotice Of(Runtime runtime) => runtime.State<NoBrowserNotice>();

    public bool IsShowing => root is { IsLive: true, ActiveSelf: true };

    /// <summary>The card's tick (for tests and the demo player).</summary>
    public UIButton? OkButton { get; private set; }

    public static void Show(Runtime runtime)
    {
        var notice = Of(runtime);
        if (notice.told) { runtime.Log.Debug("No web browser could be opened (the grown-ups were told already)."); return; }
        notice.told = true;
        notice.Build(runtime);
        notice.root!.SetActive(true);
        Popups.Opened(runtime, Popups.NoBrowser);
    }

    private void Build(Runtime runtime)
    {
        if (root is { IsLive: true }) return;
        root = new SceneObject("NoBrowserNotice");
        root.SetActive(false);
        var dim = Ui.Child(root, "Dimmer", Vector2.Zero);
        dim.AddComponent(new UIImage { sprite = "shared/fade", color = new Color4(0.29f, 0.17f, 0.16f, 0.6f), size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), catchesTouches = true });
        var card = Ui.Child(root, "Card", Vector2.Zero);
        card.AddComponent(new UIImage { sprite = "ads/card", size = new Vector2(1100, 460) });
        var icon = Ui.Child(card, "NoWeb", new Vector2(0, 120));
        icon.AddComponent(new UIImage { sprite = "ads/no_wifi", size = new Vector2(130, 130) });
        var text = Ui.Label(card, "Text", new Vector2(0, -10), "", 40, "body");
        var key = text.gameObject.AddComponent<TextKey>();
        key.key = Texts.NoBrowserKey;
        var ok = Ui.Child(card, "Close", new Vector2(0, -140));
        ok.AddComponent(new UIImage { sprite = "ads/yes", size = new Vector2(130, 130) });
        OkButton = ok.AddComponent<UIButton>();
        var close = root;
        OkButton.AddListener(() => close.SetActive(false));
        root.AddComponent<NoBrowserAnswer>().notice = this;
        runtime.TopLayer.Add(root);
    }
}

/// <summary>What can be touched on the card: its tick.</summary>
internal sealed class NoBrowserAnswer : Script, IWhatNow
{
    internal NoBrowserNotice? notice;
    public int WhatNowOrder => WhatNow.TopLayerOrder;
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (notice?.OkButton is { } ok && notice.IsShowing) Taps.Add(now, ok.gameObject);
    }
}
