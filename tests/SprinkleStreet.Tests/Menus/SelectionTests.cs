/*
 * Opens the mold and cake type scenes in a headless host, taps their tiles and checks what the
 * player would see, hear and be led on to. Most tests go through Open, which builds a host and
 * sets the chosen mold before the first frame, then find the screen's script in the running scene
 * and read its public lists. The choices live in static fields of GameManager, so they outlast a
 * host and each test has to set the ones it depends on. Two further tests damage the scene's JSON
 * and expect the screen to refuse it, and the last one lets the automatic player make the choices.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The shipped mold and cake type screens, played with the pointer.</summary>
public sealed class SelectionTests
{
    private const int MoldScene = 1;
    private const int CakeScene = 2;

    /// <summary>
    /// The mold is set by a callback ahead of the first frame, so scripts that read it at start
    /// already see it. Leaving it out sets mold 0, which also clears whatever an earlier test left
    /// in the static field.
    /// </summary>
    private static HeadlessHost Open(int scene, int mold = 0, IPreferenceStore? prefs = null) =>
        MenuHost.Open(scene, prefs, beforeFirstFrame: _ => GameManager.moldSelected = mold);


    /// <summary>Every tile locked and still; every one dimmed but the chosen one, which stays bright.</summary>
    private static void AssertDimmedAndLocked(List<SceneObject> tiles, int chosen)
    {
        // The chosen index is compared by object identity, so with tile 2 chosen only that tile
        // may have alpha 1 and the others need 0.5. The scale must be exactly one: a tile whose
        // animator was switched off in mid-bob without being put back fails here.
        foreach (var t in tiles)
        {
            Assert.False(t.RequireComponent<UIButton>().interactable, $"'{t.Path}' still takes presses");
            Assert.False(t.RequireComponent<Animator>().enabled, $"'{t.Path}' still bobs");
            Assert.Equal(t == tiles[chosen] ? 1f : 0.5f, TileScreen.Picture(t)!.color.a, 3);
            Assert.Equal(Vector3.One, t.localScale);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_tapped_mold_is_stored_every_tile_locks_and_the_cake_screen_follows(int mold)
    {
        // Starts on the other mold, so the check after the tap cannot pass on the starting value:
        // for mold 0 the game opens with 1.
        var host = Open(MoldScene, mold: 1 - mold);
        var screen = host.Runtime.Objects.FindFirst<MoldSelectionScript>()!;

        host.Tap(screen.moldSelection[mold]);

        Assert.Equal(mold, GameManager.moldSelected);
        AssertDimmedAndLocked(screen.moldSelection, mold);
        host.Tap(screen.moldSelection[1 - mold]); // a second tap on the other mold changes nothing
        Assert.Equal(mold, GameManager.moldSelected);
        Assert.True(host.RunUntilScene(CakeScene), "the mold screen never led on to the cake types");
    }

    [Theory]
    [InlineData(0, "_square")]
    [InlineData(1, "_circle")]
    [InlineData(7, "_square")] // an unknown mold keeps the scene's own pictures
    public void Cake_tiles_are_drawn_in_the_chosen_mold(int mold, string suffix)
    {
        var host = Open(CakeScene, mold);
        var screen = host.Runtime.Objects.FindFirst<SelectionScript>()!;
        // One tile per recipe; this also keeps the loop below from passing on an empty list.
        Assert.Equal(CakeTypes.Count, screen.selectionImages.Count);
        for (int i = 0; i < screen.selectionImages.Count; i++)
            Assert.EndsWith(suffix, TileScreen.Picture(screen.selectionImages[i])!.sprite);
    }

    [Fact]
    public void A_cake_choice_locks_tiles_and_video_badges_and_answers_under_the_tile()
    {
        var host = Open(CakeScene);
        var screen = host.Runtime.Objects.FindFirst<SelectionScript>()!;
        var videos = host.Runtime.Objects.FindFirst<RewardedVideoScript>()!;
        // At least one badge must take presses before the tap, or finding them all locked
        // afterwards would prove nothing.
        Assert.Contains(videos.videoAdButton, v => v.ActiveInHierarchy && v.RequireComponent<UIButton>().interactable);
        // Drops the sounds made while the scene opened, so only those that follow the tap are
        // counted.
        host.Audio!.ClearEvents();

        host.Tap(screen.selectionImages[2]);

        Assert.Equal(2, GameManager.cakeSelected);
        AssertDimmedAndLocked(screen.selectionImages, 2);
        // A second choice or an unlock must not start while the screen switches.
        Assert.All(videos.videoAdButton, v => Assert.False(v.RequireComponent<UIButton>().interactable, $"'{v.Path}' still takes presses"));

        var tile = screen.selectionImages[2].position;
        // The tile is placed in canvas units and the effect in world units, so the tile's position
        // is converted before comparing. The burst belongs one world unit below it.
        var tileWorld = host.Runtime.MainCamera!.CanvasToWorldPoint(new Vector2(tile.X, tile.Y));
        // Single also demands that exactly one effect is playing; none or two would throw.
        var burst = screen.effectPS.Single(e => e.isPlaying);
        Assert.Equal(tileWorld.X, burst.gameObject.position.X, 3);
        Assert.Equal(tileWorld.Y - 1, burst.gameObject.position.Y, 3);

        // Reads the event list anew on each call, so the same helper can be asked again after more
        // time has run.
        string[] OneShots() => host.Audio!.Events.Where(e => e.kind == SoundEventKind.OneShot).Select(e => e.clip!).ToArray();
        int Cheers() => OneShots().Count(c => screen.cheerUpSounds.Any(s => s.id == c));
        Assert.Contains(OneShots(), c => screen.audioClipList.Any(s => s.id == c));
        // The two runs bracket the cheer: none may have sounded after 0.4 s, and at least one must
        // have by 0.6 s.
        host.RunFor(0.4f);
        Assert.Equal(0, Cheers());
        host.RunFor(0.2f);
        Assert.True(Cheers() >= 1, "no cheer half a second after the choice");
        Assert.True(host.RunUntilScene(3), "the cake screen never led on to the mixing stage");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Locked_cakes_open_only_with_their_key(bool unlocked)
    {
        var prefs = new MemoryPreferences();
        // A first host is opened only to learn the key names, which are the names of the locked
        // tiles. The keys have to be in the store before the second host opens with it.
        var probe = Open(CakeScene);
        var keys = probe.Runtime.Objects.FindFirst<RewardedVideoScript>()!.levelsToOpen.Select(t => t.name).ToArray();
        Assert.NotEmpty(keys);
        if (unlocked) foreach (var k in keys) prefs.SetInt(k, 1);

        var host = Open(CakeScene, prefs: prefs);
        var videos = host.Runtime.Objects.FindFirst<RewardedVideoScript>()!;
        // The two lists run in parallel: badge i belongs to the tile at levelsToOpen[i].
        for (int i = 0; i < videos.levelsToOpen.Count; i++)
        {
            var tile = videos.levelsToOpen[i];
            Assert.Equal(unlocked, tile.RequireComponent<UIButton>().interactable);
            Assert.Equal(unlocked ? 1f : 0.5f, TileScreen.Picture(tile)!.color.a, 3);
            Assert.Equal(!unlocked, videos.videoAdButton[i].ActiveInHierarchy);
            // A locked cake wears its padlock beside the badge, over its faded picture.
            Assert.Equal(!unlocked, tile.FindChild(SelectionScript.PadlockName)!.ActiveInHierarchy);
        }
        var screen = host.Runtime.Objects.FindFirst<SelectionScript>()!;
        // With the keys set, as many tiles as there are recipes must be open; without them at
        // least one must be, so that the player can still go on.
        Assert.True(screen.selectionImages.Count(t => t.RequireComponent<UIButton>().interactable) >= (unlocked ? CakeTypes.Count : 1));
    }

    /// <summary>
    /// Each row holds a label, the damage to do and a piece of text the refusal must contain. The
    /// first row lengthens the tiles and both picture lists together, so the lists still match each
    /// other and only the recipes run short.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> SpoiltScreens => new()
    {
        { "more tiles than recipes", s => { var f = SpoiltScene.ScriptFields(s, "Selection"); f["selectionImages"]!.AsArray().Add("Canvas/Tiles/CakeVanilla"); f["selectionSquareImages"]!.AsArray().Add("selection/cake_vanilla_square"); f["selectionCircleImages"]!.AsArray().Add("selection/cake_vanilla_circle"); }, "recipes for only" },
        { "too few circle pictures", s => SpoiltScene.ScriptFields(s, "Selection")["selectionCircleImages"]!.AsArray().RemoveAt(0), nameof(SelectionScript.selectionCircleImages) },
        { "no choice sounds", s => SpoiltScene.ScriptFields(s, "Selection")["audioClipList"] = new JsonArray(), nameof(SelectionScript.audioClipList) },
        { "no cheers", s => SpoiltScene.ScriptFields(s, "Selection")["cheerUpSounds"] = new JsonArray(), nameof(SelectionScript.cheerUpSounds) },
        { "no effects", s => SpoiltScene.ScriptFields(s, "Selection")["effectPS"] = new JsonArray(), nameof(SelectionScript.effectPS) },
        { "a tile without a scene switch", s => Tiles(s)[0]!.AsObject().Remove("scripts"), "lead nowhere" },
    };

    /// <summary>
    /// Returns the live array inside the scene's JSON, not a copy, so removing something from a
    /// tile changes the scene about to be loaded.
    /// </summary>
    private static JsonArray Tiles(JsonObject scene) =>
        SpoiltScene.Object(scene, "Canvas")["children"]!.AsArray().Single(c => (string?)c!["name"] == "Tiles")!["children"]!.AsArray();

    [Theory]
    [MemberData(nameof(SpoiltScreens))]
    public void The_cake_screen_refuses_a_scene_that_would_stick_or_crash(string what, Action<JsonObject> spoil, string expected)
    {
        // The label only tells the rows apart in the test results.
        _ = what;
        SpoiltScene.AssertRefusedOnce(CakeScene, spoil, expected, nameof(SelectionScript));
    }

    [Fact]
    public void The_mold_screen_refuses_a_mold_tile_without_a_scene_switch()
    {
        SpoiltScene.AssertRefusedOnce(MoldScene, s => Tiles(s)[1]!.AsObject().Remove("scripts"), "lead nowhere", nameof(MoldSelectionScript));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(0, 4, false)] // offline a locked cake cannot open: the child takes an open one
    [InlineData(1, 5, false)]
    public void The_demo_player_picks_the_asked_for_mold_and_cake(int mold, int cake, bool online)
    {
        var host = GameHost.Create(online: online);
        GameSetup.Boot(host.Runtime, MoldScene);
        // The wishes are set after the boot and before the player starts, which then has to reach
        // scene 3 by itself.
        GameManager.moldSelected = mold;
        GameManager.cakeSelected = cake;
        var player = host.Autoplay();
        Assert.True(host.RunUntilScene(3, 90), $"the line stopped at {host.Scene()}: {player.StuckReport ?? player.CurrentStep}");
        Assert.Equal(mold, GameManager.moldSelected);
        // Cakes 0 to 3 must be taken as asked. For cake 5 offline the exact pick is left open, as
        // long as it is below 4.
        if (online || cake < 4) Assert.Equal(cake, GameManager.cakeSelected);
        else Assert.True(GameManager.cakeSelected < 4, $"offline the child took locked cake {GameManager.cakeSelected}");
    }
}
