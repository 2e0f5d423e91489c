using System.IO.Hashing;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using SprinkleStreet.Platform;
using Svg.Skia;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Where a sprite sits in the atlas, and its size in world units; <paramref name="opaque"/> is a box of the
/// sprite (from its top-left, in texels) that is solid wherever it is sampled, empty when none is known;
/// <paramref name="uniform"/> says every texel is the same colour (a dim or a flat panel of one colour).
/// </summary>
public readonly record struct AtlasRegion(int page, Rectangle source, System.Numerics.Vector2 sizeUnits, Rectangle opaque = default, bool uniform = false);

/// <summary>
/// Every SVG sprite of the content, rasterised at the window's pixel density and packed into a few
/// large pages, so that a frame is a handful of draw calls. The packed pages are cached on disk (packed
/// small) by the content's hash and the scale; a warm start only reads them back. Pages go to the graphics card in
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
    internal const int Padding = 2;
    private const string CacheVersion = "atlas-v9";

    /// <summary>The most pixels a canvas-sized background gets per reference pixel: a 1280 × 720 window's density.</summary>
    public const float BackgroundScaleCap = 0.75f;

    /// <summary>
    /// The most pixels any sprite gets per reference pixel: 1.5 is a 2560 × 1440 window's density. Larger
    /// windows stretch the sprites a little rather than hold every sprite at 4K (hundreds of MiB). A
    /// sprite too big for a page at its scale is drawn smaller still, so that it stays whole on one page.
    /// </summary>
    public const float MaxScale = 1.5f;

    /// <summary>The smallest scale: a window hardly bigger than a stamp.</summary>
    public const float MinScale = 0.125f;

    /// <summary>Places for backgrounds on the first page: as many as a scene shows at once.</summary>
    public const int BackgroundSlotCount = 2;

    /// <summary>Rows of a page sent to the graphics card at a time: 1 MiB through the pooled buffer.</summary>
    internal const int StripRows = 64;

    private const string SlotId = "#slot";

    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<string, AtlasBackground> backgrounds = new(StringComparer.Ordinal);
    private readonly List<(int page, Rectangle area)> slotAreas = new();
    private BackgroundSlots slots = new(0);
    /// <summary>The cache folder the backgrounds are read from, or null once they are drawn from their pictures.</summary>
    private string? backgroundFolder;
    private ContentFolder? content;
    private ILog log = new RecordingLog();
    private GraphicsDevice? device;

    /// <summary>Every other sprite, kept out of the pages until a scene that draws it loads.</summary>
    private readonly Dictionary<string, AtlasBackground> pieces = new(StringComparer.Ordinal);
    /// <summary>What is left of each page for sprites, and what the first page leaves when no sprite is on it.</summary>
    private readonly List<Skyline> room = new();
    private Skyline? firstPageRoom, firstPageWhole;
    /// <summary>The sprites on the pages now.</summary>
    private readonly List<string> placed = new();
    /// <summary>Sprites a scene drew that its load did not ask for (a photo's cake, say): asked for at its next load.</summary>
    private readonly Dictionary<string, HashSet<string>> drawnUnasked = new(StringComparer.Ordinal);
    private string scene = "";

    public float Scale { get; private set; }
    public IReadOnlyList<Texture2D> Pages => pages;
    public bool LoadedFromCache { get; private set; }
    public TimeSpan BuildTime { get; private set; }
    public Texture2D White { get; private set; } = null!;
    public BackgroundSlots BackgroundSlots => slots;

    /// <summary>Counts the writes into the pages after they were made (a background put in its place): a frame drawn before one may look different after it.</summary>
    public int Version { get; private set; }

    private readonly HashSet<string> opaque = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a sprite covers its whole rectangle with no see-through pixel: known for backgrounds once
    /// they are in their place (every pixel is looked at as it goes to the graphics card).
    /// </summary>
    public bool IsOpaque(string id) => opaque.Contains(id);

    /// <summary>A background by its sprite id, or null.</summary>
    internal AtlasBackground? BackgroundOf(string id) => backgrounds.GetValueOrDefault(id);

    public bool TryGet(string id, out AtlasRegion region)
    {
        if (regions.TryGetValue(id, out region)) return true;
        if (pieces.TryGetValue(id, out var piece))
        {
            if (!piece.warned) log.Debug($"Sprite '{id}' was drawn before any scene load asked for it; it is put on a page now.");
            piece.warned = true;
            if (!drawnUnasked.TryGetValue(scene, out var extra)) drawnUnasked[scene] = extra = new HashSet<string>(StringComparer.Ordinal);
            extra.Add(id);
            PlacePieces(new[] { id });
            return regions.TryGetValue(id, out region);
        }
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
        // A solid background covers its whole rectangle; a texel in from each edge, where filtering blends in nothing else.
        var solid = opaque.Contains(id) ? new Rectangle(1, 1, bg.width - 2, bg.height - 2) : default;
        region = new AtlasRegion(page, new Rectangle(area.X + Padding, area.Y + Padding, bg.width, bg.height), bg.sizeUnits, solid);
        return true;
    }

    /// <summary>
    /// A scene is loading that draws these sprites: its backgrounds are put in the pages now (read from the
    /// cache), in place of backgrounds it does not draw. Other sprites are always there.
    /// </summary>
    public void KeepResident(IEnumerable<string> spriteIds) => KeepResident(spriteIds.Select(id => (id, ScenePage.Use.None)));

    /// <summary><see cref="KeepResident(IEnumerable{string})"/> with where each sprite is drawn, so that a scene needing two pages splits its sprites by pass.</summary>
    internal void KeepResident(IEnumerable<(string id, ScenePage.Use use)> sprites)
    {
        var spriteIds = sprites.ToList();
        var wanted = new List<string>();
        foreach (var (id, _) in spriteIds)
            if (backgrounds.ContainsKey(id) && !wanted.Contains(id)) wanted.Add(id);
        if (wanted.Count > slots.Count)
            log.Warning($"The scene draws {wanted.Count} backgrounds ({string.Join(", ", wanted)}); the sprite pages hold {slots.Count} at once, the others are read as they are drawn.");
        foreach (var (slot, id) in slots.Keep(wanted)) Upload(backgrounds[id], slot);
        ShowOnly(drawnUnasked.TryGetValue(scene, out var extra) ? spriteIds.Concat(extra.Select(id => (id, ScenePage.Use.None))) : spriteIds);
    }

    /// <summary>The pages hold the sprites among <paramref name="spriteIds"/> and no others: packed anew from an empty first page.</summary>
    private void ShowOnly(IEnumerable<(string id, ScenePage.Use use)> spriteIds)
    {
        if (firstPageRoom == null) return;
        foreach (var id in placed) regions.Remove(id);
        placed.Clear();
        var plan = ScenePage.PlanScene(Wanted(spriteIds), new ScenePage.Pages(firstPageRoom, firstPageWhole!, EmptyPage, BandPage), out var left, out int band);
        room.Clear();
        room.AddRange(left);
        Put(plan);
        MoveGlyphBand(band);
    }

    /// <summary>The sprites among these that are kept out of the pages and not on one now, each once with all its uses.</summary>
    private List<ScenePage.Want> Wanted(IEnumerable<(string id, ScenePage.Use use)> spriteIds)
    {
        var uses = new Dictionary<string, ScenePage.Use>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (id, use) in spriteIds)
        {
            if (!pieces.ContainsKey(id) || regions.ContainsKey(id)) continue;
            if (uses.TryGetValue(id, out var had)) uses[id] = had | use;
            else { uses[id] = use; order.Add(id); }
        }
        var wanted = new List<ScenePage.Want>(order.Count);
        foreach (var id in order)
        {
            var p = pieces[id];
            // Drawn in photographs only, unless the scene also draws it otherwise.
            var use = uses[id];
            if ((use & ScenePage.Use.InPhotos) != 0 && (use & ~(ScenePage.Use.InPhotos | ScenePage.Use.World)) != 0) use &= ~ScenePage.Use.InPhotos;
            wanted.Add(new ScenePage.Want(id, p.width, p.height, use));
        }
        return wanted;
    }

    /// <summary>Which page ends in the glyph band: the first, or the interface's page of a scene that needs two.</summary>
    private int bandPage;

    /// <summary>The page that ends in the glyph band.</summary>
    internal int GlyphBandPage => bandPage;

    /// <summary>Counts the glyph band's moves from page to page: the fonts' glyphs must be drawn again where it is now.</summary>
    public int GlyphBandMoves { get; private set; }

    /// <summary>A fresh page whose last rows are kept for the glyph band.</summary>
    private Skyline BandPage()
    {
        var sky = new Skyline(PageSize, PageSize - GlyphBandRows(Scale));
        sky.TryPlace(WhiteBlock, WhiteBlock, out _, out _);
        return sky;
    }

    /// <summary>Puts the glyph band on another page, its rows cleared there (sprites of an earlier scene may have lain in them).</summary>
    private void MoveGlyphBand(int page)
    {
        if (page == bandPage) return;
        bandPage = page;
        GlyphBandMoves++;
        Version++;
        if (device == null) return;
        while (pages.Count <= page) pages.Add(NewTexture(device));
        int rows = GlyphBandRows(Scale);
        var zeros = System.Buffers.ArrayPool<byte>.Shared.Rent(PageSize * 4 * StripRows);
        try
        {
            Array.Clear(zeros);
            for (int y = PageSize - rows; y < PageSize; y += StripRows)
            {
                int n = Math.Min(StripRows, PageSize - y);
                pages[page].SetData(0, new Rectangle(0, y, PageSize, n), zeros, 0, n * PageSize * 4);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(zeros); }
    }

    /// <summary>Puts sprites that are not on a page yet on what is left of the pages (a new page when they are full).</summary>
    private void PlacePieces(IEnumerable<string> spriteIds)
    {
        var wanted = Wanted(spriteIds.Select(id => (id, ScenePage.Use.None)));
        if (wanted.Count == 0) return;
        if (room.Count == 0 && firstPageRoom != null) room.Add(firstPageRoom.Copy());
        Put(ScenePage.Place(wanted, room, EmptyPage));
    }

    /// <summary>Sends planned sprites to their places, making the pages the plan needs.</summary>
    private void Put(List<(string id, int page, Rectangle inner)> plan)
    {
        foreach (var (id, page, inner) in plan)
        {
            while (pages.Count <= page && device != null)
            {
                log.Debug($"The scene's sprites fill {pages.Count} page(s); page {pages.Count + 1} is made.");
                pages.Add(NewTexture(device));
            }
            var piece = pieces[id];
            regions[id] = new AtlasRegion(page, inner, piece.sizeUnits);
            placed.Add(id);
            if (page >= pages.Count) continue;
            var cover = inner.Width == piece.width && inner.Height == piece.height ? UploadPiece(piece, page, Outer(inner)) : UploadSmaller(piece, page, inner);
            regions[id] = new AtlasRegion(page, inner, piece.sizeUnits, cover.box, cover.uniform);
        }
    }

    /// <summary>A sprite planned smaller than it was drawn (one seen only in photographs): its pixels scaled down to its place, then padded.</summary>
    private Cover UploadSmaller(AtlasBackground piece, int page, Rectangle inner)
    {
        byte[] padded;
        try
        {
            using var source = OpenPixels(piece);
            if (source == null) return default;
            padded = new byte[piece.PaddedBytes];
            source.ReadExactly(padded);
        }
        catch (Exception ex) when (AtlasCache.IsUnreadable(ex)) { log.Warning($"The sprite '{piece.id}' could not be read ({ex.Message}); it is left blank."); return default; }
        var small = Smaller(padded, piece.width, piece.height, inner.Width, inner.Height);
        using var rows = new MemoryStream(Padded(new RasterisedSprite(piece.id, inner.Width, inner.Height, small, piece.sizeUnits)), writable: false);
        return UploadRows(rows, inner.Width, inner.Height, page, Outer(inner));
    }

    /// <summary>A padded sprite's pixels (premultiplied) scaled to w × h, without padding.</summary>
    internal static byte[] Smaller(byte[] padded, int width, int height, int w, int h)
    {
        int stride = width + 2 * Padding;
        using var whole = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var inner = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(padded, ((row + Padding) * stride + Padding) * 4, inner, row * width * 4, width * 4);
        System.Runtime.InteropServices.Marshal.Copy(inner, 0, whole.GetPixels(), inner.Length);
        using var small = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        whole.ScalePixels(small, new SKSamplingOptions(SKCubicResampler.Mitchell));
        return small.Bytes;
    }

    private Cover UploadPiece(AtlasBackground piece, int page, Rectangle area)
    {
        try
        {
            using var source = OpenPixels(piece);
            if (source != null) return UploadRows(source, piece.width, piece.height, page, area);
        }
        catch (Exception ex) when (AtlasCache.IsUnreadable(ex) && backgroundFolder != null)
        {
            LoseBackgroundFile(ex);
            using var again = OpenPixels(piece);
            if (again != null) return UploadRows(again, piece.width, piece.height, page, area);
        }
        return default;
    }

    /// <summary>A page as the graphics card holds it: the white block at its top, the rest written as sprites land.</summary>
    private static Texture2D NewTexture(GraphicsDevice device)
    {
        var tex = new Texture2D(device, PageSize, PageSize);
        var white = new byte[WhiteBlock * WhiteBlock * 4];
        Array.Fill(white, (byte)255);
        tex.SetData(0, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white, 0, white.Length);
        return tex;
    }

    /// <summary><see cref="KeepResident"/> for what the runtime's live objects draw (at a scene load).</summary>
    public void KeepResidentFor(Runtime runtime)
    {
        var renderers = new List<SpriteRenderer>();
        var images = new List<UIImage>();
        runtime.Objects.FindAll(renderers, includeInactive: true);
        runtime.Objects.FindAll(images, includeInactive: true);
        var ids = new List<(string, ScenePage.Use)>();
        scene = runtime.ActiveSceneName;
        if (content != null) foreach (var (id, use) in ScenePage.UsesOf(content, scene)) ids.Add((id, use));
        foreach (var r in renderers) if (r.sprite != null) ids.Add((r.sprite, ScenePage.Use.World));
        foreach (var i in images) if (i.sprite != null) ids.Add((i.sprite, ScenePage.Use.Interface));
        KeepResident(ids);
    }

    /// <summary>
    /// Puts a background in a place: read from the cache, or drawn again from its picture when the cache
    /// is gone (its folder deleted while the game runs, say), with one warning for the whole atlas.
    /// </summary>
    private void Upload(AtlasBackground bg, int slot)
    {
        try
        {
            using var source = OpenPixels(bg);
            if (source != null) UploadRows(source, bg, slot);
        }
        catch (Exception ex) when (AtlasCache.IsUnreadable(ex) && backgroundFolder != null)
        {
            // The file went short while it was read: the place is filled again, from the picture.
            LoseBackgroundFile(ex);
            using var again = OpenPixels(bg);
            if (again != null) UploadRows(again, bg, slot);
        }
    }

    /// <summary>A background's padded pixels, row after row: kept, read from the cache, or drawn again; null if none can be had.</summary>
    internal Stream? OpenPixels(AtlasBackground bg)
    {
        if (bg.pixels != null) return new MemoryStream(bg.pixels, writable: false);
        if (bg.packed != null) return new System.IO.Compression.ZLibStream(new MemoryStream(bg.packed, writable: false), System.IO.Compression.CompressionMode.Decompress);
        if (backgroundFolder != null)
        {
            try { return AtlasCache.OpenBackground(backgroundFolder, bg); }
            catch (Exception ex) when (AtlasCache.IsUnreadable(ex)) { LoseBackgroundFile(ex); }
        }
        return Redraw(bg) is { } pixels ? new MemoryStream(pixels, writable: false) : null;
    }

    private void LoseBackgroundFile(Exception ex)
    {
        log.Warning($"The backgrounds in the sprite cache could not be read ({ex.Message}); they are drawn again from their pictures as scenes need them.");
        backgroundFolder = null;
    }

    private void UploadRows(Stream source, AtlasBackground bg, int slot)
    {
        var (pageIndex, area) = slotAreas[slot];
        UploadRows(source, bg, pageIndex, area);
    }

    private void UploadRows(Stream source, AtlasBackground bg, int pageIndex, Rectangle area)
    {
        var cover = UploadRows(source, bg.width, bg.height, pageIndex, area);
        if (cover.solid) opaque.Add(bg.id);
        else opaque.Remove(bg.id);
    }

    /// <summary>What a sprite's pixels cover: all of it solid, a solid box inside it, every texel the same.</summary>
    internal readonly record struct Cover(bool solid, Rectangle box, bool uniform);

    /// <summary>Sprites at least this many texels in area are looked at for a solid box (smaller ones hide too little to pay).</summary>
    internal const int CoverLookArea = 128 * 128;

    /// <summary>Sprites at most this many texels in area are looked at for one colour throughout.</summary>
    internal const int UniformLookArea = 64 * 64;

    /// <summary>Sends a padded sprite of width × height to its area of a page, and tells what its pixels cover.</summary>
    private Cover UploadRows(Stream source, int width, int height, int pageIndex, Rectangle area)
    {
        int w = width + 2 * Padding, h = height + 2 * Padding;
        var page = pages[pageIndex];
        Version++;
        bool solid = true;
        var look = new CoverLook(width, height);
        ForEachStrip(source, h, w * 4, (y, rows, buffer, bytes) =>
        {
            solid = solid && AllOpaque(buffer.AsSpan(0, bytes));
            look.Rows(buffer.AsSpan(0, bytes), y, rows, w);
            page.SetData(0, new Rectangle(area.X, area.Y + y, w, rows), buffer, 0, bytes);
        });
        return new Cover(solid, look.Box(), look.Uniform);
    }

    /// <summary>
    /// Looks at a padded sprite's rows as they go to the graphics card: for a large one, the solid run
    /// through each row's middle, from which <see cref="Box"/> finds a box solid throughout; for a small
    /// one, whether every texel (its padding too) is the same.
    /// </summary>
    internal sealed class CoverLook
    {
        private readonly int width, height;
        private readonly int[]? left, right;
        private readonly bool lookUniform;
        private uint first;
        private bool any;

        public CoverLook(int width, int height)
        {
            this.width = width;
            this.height = height;
            if ((long)width * height >= CoverLookArea) { left = new int[height]; right = new int[height]; }
            lookUniform = (long)width * height <= UniformLookArea;
            Uniform = lookUniform;
        }

        public bool Uniform { get; private set; }

        /// <summary>Rows <paramref name="y"/> on of the padded sprite, <paramref name="stride"/> texels each.</summary>
        public void Rows(ReadOnlySpan<byte> rgba, int y, int rows, int stride)
        {
            var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
            if (lookUniform && Uniform)
            {
                if (!any) { first = px[0]; any = true; }
                for (int i = 0; i < px.Length; i++) if (px[i] != first) { Uniform = false; break; }
            }
            if (left == null || right == null) return;
            for (int r = 0; r < rows; r++)
            {
                int row = y + r - Padding;
                if (row < 0 || row >= height) continue;
                var line = px.Slice(r * stride + Padding, width);
                int mid = width / 2, l = mid, rr = mid;
                if ((line[mid] & 0xFF000000u) != 0xFF000000u) { left[row] = 1; right[row] = 0; continue; }
                while (l > 0 && (line[l - 1] & 0xFF000000u) == 0xFF000000u) l--;
                while (rr < width - 1 && (line[rr + 1] & 0xFF000000u) == 0xFF000000u) rr++;
                left[row] = l;
                right[row] = rr;
            }
        }

        /// <summary>
        /// The box inset alike from every side, as little as it takes to be solid, and a texel more so that
        /// filtering at its edge blends in nothing see-through; empty when there is none.
        /// </summary>
        public Rectangle Box()
        {
            if (left == null || right == null) return default;
            int most = Math.Min(width, height) / 2 - 2;
            for (int d = 0; d < most; d++)
            {
                bool ok = true;
                for (int row = d; row < height - d && ok; row++) ok = left[row] <= d && right[row] >= width - 1 - d;
                if (ok) return new Rectangle(d + 1, d + 1, width - 2 * d - 2, height - 2 * d - 2);
            }
            return default;
        }
    }

    /// <summary>Whether every pixel of these RGBA bytes has full alpha.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        for (int i = 0; i < px.Length; i++)
            if ((px[i] & 0xFF000000u) != 0xFF000000u) return false;
        return true;
    }

    /// <summary>A background's padded pixels drawn again from its SVG, at the size its place was made for.</summary>
    private byte[]? Redraw(AtlasBackground bg)
    {
        try
        {
            var image = Rasterise(bg.id, content!.SpriteFile(bg.id)!, SpriteScale(bg.sizeUnits, Scale));
            if (image.width == bg.width && image.height == bg.height) return Padded(image);
            log.Warning($"The background '{bg.id}' was drawn at {image.width} × {image.height} pixels, its place holds {bg.width} × {bg.height}; it is left out.");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"The background '{bg.id}' could not be drawn again ({ex.Message}).");
        }
        return null;
    }

    // ---- the white block and the glyph band ------------------------------------------------------------
    // Every page starts with a small white block, so a flat colour (the camera's backdrop, the bars, the
    // fader, a plain particle) is drawn from whatever page is bound and costs no texture switch. The last
    // page ends in an empty band of rows where the fonts draw their glyphs, so text shares it too.

    private const int WhiteBlock = 2 + 2 * Padding;

    /// <summary>The largest side a sprite may have: with its padding it fits beside the white block of a fresh page.</summary>
    internal const int MaxSpriteSide = PageSize - WhiteBlock - 2 * Padding;

    /// <summary>White texels on every page (a 2 × 2 square inside a white 6 × 6 block, so filtering stays white).</summary>
    public static readonly Rectangle WhiteSource = new(Padding, Padding, 2, 2);

    /// <summary>Rows left empty at the bottom of the last page for glyphs, at a scale (96 px a unit is 1).</summary>
    public static int GlyphBandRows(float scale) => Math.Clamp((int)MathF.Ceiling(320 * MathF.Max(1f, scale) * MathF.Max(1f, scale) / 8f) * 8, 256, 2048);

    /// <summary>The page and rows glyphs may use.</summary>
    public (int page, int top, int rows) GlyphBand
    {
        get
        {
            int rows = Math.Min(GlyphBandRows(Scale), pages[bandPage].Height);
            return (bandPage, pages[bandPage].Height - rows, rows);
        }
    }

    private static void PaintWhiteBlock(byte[] page)
    {
        for (int row = 0; row < WhiteBlock; row++)
            Array.Fill(page, (byte)255, row * PageSize * 4, WhiteBlock * 4);
    }

    /// <summary>
    /// The atlas scale for a window (its letterboxed picture's density, in eighths), from
    /// <see cref="MinScale"/> to <see cref="MaxScale"/>: beyond that the graphics card scales the sprites up.
    /// </summary>
    public static float ScaleForWindow(int width, int height)
    {
        var vp = Letterbox.Fit(width, height, Canvas.ReferenceWidth / Canvas.ReferenceHeight);
        float s = MathF.Round(vp.height / Canvas.ReferenceHeight * 8f) / 8f;
        return float.IsFinite(s) ? Math.Clamp(s, MinScale, MaxScale) : MinScale;
    }

    /// <summary>
    /// Builds (or reads from the cache) the atlas for every sprite of the content at a scale, where scale 1
    /// is 96 pixels per world unit (the reference canvas). A broken SVG is reported with its file.
    /// </summary>
    public static SpriteAtlas Build(GraphicsDevice device, ContentFolder content, float scale, string? cacheDir, ILog log)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Os.MemoryTuning.KeepLargeBlocksMapped();
        scale = Math.Clamp(scale, MinScale, MaxScale);
        var atlas = new SpriteAtlas { Scale = scale, log = log, content = content, device = device };
        atlas.White = new Texture2D(device, 1, 1);
        atlas.White.SetData(new[] { Color.White });

        var ids = content.SpriteIds.OrderBy(s => s, StringComparer.Ordinal).ToList();
        var sizes = new Dictionary<string, System.Numerics.Vector2>(StringComparer.Ordinal);
        foreach (var id in ids) if (content.GetSprite(id) is { } info) sizes[id] = info.size;
        string key = CacheKey(content, ids, scale);
        string? cacheFolder = cacheDir == null ? null : Path.Combine(cacheDir, key);
        if (cacheFolder != null && AtlasCache.TryRead(cacheFolder, sizes, scale, log, out var cached) && atlas.TryUpload(device, cacheFolder, cached))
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
            try
            {
                var image = Rasterise(ids[i], file, SpriteScale(content.GetSprite(ids[i]), scale));
                // Packed at once: a fresh start then never holds every sprite's pixels together.
                images[i] = IsCanvasBackground(image.sizeUnits) ? image : image with { pixels = null, packed = PackPadded(image) };
            }
            catch (Exception ex) { problems.Add($"{file}: the SVG could not be drawn: {ex.Message}"); }
        });
        if (!problems.IsEmpty) throw new InvalidDataException(string.Join(Environment.NewLine, problems.OrderBy(p => p)));

        var layout = Arrange(images!, scale);
        Array.Clear(images);
        for (int p = 0; p < layout.pagePixels.Count; p++)
        {
            int height = layout.pageHeights[p];
            var tex = new Texture2D(device, PageSize, PageSize);
            using (var page = new MemoryStream(layout.pagePixels[p], 0, PageSize * height * 4, writable: false)) UploadInStrips(tex, page, height);
            atlas.pages.Add(tex);
        }
        atlas.Adopt(layout);
        if (cacheFolder != null && AtlasCache.TryWrite(cacheFolder, layout, log))
        {
            // The backgrounds are read back from the cache as scenes need them.
            atlas.backgroundFolder = cacheFolder;
            foreach (var bg in atlas.backgrounds.Values) bg.pixels = null;
            foreach (var piece in atlas.pieces.Values) piece.packed = null;
        }
        layout.pagePixels.Clear();
        // A fresh build leaves whole pages of garbage in the large-object heap: give it back to the
        // system now, at start-up, rather than carry it for the whole game.
        Os.MemoryTuning.GiveBack();
        atlas.BuildTime = sw.Elapsed;
        return atlas;
    }

    /// <summary>Where every drawn sprite goes: backgrounds apart with their places kept on the first page, the rest packed.</summary>
    internal static AtlasLayout Arrange(IReadOnlyList<RasterisedSprite> images, float scale)
    {
        var layout = new AtlasLayout();
        var sprites = new List<RasterisedSprite>();
        var others = new List<RasterisedSprite>();
        foreach (var image in images)
        {
            if (!IsCanvasBackground(image.sizeUnits)) { others.Add(image); continue; }
            layout.backgrounds[image.id] = new AtlasBackground { id = image.id, width = image.width, height = image.height, sizeUnits = image.sizeUnits, pixels = Padded(image) };
        }
        // The other sprites go on the pages as scenes that draw them load: kept packed until then.
        var packedPieces = new byte[others.Count][];
        Parallel.For(0, others.Count, i => packedPieces[i] = others[i].packed ?? PackPadded(others[i]));
        for (int i = 0; i < others.Count; i++)
        {
            var o = others[i];
            layout.pieces[o.id] = new AtlasBackground { id = o.id, width = o.width, height = o.height, sizeUnits = o.sizeUnits, packed = packedPieces[i] };
        }
        if (layout.backgrounds.Count > 0)
        {
            int w = layout.backgrounds.Values.Max(b => b.width), h = layout.backgrounds.Values.Max(b => b.height);
            for (int i = 0; i < Math.Min(BackgroundSlotCount, layout.backgrounds.Count); i++) sprites.Add(new RasterisedSprite(SlotId + i, w, h, null, default));
        }
        var packed = Pack(sprites, scale);
        foreach (var (_, pixels) in packed.pages) layout.pagePixels.Add(pixels);
        layout.pageHeights.AddRange(packed.heights);
        foreach (var r in packed.regions)
        {
            if (r.Key.StartsWith(SlotId, StringComparison.Ordinal)) layout.slots.Add((r.Value.page, Outer(r.Value.source)));
            else layout.regions[r.Key] = r.Value;
        }
        return layout;
    }

    /// <summary>Takes the regions, places and backgrounds of a layout whose pages are on the graphics card.</summary>
    private void Adopt(AtlasLayout layout)
    {
        foreach (var r in layout.regions) regions[r.Key] = r.Value;
        slotAreas.AddRange(layout.slots);
        foreach (var bg in layout.backgrounds) backgrounds[bg.Key] = bg.Value;
        foreach (var piece in layout.pieces) pieces[piece.Key] = piece.Value;
        slots = new BackgroundSlots(slotAreas.Count);
        firstPageRoom = FirstPageRoom(slotAreas, GlyphBandRows(Scale));
        firstPageWhole = FirstPageRoom(slotAreas, 0);
    }

    /// <summary>What the first page leaves for sprites: below its glyph band's top, beside the white block and the backgrounds' places.</summary>
    internal static Skyline FirstPageRoom(IReadOnlyList<(int page, Rectangle area)> slotAreas, int bandRows)
    {
        var sky = new Skyline(PageSize, PageSize - bandRows);
        sky.TryPlace(WhiteBlock, WhiteBlock, out _, out _);
        // The places were packed the same way: placed again in order they land where they are.
        foreach (var (page, area) in slotAreas)
        {
            if (page != 0) continue;
            if (!sky.TryPlace(area.Width, area.Height, out int x, out int y) || x != area.X || y != area.Y)
            {
                // Not where they were: keep every row above the lowest place clear of sprites.
                int bottom = slotAreas.Where(s => s.page == 0).Max(s => s.area.Bottom);
                sky = new Skyline(PageSize, PageSize - bandRows);
                sky.TryPlace(PageSize, bottom, out _, out _);
                break;
            }
        }
        return sky;
    }

    /// <summary>An atlas of a checked cache's backgrounds without its pages: how scenes get their backgrounds, seen without a graphics card.</summary>
    internal static SpriteAtlas BackgroundsOf(ContentFolder content, float scale, string folder, AtlasLayout cached, ILog log)
    {
        var atlas = new SpriteAtlas { Scale = scale, log = log, content = content, backgroundFolder = folder };
        atlas.Adopt(cached);
        return atlas;
    }

    /// <summary>
    /// An atlas of sprites kept out of the pages (each of a size in pixels) and no graphics card: where
    /// scene loads and draws put them, seen without one.
    /// </summary>
    internal static SpriteAtlas WithPieces(IEnumerable<(string id, int width, int height)> sprites, float scale = 1)
    {
        var atlas = new SpriteAtlas { Scale = scale };
        foreach (var (id, w, h) in sprites)
            atlas.pieces[id] = new AtlasBackground { id = id, width = w, height = h, sizeUnits = new System.Numerics.Vector2(w, h) / ContentFolder.PixelsPerUnit };
        atlas.firstPageRoom = FirstPageRoom(atlas.slotAreas, GlyphBandRows(scale));
        atlas.firstPageWhole = FirstPageRoom(atlas.slotAreas, 0);
        return atlas;
    }

    /// <summary>Where each sprite sits on the pages now.</summary>
    internal IReadOnlyDictionary<string, AtlasRegion> Regions => regions;

    /// <summary>Which scene's sprites are on the pages (what it drew unasked is asked for at its next load).</summary>
    internal string SceneShown { get => scene; set => scene = value; }

    /// <summary>An atlas of these regions and no pages: what a scene would draw, seen without a graphics card.</summary>
    internal static SpriteAtlas WithRegions(IEnumerable<KeyValuePair<string, AtlasRegion>> regions, IEnumerable<string>? opaqueIds = null)
    {
        var atlas = new SpriteAtlas { Scale = 1 };
        foreach (var r in regions) atlas.regions[r.Key] = r.Value;
        if (opaqueIds != null) atlas.opaque.UnionWith(opaqueIds);
        return atlas;
    }

    /// <summary>Sends a checked cache's pages to the graphics card; false, with one warning, if a file changed under it.</summary>
    private bool TryUpload(GraphicsDevice device, string folder, AtlasLayout cached)
    {
        try
        {
            for (int p = 0; p < cached.pageHeights.Count; p++)
            {
                int height = cached.pageHeights[p];
                var tex = new Texture2D(device, PageSize, PageSize);
                pages.Add(tex);
                AtlasCache.ReadPage(folder, p, height, (y, rows, buffer, bytes) => tex.SetData(0, new Rectangle(0, y, PageSize, rows), buffer, 0, bytes));
            }
        }
        catch (Exception ex) when (AtlasCache.IsUnreadable(ex))
        {
            AtlasCache.Warn(log, folder, ex);
            foreach (var t in pages) t.Dispose();
            pages.Clear();
            return false;
        }
        Adopt(cached);
        if (backgrounds.Count > 0 || pieces.Count > 0) backgroundFolder = folder;
        return true;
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

    /// <summary>
    /// The scale a sprite is drawn at: canvas-sized backgrounds at most at <see cref="BackgroundScaleCap"/>,
    /// and no sprite beyond what keeps it whole on one page (the graphics card stretches the rest).
    /// </summary>
    internal static float SpriteScale(SpriteInfo? info, float scale) => info is { } i ? SpriteScale(i.size, scale) : scale;

    internal static float SpriteScale(System.Numerics.Vector2 sizeUnits, float scale)
    {
        if (IsCanvasBackground(sizeUnits)) scale = MathF.Min(scale, BackgroundScaleCap);
        float side = MathF.Max(sizeUnits.X, sizeUnits.Y) * ContentFolder.PixelsPerUnit;
        // A pixel short of the largest side, so that rounding up never spills over it.
        float fits = (MaxSpriteSide - 1) / MathF.Max(1, side);
        return MathF.Min(scale, fits);
    }

    /// <summary>A sprite's size in pixels in the atlas at an atlas scale, as <see cref="Rasterise"/> draws it.</summary>
    internal static (int width, int height) PixelSize(System.Numerics.Vector2 sizeUnits, float atlasScale)
    {
        float s = SpriteScale(sizeUnits, atlasScale);
        var px = sizeUnits * ContentFolder.PixelsPerUnit;
        return (Math.Max(1, (int)MathF.Ceiling(px.X * s)), Math.Max(1, (int)MathF.Ceiling(px.Y * s)));
    }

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
    internal sealed record RasterisedSprite(string id, int width, int height, byte[]? pixels, System.Numerics.Vector2 sizeUnits)
    {
        /// <summary>Its padded pixels packed, once its pixels are let go.</summary>
        public byte[]? packed { get; init; }
    }

    private static byte[] PackPadded(RasterisedSprite s)
    {
        var padded = Padded(s);
        return AtlasCache.Pack(padded, 0, padded.Length);
    }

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

    /// <summary>Whether the folder starting at order[from] fits on what is left of the page.</summary>
    private static bool Fits(List<RasterisedSprite> order, int from, Skyline page)
    {
        var group = Group(order[from]);
        var trial = page.Copy();
        for (int i = from; i < order.Count && Group(order[i]) == group; i++)
            if (!trial.TryPlace(order[i].width + 2 * Padding, order[i].height + 2 * Padding, out _, out _)) return false;
        return true;
    }

    internal static Skyline EmptyPage()
    {
        var sky = new Skyline(PageSize, PageSize);
        sky.TryPlace(WhiteBlock, WhiteBlock, out _, out _);
        return sky;
    }

    /// <summary>Sprites packed together: the places kept for backgrounds and any screen-sized sprite first, then each art folder.</summary>
    private static string Group(RasterisedSprite s) =>
        s.id.StartsWith(SlotId, StringComparison.Ordinal) || s.height > PageSize / 2 ? "" : s.id.IndexOf('/') is var slash and > 0 ? s.id[..slash] : "/";

    /// <summary>Skyline packing, folder by folder and tallest first, onto pages of 4096 wide.</summary>
    internal static PackResult Pack(IReadOnlyList<RasterisedSprite> sprites, float scale)
    {
        var result = new PackResult();
        // Each art folder (a stage's own sprites, the shared ones) packed together, so a scene draws from few
        // pages; a folder that would straddle two pages starts a page of its own if it fits on one.
        var order = sprites.OrderBy(Group, StringComparer.Ordinal).ThenByDescending(s => s.height).ThenByDescending(s => s.width).ToList();
        byte[]? page = null;
        Skyline sky = null!;
        int pageIndex = -1;
        void NewPage()
        {
            if (page != null) { result.pages.Add((pageIndex, page)); result.heights.Add(Math.Min(PageSize, sky.Bottom)); }
            page = new byte[PageSize * PageSize * 4];
            pageIndex++;
            PaintWhiteBlock(page);
            sky = EmptyPage();
        }
        NewPage();
        for (int i = 0; i < order.Count; i++)
        {
            var s = order[i];
            // A folder that would not fit in what is left of this page, but would on a page of its own, starts one.
            if (i > 0 && Group(s) != Group(order[i - 1]) && !Fits(order, i, sky) && Fits(order, i, EmptyPage())) NewPage();
            // The scale keeps every sprite within a page; one beyond it would be cut and drawn stretched.
            if (s.width > MaxSpriteSide || s.height > MaxSpriteSide)
                throw new ArgumentException($"the sprite '{s.id}' is {s.width} × {s.height} pixels, more than a page holds", nameof(sprites));
            int w = s.width, h = s.height;
            if (!sky.TryPlace(w + 2 * Padding, h + 2 * Padding, out int x, out int y))
            {
                NewPage();
                sky.TryPlace(w + 2 * Padding, h + 2 * Padding, out x, out y);
            }
            int dx = x + Padding, dy = y + Padding;
            if (s.pixels != null)
            {
                for (int row = 0; row < h; row++)
                    Buffer.BlockCopy(s.pixels, row * s.width * 4, page!, ((dy + row) * PageSize + dx) * 4, w * 4);
                Extrude(page!, PageSize, dx, dy, w, h);
            }
            result.regions[s.id] = new AtlasRegion(pageIndex, new Rectangle(dx, dy, w, h), s.sizeUnits);
        }
        int band = GlyphBandRows(scale);
        if (sky.Bottom + band > PageSize) NewPage();
        result.pages.Add((pageIndex, page!));
        result.heights.Add(Math.Min(PageSize, sky.Bottom + band));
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

    /// <summary>Frees the pages on the graphics card and lets go of every background's pixels.</summary>
    public void Dispose()
    {
        foreach (var p in pages) p.Dispose();
        pages.Clear();
        backgrounds.Clear();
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
