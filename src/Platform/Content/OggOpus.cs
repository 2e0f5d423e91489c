using System.Buffers.Binary;

namespace SprinkleStreet.Platform;

/// <summary>
/// Reads an Opus stream in its Ogg pages (the music's file, made from its recipe): the head (channels,
/// samples to skip at the start, the length) and then the packets in order, one at a time into a buffer
/// of its own, so playing reads no more than a page ahead and allocates nothing. Each page's checksum is
/// checked; a damaged file throws <see cref="InvalidDataException"/> with the reason.
/// </summary>
public sealed class OggOpusReader : IDisposable
{
    /// <summary>Opus always decodes at 48 kHz.</summary>
    public const int SampleRate = 48000;

    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly byte[] header = new byte[27];
    private readonly byte[] lacing = new byte[255];
    private readonly byte[] body = new byte[255 * 255];
    private int segments, segment, bodyAt, bodyLength;
    private bool lastPage;
    private readonly long firstAudioPage;
    private byte[] packet = new byte[4096];

    public int Channels { get; }
    /// <summary>Samples (per channel, at 48 kHz) the decoder puts out before the sound itself starts.</summary>
    public int PreSkip { get; }
    /// <summary>The sound's samples per channel at 48 kHz, the pre-skip left out.</summary>
    public long Samples { get; }
    /// <summary>The rate the sound was made at, as its head says (information only).</summary>
    public int InputRate { get; }

    public double Seconds => Samples / (double)SampleRate;

    public OggOpusReader(string path) : this(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan), ownsStream: true) { }

    public OggOpusReader(Stream stream, bool ownsStream = false)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        try
        {
            if (!NextPacket(out var head) || head.Length < 19 || !head[..8].SequenceEqual("OpusHead"u8))
                throw new InvalidDataException("not an Opus file (no OpusHead)");
            if (head[8] != 1) throw new InvalidDataException($"expected Opus head version 1, found {head[8]}");
            Channels = head[9];
            if (Channels is < 1 or > 2) throw new InvalidDataException($"expected mono or stereo, found {Channels} channels");
            PreSkip = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
            InputRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
            if (head[18] != 0) throw new InvalidDataException($"expected channel mapping 0, found {head[18]}");
            if (!NextPacket(out var tags) || tags.Length < 8 || !tags[..8].SequenceEqual("OpusTags"u8))
                throw new InvalidDataException("the OpusTags packet is missing");
            firstAudioPage = stream.Position;
            // The length is the last page's granule position: read only the page headers to find it.
            long granule = -1;
            while (ReadPage(skipBody: true)) granule = LastGranule;
            Samples = granule - PreSkip;
            if (granule < 0 || Samples <= 0) throw new InvalidDataException("the file has no audio");
            Rewind();
        }
        catch (EndOfStreamException) { Dispose(); throw new InvalidDataException("the file ends inside a page"); }
        catch { Dispose(); throw; }
    }

    private long LastGranule { get; set; }

    /// <summary>Back to the first audio packet.</summary>
    public void Rewind()
    {
        stream.Position = firstAudioPage;
        segments = segment = bodyAt = bodyLength = 0;
        lastPage = false;
    }

    /// <summary>
    /// The next packet, valid until the next call; false at the end of the stream. A packet may run over
    /// several pages.
    /// </summary>
    public bool NextPacket(out ReadOnlySpan<byte> next)
    {
        int length = 0;
        while (true)
        {
            if (segment == segments)
            {
                if (lastPage || !ReadPage(skipBody: false)) { next = default; if (length > 0) throw new InvalidDataException("the last packet is cut short"); return false; }
                continue;
            }
            int size = lacing[segment++];
            if (length + size > packet.Length) Array.Resize(ref packet, Math.Max(packet.Length * 2, length + size));
            body.AsSpan(bodyAt, size).CopyTo(packet.AsSpan(length));
            bodyAt += size;
            length += size;
            if (size < 255) { next = packet.AsSpan(0, length); return true; }
        }
    }

    /// <summary>Reads the next page's header (and body, checked against the page's checksum); false at the end of the file.</summary>
    private bool ReadPage(bool skipBody)
    {
        int got = stream.ReadAtLeast(header, 27, throwOnEndOfStream: false);
        if (got == 0) return false;
        if (got < 27) throw new InvalidDataException("the file ends inside a page header");
        if (!header.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"no Ogg page at byte {stream.Position - got}");
        if (header[4] != 0) throw new InvalidDataException($"expected Ogg version 0, found {header[4]}");
        LastGranule = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(6));
        lastPage = (header[5] & 4) != 0;
        segments = header[26];
        stream.ReadExactly(lacing, 0, segments);
        bodyLength = 0;
        for (int i = 0; i < segments; i++) bodyLength += lacing[i];
        segment = 0;
        bodyAt = 0;
        if (skipBody)
        {
            if (stream.Position + bodyLength > stream.Length) throw new InvalidDataException("the file ends inside a page");
            stream.Seek(bodyLength, SeekOrigin.Current);
            segments = 0;
            return true;
        }
        stream.ReadExactly(body, 0, bodyLength);
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
        if (Checksum() != expected) throw new InvalidDataException($"a page's checksum is wrong (page at byte {stream.Position - 27 - segments - bodyLength})");
        return true;
    }

    private uint Checksum()
    {
        uint crc = 0;
        for (int i = 0; i < 27; i++) crc = Step(crc, i is >= 22 and < 26 ? (byte)0 : header[i]);
        for (int i = 0; i < segments; i++) crc = Step(crc, lacing[i]);
        for (int i = 0; i < bodyLength; i++) crc = Step(crc, body[i]);
        return crc;
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    private static uint Step(uint crc, byte b) => (crc << 8) ^ Table[(crc >> 24) ^ b];

    /// <summary>The Ogg checksum of a whole page whose checksum field is still zero (for writers and tests).</summary>
    public static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page) crc = Step(crc, b);
        return crc;
    }

    /// <summary>The length of an Opus file in seconds, or null with the reason.</summary>
    public static float? Length(string file, out string? problem)
    {
        problem = null;
        try
        {
            using var r = new OggOpusReader(file);
            return (float)r.Seconds;
        }
        catch (InvalidDataException ex) { problem = ex.Message; }
        catch (IOException ex) { problem = ex.Message; }
        catch (UnauthorizedAccessException) { problem = "the file cannot be read (no permission)"; }
        return null;
    }

    public void Dispose()
    {
        if (ownsStream) stream.Dispose();
    }
}
