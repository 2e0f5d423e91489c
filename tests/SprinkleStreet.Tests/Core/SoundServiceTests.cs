/*
 * Checks how effects and the loop share the sound service, and that exactly one background music
 * object lives through a whole playthrough. The effect and loop tests open scene 1 through
 * OpenScreen, drive SoundManager.instance and read the calls back from the recording audio. The
 * music test starts at the menu instead, lets the autoplayer come round to it again and counts
 * live objects by name after every frame.
 */
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The sound service of a shipped screen, with clips made for the test, and the one background music.</summary>
public class SoundServiceTests
{
    private static readonly Dictionary<string, AudioClip> Clips = new()
    {
        ["pour"] = new AudioClip("pour", 0.5f),
        ["whisk"] = new AudioClip("whisk", 0.5f),
        ["click"] = new AudioClip("click", 0.2f),
        ["cheer"] = new AudioClip("cheer", 1.5f),
    };

    private static (HeadlessHost host, SoundManager sound, RecordingAudio audio) OpenScreen()
    {
        var host = GameHost.Open(1);
        var audio = host.Audio!;
        // Drops whatever was recorded while the scene opened, so the tests see events of their own
        // calls.
        audio.ClearEvents();
        return (host, SoundManager.instance, audio);
    }

    [Fact]
    public void Two_effects_in_one_frame_are_both_played_and_leave_the_loop_alone()
    {
        var (host, sound, audio) = OpenScreen();
        sound.PlayLoop(Clips["whisk"]);
        audio.ClearEvents();

        sound.PlayEffect(Clips["click"]);
        sound.PlayEffect(Clips["cheer"]);

        Assert.Collection(audio.Events,
            e => Assert.Equal((SoundEventKind.OneShot, "click", 1f), (e.kind, e.clip, e.volume)),
            e => Assert.Equal((SoundEventKind.OneShot, "cheer", 1f), (e.kind, e.clip, e.volume)));
        Assert.Equal(audio.Events[0].frame, audio.Events[1].frame);
        Assert.True(sound.effectSource!.isPlaying);
        Assert.Equal("whisk", audio.LoopingClip(sound.loopSource!));

        // 0.3 s lies past the end of the 0.2 s click and well before the end of the 1.5 s cheer,
        // so the source must still be playing for the cheer's sake.
        host.RunFor(0.3f);
        Assert.True(sound.effectSource.isPlaying, "the longer effect was cut short");
        Assert.Equal("whisk", audio.LoopingClip(sound.loopSource!));
    }

    [Theory]
    [InlineData("pour", "whisk")]
    [InlineData("pour", "pour")]
    public void A_new_loop_stops_the_old_one_and_starts_from_its_beginning(string first, string second)
    {
        var (host, sound, audio) = OpenScreen();
        sound.PlayLoop(Clips[first]);
        host.RunFor(2);
        audio.ClearEvents();

        // The pour/pour case matters here: asking for the clip that is already looping must still
        // give a Stop and a fresh Play, not be skipped as a repeat.
        sound.PlayLoop(Clips[second]);

        Assert.Collection(audio.Events,
            e => Assert.Equal(SoundEventKind.Stop, e.kind),
            e => Assert.Equal((SoundEventKind.Play, second, true), (e.kind, e.clip, e.loop)));
        Assert.Same(Clips[second], sound.loopSource!.clip);
        Assert.Equal(second, audio.LoopingClip(sound.loopSource));
        host.RunFor(2);
        Assert.True(sound.loopSource.isPlaying);
    }

    [Fact]
    public void Stopping_the_loop_twice_changes_nothing_the_second_time()
    {
        var (_, sound, audio) = OpenScreen();
        sound.StopLoop();
        Assert.Empty(audio.Events);

        sound.PlayLoop(Clips["pour"]);
        audio.ClearEvents();
        sound.StopLoop();
        var stop = Assert.Single(audio.Events);
        Assert.Equal(SoundEventKind.Stop, stop.kind);
        Assert.Null(sound.loopSource!.clip);
        Assert.False(sound.loopSource.isPlaying);

        sound.StopLoop();
        // The events were not cleared after the first stop, so a single entry means the second
        // stop recorded nothing.
        Assert.Single(audio.Events);
        Assert.Null(sound.loopSource.clip);
        Assert.False(sound.loopSource.isPlaying);
    }

    /// <summary>
    /// Walks the object tree depth first from the roots. An object that is not live is skipped
    /// together with its whole subtree; inactive objects are not filtered out.
    /// </summary>
    private static List<SceneObject> LiveNamed(Runtime runtime, string name)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o.IsLive) return;
            if (o.name == name) found.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in runtime.Objects.Roots) Walk(r);
        return found;
    }

    [Fact]
    public void Coming_back_to_the_menu_replaces_the_music_and_only_one_ever_plays_on()
    {
        var host = GameHost.Open(0);
        var player = host.Autoplay();
        var firstMusic = Assert.Single(LiveNamed(host.Runtime, "BGMusic"));
        Assert.Same(firstMusic, BackgroundMusic.Current);
        int menuVisits = 1;
        host.Runtime.SceneLoaded += name => { if (name == SceneCatalog.NameOf(0)) menuVisits++; };

        // Looking after every single frame catches two music objects that overlap, or a gap
        // without one, for just one frame of a scene switch. The limit of 18000 frames ends a run
        // that never gets back.
        for (int frame = 0; menuVisits < 2 && !player.IsStuck && frame < 300 * 60; frame++)
        {
            host.Step();
            Assert.True(LiveNamed(host.Runtime, "BGMusic").Count == 1, $"not exactly one music object after frame {frame} in \"{host.Scene()}\"");
        }
        Assert.False(player.IsStuck, player.StuckReport);
        Assert.Equal(2, menuVisits);
        // Empties the per-frame hook, so that nothing hung on it acts during the switch made by
        // hand below.
        host.BeforeFrame = null;

        var music = Assert.Single(LiveNamed(host.Runtime, "BGMusic"));
        Assert.NotSame(firstMusic, music);
        Assert.True(firstMusic.IsDestroyed);
        Assert.Same(music, BackgroundMusic.Current);

        // The new music goes on through the next switch.
        LoadingScene.LoadScene(1);
        Assert.True(host.RunUntilScene(SceneCatalog.LoadingSceneName, 2));
        Assert.Same(music, Assert.Single(LiveNamed(host.Runtime, "BGMusic")));
    }
}
