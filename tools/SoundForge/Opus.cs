using System.Buffers.Binary;
using Concentus.Common;
using Concentus.Enums;
using Concentus.Structs;

namespace SprinkleStreet.SoundForge;

/// <summary>
/// Long sounds (the music) as Opus in Ogg pages: resampled to Opus's 48 kHz and encoded at a fixed
/// bitrate with Concentus's own managed codec, so the same samples always give the same bytes and the
/// check can compare files as it does for WAV. A looping sound is fed its own tail before its start,
/// so the decoder has settled when the first real sample comes out and the loop runs on without a click.
/// </summary>
public static class Opus
{
    public const int Rate = 48000;
    public const int Bitrate = 96000;
    /// <summary>20 ms frames.</summary>
    public const int FrameSamples = Rate / 50;

    /// <summary>Sounds with more sample bytes than this are kept as Opus: the ones the game streams.</summary>
    public const long CompressAbove = 1L << 20;

    public static bool Compresses(int pcmSamples) => pcmSamples * 2L > CompressAbove;

    public static byte[] Encode(short[] pcm, int channels, int inputRate, bool loop)
    {
        var resampled = Resample(pcm, channels, inputRate, loop);
        int frames = resampled.Length / channels;
        // The managed encoder, never a native libopus the machine may have: the same bytes everywhere.
#pragma warning disable CS0618
        var encoder = new OpusEncoder(Rate, channels, OpusApplication.OPUS_APPLICATION_AUDIO)
        {
            Bitrate = Bitrate,
            UseVBR = false,
            Complexity = 10,
            SignalType = OpusSignal.OPUS_SIGNAL_MUSIC,
        };
#pragma warning restore CS0618
        // The decoder's output runs the encoder's lookahead behind its input, and the lead-in comes first:
        // the file's pre-skip drops both, so the first sample kept is the sound's first.
        int lookahead = encoder.Lookahead, lead = lookahead;
        int preSkip = lookahead + lead;

        // What goes in: the lead-in (the loop's tail, or silence), the sound, then silence to fill the
        // last frame and flush the encoder's lookahead.
        int padded = (lead + frames + lookahead + FrameSamples - 1) / FrameSamples * FrameSamples;
        var input = new short[padded * channels];
        if (loop)
            for (int i = 0; i < lead; i++)
                for (int c = 0; c < channels; c++)
                    input[i * channels + c] = resampled[((frames - lead + i) % frames + frames) % frames * channels + c];
        Array.Copy(resampled, 0, input, lead * channels, resampled.Length);

        using var ogg = new OggWriter(serial: 0x53505253);
        ogg.Packet(Head(channels, preSkip, inputRate), granule: 0, endsPage: true);
        ogg.Packet(Tags(), granule: 0, endsPage: true);
        var packet = new byte[4000];
        long granule = 0;
        for (int at = 0; at < padded; at += FrameSamples)
        {
            int bytes = encoder.Encode(input.AsSpan(at * channels, FrameSamples * channels), FrameSamples, packet, packet.Length);
            granule += FrameSamples;
            bool last = at + FrameSamples >= padded;
            // The last page's granule says where the sound ends: the decoder stops there.
            ogg.Packet(packet.AsSpan(0, bytes), last ? preSkip + frames : granule, endsPage: last, endsStream: last);
        }
        return ogg.ToArray();
    }

    /// <summary>
    /// Interleaved 16-bit samples at <paramref name="inputRate"/> to 48 kHz (the Speex resampler, at its
    /// best quality). The filter reaches past both ends: a loop sees its own tail before its start and its
    /// start after its end, anything else silence.
    /// </summary>
    private static short[] Resample(short[] pcm, int channels, int inputRate, bool loop)
    {
        if (inputRate == Rate) return (short[])pcm.Clone();
        int inFrames = pcm.Length / channels;
#pragma warning disable CS0618 // the managed resampler, for the same reason as the encoder
        var resampler = new SpeexResampler(channels, inputRate, Rate, 10);
#pragma warning restore CS0618
        resampler.GetRateFraction(out int num, out int den);
        // A lead-in of whole resampling periods, so the output's first sample falls on the input's first.
        int periods = (resampler.InputLatency + num - 1) / num + 1;
        int lead = periods * num, leadOut = periods * den;
        long outFrames = (long)inFrames * den / num;
        int tail = resampler.InputLatency * 2;
        var source = new short[(lead + inFrames + tail) * channels];
        for (int i = 0; i < lead + inFrames + tail; i++)
        {
            int from = i - lead;
            if (from < 0 || from >= inFrames)
            {
                if (!loop) continue;
                from = (from % inFrames + inFrames) % inFrames;
            }
            for (int c = 0; c < channels; c++) source[i * channels + c] = pcm[from * channels + c];
        }
        var output = new short[((long)(lead + inFrames + tail) * den / num + 64) * channels];
        int inLen = lead + inFrames + tail, outLen = output.Length / channels;
        resampler.ProcessInterleaved(source, ref inLen, output, ref outLen);
        long skip = resampler.OutputLatencySamples + leadOut;
        var result = new short[outFrames * channels];
        Array.Copy(output, skip * channels, result, 0, Math.Min(result.Length, (outLen - skip) * channels));
        return result;
    }

    private static byte[] Head(int channels, int preSkip, int inputRate)
    {
        var h = new byte[19];
        "OpusHead"u8.CopyTo(h);
        h[8] = 1;
        h[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(12), (uint)inputRate);
        // Output gain 0, channel mapping 0 (mono or stereo).
        return h;
    }

    private static byte[] Tags()
    {
        var vendor = "SoundForge"u8;
        var t = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(t);
        BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(t.AsSpan(12));
        return t;
    }
}

/// <summary>Ogg pages (RFC 3533): packets laced into pages of at most 255 segments, each page checksummed.</summary>
internal sealed class OggWriter : IDisposable
{
    private readonly MemoryStream output = new();
    private readonly uint serial;
    private readonly List<byte> lacing = new();
    private readonly MemoryStream body = new();
    private uint sequence;
    private bool first = true;
    private long pageGranule;

    public OggWriter(uint serial) => this.serial = serial;

    public void Packet(ReadOnlySpan<byte> packet, long granule, bool endsPage, bool endsStream = false)
    {
        int needed = packet.Length / 255 + 1;
        if (lacing.Count + needed > 255) Flush(false);
        for (int left = packet.Length; ; left -= 255)
        {
            if (left >= 255) lacing.Add(255);
            else { lacing.Add((byte)left); break; }
        }
        body.Write(packet);
        pageGranule = granule;
        // About a second of music a page: few pages, little overhead, quick to find the end.
        if (endsPage || lacing.Count >= 50) Flush(endsStream);
    }

    private void Flush(bool last)
    {
        if (lacing.Count == 0) return;
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        page[5] = (byte)((first ? 2 : 0) | (last ? 4 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), pageGranule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence++);
        page[26] = (byte)lacing.Count;
        for (int i = 0; i < lacing.Count; i++) page[27 + i] = lacing[i];
        body.ToArray().CopyTo(page, 27 + lacing.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Checksum(page));
        output.Write(page);
        lacing.Clear();
        body.SetLength(0);
        first = false;
    }

    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    public byte[] ToArray() => output.ToArray();

    public void Dispose()
    {
        output.Dispose();
        body.Dispose();
    }
}
