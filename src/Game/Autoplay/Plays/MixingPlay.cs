using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The mixing bowl, played as a child plays it: it waits for each ingredient to slide in and does what
/// the stage says can be done now, first thing first: a tap on a bottle's lid, a carry of each
/// ingredient to the bowl, of the spoon to its jar and back to the bowl, of the knife to the butter,
/// of the whisk machine to the bowl; a tap on the machine's switch; a stir round and round until the
/// machine leaves; and the next button. It looks at each new thing a moment before reaching for it.
/// Everything it does is a finger on the screen.
/// </summary>
[PlaysScene("4. Mixing Ingredients Scene")]
public sealed class MixingPlay : IScenePlay
{
    private const float Frame = 1f / 60f;
    /// <summary>One stir: four seconds of round strokes, more than the bar needs at sixty moves a second.</summary>
    private const int StirFrames = 240;

    private readonly NextButtonPlay next = new();
    private readonly Dictionary<string, string> carryStep = new();
    private readonly Dictionary<(string, string), string> carryGesture = new();
    private CakeMixingScript? stage;
    private SceneObject? lookedAt, lookedAtTarget;
    private bool buttonShown;

    private CakeMixingScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive)
        {
            stage = ctx.FindScript<CakeMixingScript>();
            buttonShown = false;
        }
        return stage;
    }

    /// <summary>"carry the flourBag to the bowl", made once per name (the step is asked every frame).</summary>
    private static string Named(Dictionary<string, string> made, string format, string name)
    {
        if (!made.TryGetValue(name, out var s)) made[name] = s = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name);
        return s;
    }

    /// <summary>Once the next button has shown, the rest of the scene is the next button's.</summary>
    private bool Ended(PlayContext ctx, CakeMixingScript st)
    {
        if (!buttonShown && ctx.Now.Count > 0 && ReferenceEquals(ctx.Now[0].Thing, st.button)) buttonShown = true;
        return buttonShown;
    }

    public string Step(PlayContext ctx)
    {
        var st = Stage(ctx);
        if (st == null) return "wait for the counter";
        if (Ended(ctx, st)) return next.Step(ctx);
        if (st.selectedItem != null) return st.mix ? "stir the batter" : "carry it to where the hand points";
        if (ctx.Now.Count == 0) return st.parentIngredients.Count == 0 && st.ingredients.Count == 0 ? "watch the machine" : "watch the ingredient";
        var t = ctx.Now[0];
        switch (t.Kind)
        {
            case TouchKind.Tap:
                return ReferenceEquals(t.Thing, st.onButton) ? "tap the machine's switch" : "tap the lid to twist it off";
            case TouchKind.Hold:
                return "stir the batter";
        }
        if (ReferenceEquals(t.Thing, st.whiskMachine)) return "carry the whisk machine to the bowl";
        if (t.Thing.name == CakeMixingScript.KnifeName) return "cut the butter with the knife";
        if (t.Thing.name == CakeMixingScript.SpoonName) return ReferenceEquals(t.Target, st.bowl) ? "carry the spoonful to the bowl" : "dip the spoon in the jar";
        return Named(carryStep, "carry the {0} to the bowl", t.Thing.name);
    }

    public Gesture? Next(PlayContext ctx)
    {
        var st = Stage(ctx);
        if (st == null) return null;
        if (Ended(ctx, st)) return next.Next(ctx);
        if (ctx.Now.Count == 0) return null;
        var t = ctx.Now[0];
        // Something held with no finger down (a tap too quick for a frame picked it up and let go in the
        // same frame): the child presses on it again and carries it on, as a held thing follows any drag.
        if (st.selectedItem != null) return ctx.Runtime.Input.rawHeld ? null : Act(ctx, st, t);
        return Look(ctx, t) ?? Act(ctx, st, t);
    }

    /// <summary>The gesture for one thing of the answer: a tap, a stir in its area, or a carry by its part to its target.</summary>
    private Gesture? Act(PlayContext ctx, CakeMixingScript st, in Touchable t)
    {
        switch (t.Kind)
        {
            case TouchKind.Tap:
                return Gesture.Tap(ReferenceEquals(t.Thing, st.onButton) ? "the machine's switch" : "the lid", ctx.Aim(t.Thing));
            case TouchKind.Hold:
                return t.Area is { } area ? ctx.Stir("the batter", t.Thing, area, StirFrames) : null;
            case TouchKind.Drag when t.Target is { } target:
                var part = t.Part ?? t.Thing;
                // The machine is held by its head and carried until its whisk is in the bowl.
                if (ReferenceEquals(t.Thing, st.whiskMachine))
                    return Gesture.Carry("the whisk machine to the bowl", ctx.Aim(t.Thing), ctx.CarryEnd(t.Thing, part, target));
                return ctx.CarryBy(CarryName(t.Thing.name, target.name), t.Thing, part, target);
        }
        return null;
    }

    /// <summary>"the spoon to the Jar", made once per thing and place.</summary>
    private string CarryName(string thing, string target)
    {
        if (!carryGesture.TryGetValue((thing, target), out var s)) carryGesture[(thing, target)] = s = $"the {thing} to the {target}";
        return s;
    }

    /// <summary>A child looks at each new thing, and each new place to take it, a moment before reaching.</summary>
    private Gesture? Look(PlayContext ctx, in Touchable t)
    {
        if (ReferenceEquals(lookedAt, t.Thing) && ReferenceEquals(lookedAtTarget, t.Target)) return null;
        lookedAt = t.Thing;
        lookedAtTarget = t.Target;
        return Gesture.Pause("look at what comes next", ctx.ThinkFrames(Frame));
    }
}
