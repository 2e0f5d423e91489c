using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>The shipped mixing scene on a headless host with a cake type chosen before its first frame, and the steps a child takes in it.</summary>
public sealed class MixingScene : StageFixture<CakeMixingScript>
{
    public const int SceneNumber = 3;

    public SceneObject Bowl => Stage.bowl!;
    public SceneObject Machine => Stage.whiskMachine!;
    public SceneObject Switch => Stage.onButton!;
    public SceneObject BowlHint { get; }
    public SceneObject MixHint { get; }
    public IReadOnlyList<SceneObject> Recipe { get; }
    public IReadOnlyList<SceneObject> Contents { get; }
    public RecordingLog Log => (RecordingLog)Runtime.Log;

    public MixingScene(int cake = 0, Action<Runtime>? beforeFirstFrame = null, int mold = 0)
        : base(SceneNumber, mold, runtime =>
        {
            GameManager.cakeSelected = cake;
            beforeFirstFrame?.Invoke(runtime);
        })
    {
        (BowlHint, MixHint, Recipe, Contents) = Parts();
    }

    /// <summary>The mixing stage already loaded and opened on a host.</summary>
    public MixingScene(HeadlessHost host) : base(host)
    {
        (BowlHint, MixHint, Recipe, Contents) = Parts();
    }

    private (SceneObject, SceneObject, IReadOnlyList<SceneObject>, IReadOnlyList<SceneObject>) Parts() =>
        (Stage.indicators[0], Stage.indicators[1], Stage.ingredientSet[Stage.Cake].Children.ToList(), Stage.ingredientsInBowlSet[Stage.Cake].Children.ToList());

    /// <summary>Waits until the stage takes a touch again.</summary>
    public void WaitForInput(float seconds = 10) =>
        Assert.True(Host.RunUntil(() => !Stage.stop, seconds), $"the stage never opened input again (front: {Stage.parentIngredients.FirstOrDefault()?.name ?? "none"})");

    /// <summary>What a child does next, as the hints say; false when there is nothing left to do but stir or wait.</summary>
    public string DoNext()
    {
        WaitForInput();
        var st = Stage;
        if (st.takeLidOff && st.ingredientsLid != null) { Click(st.ingredientsLid); return "lid"; }
        if (st.dragItem && Now().FirstOrDefault(t => st.ingredients.Contains(t.Thing)).Thing is { } i) { Carry(i, Bowl); return i.name; }
        if (st.useUtensil && st.utensil != null)
        {
            var u = st.utensil;
            var target = u.name == CakeMixingScript.KnifeName ? st.butterSlices[0] : st.pourInBowl ? Bowl : st.parentIngredients[0].Children[0];
            Carry(u, target);
            return u.name + (u.name == CakeMixingScript.SpoonName ? (st.pourInBowl ? " dip" : " pour") : "");
        }
        if (st.useWhiskMachine && !st.mix) { Carry(Machine, Bowl); return "machine"; }
        if (st.pressSwitch) { Click(Switch); return "switch"; }
        return "";
    }

    /// <summary>Every ingredient into the bowl: the machine is waiting to be carried.</summary>
    public List<string> AddEverything()
    {
        var done = new List<string>();
        for (int guard = 0; guard < 40; guard++)
        {
            WaitForInput();
            if (Stage.useWhiskMachine) break;
            done.Add(DoNext());
        }
        Assert.True(Stage.useWhiskMachine, "the whisk machine never came: " + string.Join(", ", done));
        return done;
    }

    /// <summary>The machine set over the bowl and switched on.</summary>
    public void StartMixing()
    {
        AddEverything();
        Assert.Equal("machine", DoNext());
        Assert.Equal("switch", DoNext());
        Assert.True(Stage.mix);
    }

    /// <summary>Presses the machine and moves it round a circle inside its area, one move a frame, for some frames (or until mixing ends); then lets go.</summary>
    public int Stir(int frames, bool letGo = true)
    {
        var st = Stage;
        var centre = new Vector3((st.minX + st.maxX) / 2, (st.minY + st.maxY) / 2, 0);
        PressAt(Centre(Machine));
        Assert.Same(Machine, st.selectedItem);
        int i = 0;
        for (; i < frames && st.mix; i++)
        {
            float a = i * 0.3f;
            MoveTo(centre + new Vector3(MathF.Cos(a) * 0.8f, MathF.Sin(a) * 0.4f, 0));
        }
        if (letGo) ReleaseAt(centre);
        return i;
    }

    /// <summary>The recipe, the machine and the stirring, to the next button.</summary>
    public void PlayThrough()
    {
        if (!Stage.mix) StartMixing();
        for (int guard = 0; guard < 10 && Stage.mix; guard++) Stir(150);
        Assert.True(Host.RunUntil(() => Stage.button!.ActiveSelf, 10), "the next button never showed");
    }
}
