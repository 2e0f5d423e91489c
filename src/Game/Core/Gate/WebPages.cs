using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Gate;

/// <summary>
/// Every web page the game opens (its website, the privacy policy, its store page) goes through here:
/// the grown-ups' gate first, and the address goes to the desktop's opener only right after a pass.
/// </summary>
public static class WebPages
{
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>
    /// Asks the gate, then opens <paramref name="address"/>. A store link ("market://details?id=X") opens
    /// the game's page in the store: <paramref name="storePage"/> followed by X. <paramref name="opened"/>
    /// runs only once the address was handed to the opener, after a pass.
    /// </summary>
    public static void Open(string address, string storePage, Action? opened = null)
    {
        var runtime = Runtime.Current;
        // While the gate asks for one page, another is turned down: the answer belongs to the first.
        if (ParentalGate.Of(runtime).IsAsking)
        {
            runtime.Log.Debug("Parental gate: already asking; the second request is turned down.");
            return;
        }
        var pending = runtime.State<PendingPage>();
        pending.address = WebAddressOf(address, storePage);
        pending.runtime = runtime;
        pending.opened = opened;
        ParentalGate.Ask(pending.open, pending.dropped);
    }

    /// <summary>The web address a link opens on the desktop: store links become the store's https page.</summary>
    public static string WebAddressOf(string address, string storePage)
    {
        if (!address.StartsWith(StoreLinkPrefix, StringComparison.Ordinal)) return address;
        return storePage + Uri.EscapeDataString(address[StoreLinkPrefix.Length..]);
    }

    /// <summary>The page waiting for the gate's answer; the one delegate is made once per runtime.</summary>
    private sealed class PendingPage
    {
        public string? address;
        public Runtime? runtime;
        public Action? opened;
        public readonly Action open;
        public readonly Action dropped;

        public PendingPage() { open = Open; dropped = Drop; }

        private void Drop() { address = null; opened = null; }

        private void Open()
        {
            if (address == null || runtime == null) return;
            var a = address;
            var then = opened;
            address = null;
            opened = null;
            runtime.Log.Debug("Opening web page: " + a);
            runtime.Os.OpenUrl(a);
            then?.Invoke();
        }
    }
}
