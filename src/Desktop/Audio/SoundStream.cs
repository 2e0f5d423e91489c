namespace SprinkleStreet.Desktop.Audio;

/// <summary>
/// A long sound read from its file a small buffer at a time: a WAV file's samples, or an Opus file
/// decoded as it is read. A worker thread keeps a few buffers
/// filled ahead; the game thread only takes filled ones (<see cref="TryTake"/>, then <see cref="Release"/>
/// once the device has copied it), so no file is read and nothing is allocated inside a frame. Looping
/// runs straight from the last sample into the first. <see cref="Rewind"/> starts again from the top.
/// </summary>
internal sealed class SoundStream : IDisposable
{
    /// <summary>
    /// Bytes per buffer: about 370 ms of 44.1 kHz stereo. The device's own bookkeeping allocates a little
    /// for every buffer it finishes, so buffers are not made smaller than this.
    /// </summary>
    public const int BufferBytes = 64 * 1024;
    public const int BufferCount = 6;

    private readonly FileStream? file;
    private readonly OpusSource? opus;
    private readonly byte[][] buffers = new byte[BufferCount][];
    private readonly int[] lengths = new int[BufferCount];
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread worker;
    private readonly string name;
    private readonly Action<string> warn;
    private int first, filled;   // the filled buffers are first, first + 1, … (mod BufferCount)
    private long position;       // bytes into the samples where the next buffer starts
    private int generation;      // bumped by Rewind: a buffer read for an older one is dropped
    private bool ended;          // a sound that does not loop has been read to its end
    private bool taken;
    private volatile bool disposed;

    public SoundStream(string path, bool loop, Action<string> warn)
    {
        name = Path.GetFileName(path);
        this.warn = warn;
        Loop = loop;
        if (path.EndsWith(".opus", StringComparison.OrdinalIgnoreCase))
        {
            opus = new OpusSource(path);
            Format = opus.Format;
        }
        else
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            try { Format = WavFormat.Read(file); }
            catch { file.Dispose(); throw; }
        }
        if (Format.dataBytes == 0) { Close(); throw new InvalidDataException("the sound has no samples"); }
        for (int i = 0; i < BufferCount; i++) buffers[i] = new byte[BufferBytes - BufferBytes % Format.BlockAlign];
        worker = new Thread(Fill) { IsBackground = true, Name = "sound stream " + name, Priority = ThreadPriority.AboveNormal };
        worker.Start();
        wake.Set();
    }

    public WavFormat Format { get; }

    /// <summary>Read on past the end from the start again; set before <see cref="Rewind"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>A sound that does not loop was read to its end and every buffer taken.</summary>
    public bool Finished
    {
        get { lock (gate) return ended && filled == 0; }
    }

    /// <summary>Throws the buffers away and reads again from the first sample.</summary>
    public void Rewind()
    {
        lock (gate)
        {
            if (taken) throw new InvalidOperationException("Release the buffer taken before rewinding.");
            generation++;
            first = 0; filled = 0; position = 0; ended = false;
        }
        wake.Set();
    }

    /// <summary>The next filled buffer, if the worker has one ready. Hand it back with <see cref="Release"/>.</summary>
    public bool TryTake(out byte[] buffer, out int length)
    {
        lock (gate)
        {
            if (taken) throw new InvalidOperationException("Release the buffer taken before taking the next.");
            if (filled == 0) { buffer = null!; length = 0; return false; }
            buffer = buffers[first];
            length = lengths[first];
            taken = true;
            return true;
        }
    }

    /// <summary>The buffer from <see cref="TryTake"/> has been copied; the worker may fill it again.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (!taken) return;
            taken = false;
            first = (first + 1) % BufferCount;
            filled--;
        }
        wake.Set();
    }

    /// <summary>Buffers ready to take (for tests and the frame figures).</summary>
    public int Ready
    {
        get { lock (gate) return filled; }
    }

    private void Fill()
    {
        while (!disposed)
        {
            wake.WaitOne();
            while (!disposed)
            {
                int slot, gen;
                long from;
                lock (gate)
                {
                    if (filled == BufferCount || ended) break;
                    slot = (first + filled) % BufferCount;
                    gen = generation;
                    from = position;
                }
                int length;
                long next;
                try { length = Read(buffers[slot], from, out next); }
                catch (Exception ex) when (ex is IOException or InvalidDataException)
                {
                    warn($"Sound '{name}' could not be read on ({ex.Message}); it stops.");
                    lock (gate) ended = true;
                    break;
                }
                lock (gate)
                {
                    if (gen != generation) continue;
                    lengths[slot] = length;
                    position = next;
                    if (length > 0) filled++;
                    if (!Loop && next >= Format.dataBytes) ended = true;
                }
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="from"/>, running on from the start when looping.</summary>
    private int Read(byte[] into, long from, out long next)
    {
        int length = 0;
        long total = Format.dataBytes;
        while (length < into.Length)
        {
            if (from >= total)
            {
                if (!Loop) break;
                from = 0;
            }
            int want = (int)Math.Min(into.Length - length, total - from);
            int got;
            if (opus != null)
            {
                // Decoding runs forward: the reads follow on from each other, or start again at the top.
                if (from != opus.Position)
                {
                    if (from != 0) throw new IOException("the sound was asked for out of order");
                    opus.Rewind();
                }
                got = opus.Read(into.AsSpan(length, want));
            }
            else
            {
                file!.Position = Format.dataOffset + from;
                got = file.Read(into, length, want);
            }
            if (got <= 0) throw new IOException("the file ended early");
            length += got;
            from += got;
        }
        next = from;
        return length;
    }

    private void Close()
    {
        file?.Dispose();
        opus?.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        wake.Set();
        worker.Join(TimeSpan.FromSeconds(2));
        Close();
        wake.Dispose();
    }
}
