/*
 * Checks the box collider's geometry: its world bounds under position, turn, scale, offset and
 * parent, and its point and box overlap tests, edges included. Box attaches a collider to the
 * running host, and the tests query it directly without stepping a frame, so every answer has to
 * reflect the current transform and active state rather than the last physics step.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class ColliderTests
{
    /// <summary>
    /// Without a size the box is one unit square. The collider is added before its object is
    /// attached, so it goes live together with the object, under the parent if one is given.
    /// </summary>
    private static BoxCollider Box(HeadlessHost host, Vector3 pos, float rot = 0, Vector3? scale = null, Vector2? size = null, Vector2 offset = default, SceneObject? parent = null)
    {
        var col = new BoxCollider { size = size ?? Vector2.One, offset = offset };
        var o = Obj("box", pos: pos, rot: rot, scale: scale);
        o.AddComponent(col);
        host.Runtime.Objects.Attach(o, parent);
        return col;
    }

    /// <summary>
    /// Scale applies before the turn, and the offset goes through both. In the quarter turn, size
    /// (2, 1) scaled by (2, 1) is 4 by 1, and turned it is 1 by 4 around (3, 4), giving x 2.5 to
    /// 3.5 and y 2 to 6. In the last case the offset (2, 0) turns to (0, 2). A negative scale
    /// mirrors the offset but must still give a min below its max.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector2, Vector2, Vector2, Vector2> Boxes => new()
    {
        // case, position, rotation, scale, size, offset, expected min, expected max
        { "plain", new(3, 4, 0), 0, Vector3.One, new(2, 1), Vector2.Zero, new(2, 3.5f), new(4, 4.5f) },
        { "scaled", new(3, 4, 0), 0, new(2, 3, 1), new(2, 1), Vector2.Zero, new(1, 2.5f), new(5, 5.5f) },
        { "flipped by negative scale", Vector3.Zero, 0, new(-1, 1, 1), new(2, 1), new(1, 0), new(-2, -0.5f), new(0, 0.5f) },
        { "quarter turn", new(3, 4, 0), 90, new(2, 1, 1), new(2, 1), Vector2.Zero, new(2.5f, 2), new(3.5f, 6) },
        { "eighth turn", Vector3.Zero, 45, Vector3.One, new(2, 2), Vector2.Zero, new(-MathF.Sqrt(2), -MathF.Sqrt(2)), new(MathF.Sqrt(2), MathF.Sqrt(2)) },
        { "offset turns with the box", Vector3.Zero, 90, Vector3.One, new(1, 1), new(2, 0), new(-0.5f, 1.5f), new(0.5f, 2.5f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Bounds_are_the_world_envelope_of_the_scaled_turned_box(string @case, Vector3 pos, float rot, Vector3 scale, Vector2 size, Vector2 offset, Vector2 min, Vector2 max)
    {
        _ = @case;
        var host = Host();
        var b = Box(host, pos, rot, scale, size, offset).bounds;
        AssertNear(min, b.min);
        AssertNear(max, b.max);
    }

    [Fact]
    public void Bounds_follow_the_parents_transform()
    {
        var host = Host();
        var tray = Obj("tray", pos: new(10, 0, 0), scale: new(2, 2, 1));
        host.Runtime.Objects.Attach(tray);
        // The tray doubles both the place and the size: local (1, 1) lands at (12, 2), and the
        // unit box becomes two wide, so it runs from (11, 1) to (13, 3).
        var col = Box(host, new Vector3(1, 1, 0), parent: tray);

        AssertNear(new Vector2(11, 1), col.bounds.min);
        AssertNear(new Vector2(13, 3), col.bounds.max);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(1.001f, 0, false)]
    [InlineData(0, -1.001f, false)]
    [InlineData(1.001f, 1.001f, false)]
    public void A_point_on_the_edge_is_inside(float x, float y, bool inside)
    {
        var host = Host();
        var col = Box(host, Vector3.Zero, size: new Vector2(2, 2));
        // The box reaches from -1 to 1 on both axes. The point's z of 5 shows that depth plays no
        // part in the test.
        Assert.Equal(inside, col.OverlapPoint(new Vector3(x, y, 5)));
    }

    /// <summary>
    /// Both boxes are two units wide, so they touch when their centres are exactly 2 apart on an
    /// axis; a gap of 0.001 on one axis is enough to part them.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]     // side to side
    [InlineData(2, 2, true)]     // corner to corner
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0, 0, true)]
    [InlineData(2.001f, 0, false)]
    [InlineData(-2, 2.001f, false)]
    public void Touching_boxes_overlap(float x, float y, bool overlap)
    {
        var host = Host();
        var a = Box(host, Vector3.Zero, size: new Vector2(2, 2));
        var b = Box(host, new Vector3(x, y, 0), size: new Vector2(2, 2));
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    public void A_collider_that_is_off_is_never_hit(string how)
    {
        var host = Host();
        var parent = Obj("parent");
        host.Runtime.Objects.Attach(parent);
        var col = Box(host, Vector3.Zero, size: new Vector2(2, 2), parent: parent);
        var other = Box(host, Vector3.Zero, size: new Vector2(2, 2));
        // Proves that the collider can be hit to begin with, so that the misses below come from
        // the switch.
        Assert.True(col.OverlapPoint(Vector3.Zero));

        switch (how)
        {
            case "disabled": col.enabled = false; break;
            case "inactive": col.gameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "destroyed": host.Runtime.Destroy(col.gameObject); break;
        }

        // No step runs in between, so each way of turning off, destruction included, must count at
        // once and whichever collider asks.
        Assert.False(col.OverlapPoint(Vector3.Zero));
        Assert.False(col.Overlaps(other));
        Assert.False(other.Overlaps(col));
    }
}
