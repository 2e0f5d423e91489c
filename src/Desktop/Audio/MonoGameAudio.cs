using Microsoft.Xna.Framework.Audio;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Audio;

/// <summary>
/// The game's sound through MonoGame: each source plays one clip (looping if asked) and any number of
/// overlapping one-shots. Clips are read from the WAV files on first use. Without a sound device the
/// game runs silent, with one warning line.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private readonly string audioFolder;
    private readonly ILog log;
    private readonly Dictionary<string, SoundEffect?> effects = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, SoundEffectInstance> main = new();
    private readonly List<(SoundSource source, SoundEffectInstance instance, float scale)> oneShots = new();
    private bool silent;
    private bool paused;

    public MonoGameAudio(string audioFolder, ILog log)
    {
        this.audioFolder = audioFolder;
        this.log = log;
    }

    public bool IsSilent => silent;

    private SoundEffect? Load(AudioClip clip)
    {
        if (silent) return null;
        if (effects.TryGetValue(clip.id, out var e)) return e;
        try
        {
            using var fs = File.OpenRead(Path.Combine(audioFolder, clip.id + ".wav"));
            e = SoundEffect.FromStream(fs);
        }
        catch (NoAudioHardwareException) { GoSilent(); return null; }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Sound '{clip.id}' could not be read: {ex.Message}");
            e = null;
        }
        effects[clip.id] = e;
        return e;
    }

    private void GoSilent()
    {
        if (silent) return;
        silent = true;
        log.Warning("No sound device was found; the game plays on silently.");
    }

    public void Play(SoundSource source, AudioClip clip, bool loop)
    {
        Stop(source);
        var fx = Load(clip);
        if (fx == null) return;
        try
        {
            var inst = fx.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(source.EffectiveVolume, 0f, 1f);
            if (!paused) inst.Play();
            main[source] = inst;
        }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (InstancePlayLimitException) { log.Warning($"Too many sounds at once; '{clip.id}' was skipped."); }
    }

    public void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale)
    {
        var fx = Load(clip);
        if (fx == null) return;
        try
        {
            var inst = fx.CreateInstance();
            inst.Volume = Math.Clamp(source.EffectiveVolume * volumeScale, 0f, 1f);
            if (!paused) inst.Play();
            oneShots.Add((source, inst, volumeScale));
        }
        catch (NoAudioHardwareException) { GoSilent(); }
        catch (InstancePlayLimitException) { log.Warning($"Too many sounds at once; '{clip.id}' was skipped."); }
    }

    public void Stop(SoundSource source)
    {
        if (main.Remove(source, out var inst)) { inst.Stop(); inst.Dispose(); }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].source != source) continue;
            oneShots[i].instance.Stop();
            oneShots[i].instance.Dispose();
            oneShots.RemoveAt(i);
        }
    }

    public bool IsPlaying(SoundSource source)
    {
        if (main.TryGetValue(source, out var inst) && inst.State != SoundState.Stopped) return true;
        foreach (var o in oneShots) if (o.source == source && o.instance.State != SoundState.Stopped) return true;
        return false;
    }

    public void Update(float unscaledDelta, IReadOnlyList<SoundSource> sources)
    {
        if (silent) return;
        foreach (var (src, inst) in main)
        {
            float v = Math.Clamp(src.EffectiveVolume, 0f, 1f);
            if (inst.Volume != v) inst.Volume = v;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (src, inst, scale) = oneShots[i];
            if (inst.State == SoundState.Stopped && !paused)
            {
                inst.Dispose();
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
        foreach (var inst in main.Values) { if (value) { if (inst.State == SoundState.Playing) inst.Pause(); } else if (inst.State == SoundState.Paused) inst.Resume(); }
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
        foreach (var inst in main.Values) inst.Dispose();
        foreach (var o in oneShots) o.instance.Dispose();
        foreach (var e in effects.Values) e?.Dispose();
    }
}
