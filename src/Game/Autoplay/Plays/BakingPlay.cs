using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Baking;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The oven, played as a child plays it: open the door, carry each pan onto the grill as it arrives,
/// close the door, switch on, watch the cakes brown, switch off, open the door, carry each baked pan
/// to the glowing spot on the belt, and press the next button when it shows. What it touches and where
/// it carries it come from the stage's answer to "what now?"; the oven's flags only name the step.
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
        if (ctx.Now.Count == 0) return Watching(stage);
        var first = ctx.Now[0];
        if (first.Kind == TouchKind.Drag)
            return stage.cooked
                ? Numbered(dragBaked, "drag baked pan {0} to the placement spot", PanNumber(stage))
                : Numbered(dragRaw, "drag pan {0} to the grill", PanNumber(stage));
        if (stage.openOvenDoor) return stage.cooked ? "tap the oven door to open it again" : "tap the oven door to open it";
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
            if (ctx.Runtime.Input.rawHeld || ctx.Now.Count == 0 || ctx.Now[0].Target is not { } to) return null;
            return Gesture.Drag("the held pan on", ctx.Aim(held, 0), ctx.Aim(to), frames: 36);
        }
        if (ctx.Now.Count == 0) return null;

        // A child looks at each new thing a moment before reaching for it.
        string step = Step(ctx);
        if (step != lookedAt)
        {
            lookedAt = step;
            return Gesture.Pause("look at the oven", ctx.ThinkFrames(1f / 60f));
        }

        // Raw, the one pan at the front; baked, any of them.
        var touch = ctx.Now[ctx.Now.Count == 1 ? 0 : ctx.Random.Next(ctx.Now.Count)];
        if (!touch.Thing.ActiveInHierarchy) return null;
        if (touch.Kind == TouchKind.Drag && touch.Target is { } target)
            return Gesture.Drag(stage.cooked ? "the baked pan to the placement spot" : "the pan to the grill",
                ctx.Aim(touch.Thing), ctx.Aim(target), frames: 36);
        return Gesture.Tap(TapName(stage), ctx.Aim(touch.Thing));
    }

    private static string TapName(BakingScript stage) =>
        stage.openOvenDoor ? "the oven door"
        : stage.closeOvenDoor ? "the open door"
        : stage.pressOnButton ? "the on switch"
        : stage.pressOffButton ? "the off switch"
        : "the oven";

    private string Watching(BakingScript stage)
    {
        if (stage.cooked) return Numbered(rideOut, "watch baked pan {0} ride away", PanNumber(stage));
        if (stage.dragItem) return stage.rotateWheel ? Numbered(rideIn, "watch pan {0} ride in", PanNumber(stage)) : "watch the pan slide into the oven";
        if (stage.pressOnButton || stage.closeOvenDoor || stage.pressOffButton || stage.openOvenDoor) return "watch the oven";
        if (stage.rotateWheel) return "watch the first pan ride in";
        // Before the stage opens no pan is listed yet.
        return stage.pan.Count > 0 ? "watch the cakes bake" : "watch the oven";
    }

    /// <summary>Which pan of the bake is next, counting from 1.</summary>
    private static int PanNumber(BakingScript stage)
    {
        int shape = GameManager.moldSelected;
        int total = shape >= 0 && shape < stage.panSet.Count ? stage.panSet[shape].Children.Count : stage.pan.Count;
        return total - stage.pan.Count + 1;
    }
}
