namespace SprinkleStreet.Platform;

/// <summary>A sound by its content id; its length is known from the file.</summary>
public sealed class AudioClip
{
    public AudioClip(string id, float length) { this.id = id; this.length = length; }

    public string id { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }

    public override string ToString() => id;
}

/// <summary>What a sound source plays, for the volume the grown-ups set for it.</summary>
public enum SoundChannel { Effects, Music }

/// <summary>
/// The volume of each channel for one runtime, 0 to 1, applied over every source's own volume. The
/// sound device reads it through <see cref="SoundSource.EffectiveVolume"/> each frame, so a change is
/// heard at once, on sounds already playing too.
/// </summary>
public sealed class SoundMix
{
    private float music = 1f, effects = 1f;

    public static SoundMix Of(Runtime runtime) => runtime.State<SoundMix>();

    public float Music { get => music; set => music = Clamp01(value); }
    public float Effects { get => effects; set => effects = Clamp01(value); }

    public float Of(SoundChannel channel) => channel == SoundChannel.Music ? music : effects;

    // NaN reads as silence: a volume nobody can hear is the safe side of a bad number.
    private static float Clamp01(float v) => v >= 0f ? MathF.Min(v, 1f) : 0f;
}

/// <summary>
/// A place sounds come from. One clip plays with <see cref="Play"/> (looping if <see cref="loop"/>),
/// one-shots overlap on top of it. Volume and mute apply to everything the source plays.
/// </summary>
public sealed class SoundSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnStart;
    /// <summary>Whose volume applies over this source's own: the effects' unless it plays the music.</summary>
    public SoundChannel channel;

    internal bool wantsPlaying;

    private IAudioBackend Backend => Runtime.Audio;

    public bool isPlaying => IsAttached && gameObject.IsLive && Backend.IsPlaying(this);

    public void Play()
    {
        if (clip == null) return;
        wantsPlaying = true;
        Backend.Play(this, clip, loop);
    }

    public void Stop()
    {
        wantsPlaying = false;
        if (IsAttached && gameObject.runtime != null) Backend.Stop(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/>, over whatever plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => Backend.PlayOneShot(this, oneShot, volumeScale);

    /// <summary>The effective volume: 0 when muted, else the source's volume under its channel's.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (mute) return 0f;
            var runtime = IsAttached ? gameObject.runtime : null;
            return runtime == null ? volume : volume * SoundMix.Of(runtime).Of(channel);
        }
    }

    internal override void OnRuntimeAttached(Runtime runtime)
    {
        runtime.Objects.RegisterSoundSource(this);
        if (playOnStart && clip != null && gameObject.ActiveInHierarchy) runtime.Audio.Play(this, clip, loop);
    }

    internal override void OnRuntimeDetached(Runtime runtime)
    {
        runtime.Audio.Stop(this);
        runtime.Objects.UnregisterSoundSource(this);
    }

    protected override void OnCloned() { wantsPlaying = false; }
}

/// <summary>What the runtime needs of a sound device. Volume changes are read from the source each frame.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// A scene that names this clip is loading: read it now, so that playing it later reads no file
    /// inside a frame. Called again for a clip already loaded, which costs nothing.
    /// </summary>
    void Preload(AudioClip clip) { }
    void Play(SoundSource source, AudioClip clip, bool loop);
    void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale);
    void Stop(SoundSource source);
    bool IsPlaying(SoundSource source);
    /// <summary>Called once per frame with the real time passed; applies volumes and forgets ended sounds.</summary>
    void Update(float unscaledDelta, IReadOnlyList<SoundSource> sources);
    /// <summary>Silences everything (window lost focus) or lets it play again.</summary>
    void SetPaused(bool paused);
}

public enum SoundEventKind { OneShot, Play, Stop }

/// <summary>One recorded call on the sound device.</summary>
public readonly record struct SoundEvent(SoundEventKind kind, string sourceObject, string? clip, bool loop, float volume, int frame, double realTime);

/// <summary>
/// A sound device that plays nothing and remembers everything: what was played, on which source,
/// and which sounds are still going (by the clips' lengths on real time).
/// </summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly Runtime? clockSource;
    private readonly List<SoundEvent> events = new();
    private readonly Dictionary<SoundSource, (AudioClip clip, bool loop, double startedAt)> main = new();
    private readonly List<(SoundSource source, double endsAt)> oneShots = new();
    private readonly HashSet<string> preloaded = new(StringComparer.Ordinal);
    private readonly List<string> playedUnloaded = new();
    private readonly Dictionary<SoundSource, float> applied = new(64);
    private double now;

    public RecordingAudio(Runtime? runtime = null) { clockSource = runtime; }

    public bool KeepEvents { get; set; } = true;
    public IReadOnlyList<SoundEvent> Events => events;
    public void ClearEvents() => events.Clear();

    private int Frame => clockSource?.Clock.frameCount ?? 0;

    /// <summary>The clips loaded with their scenes.</summary>
    public IReadOnlyCollection<string> Preloaded => preloaded;

    /// <summary>Clips played that no scene load had loaded first (each once): a real device would read them inside the frame.</summary>
    public IReadOnlyList<string> PlayedWithoutPreload => playedUnloaded;

    public void Preload(AudioClip clip) => preloaded.Add(clip.id);

    private void NotePlayed(AudioClip clip)
    {
        if (!preloaded.Contains(clip.id) && !playedUnloaded.Contains(clip.id)) playedUnloaded.Add(clip.id);
    }

    public void Play(SoundSource source, AudioClip clip, bool loop)
    {
        NotePlayed(clip);
        main[source] = (clip, loop, now);
        Record(new SoundEvent(SoundEventKind.Play, source.gameObject.name, clip.id, loop, source.EffectiveVolume, Frame, now));
    }

    public void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale)
    {
        NotePlayed(clip);
        oneShots.Add((source, now + clip.length));
        Record(new SoundEvent(SoundEventKind.OneShot, source.gameObject.name, clip.id, false, source.EffectiveVolume * volumeScale, Frame, now));
    }

    public void Stop(SoundSource source)
    {
        applied.Remove(source);
        bool had = main.Remove(source);
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].source == source) oneShots.RemoveAt(i);
        if (had) Record(new SoundEvent(SoundEventKind.Stop, source.IsAttached ? source.gameObject.name : "?", null, false, 0, Frame, now));
    }

    public bool IsPlaying(SoundSource source)
    {
        if (main.TryGetValue(source, out var m) && (m.loop || now < m.startedAt + m.clip.length)) return true;
        foreach (var o in oneShots) if (o.source == source && now < o.endsAt) return true;
        return false;
    }

    /// <summary>
    /// The volume the device last gave a playing source at a frame's update, as a real device sets it on
    /// the sounds it plays; null for a source that played nothing by then.
    /// </summary>
    public float? AppliedVolume(SoundSource source) => applied.TryGetValue(source, out float v) ? v : null;

    public void Update(float unscaledDelta, IReadOnlyList<SoundSource> sources)
    {
        now += unscaledDelta;
        for (int i = 0; i < sources.Count; i++)
            if (main.ContainsKey(sources[i]) || HasOneShot(sources[i])) applied[sources[i]] = sources[i].EffectiveVolume;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].endsAt <= now) oneShots.RemoveAt(i);
    }

    public void SetPaused(bool paused) { }

    private bool HasOneShot(SoundSource source)
    {
        for (int i = 0; i < oneShots.Count; i++) if (oneShots[i].source == source) return true;
        return false;
    }

    private void Record(SoundEvent e) { if (KeepEvents) events.Add(e); }

    /// <summary>The clip now set to loop on a source, if any.</summary>
    public string? LoopingClip(SoundSource source) =>
        main.TryGetValue(source, out var m) && m.loop ? m.clip.id : null;
}
