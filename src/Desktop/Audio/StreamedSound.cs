using Microsoft.Xna.Framework.Audio;

namespace SprinkleStreet.Desktop.Audio;

/// <summary>
/// The music on the sound device: a <see cref="SoundStream"/> handed to a dynamic sound instance a
/// buffer at a time, from <see cref="Pump"/> once a frame. Only a few buffers are queued at once, so the
/// whole minute of music is never in memory.
/// </summary>
internal sealed class StreamedSound : IDisposable
{
    /// <summary>Buffers queued on the device: about 1.1 s, enough to ride out a slow frame.</summary>
    private const int Queued = 3;

    private readonly SoundStream stream;
    private readonly DynamicSoundEffectInstance instance;
    private bool wanted;     // Play was called and Stop was not
    private bool fresh;      // the stream is at its start and nothing was taken since
    private bool paused;

    public StreamedSound(SoundStream stream)
    {
        this.stream = stream;
        var f = stream.Format;
        try { instance = new DynamicSoundEffectInstance(f.sampleRate, f.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono); }
        catch
        {
            // No device after all: the reading thread and the open file go too.
            stream.Dispose();
            throw;
        }
        fresh = true;
    }

    public float Volume
    {
        get => instance.Volume;
        set { if (instance.Volume != value) instance.Volume = value; }
    }

    public bool IsPlaying => wanted;

    public void Play(bool loop, float volume, bool pausedNow)
    {
        Stop();
        if (!fresh || stream.Loop != loop)
        {
            stream.Loop = loop;
            stream.Rewind();
        }
        fresh = false;
        wanted = true;
        paused = pausedNow;
        instance.Volume = volume;
        Pump();
    }

    public void Stop()
    {
        if (!wanted) return;
        wanted = false;
        instance.Stop();
        // Read the start again now, so the next Play begins at once.
        stream.Loop = true;
        stream.Rewind();
        fresh = true;
    }

    public void SetPaused(bool value)
    {
        paused = value;
        if (!wanted) return;
        if (value && instance.State == SoundState.Playing) instance.Pause();
        else if (!value && instance.State == SoundState.Paused) instance.Resume();
        else if (!value) Pump();
    }

    /// <summary>Tops up the device's queue from the buffers the worker has ready; starts playing once there is sound.</summary>
    public void Pump()
    {
        if (!wanted) return;
        // A frame longer than the queue (a window resize drawing the sprites again) lets the device run
        // dry, and a voice that ran dry stays stopped: start it again with the next buffers.
        if (!paused && instance.State == SoundState.Playing && instance.PendingBufferCount == 0) instance.Stop();
        while (instance.PendingBufferCount < Queued && stream.TryTake(out var buffer, out int length))
        {
            try { instance.SubmitBuffer(buffer, 0, length); }
            finally { stream.Release(); }
        }
        if (stream.Finished && instance.PendingBufferCount == 0) { Stop(); return; }
        if (!paused && instance.State == SoundState.Stopped && instance.PendingBufferCount > 0) instance.Play();
    }

    public void Dispose()
    {
        instance.Dispose();
        stream.Dispose();
    }
}
