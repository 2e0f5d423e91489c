using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Ads;

/// <summary>How the house ads behave: how often and how fast a load succeeds, and whether the network is there.</summary>
public sealed record HouseAdsSettings
{
    /// <summary>The share of loads that succeed, 0 to 1 (--ads-fill).</summary>
    public float Fill { get; init; } = 1f;
    /// <summary>Seconds a start or a load takes (--ads-latency).</summary>
    public float Latency { get; init; } = 0.5f;
    /// <summary>No interstitial shows this long after the launch.</summary>
    public float InterstitialGraceSeconds { get; init; } = 120f;
    /// <summary>How long an interstitial waits for its close button before it closes itself.</summary>
    public float InterstitialSeconds { get; init; } = 4.5f;
    /// <summary>How long a house video runs.</summary>
    public float VideoSeconds { get; init; } = 12f;
    /// <summary>Whether the network is there now (--offline makes it never).</summary>
    public Func<bool> Online { get; init; } = () => true;
    /// <summary>Seeds the fill's random draws (--seed).</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The desktop's ads SDK: no ad network and no tracking, only the game's own house ads (a cake type, a
/// topping machine, a box design), drawn in the game's style and always tagged "Ad". Banners sit in a
/// slim strip at the top of the picture; interstitials and rewarded videos show on the top layer,
/// where nothing beneath them responds, while game time is held and the game's sound waits under the
/// ad's own hold. Every request is recorded (and logged for --verbose); nothing leaves the machine.
/// Its events are raised inside the frame, on the main loop.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    public const string LogPrefix = "House ads: ";

    private readonly HouseAdsSettings settings;
    private readonly Random random;
    private Runtime? runtime;
    private HouseAdsClock? clock;
    private int made;

    public HouseAdsSdk(HouseAdsSettings settings)
    {
        this.settings = settings;
        random = settings.Seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>Ties the SDK to the runtime made with it; its timers and cards live there.</summary>
    public void Attach(Runtime runtime) => this.runtime = runtime;

    public HouseAdsSettings Settings => settings;

    /// <summary>Every request made, in order: which ad, its keywords and extras.</summary>
    public List<string> Requests { get; } = new();

    public bool? MediationConsent { get; private set; }
    public bool? PauseWhileShowing { get; private set; }

    internal Runtime Runtime => runtime ?? throw new InvalidOperationException("The house ads SDK was not attached to a runtime.");

    internal HouseAdsClock Clock
    {
        get
        {
            if (clock is { } c && c.IsAttached && c.gameObject.IsLive) return c;
            var obj = new SceneObject("HouseAdsClock");
            clock = new HouseAdsClock();
            obj.AddComponent(clock);
            Runtime.Objects.Attach(obj);
            Runtime.Objects.KeepAcrossLoads(obj);
            return clock;
        }
    }

    internal HouseAdPanels Panels => panels ??= new HouseAdPanels(this);
    private HouseAdPanels? panels;

    public void Initialize(Action ready)
    {
        Log("started");
        Clock.AfterRealSeconds(settings.Latency, ready);
    }

    public void SetMediationConsent(bool consent) { MediationConsent = consent; Log($"consent for a partner: {consent} (the house ads have no partner)"); }
    public void SetPauseWhileShowing(bool pause) => PauseWhileShowing = pause;

    public IBannerAd CreateBanner(string unitId, BannerPosition position) => new HouseBanner(this, unitId, position);
    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);
    public IRewardedAd CreateRewarded(string unitId) => new HouseRewarded(this, unitId);

    /// <summary>A load: after the latency, loaded or failed as the fill and the network say.</summary>
    internal void Load(string what, AdRequest request, Action loaded, Action<string> failed)
    {
        var line = $"{what} load [{string.Join(", ", request.Keywords)}] {{{string.Join(", ", request.Extras.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value))}}}";
        Requests.Add(line);
        Log(line);
        Clock.AfterRealSeconds(settings.Latency, () =>
        {
            if (!settings.Online()) failed("offline");
            else if (settings.Fill <= 0 || random.NextDouble() >= settings.Fill) failed("no fill");
            else loaded();
        });
    }

    /// <summary>Game time stands and the game's sound waits while an ad shows.</summary>
    internal void Holding(bool hold)
    {
        if (hold) Runtime.Clock.Hold(HoldReason.Ad);
        else Runtime.Clock.Release(HoldReason.Ad);
    }

    internal int NextNumber() => ++made;

    internal void Log(string line) => runtime?.Log.Debug(LogPrefix + line);
}

/// <summary>The SDK's timers and the house video's frames, on real time (game time stands while an ad shows).</summary>
internal sealed class HouseAdsClock : Script
{
    private readonly List<(double at, Action what)> timers = new();
    private readonly List<Action> due = new();

    /// <summary>Frame work of the card showing now (its ring, its pictures).</summary>
    internal Action<double>? onFrame;

    /// <summary>The cards, once the banner has shown: they watch for a tap on the banner.</summary>
    internal HouseAdPanels? panels;

    public void AfterRealSeconds(float seconds, Action what) => timers.Add((Runtime.Clock.unscaledTime + Math.Max(0, seconds), what));

    public override void Update()
    {
        double now = time.unscaledTime;
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            if (timers[i].at > now + 1e-6) continue;
            due.Add(timers[i].what);
            timers.RemoveAt(i);
        }
        for (int i = due.Count - 1; i >= 0; i--) due[i]();
        due.Clear();
        onFrame?.Invoke(now);
        panels?.Watch();
    }
}
