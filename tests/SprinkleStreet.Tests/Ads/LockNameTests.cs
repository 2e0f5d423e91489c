/*
 * Checks the rules for lock names, which double as preference keys, by running the cross-scene
 * checks over small scenes built in memory. Each case wraps a cake type script or a MachineLocks
 * script in a LoadedScene, and Problems returns the messages that come back. A name used in two
 * scenes passes only if both list it as shared and the same kind of script owns it. The last test
 * goes through the scene loader instead, where a shared name without a matching video button is
 * refused.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Ads;

/// <summary>Decoration machines with locks, for a second kind of item beside the cake types.</summary>
internal sealed class MachineLocks : Script, ISharesLockNames
{
    /// <summary>
    /// Handed over as they stand, duplicates included.
    /// </summary>
    public string[] locks = Array.Empty<string>();
    /// <summary>
    /// One answer for whichever lock name is asked about, so a test cannot share one machine lock
    /// and keep another private.
    /// </summary>
    public bool shared;
    public void CollectLockNames(List<string> into) => into.AddRange(locks);
    public bool SharesLock(string lockName) => shared;
}

/// <summary>Lock names across scenes: a stored key never, the same name only as one shared key of one kind of item.</summary>
public class LockNameTests
{
    private static LoadedScene Scene(string name, Script script)
    {
        var root = new SceneObject("Shelf");
        root.AddComponent(script);
        return new LoadedScene(name, $"fixtures/{name}.scene.json", new[] { root });
    }

    /// <summary>Cake types behind videos: each key is the parent of a video button.</summary>
    private static RewardedVideoScript Cakes(string[] keys, params string[] shared)
    {
        // The script stores the video button, not the key: the lock name is read from the name of
        // the button's parent, so each key needs its own parent object here.
        var s = new RewardedVideoScript();
        foreach (var key in keys)
        {
            var parent = new SceneObject(key);
            var video = new SceneObject("Video");
            video.SetParent(parent);
            s.videoAdButton.Add(video);
        }
        s.sharedLocks.AddRange(shared);
        return s;
    }

    private static List<string> Problems(params LoadedScene[] scenes) =>
        CrossSceneReport.Run(GameSetup.CrossSceneChecks, scenes).Select(p => p.message).ToList();

    /// <summary>
    /// The scenes come from a function so that each case builds fresh objects when it runs. A null
    /// problem means that no message is expected. In "another kind of item" both sides call
    /// LockLemon shared, and it is still refused because a different script type uses it.
    /// </summary>
    public static TheoryData<string, Func<LoadedScene[]>, string?> Cases => new()
    {
        { "different names", () => [Scene("Cakes", Cakes(["LockLemon"])), Scene("Menu", Cakes(["LockMint"]))], null },
        { "one shared key, both scenes say so", () => [Scene("Cakes", Cakes(["LockLemon"], "LockLemon")), Scene("Menu", Cakes(["LockLemon"], "LockLemon"))], null },
        { "only one scene says so", () => [Scene("Cakes", Cakes(["LockLemon"], "LockLemon")), Scene("Menu", Cakes(["LockLemon"]))],
            "unless both scenes list the lock as shared" },
        { "another kind of item", () => [Scene("Cakes", Cakes(["LockLemon"], "LockLemon")), Scene("Workshop", new MachineLocks { locks = ["LockLemon"], shared = true })],
            "for another kind of item (RewardedVideoScript)" },
        { "twice in one scene", () => [Scene("Cakes", Cakes(["LockLemon", "LockLemon"], "LockLemon"))], "lock names are unique across scenes" },
        { "ConsentSet", () => [Scene("Cakes", Cakes(["ConsentSet"]))], "is a key the game already stores" },
        { "Consent", () => [Scene("Cakes", Cakes(["Consent"]))], "is a key the game already stores" },
        { "IsWeRated", () => [Scene("Cakes", Cakes(["IsWeRated"], "IsWeRated")), Scene("Menu", Cakes(["IsWeRated"], "IsWeRated"))], "is a key the game already stores" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_lock_name_is_refused_unless_it_is_one_kind_s_shared_key(string what, Func<LoadedScene[]> scenes, string? problem)
    {
        var problems = Problems(scenes());
        // A clash may give several messages, but each must contain the expected text, so an
        // unrelated finding fails the case as well.
        if (problem == null) Assert.True(problems.Count == 0, $"{what}: {string.Join("\n", problems)}");
        else Assert.True(problems.Count >= 1 && problems.All(p => p.Contains(problem, StringComparison.Ordinal)), $"{what}: {string.Join("\n", problems)}");
    }

    [Fact]
    public void A_shared_lock_that_is_no_lock_of_the_screen_is_refused_at_load()
    {
        // Puts the extra field in front of videoAdButton, inside the script's fields. LockCherry
        // is none of the three tile names, so the loader has no button to match it with.
        var text = UnlockFixture.Text(UnlockFixture.ThreeTiles).Replace("\"videoAdButton\"", "\"sharedLocks\": [\"LockCherry\"], \"videoAdButton\"");
        var ex = Assert.Throws<SceneFileException>(() => GameSetup.Loader(Kit.GameHost.Content).LoadText(text, "fixtures/unlock.scene.json"));
        Assert.Contains(ex.Problems, p => p.message.Contains("'LockCherry' is not the lock key of any video button here", StringComparison.Ordinal));
    }
}
