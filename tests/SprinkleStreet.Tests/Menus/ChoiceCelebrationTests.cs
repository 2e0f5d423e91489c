using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The choice on the mold and cake type screens, celebrated before the screen leads on.</summary>
public sealed class ChoiceCelebrationTests
{
    /// <summary>The chosen picture bounces bigger, stays bright and sparkles while every other tile drops away and fades; all stay locked.</summary>
    [Theory]
    [InlineData("the circle mold", 1, 1)]
    [InlineData("the square mold", 1, 0)]
    [InlineData("the lemon cake", 2, 2)]
    public void The_chosen_tile_bounces_while_the_others_drop_away(string what, int scene, int chosen)
    {
        var host = MenuHost.Open(scene);
        host.RunFor(0.5f);
        var tiles = scene == 1
            ? host.Runtime.Objects.FindFirst<MoldSelectionScript>()!.moldSelection
            : host.Runtime.Objects.FindFirst<SelectionScript>()!.selectionImages;
        var rest = tiles.Select(t => t.localPosition).ToArray();

        host.Tap(tiles[chosen]);
        // The tiles not chosen go dimmed: none of them shows bright again on its way.
        float brightest = 0;
        host.RunUntil(() =>
        {
            for (int i = 0; i < tiles.Count; i++)
                if (i != chosen) brightest = MathF.Max(brightest, TileScreen.Picture(tiles[i])!.color.a);
            return false;
        }, TileScreen.CelebrateSeconds + 0.1f);
        Assert.True(brightest <= TileScreen.Dimmed.a + 0.01f, $"{what}: a tile not chosen showed at alpha {brightest} as it went");

        Assert.True(host.Scene() == SceneCatalog.NameOf(scene), $"{what}: the screen left before the choice was celebrated");
        Assert.True(tiles[chosen].Children[0].localScale.X > 1.1f, $"{what}: the chosen picture did not bounce bigger ({tiles[chosen].Children[0].localScale.X})");
        Assert.True(Math.Abs(rest[chosen].Y - tiles[chosen].localPosition.Y) < 2, $"{what}: the chosen tile moved");
        Assert.True(TileScreen.Picture(tiles[chosen])!.color.a > 0.99f, $"{what}: the chosen picture dimmed ({TileScreen.Picture(tiles[chosen])!.color.a})");
        // It sparkles on the canvas over the tiles, about the chosen one, and the sparkle goes again.
        var sparkle = host.Runtime.Objects.FindFirst<ChoiceSparkle>(includeInactive: true)!.gameObject;
        Assert.True(sparkle.ActiveInHierarchy, $"{what}: no sparkle");
        Assert.Equal(tiles[chosen].position, sparkle.position);
        var canvas = sparkle.Parent!.Children.ToList();
        Assert.True(canvas.IndexOf(sparkle) > canvas.IndexOf(tiles[chosen].Parent!), $"{what}: the sparkle is drawn under the tiles");
        Assert.All(sparkle.Children, star => Assert.True(star.localPosition.Length() > 100, $"{what}: '{star.name}' did not fly out"));
        host.RunFor(ChoiceSparkle.FadeSeconds);
        Assert.False(sparkle.ActiveSelf, $"{what}: the sparkle stays");
        for (int i = 0; i < tiles.Count; i++)
        {
            Assert.False(tiles[i].RequireComponent<UIButton>().interactable);
            if (i == chosen) continue;
            Assert.True(rest[i].Y - tiles[i].localPosition.Y > TileScreen.DropBy * 0.9f, $"{what}: tile {i} did not drop away");
            Assert.True(TileScreen.Picture(tiles[i])!.color.a < 0.05f, $"{what}: tile {i} did not fade");
        }
    }
}
