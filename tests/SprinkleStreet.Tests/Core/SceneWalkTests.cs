/*
 * Lets the autoplayer run the game from the menu and checks the sequence of loaded scenes, with
 * the loading scene between neighbours, until the menu comes round again.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

public class SceneWalkTests
{
    [Fact]
    public void The_demo_player_walks_the_whole_line_and_back_to_the_menu()
    {
        var host = GameHost.Open(0);
        var player = host.Autoplay();
        // The opening scene was loaded before the handler is attached, so it is entered by hand.
        var visited = new List<string> { host.Scene() };
        host.Runtime.SceneLoaded += name => visited.Add(name);

        Assert.True(host.RunUntil(() => visited.Count(n => n == SceneCatalog.NameOf(0)) == 2 || player.IsStuck, 300), string.Join(" → ", visited));
        Assert.False(player.IsStuck, player.StuckReport);

        var expected = new List<string>();
        for (int i = 0; i <= 8; i++) { expected.Add(SceneCatalog.NameOf(i)); expected.Add(SceneCatalog.LoadingSceneName); }
        expected.Add(SceneCatalog.NameOf(0));
        Assert.Equal(expected, visited);
    }
}
