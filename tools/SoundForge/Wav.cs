/*
 * Turns per-channel floating-point audio into WAV bytes in two steps: Quantise yields interleaved
 * 16-bit samples, and Encode wraps them, so its channel count must match the array given to
 * Quantise.
 */
using System.Buffers.Binary;

namespace SprinkleStreet.SoundForge;

/// <summary>16-bit PCM WAV files: a plain 44-byte header and the samples, nothing else, so equal sounds are equal files.</summary>
public static class Wav
{
    /// <summary>Rounds to 16 bits; channels are interleaved.</summary>
    public static short[] Quantise(double[][] x)
    {
        // The first channel sets the length: a shorter later channel throws, a longer one is cut,
        // and an empty outer array throws.
        int n = x[0].Length, channels = x.Length;
        var samples = new short[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++)
            {
                double v = Math.Round(x[c][i] * 32767.0, MidpointRounding.AwayFromZero);
                // Clamping before the cast stops loud input wrapping round: 1.5 scales to 49151
                // and is stored as 32767.
                samples[i * channels + c] = (short)Math.Clamp(v, -32767, 32767);
            }
        return samples;
    }

    public static byte[] Encode(short[] samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
