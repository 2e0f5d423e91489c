using Concentus.Structs;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Audio;

/// <summary>
/// An Opus file's samples as 16-bit PCM at 48 kHz, decoded packet by packet as they are read: the
/// decoder's start-up samples (the pre-skip) are left out and the sound ends where its last page says.
/// Reads go forward only, or back to the start; the buffers are made once.
/// </summary>
internal sealed class OpusSource : IDisposable
{
    /// <summary>The longest Opus frame: 120 ms at 48 kHz.</summary>
    private const int MaxFrame = 5760;

    private readonly OggOpusReader reader;
#pragma warning disable CS0618 // the managed decoder: the same samples on every machine, no native library to find
    private readonly OpusDecoder decoder;
#pragma warning restore CS0618
    private readonly short[] frame;
    private int frameAt, frameLength;   // samples (all channels) of the decoded frame not yet handed out
    private long skipped, produced;     // per channel

    public OpusSource(string path)
    {
        reader = new OggOpusReader(path);
#pragma warning disable CS0618
        try { decoder = new OpusDecoder(OggOpusReader.SampleRate, reader.Channels); }
#pragma warning restore CS0618
        catch { reader.Dispose(); throw; }
        frame = new short[MaxFrame * reader.Channels];
        Format = new WavFormat(reader.Channels, OggOpusReader.SampleRate, 0, reader.Samples * reader.Channels * 2);
    }

    /// <summary>The decoded sound's layout; its data bytes are the whole sound's.</summary>
    public WavFormat Format { get; }

    /// <summary>Bytes handed out since the start.</summary>
    public long Position => produced * Format.BlockAlign;

    public void Rewind()
    {
        reader.Rewind();
        decoder.ResetState();
        frameAt = frameLength = 0;
        skipped = produced = 0;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with whole sample frames from the current position; fewer bytes only
    /// at the end of the sound. A packet that does not decode throws <see cref="IOException"/>.
    /// </summary>
    public int Read(Span<byte> into)
    {
        int channels = reader.Channels, written = 0;
        int wanted = into.Length / (2 * channels) * channels; // whole sample frames, as samples
        while (written < wanted)
        {
            if (frameAt == frameLength && !DecodeNext()) break;
            int n = Math.Min(wanted - written, frameLength - frameAt);
            // Never past the end the last page names.
            long left = (reader.Samples - produced) * channels;
            if (left <= 0) break;
            n = (int)Math.Min(n, left);
            for (int i = 0; i < n; i++)
            {
                short v = frame[frameAt + i];
                into[(written + i) * 2] = (byte)v;
                into[(written + i) * 2 + 1] = (byte)(v >> 8);
            }
            frameAt += n;
            written += n;
            produced += n / channels;
        }
        return written * 2;
    }

    private bool DecodeNext()
    {
        while (true)
        {
            if (!reader.NextPacket(out var packet)) return false;
            int samples;
            try { samples = decoder.Decode(packet, frame, MaxFrame, false); }
            catch (Exception ex) when (ex is not (OutOfMemoryException or IOException))
            {
                throw new IOException($"a packet of the sound does not decode ({ex.Message})", ex);
            }
            if (samples < 0) throw new IOException($"a packet of the sound does not decode (error {samples})");
            frameAt = 0;
            frameLength = samples * reader.Channels;
            // The decoder's first samples are its start-up, not the sound.
            long skip = Math.Min(reader.PreSkip - skipped, samples);
            if (skip > 0)
            {
                skipped += skip;
                frameAt = (int)skip * reader.Channels;
            }
            if (frameAt < frameLength) return true;
        }
    }

    public void Dispose() => reader.Dispose();
}
