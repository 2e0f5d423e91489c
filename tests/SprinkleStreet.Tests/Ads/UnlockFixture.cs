/*
 * Builds a small screen of locked tiles for the unlock tests and gives them short ways to click
 * and inspect it. The scene is a text template that Text fills with tiles and Enter loads into the
 * host. The constructor queues the fake SDK's answers, creates the host and ad service, enters the
 * screen and then starts the ads. Host, Sdk and Prefs last as long as the fixture, while Script is
 * looked up again at every Enter.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>
/// A small cake type screen: three tiles whose video buttons sit under them (the tile's name is the
/// lock key), the shared popups, and a plain button behind them; the ad service runs on a fake SDK.
/// </summary>
internal sealed class UnlockFixture
{
    /// <summary>
    /// TILES, BUTTONS and LEVELS are filled in by Text. The popups follow the tiles among the
    /// canvas's children, so they are drawn over them.
    /// </summary>
    public const string Scene = """
        {
          "name": "Unlock fixture",
          "include": ["shared/services", "shared/popups"],
          "objects": [
            { "name": "Main Camera", "components": [{ "type": "Camera", "size": 5 }] },
            { "template": "SoundManager" },
            { "name": "Canvas", "components": [{ "type": "Canvas" }], "children": [
              { "name": "Behind", "position": [0, 0], "components": [{ "type": "UIImage", "sprite": "shared/fade", "size": [300, 300] }, { "type": "UIButton" }] },
              { "name": "Tiles", "children": [
                TILES
              ] },
              { "template": "VideoOfferPopup" },
              { "template": "NoInternetPopup" },
              { "template": "VideoNotAvailablePopup" }
            ] },
            { "name": "Unlocks", "scripts": [{ "type": "RewardedVideoScript", "fields": {
              "videoAdButton": [BUTTONS],
              "levelsToOpen": [LEVELS],
              "videoAdPopUp": "Canvas/VideoOfferPopup",
              "NoInternetPopUp": "Canvas/NoInternetPopup",
              "RewardedVideoNotAvailablePopUp": "Canvas/VideoNotAvailablePopup" } }] }
          ]
        }
        """;

    /// <summary>
    /// Three tiles land at x = -500, 0 and 500. The index is also the button's argument, so it must
    /// match the tile's place in the script's two lists. "Image" must stay the first child, because
    /// TileColour reads Children[0].
    /// </summary>
    public static string Tile(int i, string key, string button) => $$"""
        { "name": "{{key}}", "position": [{{-500 + 500 * i}}, 250], "components": [{ "type": "UIImage", "sprite": "ads/card", "size": [300, 200] }, { "type": "UIButton" }], "children": [
          { "name": "Image", "components": [{ "type": "UIImage", "sprite": "ads/cake_type", "size": [200, 180] }] },
          { "name": "{{button}}", "position": [0, -120], "components": [{ "type": "UIImage", "sprite": "ads/play", "size": [90, 90] },
            { "type": "UIButton", "onClick": [{ "target": "Unlocks", "script": "RewardedVideoScript", "method": "VideoAdButtonPressed", "arg": {{i}} }] }] } ] }
        """;

    /// <summary>
    /// The later replacements also run over the tiles just inserted, so a tile or button name must
    /// not contain BUTTONS or LEVELS in capitals.
    /// </summary>
    public static string Text(params (string key, string button)[] tiles) => Scene
        .Replace("TILES", string.Join(",\n", tiles.Select((t, i) => Tile(i, t.key, t.button))))
        .Replace("BUTTONS", string.Join(", ", tiles.Select(t => $"\"Canvas/Tiles/{t.key}/{t.button}\"")))
        .Replace("LEVELS", string.Join(", ", tiles.Select(t => $"\"Canvas/Tiles/{t.key}\"")));

    public static readonly (string, string)[] ThreeTiles = { ("LockLemon", "Video0"), ("LockMint", "Video1"), ("LockPlum", "Video2") };

    public FakeAdsSdk Sdk { get; } = new();
    public HeadlessHost Host { get; }
    public RewardedVideoScript Script { get; private set; } = null!;
    public IPreferenceStore Prefs { get; }

    /// <param name="video">The first rewarded ad's answers: to its load, then to its show.</param>
    public UnlockFixture(bool online = true, IPreferenceStore? prefs = null, (string, string)[]? tiles = null, params Answer[] video)
    {
        // The answers are queued before the ads start, so the first load already finds its own.
        Sdk.Rewarded.Next(video);
        Prefs = prefs ?? new MemoryPreferences();
        Host = GameHost.Create(prefs: Prefs, online: online, ads: Sdk);
        Host.Runtime.MakeCurrent();
        var service = MobAdsNetwork.CreateServiceObject(Host.Runtime).GetComponent<MobAdsNetwork>()!;
        service.PackageName = "com.sprinklestreet.cakes";
        service.InterstitialIds = new[] { "A" };
        Enter(tiles ?? ThreeTiles);
        service.InitializeAds();
        // Delivering and stepping twice lets a request made in answer to the first delivery get
        // its own answer in the second.
        Sdk.Deliver();
        Host.Step();
        Sdk.Deliver();
        Host.Step();
    }

    /// <summary>Loads the screen (again), as entering it does.</summary>
    public void Enter((string, string)[]? tiles = null)
    {
        // Without an argument this loads the standard three tiles, even if the fixture was built
        // with others; a test with its own tiles must pass them again.
        var roots = GameSetup.Loader(GameHost.Content).LoadText(Text(tiles ?? ThreeTiles), "fixtures/unlock.scene.json");
        Host.Runtime.LoadObjects("unlock", roots);
        Host.Step();
        // Looked up after the step, because the script of the screen just left must not be used
        // any more.
        Script = Host.Runtime.Objects.FindFirst<RewardedVideoScript>()!;
    }

    public SceneObject FindPath(string path)
    {
        // The root is searched among inactive objects too, and a missing part throws with its
        // name, so a mistyped path fails here and not as a null later.
        var parts = path.Split('/');
        var o = Host.Runtime.Find(parts[0], includeInactive: true) ?? throw new InvalidOperationException($"no '{parts[0]}'");
        foreach (var p in parts.Skip(1)) o = o.FindChild(p) ?? throw new InvalidOperationException($"no '{p}' under '{o.Path}'");
        return o;
    }

    /// <summary>
    /// Clicks the point on the screen, not the object itself, so a popup lying over it can take the
    /// click.
    /// </summary>
    public void Click(string path) => Host.ClickScreen(Host.ScreenPointOf(FindPath(path)));

    public bool Shown(string popup) => FindPath("Canvas/" + popup).ActiveSelf;

    public UIButton VideoButton(int i) => Script.videoAdButton[i].GetComponent<UIButton>()!;
    public UIButton TileButton(int i) => Script.levelsToOpen[i].GetComponent<UIButton>()!;
    public Color4 TileColour(int i) => Script.levelsToOpen[i].Children[0].GetComponent<UIImage>()!.color;
}
