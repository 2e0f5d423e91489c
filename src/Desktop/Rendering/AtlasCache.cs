using System.Globalization;
using System.IO.Compression;
using System.Text;
using Microsoft.Xna.Framework;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>A background kept out of the pages: where its padded pixels are, and its size.</summary>
internal sealed class AtlasBackground
{
    public required string id;
    public required int width, height;
    public required System.Numerics.Vector2 sizeUnits;
    /// <summary>Where its padded pixels start in the cache's background file, and how many bytes they are packed in.</summary>
    public long offset, packedLength;
    /// <summary>Its padded pixels, when there is no cache file to read them from.</summary>
    public byte[]? pixels;
    /// <summary>Its padded pixels packed, when there is no cache file to read them from.</summary>
    public byte[]? packed;
    public bool warned;
    public long PaddedBytes => (long)(width + 2 * SpriteAtlas.Padding) * (height + 2 * SpriteAtlas.Padding) * 4;
}

/// <summary>Where every sprite sits: the packed pages, the places kept for backgrounds, and the backgrounds.</summary>
internal sealed class AtlasLayout
{
    /// <summary>Each page's rows (its pixels when drawn, none when read from the cache).</summary>
    public readonly List<int> pageHeights = new();
    public readonly List<byte[]> pagePixels = new();
    public readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    public readonly List<(int page, Rectangle area)> slots = new();
    public readonly Dictionary<string, AtlasBackground> backgrounds = new(StringComparer.Ordinal);
    /// <summary>Sprites kept out of the pages until a scene that draws them loads (stored like backgrounds).</summary>
    public readonly Dictionary<string, AtlasBackground> pieces = new(StringComparer.Ordinal);
}

/// <summary>
/// The sprite pages on disk, in a folder named by the content's hash and the scale: an index, one file
/// per page and one file of backgrounds, all packed (the pages are mostly empty and flat colour, so
/// they pack 20 to 80 times smaller). A page is a run of strips of <see cref="SpriteAtlas.StripRows"/>
/// rows, each its byte count and its packed bytes, so that strips are unpacked side by side as the
/// page loads; each background is packed whole. Anything in a folder that is not exactly what this game
/// wrote (a number out of range, a page of the wrong size, a sprite missing or of the wrong size, a FIFO
/// or a device where a file should be) makes the whole folder a miss: the sprites are drawn again and
/// the folder written anew.
/// </summary>
internal static class AtlasCache
{
    public const string IndexName = "index.txt", BackgroundFileName = "backgrounds.z";
    private const string PageLine = "#page", SlotLine = "#slot", BackgroundLine = "#bg", PieceLine = "#piece";

    /// <summary>More pages than the largest scale ever packs.</summary>
    public const int MaxPages = 64;

    /// <summary>The index lists a few hundred sprites; a file far beyond that is not one.</summary>
    public const int MaxIndexBytes = 4 << 20;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string PageFile(string folder, int page) => Path.Combine(folder, $"page{page}.z");

    private const int RowBytes = SpriteAtlas.PageSize * 4;

    /// <summary>The most bytes raw pixels pack into: noise may grow by up to an eighth (a literal in 9 bits), and a header.</summary>
    private static long MostPacked(long raw) => raw + raw / 8 + 1024;

    /// <summary>
    /// Reads and checks a cache folder against the sprites the content has (their size in world units) at
    /// a scale. False means "draw again": nothing there (quietly), or a damaged folder (with one warning).
    /// </summary>
    public static bool TryRead(string folder, IReadOnlyDictionary<string, System.Numerics.Vector2> sprites, float scale, ILog log, out AtlasLayout layout)
    {
        layout = new AtlasLayout();
        try
        {
            if (!Directory.Exists(folder)) return false;
            layout = Read(folder, sprites, scale);
            return true;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            Warn(log, folder, ex);
            layout = new AtlasLayout();
            return false;
        }
    }

    /// <summary>What a damaged or vanished cache file throws.</summary>
    public static bool IsUnreadable(Exception ex) => ex is IOException or InvalidDataException or UnauthorizedAccessException;

    public static void Warn(ILog log, string folder, Exception ex) =>
        log.Warning($"The sprite cache in {folder} could not be read ({ex.Message}); drawing the sprites again.");

    private static AtlasLayout Read(string folder, IReadOnlyDictionary<string, System.Numerics.Vector2> sprites, float scale)
    {
        var index = Path.Combine(folder, IndexName);
        if (!File.Exists(index)) throw new InvalidDataException($"{IndexName} is missing");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(SmallFile.Read(index, MaxIndexBytes)); }
        catch (IOException ex) when (!ex.Message.Contains(index, StringComparison.Ordinal)) { throw new IOException($"{index} {ex.Message}", ex); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"{index} is not text"); }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) throw new InvalidDataException($"{index} is empty");

        var layout = new AtlasLayout();
        int pageCount = Whole(lines[0], $"{index} line 1", 1, 1, MaxPages);
        var heights = new int?[pageCount];
        int bandRows = SpriteAtlas.GlyphBandRows(scale);
        for (int n = 1; n < lines.Length; n++)
        {
            var f = lines[n].Split('\t');
            string where = $"{index} line {n + 1}";
            switch (f[0])
            {
                case PageLine:
                {
                    Fields(f, 3, where);
                    int p = Whole(f[1], where, 2, 0, pageCount - 1);
                    if (heights[p] != null) throw new InvalidDataException($"{where}: page {p} is listed twice");
                    heights[p] = Whole(f[2], where, 3, p == pageCount - 1 ? bandRows : 1, SpriteAtlas.PageSize);
                    break;
                }
                case SlotLine:
                {
                    Fields(f, 6, where);
                    layout.slots.Add((Whole(f[1], where, 2, 0, pageCount - 1), Area(f, 2, where)));
                    break;
                }
                case BackgroundLine:
                case PieceLine:
                {
                    Fields(f, 8, where);
                    var bg = new AtlasBackground
                    {
                        id = f[1],
                        offset = Offset(f[2], where, 3),
                        packedLength = Offset(f[7], where, 8),
                        width = Whole(f[3], where, 4, 1, SpriteAtlas.PageSize),
                        height = Whole(f[4], where, 5, 1, SpriteAtlas.PageSize),
                        sizeUnits = Size(f, 5, where),
                    };
                    Expect(sprites, bg.id, bg.sizeUnits, bg.width, bg.height, scale, where);
                    if (bg.packedLength < 1 || bg.packedLength > MostPacked(bg.PaddedBytes)) throw new InvalidDataException($"{where}, field 8: '{bg.id}' cannot be packed in {bg.packedLength} bytes");
                    var into = f[0] == PieceLine ? layout.pieces : layout.backgrounds;
                    if (layout.regions.ContainsKey(bg.id) || layout.backgrounds.ContainsKey(bg.id) || layout.pieces.ContainsKey(bg.id))
                        throw new InvalidDataException($"{where}: '{bg.id}' is listed twice");
                    into[bg.id] = bg;
                    break;
                }
                default:
                {
                    Fields(f, 8, where);
                    var region = new AtlasRegion(Whole(f[1], where, 2, 0, pageCount - 1), Area(f, 2, where), Size(f, 6, where));
                    Expect(sprites, f[0], region.sizeUnits, region.source.Width, region.source.Height, scale, where);
                    if (layout.backgrounds.ContainsKey(f[0]) || layout.pieces.ContainsKey(f[0]) || !layout.regions.TryAdd(f[0], region)) throw new InvalidDataException($"{where}: '{f[0]}' is listed twice");
                    break;
                }
            }
        }

        for (int p = 0; p < pageCount; p++)
            layout.pageHeights.Add(heights[p] ?? throw new InvalidDataException($"{index} gives no height for page {p}"));
        // Sprites and background places lie within their page's rows, above the glyph band of the last page.
        int SpriteRows(int page) => layout.pageHeights[page] - (page == pageCount - 1 ? bandRows : 0);
        foreach (var (id, r) in layout.regions)
            if (r.source.Bottom > SpriteRows(r.page)) throw new InvalidDataException($"sprite '{id}' reaches row {r.source.Bottom} of page {r.page}, which has {SpriteRows(r.page)} rows for sprites");
        foreach (var (page, area) in layout.slots)
            if (area.Bottom > SpriteRows(page)) throw new InvalidDataException($"a background place reaches row {area.Bottom} of page {page}, which has {SpriteRows(page)} rows for sprites");
        foreach (var id in sprites.Keys)
            if (!layout.regions.ContainsKey(id) && !layout.backgrounds.ContainsKey(id) && !layout.pieces.ContainsKey(id)) throw new InvalidDataException($"sprite '{id}' is missing from {index}");

        for (int p = 0; p < pageCount; p++)
            using (var fs = OpenPage(folder, p)) Strips(fs, PageFile(folder, p), layout.pageHeights[p]);

        if (layout.pieces.Count > 0)
        {
            long needed = layout.pieces.Values.Max(b => b.offset + b.packedLength);
            using var file = OpenBackgrounds(folder);
            if (file.Length < needed) throw new InvalidDataException($"{Path.Combine(folder, BackgroundFileName)} holds {file.Length} bytes, the sprites need {needed}");
        }
        if (layout.backgrounds.Count > 0 || layout.slots.Count > 0)
        {
            if (layout.slots.Count != Math.Min(SpriteAtlas.BackgroundSlotCount, layout.backgrounds.Count))
                throw new InvalidDataException($"{index} has {layout.slots.Count} background places for {layout.backgrounds.Count} backgrounds");
            foreach (var (_, area) in layout.slots)
                foreach (var bg in layout.backgrounds.Values)
                    if (bg.width + 2 * SpriteAtlas.Padding > area.Width || bg.height + 2 * SpriteAtlas.Padding > area.Height)
                        throw new InvalidDataException($"background '{bg.id}' does not fit its place");
            long needed = layout.backgrounds.Values.Max(b => b.offset + b.packedLength);
            using var file = OpenBackgrounds(folder);
            if (file.Length < needed) throw new InvalidDataException($"{Path.Combine(folder, BackgroundFileName)} holds {file.Length} bytes, the backgrounds need {needed}");
        }
        return layout;
    }

    /// <summary>Opens a page's file, if it is a regular file.</summary>
    public static FileStream OpenPage(string folder, int page) => OpenRegular(PageFile(folder, page));

    /// <summary>
    /// Where each strip of a page's <paramref name="height"/> rows lies in its file (after its byte
    /// count), checked against the file's length: as many strips as the rows make, each of a believable
    /// size, and nothing after the last.
    /// </summary>
    private static (long at, int length)[] Strips(FileStream fs, string path, int height)
    {
        int count = (height + SpriteAtlas.StripRows - 1) / SpriteAtlas.StripRows;
        var strips = new (long, int)[count];
        long at = 0, length = fs.Length;
        Span<byte> head = stackalloc byte[4];
        for (int i = 0; i < count; i++)
        {
            int rows = Math.Min(SpriteAtlas.StripRows, height - i * SpriteAtlas.StripRows);
            if (at + 4 > length) throw new InvalidDataException($"{path} ends at strip {i + 1} of {count} ({height} rows)");
            fs.Position = at;
            fs.ReadExactly(head);
            int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head);
            if (n < 1 || n > MostPacked((long)rows * RowBytes) || at + 4 + n > length)
                throw new InvalidDataException($"{path}: strip {i + 1} of {count} claims {n} bytes, the file holds {length - at - 4} after it");
            strips[i] = (at + 4, n);
            at += 4 + n;
        }
        if (at != length) throw new InvalidDataException($"{path} holds {length} bytes, {at} expected ({height} rows)");
        return strips;
    }

    /// <summary>
    /// Reads a page's <paramref name="height"/> rows and hands them on strip by strip, in order, on the
    /// calling thread (the first row, the rows, a buffer, its bytes); the strips are unpacked a few at a
    /// time side by side. A file that is not what its rows make throws.
    /// </summary>
    public static void ReadPage(string folder, int page, int height, Action<int, int, byte[], int> strip)
    {
        var path = PageFile(folder, page);
        byte[] packed;
        (long at, int length)[] strips;
        using (var fs = OpenPage(folder, page))
        {
            strips = Strips(fs, path, height);
            packed = new byte[fs.Length];
            fs.Position = 0;
            fs.ReadExactly(packed);
        }
        // Two sets of buffers: while one wave of strips goes to the graphics card, the next is unpacked.
        int wave = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var sets = new byte[2][][];
        for (int k = 0; k < 2; k++)
        {
            sets[k] = new byte[wave][];
            for (int i = 0; i < wave; i++) sets[k][i] = pool.Rent(SpriteAtlas.StripRows * RowBytes);
        }
        Task UnpackWave(int first, byte[][] into) => Task.Run(() => Parallel.For(0, Math.Min(wave, strips.Length - first), i =>
        {
            int s = first + i, bytes = Math.Min(SpriteAtlas.StripRows, height - s * SpriteAtlas.StripRows) * RowBytes;
            Unpack(packed, strips[s].at, strips[s].length, into[i], bytes, $"{path} strip {s + 1}");
        }));
        Task? next = strips.Length > 0 ? UnpackWave(0, sets[0]) : null;
        try
        {
            for (int first = 0, k = 0; first < strips.Length; first += wave, k ^= 1)
            {
                var current = next!;
                next = null;
                try { current.Wait(); }
                catch (AggregateException ae) { throw Innermost(ae); }
                if (first + wave < strips.Length) next = UnpackWave(first + wave, sets[k ^ 1]);
                int n = Math.Min(wave, strips.Length - first);
                for (int i = 0; i < n; i++)
                {
                    int y = (first + i) * SpriteAtlas.StripRows, rows = Math.Min(SpriteAtlas.StripRows, height - y);
                    strip(y, rows, sets[k][i], rows * RowBytes);
                }
            }
        }
        finally
        {
            // A wave still unpacking (the upload failed) finishes before its buffers go back.
            try { next?.Wait(); }
            catch (AggregateException) { }
            foreach (var set in sets)
                foreach (var b in set) pool.Return(b);
        }
    }

    /// <summary>The first fault inside a wave of unpacking, as it was thrown.</summary>
    private static Exception Innermost(AggregateException ae)
    {
        var inner = ae.Flatten().InnerExceptions;
        if (inner.Count > 0) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner[0]).Throw();
        return ae;
    }

    /// <summary>Unpacks exactly <paramref name="bytes"/> bytes, no more and no less.</summary>
    private static void Unpack(byte[] packed, long at, int length, byte[] into, int bytes, string what)
    {
        using var z = new ZLibStream(new MemoryStream(packed, (int)at, length, writable: false), CompressionMode.Decompress);
        try
        {
            z.ReadExactly(into, 0, bytes);
            if (z.ReadByte() >= 0) throw new InvalidDataException($"{what} holds more than its rows");
        }
        catch (EndOfStreamException) { throw new InvalidDataException($"{what} holds fewer bytes than its rows"); }
    }

    /// <summary>Packs bytes as one stream of the cache's files.</summary>
    internal static byte[] Pack(byte[] raw, int from, int count)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw, from, count);
        return ms.ToArray();
    }

    /// <summary>A page's file: each strip's byte count and packed bytes, the strips packed side by side.</summary>
    private static byte[] PackPage(byte[] pixels, int height)
    {
        int count = (height + SpriteAtlas.StripRows - 1) / SpriteAtlas.StripRows;
        var strips = new byte[count][];
        Parallel.For(0, count, i =>
        {
            int y = i * SpriteAtlas.StripRows, rows = Math.Min(SpriteAtlas.StripRows, height - y);
            strips[i] = Pack(pixels, y * RowBytes, rows * RowBytes);
        });
        var file = new byte[strips.Sum(p => 4L + p.Length)];
        int at = 0;
        foreach (var p in strips)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), p.Length);
            p.CopyTo(file, at + 4);
            at += 4 + p.Length;
        }
        return file;
    }

    /// <summary>A background's padded pixels, unpacked as they are read.</summary>
    public static Stream OpenBackground(string folder, AtlasBackground bg)
    {
        var file = OpenBackgrounds(folder);
        try
        {
            if (file.Length < bg.offset + bg.packedLength) throw new InvalidDataException($"{Path.Combine(folder, BackgroundFileName)} holds {file.Length} bytes, the background '{bg.id}' ends at byte {bg.offset + bg.packedLength}");
            var packed = new byte[bg.packedLength];
            file.Position = bg.offset;
            file.ReadExactly(packed);
            return new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        }
        finally { file.Dispose(); }
    }

    /// <summary>Opens the backgrounds' file, if it is a regular file.</summary>
    public static FileStream OpenBackgrounds(string folder) => OpenRegular(Path.Combine(folder, BackgroundFileName));

    private static FileStream OpenRegular(string path)
    {
        try { return SmallFile.OpenRegular(path); }
        catch (FileNotFoundException) { throw new FileNotFoundException(Directory.Exists(path) ? $"{path} is a folder, not a file" : $"{path} is missing", path); }
        catch (IOException ex) when (!ex.Message.Contains(path, StringComparison.Ordinal)) { throw new IOException($"{path} {ex.Message}", ex); }
    }

    /// <summary>A sprite in the index must be one of the content's, at the size this scale draws it.</summary>
    private static void Expect(IReadOnlyDictionary<string, System.Numerics.Vector2> sprites, string id, System.Numerics.Vector2 units, int width, int height, float scale, string where)
    {
        if (!sprites.TryGetValue(id, out var size)) throw new InvalidDataException($"{where}: '{id}' is no sprite of the game's content");
        if (size != units) throw new InvalidDataException($"{where}: '{id}' is {units.X:R} × {units.Y:R} units, the content's is {size.X:R} × {size.Y:R}");
        var (w, h) = SpriteAtlas.PixelSize(size, scale);
        if (w != width || h != height) throw new InvalidDataException($"{where}: '{id}' is {width} × {height} pixels, {w} × {h} expected at scale {scale.ToString(Inv)}");
    }

    private static void Fields(string[] f, int count, string where)
    {
        if (f.Length != count) throw new InvalidDataException($"{where}: expected {count} fields, found {f.Length}");
    }

    private static int Whole(string text, string where, int field, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var v) && v >= min && v <= max) return v;
        throw new InvalidDataException($"{where}, field {field}: expected a whole number from {min} to {max}, found '{Clip(text)}'");
    }

    private static long Offset(string text, string where, int field)
    {
        if (long.TryParse(text, NumberStyles.None, Inv, out var v) && v <= (long)SpriteAtlas.PageSize * SpriteAtlas.PageSize * 4 * MaxPages) return v;
        throw new InvalidDataException($"{where}, field {field}: expected a byte count, found '{Clip(text)}'");
    }

    /// <summary>An area of a page (x, y, width, height from field <paramref name="from"/> on), inside the page's width.</summary>
    private static Rectangle Area(string[] f, int from, string where)
    {
        int x = Whole(f[from], where, from + 1, 0, SpriteAtlas.PageSize - 1), y = Whole(f[from + 1], where, from + 2, 0, SpriteAtlas.PageSize - 1);
        int w = Whole(f[from + 2], where, from + 3, 1, SpriteAtlas.PageSize - x), h = Whole(f[from + 3], where, from + 4, 1, SpriteAtlas.PageSize - y);
        return new Rectangle(x, y, w, h);
    }

    private static System.Numerics.Vector2 Size(string[] f, int from, string where)
    {
        var size = new System.Numerics.Vector2(Units(f[from], where, from + 1), Units(f[from + 1], where, from + 2));
        return size;
    }

    private static float Units(string text, string where, int field)
    {
        if (float.TryParse(text, NumberStyles.Float, Inv, out var v) && float.IsFinite(v) && v > 0) return v;
        throw new InvalidDataException($"{where}, field {field}: expected a size in units above zero, found '{Clip(text)}'");
    }

    private static string Clip(string text) => text.Length <= 24 ? text : text[..24] + "…";

    /// <summary>
    /// Writes a freshly drawn layout to <paramref name="folder"/> (through a temporary folder, so a crash
    /// leaves no half cache), and removes the cache folders of other scales and older content. Sets each
    /// background's offset in the file. False, with one warning, when the disk says no.
    /// </summary>
    public static bool TryWrite(string folder, AtlasLayout layout, ILog log)
    {
        var tmp = folder + ".tmp-" + Environment.ProcessId;
        try
        {
            RemoveAny(tmp);
            Directory.CreateDirectory(tmp);
            // Every file is made new (a link planted at its name is never followed) and written whole.
            for (int p = 0; p < layout.pagePixels.Count; p++)
                AtomicFile.Write(PageFile(tmp, p), PackPage(layout.pagePixels[p], layout.pageHeights[p]), overwrite: false);
            var lines = new List<string> { layout.pageHeights.Count.ToString(Inv) };
            for (int p = 0; p < layout.pageHeights.Count; p++) lines.Add(string.Join('\t', PageLine, p.ToString(Inv), layout.pageHeights[p].ToString(Inv)));
            foreach (var (page, a) in layout.slots)
                lines.Add(string.Join('\t', SlotLine, page.ToString(Inv), a.X.ToString(Inv), a.Y.ToString(Inv), a.Width.ToString(Inv), a.Height.ToString(Inv)));
            var sorted = layout.backgrounds.Values.OrderBy(b => b.id, StringComparer.Ordinal).Concat(layout.pieces.Values.OrderBy(b => b.id, StringComparer.Ordinal)).ToArray();
            var packedBackgrounds = new byte[sorted.Length][];
            Parallel.For(0, sorted.Length, i => packedBackgrounds[i] = sorted[i].packed ?? Pack(sorted[i].pixels!, 0, sorted[i].pixels!.Length));
            var all = new MemoryStream();
            for (int i = 0; i < sorted.Length; i++)
            {
                var bg = sorted[i];
                bg.offset = all.Length;
                bg.packedLength = packedBackgrounds[i].Length;
                all.Write(packedBackgrounds[i]);
                lines.Add(string.Join('\t', layout.pieces.ContainsKey(bg.id) ? PieceLine : BackgroundLine, bg.id, bg.offset.ToString(Inv), bg.width.ToString(Inv), bg.height.ToString(Inv),
                    bg.sizeUnits.X.ToString("R", Inv), bg.sizeUnits.Y.ToString("R", Inv), bg.packedLength.ToString(Inv)));
            }
            AtomicFile.Write(Path.Combine(tmp, BackgroundFileName), all.GetBuffer().AsSpan(0, (int)all.Length), overwrite: false);
            foreach (var (id, r) in layout.regions)
                lines.Add(string.Join('\t', id, r.page.ToString(Inv), r.source.X.ToString(Inv), r.source.Y.ToString(Inv), r.source.Width.ToString(Inv), r.source.Height.ToString(Inv),
                    r.sizeUnits.X.ToString("R", Inv), r.sizeUnits.Y.ToString("R", Inv)));
            AtomicFile.Write(Path.Combine(tmp, IndexName), Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"), overwrite: false);
            RemoveAny(folder);
            Directory.Move(tmp, folder);
            // Old scales and old content are of no use any more.
            foreach (var old in Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!))
                if (old != folder && !old.Contains(".tmp-", StringComparison.Ordinal)) RemoveAny(old);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The sprite cache could not be written ({ex.Message}); the next start draws the sprites again.");
            try { RemoveAny(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Removes a folder with what is in it, or a file or link in its place (a link's target stays).</summary>
    private static void RemoveAny(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, true);
    }
}
