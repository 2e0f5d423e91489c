using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// Draws a runtime's frame: the world through the main camera (letterboxed to its aspect), sorted by
/// layer, order and tree order; then the interface canvases on the 1700 × 960 reference; then the
/// overlay pass (the fader among it); last the runtime's top layer (ads, the grown-ups' gate). All of it
/// is one sprite batch: flat colours come from the white block of whichever page is bound and glyphs
/// live on the last page, so a frame costs a draw call per change of page. Nothing here changes the game.
/// A frame is made in two steps: <see cref="Prepare"/> walks the scene and keeps the frame's quads,
/// <see cref="Submit"/> hands them to the graphics card. In between, <see cref="LooksAsPresented"/> says
/// whether the kept frame is exactly the one last submitted, so that a still screen need not be drawn
/// again. Quads wholly outside the window are left out.
/// </summary>
public sealed class SceneRenderer
{
    private static readonly Color Bars = new(0x2A, 0x18, 0x16);

    private readonly GraphicsDevice? device;
    private readonly SpriteBatch? batch;
    private readonly Fonts? fonts;
    private readonly GlyphSink glyphs;
    private SpriteAtlas atlas;
    private Renderable[] world = new Renderable[256];
    private long[] worldKeys = new long[256];
    private int worldCount;
    private readonly List<Canvas> canvases = new();
    private readonly List<OverlayDraw> overlay = new();
    private int sequence;

    public SceneRenderer(GraphicsDevice device, SpriteAtlas atlas, Fonts fonts)
    {
        this.device = device;
        this.atlas = atlas;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        glyphs = new GlyphSink(this);
        PlaceGlyphs();
    }

    /// <summary>
    /// A renderer without a graphics card that only prepares frames, for seeing what a scene would draw:
    /// text is kept as its words, colour and place rather than as glyphs.
    /// </summary>
    internal SceneRenderer(SpriteAtlas atlas)
    {
        this.atlas = atlas;
        glyphs = new GlyphSink(this);
    }

    public SpriteAtlas Atlas
    {
        get => atlas;
        set
        {
            atlas = value;
            PlaceGlyphs();
        }
    }

    private void PlaceGlyphs()
    {
        if (fonts == null) return;
        var (page, top, rows) = atlas.GlyphBand;
        fonts.DrawGlyphsOn(atlas.Pages[page], top, rows);
        measured.Clear();
    }

    public int LastSpriteCount { get; private set; }
    /// <summary>Quads submitted in the last frame (a glyph is a quad).</summary>
    public int LastQuadCount { get; private set; }
    /// <summary>The area of the quads the last frame drew, in screens (a quad's part outside the window not counted).</summary>
    public float LastFillScreens { get; private set; }
    private int quads;
    private float fillPixels;
    private int screenWidth, screenHeight;

    // ---- quads ------------------------------------------------------------------------------------------
    // Every quad of a frame goes through Put. While a frame draws from one texture its quads go straight
    // to the batch; once frames draw from several (a big window's atlas has many pages, a scene may use
    // two) the frame's quads are kept and handed over grouped by page where that changes nothing on
    // screen, so a frame costs a draw call per group, not per switch. Which way a frame goes is decided
    // by the frame before: both draw the same picture, and a scene that starts using a second page costs
    // one frame of extra draw calls before its quads are grouped.

    private struct Quad
    {
        public Vector2 pos, origin, scale;
        public Rectangle src;
        public Color colour;
        public float rotation;
        public SpriteEffects effects;
        /// <summary>The texture: a page, another texture (numbered after the pages), or a flat colour's "any page" while grouping.</summary>
        public int texture;
    }

    private readonly PageRuns runs = new();
    private Quad[] kept = new Quad[512];
    private bool grouping;
    /// <summary>Textures other than the atlas pages (a font's own, once the glyph band is full), numbered after the pages.</summary>
    private readonly List<Texture2D> others = new();
    /// <summary>The texture last drawn from, when quads go straight to the batch: flat colours take their white from it.</summary>
    private int bound;
    /// <summary>The textures the frame has drawn from (bit per texture key; the last bit stands for all above it).</summary>
    private ulong usedTextures;
    private bool lastFrameMixed;

    private void NoteTexture(int key) => usedTextures |= 1UL << Math.Min(key, 63);

    private Texture2D TextureOf(int key) => key < atlas.Pages.Count ? atlas.Pages[key] : others[key - atlas.Pages.Count];

    private int KeyOf(Texture2D texture)
    {
        var pages = atlas.Pages;
        for (int i = 0; i < pages.Count; i++) if (ReferenceEquals(pages[i], texture)) return i;
        for (int i = 0; i < others.Count; i++) if (ReferenceEquals(others[i], texture)) return pages.Count + i;
        others.Add(texture);
        return pages.Count + others.Count - 1;
    }

    private void Put(int page, Vector2 pos, Rectangle src, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        // Wholly see-through (premultiplied, so every channel is zero): blending it changes no pixel.
        if (colour.PackedValue == 0) return;
        float w = src.Width * scale.X, h = src.Height * scale.Y, ox = origin.X * scale.X, oy = origin.Y * scale.Y;
        float x0, y0, x1, y1;
        if (rotation == 0)
        {
            x0 = pos.X - ox; y0 = pos.Y - oy; x1 = x0 + w; y1 = y0 + h;
        }
        else
        {
            // The turned rectangle's corners, as the batch turns them about the draw position.
            float c = MathF.Cos(rotation), sn = MathF.Sin(rotation);
            float ax = -ox, ay = -oy, bx = w - ox, by = h - oy;
            float px0 = ax * c, px1 = bx * c, py0 = ay * sn, py1 = by * sn;
            float qx0 = ax * sn, qx1 = bx * sn, qy0 = ay * c, qy1 = by * c;
            x0 = pos.X + MathF.Min(px0, px1) - MathF.Max(py0, py1);
            x1 = pos.X + MathF.Max(px0, px1) - MathF.Min(py0, py1);
            y0 = pos.Y + MathF.Min(qx0, qx1) + MathF.Min(qy0, qy1);
            y1 = pos.Y + MathF.Max(qx0, qx1) + MathF.Max(qy0, qy1);
        }
        // A quad wholly outside the window (a pixel more on each side: filtering reaches that far) shows nothing.
        if (Outside(x0 - 1, y0 - 1, x1 + 1, y1 + 1, screenWidth, screenHeight)) return;
        fillPixels += ShownArea(x0, y0, x1, y1, MathF.Abs(w * h), screenWidth, screenHeight);
        int q = quads++;
        if (page != PageRuns.AnyPage) NoteTexture(page);
        if (grouping) runs.Add(page, x0 - 1, y0 - 1, x1 + 1, y1 + 1);
        else if (page != PageRuns.AnyPage) bound = page;
        if (q == kept.Length) Array.Resize(ref kept, q * 2);
        kept[q] = new Quad { pos = pos, src = src, colour = colour, rotation = rotation, origin = origin, scale = scale, effects = effects, texture = grouping ? page : bound };
    }

    /// <summary>Whether a box (corners x0, y0 to x1, y1) lies wholly outside a screen of w × h.</summary>
    internal static bool Outside(float x0, float y0, float x1, float y1, int w, int h) =>
        !(x1 > 0 && y1 > 0 && x0 < w && y0 < h);

    /// <summary>
    /// The pixels a quad covers on a screen of w × h: its bounding box cut to the screen, and no more than
    /// its own area (a turned quad covers less than its box).
    /// </summary>
    internal static float ShownArea(float x0, float y0, float x1, float y1, float area, int w, int h)
    {
        float cw = MathF.Min(x1, w) - MathF.Max(x0, 0), ch = MathF.Min(y1, h) - MathF.Max(y0, 0);
        return cw > 0 && ch > 0 ? MathF.Min(cw * ch, area) : 0;
    }

    private void DrawFlat(Rectangle dest, Color colour)
    {
        var white = SpriteAtlas.WhiteSource;
        Put(PageRuns.AnyPage, new Vector2(dest.X, dest.Y), white, colour, 0, Vector2.Zero, new Vector2(dest.Width / (float)white.Width, dest.Height / (float)white.Height), SpriteEffects.None);
    }

    /// <summary>The kept quads, run by run when grouped, else in the order they were put.</summary>
    private void HandOver(SpriteBatch batch)
    {
        if (!grouping)
        {
            for (int q = 0; q < quads; q++)
            {
                ref readonly var k = ref kept[q];
                batch.Draw(TextureOf(k.texture), k.pos, k.src, k.colour, k.rotation, k.origin, k.scale, k.effects, 0);
            }
            return;
        }
        for (int r = 0; r < runs.RunCount; r++)
        {
            int page = runs.PageOf(r);
            var texture = TextureOf(page == PageRuns.AnyPage ? atlas.GlyphBand.page : page);
            for (int q = runs.FirstOf(r); q >= 0; q = runs.Next(q))
            {
                ref readonly var k = ref kept[q];
                batch.Draw(texture, k.pos, k.src, k.colour, k.rotation, k.origin, k.scale, k.effects, 0);
            }
        }
    }

    /// <summary>Glyph quads from the fonts, put like any other.</summary>
    private sealed class GlyphSink : IFontStashRenderer
    {
        private readonly SceneRenderer renderer;
        public GlyphSink(SceneRenderer renderer) => this.renderer = renderer;
        public GraphicsDevice GraphicsDevice => renderer.device!;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
            renderer.Put(renderer.KeyOf(texture), pos, src ?? texture.Bounds, color, rotation, Vector2.Zero, scale, SpriteEffects.None);
    }

    private struct Renderable
    {
        public Component component;
        /// <summary>The cut of a sprite that shows only in part, if its object has one.</summary>
        public WorldFill? fill;
    }

    private void Add(int layer, int order, Component component, WorldFill? fill = null)
    {
        if (worldCount == world.Length)
        {
            Array.Resize(ref world, worldCount * 2);
            Array.Resize(ref worldKeys, worldCount * 2);
        }
        long ord = Math.Clamp(order, -(1 << 23), (1 << 23) - 1) + (1L << 23);
        worldKeys[worldCount] = ((long)(layer & 0xFF) << 56) | (ord << 32) | (uint)sequence++;
        world[worldCount++] = new Renderable { component = component, fill = fill };
    }

    private readonly DrawOrder order = new();

    // A comparison made once: sorting a list with an IComparer wraps its Compare in a new delegate each
    // time, which put 64 bytes into every frame of a scene with two canvases.
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Prepares and submits a frame.</summary>
    public void Draw(Runtime runtime)
    {
        Prepare(runtime);
        Submit();
    }

    /// <summary>Walks the scene and keeps the frame's quads, in the order they are drawn; nothing is drawn yet.</summary>
    public void Prepare(Runtime runtime)
    {
        quads = 0;
        fillPixels = 0;
        textSeen = default;
        if (device != null) { screenWidth = device.Viewport.Width; screenHeight = device.Viewport.Height; }
        else { screenWidth = (int)runtime.Screen.width; screenHeight = (int)runtime.Screen.height; }
        bound = atlas.Pages.Count > 0 ? atlas.GlyphBand.page : 0;
        others.Clear();
        runs.Clear();
        grouping = (atlas.Pages.Count > 1 || fonts is { GlyphBandFull: true }) && lastFrameMixed;
        usedTextures = 0;
        var cam = runtime.MainCamera;
        if (cam != null) DrawWorld(runtime, cam);
        DrawCanvases(runtime);
        DrawOverlay(runtime);
        // More than one texture drawn from: the next frame groups its quads by page.
        lastFrameMixed = (usedTextures & (usedTextures - 1)) != 0;
        LastQuadCount = quads;
        LastFillScreens = screenWidth > 0 && screenHeight > 0 ? fillPixels / ((float)screenWidth * screenHeight) : 0;
    }

    /// <summary>Clears the window and hands the prepared frame to the graphics card; it becomes the frame <see cref="LooksAsPresented"/> compares with.</summary>
    public void Submit()
    {
        if (device == null || batch == null) { KeepAsPresented(); return; }
        device.Clear(Bars);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        HandOver(batch);
        EndPass();
        KeepAsPresented();
    }

    // ---- the frame last presented --------------------------------------------------------------------
    // What the last submitted frame was made of: its quads (texture, place, cut, colour, turn, flip), the
    // window's size, the atlas and how far its pages were written, the other textures, and its text. A
    // prepared frame with all of these the same would put the same pixels on the screen.

    private Quad[] shown = new Quad[512];
    private int shownCount = -1;
    private bool shownGrouping;
    private int shownWidth, shownHeight, shownAtlasVersion;
    private SpriteAtlas? shownAtlas;
    private readonly List<Texture2D> shownOthers = new();
    private HashCode textSeen;
    private int shownText;

    private void KeepAsPresented()
    {
        if (shown.Length < quads) shown = new Quad[kept.Length];
        Array.Copy(kept, shown, quads);
        shownCount = quads;
        shownGrouping = grouping;
        shownWidth = screenWidth;
        shownHeight = screenHeight;
        shownAtlas = atlas;
        shownAtlasVersion = atlas.Version;
        shownOthers.Clear();
        shownOthers.AddRange(others);
        shownText = textSeen.ToHashCode();
    }

    /// <summary>True when the prepared frame is exactly the one last submitted: drawing it again would change no pixel.</summary>
    public bool LooksAsPresented
    {
        get
        {
            if (shownCount != quads || shownGrouping != grouping || shownWidth != screenWidth || shownHeight != screenHeight) return false;
            if (!ReferenceEquals(shownAtlas, atlas) || shownAtlasVersion != atlas.Version || shownText != textSeen.ToHashCode()) return false;
            if (shownOthers.Count != others.Count) return false;
            for (int i = 0; i < others.Count; i++) if (!ReferenceEquals(shownOthers[i], others[i])) return false;
            return System.Runtime.InteropServices.MemoryMarshal.AsBytes(kept.AsSpan(0, quads))
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(shown.AsSpan(0, quads)));
        }
    }

    /// <summary>Forgets the frame last submitted, so the next is drawn whatever it holds (the window was uncovered, say).</summary>
    public void ForgetPresented() => shownCount = -1;

    // ---- the world ---------------------------------------------------------------------------------------

    private void DrawWorld(Runtime runtime, Camera cam)
    {
        var vp = cam.Viewport;
        var bg = cam.backgroundColor;
        worldCount = 0;
        sequence = 0;
        var roots = runtime.Objects.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        var drawOrder = order.Sort(worldKeys, world, worldCount, static r => r.component);
        LastSpriteCount = worldCount;

        float ppu = vp.height / (2f * cam.HalfHeight);
        var c = cam.gameObject.position;
        // The backdrop takes its white from the page the first sprite comes from; it is not drawn at all
        // under a solid picture that covers the whole view (a scene's background).
        bool covered = false;
        if (worldCount > 0 && world[drawOrder[0]].component is SpriteRenderer first && atlas.TryGet(first.sprite!, out var firstRegion))
        {
            if (!grouping) bound = firstRegion.page;
            covered = world[drawOrder[0]].fill == null && CoversView(first, firstRegion, vp, ppu, c.X, c.Y, cam);
        }
        if (!covered) DrawFlat(new Rectangle((int)vp.x, (int)vp.y, (int)MathF.Ceiling(vp.width), (int)MathF.Ceiling(vp.height)), Premul(bg));
        for (int n = 0; n < worldCount; n++)
        {
            ref readonly var r = ref world[drawOrder[n]];
            switch (r.component)
            {
                case SpriteRenderer sr: DrawSprite(sr, r.fill, vp, ppu, c.X, c.Y, cam); break;
                case ParticleEffect pe: DrawParticles(pe, vp, ppu, c.X, c.Y, cam); break;
            }
        }
        // Letterbox bars over anything that spilled outside the camera's view.
        DrawBars(vp);
    }

    /// <summary>
    /// The bars left and right (or above and below) of the camera's view, where anything spilled out of
    /// it. A bar thinner than a pixel is not drawn: a rounding sliver is the cleared colour already.
    /// </summary>
    private void DrawBars(RectF vp)
    {
        var (left, right, top, bottom) = LetterboxBars(vp, screenWidth, screenHeight);
        if (!left.IsEmpty) DrawFlat(left, Bars);
        if (!right.IsEmpty) DrawFlat(right, Bars);
        if (!top.IsEmpty) DrawFlat(top, Bars);
        if (!bottom.IsEmpty) DrawFlat(bottom, Bars);
    }

    /// <summary>The four bars around a view in a screen of w × h; empty where the view leaves less than a pixel.</summary>
    internal static (Rectangle left, Rectangle right, Rectangle top, Rectangle bottom) LetterboxBars(RectF vp, int w, int h)
    {
        Rectangle left = default, right = default, top = default, bottom = default;
        float rightGap = w - (vp.x + vp.width), bottomGap = h - (vp.y + vp.height);
        if (vp.x >= 1f) left = new Rectangle(0, 0, (int)MathF.Ceiling(vp.x), h);
        if (rightGap >= 1f) right = new Rectangle((int)(vp.x + vp.width), 0, w - (int)(vp.x + vp.width), h);
        if (vp.y >= 1f) top = new Rectangle(0, 0, w, (int)MathF.Ceiling(vp.y));
        if (bottomGap >= 1f) bottom = new Rectangle(0, (int)(vp.y + vp.height), w, h - (int)(vp.y + vp.height));
        return (left, right, top, bottom);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.ComponentList;
        // One look at the components first: a canvas is drawn with the interface, and a fill cuts
        // every sprite of its object.
        WorldFill? fill = null;
        bool draws = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas && comp.owner == obj) return;
            if (comp is WorldFill f) { if (f.enabled && fill == null) fill = f; }
            else if (comp is SpriteRenderer or ParticleEffect) draws = true;
        }
        if (draws)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp is SpriteRenderer sr) { if (sr.enabled && sr.sprite != null) Add(sr.SortingLayerRank, sr.sortingOrder, sr, fill); }
                else if (comp is ParticleEffect pe && pe.ParticleCount > 0)
                    Add(SortingLayers.Rank(pe.sortingLayerName), pe.sortingOrder, pe);
            }
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Whether a sprite is drawn solid (no see-through pixel, full alpha) and upright over all of the camera's view.</summary>
    private bool CoversView(SpriteRenderer sr, AtlasRegion region, RectF vp, float ppu, float cx, float cy, Camera cam)
    {
        if (!(sr.color.a >= 1f) || !atlas.IsOpaque(sr.sprite!)) return false;
        var obj = sr.gameObject;
        if (obj.rotation != 0) return false;
        var p = obj.position;
        var s = obj.lossyScale;
        float x = vp.x + (p.X - cx + cam.HalfWidth) * ppu, y = vp.y + (cam.HalfHeight - (p.Y - cy)) * ppu;
        float hw = region.sizeUnits.X * ppu * MathF.Abs(s.X) * 0.5f, hh = region.sizeUnits.Y * ppu * MathF.Abs(s.Y) * 0.5f;
        return x - hw <= vp.x && y - hh <= vp.y && x + hw >= vp.x + vp.width && y + hh >= vp.y + vp.height;
    }

    private void DrawSprite(SpriteRenderer sr, WorldFill? fill, RectF vp, float ppu, float cx, float cy, Camera cam)
    {
        if (!atlas.TryGet(sr.sprite!, out var region)) return;
        var obj = sr.gameObject;
        var p = obj.position;
        var s = obj.lossyScale;
        var pos = new Vector2(vp.x + (p.X - cx + cam.HalfWidth) * ppu, vp.y + (cam.HalfHeight - (p.Y - cy)) * ppu);
        var scale = new Vector2(region.sizeUnits.X * ppu / region.source.Width * MathF.Abs(s.X), region.sizeUnits.Y * ppu / region.source.Height * MathF.Abs(s.Y));
        var effects = SpriteEffects.None;
        if ((s.X < 0) ^ sr.flipX) effects |= SpriteEffects.FlipHorizontally;
        if ((s.Y < 0) ^ sr.flipY) effects |= SpriteEffects.FlipVertically;
        var src = region.source;
        var origin = new Vector2(src.Width * 0.5f, src.Height * 0.5f);
        if (fill != null && !CutFill(fill.fillAmount, fill.fillMethod, effects, ref src, ref origin)) return;
        Put(region.page, pos, src, Premul(sr.color), -obj.rotation * MathF.PI / 180f, origin, scale, effects);
    }

    private void DrawParticles(ParticleEffect pe, RectF vp, float ppu, float cx, float cy, Camera cam)
    {
        var preset = pe.Preset;
        AtlasRegion region = default;
        bool hasSprite = preset?.sprite != null && atlas.TryGet(preset.sprite, out region);
        foreach (ref readonly var q in pe.Live)
        {
            var pos = new Vector2(vp.x + (q.position.X - cx + cam.HalfWidth) * ppu, vp.y + (cam.HalfHeight - (q.position.Y - cy)) * ppu);
            float alpha = preset != null && preset.fadeOut ? 1f - q.Progress * q.Progress : 1f;
            var colour = Premul(q.color.WithAlpha(q.color.a * alpha));
            float sizePx = q.Size * ppu;
            if (hasSprite)
            {
                var scale = sizePx / MathF.Max(region.source.Width, region.source.Height);
                Put(region.page, pos, region.source, colour, q.rotation * MathF.PI / 180f,
                    new Vector2(region.source.Width * 0.5f, region.source.Height * 0.5f), new Vector2(scale), SpriteEffects.None);
            }
            else
            {
                var white = SpriteAtlas.WhiteSource;
                Put(PageRuns.AnyPage, pos, white, colour, q.rotation * MathF.PI / 180f, new Vector2(white.Width * 0.5f, white.Height * 0.5f), new Vector2(sizePx / white.Width), SpriteEffects.None);
            }
        }
    }

    // ---- the interface -----------------------------------------------------------------------------------

    private void DrawCanvases(Runtime runtime)
    {
        canvases.Clear();
        runtime.Objects.FindAll(canvases);
        if (canvases.Count == 0) return;
        if (canvases.Count > 1) canvases.Sort(CanvasOrder);
        // Index loops: the scene graph hands out its lists as interfaces, whose enumerators are boxed.
        foreach (var canvas in canvases)
        {
            if (canvas.IsTopLayer) continue; // drawn last, over the overlay
            // The banner's canvas goes in the strip above the scene, every other canvas on the scene's view.
            var vp = canvas.ViewportOn(runtime.Screen);
            float k = vp.width / Canvas.ReferenceWidth;
            var top = canvas.gameObject.Children;
            for (int i = 0; i < top.Count; i++) DrawUi(top[i], vp, k, Vector2.Zero, 1f);
        }
        canvases.Clear();
    }

    /// <summary>
    /// Draws an interface object and its children. A button held down is drawn squashed about its
    /// centre, with everything on it: a screen point p is drawn at <paramref name="offset"/> + p ×
    /// <paramref name="squash"/>.
    /// </summary>
    private void DrawUi(SceneObject obj, RectF vp, float k, Vector2 offset, float squash)
    {
        if (!obj.ActiveInHierarchy) return;
        var p = obj.position;
        var s = obj.lossyScale;
        var centre = offset + new Vector2(vp.x + (p.X + Canvas.ReferenceWidth / 2) * k, vp.y + (Canvas.ReferenceHeight / 2 - p.Y) * k) * squash;
        var comps = obj.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is UIButton { isPressed: true, drawsPressed: true })
            {
                PressAbout(centre, ref offset, ref squash);
                break;
            }
        }
        float ks = k * squash;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var comp = comps[ci];
            if (!comp.enabled) continue;
            if (comp is UIImage img && img.sprite != null && atlas.TryGet(img.sprite, out var region))
            {
                var size = new Vector2(img.size.X * MathF.Abs(s.X), img.size.Y * MathF.Abs(s.Y)) * ks;
                var src = region.source;
                var origin = new Vector2(src.Width * 0.5f, src.Height * 0.5f);
                var scale = new Vector2(size.X / src.Width, size.Y / src.Height);
                if (!CutFill(img.fillAmount, img.fillMethod, SpriteEffects.None, ref src, ref origin)) continue;
                Put(region.page, centre, src, Premul(img.color), -obj.rotation * MathF.PI / 180f, origin, scale, SpriteEffects.None);
            }
            else if (comp is TextLabel label && label.text.Length > 0)
            {
                DrawText(label, centre, ks * MathF.Abs(s.Y));
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawUi(children[i], vp, k, offset, squash);
    }

    private void DrawText(TextLabel label, Vector2 centre, float k)
    {
        // The words, where and how they are drawn, are part of what the frame looks like.
        textSeen.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(label.text.AsSpan()));
        textSeen.Add(label.font);
        textSeen.Add(label.fontSize * k);
        textSeen.Add(label.alignment);
        textSeen.Add(centre);
        textSeen.Add(label.color);
        textSeen.Add(label.outlineColor);
        textSeen.Add(label.outlineWidth * k);
        if (fonts == null) return;
        var font = fonts.Get(label.font, label.fontSize * k);
        var size = Measure(label, font);
        float outline = label.outlineWidth * k;
        var origin = label.alignment switch
        {
            TextAlign.Left => new Vector2(0, size.Y * 0.5f),
            TextAlign.Right => new Vector2(size.X, size.Y * 0.5f),
            _ => size * 0.5f,
        };
        var pos = centre - origin;
        if (outline >= 0.5f)
        {
            // A round outline: the text drawn in cocoa at eight offsets, then on top in its colour.
            var oc = Premul(label.outlineColor);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                font.DrawText(glyphs, label.text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, oc);
            }
        }
        font.DrawText(glyphs, label.text, pos, Premul(label.color));
    }

    private readonly Dictionary<TextLabel, (string text, SpriteFontBase font, Vector2 size)> measured = new();

    /// <summary>A label's size, measured again only when its text or font size changes.</summary>
    private Vector2 Measure(TextLabel label, SpriteFontBase font)
    {
        if (measured.TryGetValue(label, out var m) && ReferenceEquals(m.text, label.text) && m.font == font) return m.size;
        if (measured.Count > 512) measured.Clear();
        var size = font.MeasureString(label.text);
        measured[label] = (label.text, font, size);
        return size;
    }

    // ---- the overlay -------------------------------------------------------------------------------------

    private void DrawOverlay(Runtime runtime)
    {
        runtime.Overlay.SortedBackToFront(overlay);
        var topLayer = runtime.TopLayer;
        bool topShows = topLayer.IsShowing;
        if (overlay.Count == 0 && !topShows) return;
        // Back to front: what goes under the top layer, the top layer, then what goes over it.
        int over = 0;
        while (over < overlay.Count && overlay[over].depth > Overlay.AboveTopLayerDepth) over++;
        for (int i = 0; i < over; i++) DrawOverlayQuad(overlay[i]);
        if (topShows)
        {
            var vp = Canvas.Viewport(runtime.Screen);
            float k = vp.width / Canvas.ReferenceWidth;
            var panels = topLayer.Root.Children;
            for (int i = 0; i < panels.Count; i++) DrawUi(panels[i], vp, k, Vector2.Zero, 1f);
        }
        for (int i = over; i < overlay.Count; i++) DrawOverlayQuad(overlay[i]);
    }

    private void DrawOverlayQuad(in OverlayDraw d)
    {
        if (d.color.a <= 0) return;
        var dest = new Rectangle((int)d.rect.x, (int)d.rect.y, (int)MathF.Ceiling(d.rect.width), (int)MathF.Ceiling(d.rect.height));
        if (d.texture != null && atlas.TryGet(d.texture, out var region))
        {
            var src = region.source;
            if (d.rotation == 0 && !d.flipX && !d.flipY)
                Put(region.page, new Vector2(dest.X, dest.Y), src, Premul(d.color), 0, Vector2.Zero,
                    new Vector2(dest.Width / (float)src.Width, dest.Height / (float)src.Height), SpriteEffects.None);
            else
            {
                // Turned or mirrored about the rectangle's centre, as a sprite of the world is drawn.
                var effects = (d.flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (d.flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
                var centre = new Vector2(d.rect.x + d.rect.width / 2, d.rect.y + d.rect.height / 2);
                Put(region.page, centre, src, Premul(d.color), d.rotation, new Vector2(src.Width * 0.5f, src.Height * 0.5f),
                    new Vector2(d.rect.width / src.Width, d.rect.height / src.Height), effects);
            }
        }
        else
            DrawFlat(dest, Premul(d.color));
    }

    /// <summary>
    /// Cuts a sprite's source rectangle to its fill, from its own left (horizontal) or bottom (vertical),
    /// and moves the origin so the part shown stays where it lies in the whole sprite, turned or flipped.
    /// False when nothing shows.
    /// </summary>
    /// <summary>
    /// A held button squashes about its drawn centre: what is drawn from here on (the button and what
    /// lies on it) lands <see cref="UIButton.PressedScale"/> as far from that centre, on top of any
    /// squash of a pressed button it lies on. A screen point p is drawn at offset + p × squash.
    /// </summary>
    internal static void PressAbout(Vector2 centre, ref Vector2 offset, ref float squash)
    {
        offset = centre * (1f - UIButton.PressedScale) + offset * UIButton.PressedScale;
        squash *= UIButton.PressedScale;
    }

    internal static bool CutFill(float fillAmount, FillMethod method, SpriteEffects effects, ref Rectangle src, ref Vector2 origin)
    {
        if (!(fillAmount > 0)) return false; // none, below none, or not a number
        if (fillAmount < 1)
        {
            switch (method)
            {
                case FillMethod.Horizontal:
                {
                    int w = Math.Max(1, (int)(src.Width * fillAmount));
                    src = new Rectangle(src.X, src.Y, w, src.Height);
                    break;
                }
                case FillMethod.Vertical:
                {
                    int h = Math.Max(1, (int)(src.Height * fillAmount));
                    origin.Y -= src.Height - h;
                    src = new Rectangle(src.X, src.Y + src.Height - h, src.Width, h);
                    break;
                }
            }
        }
        // A flipped draw mirrors the picture inside its rectangle, but not the origin.
        if ((effects & SpriteEffects.FlipHorizontally) != 0) origin.X = src.Width - origin.X;
        if ((effects & SpriteEffects.FlipVertically) != 0) origin.Y = src.Height - origin.Y;
        return true;
    }

    private static Color Premul(Color4 c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(c.r * a, c.g * a, c.b * a, a);
    }

    internal SpriteBatch Batch => batch!;

    /// <summary>
    /// Told of the frame's batch just before it ends, while it still holds its quads: the bench copies
    /// them there for a bare replay of the same frame. Null in the game.
    /// </summary>
    internal Action<SpriteBatch>? BeforePassEnds { get; set; }

    private void EndPass()
    {
        BeforePassEnds?.Invoke(batch!);
        batch!.End();
    }
}
