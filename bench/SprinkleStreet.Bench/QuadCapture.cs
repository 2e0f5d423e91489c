using System.Linq.Expressions;
using System.Reflection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprinkleStreet.Bench;

/// <summary>One quad as a sprite batch holds it before its pass ends: the texture and the four corners.</summary>
public readonly struct Quad
{
    public readonly Texture2D Texture;
    public readonly VertexPositionColorTexture TL, TR, BL, BR;

    public Quad(Texture2D texture, VertexPositionColorTexture tl, VertexPositionColorTexture tr, VertexPositionColorTexture bl, VertexPositionColorTexture br)
    {
        Texture = texture; TL = tl; TR = tr; BL = bl; BR = br;
    }
}

/// <summary>A pass of a frame: the batch's states and where its quads lie in the capture.</summary>
public struct Pass
{
    public SpriteSortMode sort;
    public BlendState? blend;
    public SamplerState? sampler;
    public DepthStencilState? depth;
    public RasterizerState? rasterizer;
    public Effect? effect;
    public int first, count;
}

/// <summary>
/// The quads the game's renderer submitted in each frame of a round, copied out of its sprite batch just
/// before each pass ends, and their replay through a bare sprite batch: the same textures, corners,
/// colours and states, pass by pass, with the public Draw call a plain MonoGame game would make. The
/// buffers are made once, so copying allocates nothing in a measured frame.
/// </summary>
public sealed class QuadCapture
{
    private readonly Quad[] quads;
    private readonly Pass[] passes;
    private readonly int[] frameFirstPass;
    private readonly int maxFrames;
    private int quadCount, passCount, frameCount;

    public QuadCapture(int maxFrames, int maxQuads = 400_000, int maxPasses = 16_000)
    {
        this.maxFrames = maxFrames;
        quads = new Quad[maxQuads];
        passes = new Pass[maxPasses];
        frameFirstPass = new int[maxFrames + 1];
    }

    /// <summary>Frames captured since the last <see cref="Clear"/>.</summary>
    public int Frames => frameCount;
    /// <summary>True when a frame did not fit and was cut short (the replay would then be unfair).</summary>
    public bool Overflowed { get; private set; }

    public void Clear()
    {
        quadCount = passCount = frameCount = 0;
        frameFirstPass[0] = 0;
    }

    /// <summary>Closes the frame being captured: its passes are those seen since the last call.</summary>
    public void EndFrame()
    {
        if (frameCount == maxFrames) { Overflowed = true; return; }
        frameFirstPass[++frameCount] = passCount;
    }

    /// <summary>Drops the passes seen since the last <see cref="EndFrame"/> (a frame that is not replayed).</summary>
    public void DropFrame()
    {
        passCount = frameFirstPass[frameCount];
        quadCount = passCount == 0 ? 0 : passes[passCount - 1].first + passes[passCount - 1].count;
    }

    /// <summary>Copies the quads a batch holds now, before its End; the renderer calls it for each pass.</summary>
    public void Copy(SpriteBatch batch)
    {
        if (passCount == passes.Length) { Overflowed = true; return; }
        object batcher = Access.Batcher(batch);
        int n = Access.Count(batcher);
        object[] items = Access.Items(batcher);
        if (quadCount + n > quads.Length) { Overflowed = true; n = quads.Length - quadCount; }
        for (int i = 0; i < n; i++) Access.CopyItem(items[i], quads, quadCount + i);
        passes[passCount++] = new Pass
        {
            sort = Access.Sort(batch),
            blend = Access.Blend(batch),
            sampler = Access.Sampler(batch),
            depth = Access.Depth(batch),
            rasterizer = Access.Rasterizer(batch),
            effect = Access.Effect(batch),
            first = quadCount,
            count = n,
        };
        quadCount += n;
    }

    /// <summary>Closes a frame that shows what the one before showed (a frame the game did not draw again).</summary>
    public void RepeatFrame()
    {
        if (frameCount == 0) return;
        int from = frameFirstPass[frameCount - 1], to = frameFirstPass[frameCount];
        if (passCount + (to - from) > passes.Length) { Overflowed = true; return; }
        for (int p = from; p < to; p++) passes[passCount++] = passes[p];
        EndFrame();
    }

    /// <summary>
    /// Writes the captured frames to a file, textures named by their place in <paramref name="pages"/>
    /// (-1: none of them), for a bare window holding the same pages to replay.
    /// </summary>
    public void Save(string path, IReadOnlyList<Texture2D> pages)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(frameCount);
        for (int f = 0; f < frameCount; f++)
        {
            w.Write(QuadsOf(f));
            for (int p = frameFirstPass[f]; p < frameFirstPass[f + 1]; p++)
                for (int i = passes[p].first; i < passes[p].first + passes[p].count; i++)
                {
                    ref readonly var q = ref quads[i];
                    int page = -1;
                    for (int k = 0; k < pages.Count; k++) if (ReferenceEquals(pages[k], q.Texture)) page = k;
                    w.Write(page);
                    foreach (var v in new[] { q.TL, q.TR, q.BL, q.BR })
                    {
                        w.Write(v.Position.X); w.Write(v.Position.Y); w.Write(v.Position.Z);
                        w.Write(v.Color.PackedValue);
                        w.Write(v.TextureCoordinate.X); w.Write(v.TextureCoordinate.Y);
                    }
                }
        }
    }

    /// <summary>Frames written by <see cref="Save"/>, each a list of quads on these pages (a missing page: <paramref name="blank"/>).</summary>
    public static Quad[][] Load(string path, IReadOnlyList<Texture2D> pages, Texture2D blank)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var frames = new Quad[r.ReadInt32()][];
        for (int f = 0; f < frames.Length; f++)
        {
            var list = frames[f] = new Quad[r.ReadInt32()];
            for (int i = 0; i < list.Length; i++)
            {
                int page = r.ReadInt32();
                var v = new VertexPositionColorTexture[4];
                for (int k = 0; k < 4; k++)
                {
                    var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    var colour = new Color(r.ReadUInt32());
                    v[k] = new VertexPositionColorTexture(pos, colour, new Vector2(r.ReadSingle(), r.ReadSingle()));
                }
                list[i] = new Quad(page >= 0 && page < pages.Count ? pages[page] : blank, v[0], v[1], v[2], v[3]);
            }
        }
        return frames;
    }

    public int QuadsOf(int frame)
    {
        int sum = 0;
        for (int p = frameFirstPass[frame]; p < frameFirstPass[frame + 1]; p++) sum += passes[p].count;
        return sum;
    }

    /// <summary>Draws a captured frame through a bare sprite batch, pass by pass, as a plain game would.</summary>
    public void Replay(int frame, SpriteBatch bare, Action<SpriteBatch>? beforeEnd = null)
    {
        for (int p = frameFirstPass[frame]; p < frameFirstPass[frame + 1]; p++)
        {
            ref readonly var pass = ref passes[p];
            bare.Begin(pass.sort, pass.blend, pass.sampler, pass.depth, pass.rasterizer, pass.effect);
            for (int i = pass.first; i < pass.first + pass.count; i++) DrawBack(bare, in quads[i]);
            beforeEnd?.Invoke(bare);
            bare.End();
        }
    }

    /// <summary>
    /// The public Draw call that makes these corners: from the top-left corner, turned by the top
    /// edge's angle (exactly 0 for an upright quad, so the batch takes the same path as the game's),
    /// scaled to the edges' lengths, mirrored where the texture coordinates run backwards.
    /// </summary>
    internal static void DrawBack(SpriteBatch bare, in Quad q)
    {
        var tex = q.Texture;
        var tl = q.TL.Position; var tr = q.TR.Position; var bl = q.BL.Position;
        float ex = tr.X - tl.X, ey = tr.Y - tl.Y, fx = bl.X - tl.X, fy = bl.Y - tl.Y;
        float w = MathF.Sqrt(ex * ex + ey * ey), h = MathF.Sqrt(fx * fx + fy * fy);
        float rotation = ey == 0 && ex >= 0 ? 0f : MathF.Atan2(ey, ex);
        float u0 = q.TL.TextureCoordinate.X, u1 = q.TR.TextureCoordinate.X, v0 = q.TL.TextureCoordinate.Y, v1 = q.BL.TextureCoordinate.Y;
        var effects = SpriteEffects.None;
        if (u0 > u1) { effects |= SpriteEffects.FlipHorizontally; (u0, u1) = (u1, u0); }
        if (v0 > v1) { effects |= SpriteEffects.FlipVertically; (v0, v1) = (v1, v0); }
        var src = new Rectangle((int)MathF.Round(u0 * tex.Width), (int)MathF.Round(v0 * tex.Height),
            Math.Max(1, (int)MathF.Round((u1 - u0) * tex.Width)), Math.Max(1, (int)MathF.Round((v1 - v0) * tex.Height)));
        bare.Draw(tex, new Vector2(tl.X, tl.Y), src, q.TL.Color, rotation, Vector2.Zero, new Vector2(w / src.Width, h / src.Height), effects, tl.Z);
    }

    /// <summary>
    /// How far the quads of a bare replay (captured from the bare batch into <paramref name="replayed"/>)
    /// lie from the game's in frame <paramref name="frame"/>: the largest corner distance in pixels, or
    /// infinity when textures, colours or counts differ.
    /// </summary>
    public float Distance(int frame, QuadCapture replayed)
    {
        if (replayed.frameCount < 1) return float.PositiveInfinity;
        int pa = frameFirstPass[frame], pb = 0;
        int passesA = frameFirstPass[frame + 1] - pa, passesB = replayed.frameFirstPass[1];
        if (passesA != passesB) return float.PositiveInfinity;
        float worst = 0;
        for (int p = 0; p < passesA; p++)
        {
            var a = passes[pa + p]; var b = replayed.passes[pb + p];
            if (a.count != b.count || a.blend != b.blend || a.sampler != b.sampler) return float.PositiveInfinity;
            for (int i = 0; i < a.count; i++)
            {
                ref readonly var qa = ref quads[a.first + i];
                ref readonly var qb = ref replayed.quads[b.first + i];
                if (qa.Texture != qb.Texture || qa.TL.Color != qb.TL.Color) return float.PositiveInfinity;
                worst = MathF.Max(worst, Corner(qa.TL, qb.TL, qa.Texture));
                worst = MathF.Max(worst, Corner(qa.TR, qb.TR, qa.Texture));
                worst = MathF.Max(worst, Corner(qa.BL, qb.BL, qa.Texture));
                worst = MathF.Max(worst, Corner(qa.BR, qb.BR, qa.Texture));
            }
        }
        return worst;
    }

    /// <summary>Distance of two corners: on the screen in pixels, and in the texture in texels.</summary>
    private static float Corner(VertexPositionColorTexture a, VertexPositionColorTexture b, Texture2D tex)
    {
        float screen = Vector2.Distance(new Vector2(a.Position.X, a.Position.Y), new Vector2(b.Position.X, b.Position.Y));
        float texels = Vector2.Distance(a.TextureCoordinate * new Vector2(tex.Width, tex.Height), b.TextureCoordinate * new Vector2(tex.Width, tex.Height));
        return MathF.Max(screen, texels);
    }

    /// <summary>
    /// What a sprite batch holds between Begin and End is not public: these read it, compiled once from
    /// the library's own field names, and say which one is missing if a new version renames it.
    /// </summary>
    private static class Access
    {
        private const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

        public static readonly Func<SpriteBatch, object> Batcher = Read<SpriteBatch, object>(typeof(SpriteBatch), "_batcher");
        private static readonly Type BatcherType = Field(typeof(SpriteBatch), "_batcher").FieldType;
        public static readonly Func<object, int> Count = Read<object, int>(BatcherType, "_batchItemCount");
        public static readonly Func<object, object[]> Items = Read<object, object[]>(BatcherType, "_batchItemList");
        public static readonly Func<SpriteBatch, SpriteSortMode> Sort = Read<SpriteBatch, SpriteSortMode>(typeof(SpriteBatch), "_sortMode");
        public static readonly Func<SpriteBatch, BlendState?> Blend = Read<SpriteBatch, BlendState?>(typeof(SpriteBatch), "_blendState");
        public static readonly Func<SpriteBatch, SamplerState?> Sampler = Read<SpriteBatch, SamplerState?>(typeof(SpriteBatch), "_samplerState");
        public static readonly Func<SpriteBatch, DepthStencilState?> Depth = Read<SpriteBatch, DepthStencilState?>(typeof(SpriteBatch), "_depthStencilState");
        public static readonly Func<SpriteBatch, RasterizerState?> Rasterizer = Read<SpriteBatch, RasterizerState?>(typeof(SpriteBatch), "_rasterizerState");
        public static readonly Func<SpriteBatch, Effect?> Effect = Read<SpriteBatch, Effect?>(typeof(SpriteBatch), "_effect");
        public static readonly Action<object, Quad[], int> CopyItem = MakeCopy();

        private static FieldInfo Field(Type type, string name) =>
            type.GetField(name, Any) ?? throw new MissingFieldException($"{type.FullName}.{name}: the bench reads the sprite batch's quads through it");

        private static Func<TIn, TOut> Read<TIn, TOut>(Type owner, string name)
        {
            var p = Expression.Parameter(typeof(TIn));
            Expression target = typeof(TIn) == owner ? p : Expression.Convert(p, owner);
            Expression value = Expression.Field(target, Field(owner, name));
            if (value.Type != typeof(TOut)) value = Expression.Convert(value, typeof(TOut));
            return Expression.Lambda<Func<TIn, TOut>>(value, p).Compile();
        }

        private static Action<object, Quad[], int> MakeCopy()
        {
            var itemType = Field(BatcherType, "_batchItemList").FieldType.GetElementType()!;
            var item = Expression.Parameter(typeof(object));
            var dest = Expression.Parameter(typeof(Quad[]));
            var at = Expression.Parameter(typeof(int));
            var typed = Expression.Convert(item, itemType);
            var make = Expression.New(typeof(Quad).GetConstructors()[0],
                Expression.Field(typed, Field(itemType, "Texture")),
                Expression.Field(typed, Field(itemType, "vertexTL")),
                Expression.Field(typed, Field(itemType, "vertexTR")),
                Expression.Field(typed, Field(itemType, "vertexBL")),
                Expression.Field(typed, Field(itemType, "vertexBR")));
            var body = Expression.Assign(Expression.ArrayAccess(dest, at), make);
            return Expression.Lambda<Action<object, Quad[], int>>(body, item, dest, at).Compile();
        }
    }
}
