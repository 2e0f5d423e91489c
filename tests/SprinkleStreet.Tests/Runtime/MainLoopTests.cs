/*
 * Checks the queue that holds posted calls until a frame runs them: their order, arrival from
 * other threads, what a throwing call does to the rest, calls tied to a script, and allocation.
 * Each test posts to the runtime's MainLoop and then steps a headless host, because a post alone
 * runs nothing. Results are read from a journal, list or counter, and from PendingCount or the
 * host's log. With the fixture's Host() an exception in a call escapes from Step; the test that
 * wants it logged builds its own HeadlessHost instead.
 */
namespace SprinkleStreet.Tests.Engine;

using SprinkleStreet.Platform;
using static Fixture;

public class MainLoopTests
{
    [Fact]
    public void Posted_calls_run_once_each_at_the_next_frame_in_the_order_posted_and_a_call_posting_again_waits_a_frame()
    {
        var host = Host();
        var journal = new Journal();
        var loop = host.Runtime.MainLoop;
        loop.Post(() => journal.Add("first"));
        loop.Post(() =>
        {
            journal.Add("second");
            loop.Post(() => journal.Add("posted from a call"));
        });
        loop.Post(() => journal.Add("third"));
        Assert.Empty(journal.lines); // nothing runs at the post itself

        host.Step();
        Assert.Equal(new[] { "first", "second", "third" }, journal.lines);
        // The one call still pending is the one "second" posted while the queue was being run;
        // draining until empty would have run it in this same frame.
        Assert.Equal(1, loop.PendingCount);

        // The first of these frames runs the late call, the second shows that nothing runs twice.
        host.Step(2);
        Assert.Equal(new[] { "first", "second", "third", "posted from a call" }, journal.lines);
        Assert.Equal(0, loop.PendingCount);
    }

    [Fact]
    public void Calls_posted_from_other_threads_all_arrive_each_threads_in_its_order()
    {
        var host = Host();
        const int threads = 4, each = 500;
        // The list needs no lock: the workers only post, and the calls that fill it run inside
        // Step on the test's thread.
        var seen = new List<(int thread, int n)>();
        var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int n = 0; n < each; n++)
            {
                // The calls run after the loop has moved on and would all share n, so each one
                // captures its own copy.
                int nn = n;
                host.Runtime.MainLoop.Post(() => seen.Add((t, nn)));
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        start.Set();
        while (workers.Any(w => w.IsAlive)) host.Step(); // the frames go on while the calls come in
        // A worker can post and end between the last Step and the IsAlive check, so one more frame
        // collects what is left.
        host.Step();

        Assert.Equal(threads * each, seen.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.thread == t).Select(s => s.n));
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_calls_after_it_still_run()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }); // as the game runs: faults are logged
        var journal = new Journal();
        var loop = host.Runtime.MainLoop;
        loop.Post(() => journal.Add("before"));
        loop.Post(() => throw new InvalidOperationException("the reward went missing"));
        loop.Post(() => journal.Add("after"));

        host.Step();
        host.Step();

        Assert.Equal(new[] { "before", "after" }, journal.lines);
        Assert.Single(host.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("the reward went missing"));
    }

    [Fact]
    public void A_call_that_fails_a_test_leaves_the_calls_after_it_for_the_next_frame()
    {
        var host = Host();
        var journal = new Journal();
        var loop = host.Runtime.MainLoop;
        loop.Post(() => throw new InvalidOperationException("boom"));
        loop.Post(() => journal.Add("after"));

        Assert.Throws<InvalidOperationException>(() => host.Step());
        // The call that threw has already left the queue, so the one pending is "after"; had it
        // stayed, the next Step would throw again.
        Assert.Equal(1, loop.PendingCount);
        host.Step();
        Assert.Equal(new[] { "after" }, journal.lines);
    }

    public static TheoryData<string, bool> Owners => new()
    {
        { "alive", true },
        { "disabled", true },
        { "destroyed", false },
        { "object destroyed", false },
        { "taken off", false },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void A_call_for_a_script_runs_only_while_the_script_is_in_the_game(string owner, bool runs)
    {
        var host = Host();
        var popup = Obj("videoAdPopUp");
        var child = Obj("panel", popup);
        // The probe sits on the child, so destroying the popup tests an owner lost through its
        // parent.
        var probe = child.AddComponent<Probe>();
        host.Runtime.Objects.Attach(popup);
        host.Step();
        bool ran = false;
        host.Runtime.MainLoop.Post(probe, () => ran = true);

        // The owner changes after the post and before the frame, so the check has to happen when
        // the call is due. "alive" matches no case and changes nothing.
        switch (owner)
        {
            case "disabled": probe.enabled = false; break;
            case "destroyed": host.Runtime.Destroy(child); break;
            case "object destroyed": host.Runtime.Destroy(popup); break;
            case "taken off": child.RemoveComponent(probe); break;
        }
        host.Step();

        Assert.Equal(runs, ran);
        Assert.Equal(runs ? 0 : 1, host.Log.Lines.Count(l => l.Contains("main-loop call for Probe was dropped")));
        AssertNoErrors(host);
    }

    [Fact]
    public void Posting_and_draining_allocate_nothing_once_warm()
    {
        var host = Host();
        int calls = 0;
        Action call = () => calls++;
        var owner = host.Live("service", default, new Probe()).GetComponent<Probe>()!;
        // Queues 80 calls at once, more than the 20 of a measured frame, so storage that grows
        // with the queue has grown before counting starts.
        for (int i = 0; i < 40; i++) { host.Runtime.MainLoop.Post(call); host.Runtime.MainLoop.Post(owner, call); }
        host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++)
        {
            for (int i = 0; i < 10; i++) { host.Runtime.MainLoop.Post(call); host.Runtime.MainLoop.Post(owner, call); }
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 80 + 4000 = 4080 calls ran, so the zero below does not come from skipped work.
        Assert.Equal(80 + 200 * 20, calls);
        Assert.Equal(0, bytes);
    }
}
