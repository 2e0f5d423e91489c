/*
 * Encodes a made chord to Opus in a temporary folder, reads it back through the decoder or the
 * stream, and compares the result with what went in. Chord, WriteOpus and Decode form that path,
 * and At48k brings the input to the decoder's rate so that samples can be set side by side. The
 * damage tests use the same path but change the encoded bytes before they are written. The music
 * test reads the shipped file instead, and the streaming tests poll against a deadline because
 * buffers are not ready at once.
 */
using System.Buffers.Binary;
using SprinkleStreet.Desktop.Audio;
using SprinkleStreet.Platform;
using SprinkleStreet.SoundForge;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>
/// Long sounds ship as Opus: what the game decodes is the sound the recipe made (its length, its
/// samples within the codec's error, a loop that runs on without a jump), read a buffer at a time; a
/// damaged file is named by the content check or stops the stream with a warning, never the game.
/// </summary>
public sealed class OpusStreamTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own
    /// and Dispose removes it with its files. Readers and streams are held by using, which closes
    /// them before the folder goes.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("opus-stream-");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Differs from the decoder's 48 kHz, so the tests cover the change of rate as well as the
    /// codec.
    /// </summary>
    private const int InputRate = 44100;

    /// <summary>Two seconds of a stereo chord that loops exactly (whole cycles of every partial).</summary>
    private static short[] Chord(int frames = 2 * InputRate)
    {
        var pcm = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // Runs from 0 to 1 over the whole clip whatever its length, so 440 counts cycles per
            // clip, not per second: two seconds of it sound at 220 Hz. Whole cycles are what let
            // the end meet the start.
            double t = i / (double)frames;
            double left = 0.3 * Math.Sin(2 * Math.PI * 440 * t) + 0.2 * Math.Sin(2 * Math.PI * 660 * t);
            double right = 0.3 * Math.Sin(2 * Math.PI * 550 * t) + 0.1 * Math.Sin(2 * Math.PI * 1100 * t);
            pcm[2 * i] = (short)Math.Round(left * 32767);
            pcm[2 * i + 1] = (short)Math.Round(right * 32767);
        }
        return pcm;
    }

    /// <summary>
    /// The name counts the files already in the folder, so a second sound does not overwrite the
    /// first. Damage is done to the finished encoding, after its checksums are in place.
    /// </summary>
    private string WriteOpus(short[] pcm, bool loop, Func<byte[], byte[]>? damage = null)
    {
        var bytes = Opus.Encode(pcm, 2, InputRate, loop);
        var path = Path.Combine(dir.FullName, $"sound{Directory.GetFiles(dir.FullName).Length}.opus");
        File.WriteAllBytes(path, damage == null ? bytes : damage(bytes));
        return path;
    }

    private static short[] Decode(string path, long bytes)
    {
        using var source = new OpusSource(path);
        var into = new byte[bytes];
        // One read asks for everything; the result is cut to the bytes really given, so a caller
        // can tell the decoded length from the array.
        int got = source.Read(into);
        var samples = new short[got / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(into.AsSpan(2 * i));
        return samples;
    }

    /// <summary>The input at 48 kHz by linear interpolation: close enough to compare a codec's output with.</summary>
    private static double[] At48k(short[] pcm, int channel, int frames)
    {
        var x = new double[frames];
        int inFrames = pcm.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            // Output frame 1 lies at input position 0.91875, so it takes 0.08125 of frame 0 and
            // 0.91875 of frame 1. The remainder below wraps the last frame's neighbour to frame 0,
            // as fits a looping sound.
            double p = i * (double)InputRate / OggOpusReader.SampleRate;
            int a = (int)p;
            double f = p - a;
            x[i] = (pcm[2 * (a % inFrames) + channel] * (1 - f) + pcm[2 * ((a + 1) % inFrames) + channel] * f) / 32768.0;
        }
        return x;
    }

    [Fact]
    public void The_decoded_sound_is_the_made_sound_at_48_kHz_to_its_last_sample()
    {
        var pcm = Chord();
        var path = WriteOpus(pcm, loop: true);
        using var reader = new OggOpusReader(path);
        // Samples counts frames per channel: 88200 frames at 44.1 kHz become 96000 at 48 kHz. The
        // head still names the input's rate.
        Assert.Equal((2, 2L * OggOpusReader.SampleRate, InputRate), (reader.Channels, reader.Samples, reader.InputRate));

        // A frame is 4 bytes, two channels of 16 bits. The 4000 bytes beyond the end give room for
        // 1000 frames too many, so a decoder that runs on fails the length check.
        var decoded = Decode(path, reader.Samples * 4 + 4000);
        Assert.Equal(reader.Samples * 2, decoded.Length);
        for (int c = 0; c < 2; c++)
        {
            var expected = At48k(pcm, c, (int)reader.Samples);
            double signal = 0, error = 0;
            for (int i = 0; i < expected.Length; i++)
            {
                double d = decoded[2 * i + c] / 32768.0 - expected[i];
                signal += expected[i] * expected[i];
                error += d * d;
            }
            // 20 dB means the error has less than a hundredth of the signal's power. A shift in
            // time would fail this too, since samples are compared at the same index.
            double snr = 10 * Math.Log10(signal / error);
            Assert.True(snr > 20, $"channel {c}: {snr:0.0} dB between the made and the decoded sound");
        }
    }

    [Fact]
    public void The_shipped_music_loops_from_its_end_into_its_start_without_a_jump()
    {
        var file = Path.Combine(ContentFolder.Locate(), "audio", "music_loop.opus");
        using var reader = new OggOpusReader(file);
        var x = Decode(file, reader.Samples * reader.Channels * 2);
        for (int c = 0; c < reader.Channels; c++)
        {
            var jumps = new List<int>();
            for (int i = c; i + reader.Channels < x.Length; i += reader.Channels) jumps.Add(Math.Abs(x[i + reader.Channels] - x[i]));
            jumps.Sort();
            // The 99th percentile, not the largest step, is the measure, so a few sharp attacks in
            // the music cannot excuse a click at the seam.
            int typical = jumps[(int)(jumps.Count * 0.99)];
            // From the channel's last sample to its first, the step a listener hears when the loop
            // comes round.
            int seam = Math.Abs(x[c] - x[x.Length - reader.Channels + c]);
            Assert.True(seam <= typical, $"channel {c}: the loop point jumps {seam}, neighbouring samples at most {typical} (99%)");
        }
    }

    [Fact]
    public void A_streamed_opus_loop_runs_on_from_its_end_into_the_same_start()
    {
        var path = WriteOpus(Chord(InputRate / 2), loop: true);
        using var stream = new SoundStream(path, loop: true, _ => { });
        long once = stream.Format.dataBytes;
        var pcm = new MemoryStream();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Gathers two whole passes and a little more, so the comparison below has both in full.
        // Each buffer is copied before Release hands it back; the deadline is looked at only when
        // nothing is ready.
        while (pcm.Length < once * 2 + 1000)
        {
            if (stream.TryTake(out var buffer, out int length)) { pcm.Write(buffer, 0, length); stream.Release(); }
            else if (DateTime.UtcNow > deadline) throw new TimeoutException("the stream gave nothing for 20 s");
            else Thread.Sleep(1);
        }
        var bytes = pcm.ToArray();
        // The second time round is the first, sample for sample.
        Assert.True(bytes.AsSpan(0, (int)once).SequenceEqual(bytes.AsSpan((int)once, (int)once)));
        Assert.Equal(OggOpusReader.SampleRate, stream.Format.sampleRate);
    }

    /// <summary>
    /// The strings are also the keys of the switch below, where the last one is taken by the
    /// default arm: a new or renamed case without an arm of its own would only flip a byte.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut short", "not Ogg", "no Opus head", "a wrong checksum in the head" };

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_opus_file_is_named_by_the_content_check(string damage)
    {
        var path = WriteOpus(Chord(InputRate / 4), loop: false, bytes => damage switch
        {
            "cut short" => bytes[..(bytes.Length - 100)],
            "not Ogg" => "RIFF0000WAVE"u8.ToArray().Concat(bytes).ToArray(),
            "no Opus head" => Replace(bytes, "OpusHead"u8.ToArray(), "OpusHeaD"u8.ToArray()),
            _ => Flip(bytes, 30),
        });
        var length = ContentFolder.SoundLength(path, out var problem);
        Assert.Null(length);
        Assert.False(string.IsNullOrEmpty(problem), damage);
    }

    [Fact]
    public void A_page_damaged_inside_the_sound_stops_the_stream_with_a_warning()
    {
        var good = Opus.Encode(Chord(InputRate), 2, InputRate, loop: false);
        // A byte well inside the audio pages: the length still reads, the page's checksum does not match.
        var path = WriteOpus(Chord(InputRate), loop: false, bytes => Flip(bytes, good.Length * 2 / 3));
        // The content check accepts this file, so the damage has to be found while the sound is
        // being streamed.
        Assert.NotNull(ContentFolder.SoundLength(path, out _));
        var warnings = new List<string>();
        // The lock here and at the assertion lets the warning arrive from another thread while the
        // test reads the list.
        using var stream = new SoundStream(path, loop: false, w => { lock (warnings) warnings.Add(w); });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!stream.Finished)
        {
            if (stream.TryTake(out _, out _)) stream.Release();
            else if (DateTime.UtcNow > deadline) throw new TimeoutException("the stream neither ended nor warned");
            else Thread.Sleep(1);
        }
        lock (warnings) Assert.Contains(warnings, w => w.Contains("checksum"));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Replace(byte[] bytes, byte[] what, byte[] with)
    {
        var copy = (byte[])bytes.Clone();
        // Only the first match is replaced, and it has to exist: an index of -1 makes CopyTo
        // throw. Both texts have the same length here, so nothing after them moves.
        int at = copy.AsSpan().IndexOf(what);
        with.CopyTo(copy, at);
        return copy;
    }
}
