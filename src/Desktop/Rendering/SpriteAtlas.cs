using System.Security.Cryptography;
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
/// content's hash and the scale; a warm start only reads them back.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 4096;
    private const int Padding = 2;
    private const string CacheVersion = "atlas-v4";

    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();

    public float Scale { get; private set; }
    public IReadOnlyList<Texture2D> Pages => pages;
    public bool LoadedFromCache { get; private set; }
    public TimeSpan BuildTime { get; private set; }
    public Texture2D White { get; private set; } = null!;

    public bool TryGet(string id, out AtlasRegion region) => regions.TryGetValue(id, out region);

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
        var atlas = new SpriteAtlas { Scale = scale };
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
            try { images[i] = Rasterise(ids[i], file, scale); }
            catch (Exception ex) { problems.Add($"{file}: the SVG could not be drawn: {ex.Message}"); }
        });
        if (!problems.IsEmpty) throw new InvalidDataException(string.Join(Environment.NewLine, problems.OrderBy(p => p)));

        var packed = Pack(images!, scale);
        foreach (var (pageIndex, pixels) in packed.pages)
        {
            var tex = new Texture2D(device, PageSize, packed.heights[pageIndex]);
            tex.SetData(pixels, 0, PageSize * packed.heights[pageIndex] * 4);
            atlas.pages.Add(tex);
        }
        foreach (var r in packed.regions) atlas.regions[r.Key] = r.Value;
        if (cacheFolder != null) atlas.TrySaveCache(cacheFolder, packed, log);
        atlas.BuildTime = sw.Elapsed;
        return atlas;
    }

    internal sealed record RasterisedSprite(string id, int width, int height, byte[] pixels, System.Numerics.Vector2 sizeUnits);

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

    /// <summary>Sprites packed together: the screen-sized ones (backgrounds) first, then each art folder.</summary>
    private static string Group(RasterisedSprite s) =>
        s.height > PageSize / 2 ? "" : s.id.IndexOf('/') is var slash and > 0 ? s.id[..slash] : "/";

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
            for (int row = 0; row < h; row++)
                Buffer.BlockCopy(s.pixels, row * s.width * 4, page!, ((dy + row) * PageSize + dx) * 4, w * 4);
            Extrude(page!, dx, dy, w, h);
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
    private static void Extrude(byte[] page, int x, int y, int w, int h)
    {
        for (int row = 0; row < h; row++)
        {
            int line = (y + row) * PageSize;
            for (int p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(page, (line + x) * 4, page, (line + x - p) * 4, 4);
                Buffer.BlockCopy(page, (line + x + w - 1) * 4, page, (line + x + w - 1 + p) * 4, 4);
            }
        }
        for (int p = 1; p <= Padding; p++)
        {
            Buffer.BlockCopy(page, (y * PageSize + x - Padding) * 4, page, ((y - p) * PageSize + x - Padding) * 4, (w + 2 * Padding) * 4);
            Buffer.BlockCopy(page, ((y + h - 1) * PageSize + x - Padding) * 4, page, ((y + h - 1 + p) * PageSize + x - Padding) * 4, (w + 2 * Padding) * 4);
        }
    }

    // ---- the disk cache -------------------------------------------------------------------------------

    private static string CacheKey(ContentFolder content, List<string> ids, float scale)
    {
        using var sha = SHA256.Create();
        var sb = new StringBuilder(CacheVersion).Append('|').Append(scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var id in ids)
        {
            var bytes = File.ReadAllBytes(content.SpriteFile(id)!);
            sb.Append('|').Append(id).Append(':').Append(Convert.ToHexString(SHA256.HashData(bytes)));
        }
        return Convert.ToHexString(sha.ComputeHash(Encoding.UTF8.GetBytes(sb.ToString())))[..24].ToLowerInvariant() + "-" + scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool TryLoadCache(GraphicsDevice device, string folder, ILog log)
    {
        try
        {
            var index = Path.Combine(folder, "index.txt");
            if (!File.Exists(index)) return false;
            var lines = File.ReadAllLines(index);
            int pageCount = int.Parse(lines[0], System.Globalization.CultureInfo.InvariantCulture);
            var loaded = new List<Texture2D>();
            for (int p = 0; p < pageCount; p++)
            {
                var file = Path.Combine(folder, $"page{p}.raw");
                var bytes = File.ReadAllBytes(file);
                int height = bytes.Length / (PageSize * 4);
                if (height * PageSize * 4 != bytes.Length || height == 0) throw new InvalidDataException($"{file} has a wrong size");
                var tex = new Texture2D(device, PageSize, height);
                tex.SetData(bytes);
                loaded.Add(tex);
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            foreach (var line in lines.Skip(1))
            {
                var f = line.Split('\t');
                regions[f[0]] = new AtlasRegion(int.Parse(f[1], inv), new Rectangle(int.Parse(f[2], inv), int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv)),
                    new System.Numerics.Vector2(float.Parse(f[6], inv), float.Parse(f[7], inv)));
            }
            pages.AddRange(loaded);
            return true;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Warning($"The sprite cache in {folder} could not be read ({ex.Message}); drawing the sprites again.");
            regions.Clear();
            return false;
        }
    }

    private void TrySaveCache(string folder, PackResult packed, ILog log)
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
            foreach (var (id, r) in packed.regions)
                lines.Add(string.Join('\t', id, r.page.ToString(inv), r.source.X.ToString(inv), r.source.Y.ToString(inv), r.source.Width.ToString(inv), r.source.Height.ToString(inv),
                    r.sizeUnits.X.ToString("R", inv), r.sizeUnits.Y.ToString("R", inv)));
            File.WriteAllLines(Path.Combine(tmp, "index.txt"), lines);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.Move(tmp, folder);
            // Old scales and old content are of no use any more.
            foreach (var old in Directory.GetDirectories(Path.GetDirectoryName(folder)!))
                if (old != folder && !old.Contains(".tmp-", StringComparison.Ordinal)) Directory.Delete(old, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The sprite cache could not be written ({ex.Message}); the next start draws the sprites again.");
        }
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Dispose();
        White?.Dispose();
    }
}
