/*
 * Runs tweens on a headless host and checks the values they write, when they complete and how
 * handles, pausing, destruction and pooling behave. Two tables describe tweens by name: a theory
 * looks up its entry, starts the tween on the piece from Board, steps frames and reads the value
 * back. Most tests use 0.0625 s frames, so sixteen frames make a second and the midpoints fall on
 * whole frames. The remaining tests follow completions through a journal, list or flag, or measure
 * allocated bytes around a run of frames.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using static Fixture;

public class TweenTests
{
    /// <summary>One kind of tween on a small fixture: how it starts, what it changes, and the values half-way and at the end.</summary>
    private sealed record Case(Func<TweenEngine, SceneObject, TweenHandle> start, Func<SceneObject, Vector4> read, Vector4 halfway, Vector4 end);

    /// <summary>
    /// Missing parts are zero, so positions, single angles and colours can all be compared as one
    /// Vector4.
    /// </summary>
    private static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    private static Vector4 Rgba(Color4 c) => c.ToVector4();

    /// <summary>
    /// The start value follows from the board: world x is 10, so half-way to 14 is 12, while the
    /// local move goes from 0 to 2. RotateTo takes the shorter way and leaves the angle unwrapped:
    /// 350 to 10 is +20 and ends at 370, and -720 to 90 is 810 degrees, which reduces to +90 and
    /// ends at -630. RotateBy keeps the full amount, so 30 - 360 gives -330. Sprite and fill start
    /// at white and 1, hence 0.625 half-way to 0.25.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The piece sits at local (0,0) on a board at (10,0) scaled by 2.
        ["move (world)"] = new((t, o) => t.Move(o, new Vector3(14, 2, 0), 1f), o => new Vector4(o.position, 0), V(12, 1), V(14, 2)),
        ["move local"] = new((t, o) => t.MoveLocal(o, new Vector3(2, 1, 0), 1f), o => new Vector4(o.localPosition, 0), V(1, 0.5f), V(2, 1)),
        ["rotate to, 350 to 10 goes forward"] = new((t, o) => { o.localRotation = 350; return t.RotateTo(o, 10, 1f); }, o => V(o.localRotation), V(360), V(370)),
        ["rotate to, 10 to 350 goes back"] = new((t, o) => { o.localRotation = 10; return t.RotateTo(o, 350, 1f); }, o => V(o.localRotation), V(0), V(-10)),
        ["rotate to, -720 to 90"] = new((t, o) => { o.localRotation = -720; return t.RotateTo(o, 90, 1f); }, o => V(o.localRotation), V(-675), V(-630)),
        ["rotate by a full turn back"] = new((t, o) => { o.localRotation = 30; return t.RotateBy(o, -360, 1f); }, o => V(o.localRotation), V(-150), V(-330)),
        ["scale"] = new((t, o) => t.Scale(o, new Vector3(2, 3, 1), 1f), o => new Vector4(o.localScale, 0), V(1.5f, 2, 1), V(2, 3, 1)),
        ["scale Y only"] = new((t, o) => { o.localScale = new Vector3(2, 1, 1); return t.ScaleY(o, 3, 1f); }, o => new Vector4(o.localScale, 0), V(2, 2, 1), V(2, 3, 1)),
        ["colour of its own sprite"] = new((t, o) => t.Color(o, new Color4(1, 0, 0.5f, 0.5f), 1f),
            o => Rgba(o.GetComponent<SpriteRenderer>()!.color), V(1, 0.5f, 0.75f, 0.75f), V(1, 0, 0.5f, 0.5f)),
        ["fill"] = new((t, o) => t.Fill(o, 0.25f, 1f), o => V(o.GetComponent<UIImage>()!.fillAmount), V(0.625f), V(0.25f)),
    };

    /// <summary>
    /// Only the names are passed as theory data. Strings can be serialised and shown in the test
    /// list, which the delegates of a case cannot, so each run looks its case up again.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The board is moved and scaled so that world and local values differ and cannot be mixed up
    /// unnoticed. The piece carries both a sprite and an image to serve the colour and fill tweens.
    /// </summary>
    private static (HeadlessHost host, SceneObject piece) Board()
    {
        var host = Host(frameTime: 0.0625f);
        var board = Obj("board", pos: new(10, 0, 0), scale: new(2, 2, 1));
        var piece = Obj("piece", board);
        piece.AddComponent<SpriteRenderer>();
        piece.AddComponent<UIImage>();
        // A green child that the colour tween must leave alone.
        var topping = Obj("topping", piece);
        topping.AddComponent(new SpriteRenderer { color = new Color4(0, 1, 0) });
        host.Runtime.Objects.Attach(board);
        return (host, piece);
    }

    /// <summary>
    /// Eight frames are half of the one-second tween and sixteen are all of it. The midpoint needs
    /// an easing that passes through one half there, which the default does within the tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_kind_of_tween_eases_to_its_end_value_and_completes_once(string name)
    {
        var c = Cases[name];
        var (host, piece) = Board();
        int completions = 0;
        Vector4 atCompletion = default;
        // Reads the value inside the callback, to prove that the end value is already written when
        // the completion runs.
        var handle = c.start(host.Runtime.Tweens, piece).OnComplete(() => { completions++; atCompletion = c.read(piece); });

        host.Step(8);
        var half = c.read(piece);
        host.Step(8);

        Assert.True(Vector4.Distance(c.halfway, half) < 1e-3f, $"half-way: expected {c.halfway}, was {half}");
        // Compared exactly, unlike the midpoint: the last frame must land on the end value itself
        // and not on a rounded sum.
        Assert.Equal(c.end, c.read(piece));
        Assert.Equal(1, completions);
        Assert.Equal(c.end, atCompletion);
        Assert.False(handle.IsRunning);
        // Further frames must neither complete the tween again nor move the value on.
        host.Step(8);
        Assert.Equal(1, completions);
        Assert.Equal(c.end, c.read(piece));
        Assert.Equal(new Color4(0, 1, 0), piece.FindChild("topping")!.GetComponent<SpriteRenderer>()!.color);
    }

    /// <summary>A first tween, then a second one of the same kind queued behind it with a delay.</summary>
    private sealed record QueuedCase(Func<TweenEngine, SceneObject, TweenHandle> first, Func<TweenEngine, SceneObject, TweenHandle> second,
        Func<SceneObject, Vector4> read, Vector4 midway, Vector4 end);

    /// <summary>
    /// Each midpoint is chosen so that a start value read too early would fail. For the world move
    /// the first tween ends at x = 12, so half-way to 14 is 13; starting from the original 10 would
    /// give 12. Likewise the second turn by 90 begins at 90 and passes 135, and alpha goes from 0.5
    /// to 0 through 0.25.
    /// </summary>
    private static readonly Dictionary<string, QueuedCase> Queued = new()
    {
        // The piece starts at world (10,0), rotation 0, scale 1, white, alpha 1, full.
        ["move (world)"] = new((t, o) => t.Move(o, new Vector3(12, 0, 0), 0.25f), (t, o) => t.Move(o, new Vector3(14, 2, 0), 0.5f),
            o => new Vector4(o.position, 0), V(13, 1), V(14, 2)),
        ["move local"] = new((t, o) => t.MoveLocal(o, new Vector3(1, 0, 0), 0.25f), (t, o) => t.MoveLocal(o, new Vector3(3, 2, 0), 0.5f),
            o => new Vector4(o.localPosition, 0), V(2, 1), V(3, 2)),
        ["rotate to"] = new((t, o) => t.RotateTo(o, 90, 0.25f), (t, o) => t.RotateTo(o, 180, 0.5f), o => V(o.localRotation), V(135), V(180)),
        ["rotate by"] = new((t, o) => t.RotateBy(o, 90, 0.25f), (t, o) => t.RotateBy(o, 90, 0.5f), o => V(o.localRotation), V(135), V(180)),
        ["scale"] = new((t, o) => t.Scale(o, new Vector3(2, 2, 1), 0.25f), (t, o) => t.Scale(o, new Vector3(4, 4, 1), 0.5f),
            o => new Vector4(o.localScale, 0), V(3, 3, 1), V(4, 4, 1)),
        ["scale Y"] = new((t, o) => t.ScaleY(o, 2, 0.25f), (t, o) => t.ScaleY(o, 4, 0.5f), o => new Vector4(o.localScale, 0), V(1, 3, 1), V(1, 4, 1)),
        ["colour"] = new((t, o) => t.Color(o, new Color4(1, 0, 0), 0.25f), (t, o) => t.Color(o, new Color4(0, 0, 1), 0.5f),
            o => Rgba(o.GetComponent<SpriteRenderer>()!.color), V(0.5f, 0, 0.5f, 1), V(0, 0, 1, 1)),
        ["alpha"] = new((t, o) => t.Alpha(o, 0.5f, 0.25f), (t, o) => t.Alpha(o, 0, 0.5f), o => V(o.GetComponent<SpriteRenderer>()!.color.a), V(0.25f), V(0)),
        ["fill"] = new((t, o) => t.Fill(o, 0.5f, 0.25f), (t, o) => t.Fill(o, 0, 0.5f), o => V(o.GetComponent<UIImage>()!.fillAmount), V(0.25f), V(0)),
    };

    public static TheoryData<string> QueuedNames => new(Queued.Keys);

    /// <summary>
    /// Both tweens are created before the first frame, so when the second is made the object still
    /// has its original values. Its start value has to be taken when the delay runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuedNames))]
    public void A_delayed_tween_starts_from_where_the_object_is_when_its_delay_ends(string name)
    {
        var c = Queued[name];
        var (host, piece) = Board();
        var tweens = host.Runtime.Tweens;
        c.first(tweens, piece);
        // Linear easing makes a quarter second of the half-second tween exactly half the distance.
        c.second(tweens, piece).SetDelay(0.5f).SetEase(Ease.Linear);

        host.Step(12); // the first is over at 0.25 s; the second starts at 0.5 s and is half-way at 0.75 s
        var midway = c.read(piece);
        host.Step(4);

        Assert.True(Vector4.Distance(c.midway, midway) < 1e-3f, $"midway: expected {c.midway}, was {midway}");
        Assert.True(Vector4.Distance(c.end, c.read(piece)) < 1e-4f, $"end: expected {c.end}, was {c.read(piece)}");
    }

    /// <summary>
    /// Uses three kinds of component on different levels, because the fade has to find each of
    /// them. Red, green and blue must come through unchanged, with only alpha going to 0.
    /// </summary>
    [Fact]
    public void Alpha_fades_the_object_and_all_its_descendants_and_keeps_their_colours()
    {
        var host = Host(frameTime: 0.0625f);
        var sign = Obj("sign");
        sign.AddComponent(new SpriteRenderer { color = new Color4(1, 0, 0) });
        var label = Obj("label", sign);
        label.AddComponent(new TextLabel { color = new Color4(0, 1, 0) });
        // The frame in between has nothing to draw, so the fade has to pass through a bare object
        // to reach the icon.
        var icon = Obj("icon", Obj("frame", label));
        icon.AddComponent(new UIImage { color = new Color4(0, 0, 1) });
        host.Runtime.Objects.Attach(sign);

        host.Runtime.Tweens.Alpha(sign, 0f, 0.5f);
        host.Step(4);
        // Four of the eight frames have passed, so alpha is half-way from 1 to 0.
        Assert.Equal(0.5f, sign.GetComponent<SpriteRenderer>()!.color.a, 3);
        host.Step(4);

        Assert.Equal(new Color4(1, 0, 0, 0), sign.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(new Color4(0, 1, 0, 0), label.GetComponent<TextLabel>()!.color);
        Assert.Equal(new Color4(0, 0, 1, 0), icon.GetComponent<UIImage>()!.color);
    }

    /// <summary>
    /// The tween lasts two frames, so "complete" belongs in the second one. Late update can then
    /// rely on the final position of that same frame. The third frame shows that it is not called
    /// again.
    /// </summary>
    [Fact]
    public void A_completion_runs_in_the_tween_phase_between_update_and_late_update()
    {
        var journal = new Journal();
        var host = Host(frameTime: 0.0625f);
        var probe = new Probe { journal = journal };
        var piece = host.Live("piece", default, probe);
        host.Step();
        host.Runtime.Tweens.Move(piece, new Vector3(1, 0, 0), 0.125f).OnComplete(() => journal.Add("complete"));
        journal.lines.Clear();

        host.Step(3);

        // The fixed-step lines are left out, since only the order of the other phases matters
        // here.
        var frames = journal.lines.Where(l => !l.EndsWith("fixed")).ToList();
        Assert.Equal(new[]
        {
            "probe:update", "probe:late", "probe:overlay",
            "probe:update", "complete", "probe:late", "probe:overlay",
            "probe:update", "probe:late", "probe:overlay",
        }, frames);
    }

    /// <summary>
    /// Linear tweens of one second move a quarter of the way in four frames: x from 0 to 1 and
    /// scale from 1 to 1.5. The second object shows that a pause reaches only the object it names.
    /// </summary>
    [Fact]
    public void PauseAll_holds_every_tween_of_one_object_and_ResumeAll_goes_on_from_there()
    {
        var host = Host(frameTime: 0.0625f);
        var tweens = host.Runtime.Tweens;
        var held = host.Live("held");
        var free = host.Live("free");
        tweens.MoveLocal(held, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        tweens.Scale(held, new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        tweens.MoveLocal(free, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        host.Step(4);

        tweens.PauseAll(held);
        host.Step(8);
        Assert.Equal(new Vector3(1, 0, 0), held.localPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), held.localScale);
        Assert.Equal(new Vector3(3, 0, 0), free.localPosition);
        // A paused tween still counts as tweening, so code that waits for an object to come to
        // rest goes on waiting.
        Assert.True(tweens.IsTweening(held));

        tweens.ResumeAll(held);
        // The eight paused frames must not count. Four more running frames make eight of sixteen,
        // so x is 2; catching up on the pause would have brought it to the end.
        host.Step(4);
        Assert.Equal(new Vector3(2, 0, 0), held.localPosition);
        host.Step(8);
        Assert.Equal(new Vector3(4, 0, 0), held.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), held.localScale);
        Assert.False(tweens.IsTweening(held));
    }

    /// <summary>
    /// Destroys either the object itself or its parent, since a tween has to end in both cases. Two
    /// tweens of different kinds share one flag, so a completion from either would fail the test.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_dies_with_its_object_without_completing(bool destroyParent)
    {
        var host = Host(frameTime: 0.0625f);
        var tray = Obj("tray");
        var cup = Obj("cup", tray);
        cup.AddComponent<SpriteRenderer>();
        host.Runtime.Objects.Attach(tray);
        bool completed = false;
        var move = host.Runtime.Tweens.MoveLocal(cup, new Vector3(4, 0, 0), 0.5f).OnComplete(() => completed = true);
        var fade = host.Runtime.Tweens.Alpha(cup, 0, 0.5f).OnComplete(() => completed = true);
        host.Step(2);
        // Taken partway through, after two of eight frames, so that any later write by a tween
        // would show as a difference.
        var pos = cup.localPosition;
        var colour = cup.GetComponent<SpriteRenderer>()!.color;

        host.Runtime.Destroy(destroyParent ? tray : cup);
        host.Step(10);

        Assert.False(move.IsRunning);
        Assert.False(fade.IsRunning);
        Assert.False(completed);
        Assert.Equal(pos, cup.localPosition);
        Assert.Equal(colour, cup.GetComponent<SpriteRenderer>()!.color);
        // The dead tweens must also leave the engine, not merely stop reporting that they run.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    /// <summary>
    /// The callback starts a tween while the engine is in the middle of finishing another on the
    /// same object. The new one must survive the clean-up of the old.
    /// </summary>
    [Fact]
    public void A_completion_can_start_the_next_tween_on_the_same_object()
    {
        var host = Host(frameTime: 0.0625f);
        var tweens = host.Runtime.Tweens;
        var piece = host.Live("piece");
        var journal = new Journal();
        tweens.MoveLocal(piece, new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            journal.Add("first");
            tweens.MoveLocal(piece, new Vector3(1, 2, 0), 0.25f).OnComplete(() => journal.Add("second"));
        });

        host.Step(4);
        // The second tween has been started in this frame but has not moved yet, so the object
        // rests exactly on the first target. Two frames later it is half-way up, at y = 1.
        Assert.Equal(new Vector3(1, 0, 0), piece.localPosition);
        Assert.True(tweens.IsTweening(piece));
        host.Step(2);
        AssertNear(new Vector3(1, 1, 0), piece.localPosition, 1e-3f);
        host.Step(6);

        Assert.Equal(new Vector3(1, 2, 0), piece.localPosition);
        Assert.Equal(new[] { "first", "second" }, journal.lines);
    }

    /// <summary>
    /// Tween states are reused, so a handle kept after its tween is over must turn into one that
    /// does nothing, even though the state behind it is busy again.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reused_its_state()
    {
        var host = Host(frameTime: 0.0625f);
        var tweens = host.Runtime.Tweens;
        var a = host.Live("a");
        var b = host.Live("b");
        var old = tweens.MoveLocal(a, new Vector3(1, 0, 0), 0f);
        host.Step(); // done and back in the pool
        Assert.False(old.IsRunning);

        bool wrongCompletion = false, rightCompletion = false;
        var fresh = tweens.MoveLocal(b, new Vector3(2, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => rightCompletion = true);
        // Every call on the old handle would leave a trace if it reached the new tween: the delay
        // would hold it back for five seconds, the ease would shift its midpoint, the callback
        // would replace its own, and Cancel would end it.
        old.OnComplete(() => wrongCompletion = true).SetDelay(5f).SetEase(Ease.OutBounce).Cancel();
        Assert.False(old.IsRunning);
        Assert.True(fresh.IsRunning);

        host.Step(2);
        // Two of four frames at linear speed make half of the way to x = 2, so neither delay nor
        // ease was changed.
        Assert.Equal(new Vector3(1, 0, 0), b.localPosition);
        host.Step(2);
        Assert.True(rightCompletion);
        Assert.False(wrongCompletion);
        Assert.Equal(new Vector3(2, 0, 0), b.localPosition);
    }

    /// <summary>
    /// Starting tweens is left outside the measurement. With a length of 100 s they are meant to
    /// keep running throughout, so the windows see only the work of each frame.
    /// </summary>
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_after_warm_up()
    {
        var host = Host();
        var tweens = host.Runtime.Tweens;
        for (int i = 0; i < 20; i++)
        {
            var o = Obj("piece" + i);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<UIImage>();
            // Gives the alpha tween a descendant to fade, so walking down the tree is measured as
            // well.
            Obj("child", o).AddComponent<SpriteRenderer>();
            host.Runtime.Objects.Attach(o);
            tweens.Move(o, new Vector3(i, 1, 0), 100f);
            tweens.RotateTo(o, 90, 100f);
            tweens.Scale(o, new Vector3(2, 2, 2), 100f);
            tweens.Color(o, new Color4(1, 0, 0), 100f);
            // The realtime clock and the delay below bring further paths of the update into the
            // measurement.
            tweens.Alpha(o, 0, 100f).SetRealtime();
            tweens.Fill(o, 0, 100f).SetDelay(1f);
        }
        host.Step(60);

        var windows = Allocations.InWindows(() => host.Step(100));

        // Twenty objects with six tweens each. The full number shows that none ended early and
        // made the frames cheaper.
        Assert.Equal(120, tweens.ActiveCount);
        Allocations.AssertQuietestIsZero(windows, "120 looping tweens, 100 frames");
    }

    /// <summary>
    /// One kept delegate serves every item: each completion is handed its own tween's object, a later
    /// completion set on the same handle replaces it, and a cancelled tween hands over nothing.
    /// </summary>
    [Fact]
    public void A_completion_kept_by_the_game_is_handed_the_object_its_tween_moved()
    {
        // One delegate serves several tweens, so the object's name in the list is the only sign of
        // which tween called it.
        var host = Host(frameTime: 0.0625f);
        var tweens = host.Runtime.Tweens;
        var arrived = new List<string>();
        Action<SceneObject> arrive = o => arrived.Add(o.name);
        var pans = new SceneObject[4];
        for (int i = 0; i < pans.Length; i++) pans[i] = host.Live("pan" + i);

        tweens.Move(pans[0], new Vector3(1, 0, 0), 0.25f).OnComplete(arrive);
        tweens.Move(pans[1], new Vector3(1, 0, 0), 0.5f).OnComplete(arrive);
        // The second OnComplete takes the place of the first although it has a different
        // signature, so "pan2" must not appear beside "replaced".
        tweens.Move(pans[2], new Vector3(1, 0, 0), 0.25f).OnComplete(arrive).OnComplete(() => arrived.Add("replaced"));
        tweens.Move(pans[3], new Vector3(1, 0, 0), 0.25f).OnComplete(arrive).Cancel();
        host.Step(10);

        // The first and third tweens end together in frame 4 and report in the order they were
        // started. The second follows in frame 8, and the cancelled fourth adds nothing.
        Assert.Equal(new[] { "pan0", "replaced", "pan1" }, arrived);
    }

    /// <summary>A stage's worth of tweens started at once in play comes from the pool made with the runtime.</summary>
    [Fact]
    public void Starting_tweens_in_play_takes_them_from_the_pool()
    {
        var host = Host();
        var tweens = host.Runtime.Tweens;
        var piece = host.Live("piece");
        piece.AddComponent<SpriteRenderer>();
        // A static lambda captures nothing, so using it again creates no new delegate.
        Action<SceneObject> done = static _ => { };
        tweens.Move(piece, Vector3.One, 0.01f).OnComplete(done); // the first time round compiles the way
        host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two tweens a round over half of PrefilledTweens keep the number running at once within
        // the prefilled pool. Going beyond it could make the pool grow and allocate.
        for (int i = 0; i < TweenEngine.PrefilledTweens / 2; i++)
        {
            tweens.Move(piece, new Vector3(i, 0, 0), 0.5f).OnComplete(done);
            tweens.Alpha(piece, 0.5f, 0.5f).OnComplete(done);
        }
        // Runs past the half-second length, so the measurement also takes in moving, completing
        // and giving back the tweens. The active count of 0 confirms that they all finished.
        host.Step(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(0, bytes);
    }
}
