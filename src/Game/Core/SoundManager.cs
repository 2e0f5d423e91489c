using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The scene's sound service: one-shot effects that overlap on one source, and one loop at a time on
/// another. It holds the clips every stage shares: the pick-up click and the cheers.
/// The latest service made is the one everybody reaches.
/// </summary>
public sealed class SoundManager : Script
{
    public static SoundManager instance
    {
        get => GameState.Current.Services.sound!;
        set => GameState.Current.Services.sound = value;
    }

    public SoundSource? effectSource;
    public SoundSource? loopSource;
    public AudioClip? buttonClick;
    public AudioClip[] arrayOfCheerUps = Array.Empty<AudioClip>();

    /// <summary>Registers the service and puts the grown-ups' stored volumes on the mix, so they hold in every scene from its first sound.</summary>
    public override void Awake()
    {
        instance = this;
        GrownUpsSettings.ApplyVolumes(Runtime);
    }

    /// <summary>Plays a clip once, on top of whatever else plays.</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (clip == null) return;
        effectSource!.PlayOneShot(clip, 1.0f);
    }

    /// <summary>Makes the clip the one loop and starts it from the beginning, replacing any loop playing.</summary>
    public void PlayLoop(AudioClip? clip)
    {
        var src = loopSource!;
        src.Stop();
        src.clip = clip;
        src.Play();
    }

    /// <summary>Stops the loop and clears its clip; with nothing playing, nothing changes.</summary>
    public void StopLoop()
    {
        var src = loopSource!;
        if (src.clip == null && !src.isPlaying) return;
        src.Stop();
        src.clip = null;
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(effectSource, nameof(effectSource));
        check.NotNull(loopSource, nameof(loopSource));
        if (loopSource != null) check.Expect(loopSource.loop, $"{nameof(loopSource)}: its sound source must loop");
        check.Expect(gameObject.name == "SoundManager", "the sound service's object must be named \"SoundManager\", so that popups leave it loud");
    }
}

/// <summary>The one background-music object that lives on across scenes.</summary>
public static class BackgroundMusic
{
    /// <summary>The music object now kept, if any.</summary>
    public static SceneObject? Current
    {
        get => GameState.Current.Services.bgMusic;
        set => GameState.Current.Services.bgMusic = value;
    }

    /// <summary>
    /// The menu's rule: the old music object goes, the new one is kept across loads, so exactly one
    /// plays and each visit to the menu starts the music over. Its sources play under the music's volume.
    /// </summary>
    public static void Adopt(SceneObject musicInstance)
    {
        var comps = musicInstance.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SoundSource source) source.channel = SoundChannel.Music;
        var old = Current;
        if (old != null && old != musicInstance && old.IsLive) Runtime.Current.Destroy(old);
        Current = musicInstance;
        Runtime.Current.KeepAcrossLoads(musicInstance);
    }
}
