using SprinkleStreet.Desktop;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>
/// The whole line as the headless program plays it with --autoplay --until-scene 0: from the main
/// menu through every scene and back to the menu, for each mold and cake type, online and offline,
/// with the program's own house ads and a preferences file in a data folder of its own.
/// </summary>
public sealed class WholeLineTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "sprinkle-line-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>Cakes that open only after a video; offline the child takes the first open one instead.</summary>
    private const int FirstLockedCake = 4;

    public static TheoryData<int, int, bool> Rounds()
    {
        var rounds = new TheoryData<int, int, bool>();
        for (int mold = 0; mold < 2; mold++)
            for (int cake = 0; cake < CakeTypes.Count; cake++)
                foreach (bool online in new[] { true, false })
                    rounds.Add(mold, cake, online);
        return rounds;
    }

    [Theory, MemberData(nameof(Rounds))]
    public void The_demo_player_plays_the_whole_line_from_the_menu_back_to_the_menu(int mold, int cake, bool online)
    {
        var o = new LaunchOptions
        {
            Autoplay = true,
            Headless = true,
            UntilScene = 0,
            Mold = mold,
            Cake = cake,
            Online = online,
            Seed = 100 * mold + 10 * cake + (online ? 1 : 0),
            DataDir = data,
        };
        var log = new RecordingLog();
        var os = new RecordingOs { NetworkReachable = online };
        var host = new HeadlessHost(GameSetup.Options(GameHost.Content, new RuntimeOptions
        {
            Log = log,
            Seed = o.Seed,
            Preferences = Launcher.Preferences(o, log),
            Os = os,
            Ads = Launcher.HouseAds(o, os),
            RethrowScriptErrors = true,
        }));
        Launcher.Boot(host.Runtime, o);

        var line = new List<int>();
        int moldInBowl = -1, cakeInBowl = -1;
        host.Runtime.SceneLoaded += name =>
        {
            int n = SceneCatalog.NumberOf(name);
            if (n < 0) return;
            line.Add(n);
            if (n == SceneCatalog.FirstStage) { moldInBowl = GameManager.moldSelected; cakeInBowl = GameManager.cakeSelected; }
        };
        var player = host.Autoplay(o.Seed.Value);

        bool back = host.RunUntil(() => player.IsStuck || (line.Count > 0 && line[^1] == SceneCatalog.First), 1200);

        string story = "scenes " + string.Join(" → ", line) + "\n" + string.Join("\n", player.History.TakeLast(12));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + story);
        Assert.True(back, $"still in \"{host.Scene()}\" at \"{player.CurrentStep}\" after 20 minutes of game\n" + story);
        Assert.Equal(SceneCatalog.PlayOrder.Select(r => r.Number), line);
        Assert.Equal(mold, moldInBowl);
        Assert.Equal(online || cake < FirstLockedCake ? cake : 0, cakeInBowl);
        Assert.Equal(0, log.ErrorCount);
    }
}
