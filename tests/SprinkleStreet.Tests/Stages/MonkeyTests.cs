using System.Numerics;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// A child who taps and drags anywhere, fast and at random, must never break a stage: no script fails,
/// and afterwards the stage can still be played to its end.
/// </summary>
public class MonkeyTests
{
    [Theory, MemberData(nameof(StageTable.MonkeyRuns), MemberType = typeof(StageTable))]
    public void Random_taps_and_drags_never_break_the_stage(string stage, int seed)
    {
        var row = StageTable.Get(stage);
        var host = row.Open(seed);
        host.Step();
        var rng = new Random(seed);
        var screen = host.Runtime.Screen;

        // Twenty seconds of a finger that never stops: taps, quick drags, long drags, presses held.
        for (int gesture = 0; gesture < 120 && row.Playing(host); gesture++)
        {
            var from = new Vector2(rng.NextSingle() * screen.width, rng.NextSingle() * screen.height);
            var to = new Vector2(rng.NextSingle() * screen.width, rng.NextSingle() * screen.height);
            int frames = rng.Next(0, 20);
            host.Runtime.Input.QueuePress(from);
            if (frames == 0) { host.Runtime.Input.QueueRelease(from); host.Step(); continue; }
            host.Step();
            for (int f = 1; f <= frames; f++)
            {
                host.Runtime.Input.QueueMove(Vector2.Lerp(from, to, f / (float)frames));
                host.Step();
            }
            if (rng.Next(4) > 0) host.Runtime.Input.QueueRelease(to);
            host.Step(rng.Next(1, 8));
        }
        host.Runtime.Input.QueueRelease(Vector2.Zero);
        host.Step();

        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        // Whatever the finger did, a child can still finish the stage.
        if (row.Finish != null)
        {
            row.Finish(host);
            Assert.True(row.Passed(host), $"{row.Name} was not finished after the random finger");
            return;
        }
        var player = host.Autoplay(seed);
        Assert.True(host.RunUntil(() => row.Passed(host) || player.IsStuck, 120),
            string.Join("\n", player.History));
        Assert.False(player.IsStuck, player.StuckReport + "\n" + string.Join("\n", player.History));
    }
}
