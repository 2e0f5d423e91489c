namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>Loose pieces in a bowl: falling in, resting, carried when the bowl is dragged, tipped out.</summary>
public class ContainerPhysicsTests
{
    private const float Inner = 1.8f;   // the walls' inner faces, from the bowl's centre
    private const float Floor = -0.8f;  // the bottom's top face
    private const float Piece = 0.3f;

    /// <summary>A bowl with a bottom and two walls, and the pieces hanging under its "inside" child, above the bottom.</summary>
    private static (HeadlessHost host, SceneObject bowl, SceneObject[] pieces) Bowl(int pieceCount = 8, float frameTime = 1f / 60f)
    {
        var host = Host(frameTime: frameTime);
        var bowl = Obj("bowl", pos: new(0, 1, 0));
        Obj("bottom", bowl, new(0, -1, 0)).AddComponent(new BoxCollider { size = new Vector2(4, 0.4f) });
        Obj("left", bowl, new(-2, 0.2f, 0)).AddComponent(new BoxCollider { size = new Vector2(0.4f, 2.8f) });
        Obj("right", bowl, new(2, 0.2f, 0)).AddComponent(new BoxCollider { size = new Vector2(0.4f, 2.8f) });
        var inside = Obj("inside", bowl);
        var pieces = new SceneObject[pieceCount];
        for (int i = 0; i < pieceCount; i++)
        {
            pieces[i] = Obj("flour" + i, inside, StartOf(i));
            pieces[i].AddComponent(new PhysicsBody());
            pieces[i].AddComponent(new BoxCollider { size = new Vector2(Piece, Piece) });
        }
        host.Runtime.Objects.Attach(bowl);
        return (host, bowl, pieces);
    }

    private static Vector3 StartOf(int i) => new(-1.4f + (i % 8) * 0.4f, 0.2f + (i % 3) * 0.35f, 0);

    private static void AssertInside(SceneObject bowl, SceneObject[] pieces, string when)
    {
        foreach (var p in pieces)
        {
            var local = p.position - bowl.position;
            Assert.True(MathF.Abs(local.X) < Inner && local.Y > Floor - 0.05f && local.Y < 1.6f,
                $"{p.name} left the bowl {when}: {local} from its centre");
        }
    }

    /// <summary>The pointer drags the bowl: a new place every frame, up to a unit and a half a frame.</summary>
    private static Vector3 DragPath(int frame) =>
        new(MathF.Sin(frame * 0.35f) * 6f, 1 + MathF.Sin(frame * 0.5f) * 2.5f, 0);

    /// <summary>
    /// A wall that changes size in play (an item growing in as it arrives, a bottom that narrows) is met at
    /// its new size from the next step, and the change makes nothing new in the frame.
    /// </summary>
    [Fact]
    public void A_wall_that_changes_size_is_met_at_its_new_size_and_the_change_makes_nothing_new()
    {
        var (host, bowl, pieces) = Bowl();
        host.RunFor(2f);
        AssertInside(bowl, pieces, "while settling");
        // The first change in a fresh world warms the broad phase; the one measured is the second.
        var left = bowl.Children[1];
        left.localScale = new Vector3(1, 0.9f, 1);
        host.Step(2);

        var bottom = bowl.Children[0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        bottom.localScale = new Vector3(0.5f, 1, 1); // four units wide, now two
        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.RunFor(1.5f);

        Assert.Equal(0, bytes);
        foreach (var p in pieces)
        {
            float x = p.position.X - bowl.position.X, y = p.position.Y - bowl.position.Y;
            if (MathF.Abs(x) < 0.8f) Assert.True(y > Floor - 0.05f, $"{p.name} at {x:0.00} fell through the narrowed bottom");
            if (MathF.Abs(x) > 1.2f) Assert.True(y < Floor - 0.5f, $"{p.name} at {x:0.00} still rests where the bottom was");
        }
    }

    [Fact]
    public void Pieces_fall_into_the_bowl_and_rest_on_its_bottom_side_by_side()
    {
        var (host, bowl, pieces) = Bowl();
        host.RunFor(3f);

        AssertInside(bowl, pieces, "while settling");
        foreach (var p in pieces)
        {
            AssertNear(Floor + Piece / 2, p.position.Y - bowl.position.Y, 0.03f);
            Assert.True(p.GetComponent<PhysicsBody>()!.velocity.Length() < 0.05f);
        }
    }

    [Fact]
    public void A_stack_of_pieces_rests_without_sinking_into_itself()
    {
        var host = Host(frameTime: 0.02f);
        host.Live("counter", Vector3.Zero, new BoxCollider { size = new Vector2(10, 1) });
        var stack = new SceneObject[4];
        for (int i = 0; i < stack.Length; i++)
            stack[i] = host.Live("layer" + i, new Vector3(0, 1.1f + i * 1.05f, 0), new PhysicsBody { fixedRotation = true }, new BoxCollider());

        host.Step(250);

        // Each layer rests on the one below, a physics skin (about 0.015) apart.
        AssertNear(1f, stack[0].position.Y, 0.03f);
        for (int i = 1; i < stack.Length; i++) AssertNear(1.015f, stack[i].position.Y - stack[i - 1].position.Y, 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void A_fast_dragged_bowl_carries_its_pieces_and_none_tunnel_out_or_stay_behind(float frameTime)
    {
        var (host, bowl, pieces) = Bowl(frameTime: frameTime);
        host.RunFor(2f);

        for (int frame = 0; frame < 240; frame++)
        {
            bowl.position = DragPath(frame);
            host.Step();
            AssertInside(bowl, pieces, $"at drag frame {frame}");
        }
        bowl.position = new Vector3(-7, -2, 0);
        host.RunFor(2f);

        AssertInside(bowl, pieces, "after the drag");
        foreach (var p in pieces) AssertNear(Floor + Piece / 2, p.position.Y - bowl.position.Y, 0.05f);
    }

    [Fact]
    public void Tilting_the_bowl_tips_its_pieces_out()
    {
        var (host, bowl, pieces) = Bowl();
        host.RunFor(2f);

        host.Runtime.Tweens.RotateTo(bowl, 160f, 0.5f); // nearly upside down
        host.RunFor(3f);

        foreach (var p in pieces) Assert.True(p.position.Y < bowl.position.Y - 3, $"{p.name} stayed in at {p.position}");
    }

    [Fact]
    public void Pieces_falling_resting_and_dragged_in_a_bowl_allocate_nothing_per_frame_once_warm()
    {
        var (host, bowl, pieces) = Bowl(pieceCount: 12);
        // Warm up: one whole round of filling and dragging fills the physics pools.
        Round(host, bowl, pieces);
        Round(host, bowl, pieces);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = Round(host, bowl, pieces);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        AssertNoErrors(host);
        Assert.True(frames > 500);
        Assert.Equal(0, bytes);
    }

    /// <summary>The pieces are dropped into the bowl again, settle, and ride a fast drag.</summary>
    private static int Round(HeadlessHost host, SceneObject bowl, SceneObject[] pieces)
    {
        bowl.position = new Vector3(0, 1, 0);
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].localPosition = StartOf(i);
            pieces[i].localRotation = 0;
            pieces[i].GetComponent<PhysicsBody>()!.velocity = Vector2.Zero;
        }
        host.Step(180);
        for (int frame = 0; frame < 360; frame++)
        {
            bowl.position = DragPath(frame);
            host.Step();
        }
        return 540;
    }
}
