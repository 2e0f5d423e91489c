using System.Buffers.Binary;
using SprinkleStreet.Desktop.Audio;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// The music read from disk a buffer at a time: what comes out is the file's samples in order, running
/// on from the end into the start when it loops, from the top again after a rewind; bad files are
/// refused with the reason.
/// </summary>
public sealed class SoundStreamTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("sound-stream-");

    public void Dispose() => dir.Delete(true);

    /// <summary>A stereo 16-bit WAV whose sample frames count up, so every byte says where it came from.</summary>
    private string CountingWav(int frames, int rate = 44100, byte[]? extraChunk = null)
    {
        var samples = new byte[frames * 4];
        for (int i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(i * 4), (short)(i & 0x7fff));
            BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(i * 4 + 2), (short)(-(i & 0x7fff)));
        }
        return Write(Header(2, rate, 16, 1, samples.Length, extraChunk), samples);
    }

    private static byte[] Header(int channels, int rate, int bits, int format, int dataBytes, byte[]? extraChunk = null)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), 36 + dataBytes + (extraChunk?.Length ?? 0));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), (short)bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), dataBytes);
        if (extraChunk == null) return h;
        // An extra chunk (a "LIST" of tags) between the format and the samples.
        return h[..36].Concat(extraChunk).Concat(h[36..]).ToArray();
    }

    private string Write(params byte[][] parts)
    {
        var path = Path.Combine(dir.FullName, $"sound{Directory.GetFiles(dir.FullName).Length}.wav");
        File.WriteAllBytes(path, parts.SelectMany(p => p).ToArray());
        return path;
    }

    /// <summary>Takes <paramref name="bytes"/> from the stream as the device would, waiting for the worker.</summary>
    private static byte[] Drain(SoundStream stream, int bytes)
    {
        var into = new MemoryStream();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (into.Length < bytes)
        {
            if (stream.TryTake(out var buffer, out int length))
            {
                into.Write(buffer, 0, length);
                stream.Release();
            }
            else if (stream.Finished) break;
            else if (DateTime.UtcNow > deadline) throw new TimeoutException("the stream gave nothing for 10 s");
            else Thread.Sleep(1);
        }
        return into.ToArray();
    }

    private static int FrameAt(byte[] pcm, int frame) => BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(frame * 4));

    [Fact]
    public void A_loop_runs_from_its_last_sample_frame_into_its_first_and_on()
    {
        const int frames = 10_000;   // 40,000 bytes: the end falls inside a buffer
        using var stream = new SoundStream(CountingWav(frames, extraChunk: "LIST\u0004\0\0\0abcd"u8.ToArray()), loop: true, _ => { });
        var pcm = Drain(stream, frames * 4 * 3 + 123 * 4);

        for (int f = 0; f < pcm.Length / 4; f++) Assert.Equal(f % frames, FrameAt(pcm, f));
        Assert.False(stream.Finished);
    }

    [Fact]
    public void A_sound_that_does_not_loop_ends_after_its_last_sample_and_a_rewind_starts_it_again()
    {
        const int frames = 5_000;
        using var stream = new SoundStream(CountingWav(frames), loop: false, _ => { });

        var once = Drain(stream, int.MaxValue);
        Assert.Equal(frames * 4, once.Length);
        Assert.True(stream.Finished);

        // Half of it, then from the top: nothing of the old position is left in the buffers.
        stream.Rewind();
        var half = Drain(stream, frames * 2);
        stream.Rewind();
        var again = Drain(stream, int.MaxValue);
        Assert.Equal(0, FrameAt(half, 0));
        Assert.Equal(Enumerable.Range(0, frames), Enumerable.Range(0, again.Length / 4).Select(f => FrameAt(again, f)));
    }

    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "not a WAV", "hello, this is text"u8.ToArray(), "no RIFF/WAVE header" },
        { "8-bit", Header(1, 22050, 8, 1, 4).Concat(new byte[4]).ToArray(), "expected 16-bit PCM" },
        { "float", Header(2, 44100, 32, 3, 8).Concat(new byte[8]).ToArray(), "expected 16-bit PCM" },
        { "96 kHz", Header(2, 96000, 16, 1, 8).Concat(new byte[8]).ToArray(), "at 8 to 48 kHz" },
        { "cut short", Header(2, 44100, 16, 1, 4000).Concat(new byte[100]).ToArray(), "shorter than its data says" },
        { "no samples", Header(2, 44100, 16, 1, 0), "has no samples" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void A_file_the_device_cannot_play_is_refused_with_the_reason(string what, byte[] file, string reason)
    {
        var path = Write(file);
        var ex = Assert.Throws<InvalidDataException>(() => new SoundStream(path, loop: true, _ => { }).Dispose());
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }
}
