using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Album;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Autoplay;

/// <summary>
/// The demo player on the photo album, as another finger may have left it (the soak's random finger
/// opens it from the menu's picture button): it looks at a photo or two and goes home to the menu.
/// </summary>
public class AlbumPlayTests
{
    public static TheoryData<string, int, Action<AlbumScript>> LeftAs => new()
    {
        // what the other finger left, photos in the album, how it left it
        { "the board", 3, _ => { } },
        { "an empty album", 0, _ => { } },
        { "a photo shown large", 8, a => a.OpenPhoto(1) },
        { "the grown-ups' question over the board", 3, a => a.DeleteAll() },
    };

    [Theory, MemberData(nameof(LeftAs))]
    public void The_demo_player_looks_at_the_album_and_goes_home_to_the_menu(string what, int photos, Action<AlbumScript> leave)
    {
        var host = GameHost.Create();
        var store = PhotoAlbum.Of(host.Runtime).Store;
        for (int i = 0; i < photos; i++) store.Add(PhotoStoreTests.Cake(i));
        host.Runtime.LoadSceneNow(AlbumScript.SceneName);
        host.Step();
        var album = host.Runtime.Objects.FindFirst<AlbumScript>()!;
        leave(album);
        host.Step();
        bool asked = ParentalGate.Of(host.Runtime).IsAsking;
        Assert.Equal(what.Contains("question", StringComparison.Ordinal), asked);

        var player = host.Autoplay();
        Assert.True(host.RunUntil(() => player.IsStuck || host.Scene() == SceneCatalog.NameOf(0), 60),
            $"{what}: still in the album\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, $"{what}: {player.StuckReport}\n" + string.Join("\n", player.History));
        Assert.Equal(photos, store.Count); // a child deletes nothing
        Assert.Equal(asked, player.History.Any(h => h.EndsWith(": leave the grown-ups' question alone", StringComparison.Ordinal)));
        Assert.Equal(photos > 0, player.History.Any(h => h.EndsWith(": look at the photo", StringComparison.Ordinal)));
    }
}
