using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Filling;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The filling stage as a child plays it, doing what the stage says can be done now: a look at the
/// bowl, a press on it, a carry to where the hint appears, a tap on the start switch once the bowl is
/// put aside, then a tap on each lever with a little pause between, and the next button when it
/// shows. It acts only with the pointer.
/// </summary>
[PlaysScene("5. Cake Filling Scene")]
public sealed class FillingPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly NextButtonPlay next = new();
    private readonly List<string> pullLever = new(), lookAtLever = new(), tapLever = new();
    private CakeFillingScript? stage;
    private bool lookedAtBowl;
    private bool lookedAtSwitch;
    private int leverLookedAt = -1;
    private Vector2 heldAt;

    /// <summary>The scene's stage, looked up once (the step is asked every frame).</summary>
    private CakeFillingScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive) stage = ctx.FindScript<CakeFillingScript>();
        return stage;
    }

    private string PullLever(int lever) => Named(pullLever, "pull lever {0}", lever);
    private string LookAtLever(int lever) => Named(lookAtLever, "look at lever {0}", lever);
    private string TapLever(int lever) => Named(tapLever, "lever {0}", lever);

    /// <summary>"pull lever 2", made once per lever (the step is asked every frame).</summary>
    private static string Named(List<string> made, string format, int lever)
    {
        while (made.Count <= lever) made.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, made.Count + 1));
        return made[Math.Max(lever, 0)];
    }

    public string Step(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null || stage.doOnce) return next.Step(ctx);
        if (ctx.Now.Count == 0)
        {
            // A move runs: which one, the stage's step flags tell.
            if (stage.dragItem) return "watch the bowl pour into the machine";
            if (stage.pressSwitch) return "watch the tray ride to the pipes";
            return stage.fillMold ? "watch the molds fill" : "pick up the bowl"; // else the stage has not opened yet
        }
        var t = ctx.Now[0];
        if (t.Kind == TouchKind.Drag) return stage.selectedItem != null ? "carry the bowl to where the hand points" : "pick up the bowl";
        if (ReferenceEquals(t.Thing, stage.startButton)) return "tap the start switch";
        return PullLever(LeverOf(stage, t.Thing));
    }

    public Gesture? Next(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null || stage.doOnce) return next.Next(ctx);
        if (ctx.Now.Count == 0) return null;
        var t = ctx.Now[0];

        if (t.Kind == TouchKind.Drag)
        {
            if (stage.selectedItem != null) return Carry(ctx, stage, t);
            if (!lookedAtBowl)
            {
                lookedAtBowl = true;
                return Gesture.Pause("look at the bowl", ctx.ThinkFrames(Frame));
            }
            return PickUp(ctx, t.Thing);
        }

        if (ReferenceEquals(t.Thing, stage.startButton))
        {
            if (!lookedAtSwitch)
            {
                lookedAtSwitch = true;
                return Gesture.Pause("look at the start switch", ctx.ThinkFrames(Frame));
            }
            return Gesture.Tap("the start switch", ctx.Aim(t.Thing));
        }

        int lever = LeverOf(stage, t.Thing);
        if (leverLookedAt != lever)
        {
            leverLookedAt = lever;
            return Gesture.Pause(LookAtLever(lever), ctx.ThinkFrames(Frame));
        }
        return Gesture.Tap(TapLever(lever), ctx.Aim(t.Thing));
    }

    /// <summary>The finger goes down on the bowl and stays down: the hint shows where to take it.</summary>
    private Gesture PickUp(PlayContext ctx, SceneObject bowl)
    {
        heldAt = ctx.Aim(bowl);
        return new Gesture("press on the bowl")
            .At(0, PointerEventKind.Move, heldAt)
            .At(0, PointerEventKind.Press, heldAt)
            .ThenWait(10);
    }

    /// <summary>From where the finger is, a smooth carry to the hint that showed (else the target), a moment held, then up.</summary>
    private Gesture Carry(PlayContext ctx, CakeFillingScript stage, in Touchable t)
    {
        var hint = stage.indicators.Count > 0 ? stage.indicators[0] : null;
        var to = hint != null && hint.ActiveInHierarchy ? ctx.Aim(hint, 0) : ctx.Aim(t.Target ?? t.Thing);
        const int frames = 40;
        var g = new Gesture("carry the bowl to the hint");
        // A tap too quick for a frame (a press and its release together) leaves the bowl held with no
        // finger down: the finger goes down on it again, as a child's next touch would, and carries on.
        if (!ctx.Runtime.Input.rawHeld)
        {
            heldAt = ctx.Aim(t.Thing, 0);
            g.At(0, PointerEventKind.Move, heldAt).At(0, PointerEventKind.Press, heldAt);
        }
        for (int i = 1; i <= frames; i++)
        {
            float u = i / (float)frames;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
            g.At(i - 1, PointerEventKind.Move, Vector2.Lerp(heldAt, to, eased));
        }
        g.At(frames + 6, PointerEventKind.Release, to);
        return g;
    }

    /// <summary>Which lever of the stage a thing of the answer is.</summary>
    private static int LeverOf(CakeFillingScript stage, SceneObject thing)
    {
        for (int i = 0; i < stage.pipesLever.Count; i++) if (ReferenceEquals(stage.pipesLever[i], thing)) return i;
        return -1;
    }
}
