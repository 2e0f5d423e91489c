using System.Buffers;
using Microsoft.Xna.Framework.Audio;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Audio;

/// <summary>
/// The game's sound through MonoGame: each source plays one clip (looping if asked) and any number of
/// overlapping one-shots. Every clip a scene names is loaded when the scene loads (<see cref="Preload"/>):
/// short sounds whole onto the device, long ones (the music) as a stream read from disk in small
/// buffers on a worker thread. One-shot instances are kept and reused. Without a sound device the game
/// runs silent, with one warning line.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    /// <summary>Sounds with more sample bytes than this (about 6 s of stereo) are streamed, not loaded whole.</summary>
    public const long StreamAbove = 1L << 20;

    /// <summary>Instances made for each effect as it loads, so the first plays find one waiting.</summary>
    private const int InstancesAhead = 2;

    /// <summary>A loaded clip: a whole effect with its spare instances, or a stream.</summary>
    private sealed class Loaded
    {
        public SoundEffect? effect;
        public StreamedSound? stream;
        public readonly Stack<SoundEffectInstance> spare = new();
    }

    private readonly struct Playing
    {
        public Playing(Loaded clip, SoundEffectInstance? instance) { this.clip = clip; this.instance = instance; }
        public readonly Loaded clip;
        public readonly SoundEffectInstance? instance;
    }

    private readonly string audioFolder;
    private readonly ILog log;
    private readonly Dictionary<string, Loaded?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Playing> main = new();
    private readonly List<(SoundSource source, SoundEffectInstance instance, float scale, Loaded clip)> oneShots = new(32);
    private bool silent;
    private bool paused;

    public MonoGameAudio(string audioFolder, ILog log)
    {
        this.audioFolder = audioFolder;
        this.log = log;
    }

    public bool IsSilent => silent;

    /// <summary>How many clips were loaded on their first play rather than with their scene.</summary>
    public int LoadedOnFirstPlay { get; private set; }

    /// <summary>Loads a clip now (a scene naming it is loading), so that playing it reads no file.</summary>
    public void Preload(AudioClip clip) => Load(clip, onPlay: false);

    private Loaded? Load(AudioClip clip, bool onPlay)
    {
        if (silent) return null;
        if (clips.TryGetValue(clip.id, out var loaded)) return loaded;
        if (onPlay)
        {
            LoadedOnFirstPlay++;
            log.Debug($"Sound '{clip.id}' was loaded on its first play: name it in the scene so it loads with it.");
        }
        var path = Path.Combine(audioFolder, clip.id + ".wav");
        // A long sound ships compressed: an Opus file is always streamed.
        var opus = Path.Combine(audioFolder, clip.id + ".opus");
        try
        {
            loaded = new Loaded();
            if (File.Exists(opus))
            {
                path = opus;
                loaded.stream = new StreamedSound(new SoundStream(opus, loop: true, log.Warning));
                clips[clip.id] = loaded;
                return loaded;
            }
            long bytes;
            using (var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096))
                bytes = WavFormat.Read(probe).dataBytes;
            if (bytes > StreamAbove) loaded.stream = new StreamedSound(new SoundStream(path, loop: true, log.Warning));
            else
            {
                loaded.effect = ReadWhole(path);
                for (int i = 0; i < InstancesAhead; i++) loaded.spare.Push(loaded.effect.CreateInstance());
            }
        }
        catch (NoAudioHardwareException) { GoSilent(); return null; }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            log.Warning($"Sound '{clip.id}' could not be read from {path}: {ex.Message}");
            loaded = null;
        }
        clips[clip.id] = loaded;
        return loaded;
    }

    /// <summary>A short sound onto the device, its samples read through a pooled buffer.</summary>
    private static SoundEffect ReadWhole(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var format = WavFormat.Read(fs);
        int bytes = (int)format.dataBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(bytes);
        try
        {
            fs.ReadExactly(buffer, 0, bytes);
            // The device keeps its own copy of the samples: the buffer goes back to the pool.
            return new SoundEffect(buffer, 0, bytes, format.sampleRate, format.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private void GoSilent()
    {
        if (silent) return;
        silent = true;
        log.Warning("No sound device was found; the game plays on silently.");
    }

    private static SoundEffectInstance Take(Loaded clip) => clip.spare.TryPop(out var inst) ? inst : clip.effect!.CreateInstance();

    private static void Give(Loaded clip, SoundEffectInstance inst)
    {
        inst.Stop();
        inst.IsLooped = false;
        clip.spare.Push(inst);
    }

    public void Play(SoundSource source, AudioClip clip, bool loop)
    {
        Stop(source);
        var loaded = Load(clip, onPlay: true);
        if (loaded == null) return;
        float volume = Math.Clamp(source.EffectiveVolume, 0f, 1f);
        try
        {
            if (loaded.stream != null)
            {
                // One stream per clip: a second source playing it takes it over.
                foreach (var (other, p) in main)
                    if (p.clip == loaded) { main.Remove(other); break; }
                loaded.stream.Play(loop, volume, paused);
                main[source] = new Playing(loaded, null);
                return;
            }
            var inst = Take(loaded);
            inst.IsLooped = loop;
            inst.Volume = volume;
            if (!paused) inst.Play();
            main[source] = new Playing(loaded, inst);
        }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (InstancePlayLimitException) { log.Warning($"Too many sounds at once; '{clip.id}' was skipped."); }
    }

    public void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale)
    {
        var loaded = Load(clip, onPlay: true);
        if (loaded?.effect == null) return;
        try
        {
            var inst = Take(loaded);
            inst.Volume = Math.Clamp(source.EffectiveVolume * volumeScale, 0f, 1f);
            if (!paused) inst.Play();
            oneShots.Add((source, inst, volumeScale, loaded));
        }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (InstancePlayLimitException) { log.Warning($"Too many sounds at once; '{clip.id}' was skipped."); }
    }

    public void Stop(SoundSource source)
    {
        if (main.Remove(source, out var p))
        {
            if (p.instance != null) Give(p.clip, p.instance);
            else p.clip.stream!.Stop();
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].source != source) continue;
            Give(oneShots[i].clip, oneShots[i].instance);
            oneShots.RemoveAt(i);
        }
    }

    public bool IsPlaying(SoundSource source)
    {
        if (main.TryGetValue(source, out var p) && (p.instance != null ? p.instance.State != SoundState.Stopped : p.clip.stream!.IsPlaying)) return true;
        foreach (var o in oneShots) if (o.source == source && o.instance.State != SoundState.Stopped) return true;
        return false;
    }

    public void Update(float unscaledDelta, IReadOnlyList<SoundSource> sources)
    {
        if (silent) return;
        foreach (var (src, p) in main)
        {
            float v = Math.Clamp(src.EffectiveVolume, 0f, 1f);
            if (p.instance != null) { if (p.instance.Volume != v) p.instance.Volume = v; }
            else { p.clip.stream!.Volume = v; p.clip.stream.Pump(); }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (src, inst, scale, clip) = oneShots[i];
            if (inst.State == SoundState.Stopped && !paused)
            {
                Give(clip, inst);
                oneShots.RemoveAt(i);
                continue;
            }
            float v = Math.Clamp(src.EffectiveVolume * scale, 0f, 1f);
            if (inst.Volume != v) inst.Volume = v;
        }
    }

    /// <summary>Holds every sound (the window lost focus) or lets them go on where they were.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var p in main.Values)
        {
            if (p.instance == null) { p.clip.stream!.SetPaused(value); continue; }
            if (value) { if (p.instance.State == SoundState.Playing) p.instance.Pause(); }
            else if (p.instance.State == SoundState.Paused) p.instance.Resume();
        }
        foreach (var o in oneShots) { if (value) { if (o.instance.State == SoundState.Playing) o.instance.Pause(); } else if (o.instance.State == SoundState.Paused) o.instance.Resume(); }
    }

    /// <summary>Tries the sound device once at start, so a machine without one is known before the first sound.</summary>
    public void Probe()
    {
        try { _ = SoundEffect.MasterVolume; SoundEffect.MasterVolume = 1f; }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (Exception ex) when (ex.GetType().Name.Contains("Audio", StringComparison.Ordinal) || ex is DllNotFoundException || ex is TypeInitializationException)
        {
            GoSilent();
        }
    }

    public void Dispose()
    {
        foreach (var p in main.Values) p.instance?.Dispose();
        foreach (var o in oneShots) o.instance.Dispose();
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            while (c.spare.TryPop(out var inst)) inst.Dispose();
            c.stream?.Dispose();
            c.effect?.Dispose();
        }
    }
}
