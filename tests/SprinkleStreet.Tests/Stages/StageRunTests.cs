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
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(240);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(row.Playing(host), $"the stage was left before it was watched: {host.Scene()}");
        Assert.True(windows.Min() == 0, $"bytes allocated in three windows of 240 frames: {string.Join(", ", windows)}");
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
}
