using System.Numerics;
using SprinkleStreet.Game.Stages.Filling;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The filling stage as a child plays it: a look at the bowl, a press on it, a carry to where the hint
/// appears, a tap on the start switch once the bowl is put aside, then a tap on each lever with a
/// little pause between, and the next button when it shows. It reads the stage to know what it sees;
/// it acts only with the pointer.
/// </summary>
[PlaysScene("5. Cake Filling Scene")]
public sealed class FillingPlay : IScenePlay
{
    private const float Frame = 1f / 60f;

    private readonly NextButtonPlay next = new();
    private readonly List<string> pullLever = new();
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

    private string PullLever(int lever)
    {
        while (pullLever.Count <= lever) pullLever.Add($"pull lever {pullLever.Count + 1}");
        return pullLever[lever];
    }

    public string Step(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null) return next.Step(ctx);
        if (stage.StageEnded) return next.Step(ctx);
        if (stage.dragItem)
        {
            if (stage.selectedItem != null) return "carry the bowl to where the hand points";
            return stage.stop ? "watch the bowl pour into the machine" : "pick up the bowl";
        }
        if (stage.pressSwitch) return stage.stop ? "watch the tray ride to the pipes" : "tap the start switch";
        if (stage.fillMold)
        {
            int lever = NextLever(stage);
            return lever < 0 ? "watch the molds fill" : PullLever(lever);
        }
        return "pick up the bowl"; // the stage has not opened yet
    }

    public Gesture? Next(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null || stage.StageEnded) return next.Next(ctx);

        if (stage.dragItem)
        {
            if (stage.stop && stage.selectedItem == null) return null; // the bowl is pouring
            if (stage.selectedItem != null) return Carry(ctx, stage);
            if (!lookedAtBowl)
            {
                lookedAtBowl = true;
                return Gesture.Pause("look at the bowl", ctx.ThinkFrames(Frame));
            }
            return PickUp(ctx, stage);
        }

        if (stage.pressSwitch)
        {
            if (stage.stop || stage.startButton == null) return null;
            if (!lookedAtSwitch)
            {
                lookedAtSwitch = true;
                return Gesture.Pause("look at the start switch", ctx.ThinkFrames(Frame));
            }
            return Gesture.Tap("the start switch", ctx.Aim(stage.startButton));
        }

        if (stage.fillMold)
        {
            int lever = NextLever(stage);
            if (lever < 0) return null;
            if (leverLookedAt != lever)
            {
                leverLookedAt = lever;
                return Gesture.Pause($"look at lever {lever + 1}", ctx.ThinkFrames(Frame));
            }
            return Gesture.Tap($"lever {lever + 1}", ctx.Aim(stage.pipesLever[lever]));
        }
        return null;
    }

    /// <summary>The finger goes down on the bowl and stays down: the hint shows where to take it.</summary>
    private Gesture? PickUp(PlayContext ctx, CakeFillingScript stage)
    {
        if (stage.bowl == null) return null;
        heldAt = ctx.Aim(stage.bowl);
        return new Gesture("press on the bowl")
            .At(0, PointerEventKind.Move, heldAt)
            .At(0, PointerEventKind.Press, heldAt)
            .ThenWait(10);
    }

    /// <summary>From where the finger is, a smooth carry to the hint that showed, a moment held, then up.</summary>
    private Gesture Carry(PlayContext ctx, CakeFillingScript stage)
    {
        var hint = stage.CurrentIndicator;
        var to = hint != null && hint.ActiveInHierarchy ? ctx.Aim(hint, 0) : ctx.Aim(stage.fillingArea ?? stage.bowl!);
        const int frames = 40;
        var g = new Gesture("carry the bowl to the hint");
        // A tap too quick for a frame (a press and its release together) leaves the bowl held with no
        // finger down: the finger goes down on it again, as a child's next touch would, and carries on.
        if (!ctx.Runtime.Input.rawHeld && stage.selectedItem is { } held)
        {
            heldAt = ctx.Aim(held, 0);
            g.At(0, PointerEventKind.Move, heldAt).At(0, PointerEventKind.Press, heldAt);
        }
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            g.At(i - 1, PointerEventKind.Move, Vector2.Lerp(heldAt, to, eased));
        }
        g.At(frames + 6, PointerEventKind.Release, to);
        return g;
    }

    private static int NextLever(CakeFillingScript stage)
    {
        for (int i = 0; i < stage.leverOn.Count && i < stage.pipesLever.Count; i++)
            if (!stage.leverOn[i]) return i;
        return -1;
    }
}
