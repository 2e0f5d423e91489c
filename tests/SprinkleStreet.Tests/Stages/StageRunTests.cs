using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>Every stage of the table, left alone and played through by the demo player.</summary>
public class StageRunTests
{
    /// <summary>A stage that waits for the child (idle bobs, a running belt, hints) allocates nothing per frame.</summary>
    [Theory, MemberData(nameof(StageTable.Names), MemberType = typeof(StageTable))]
    public void A_waiting_stage_allocates_nothing_per_frame(string stage)
    {
        var row = StageTable.Get(stage);
        var host = row.Open(7);
        // The opening: the scene uncovers and the first items arrive; then the stage waits for a touch.
        host.RunFor(4f);

        // Garbage made every frame shows in every window; a one-off (the runtime tiering up a method
        // while other tests run beside this one) shows in one at most, so the quietest window is judged.
        var windows = Allocations.InWindows(() => host.Step(240));

        Assert.True(row.Playing(host), $"the stage was left before it was watched: {host.Scene()}");
        Allocations.AssertQuietestIsZero(windows, $"{stage}, 240 frames of waiting");
    }

    /// <summary>The demo player plays the stage to its end and on into the next scene, the way a child would.</summary>
    [Theory, MemberData(nameof(StageTable.DemoNames), MemberType = typeof(StageTable))]
    public void The_demo_player_plays_the_stage_through_and_goes_on(string stage)
    {
        var row = StageTable.Get(stage);
        var host = row.Open(7);
        var player = host.Autoplay();
        var visited = new List<string> { host.Scene() };
        host.Runtime.SceneLoaded += name => visited.Add(name);

        Assert.True(host.RunUntil(() => row.Passed(host) || player.IsStuck, 120), string.Join(" → ", visited) + "\n" + string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + string.Join("\n", player.History));

        string prefix = row.SceneName + ": ";
        var steps = new List<string>();
        foreach (var h in player.History)
            if (h.StartsWith(prefix, StringComparison.Ordinal)) steps.Add(h[prefix.Length..]);
        row.CheckDemo!(new DemoRun(visited, steps));
    }

    /// <summary>
    /// The demo player plays a stage through from the row's own opening (its mold, its cake type, its
    /// fixture) to its next button, and no frame of the game allocates: every tween, step, clip and
    /// particle the stage needs was made when the scene loaded. The first play warms the process
    /// (methods compiled, the runtime's own lists grown); the stage is then loaded again, brought to
    /// where the row starts, and played twice more, and the quieter of those two plays is judged (a
    /// method tiering up beside other tests can show once).
    /// </summary>
    [Theory, MemberData(nameof(StageTable.DemoNames), MemberType = typeof(StageTable))]
    public void A_stage_played_through_allocates_nothing_in_its_frames(string stage)
    {
        var row = StageTable.Get(stage);
        var host = row.Open(7);
        // Sounds are sent to a device that keeps no list of them, as the window's does.
        host.Audio!.KeepEvents = false;

        var plays = new PlayBytes[3];
        for (int play = 0; play < plays.Length; play++)
        {
            if (play > 0)
            {
                host.Runtime.LoadSceneNow(row.SceneName);
                row.Ready?.Invoke(host);
            }
            // The host's record of debug lines is the test's, not the game's: emptied before each play,
            // it keeps the room the first play made, so a chatty stage's lines do not count as its garbage.
            (host.Runtime.Log as RecordingLog)?.Clear();
            plays[play] = PlayThrough(host);
        }

        var judged = plays[1].Total <= plays[2].Total ? plays[1] : plays[2];
        Assert.True(judged.Total == 0,
            $"{stage}: frames that allocate, of {judged.Frames}: {judged.Allocating}; most in one frame: {judged.Max} B " +
            $"(frame {judged.MaxFrame}, step \"{judged.MaxStep}\"); the two warm plays allocated {plays[1].Total} B and {plays[2].Total} B " +
            $"(the first, warming up, {plays[0].Total} B)");
    }

    /// <summary>
    /// The drop-back every carrying stage shares: an item picked up and let go before it reaches its
    /// target, or over its target without a drag frame between, goes back where it was picked up, its
    /// hint hides, its idle animation wakes, it rests on the resting layer again and input opens; and
    /// the stage plays on to its end from there.
    /// </summary>
    [Theory, MemberData(nameof(CarryingRows))]
    public void An_item_let_go_before_its_target_goes_back_and_the_stage_plays_on(string stage, string how)
    {
        var row = StageTable.Get(stage);
        var host = row.Open(7);
        var st = host.Runtime.Objects.FindFirst<StageScript>()!;

        // The demo player plays until it picks something up; then its finger is the test's.
        var player = host.Autoplay();
        Assert.True(host.RunUntil(() => st.selectedItem != null || player.IsStuck, 60), $"nothing was picked up: {player.CurrentStep}");
        Assert.False(player.IsStuck, player.StuckReport);
        host.BeforeFrame = null;
        var item = st.selectedItem!;
        var hint = StageScript.CurrentHint(st.carry.Hints);
        Assert.True(hint == null || hint.ActiveSelf, $"{stage}: the hint of '{item.Path}' did not show at its pick-up");
        Assert.All(item.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
        var pickedUpAt = st.previousPosition;

        if (how == "released before touching the target")
        {
            var shortOf = st.location + new Vector3(0.2f, 0.2f, 0);
            host.MoveTo(shortOf);
            host.Step();
            Assert.Same(item, st.selectedItem);
            host.ReleaseAt(shortOf);
        }
        else
        {
            var over = host.WorldToScreen(st.carry.Target!.gameObject.position);
            host.Runtime.Input.QueueMove(over);
            host.Runtime.Input.QueueRelease(over);
        }
        host.Step();

        Assert.Null(st.selectedItem);
        Assert.False(st.stop);
        Assert.True(Vector3.Distance(pickedUpAt, item.position) < 0.05f, $"'{item.Path}' let go at {item.position}, picked up at {pickedUpAt}");
        Assert.Equal(pickedUpAt.Z, item.position.Z);
        Assert.True(hint == null || !hint.ActiveSelf, $"{stage}: the hint of '{item.Path}' still shows after it was let go");
        if (item.GetComponent<Animator>() is { } idle) Assert.True(idle.enabled, $"the idle animation of '{item.Path}' did not wake");
        Assert.All(item.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));

        var again = host.Autoplay();
        Assert.True(host.RunUntil(() => row.Passed(host) || again.IsStuck, 120), $"{stage}: the stage did not play on after the drop-back: {again.CurrentStep}");
        Assert.False(again.IsStuck, again.StuckReport);
    }

    /// <summary>Every row the demo player plays in which things are carried, with each way of letting go.</summary>
    public static TheoryData<string, string> CarryingRows
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var c in StageTable.All)
                if (c.CarriesThings && c.CheckDemo != null)
                    foreach (var how in new[] { "released before touching the target", "released over the target without a held frame" })
                        data.Add(c.Name, how);
            return data;
        }
    }

    private readonly record struct PlayBytes(int Frames, int Allocating, long Max, int MaxFrame, string MaxStep, long Total);

    /// <summary>
    /// Plays the loaded stage to its next button and measures each frame of the game after its
    /// opening (the load and the first frame, which make the scene, are not play).
    /// </summary>
    private static PlayBytes PlayThrough(HeadlessHost host)
    {
        var player = new Game.Autoplay.DemoPlayer(host.Runtime, 1, host.FrameTime);
        var stage = host.Runtime.Objects.FindFirst<StageScript>() ?? throw new InvalidOperationException("no stage in the scene");
        int frames = 0, allocating = 0, maxFrame = -1;
        long max = 0, total = 0;
        string maxStep = "";
        for (int f = 0; f < 60 * 120 && !(stage.StageEnded && stage.button!.ActiveSelf); f++)
        {
            Assert.False(player.IsStuck, player.StuckReport);
            player.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Tick(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f < 2) continue;
            frames++;
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > max) { max = bytes; maxFrame = f; maxStep = player.CurrentStep; }
        }
        Assert.True(stage.StageEnded && stage.button!.ActiveSelf, $"the demo player did not end the stage: {player.StuckReport}");
        return new PlayBytes(frames, allocating, max, maxFrame, maxStep, total);
    }
}
