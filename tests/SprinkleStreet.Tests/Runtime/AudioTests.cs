/*
 * Drives sound sources on a headless host, frame by frame, and checks both what each source
 * reports through isPlaying and what the host's audio recorder logged. Radio builds the usual
 * setting, a live object with a one-second tune, and the tests then play, step and compare.
 * Because time moves only when the host is stepped, each expected result follows from the number
 * of frames run.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class RecordingAudioTests
{
    private static (HeadlessHost host, SoundSource source) Radio(bool loop = false, float volume = 1f)
    {
        // A frame is a sixteenth of a second, which a float holds exactly, so sixteen frames add
        // up to the one-second clip with no rounding at the boundary.
        var host = Host(frameTime: 0.0625f);
        var source = new SoundSource { clip = new AudioClip("music/tune", 1f), loop = loop, volume = volume };
        host.Live("radio", default, source);
        return (host, source);
    }

    /// <summary>
    /// Fifteen frames make 0.9375 seconds, so the tune still plays; the sixteenth reaches 1.0 and
    /// ends it. Eighty frames are five lengths of the looping tune.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 15, true)]
    [InlineData(false, 1f, 16, false)]
    [InlineData(false, 0f, 16, false)]  // real time: a frozen game does not hold a sound
    [InlineData(true, 1f, 80, true)]
    public void A_played_clip_is_playing_for_its_length_unless_it_loops(bool loop, float timeScale, int frames, bool playing)
    {
        var (host, source) = Radio(loop);
        host.Runtime.Clock.timeScale = timeScale;

        source.Play();
        Assert.True(source.isPlaying);
        host.Step(frames);

        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void Plays_stops_and_one_shots_are_recorded_with_their_volumes()
    {
        var (host, source) = Radio(loop: true, volume: 0.8f);
        var audio = host.Audio!;
        var pop = new AudioClip("sfx/pop", 0.25f);
        // This step makes the frame count 1 for the first two events; the steps of 2 and 4 below
        // put the muted one-shot at 3 and the stop at 7.
        host.Step();

        source.Play();
        source.PlayOneShot(pop, 0.5f);
        host.Step(2);
        source.mute = true;
        source.PlayOneShot(pop);
        host.Step(4);
        Assert.True(source.isPlaying);
        Assert.Equal("music/tune", audio.LoopingClip(source));
        source.Stop();

        Assert.False(source.isPlaying);
        Assert.Null(audio.LoopingClip(source));
        // A one-shot's recorded volume is the source's times its own, 0.8 * 0.5 = 0.4, and muting
        // makes it 0.
        Assert.Equal(new[]
        {
            (SoundEventKind.Play, "radio", (string?)"music/tune", true, 0.8f, 1),
            (SoundEventKind.OneShot, "radio", "sfx/pop", false, 0.4f, 1),
            (SoundEventKind.OneShot, "radio", "sfx/pop", false, 0f, 3),
            (SoundEventKind.Stop, "radio", null, false, 0f, 7),
        }, audio.Events.Select(e => (e.kind, e.sourceObject, e.clip, e.loop, e.volume, e.frame)));
    }

    [Fact]
    public void A_one_shot_plays_for_its_own_length_over_the_main_clip()
    {
        var (host, source) = Radio();
        source.PlayOneShot(new AudioClip("sfx/ding", 0.25f));
        Assert.True(source.isPlaying);
        // Three frames are 0.1875 seconds, short of the 0.25 second clip; the fourth reaches its
        // end.
        host.Step(3);
        Assert.True(source.isPlaying);
        host.Step();
        Assert.False(source.isPlaying);

        source.Play();
        source.PlayOneShot(new AudioClip("sfx/long", 3f));
        // Twenty frames are 1.25 seconds, past the one-second tune but well inside the
        // three-second one-shot.
        host.Step(20);
        Assert.True(source.isPlaying); // the tune is over, the one-shot is not
    }

    [Fact]
    public void A_source_set_to_play_on_start_plays_when_it_comes_alive_and_stops_when_destroyed()
    {
        var host = Host(frameTime: 0.0625f);
        var source = new SoundSource { clip = new AudioClip("music/street", 2f), loop = true, playOnStart = true };
        var obj = host.Live("street", default, source);
        Assert.True(source.isPlaying);

        host.Runtime.Destroy(obj);
        host.Step();

        Assert.False(source.isPlaying);
        Assert.Equal(new[] { SoundEventKind.Play, SoundEventKind.Stop }, host.Audio!.Events.Select(e => e.kind));
    }
}
