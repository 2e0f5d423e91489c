using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>A script that asks for rewarded videos and counts what comes back.</summary>
internal sealed class Asker : Script
{
    public int successes, failures;
    public void Success() => successes++;
    public void Fail() => failures++;
    public void Ask() => MobAdsNetwork.instance.ShowRewardedAd(Success, Fail);
    public (int, int) Answers => (successes, failures);
}

/// <summary>The ad service on a fake SDK, with one asking script in a scene of its own.</summary>
internal sealed class AdsFixture
{
    public FakeAdsSdk Sdk { get; }
    public HeadlessHost Host { get; }
    public MobAdsNetwork Service { get; }
    public Asker Asker { get; private set; }
    public Runtime Runtime => Host.Runtime;

    public AdsFixture(string[]? interstitialIds = null, IPreferenceStore? prefs = null, bool started = true)
    {
        Sdk = new FakeAdsSdk();
        Host = new HeadlessHost(new RuntimeOptions
        {
            Ads = Sdk,
            Preferences = prefs ?? new MemoryPreferences(),
            RethrowScriptErrors = true,
            Seed = 3,
        });
        Sdk.Attach(Host.Runtime);
        Host.Runtime.MakeCurrent();
        Service = MobAdsNetwork.CreateServiceObject(Host.Runtime).GetComponent<MobAdsNetwork>()!;
        Service.PackageName = "com.sprinklestreet.cakes";
        Service.InterstitialIds = interstitialIds ?? new[] { "A", "B", "C" };
        Asker = NewScene("first");
        Host.Step();
        if (started) Start();
    }

    /// <summary>Starts the ads and lets the start complete.</summary>
    public void Start()
    {
        Service.InitializeAds();
        Deliver();
    }

    /// <summary>Delivers what the SDK holds and runs a frame, so the service handles it.</summary>
    public void Deliver()
    {
        Sdk.Deliver();
        Host.Step();
    }

    /// <summary>Replaces the scene (and its asker) with a new one.</summary>
    public Asker NewScene(string name)
    {
        var obj = new SceneObject("Asker");
        var asker = new Asker();
        obj.AddComponent(asker);
        Host.Runtime.LoadObjects(name, new[] { obj });
        Asker = asker;
        return asker;
    }

    public IEnumerable<string> Lines => Host.Log.Lines;
}
