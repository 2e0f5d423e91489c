using System.IO.Hashing;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using SprinkleStreet.Platform;
using Svg.Skia;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>Where a sprite sits in the atlas, and its size in world units.</summary>
public readonly record struct AtlasRegion(int page, Rectangle source, System.Numerics.Vector2 sizeUnits);

/// <summary>
/// Every SVG sprite of the content, rasterised at the window's pixel density and packed into a few
/// large pages, so that a frame is a handful of draw calls. The packed pages are cached on disk by the
/// content's hash and the scale; a warm start only reads them back. Pages go to the graphics card in
/// strips through one small pooled buffer, and no copy of them stays in managed memory.
/// </summary>
/// <remarks>
/// Backgrounds (sprites as big as the whole canvas) are most of the art's area, and a scene shows
/// one. They are drawn at most at <see cref="BackgroundScaleCap"/> (flat shapes stretch well) and kept
/// out of the pages: the first page has <see cref="BackgroundSlots"/> places for them, and
/// <see cref="KeepResident"/> puts the loading scene's backgrounds there from the cache. A background
/// drawn that no scene load asked for is put there on its first draw.
/// </remarks>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 4096;
    private const int Padding = 2;
    private const string CacheVersion = "atlas-v5";

    /// <summary>The most pixels a canvas-sized background gets per reference pixel: a 1280 × 720 window's density.</summary>
    public const float BackgroundScaleCap = 0.75f;

    /// <summary>
    /// The most pixels any sprite gets per reference pixel: 1.5 is a 2560 × 1440 window's density. Larger
    /// windows stretch the sprites a little rather than hold every sprite at 4K (hundreds of MiB).
    /// </summary>
    public const float MaxScale = 1.5f;

    /// <summary>Places for backgrounds on the first page: as many as a scene shows at once.</summary>
    public const int BackgroundSlotCount = 2;

    /// <summary>Rows of a page sent to the graphics card at a time: 1 MiB through the pooled buffer.</summary>
    internal const int StripRows = 64;

    private const string SlotLine = "#slot", BackgroundLine = "#bg", BackgroundFileName = "backgrounds.raw";

    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<string, Background> backgrounds = new(StringComparer.Ordinal);
    private readonly List<(int page, Rectangle area)> slotAreas = new();
    private BackgroundSlots slots = new(0);
    private string? backgroundFile;
    private ILog log = new RecordingLog();

    /// <summary>A background out of the pages: where its padded pixels are, and its size.</summary>
    private sealed class Background
    {
        public required string id;
        public required int width, height;
        public required System.Numerics.Vector2 sizeUnits;
        public long offset;
        /// <summary>Its padded pixels, when there is no cache file to read them from.</summary>
        public byte[]? pixels;
        public bool warned;
        public long PaddedBytes => (long)(width + 2 * Padding) * (height + 2 * Padding) * 4;
    }

    public float Scale { get; private set; }
    public IReadOnlyList<Texture2D> Pages => pages;
    public bool LoadedFromCache { get; private set; }
    public TimeSpan BuildTime { get; private set; }
    public Texture2D White { get; private set; } = null!;
    public BackgroundSlots BackgroundSlots => slots;

    public bool TryGet(string id, out AtlasRegion region)
    {
        if (regions.TryGetValue(id, out region)) return true;
        if (!backgrounds.TryGetValue(id, out var bg)) return false;
        int slot = slots.SlotOf(id);
        if (slot < 0)
        {
            if (!bg.warned) log.Debug($"Background '{id}' was drawn before any scene load asked for it; it is read now.");
            bg.warned = true;
            slot = slots.Take(id);
            Upload(bg, slot);
        }
        slots.Touch(slot);
        var (page, area) = slotAreas[slot];
        region = new AtlasRegion(page, new Rectangle(area.X + Padding, area.Y + Padding, bg.width, bg.height), bg.sizeUnits);
        return true;
    }

    /// <summary>
    /// A scene is loading that draws these sprites: its backgrounds are put in the pages now (read from the
    /// cache), in place of backgrounds it does not draw. Other sprites are always there.
    /// </summary>
    public void KeepResident(IEnumerable<string> spriteIds)
    {
        var wanted = new List<string>();
        foreach (var id in spriteIds)
            if (backgrounds.ContainsKey(id) && !wanted.Contains(id)) wanted.Add(id);
        if (wanted.Count > slots.Count)
            log.Warning($"The scene draws {wanted.Count} backgrounds ({string.Join(", ", wanted)}); the sprite pages hold {slots.Count} at once, the others are read as they are drawn.");
        foreach (var (slot, id) in slots.Keep(wanted)) Upload(backgrounds[id], slot);
    }

    /// <summary><see cref="KeepResident"/> for what the runtime's live objects draw (at a scene load).</summary>
    public void KeepResidentFor(Runtime runtime)
    {
        var renderers = new List<SpriteRenderer>();
        var images = new List<UIImage>();
        runtime.Objects.FindAll(renderers, includeInactive: true);
        runtime.Objects.FindAll(images, includeInactive: true);
        var ids = new List<string>();
        foreach (var r in renderers) if (r.sprite != null) ids.Add(r.sprite);
        foreach (var i in images) if (i.sprite != null) ids.Add(i.sprite);
        KeepResident(ids);
    }

    private void Upload(Background bg, int slot)
    {
        var (pageIndex, area) = slotAreas[slot];
        int w = bg.width + 2 * Padding, h = bg.height + 2 * Padding;
        using Stream source = bg.pixels != null ? new MemoryStream(bg.pixels, writable: false) : OpenBackground(bg);
        var page = pages[pageIndex];
        ForEachStrip(source, h, w * 4, (y, rows, buffer, bytes) => page.SetData(0, new Rectangle(area.X, area.Y + y, w, rows), buffer, 0, bytes));
    }

    private FileStream OpenBackground(Background bg)
    {
        var fs = new FileStream(backgroundFile!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        fs.Position = bg.offset;
        return fs;
    }

    // ---- the white block and the glyph band ------------------------------------------------------------
    // Every page starts with a small white block, so a flat colour (the camera's backdrop, the bars, the
    // fader, a plain particle) is drawn from whatever page is bound and costs no texture switch. The last
    // page ends in an empty band of rows where the fonts draw their glyphs, so text shares it too.

    private const int WhiteBlock = 2 + 2 * Padding;

    /// <summary>White texels on every page (a 2 × 2 square inside a white 6 × 6 block, so filtering stays white).</summary>
    public static readonly Rectangle WhiteSource = new(Padding, Padding, 2, 2);

    /// <summary>Rows left empty at the bottom of the last page for glyphs, at a scale (96 px a unit is 1).</summary>
    public static int GlyphBandRows(float scale) => Math.Clamp((int)MathF.Ceiling(320 * MathF.Max(1f, scale) * MathF.Max(1f, scale) / 8f) * 8, 256, 2048);

    /// <summary>The page and rows glyphs may use.</summary>
    public (int page, int top, int rows) GlyphBand
    {
        get
        {
            int last = pages.Count - 1;
            int rows = Math.Min(GlyphBandRows(Scale), pages[last].Height);
            return (last, pages[last].Height - rows, rows);
        }
    }

    private static void PaintWhiteBlock(byte[] page)
    {
        for (int row = 0; row < WhiteBlock; row++)
            Array.Fill(page, (byte)255, row * PageSize * 4, WhiteBlock * 4);
    }

    /// <summary>
    /// Builds (or reads from the cache) the atlas for every sprite of the content at a scale, where scale 1
    /// is 96 pixels per world unit (the reference canvas). A broken SVG is reported with its file.
    /// </summary>
    public static SpriteAtlas Build(GraphicsDevice device, ContentFolder content, float scale, string? cacheDir, ILog log)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        scale = MathF.Min(scale, MaxScale);
        var atlas = new SpriteAtlas { Scale = scale, log = log };
        atlas.White = new Texture2D(device, 1, 1);
        atlas.White.SetData(new[] { Color.White });

        var ids = content.SpriteIds.OrderBy(s => s, StringComparer.Ordinal).ToList();
        string key = CacheKey(content, ids, scale);
        string? cacheFolder = cacheDir == null ? null : Path.Combine(cacheDir, key);
        if (cacheFolder != null && atlas.TryLoadCache(device, cacheFolder, log))
        {
            atlas.LoadedFromCache = true;
            atlas.BuildTime = sw.Elapsed;
            return atlas;
        }

        // Rasterise each sprite (in parallel: Skia is thread-safe per canvas), then pack on this thread.
        var images = new RasterisedSprite?[ids.Count];
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, ids.Count, i =>
        {
            var file = content.SpriteFile(ids[i])!;
            try { images[i] = Rasterise(ids[i], file, SpriteScale(content.GetSprite(ids[i]), scale)); }
            catch (Exception ex) { problems.Add($"{file}: the SVG could not be drawn: {ex.Message}"); }
        });
        if (!problems.IsEmpty) throw new InvalidDataException(string.Join(Environment.NewLine, problems.OrderBy(p => p)));

        var sprites = new List<RasterisedSprite>();
        foreach (var image in images)
        {
            if (!IsCanvasBackground(image!.sizeUnits)) { sprites.Add(image); continue; }
            atlas.backgrounds[image.id] = new Background { id = image.id, width = image.width, height = image.height, sizeUnits = image.sizeUnits, pixels = Padded(image) };
        }
        Array.Clear(images);
        if (atlas.backgrounds.Count > 0)
        {
            int w = atlas.backgrounds.Values.Max(b => b.width), h = atlas.backgrounds.Values.Max(b => b.height);
            for (int i = 0; i < Math.Min(BackgroundSlotCount, atlas.backgrounds.Count); i++) sprites.Add(new RasterisedSprite(SlotLine + i, w, h, null, default));
        }
        var packed = Pack(sprites, scale);
        sprites.Clear();
        foreach (var (pageIndex, pixels) in packed.pages)
        {
            int height = packed.heights[pageIndex];
            var tex = new Texture2D(device, PageSize, height);
            using (var page = new MemoryStream(pixels, 0, PageSize * height * 4, writable: false)) UploadInStrips(tex, page, height);
            atlas.pages.Add(tex);
        }
        foreach (var r in packed.regions)
        {
            if (r.Key.StartsWith(SlotLine, StringComparison.Ordinal)) atlas.slotAreas.Add((r.Value.page, Outer(r.Value.source)));
            else atlas.regions[r.Key] = r.Value;
        }
        atlas.slots = new BackgroundSlots(atlas.slotAreas.Count);
        if (cacheFolder != null && atlas.TrySaveCache(cacheFolder, packed, log))
        {
            // The backgrounds are read back from the cache as scenes need them.
            atlas.backgroundFile = Path.Combine(cacheFolder, BackgroundFileName);
            foreach (var bg in atlas.backgrounds.Values) bg.pixels = null;
        }
        packed.pages.Clear();
        // A fresh build leaves whole pages of garbage in the large-object heap: give it back to the
        // system now, at start-up, rather than carry it for the whole game.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The rasterising threads leave freed native memory in the C library's pools; hand it back too.
        TrimNativeHeap();
        atlas.BuildTime = sw.Elapsed;
        return atlas;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private static Rectangle Outer(Rectangle inner) => new(inner.X - Padding, inner.Y - Padding, inner.Width + 2 * Padding, inner.Height + 2 * Padding);

    /// <summary>A sprite's pixels with its edges repeated into a padding all round, as it sits in a page.</summary>
    private static byte[] Padded(RasterisedSprite s)
    {
        int stride = s.width + 2 * Padding;
        var padded = new byte[stride * (s.height + 2 * Padding) * 4];
        for (int row = 0; row < s.height; row++)
            Buffer.BlockCopy(s.pixels!, row * s.width * 4, padded, ((row + Padding) * stride + Padding) * 4, s.width * 4);
        Extrude(padded, stride, Padding, Padding, s.width, s.height);
        return padded;
    }

    /// <summary>The scale a sprite is drawn at: canvas-sized backgrounds at most at <see cref="BackgroundScaleCap"/>.</summary>
    internal static float SpriteScale(SpriteInfo? info, float scale) =>
        info is { } i && IsCanvasBackground(i.size) ? MathF.Min(scale, BackgroundScaleCap) : scale;

    /// <summary>A sprite at least as wide and as tall as the reference canvas is a background.</summary>
    internal static bool IsCanvasBackground(System.Numerics.Vector2 sizeUnits) =>
        sizeUnits.X * ContentFolder.PixelsPerUnit >= Canvas.ReferenceWidth - 0.5f && sizeUnits.Y * ContentFolder.PixelsPerUnit >= Canvas.ReferenceHeight - 0.5f;

    /// <summary>Sends a page's rows from <paramref name="source"/> to the texture, a strip at a time.</summary>
    internal static void UploadInStrips(Texture2D texture, Stream source, int height) =>
        ForEachStrip(source, height, PageSize * 4, (y, rows, buffer, bytes) => texture.SetData(0, new Rectangle(0, y, PageSize, rows), buffer, 0, bytes));

    /// <summary>
    /// Reads <paramref name="height"/> rows of <paramref name="rowBytes"/> from <paramref name="source"/>,
    /// <see cref="StripRows"/> rows at a time into one pooled buffer, and hands each strip on (its first
    /// row, its rows, the buffer, its bytes). A source shorter than that throws <see cref="EndOfStreamException"/>.
    /// </summary>
    internal static void ForEachStrip(Stream source, int height, int rowBytes, Action<int, int, byte[], int> strip)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes * StripRows);
        try
        {
            for (int y = 0; y < height; y += StripRows)
            {
                int rows = Math.Min(StripRows, height - y), bytes = rows * rowBytes;
                source.ReadExactly(buffer, 0, bytes);
                strip(y, rows, buffer, bytes);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>A sprite drawn; without pixels it is a place kept free in a page (a background slot).</summary>
    internal sealed record RasterisedSprite(string id, int width, int height, byte[]? pixels, System.Numerics.Vector2 sizeUnits);

    /// <summary>Draws one SVG premultiplied, at <paramref name="scale"/> × its pixel size.</summary>
    internal static RasterisedSprite Rasterise(string id, string file, float scale)
    {
        var info = ContentFolder.ReadSvgInfo(id, file, out var problem) ?? throw new InvalidDataException(problem);
        using var svg = new SKSvg();
        if (svg.Load(file) is null || svg.Picture is null) throw new InvalidDataException("the SVG has nothing to draw");
        var px = info.size * ContentFolder.PixelsPerUnit;
        int w = Math.Max(1, (int)MathF.Ceiling(px.X * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(px.Y * scale));
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            float sx = w / MathF.Max(1, px.X), sy = h / MathF.Max(1, px.Y);
            canvas.Scale(sx, sy);
            // The viewBox origin may not be 0,0: the picture is drawn in viewBox units.
            canvas.DrawPicture(svg.Picture);
        }
        return new RasterisedSprite(id, w, h, bmp.Bytes, info.size);
    }

    internal sealed class PackResult
    {
        public readonly List<(int page, byte[] pixels)> pages = new();
        public readonly List<int> heights = new();
        public readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    }

    /// <summary>Whether the folder starting at order[from] fits on the page from the shelf position given.</summary>
    private static bool Fits(List<RasterisedSprite> order, int from, int x, int y, int shelf)
    {
        var group = Group(order[from]);
        for (int i = from; i < order.Count && Group(order[i]) == group; i++)
        {
            int w = Math.Min(order[i].width, PageSize - 2 * Padding), h = Math.Min(order[i].height, PageSize - 2 * Padding);
            if (x + w + 2 * Padding > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + h + 2 * Padding > PageSize) return false;
            x += w + 2 * Padding;
            shelf = Math.Max(shelf, h + 2 * Padding);
        }
        return true;
    }

    /// <summary>Sprites packed together: the places kept for backgrounds and any screen-sized sprite first, then each art folder.</summary>
    private static string Group(RasterisedSprite s) =>
        s.id.StartsWith(SlotLine, StringComparison.Ordinal) || s.height > PageSize / 2 ? "" : s.id.IndexOf('/') is var slash and > 0 ? s.id[..slash] : "/";

    /// <summary>Shelf packing, folder by folder and tallest first, onto pages of 4096 wide.</summary>
    internal static PackResult Pack(IReadOnlyList<RasterisedSprite> sprites, float scale)
    {
        var result = new PackResult();
        // Each art folder (a stage's own sprites, the shared ones) packed together, so a scene draws from few
        // pages; a folder that would straddle two pages starts a page of its own if it fits on one.
        var order = sprites.OrderBy(Group, StringComparer.Ordinal).ThenByDescending(s => s.height).ThenByDescending(s => s.width).ToList();
        byte[]? page = null;
        int pageIndex = -1, x = 0, y = 0, shelf = 0;
        void NewPage()
        {
            if (page != null) { result.pages.Add((pageIndex, page)); result.heights.Add(Math.Min(PageSize, y + shelf)); }
            page = new byte[PageSize * PageSize * 4];
            pageIndex++;
            PaintWhiteBlock(page);
            x = WhiteBlock; y = 0; shelf = WhiteBlock;
        }
        NewPage();
        for (int i = 0; i < order.Count; i++)
        {
            var s = order[i];
            // A folder that would not fit in what is left of this page, but would on a page of its own, starts one.
            if (i > 0 && Group(s) != Group(order[i - 1]) && !Fits(order, i, x, y, shelf) && Fits(order, i, WhiteBlock, 0, WhiteBlock)) NewPage();
            int w = Math.Min(s.width, PageSize - 2 * Padding), h = Math.Min(s.height, PageSize - 2 * Padding);
            if (x + w + 2 * Padding > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + h + 2 * Padding > PageSize) NewPage();
            int dx = x + Padding, dy = y + Padding;
            if (s.pixels != null)
            {
                for (int row = 0; row < h; row++)
                    Buffer.BlockCopy(s.pixels, row * s.width * 4, page!, ((dy + row) * PageSize + dx) * 4, w * 4);
                Extrude(page!, PageSize, dx, dy, w, h);
            }
            result.regions[s.id] = new AtlasRegion(pageIndex, new Rectangle(dx, dy, w, h), s.sizeUnits);
            x += w + 2 * Padding;
            shelf = Math.Max(shelf, h + 2 * Padding);
        }
        int band = GlyphBandRows(scale);
        if (y + shelf + band > PageSize) NewPage();
        result.pages.Add((pageIndex, page!));
        result.heights.Add(Math.Min(PageSize, y + shelf + band));
        return result;
    }

    /// <summary>
    /// Repeats each sprite's edge pixels into its padding, so that filtering at the edge of an opaque
    /// sprite (a background) does not blend in the empty space around it.
    /// </summary>
    private static void Extrude(byte[] page, int stride, int x, int y, int w, int h)
    {
        for (int row = 0; row < h; row++)
        {
            int line = (y + row) * stride;
            for (int p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(page, (line + x) * 4, page, (line + x - p) * 4, 4);
                Buffer.BlockCopy(page, (line + x + w - 1) * 4, page, (line + x + w - 1 + p) * 4, 4);
            }
        }
        for (int p = 1; p <= Padding; p++)
        {
            Buffer.BlockCopy(page, (y * stride + x - Padding) * 4, page, ((y - p) * stride + x - Padding) * 4, (w + 2 * Padding) * 4);
            Buffer.BlockCopy(page, ((y + h - 1) * stride + x - Padding) * 4, page, ((y + h - 1 + p) * stride + x - Padding) * 4, (w + 2 * Padding) * 4);
        }
    }

    // ---- the disk cache -------------------------------------------------------------------------------

    /// <summary>
    /// The cache folder's name: a hash over the sprites' files and how they are drawn. Not a secret, only
    /// a change detector, so a fast non-cryptographic hash (the system's crypto library stays unloaded).
    /// </summary>
    private static string CacheKey(ContentFolder content, List<string> ids, float scale)
    {
        var sb = new StringBuilder(CacheVersion).Append('|').Append(scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))
            .Append('|').Append(BackgroundScaleCap.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).Append('|').Append(BackgroundSlotCount);
        foreach (var id in ids)
        {
            var bytes = File.ReadAllBytes(content.SpriteFile(id)!);
            sb.Append('|').Append(id).Append(':').Append(Convert.ToHexString(XxHash128.Hash(bytes)));
        }
        return Convert.ToHexString(XxHash128.Hash(Encoding.UTF8.GetBytes(sb.ToString())))[..24].ToLowerInvariant() + "-" + scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool TryLoadCache(GraphicsDevice device, string folder, ILog log)
    {
        var loaded = new List<Texture2D>();
        try
        {
            var index = Path.Combine(folder, "index.txt");
            if (!File.Exists(index)) return false;
            var lines = File.ReadAllLines(index);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            int pageCount = int.Parse(lines[0], inv);
            for (int p = 0; p < pageCount; p++)
            {
                var file = Path.Combine(folder, $"page{p}.raw");
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                long length = fs.Length;
                int height = (int)(length / (PageSize * 4));
                if ((long)height * PageSize * 4 != length || height == 0 || height > PageSize) throw new InvalidDataException($"{file} has a wrong size");
                var tex = new Texture2D(device, PageSize, height);
                loaded.Add(tex);
                UploadInStrips(tex, fs, height);
            }
            var bgFile = Path.Combine(folder, BackgroundFileName);
            long bgBytes = 0;
            foreach (var line in lines.Skip(1))
            {
                var f = line.Split('\t');
                if (f[0] == SlotLine)
                {
                    int page = int.Parse(f[1], inv);
                    if (page < 0 || page >= pageCount) throw new InvalidDataException($"a background place is on page {page} of {pageCount}");
                    slotAreas.Add((page, new Rectangle(int.Parse(f[2], inv), int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv))));
                }
                else if (f[0] == BackgroundLine)
                {
                    var bg = new Background
                    {
                        id = f[1], offset = long.Parse(f[2], inv), width = int.Parse(f[3], inv), height = int.Parse(f[4], inv),
                        sizeUnits = new System.Numerics.Vector2(float.Parse(f[5], inv), float.Parse(f[6], inv)),
                    };
                    backgrounds[bg.id] = bg;
                    bgBytes = Math.Max(bgBytes, bg.offset + bg.PaddedBytes);
                }
                else
                {
                    var region = new AtlasRegion(int.Parse(f[1], inv), new Rectangle(int.Parse(f[2], inv), int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv)),
                        new System.Numerics.Vector2(float.Parse(f[6], inv), float.Parse(f[7], inv)));
                    if (region.page < 0 || region.page >= pageCount) throw new InvalidDataException($"sprite '{f[0]}' is on page {region.page} of {pageCount}");
                    regions[f[0]] = region;
                }
            }
            if (backgrounds.Count > 0)
            {
                if (slotAreas.Count == 0) throw new InvalidDataException("it has backgrounds but no place for them");
                if (!File.Exists(bgFile) || new FileInfo(bgFile).Length < bgBytes) throw new InvalidDataException($"{bgFile} is missing or too short");
                foreach (var (_, area) in slotAreas)
                    foreach (var bg in backgrounds.Values)
                        if (bg.width + 2 * Padding > area.Width || bg.height + 2 * Padding > area.Height) throw new InvalidDataException($"background '{bg.id}' does not fit its place");
                backgroundFile = bgFile;
            }
            slots = new BackgroundSlots(slotAreas.Count);
            pages.AddRange(loaded);
            return true;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or InvalidDataException or UnauthorizedAccessException or OverflowException)
        {
            log.Warning($"The sprite cache in {folder} could not be read ({ex.Message}); drawing the sprites again.");
            foreach (var t in loaded) t.Dispose();
            regions.Clear();
            backgrounds.Clear();
            slotAreas.Clear();
            return false;
        }
    }

    private bool TrySaveCache(string folder, PackResult packed, ILog log)
    {
        try
        {
            var tmp = folder + ".tmp-" + Environment.ProcessId;
            Directory.CreateDirectory(tmp);
            for (int p = 0; p < packed.pages.Count; p++)
                using (var fs = File.Create(Path.Combine(tmp, $"page{p}.raw")))
                    fs.Write(packed.pages[p].pixels, 0, PageSize * packed.heights[p] * 4);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var lines = new List<string> { packed.pages.Count.ToString(inv) };
            foreach (var (page, a) in slotAreas)
                lines.Add(string.Join('\t', SlotLine, page.ToString(inv), a.X.ToString(inv), a.Y.ToString(inv), a.Width.ToString(inv), a.Height.ToString(inv)));
            long offset = 0;
            using (var fs = File.Create(Path.Combine(tmp, BackgroundFileName)))
                foreach (var bg in backgrounds.Values.OrderBy(b => b.id, StringComparer.Ordinal))
                {
                    fs.Write(bg.pixels!);
                    lines.Add(string.Join('\t', BackgroundLine, bg.id, offset.ToString(inv), bg.width.ToString(inv), bg.height.ToString(inv),
                        bg.sizeUnits.X.ToString("R", inv), bg.sizeUnits.Y.ToString("R", inv)));
                    bg.offset = offset;
                    offset += bg.pixels!.Length;
                }
            foreach (var (id, r) in regions)
                lines.Add(string.Join('\t', id, r.page.ToString(inv), r.source.X.ToString(inv), r.source.Y.ToString(inv), r.source.Width.ToString(inv), r.source.Height.ToString(inv),
                    r.sizeUnits.X.ToString("R", inv), r.sizeUnits.Y.ToString("R", inv)));
            File.WriteAllLines(Path.Combine(tmp, "index.txt"), lines);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.Move(tmp, folder);
            // Old scales and old content are of no use any more.
            foreach (var old in Directory.GetDirectories(Path.GetDirectoryName(folder)!))
                if (old != folder && !old.Contains(".tmp-", StringComparison.Ordinal)) Directory.Delete(old, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The sprite cache could not be written ({ex.Message}); the next start draws the sprites again.");
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Dispose();
        White?.Dispose();
    }
}

/// <summary>
/// Which background sits in which of the atlas's background places. A scene load keeps the backgrounds
/// it draws (those already in place stay, the others take places the scene does not need, the least
/// recently drawn first); a background drawn unasked takes the least recently drawn place.
/// </summary>
public sealed class BackgroundSlots
{
    private readonly string?[] held;
    private readonly long[] lastUse;
    private long clock;

    public BackgroundSlots(int count)
    {
        held = new string?[count];
        lastUse = new long[count];
    }

    public int Count => held.Length;

    /// <summary>The background in a place, or null.</summary>
    public string? this[int slot] => held[slot];

    public int SlotOf(string id)
    {
        for (int i = 0; i < held.Length; i++) if (held[i] == id) return i;
        return -1;
    }

    public void Touch(int slot) => lastUse[slot] = ++clock;

    /// <summary>Makes room for <paramref name="wanted"/> (as many as there are places); returns the places to fill, and with what.</summary>
    public List<(int slot, string id)> Keep(IReadOnlyList<string> wanted)
    {
        var fills = new List<(int, string)>();
        int keep = Math.Min(wanted.Count, held.Length);
        for (int w = 0; w < keep; w++)
        {
            int at = SlotOf(wanted[w]);
            if (at >= 0) { Touch(at); continue; }
            int free = Oldest(wanted, keep);
            held[free] = wanted[w];
            Touch(free);
            fills.Add((free, wanted[w]));
        }
        return fills;
    }

    /// <summary>Puts a background in the least recently drawn place; returns the place to fill.</summary>
    public int Take(string id)
    {
        int slot = Oldest(Array.Empty<string>(), 0);
        held[slot] = id;
        Touch(slot);
        return slot;
    }

    private int Oldest(IReadOnlyList<string> wanted, int keep)
    {
        int best = -1;
        for (int i = 0; i < held.Length; i++)
        {
            bool needed = false;
            for (int w = 0; w < keep; w++) if (held[i] == wanted[w]) needed = true;
            if (needed) continue;
            if (best < 0 || lastUse[i] < lastUse[best]) best = i;
        }
        return best;
    }
}
