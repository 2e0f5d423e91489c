/*
 * Drives a headless runtime frame by frame and checks what one frame does: the order of its
 * phases, when scripts start, how its length is clamped, what a zero time scale stops, and how
 * many physics steps it runs. Work is queued or scripts are set up first, then host.Step runs the
 * frames, and the tests compare a Journal's lines, a Probe's counters or the clock. Frame lengths
 * are given to the host, so the expected counts follow from arithmetic and not from the speed of
 * the machine.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class FrameOrderTests
{
    /// <summary>
    /// The wait comes before the note, so the line is written when the runtime resumes the sequence
    /// during the next step, which places it among that frame's phases.
    /// </summary>
    private static IEnumerator<Wait> NoteNextFrame(Journal journal)
    {
        yield return Wait.NextFrame;
        journal.Add("sequence");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var journal = new Journal();
        // The event at 0.04 s lies between the first two frames of 0.025 s: the clip stands at
        // 0.025 after one and at 0.05 after two, so the event fires in the recorded frame.
        var wave = new AnimationClip { id = "wave", length = 1f, events = new[] { new AnimationEvent(0.04f, nameof(Probe.Sparkle)) } };
        var scenes = new CodeScenes().Add("next", () =>
        {
            var arrival = Obj("arrival");
            arrival.AddComponent(new Probe { journal = journal, label = "arrival" });
            return new[] { arrival };
        });
        var host = Host(new ClipLibrary(wave), scenes, frameTime: 0.025f); // one physics step a frame
        var rt = host.Runtime;

        var recorder = Obj("recorder");
        var probe = new Probe { journal = journal, label = "rec" };
        recorder.AddComponent(probe);
        var animator = recorder.AddComponent<Animator>();
        animator.states["wave"] = "wave";
        animator.defaultState = "wave";
        var canvas = Obj("canvas");
        canvas.AddComponent<Canvas>();
        var button = Obj("button", canvas).AddComponent<UIButton>();
        button.size = new Vector2(200, 200);
        button.AddListener(() => journal.Add("click"));
        rt.LoadObjects("fixture", new[] { recorder, canvas });
        // The load queued below replaces the scene within the recorded frame. The recorder has to
        // outlive it to note the phases on both sides of the load; the canvas need not, as its
        // click comes earlier.
        rt.KeepAcrossLoads(recorder);
        host.Step(); // the recorder starts; its clip has not reached the event yet
        Assert.Equal(1, probe.starts);

        probe.StartSequence(NoteNextFrame(journal));
        // From here work is queued in another order than the one expected below, so the journal
        // can only match if the frame sorts it into phases. The tween lasts 0 s and so completes
        // in its first frame.
        rt.Tweens.Move(recorder, new Vector3(1, 0, 0), 0f).OnComplete(() => journal.Add("tween"));
        var centre = new Vector2(rt.Screen.width / 2, rt.Screen.height / 2);
        rt.Input.QueuePress(centre);
        rt.Input.QueueRelease(centre);
        rt.LoadScene("next");
        rt.MainLoop.Post(() => journal.Add("posted"));
        // Drops the lines of the warm-up frame, such as the recorder's awake and start, so the
        // list holds one frame only.
        journal.lines.Clear();

        host.Step();

        Assert.Equal(new[]
        {
            "click",                            // input sample (interface clicks included)
            "posted",                           // the main-loop point
            "rec:fixed",                        // physics steps
            "arrival:awake",                    // the pending scene load
            "arrival:start",                    // scripts not yet started
            "rec:update", "arrival:update",     // every-frame callbacks
            "sequence",                         // timed sequences due
            "tween",                            // tweens and their completions
            "rec:event",                        // animation players and their events
            "rec:late", "arrival:late",         // after-frame callbacks
            "rec:overlay", "arrival:overlay",   // the overlay pass
        }, journal.lines);
        AssertNoErrors(host);
    }

    private sealed class Spawner : Script
    {
        public Probe? spawned;
        public int spawnOnFrame = 2;
        public override void Update()
        {
            // Acts in a single frame. By default that is the second, which is the last one run by
            // the test's Step(2), so the new probe can be inspected before it has lived through a
            // whole frame.
            if (time.frameCount != spawnOnFrame) return;
            var o = new SceneObject("spawned");
            spawned = o.AddComponent<Probe>();
            Runtime.Objects.Attach(o);
        }
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_a_script_made_during_update_starts_next_frame()
    {
        var host = Host();
        var journal = new Journal();
        var probe = new Probe { journal = journal };
        var spawner = new Spawner();
        host.Live("first", default, probe, spawner);

        host.Step(2);
        // Physics, late and overlay lines are filtered out because only the order of awake, start
        // and update matters here.
        Assert.Equal(new[] { "probe:awake", "probe:start", "probe:update", "probe:update" },
            journal.lines.Where(l => !l.EndsWith("late") && !l.EndsWith("overlay") && !l.EndsWith("fixed")));

        var spawned = spawner.spawned!;
        // Attaching woke the new probe at once, but the rest of that frame passed it by: no start,
        // no update and no late update.
        Assert.Equal((1, 0, 0, 0), (spawned.awakes, spawned.starts, spawned.updates, spawned.lateUpdates));

        host.Step();
        Assert.Equal((1, 1, 1), (spawned.awakes, spawned.starts, spawned.updates));
        host.Step(5);
        Assert.Equal((1, 6), (spawned.starts, spawned.updates));
        Assert.Equal(1, probe.starts);
    }

    /// <summary>
    /// Lengths are held to the range 0 to 0.1 s, and NaN counts as 0. The unscaled delta is clamped
    /// as well, so three frames of 30 s move the clock by 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(30f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_long_frame_is_clamped(float frameTime, float expected)
    {
        var host = Host(frameTime: frameTime);
        host.Step(3);
        var clock = host.Runtime.Clock;
        Assert.Equal(expected, clock.deltaTime);
        Assert.Equal(expected, clock.unscaledDeltaTime);
        AssertNear(3 * expected, (float)clock.time, 1e-5f);
    }

    /// <summary>
    /// Turns a wait into a callback, so a test can see through a captured flag whether the wait has
    /// ended.
    /// </summary>
    private static IEnumerator<Wait> After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_but_not_real_time()
    {
        var host = Host(frameTime: 0.05f);
        var rt = host.Runtime;
        var owner = new Probe();
        var mover = host.Live("mover", default, owner);
        var rtMover = host.Live("realtime mover");
        var piece = host.Live("piece", new Vector3(0, 5, 0), new PhysicsBody(), new BoxCollider());
        host.Step(2);
        rt.Clock.timeScale = 0;
        double gameTime = rt.Clock.time;
        var piecePos = piece.position;
        bool gameWaitDone = false, realWaitDone = false;
        owner.StartSequence(After(Wait.Seconds(0.2f), () => gameWaitDone = true));
        owner.StartSequence(After(Wait.Realtime(0.2f), () => realWaitDone = true));
        var gameTween = rt.Tweens.Move(mover, new Vector3(1, 0, 0), 0.2f);
        var realTween = rt.Tweens.Move(rtMover, new Vector3(1, 0, 0), 0.2f).SetRealtime();
        int fixedBefore = owner.fixedUpdates;

        // Twenty frames of 0.05 s are one real second, five times the 0.2 s that the waits and
        // tweens ask for. Whatever has not finished by then is stopped, not merely late.
        host.Step(20);

        Assert.Equal(gameTime, rt.Clock.time);
        Assert.Equal(0f, rt.Clock.deltaTime);
        Assert.Equal(0.05f, rt.Clock.unscaledDeltaTime);
        Assert.False(gameWaitDone);
        Assert.True(realWaitDone);
        Assert.True(gameTween.IsRunning);
        Assert.Equal(Vector3.Zero, mover.position);
        Assert.False(realTween.IsRunning);
        Assert.Equal(new Vector3(1, 0, 0), rtMover.position);
        Assert.Equal(piecePos, piece.position);
        Assert.Equal(fixedBefore, owner.fixedUpdates);

        rt.Clock.timeScale = 1;
        // Five frames give 0.25 s of game time, just enough for the 0.2 s wait and tween to finish
        // from where they stood.
        host.Step(5);
        Assert.True(gameWaitDone);
        Assert.False(gameTween.IsRunning);
        Assert.True(piece.position.Y < piecePos.Y);
    }

    /// <summary>A script counting physics steps, started in a frame that let no game time pass.</summary>
    private static (HeadlessHost host, Probe probe) StartedCounter()
    {
        var host = Host();
        var probe = new Probe();
        host.Live("counter", default, probe);
        // At scale zero the script starts but no game time is stored for physics, so the step
        // count of the next frame depends on that frame alone.
        host.Runtime.Clock.timeScale = 0;
        host.Step();
        Assert.Equal((1, 0), (probe.starts, probe.fixedUpdates));
        return (host, probe);
    }

    /// <summary>
    /// A physics step takes 0.02 s of scaled time, so 0.04 s gives two and 0.02 s at half speed
    /// gives none yet. A frame of 0.25 s is first clamped to 0.1 s, which is five steps; 0.1 s at
    /// scale 4 would be twenty, and the cap cuts it to five.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.04f, 1f, 2)]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.25f, 1f, 5)]
    [InlineData(0.1f, 4f, 5)]
    [InlineData(0.02f, 0.5f, 0)]
    public void A_frame_runs_at_most_five_physics_steps(float frameTime, float timeScale, int expectedSteps)
    {
        var (host, probe) = StartedCounter();
        host.FrameTime = frameTime;
        host.Runtime.Clock.timeScale = timeScale;

        host.Step();
        Assert.Equal(expectedSteps, probe.fixedUpdates);
    }

    [Fact]
    public void A_slow_frame_leaves_no_backlog_of_physics_steps()
    {
        var (host, probe) = StartedCounter();
        host.FrameTime = 0.1f;
        host.Runtime.Clock.timeScale = 4; // 0.4 s of game time in one frame
        host.Step();
        Assert.Equal(5, probe.fixedUpdates);

        host.Runtime.Clock.timeScale = 1;
        host.FrameTime = 0.02f;
        host.Step(10);
        // Ten frames of 0.02 s are worth ten steps, with one more allowed for a leftover fraction.
        // Had the 0.3 s that did not fit been kept, fifteen further steps would show up here.
        Assert.InRange(probe.fixedUpdates - 5, 10, 11);
    }
}
