using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>The game on a headless host over the shipped content, as the tests drive it.</summary>
public static class GameHost
{
    private static readonly Lazy<ContentFolder> content = new(() => new ContentFolder(ContentFolder.Locate()));

    /// <summary>The shipped content, read once for all tests.</summary>
    public static ContentFolder Content => content.Value;

    public static HeadlessHost Create(int? seed = 7, IPreferenceStore? prefs = null, bool online = false, FakeAdsSdk? ads = null, IContentLibrary? content = null)
    {
        var os = new RecordingOs { NetworkReachable = online };
        var options = GameSetup.Options(content ?? Content, new RuntimeOptions
        {
            Seed = seed,
            Preferences = prefs ?? new MemoryPreferences(),
            Os = os,
            RethrowScriptErrors = true,
            Ads = ads,
        });
        var host = new HeadlessHost(options);
        ads?.Attach(host.Runtime);
        return host;
    }

    /// <summary>A host opened on a catalogue scene, its first frame run.</summary>
    public static HeadlessHost Open(int sceneNumber, int? seed = 7, bool online = false)
    {
        var host = Create(seed, online: online);
        GameSetup.Boot(host.Runtime, sceneNumber);
        host.Step();
        return host;
    }

    /// <summary>Attaches a demo player that plays before every frame.</summary>
    public static DemoPlayer Autoplay(this HeadlessHost host, int seed = 1)
    {
        var player = new DemoPlayer(host.Runtime, seed, host.FrameTime);
        host.BeforeFrame = _ => player.BeforeFrame();
        return player;
    }

    public static IReadOnlyList<string> AdCalls(this HeadlessHost host) => host.Runtime.Calls.Of(Game.Ads.MobAdsNetwork.Channel);

    public static string Scene(this HeadlessHost host) => host.Runtime.ActiveSceneName;

    /// <summary>Steps until the named scene is the active one.</summary>
    public static bool RunUntilScene(this HeadlessHost host, string sceneName, float maxSeconds = 30) =>
        host.RunUntil(() => host.Runtime.ActiveSceneName == sceneName, maxSeconds);

    public static bool RunUntilScene(this HeadlessHost host, int number, float maxSeconds = 30) =>
        host.RunUntilScene(SceneCatalog.NameOf(number), maxSeconds);
}
