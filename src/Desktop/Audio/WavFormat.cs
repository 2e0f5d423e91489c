namespace SprinkleStreet.Desktop.Audio;

/// <summary>Where a 16-bit PCM WAV file keeps its samples, and how they are laid out.</summary>
internal readonly record struct WavFormat(int channels, int sampleRate, long dataOffset, long dataBytes)
{
    /// <summary>Bytes of one sample frame (all channels).</summary>
    public int BlockAlign => channels * 2;

    /// <summary>
    /// Reads a WAV header, leaving the stream at the first sample. Only what the game plays is accepted:
    /// 16-bit PCM, mono or stereo, 8 kHz to 48 kHz; anything else throws <see cref="InvalidDataException"/>
    /// with the reason.
    /// </summary>
    public static WavFormat Read(Stream s)
    {
        try { return ReadHeader(s); }
        catch (EndOfStreamException) { throw new InvalidDataException("the file ends inside its header"); }
    }

    private static WavFormat ReadHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BitConverter.ToUInt32(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                s.ReadExactly(fmt);
                format = BitConverter.ToInt16(fmt); channels = BitConverter.ToInt16(fmt[2..]);
                rate = BitConverter.ToInt32(fmt[4..]); bits = BitConverter.ToInt16(fmt[14..]);
                Skip(s, size - 16 + (size & 1));
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (format == 0) throw new InvalidDataException("the data comes before the format");
                if (format != 1 || bits != 16) throw new InvalidDataException($"expected 16-bit PCM, found format {format} with {bits}-bit samples");
                if (channels is < 1 or > 2 || rate is < 8000 or > 48000) throw new InvalidDataException($"expected mono or stereo at 8 to 48 kHz, found {channels} channels at {rate} Hz");
                long offset = s.Position;
                if (offset + size > s.Length) throw new InvalidDataException("the file is shorter than its data says");
                long bytes = size - size % (channels * 2);
                return new WavFormat(channels, rate, offset, bytes);
            }
            else Skip(s, size + (size & 1));
        }
        throw new InvalidDataException("no audio data in the file");
    }

    /// <summary>Steps over a chunk; one that says it runs past the end of the file ends the search.</summary>
    private static void Skip(Stream s, long bytes)
    {
        if (s.Position + bytes > s.Length) throw new InvalidDataException("a chunk runs past the end of the file");
        s.Seek(bytes, SeekOrigin.Current);
    }
}
