using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Baking;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The oven, played as a child plays it: open the door, carry each pan onto the grill as it arrives,
/// close the door, switch on, watch the cakes brown, switch off, open the door, carry each baked pan
/// to the glowing spot on the belt, and press the next button when it shows. It only looks at the
/// stage to know what it is waiting for; everything it does is a finger on the screen.
/// </summary>
[PlaysScene("6. Cake Baking Scene")]
public sealed class BakingPlay : IScenePlay
{
    private readonly NextButtonPlay next = new();
    private string lookedAt = "";
    private BakingScript? stage;
    // Step names with a pan's number, made once each (the step is asked every frame).
    private readonly List<string> dragRaw = new(), dragBaked = new(), rideIn = new(), rideOut = new();

    /// <summary>The scene's stage, looked up once.</summary>
    private BakingScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive) stage = ctx.FindScript<BakingScript>();
        return stage;
    }

    private static string Numbered(List<string> made, string format, int n)
    {
        while (made.Count <= n) made.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, made.Count));
        return made[n];
    }

    public string Step(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null) return "wait for the oven";
        if (stage.StageEnded) return next.Step(ctx);
        if (stage.selectedItem != null) return "carry the pan";
        if (stage.stop) return Watching(stage);
        if (stage.openOvenDoor) return stage.cooked ? "tap the oven door to open it again" : "tap the oven door to open it";
        if (stage.dragItem && stage.pan.Count > 0)
            return stage.cooked
                ? Numbered(dragBaked, "drag baked pan {0} to the placement spot", PanNumber(stage))
                : Numbered(dragRaw, "drag pan {0} to the grill", PanNumber(stage));
        if (stage.closeOvenDoor) return "tap the open door to close it";
        if (stage.pressOnButton) return "tap the on switch";
        if (stage.pressOffButton) return "tap the off switch";
        return "watch the oven";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var stage = Stage(ctx);
        if (stage == null) return null;
        if (stage.StageEnded) return next.Next(ctx);
        if (stage.selectedItem is { } held)
        {
            // A pan held with no finger down (a tap too quick for a frame) is pressed on again and
            // carried on where it was going; with the finger down the carry under way goes on.
            if (ctx.Runtime.Input.rawHeld) return null;
            var to = stage.cooked ? stage.mouldPlacement : stage.grill;
            return to == null ? null : Gesture.Drag("the held pan on", ctx.Aim(held, 0), ctx.Aim(to), frames: 36);
        }
        if (stage.stop) return null;

        // A child looks at each new thing a moment before reaching for it.
        string step = Step(ctx);
        if (step != lookedAt)
        {
            lookedAt = step;
            return Gesture.Pause("look at the oven", ctx.ThinkFrames(1f / 60f));
        }

        if (stage.openOvenDoor) return Tap(ctx, stage.closeDoor, "the oven door");
        if (stage.dragItem && stage.pan.Count > 0)
        {
            var target = stage.cooked ? stage.mouldPlacement : stage.grill;
            var pan = stage.cooked ? stage.pan[ctx.Random.Next(stage.pan.Count)] : stage.pan[0];
            if (target == null || !pan.ActiveInHierarchy) return null;
            return Gesture.Drag(stage.cooked ? "the baked pan to the placement spot" : "the pan to the grill",
                ctx.Aim(pan), ctx.Aim(target), frames: 36);
        }
        if (stage.closeOvenDoor) return Tap(ctx, stage.openDoor, "the open door");
        if (stage.pressOnButton) return Tap(ctx, stage.startButton, "the on switch");
        if (stage.pressOffButton) return Tap(ctx, stage.stopButton, "the off switch");
        return null;
    }

    private static Gesture? Tap(PlayContext ctx, SceneObject? target, string what) =>
        target is { ActiveInHierarchy: true } ? Gesture.Tap(what, ctx.Aim(target)) : null;

    private string Watching(BakingScript stage)
    {
        if (stage.cooked) return Numbered(rideOut, "watch baked pan {0} ride away", PanNumber(stage));
        if (stage.pressOnButton || stage.closeOvenDoor || stage.pressOffButton) return "watch the oven";
        if (stage.dragItem) return stage.rotateWheel ? Numbered(rideIn, "watch pan {0} ride in", PanNumber(stage)) : "watch the pan slide into the oven";
        if (stage.blackBG is { ActiveSelf: false }) return "watch the cakes bake";
        return "watch the first pan ride in";
    }

    /// <summary>Which pan of the bake is next, counting from 1.</summary>
    private static int PanNumber(BakingScript stage)
    {
        int shape = GameManager.moldSelected;
        int total = shape >= 0 && shape < stage.panSet.Count ? stage.panSet[shape].Children.Count : stage.pan.Count;
        return total - stage.pan.Count + 1;
    }
}
