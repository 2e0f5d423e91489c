namespace SprinkleStreet.Tests.Desktop;

using System.Numerics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using SpriteEffects = Microsoft.Xna.Framework.Graphics.SpriteEffects;

/// <summary>
/// Nothing is filled that nobody sees: a small scene (the camera's backdrop, a shaded wall, a toy under a popup's card,
/// a cup half under it, a pebble behind a board, flipped or not, a dim over the whole screen, the card) drawn with hidden quads left out and
/// without, painted by a plain software model of the batch (premultiplied blending, nearest texel, solid
/// texels in each sprite's solid box, half see-through elsewhere): the two pictures are the same, and
/// less is filled. Flipping the wall and the board checks the pieces mirror as the quads they came from.
/// </summary>
public class HiddenQuadsTests
{
    private static readonly Dictionary<string, AtlasRegion> Regions = new()
    {
        ["stage/toy"] = new(0, new Rectangle(10, 10, 100, 100), new Vector2(1, 1), new Rectangle(1, 1, 98, 98)),
        ["stage/cup"] = new(0, new Rectangle(120, 10, 100, 100), new Vector2(2, 2)),
        ["shared/fade"] = new(0, new Rectangle(230, 10, 16, 16), new Vector2(0.2f, 0.2f), default, uniform: true),
        ["ui/card"] = new(0, new Rectangle(300, 10, 400, 250), new Vector2(4, 2.5f), new Rectangle(40, 10, 350, 230)),
        // Solid but for a see-through strip 30 texels wide along its left edge.
        ["stage/board"] = new(0, new Rectangle(10, 300, 100, 100), new Vector2(2, 2), new Rectangle(30, 1, 69, 98)),
        // A picture, every texel its own shade: big enough to be cut round the card in pieces.
        ["stage/wall"] = new(0, new Rectangle(10, 500, 300, 200), new Vector2(12, 8)),
        ["stage/pebble"] = new(0, new Rectangle(120, 300, 10, 10), new Vector2(0.2f, 0.2f), new Rectangle(1, 1, 8, 8)),
    };

    private static Runtime Scene(bool flipBoard)
    {
        var runtime = new HeadlessHost(new RuntimeOptions { Seed = 1 }).Runtime;
        runtime.Screen.width = 640;
        runtime.Screen.height = 360;
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        var wall = new SceneObject("Wall") { localPosition = new Vector3(1.3f, 0.7f, 0) };
        wall.AddComponent(new SpriteRenderer { sprite = "stage/wall", sortingOrder = -10, flipX = flipBoard });
        var toy = new SceneObject("Toy");
        toy.AddComponent(new SpriteRenderer { sprite = "stage/toy" });
        var cup = new SceneObject("Cup") { localPosition = new Vector3(4.2f, 0, 0) };
        cup.AddComponent(new SpriteRenderer { sprite = "stage/cup" });
        // A pebble behind the board's right end: under solid texels, or under the see-through strip once the board is flipped.
        var board = new SceneObject("Board") { localPosition = new Vector3(-6, 0, 0) };
        board.AddComponent(new SpriteRenderer { sprite = "stage/board", sortingOrder = 2, flipX = flipBoard });
        var pebble = new SceneObject("Pebble") { localPosition = new Vector3(-5.25f, 0, 0) };
        pebble.AddComponent(new SpriteRenderer { sprite = "stage/pebble", sortingOrder = 1 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dim = new SceneObject("Dim");
        dim.AddComponent(new UIImage { sprite = "shared/fade", size = new Vector2(1700, 960), color = new Color4(0.3f, 0.2f, 0.2f, 0.6f) });
        dim.SetParent(canvas);
        var card = new SceneObject("Card");
        card.AddComponent(new UIImage { sprite = "ui/card", size = new Vector2(800, 500) });
        card.SetParent(canvas);
        runtime.LoadObjects("popup", new List<SceneObject> { camera, wall, toy, cup, board, pebble, canvas });
        runtime.Tick(1 / 60f);
        return runtime;
    }

    /// <summary>The frame as the batch would paint it, nearest texel, in a w × h picture of premultiplied colours.</summary>
    private static float[] Paint(List<(Rectangle src, Vector4 box, Color colour, SpriteEffects effects)> quads, int w, int h)
    {
        var px = new float[w * h * 4];
        foreach (var (src, box, colour, effects) in quads)
        {
            for (int y = Math.Max(0, (int)MathF.Floor(box.Y)); y < Math.Min(h, (int)MathF.Ceiling(box.W)); y++)
                for (int x = Math.Max(0, (int)MathF.Floor(box.X)); x < Math.Min(w, (int)MathF.Ceiling(box.Z)); x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    if (cx < box.X || cx >= box.Z || cy < box.Y || cy >= box.W) continue;
                    int tu = (int)((cx - box.X) / (box.Z - box.X) * src.Width), tv = (int)((cy - box.Y) / (box.W - box.Y) * src.Height);
                    if ((effects & SpriteEffects.FlipHorizontally) != 0) tu = src.Width - 1 - tu;
                    var c = colour.ToVector4() * Texel(src.X + tu, src.Y + tv);
                    int at = (y * w + x) * 4;
                    for (int i = 0; i < 4; i++) px[at + i] = (i switch { 0 => c.X, 1 => c.Y, 2 => c.Z, _ => c.W }) + px[at + i] * (1 - c.W);
                }
        }
        return px;
    }

    /// <summary>A texel of the model page (premultiplied): solid in its sprite's solid box, half see-through elsewhere; pictures shaded texel by texel.</summary>
    private static Vector4 Texel(int u, int v)
    {
        if (SpriteAtlas.WhiteSource.Contains(u, v)) return Vector4.One;
        var (_, r) = Regions.First(p => p.Value.source.Contains(u, v));
        var solid = r.opaque;
        solid.Offset(r.source.X, r.source.Y);
        float a = r.uniform || solid.Contains(u, v) ? 1f : 0.5f;
        float shade = r.uniform ? 1f : 0.4f + (u * 7 + v * 13) % 17 / 28f;
        return new Vector4(shade * a, shade * a, shade * a, a);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_out_what_a_solid_card_hides_paints_the_same_picture_and_fills_less(bool flipBoard)
    {
        var runtime = Scene(flipBoard);
        var atlas = SpriteAtlas.WithRegions(Regions);
        var all = new SceneRenderer(atlas) { LeavesOutHidden = false };
        var lean = new SceneRenderer(atlas);
        all.Prepare(runtime);
        lean.Prepare(runtime);
        var allQuads = new List<(Rectangle, Vector4, Color, SpriteEffects)>();
        var leanQuads = new List<(Rectangle, Vector4, Color, SpriteEffects)>();
        all.CopyQuads(allQuads);
        lean.CopyQuads(leanQuads);

        var want = Paint(allQuads, 640, 360);
        var got = Paint(leanQuads, 640, 360);
        float worst = want.Zip(got, (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(worst < 1e-4f, $"the picture changed by {worst}");

        // The toy lies wholly under the card; the cup only in part; the dim and the backdrop go round the card.
        Assert.DoesNotContain(leanQuads, q => q.Item1 == Regions["stage/toy"].source);
        Assert.Contains(leanQuads, q => q.Item1 == Regions["stage/cup"].source);
        Assert.Equal(flipBoard, leanQuads.Any(q => q.Item1 == Regions["stage/pebble"].source));
        Assert.Equal(4, leanQuads.Count(q => q.Item1 == Regions["shared/fade"].source));
        Assert.True(leanQuads.Count(q => Regions["stage/wall"].source.Contains(q.Item1)) > 1, "the wall was not cut round the card");
        // The card is 301 × 188 pixels of 640 × 360, 0.8 of it solid: twice about 0.2 screens (the dim, the backdrop) saved.
        Assert.True(lean.LastFillScreens < all.LastFillScreens - 0.35f, $"filled {lean.LastFillScreens:0.00} screens, {all.LastFillScreens:0.00} with everything");
    }
}
