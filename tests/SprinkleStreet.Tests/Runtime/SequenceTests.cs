/*
 * Runs coroutine-like sequences on a headless host and checks when each wait resumes, how stopping
 * works and what is allocated. A test brings a script live, hands StartSequence one of the small
 * iterators below, steps whole frames and then compares counters, frame numbers or journal lines.
 * The iterators report through shared arrays, lists or closures, because an iterator cannot take
 * ref parameters. StartSequence runs the iterator up to its first yield before it returns, so the
 * expected numbers include that step. Frame times such as 0.0625 s are exact in binary, which
 * keeps frame counts free of rounding.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using static Fixture;

public class SequenceTests
{
    /// <summary>
    /// The callback runs in the very step that resumes the iterator, so a frame number read inside
    /// it is the frame in which the wait ended.
    /// </summary>
    private static IEnumerator<Wait> After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Notes the frame of each step, waiting a frame between them.</summary>
    private static IEnumerator<Wait> FrameNotes(GameClock clock, List<int> frames, int steps)
    {
        // The wait after the last note still has to pass, so the sequence stays active for one
        // frame beyond its final entry.
        for (int i = 0; i < steps; i++)
        {
            frames.Add(clock.frameCount);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Counts once inside StartSequence and once in each later frame, so n frames after the start
    /// the counter reads n + 1. The index lets several sequences share one array.
    /// </summary>
    private static IEnumerator<Wait> Counting(int[] counter, int index = 0)
    {
        while (true)
        {
            counter[index]++;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Steps one frame before returning, so the owner is already live when a test starts a sequence
    /// on it, and the clock stands at frame 1 rather than 0. Tests therefore compare against a
    /// remembered or relative frame number.
    /// </summary>
    private static (HeadlessHost host, Probe owner) OneOwner(float frameTime = 1f / 60f)
    {
        var host = Host(frameTime: frameTime);
        var owner = new Probe();
        host.Live("owner", default, owner);
        host.Step();
        return (host, owner);
    }

    /// <summary>
    /// The wait is 0.25 s and a frame 0.0625 s, so four frames pass at normal speed. Game time
    /// stretches that: scale 0.5 adds 0.03125 s a frame and needs eight, scale 2 needs two, and
    /// scale 0 never gets there, leaving the initial -1. Realtime takes four at each scale tried.
    /// </summary>
    [Theory]
    [InlineData("seconds", 1f, 4)]
    [InlineData("seconds", 0.5f, 8)]
    [InlineData("seconds", 2f, 2)]
    [InlineData("seconds", 0f, -1)]
    [InlineData("plain float", 1f, 4)]
    [InlineData("realtime", 0f, 4)]
    [InlineData("realtime", 1f, 4)]
    [InlineData("realtime", 3f, 4)]
    public void A_wait_ends_on_its_own_clock(string kind, float timeScale, int framesUntilResumed)
    {
        var (host, owner) = OneOwner(frameTime: 0.0625f);
        var clock = host.Runtime.Clock;
        clock.timeScale = timeScale;
        int startFrame = clock.frameCount, resumed = -1;
        // The default arm relies on the implicit conversion from float to Wait, which has to
        // behave as Wait.Seconds does.
        Wait wait = kind switch { "seconds" => Wait.Seconds(0.25f), "realtime" => Wait.Realtime(0.25f), _ => 0.25f };

        owner.StartSequence(After(wait, () => resumed = clock.frameCount - startFrame));
        host.Step(20);

        Assert.Equal(framesUntilResumed, resumed);
    }

    /// <summary>
    /// Starts its sequence from inside Update, in the middle of a frame, where a second step in
    /// that same frame would show as a repeated number. With onFrame at -1 it never starts one by
    /// itself.
    /// </summary>
    private sealed class StartsInUpdate : Script
    {
        public List<int> frames = new();
        public int onFrame;
        public override void Update()
        {
            if (time.frameCount == onFrame) StartSequence(FrameNotes(time, frames, 3));
        }
    }

    /// <summary>
    /// Both ways of starting must give consecutive frames: 2, 3, 4 when started between frames and
    /// 3, 4, 5 when started in the Update of frame 3. A sequence resumed again in its starting
    /// frame would note that frame twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_step_runs_at_once_and_each_next_frame_wait_takes_one_frame(bool startedInUpdate)
    {
        var host = Host();
        var starter = new StartsInUpdate { onFrame = startedInUpdate ? 3 : -1 };
        host.Live("starter", default, starter);
        host.Step(2);

        if (startedInUpdate) host.Step();
        else
        {
            starter.StartSequence(FrameNotes(host.Runtime.Clock, starter.frames, 3));
            // Checked before any further step, which proves that the first note was made inside
            // StartSequence itself.
            Assert.Equal(new[] { 2 }, starter.frames);
        }
        // Five frames cover the two remaining notes and the last wait, so the sequence has ended
        // and given up its place when ActiveCount is read.
        host.Step(5);

        int first = startedInUpdate ? 3 : 2;
        Assert.Equal(new[] { first, first + 1, first + 2 }, starter.frames);
        Assert.Equal(0, host.Runtime.Sequences.ActiveCount);
    }

    /// <summary>
    /// The condition is counted as well as answered, so the test catches extra calls. Starting the
    /// wait does not test it: three frames give exactly three calls.
    /// </summary>
    [Fact]
    public void Until_is_tested_once_a_frame_and_resumes_in_the_frame_it_holds()
    {
        var (host, owner) = OneOwner();
        bool ready = false;
        int tests = 0, resumedOn = -1;
        Func<bool> isReady = () => { tests++; return ready; };
        owner.StartSequence(After(Wait.Until(isReady), () => resumedOn = host.Runtime.Clock.frameCount));

        host.Step(3);
        Assert.Equal(3, tests);
        Assert.Equal(-1, resumedOn);

        ready = true;
        host.Step(3);
        // The condition holds in the first of these three frames, which lies two before the
        // current one. The call count stops at 4 because a wait that is over is not tested again.
        Assert.Equal(host.Runtime.Clock.frameCount - 2, resumedOn);
        Assert.Equal(4, tests);
    }

    /// <summary>
    /// A handle must name one run of a sequence and not just a slot. Otherwise a script that kept
    /// an old handle would stop whichever sequence came to use the slot later.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_not_stop_the_sequence_that_took_its_slot()
    {
        var (host, owner) = OneOwner();
        var seqs = host.Runtime.Sequences;
        var finished = owner.StartSequence(After(Wait.NextFrame, () => { }));
        host.Step();
        Assert.False(seqs.IsRunning(finished));

        var counter = new int[1];
        var next = owner.StartSequence(Counting(counter));
        Assert.Equal(finished.slot, next.slot); // the slot was reused: the old handle now names it

        owner.StopSequence(finished);
        // Stopping the empty handle is allowed and must leave the running sequence alone too.
        owner.StopSequence(SequenceHandle.None);
        host.Step(3);

        Assert.True(seqs.IsRunning(next));
        Assert.False(seqs.IsRunning(finished));
        // One count at the start and three from the frames. After the stop the number must stay at
        // 4, and stopping the same handle twice has no further effect.
        Assert.Equal(4, counter[0]);
        owner.StopSequence(next);
        owner.StopSequence(next);
        host.Step();
        Assert.Equal(4, counter[0]);
    }

    /// <summary>
    /// Each sequence counts at its start and in the first frame, giving 2. The owner's three then
    /// stay there, while the other script's sequence goes on for four frames and reaches 6.
    /// </summary>
    [Fact]
    public void StopAllSequences_stops_only_that_scripts_sequences()
    {
        var (host, owner) = OneOwner();
        var other = new Probe();
        host.Live("other", default, other);
        var counter = new int[4];
        for (int i = 0; i < 3; i++) owner.StartSequence(Counting(counter, i));
        other.StartSequence(Counting(counter, 3));
        host.Step();

        owner.StopAllSequences();
        host.Step(4);

        Assert.Equal(new[] { 2, 2, 2, 6 }, counter);
        Assert.Equal(1, host.Runtime.Sequences.ActiveCount);
    }

    /// <summary>
    /// The handle comes through a function because it does not exist yet while the first step runs
    /// inside StartSequence. Only after the first yield may self() be called. The finally block
    /// makes the disposal of the iterator visible in the journal.
    /// </summary>
    private static IEnumerator<Wait> StopsItself(Probe owner, Journal journal, Func<SequenceHandle> self, string how)
    {
        try
        {
            journal.Add("1");
            yield return Wait.NextFrame;
            journal.Add("2");
            switch (how)
            {
                case "handle": owner.StopSequence(self()); break;
                case "all": owner.StopAllSequences(); break;
                case "destroy": owner.Runtime.Destroy(owner.gameObject); break;
            }
            journal.Add("3");
            yield return Wait.NextFrame;
            journal.Add("never");
        }
        finally
        {
            journal.Add("end");
        }
    }

    /// <summary>
    /// A stop from within must not cut the running step short: "3" is still written after the stop.
    /// The iterator is then disposed without being resumed, so "end" appears once and "never" does
    /// not, whichever of the three ways was used.
    /// </summary>
    [Theory]
    [InlineData("handle")]
    [InlineData("all")]
    [InlineData("destroy")]
    public void A_sequence_that_stops_itself_finishes_its_step_and_ends_cleanly_once(string how)
    {
        var (host, owner) = OneOwner();
        var journal = new Journal();
        // The lambda captures this variable, so it has to be assigned before the call that yields
        // the real handle.
        var handle = SequenceHandle.None;
        handle = owner.StartSequence(StopsItself(owner, journal, () => handle, how));

        host.Step(4);

        Assert.Equal(new[] { "1", "2", "3", "end" }, journal.lines);
        Assert.False(host.Runtime.Sequences.IsRunning(handle));
        Assert.Equal(0, host.Runtime.Sequences.ActiveCount);
        AssertNoErrors(host);
    }

    /// <summary>
    /// Stops itself and starts the successor within one step, so the slot changes hands while the
    /// old iterator is still executing.
    /// </summary>
    private static IEnumerator<Wait> HandsOver(Probe owner, Journal journal, Func<SequenceHandle> self, int[] counter, SequenceHandle[] successor)
    {
        yield return Wait.NextFrame;
        owner.StopSequence(self());
        successor[0] = owner.StartSequence(Counting(counter));
        yield return Wait.NextFrame;
        journal.Add("never");
    }

    /// <summary>
    /// When the old step returns, its clean-up must recognise that the slot now belongs to the
    /// successor and leave it alone. Equal slot numbers confirm that this case was really reached.
    /// </summary>
    [Fact]
    public void A_sequence_that_stops_itself_and_starts_a_successor_leaves_the_successor_running()
    {
        var (host, owner) = OneOwner();
        var journal = new Journal();
        var counter = new int[1];
        var successor = new SequenceHandle[1];
        var handle = SequenceHandle.None;
        handle = owner.StartSequence(HandsOver(owner, journal, () => handle, counter, successor));

        host.Step(4);

        Assert.Equal(handle.slot, successor[0].slot);
        Assert.True(host.Runtime.Sequences.IsRunning(successor[0]));
        // The successor counts once when it is started in the first frame and once in each of the
        // three that follow. A fifth count would mean it was also resumed in its starting frame.
        Assert.Equal(4, counter[0]);
        Assert.Empty(journal.lines);
    }

    /// <summary>
    /// Passes through several kinds of wait in each round, including the plain float, so an
    /// allocation in any of these paths shows up.
    /// </summary>
    private static IEnumerator<Wait> WaitsInALoop(Func<bool> always, int[] rounds)
    {
        while (true)
        {
            yield return Wait.Seconds(0.01f);
            yield return Wait.NextFrame;
            yield return Wait.Realtime(0.02f);
            yield return Wait.Until(always);
            yield return 0f;
            rounds[0]++;
        }
    }

    [Fact]
    public void Waiting_allocates_nothing_after_warm_up()
    {
        var (host, owner) = OneOwner();
        // One delegate is made up front and shared by the sequences. Creating it inside the loop
        // would allocate and spoil the measurement.
        Func<bool> always = () => true;
        var rounds = new int[1];
        for (int i = 0; i < 20; i++) owner.StartSequence(WaitsInALoop(always, rounds));
        host.Step(120);

        int roundsBefore = rounds[0];
        var windows = Allocations.InWindows(() => host.Step(200));

        // Guards against an empty success: if the sequences had stalled, nothing would be
        // allocated either. A thousand rounds means about fifty for each of the twenty.
        Assert.True(rounds[0] - roundsBefore > 1000, $"only {rounds[0] - roundsBefore} rounds ran");
        Allocations.AssertQuietestIsZero(windows, "20 sequences waiting, 200 frames");
    }

    /// <summary>An egg cracking: three hops to the bowl, a crack and the yolk dropping, each waiting for its tween.</summary>
    private static IEnumerator<Wait> CrackAnEgg(TweenEngine tweens, SceneObject egg, Journal journal)
    {
        // OnComplete hands back the tween's handle, so the wait and the callback belong to the
        // same tween. Each new tween is started only when the previous wait has resumed.
        for (int hop = 1; hop <= 3; hop++)
        {
            journal.Add("hop " + hop);
            yield return Wait.For(tweens.MoveLocal(egg, new Vector3(hop, 0, 0), 0.125f).OnComplete(() => journal.Add("landed")));
        }
        journal.Add("crack");
        yield return Wait.For(tweens.RotateBy(egg, 20, 0.125f).OnComplete(() => journal.Add("cracked")));
        journal.Add("yolk");
        yield return Wait.For(tweens.ScaleY(egg, 0.5f, 0.125f).OnComplete(() => journal.Add("dropped")));
        journal.Add("done");
    }

    /// <summary>
    /// A tween started in the tween phase first moves in the next frame, so five tweens of two
    /// frames take exactly ten. The callback's line comes before the sequence's next one, and both
    /// stand between update and late update.
    /// </summary>
    [Fact]
    public void A_chain_of_tween_waits_goes_on_in_the_tween_phase_right_after_each_completion()
    {
        var journal = new Journal();
        var host = Host(frameTime: 0.0625f);
        var owner = new Probe { journal = journal };
        var egg = host.Live("egg", default, owner);
        host.Step();
        // Drops what the probe wrote while coming live, so the journal begins with the sequence's
        // own first line.
        journal.lines.Clear();

        owner.StartSequence(CrackAnEgg(host.Runtime.Tweens, egg, journal));
        host.Step(10); // five tweens of two frames each: no frame is lost between them

        var steps = journal.lines.Where(l => !l.EndsWith("fixed") && l != "probe:overlay").ToList();
        // "hop 1" precedes the first update because it is written inside StartSequence. After
        // that, every second frame holds a completion followed directly by the next step.
        string[] expected =
        {
            "hop 1",
            "probe:update", "probe:late",
            "probe:update", "landed", "hop 2", "probe:late",
            "probe:update", "probe:late",
            "probe:update", "landed", "hop 3", "probe:late",
            "probe:update", "probe:late",
            "probe:update", "landed", "crack", "probe:late",
            "probe:update", "probe:late",
            "probe:update", "cracked", "yolk", "probe:late",
            "probe:update", "probe:late",
            "probe:update", "dropped", "done", "probe:late",
        };
        Assert.Equal(expected, steps);
        Assert.Equal(new Vector3(3, 0, 0), egg.localPosition);
        AssertNear(20f, egg.localRotation);
        Assert.Equal(0, host.Runtime.Sequences.ActiveCount);
    }

    /// <summary>
    /// Asks for the handle when the first step runs, and writes the frame only if the wait ends. An
    /// untouched -1 therefore means that the sequence never went on.
    /// </summary>
    private static IEnumerator<Wait> WaitsFor(Func<TweenHandle> tween, GameClock clock, int[] resumedOn)
    {
        yield return Wait.For(tween());
        resumedOn[0] = clock.frameCount;
    }

    [Theory]
    [InlineData("completes", 4)]           // in the tween phase of the frame it ends
    [InlineData("is cancelled", 2)]         // cancelled between frames 1 and 2: the next sequence phase
    [InlineData("loses its object", 2)]     // destroyed between frames 1 and 2: the next sequence phase
    [InlineData("was over already", 0)]     // straight on, within the step that yielded it
    [InlineData("is none", 0)]
    public void A_wait_for_a_tween_ends_however_the_tween_ends(string how, int framesUntilResumed)
    {
        var (host, owner) = OneOwner(frameTime: 0.0625f);
        var tweens = host.Runtime.Tweens;
        var clock = host.Runtime.Clock;
        var cup = host.Live("cup");
        var tween = how == "is none" ? TweenHandle.None : tweens.MoveLocal(cup, new Vector3(1, 0, 0), how == "was over already" ? 0f : 0.25f);
        if (how == "was over already") host.Step();
        // Confirms the starting state of each case: the finished and the empty handle are not
        // running, while the others are. The zero-length tween needed a frame of its own to
        // finish, so the start frame is read only after this.
        Assert.Equal(how is "was over already" or "is none", !tween.IsRunning);
        int start = clock.frameCount;
        var resumedOn = new[] { -1 };

        var seq = owner.StartSequence(WaitsFor(() => tween, clock, resumedOn));
        host.Step();
        if (how == "is cancelled") tween.Cancel();
        if (how == "loses its object") host.Runtime.Destroy(cup);
        host.Step(8);

        Assert.Equal(framesUntilResumed, resumedOn[0] - start);
        Assert.False(host.Runtime.Sequences.IsRunning(seq));
        AssertNoErrors(host);
    }

    /// <summary>
    /// The tween lasts two of the four frames, so both waiters resume two frames before the current
    /// one. One tween must wake more than one sequence and skip a waiter that was stopped before
    /// the first frame.
    /// </summary>
    [Fact]
    public void Two_sequences_waiting_for_one_tween_both_go_on_and_a_stopped_one_does_not()
    {
        var (host, owner) = OneOwner(frameTime: 0.0625f);
        var clock = host.Runtime.Clock;
        var tween = host.Runtime.Tweens.MoveLocal(host.Live("cup"), new Vector3(1, 0, 0), 0.125f);
        var first = new[] { -1 };
        var second = new[] { -1 };
        var stopped = new[] { -1 };
        owner.StartSequence(WaitsFor(() => tween, clock, first));
        owner.StartSequence(WaitsFor(() => tween, clock, second));
        owner.StopSequence(owner.StartSequence(WaitsFor(() => tween, clock, stopped)));

        host.Step(4);

        Assert.Equal(clock.frameCount - 2, first[0]);
        Assert.Equal(first[0], second[0]);
        Assert.Equal(-1, stopped[0]);
    }

    /// <summary>
    /// The target alternates between x = 0 and x = 1 with the shared hop counter. The wait for the
    /// empty handle ends within the same step and so costs no frame.
    /// </summary>
    private static IEnumerator<Wait> HopsForever(TweenEngine tweens, SceneObject piece, int[] hops)
    {
        while (true)
        {
            yield return Wait.For(tweens.MoveLocal(piece, new Vector3(hops[0] % 2, 0, 0), 0.05f));
            yield return Wait.For(TweenHandle.None);
            hops[0]++;
        }
    }

    [Fact]
    public void Waiting_for_tweens_allocates_nothing_after_warm_up()
    {
        var (host, owner) = OneOwner();
        var hops = new int[1];
        for (int i = 0; i < 20; i++) owner.StartSequence(HopsForever(host.Runtime.Tweens, host.Live("piece" + i), hops));
        host.Step(120);

        int hopsBefore = hops[0];
        var windows = Allocations.InWindows(() => host.Step(200));

        // Shows that tweens were really started and waited for during the measurement, so that
        // zero bytes is a result about work done.
        Assert.True(hops[0] - hopsBefore > 1000, $"only {hops[0] - hopsBefore} hops ran");
        Allocations.AssertQuietestIsZero(windows, "20 sequences waiting for tweens, 200 frames");
    }

    /// <summary>
    /// A delayed step is a sequence of one wait and one step: it runs in the sequence phase of the frame
    /// its seconds are over, on game time, handed its object; it can be stopped, it ends with its
    /// owner's object, and a failing step is logged without holding its slot.
    /// </summary>
    [Theory]
    [InlineData("runs after its seconds", 1f, "step:piece@4")] // as a sequence waiting Wait.Seconds(0.25f) resumes
    [InlineData("waits on game time", 0f, "")]
    [InlineData("stopped", 1f, "")]
    [InlineData("its owner destroyed", 1f, "")]
    [InlineData("fails", 1f, "error")]
    public void A_delayed_step_runs_once_after_its_seconds_like_a_one_step_sequence(string name, float timeScale, string expected)
    {
        // Builds its own host with RethrowScriptErrors off, so an exception thrown by the step
        // reaches the log instead of breaking off the test.
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1, RethrowScriptErrors = false }) { FrameTime = 0.0625f };
        var owner = new Probe();
        var ownerObj = host.Live("owner", default, owner);
        var piece = host.Live("piece");
        host.Step();
        var clock = host.Runtime.Clock;
        clock.timeScale = timeScale;
        int startFrame = clock.frameCount;
        var seen = new List<string>();
        // The frame number in the text is relative to the start: 0.25 s at 0.0625 s a frame gives
        // "step:piece@4". A second run would add another entry after a comma and fail the
        // comparison.
        Action<SceneObject> step = o =>
        {
            if (name == "fails") throw new InvalidOperationException("the step broke");
            seen.Add($"step:{o.name}@{clock.frameCount - startFrame}");
        };

        var handle = owner.After(0.25f, step, piece);
        Assert.True(host.Runtime.Sequences.IsRunning(handle));
        if (name == "stopped") owner.StopSequence(handle);
        if (name == "its owner destroyed") host.Runtime.Destroy(ownerObj);
        host.Step(20);

        if (expected == "error") Assert.Contains(host.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("the step broke"));
        else Assert.Equal(expected, string.Join(",", seen));
        // Only the case with game time standing still may be running after twenty frames. A step
        // that ran, was stopped, lost its owner or threw must have ended its sequence.
        Assert.Equal(timeScale == 0f && name == "waits on game time", host.Runtime.Sequences.IsRunning(handle));
    }

    /// <summary>
    /// Covers both forms of After, with and without an object. The delegates are created once
    /// before measuring, so what remains is the cost of scheduling and running a step.
    /// </summary>
    [Fact]
    public void Delayed_steps_from_a_kept_delegate_allocate_nothing()
    {
        var (host, owner) = OneOwner();
        var piece = host.Live("piece");
        int steps = 0;
        // Assigned first because the lambda refers to its own variable in order to schedule itself
        // again.
        Action again = null!;
        again = () => { steps++; owner.After(0.05f, again); };
        Action<SceneObject> withObject = _ => steps++;
        owner.After(0.05f, again);
        owner.After(0.05f, withObject, piece);
        host.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six frames are about 0.1 s, longer than the 0.05 s delay, so each step has run before
        // the next is scheduled and the pending ones do not pile up.
        for (int i = 0; i < 20; i++) { owner.After(0.05f, withObject, piece); host.Step(6); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(steps > 40, $"only {steps} steps ran");
        Assert.Equal(0, bytes);
    }
}
