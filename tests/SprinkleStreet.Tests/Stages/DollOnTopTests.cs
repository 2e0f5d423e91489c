using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The doll stands on the finished cake, whole: its feet rest on (or just in) the highest topping under
/// them, whichever topping of every row was poured, for every doll and both molds. Measured on the
/// pictures themselves, drawn at their own size.
/// </summary>
public class DollOnTopTests
{
    /// <summary>How far the doll's feet may sink into the topping under them, in world units (a few pixels: it stands in the cream, not in the cake).</summary>
    public const float Sink = 0.1f;

    private static readonly string[] Rows = { DecorationScript.CreamRow, DecorationScript.SyrupRow, DecorationScript.SprinkleRow, DecorationScript.ChocolateRow };
    private static readonly string[] Parts = { "Cream", "Syrup", "Sprinkles", "Chocolate" };

    /// <summary>A picture's opaque pixels, row by row.</summary>
    private sealed record Picture(int Width, int Height, byte[] Pixels, float Units)
    {
        public bool Opaque(int x, int y) => Pixels[(y * Width + x) * 4 + 3] > 128;
        public float X(int col, float centre) => centre - Width / 2f / ContentFolder.PixelsPerUnit + (col + 0.5f) / ContentFolder.PixelsPerUnit;
        public float Y(int row, float centre) => centre + Height / 2f / ContentFolder.PixelsPerUnit - (row + 0.5f) / ContentFolder.PixelsPerUnit;
    }

    private static readonly Dictionary<string, Picture> drawn = new();

    private static Picture Draw(string id)
    {
        lock (drawn)
        {
            if (drawn.TryGetValue(id, out var p)) return p;
            var content = GameHost.Content;
            var s = SpriteAtlas.Rasterise(id, content.SpriteFile(id)!, 1f);
            return drawn[id] = new Picture(s.width, s.height, s.pixels!, s.sizeUnits.Y);
        }
    }

    public static TheoryData<int, int> MoldsAndDolls => new() { { 0, 0 }, { 0, 1 }, { 0, 2 }, { 1, 0 }, { 1, 1 }, { 1, 2 } };

    [Theory, MemberData(nameof(MoldsAndDolls))]
    public void The_doll_stands_on_every_topping(int mold, int doll)
    {
        var s = new DecorationScene(mold);
        var cake = s.Stage.cakeSet[mold];
        var dollLayer = cake.FindByPath("Doll/Layer")!;
        float dollX = dollLayer.localPosition.X, dollY = dollLayer.Parent!.localPosition.Y + dollLayer.localPosition.Y;
        var dp = Draw(s.Stage.dollSprite[doll].id);

        // The doll's feet: its lowest opaque row, and the columns opaque in its lowest few rows.
        int bottom = -1;
        for (int y = dp.Height - 1; y >= 0 && bottom < 0; y--)
            for (int x = 0; x < dp.Width; x++) if (dp.Opaque(x, y)) { bottom = y; break; }
        float feet = dp.Y(bottom, dollY);
        float left = float.MaxValue, right = float.MinValue;
        for (int y = Math.Max(0, bottom - 6); y <= bottom; y++)
            for (int x = 0; x < dp.Width; x++)
                if (dp.Opaque(x, y)) { left = MathF.Min(left, dp.X(x, dollX)); right = MathF.Max(right, dp.X(x, dollX)); }

        var problems = new List<string>();
        for (int r = 0; r < Rows.Length; r++)
        {
            var layer = cake.FindByPath(Parts[r] + "/Layer")!;
            float lx = layer.Parent!.localPosition.X + layer.localPosition.X, ly = layer.Parent!.localPosition.Y + layer.localPosition.Y;
            for (int a = 0; a < 5; a++)
            {
                var list = s.Stage.SpritesFor(Rows[r], a, mold, out _);
                if (list == null || list.Count == 0) continue;
                var tp = Draw(list[0].id);
                float top = float.MinValue;
                for (int y = 0; y < tp.Height && top == float.MinValue; y++)
                    for (int x = 0; x < tp.Width; x++)
                    {
                        float wx = tp.X(x, lx);
                        if (wx >= left && wx <= right && tp.Opaque(x, y)) { top = tp.Y(y, ly); break; }
                    }
                if (top != float.MinValue && feet < top - Sink)
                    problems.Add($"{list[0].id}: its top under the doll at {top:0.###}, the feet at {feet:0.###} (the doll wants y ≥ {dollY + top - Sink - feet:0.###})");
            }
        }
        Assert.True(problems.Count == 0, $"{s.Stage.dollSprite[doll].id} on the {(mold == 0 ? "square" : "round")} cake sinks into:\n" + string.Join("\n", problems));
    }

    /// <summary>The polaroid's photo window, in its own units: 29 px in from its top, down to 432 px, of its 538.</summary>
    private const float PolaroidHalf = 538f / 2 / ContentFolder.PixelsPerUnit;
    private const float WindowTop = PolaroidHalf - 29f / ContentFolder.PixelsPerUnit, WindowBottom = PolaroidHalf - 432f / ContentFolder.PixelsPerUnit;

    /// <summary>The finished cake, photographed as the workshop hands it on, fits the polaroid's window: the doll's head under its top, the box over its bottom.</summary>
    [Theory, MemberData(nameof(MoldsAndDolls))]
    public void The_photographed_cake_fits_the_polaroid_window(int mold, int doll)
    {
        var s = new DecorationScene(mold);
        for (int row = 0; row < 4; row++)
        {
            s.WaitForRow();
            s.Click(s.Stage.machine[0]);
        }
        s.WaitUntil(() => s.Stage.pickDoll && !s.Stage.stop, "the cake at the dolls");
        s.Click(s.Stage.dollMachine[doll]);
        var draft = new PhotoDraft();
        CakePhoto.Describe(s.Stage.cake!, mold, 0, 0, 0, DateTimeOffset.UnixEpoch, draft);
        Assert.True(draft.hasDoll);

        var room = PackingRoom.Open(mold);
        var polaroid = PhotoCapture.InScene(room.Runtime)!.photo!;
        new CakeView(polaroid, room.Runtime.Content).Show(draft);
        var cake = polaroid.FindChild("Cake")!;
        float Edge(string part, float side)
        {
            var obj = cake.FindChild(part)!;
            float h = room.Runtime.Content.GetSprite(obj.GetComponent<SpriteRenderer>()!.sprite!)!.Value.size.Y;
            return cake.localPosition.Y + cake.localScale.Y * (obj.localPosition.Y + side * h / 2);
        }
        Assert.True(Edge("Doll", 1) <= WindowTop, $"the doll's top at {Edge("Doll", 1):0.###} is over the window's top at {WindowTop:0.###}");
        Assert.True(Edge("BoxFront", -1) >= WindowBottom, $"the box's bottom at {Edge("BoxFront", -1):0.###} is under the window's bottom at {WindowBottom:0.###}");
    }
}
