using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop;

/// <summary>
/// The content check's last word: every scene of the line played headless by the demo player, from its
/// start to the start of the scene after it, with every choice a child can make there at least once (each
/// mold tile, each cake tile; each stage with both molds and every cake type between them). Content whose
/// files are all sound can still be unplayable (a tile out of reach, a step that never comes); such a
/// scene is a content problem, named with the choice and the step the player could not get past.
/// </summary>
public static class PlayCheck
{
    /// <summary>Game time a scene may take before it counts as one that cannot be finished; the longest takes about two minutes.</summary>
    public const float SecondsPerScene = 600f;

    /// <summary>One line per scene that cannot be played to its end; none when every scene can.</summary>
    public static IReadOnlyList<string> Problems(IContentLibrary content)
    {
        var problems = new List<string>();
        foreach (var (scene, mold, cake) in Runs(GameSetup.CakeTypeCount))
            if (Play(content, scene, mold, cake) is { } problem) problems.Add(problem);
        return problems;
    }

    /// <summary>The plays that reach every choice: the menu once, each mold tile, each cake tile, and each stage with every cake type (the molds taking turns).</summary>
    internal static IEnumerable<(int scene, int mold, int cake)> Runs(int cakeTypes)
    {
        const int Molds = 2, MoldScene = 1, CakeScene = 2;
        for (int scene = SceneCatalog.First; scene <= SceneCatalog.Last; scene++)
        {
            if (scene == MoldScene) for (int m = 0; m < Molds; m++) yield return (scene, m, 0);
            else if (scene == CakeScene) for (int c = 0; c < cakeTypes; c++) yield return (scene, 0, c);
            else if (scene > CakeScene) for (int c = 0; c < Math.Max(cakeTypes, Molds); c++) yield return (scene, c % Molds, c % Math.Max(1, cakeTypes));
            else yield return (scene, 0, 0);
        }
    }

    /// <summary>Plays catalogue scene <paramref name="scene"/> with a mold and cake chosen until the next scene starts; why it could not, or null.</summary>
    internal static string? Play(IContentLibrary content, int scene, int mold = 0, int cake = 0)
    {
        int next = scene == SceneCatalog.Last ? SceneCatalog.First : scene + 1;
        string name = SceneCatalog.NameOf(scene);
        string file = content.ReadScene(name)?.file ?? $"scene \"{name}\"";
        // As a child with a network would play it, with the game's own house ads.
        var o = new LaunchOptions { Scene = scene, Headless = true, Autoplay = true, UntilScene = next, Seed = 1, Mold = mold, Cake = cake };
        var log = new RecordingLog();
        var os = new RecordingOs { NetworkReachable = true };
        var host = new HeadlessHost(GameSetup.Options(content, new RuntimeOptions
        {
            Log = log,
            Seed = 1,
            Os = os,
            Ads = Launcher.HouseAds(o, os),
            Audio = new RecordingAudio { KeepEvents = false },
            RethrowScriptErrors = true,
        }));
        bool reached = false;
        string? failedLoad = null;
        host.Runtime.SceneLoaded += loaded => reached |= SceneCatalog.NumberOf(loaded) == next;
        host.Runtime.SceneLoadFailed += (failed, ex) => failedLoad ??= $"the scene \"{failed}\" could not be loaded: {ex.Message}";
        var player = new DemoPlayer(host.Runtime, 1, host.FrameTime);
        string Cannot(string why) => $"{file}: the demo player cannot finish \"{name}\" (mold {mold}, cake {cake}) at step \"{player.CurrentStep}\": {why}";
        try
        {
            Launcher.Boot(host.Runtime, o);
            int frames = (int)(SecondsPerScene / host.FrameTime);
            for (int i = 0; i < frames && !reached && failedLoad == null; i++)
            {
                player.BeforeFrame();
                if (player.StuckReport is { } stuck) return $"{file}: the demo player cannot finish \"{name}\" (mold {mold}, cake {cake}): {stuck}";
                host.Runtime.Tick(host.FrameTime);
                // The player's finger reaches anything it aims at; a child's only what is on the screen.
                var input = host.Runtime.Input;
                if (input.rawPressed && OffScreen(host.Runtime.Screen, input.pressPosition) is { } where)
                    return Cannot($"it presses at {where}, off the screen, where no finger reaches");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Cannot($"{ex.GetType().Name}: {ex.Message}");
        }
        if (failedLoad != null) return Cannot(failedLoad);
        if (log.ErrorCount > 0) return Cannot(log.Lines.LastOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal)) ?? "a script reported an error");
        if (!reached) return Cannot($"\"{SceneCatalog.NameOf(next)}\" did not start within {SecondsPerScene / 60:0} minutes of game");
        return null;
    }

    private static string? OffScreen(ScreenInfo screen, System.Numerics.Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= screen.width && p.Y <= screen.height ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0}) of a {screen.width:0} × {screen.height:0} screen");
}
