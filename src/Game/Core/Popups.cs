using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// Names every popup and card as it opens, one debug line each ("popup: rate"; on the console with
/// --verbose), so a run shows which came and in which order.
/// </summary>
public static class Popups
{
    public const string Prefix = "popup: ";

    public const string Privacy = "privacy";
    public const string Consent = "consent";
    public const string Rate = "rate";
    public const string Exit = "exit";
    public const string Offer = "offer";
    public const string NoNetwork = "no-network";
    public const string NotAvailable = "not-available";
    public const string Gate = "gate";
    public const string Corner = "corner";
    public const string AlbumPhoto = "album-photo";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string NoBrowser = "no-browser";
    public const string Break = "break";

    private static readonly Dictionary<string, string> Lines = new(StringComparer.Ordinal);

    /// <summary>Writes "popup: <paramref name="name"/>"; the line is made once per name, not per opening.</summary>
    public static void Opened(Runtime runtime, string name)
    {
        string line;
        lock (Lines)
            if (!Lines.TryGetValue(name, out line!)) Lines[name] = line = Prefix + name;
        runtime.Log.Debug(line);
    }
}
