using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Autoplay.Plays;

/// <summary>
/// The mixing bowl, played as a child plays it: waits for each ingredient to slide in, taps a bottle's
/// lid, carries each ingredient to the bowl, dips the spoon in its jar and carries it to the bowl, cuts
/// the butter with the knife and carries the slice in, then carries the whisk machine over the bowl,
/// taps its switch and stirs round and round until the machine leaves, and presses the next button.
/// It reads the stage only to know what it sees; everything it does is a finger on the screen.
/// </summary>
[PlaysScene("4. Mixing Ingredients Scene")]
public sealed class MixingPlay : IScenePlay
{
    private const float Frame = 1f / 60f;
    /// <summary>One stir: four seconds of round strokes, more than the bar needs at sixty moves a second.</summary>
    private const int StirFrames = 240;

    private readonly NextButtonPlay next = new();
    private readonly Dictionary<string, string> carryStep = new(), carryGesture = new();
    private CakeMixingScript? stage;
    private object? lookedAt;

    private CakeMixingScript? Stage(PlayContext ctx)
    {
        if (stage == null || !stage.gameObject.IsLive) stage = ctx.FindScript<CakeMixingScript>();
        return stage;
    }

    /// <summary>"carry the flourBag to the bowl", made once per name (the step is asked every frame).</summary>
    private static string Named(Dictionary<string, string> made, string format, string name)
    {
        if (!made.TryGetValue(name, out var s)) made[name] = s = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name);
        return s;
    }

    public string Step(PlayContext ctx)
    {
        var st = Stage(ctx);
        if (st == null) return "wait for the counter";
        if (st.StageEnded) return next.Step(ctx);
        if (st.selectedItem != null) return st.mix ? "stir the batter" : "carry it to where the hand points";
        if (st.stop) return st.parentIngredients.Count == 0 && st.ingredients.Count == 0 ? "watch the machine" : "watch the ingredient";
        if (st.takeLidOff) return "tap the lid to twist it off";
        if (st.dragItem && st.ingredients.Count > 0) return Named(carryStep, "carry the {0} to the bowl", st.ingredients[0].name);
        if (st.useUtensil && st.utensil != null)
        {
            if (st.utensil.name == CakeMixingScript.KnifeName) return "cut the butter with the knife";
            return st.pourInBowl ? "carry the spoonful to the bowl" : "dip the spoon in the jar";
        }
        if (st.pressSwitch) return "tap the machine's switch";
        if (st.mix) return "stir the batter";
        if (st.useWhiskMachine) return "carry the whisk machine to the bowl";
        return "wait for the next ingredient";
    }

    public Gesture? Next(PlayContext ctx)
    {
        var st = Stage(ctx);
        if (st == null) return null;
        if (st.StageEnded) return next.Next(ctx);
        var bowl = st.bowl;
        // Something held with no finger down (a tap too quick for a frame picked it up and let go in the
        // same frame): the child presses again and carries it on, as a held thing follows any drag.
        if (st.selectedItem is { } held) return ctx.Runtime.Input.rawHeld || bowl == null ? null : CarryHeld(ctx, st, held, bowl);
        if (st.stop || bowl == null) return null;

        if (st.takeLidOff && st.ingredientsLid is { } lid)
            return Look(ctx, lid) ?? Gesture.Tap("the lid", ctx.Aim(lid));

        if (st.dragItem && st.ingredients.Count > 0)
        {
            var item = st.ingredients[0];
            return Look(ctx, item) ?? ctx.CarryBy(Named(carryGesture, "the {0} to the bowl", item.name), item, item, bowl);
        }

        if (st.useUtensil && st.utensil is { } utensil && st.utensilCollider is { } tip)
        {
            var target = UtensilTarget(st, utensil, bowl);
            if (target == null) return null;
            return Look(ctx, target) ?? CarryUtensil(ctx, st, utensil, tip, target);
        }

        if (st.pressSwitch && st.onButton is { } button)
            return Look(ctx, button) ?? Gesture.Tap("the machine's switch", ctx.Aim(button));

        if (st.whiskMachine is { } machine && st.useWhiskMachine)
        {
            if (st.mix)
                return ctx.Stir("the batter", machine, new Bounds2(new(st.minX, st.minY), new(st.maxX, st.maxY)), StirFrames);
            // The machine is held by its head and carried until its whisk is in the bowl.
            if (st.left is not { } whisk) return null;
            return Look(ctx, machine) ?? Gesture.Carry("the whisk machine to the bowl", ctx.Aim(machine), ctx.CarryEnd(machine, whisk, bowl));
        }
        return null;
    }

    /// <summary>Where the spoon or the knife goes next: the butter, the bowl with a spoonful, else the jar.</summary>
    private static SceneObject? UtensilTarget(CakeMixingScript st, SceneObject utensil, SceneObject bowl) =>
        utensil.name == CakeMixingScript.KnifeName
            ? (st.butterSlices.Count > 0 ? st.butterSlices[0] : null)
            : st.pourInBowl ? bowl : (st.parentIngredients.Count > 0 && st.parentIngredients[0].Children.Count > 0 ? st.parentIngredients[0].Children[0] : null);

    private static Gesture CarryUtensil(PlayContext ctx, CakeMixingScript st, SceneObject utensil, SceneObject tip, SceneObject target) =>
        ctx.CarryBy(utensil.name == CakeMixingScript.KnifeName ? "the knife to the butter" : st.pourInBowl ? "the spoon to the bowl" : "the spoon to the jar", utensil, tip, target);

    /// <summary>The carry that finishes what a quick tap picked up: an ingredient, a utensil or the machine.</summary>
    private Gesture? CarryHeld(PlayContext ctx, CakeMixingScript st, SceneObject held, SceneObject bowl)
    {
        if (st.ingredients.Contains(held)) return ctx.CarryBy("the held ingredient to the bowl", held, held, bowl);
        if (ReferenceEquals(held, st.utensil) && st.utensilCollider is { } tip)
            return UtensilTarget(st, held, bowl) is { } target ? CarryUtensil(ctx, st, held, tip, target) : null;
        if (ReferenceEquals(held, st.whiskMachine))
        {
            if (st.mix) return ctx.Stir("the batter", held, new Bounds2(new(st.minX, st.minY), new(st.maxX, st.maxY)), StirFrames);
            if (st.left is { } whisk) return Gesture.Carry("the held whisk machine to the bowl", ctx.Aim(held), ctx.CarryEnd(held, whisk, bowl));
        }
        return null;
    }

    /// <summary>A child looks at each new thing a moment before reaching for it.</summary>
    private Gesture? Look(PlayContext ctx, object thing)
    {
        if (ReferenceEquals(lookedAt, thing)) return null;
        lookedAt = thing;
        return Gesture.Pause("look at what comes next", ctx.ThinkFrames(Frame));
    }
}
