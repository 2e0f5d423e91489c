namespace SprinkleStreet.Tests.Desktop;

using SprinkleStreet.Desktop.Rendering;

/// <summary>
/// The world's drawing order is kept from the last frame only while nothing that decides it changed:
/// a sprite that moves to another layer, a new sprite, or one gone must be drawn in its new place at once.
/// </summary>
public class DrawOrderTests
{
    private static readonly object A = "a", B = "b", C = "c", D = "d";

    private static object[] Frame(DrawOrder order, (long key, object item)[] frame)
    {
        var keys = frame.Select(f => f.key).ToArray();
        var items = frame.Select(f => f.item).ToArray();
        var at = order.Sort(keys, items, frame.Length, static o => o);
        return Enumerable.Range(0, frame.Length).Select(i => items[at[i]]).ToArray();
    }

    public static TheoryData<string, (long, object)[], (long, object)[], object[]> Cases => new()
    {
        { "the same frame again keeps its order", new[] { (3L, A), (1L, B), (2L, C) }, new[] { (3L, A), (1L, B), (2L, C) }, new[] { B, C, A } },
        { "a sprite moved to a higher layer is drawn last", new[] { (3L, A), (1L, B), (2L, C) }, new[] { (3L, A), (9L, B), (2L, C) }, new[] { C, A, B } },
        { "another sprite in the same place of the tree", new[] { (3L, A), (1L, B), (2L, C) }, new[] { (3L, A), (1L, D), (2L, C) }, new[] { D, C, A } },
        { "a sprite gone", new[] { (3L, A), (1L, B), (2L, C) }, new[] { (3L, A), (2L, C) }, new[] { C, A } },
        { "a sprite come", new[] { (3L, A), (2L, C) }, new[] { (3L, A), (0L, D), (2L, C) }, new[] { D, C, A } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_is_drawn_in_its_own_order(string what, (long, object)[] before, (long, object)[] now, object[] expected)
    {
        var order = new DrawOrder();
        Frame(order, before);
        Assert.True(expected.SequenceEqual(Frame(order, now)), what);
    }

    [Fact]
    public void A_frame_larger_than_any_before_is_sorted_whole()
    {
        var order = new DrawOrder();
        var frame = Enumerable.Range(0, 1000).Select(i => ((long)(999 - i), (object)i)).ToArray();
        var drawn = Frame(order, frame);
        Assert.Equal(Enumerable.Range(0, 1000).Reverse().Cast<object>(), drawn);
    }
}
