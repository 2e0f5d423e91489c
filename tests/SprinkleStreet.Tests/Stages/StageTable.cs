using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Core;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>What the demo player did in one stage: the scenes loaded on the way on, and its steps in the stage's scene.</summary>
public sealed record DemoRun(IReadOnlyList<string> Visited, IReadOnlyList<string> Steps);

/// <summary>
/// One stage as the run-through tests play it: how it is opened, while it is still being played, when
/// it has been left for the next scene, the seeds the random finger tries, and what the demo player
/// must have done in it. A shipped stage needs only its scene number and mold
/// (<see cref="Shipped"/>); a scene built in code gives its own opening and ending, and, having no
/// demo play, says how to <see cref="Finish"/> it after the random finger (the demo player finishes the rest).
/// A row that starts part-way through its stage says how to get there again once its scene is loaded
/// afresh (<see cref="Ready"/>); a stage where nothing is carried says so (<see cref="CarriesThings"/>).
/// </summary>
public sealed record StageCase(
    string Name,
    string SceneName,
    Func<int, HeadlessHost> Open,
    Func<HeadlessHost, bool> Playing,
    Func<HeadlessHost, bool> Passed,
    int[] MonkeySeeds,
    Action<DemoRun>? CheckDemo,
    Action<HeadlessHost>? Finish = null,
    Action<HeadlessHost>? Ready = null,
    bool CarriesThings = true)
{
    /// <summary>A shipped stage scene, booted with the mold chosen before its first frame; it is passed once the scene after it in the scene table is up.</summary>
    public static StageCase Shipped(string name, int sceneNumber, int mold, int[] monkeySeeds, Action<DemoRun> checkDemo)
    {
        string scene = SceneCatalog.NameOf(sceneNumber);
        return new StageCase(name, scene,
            seed =>
            {
                var host = GameHost.Create(seed);
                GameSetup.Boot(host.Runtime, sceneNumber);
                GameManager.moldSelected = mold;
                return host;
            },
            host => host.Scene() == scene,
            host => SceneCatalog.NumberOf(host.Scene()) == SceneCatalog.Row(sceneNumber).Next,
            monkeySeeds, checkDemo);
    }

    public override string ToString() => Name;
}

/// <summary>Every stage the run-through tests play. A new stage adds its rows here.</summary>
public static class StageTable
{
    public static readonly IReadOnlyList<StageCase> All = new[]
    {
        StageCase.Shipped("filling, square", FillingScene.SceneNumber, 0, new[] { 1, 5 }, FillingDemo(FillingScene.SceneNumber)),
        StageCase.Shipped("filling, circle", FillingScene.SceneNumber, 1, new[] { 2 }, FillingDemo(FillingScene.SceneNumber)),
        StageCase.Shipped("baking, square", BakingScene.SceneNumber, 0, new[] { 3 }, BakingDemo(BakingScene.SceneNumber)),
        StageCase.Shipped("baking, circle", BakingScene.SceneNumber, 1, new[] { 4, 6 }, BakingDemo(BakingScene.SceneNumber)),
        StageCase.Shipped("decoration, square", DecorationScene.SceneNumber, 0, new[] { 21, 22 }, DecorationDemo) with { CarriesThings = false },
        StageCase.Shipped("decoration, circle", DecorationScene.SceneNumber, 1, new[] { 23 }, DecorationDemo) with { CarriesThings = false },
        StageCase.Shipped("packing, square", PackingRoom.SceneNumber, 0, new[] { 31, 32 }, PackingDemo),
        StageCase.Shipped("packing, circle", PackingRoom.SceneNumber, 1, new[] { 33 }, PackingDemo),
        Delivery(),
        Mixing(0, new[] { 11 }), Mixing(1, new[] { 12 }), Mixing(2, new[] { 13 }),
        Mixing(3, new[] { 14 }), Mixing(4, new[] { 15 }), Mixing(5, new[] { 16 }),
        PiecesInTheBowl(),
        new StageCase("bowl with loose pieces (fixture)", "Bowl Stage",
            _ => new BowlStageScene(loosePieces: true).Host,
            host => !BowlOf(host).StageEnded,
            host => BowlOf(host).StageEnded,
            new[] { 8, 9 }, CheckDemo: null, Finish: CarryTheBowlIn),
    };

    /// <summary>
    /// The mixing stage part-way: every ingredient of cake type 3 is in, the loose pieces lie in the
    /// bowl, and the stage waits for the machine to be taken.
    /// </summary>
    private static StageCase PiecesInTheBowl()
    {
        var mixing = Mixing(3, new[] { 17 });
        return mixing with
        {
            Name = "mixing, pieces in the bowl",
            Open = seed =>
            {
                var host = mixing.Open(seed);
                AddEverything(host);
                return host;
            },
            Ready = AddEverything,
            CheckDemo = run => AssertHandedOn(run, MixingScene.SceneNumber),
        };
    }

    /// <summary>A child's finger puts every ingredient of the loaded mixing stage into the bowl.</summary>
    private static void AddEverything(HeadlessHost host)
    {
        host.Step(); // the stage opens
        new MixingScene(host).AddEverything();
    }

    /// <summary>The race ends the line: it is passed once the next button has led back to the menu.</summary>
    private static StageCase Delivery()
    {
        var shipped = StageCase.Shipped("delivery", DeliveryScene.SceneNumber, 0, new[] { 10, 11 }, DeliveryDemo);
        return shipped with { Passed = host => host.Scene() == SceneCatalog.NameOf(SceneCatalog.First), CarriesThings = false };
    }

    private static void DeliveryDemo(DemoRun run)
    {
        Assert.Equal(new[] { SceneCatalog.NameOf(DeliveryScene.SceneNumber), SceneCatalog.LoadingSceneName, SceneCatalog.NameOf(SceneCatalog.First) }, run.Visited);
        AssertMilestones(run, new[]
        {
            "hold the pedal and drive", "watch the celebration at the house", "press the replay button at the house",
            "drive into a car on purpose", "wait after the bump", "press the replay button after the bump",
            "steer around the traffic", "press the next button",
        });
    }
    /// <summary>The mixing stage with one cake type chosen before its first frame.</summary>
    private static StageCase Mixing(int cake, int[] monkeySeeds)
    {
        string scene = SceneCatalog.NameOf(MixingScene.SceneNumber);
        return new StageCase($"mixing, cake type {cake}", scene,
            seed =>
            {
                var host = GameHost.Create(seed);
                GameSetup.Boot(host.Runtime, MixingScene.SceneNumber);
                GameManager.cakeSelected = cake;
                return host;
            },
            host => host.Scene() == scene,
            host => SceneCatalog.NumberOf(host.Scene()) == SceneCatalog.Row(MixingScene.SceneNumber).Next,
            monkeySeeds, MixingDemo(cake));
    }

    /// <summary>The demo player carries the recipe's things to the bowl in its order, stirs, and goes on.</summary>
    private static Action<DemoRun> MixingDemo(int cake) => run =>
    {
        AssertHandedOn(run, MixingScene.SceneNumber);
        var milestones = new[]
        {
            "carry the flourBag to the bowl", "carry the egg1 to the bowl", "carry the egg2 to the bowl",
            cake < 3 ? "tap the lid to twist it off" : "carry the milkCarton to the bowl",
            cake < 3 ? "carry the vanillaBottle to the bowl" : "dip the spoon in the jar",
            "dip the spoon in the jar", "carry the spoonful to the bowl", "cut the butter with the knife", "carry the Butter to the bowl",
            "carry the piecesCup to the bowl", "carry the whisk machine to the bowl", "tap the machine's switch", "stir the batter",
            "press the next button",
        };
        AssertMilestones(run, milestones.Distinct().ToArray());
    };

    private static BowlStage BowlOf(HeadlessHost host) => host.Runtime.Objects.FindFirst<BowlStage>()!;

    /// <summary>Whatever the finger left, the bowl (with its pieces) is carried onto the target.</summary>
    private static void CarryTheBowlIn(HeadlessHost host)
    {
        var stage = BowlOf(host);
        if (stage.StageEnded) return;
        Assert.True(host.RunUntil(() => !stage.stop, 5), "the bowl stage never opened input again");
        var from = new System.Numerics.Vector3(stage.bowl!.position.X, stage.bowl.position.Y, 0);
        var to = stage.fillingArea!.gameObject.position;
        host.PressAt(from);
        host.Step();
        for (int i = 1; i <= 30 && stage.selectedItem != null; i++)
        {
            host.MoveTo(System.Numerics.Vector3.Lerp(from, to, i / 30f));
            host.Step();
        }
        host.ReleaseAt(to);
        host.Step();
        Assert.True(host.RunUntil(() => stage.StageEnded, 5), "the bowl carried onto the target did not end the stage");
    }

    public static StageCase Get(string name) =>
        All.FirstOrDefault(c => c.Name == name) ?? throw new ArgumentException($"no stage row named \"{name}\"", nameof(name));

    /// <summary>Every row by name.</summary>
    public static TheoryData<string> Names
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var c in All) data.Add(c.Name);
            return data;
        }
    }

    /// <summary>Every row the demo player has a play for.</summary>
    public static TheoryData<string> DemoNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var c in All) if (c.CheckDemo != null) data.Add(c.Name);
            return data;
        }
    }

    /// <summary>Every row with each seed the random finger tries on it.</summary>
    public static TheoryData<string, int> MonkeyRuns
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var c in All)
                foreach (var seed in c.MonkeySeeds) data.Add(c.Name, seed);
            return data;
        }
    }

    /// <summary>A shipped stage hands over through the loading screen to the next scene of the line.</summary>
    private static void AssertHandedOn(DemoRun run, int sceneNumber) =>
        Assert.Equal(new[] { SceneCatalog.NameOf(sceneNumber), SceneCatalog.LoadingSceneName, SceneCatalog.NameOf(sceneNumber + 1) }, run.Visited);

    private static Action<DemoRun> FillingDemo(int sceneNumber) => run =>
    {
        AssertHandedOn(run, sceneNumber);
        Assert.Equal(new[]
        {
            "pick up the bowl", "carry the bowl to where the hand points", "watch the bowl pour into the machine",
            "tap the start switch", "watch the tray ride to the pipes", "pull lever 1", "pull lever 2", "pull lever 3",
            "watch the molds fill", "wait for the next button", "press the next button", "wait for the next scene",
        }, run.Steps);
    };

    /// <summary>The demo player's steps reach each milestone, in this order (other steps may come between); its steps come back.</summary>
    private static List<string> AssertMilestones(DemoRun run, string[] milestones)
    {
        var steps = run.Steps.ToList();
        int at = -1;
        foreach (var m in milestones)
        {
            int found = steps.FindIndex(at + 1, x => x == m);
            Assert.True(found > at, $"the demo player never got to \"{m}\" after step {at}:\n{string.Join("\n", steps)}");
            at = found;
        }
        return steps;
    }

    /// <summary>The demo player tries a video once, taps a machine of each of the four rows and a doll, and goes on.</summary>
    private static void DecorationDemo(DemoRun run)
    {
        AssertHandedOn(run, DecorationScene.SceneNumber);
        var steps = AssertMilestones(run, new[]
        {
            "tap a machine of the row", "say yes to the video", "tap a machine of the row", "tap a doll machine", "press the next button",
        });
        Assert.Equal(1, steps.Count(x => x == "say yes to the video"));
    }

    /// <summary>The demo player boxes the cake, taps a design and a ribbon with the done button after each, tries a video once, sees the photo taken, and goes on.</summary>
    private static void PackingDemo(DemoRun run)
    {
        AssertHandedOn(run, PackingRoom.SceneNumber);
        var steps = AssertMilestones(run, new[]
        {
            "carry the cake into the box", "carry the lid onto the box", "tap a box design", "tap the done button",
            "tap a ribbon", "tap the done button", "watch the photo fly into the album", "press the next button",
        });
        Assert.Equal(1, steps.Count(x => x == "say yes to the video"));
    }

    private static Action<DemoRun> BakingDemo(int sceneNumber) => run =>
    {
        AssertHandedOn(run, sceneNumber);
        var steps = AssertMilestones(run, new[]
        {
            "tap the oven door to open it", "drag pan 1 to the grill", "drag pan 2 to the grill", "drag pan 3 to the grill",
            "tap the open door to close it", "tap the on switch", "watch the cakes bake", "tap the off switch",
            "tap the oven door to open it again", "press the next button",
        });
        Assert.Equal(3, steps.Where(x => x.StartsWith("drag baked pan", StringComparison.Ordinal)).Distinct().Count());
    };
}
