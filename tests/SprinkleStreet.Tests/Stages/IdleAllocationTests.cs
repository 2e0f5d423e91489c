using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>A stage that waits for the child (idle bobs, a running belt, hints) allocates nothing per frame.</summary>
public class IdleAllocationTests
{
    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    [InlineData(5, 1)]
    public void A_waiting_stage_allocates_nothing_per_frame(int scene, int mold)
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, scene);
        GameManager.moldSelected = mold;
        // The opening: the scene uncovers and the first items arrive; then the stage waits for a touch.
        host.RunFor(4f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(240);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(SceneCatalog.NameOf(scene), host.Scene());
        Assert.Equal(0, bytes);
    }
}
