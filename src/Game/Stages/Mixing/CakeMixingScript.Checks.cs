/*
 * Checks, before the mixing stage can be relied on, that its scene references and recipes fit the
 * steps the stage plays. CheckWiring tests the lists held per cake type, then the bowl, the mixing
 * machine and the batter, and then hands each recipe present to CheckRecipe. CheckRecipe tests the
 * parts of each ingredient by its tag and counts down what that step takes from lists shared by
 * all recipes; it works on counters of its own, so the lists stay as they are. Its result tells
 * CheckWiring whether the egg references are needed. Problems are reported to the WiringCheck
 * passed along.
 */
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// What the scene must hold for every recipe to play to its end: anything here that is missing would
// crash the stage or leave the child in front of a counter where nothing moves.
public sealed partial class CakeMixingScript
{
    /// <summary>The cake types whose lid hints the scene can wire (one list each); other recipes have no bottles.</summary>
    public const int CakeTypesWithBottles = 3;

    /// <summary>
    /// The tags an ingredient of a recipe may carry. CheckRecipe rejects the others before its
    /// switch, which has one case per entry here and no default: a tag added to this array alone
    /// would be accepted with none of its parts tested.
    /// </summary>
    private static readonly string[] Kinds = { TagDragable, TagNonDragable, TagBottle, TagHasUtensil, TagPhysics };

    public override void CheckWiring(WiringCheck check)
    {
        // The base checks run as well as the ones below, so the wiring shared with other stages is
        // still tested.
        base.CheckWiring(check);

        // The lists below are indexed by cake type, so their length must equal this count exactly;
        // a longer list is reported just as a shorter one is.
        int cakes = CakeTypes.Count;
        PerCake(check, ingredientSet, cakes, nameof(ingredientSet));
        PerCake(check, ingredientsInBowlSet, cakes, nameof(ingredientsInBowlSet));
        // A recipe without a knife needs no butter slice nor butter hint: those entries may be empty.
        PerCake(check, butterSlicesSet, cakes, nameof(butterSlicesSet), emptyAllowed: true);
        PerCake(check, butterIndicatorSet, cakes, nameof(butterIndicatorSet), emptyAllowed: true);
        // Empty entries pass here, since a recipe without a knife has no hint; CheckRecipe demands
        // the entry again once it meets a knife.
        foreach (var hint in butterIndicatorSet) check.Expect(hint == null || !hint.ActiveSelf, $"{nameof(butterIndicatorSet)}: every hint must start hidden");
        CheckHintsStartHidden(check, lidIndicatorSet, nameof(lidIndicatorSet));
        CheckHintsStartHidden(check, lidIndicatorSet1, nameof(lidIndicatorSet1));
        CheckHintsStartHidden(check, lidIndicatorSet2, nameof(lidIndicatorSet2));
        CheckHintsStartHidden(check, bowlIndicators, nameof(bowlIndicators));

        // The comparison is strict on both sides: a resting place at exactly 0 has no sign to
        // choose a side by, so it is reported too.
        check.Expect(leftPositionX < 0 && rightPositionX > 0,
            $"{nameof(leftPositionX)}, {nameof(rightPositionX)}: expected {nameof(leftPositionX)} < 0 < {nameof(rightPositionX)}, found {leftPositionX} and {rightPositionX}; pours and exits go by the side an item rests on");
        check.Expect(indicators.Count >= 2, $"{nameof(indicators)}: expected at least 2 hints (the bowl, then the mixing), found {indicators.Count}");

        CheckBowlAndMachine(check);

        bool anyEggs = false;
        // The loop follows the list's real length, so a list of the wrong size, already reported
        // above, cannot be overrun; empty entries, also reported there, are skipped. The |=
        // operator does not short-circuit, so later recipes are still checked after one with eggs
        // is found.
        for (int cake = 0; cake < ingredientSet.Count; cake++)
            if (ingredientSet[cake] != null) anyEggs |= CheckRecipe(check, cake);
        // Only a recipe that cracks eggs needs these two, so a scene without eggs may leave them
        // unwired.
        if (anyEggs)
        {
            check.NotNull(eggCrack, nameof(eggCrack));
            check.NotNull(eggYoke, nameof(eggYoke));
        }
    }

    private static void PerCake(WiringCheck check, List<SceneObject> list, int cakes, string field, bool emptyAllowed = false)
    {
        // The length is tested even when empty entries are allowed: the place in the list is the
        // cake type, so a recipe that needs nothing still holds its slot with an empty entry.
        check.Expect(list.Count == cakes, $"{field}: expected one entry per cake type, {cakes}, found {list.Count}");
        if (!emptyAllowed) check.Expect(!list.Contains(null!), $"{field}: an entry refers to nothing");
    }

    private void CheckBowlAndMachine(WiringCheck check)
    {
        check.NotNull(bowl, nameof(bowl));
        if (bowl != null)
        {
            check.Expect(bowl.GetComponent<BoxCollider>() != null, $"{nameof(bowl)}: expected a BoxCollider, the drop target of every ingredient");
            // Child 1 is the second child, hence more than one child is needed; a bowl with a
            // single child fails.
            check.Expect(bowl.Children.Count > 1, $"{nameof(bowl)}: expected a child 1 to receive the loose pieces");
        }
        check.NotNull(border, nameof(border));
        // The pattern fails both for a missing collider and for one that is switched on, so one
        // message covers the two cases.
        if (border != null) check.Expect(border.GetComponent<BoxCollider>() is { enabled: false }, $"{nameof(border)}: expected a BoxCollider that starts switched off");

        check.NotNull(whiskMachine, nameof(whiskMachine));
        if (whiskMachine != null)
        {
            check.Expect(whiskMachine.name == WhiskMachineName, $"{nameof(whiskMachine)}: the machine must be named \"{WhiskMachineName}\", found \"{whiskMachine.name}\"; the drag step knows it by that name");
            check.Expect(whiskMachine.GetComponent<BoxCollider>() != null, $"{nameof(whiskMachine)}: expected a BoxCollider to pick it up by");
            check.Expect(whiskMachine.GetComponent<Animator>() != null, $"{nameof(whiskMachine)}: expected an Animator with its idle animation");
            check.Expect(whiskMachine.position.X != 0, $"{nameof(whiskMachine)}: it waits at x = 0 and would never slide in; keep it off the centre line");
        }
        NeedsCollider(check, left, nameof(left));
        if (left != null) check.Expect(left.GetComponent<Animator>() != null, $"{nameof(left)}: expected an Animator that runs while the machine is on");
        NeedsCollider(check, onButton, nameof(onButton));
        check.NotNull(switchIndicator, nameof(switchIndicator));
        if (switchIndicator != null) check.Expect(!switchIndicator.ActiveSelf, $"{nameof(switchIndicator)}: the hint must start hidden");
        check.NotNull(chocolateOnWhisk, nameof(chocolateOnWhisk));

        check.NotNull(barImage, nameof(barImage));
        // Either kind of fill will do, but it must sit on child 0; the count is tested first so
        // that an empty bar is reported instead of failing on the index.
        if (barImage != null)
            check.Expect(barImage.Children.Count > 0 && (barImage.Children[0].GetComponent<UIImage>() != null || barImage.Children[0].GetComponent<WorldFill>() != null),
                $"{nameof(barImage)}: expected its fill as child 0, with a UIImage or a WorldFill");

        check.NotNull(mixture, nameof(mixture));
        if (mixture != null)
        {
            check.Expect(!mixture.ActiveSelf, $"{nameof(mixture)}: the batter must start hidden; the switch shows it");
            var anim = mixture.GetComponent<Animator>();
            check.Expect(anim != null, $"{nameof(mixture)}: expected an Animator to play {nameof(mixingAnimation)}");
            check.Expect(mixingAnimation.Count > 0, $"{nameof(mixingAnimation)}: expected at least one clip for the batter");
            // Each clip is matched on its own, so one message names one entry. Empty entries are
            // passed over, and without an Animator, reported just above, there are no states to
            // search.
            if (anim != null)
                for (int i = 0; i < mixingAnimation.Count; i++)
                    if (mixingAnimation[i] is { } clip && !CanPlay(anim, clip))
                        check.Fail($"{nameof(mixingAnimation)}[{i}]: '{mixture.Path}' has no state playing '{clip.id}'");
        }

        // Equal limits are refused, as they would leave the machine no room to move along that
        // axis.
        check.Expect(minX < maxX && minY < maxY, $"{nameof(minX)}..{nameof(maxY)}: expected {nameof(minX)} < {nameof(maxX)} and {nameof(minY)} < {nameof(maxY)}, found [{minX}, {maxX}] × [{minY}, {maxY}]");
        if (bowl != null)
        {
            // The machine's place is the bowl's position raised by MachineSettle, and the limits
            // themselves count as inside. With the bowl at x = 1 and limits of -2 to 0.5, for
            // example, the place lies outside and is reported.
            var settle = new Vector2(bowl.position.X, bowl.position.Y + MachineSettle);
            check.Expect(settle.X >= minX && settle.X <= maxX && settle.Y >= minY && settle.Y <= maxY,
                $"{nameof(minX)}..{nameof(maxY)}: the mixing area [{minX}, {maxX}] × [{minY}, {maxY}] must hold the machine's place over the bowl, ({settle.X}, {settle.Y})");
        }
    }

    private static void NeedsCollider(WiringCheck check, SceneObject? obj, string field)
    {
        // An empty reference yields the first message only; the collider is looked for just when
        // there is an object to hold it.
        check.NotNull(obj, field);
        if (obj != null) check.Expect(obj.GetComponent<BoxCollider>() != null, $"{field}: expected a BoxCollider");
    }

    private static bool CanPlay(Animator anim, AnimationClip clip)
    {
        // A state matches in either of two ways: it is bound to the clip's id, or its own name
        // equals the name taken from that id, character for character and case included.
        var name = Animator.ClipName(clip.id);
        foreach (var (state, id) in anim.states)
            if (id == clip.id || name.SequenceEqual(state)) return true;
        return false;
    }

    /// <summary>What is left of the shared queues as one recipe is walked through.</summary>
    private struct Queues
    {
        /// <summary>
        /// Counts of entries still unused, not positions. They may drop below zero, because the
        /// walk goes on after a queue has run dry.
        /// </summary>
        public int sounds, contents, lidClips, jarHints;
    }

    /// <summary>
    /// Checks one cake type's recipe, item by item, and walks it through the shared queues as the stage
    /// will use them, so that no step finds one empty. True when the recipe cracks eggs.
    /// </summary>
    private bool CheckRecipe(WiringCheck check, int cake)
    {
        // The order of the recipe's children matters: it is the order in which the queues are
        // drawn on, and so decides which step is named when one runs dry.
        var recipe = ingredientSet[cake];
        var contents = cake < ingredientsInBowlSet.Count ? ingredientsInBowlSet[cake] : null;
        // The counters start full for each recipe, so the recipes do not use up one another's
        // entries. A missing contents object counts as zero, and the first step that needs
        // contents then reports it.
        var q = new Queues { sounds = audioClipList.Count, contents = contents?.Children.Count ?? 0, lidClips = lidAnim.Count, jarHints = bowlIndicators.Count };
        // These cases must agree with CakeTypesWithBottles. Null means a cake type without lid
        // hints, for which the comparison with the number of bottles at the end is skipped.
        var lidHints = cake switch { 0 => lidIndicatorSet, 1 => lidIndicatorSet1, 2 => lidIndicatorSet2, _ => null };
        int bottles = 0, knives = 0, lidClipUsed = 0;
        bool eggs = false, dry = false;
        string at = $"{nameof(ingredientSet)}[{cake}]";

        // Only tests the counter; the caller lowers it afterwards, so a step can require more than
        // it uses up. With 1 left and n = 2 the message says "needs 2 more, 1 left"; a count
        // already below zero is shown as 0.
        void Need(ref int left, int n, string queue, SceneObject step)
        {
            // The first queue to run dry is the one to reorder; what follows it would only repeat the news.
            if (left >= n || dry) return;
            dry = true;
            check.Fail($"{at}: cake type {cake} runs {queue} dry at '{step.name}' (needs {n} more, {Math.Max(0, left)} left); order the shared queues to fit every recipe");
        }

        foreach (var p in recipe.Children)
        {
            string where = $"{at}, '{p.Path}'";
            if (Array.IndexOf(Kinds, p.tag) < 0)
            {
                check.Fail($"{where}: tagged \"{p.tag}\"; expected one of {string.Join(", ", Kinds)}");
                continue;
            }
            if (p.position.X == 0) check.Fail($"{where}: it waits at x = 0 and would never slide in; keep it off the centre line");

            switch (p.tag)
            {
                case TagDragable:
                    Draggable(check, p, where);
                    Need(ref q.sounds, 1, nameof(audioClipList), p);
                    q.sounds--;
                    // The contents take one entry per ingredient, except where the first child's
                    // tag says that nothing of it appears in the bowl.
                    if (FirstChildTag(p) != TagHasNoBowlItem) { Need(ref q.contents, 1, nameof(ingredientsInBowlSet), p); q.contents--; }
                    break;
                case TagNonDragable:
                    var holder = p.FindChildWithTag(TagDragItem, includeInactive: true);
                    // Leaving here skips the eggs' share of the queues and does not mark the
                    // recipe as having eggs.
                    if (holder == null || holder.Children.Count == 0) { check.Fail($"{where}: expected a child tagged \"{TagDragItem}\" holding the eggs"); break; }
                    eggs = true;
                    foreach (var egg in holder.Children)
                    {
                        check.Expect(egg.tag == TagEgg, $"{where}: '{egg.name}' must be tagged \"{TagEgg}\"");
                        Draggable(check, egg, where);
                        // Every egg needs two clips present, but they are taken once, after the
                        // loop: the eggs of one holder share the pair. With 3 eggs and 2 clips
                        // left each egg passes, and then 0 clips remain, while the contents drop
                        // by 3.
                        Need(ref q.sounds, 2, nameof(audioClipList), egg);
                        Need(ref q.contents, 1, nameof(ingredientsInBowlSet), egg);
                        q.contents--;
                    }
                    q.sounds -= 2;
                    break;
                case TagBottle:
                    bottles++;
                    if (cake >= CakeTypesWithBottles)
                        check.Fail($"{where}: only cake types 0 to {CakeTypesWithBottles - 1} have lid hints; a bottle in cake type {cake}'s recipe cannot be opened");
                    Draggable(check, p, where);
                    var lid = p.FindChildWithTag(TagLid, includeInactive: true);
                    if (lid == null || lid.GetComponent<BoxCollider>() == null || lid.GetComponent<Animator>() == null)
                        check.Fail($"{where}: expected a child tagged \"{TagLid}\" with a BoxCollider to tap and an Animator to twist it off");
                    Need(ref q.lidClips, 1, nameof(lidAnim), p);
                    // The clip is picked by how many bottles came before in this recipe, so the
                    // first bottle is tested against lidAnim[0] and the second against lidAnim[1].
                    // The bound keeps the index valid when the clips have run out, which Need has
                    // reported.
                    if (lid?.GetComponent<Animator>() is { } twist && lidClipUsed < lidAnim.Count && lidAnim[lidClipUsed] is { } clip && !CanPlay(twist, clip))
                        check.Fail($"{where}: its lid has no state playing '{clip.id}' ({nameof(lidAnim)}[{lidClipUsed}])");
                    // Rises as lidClips falls, so the two together stay equal to lidAnim.Count.
                    lidClipUsed++;
                    q.lidClips--;
                    Need(ref q.sounds, 1, nameof(audioClipList), p);
                    q.sounds--;
                    if (FirstChildTag(p) != TagHasNoBowlItem) { Need(ref q.contents, 1, nameof(ingredientsInBowlSet), p); q.contents--; }
                    break;
                case TagHasUtensil:
                    var u = p.FindChildWithTag(TagUtensil, includeInactive: true);
                    if (u == null || (u.name != SpoonName && u.name != KnifeName))
                    {
                        check.Fail($"{where}: expected a child tagged \"{TagUtensil}\" named \"{SpoonName}\" or \"{KnifeName}\"");
                        break;
                    }
                    Draggable(check, u, where);
                    var tip = u.FindChildWithTag(TagUtensilCollider, includeInactive: true);
                    check.Expect(tip?.GetComponent<BoxCollider>() != null, $"{where}: the {u.name} needs a child tagged \"{TagUtensilCollider}\" with a BoxCollider");
                    if (u.name == SpoonName)
                    {
                        check.Expect(p.Children.Count > 1 && p.Children[0].GetComponent<BoxCollider>() != null,
                            $"{where}: a spoon's holder needs its jar, with a BoxCollider, as child 0 and the jar's contents as child 1");
                        check.Expect(u.FindChildWithTag(TagUtensilIngredient, includeInactive: true) != null, $"{where}: the spoon needs a child tagged \"{TagUtensilIngredient}\", its spoonful");
                        Need(ref q.jarHints, 1, nameof(bowlIndicators), p);
                        q.jarHints--;
                        // A clip must be present for any spoon, yet it is used up only when the
                        // first child is tagged TagHasEffect. With 1 clip left, a spoon without
                        // that tag passes and leaves the 1 for the next step.
                        Need(ref q.sounds, 1, nameof(audioClipList), p);
                        if (FirstChildTag(p) == TagHasEffect) q.sounds--;
                    }
                    else
                    {
                        knives++;
                        // The slice comes from the cake type's own slot, not from the holder; a
                        // list that is too short is treated like an empty slot.
                        var slice = cake < butterSlicesSet.Count ? butterSlicesSet[cake] : null;
                        check.Expect(slice != null && slice.tag == TagButter && slice.GetComponent<BoxCollider>() != null && slice.GetComponent<SpriteRenderer>() != null,
                            $"{nameof(butterSlicesSet)}[{cake}]: the knife's butter slice must be tagged \"{TagButter}\", with a BoxCollider and a SpriteRenderer");
                        if (slice != null) check.Expect(slice.GetComponent<Animator>() != null, $"{nameof(butterSlicesSet)}[{cake}]: expected an Animator with its idle animation");
                        check.Expect(cake < butterIndicatorSet.Count && butterIndicatorSet[cake] != null, $"{nameof(butterIndicatorSet)}[{cake}]: a recipe with a knife needs its butter hint");
                    }
                    // Spoon and knife alike put one entry of the contents in the bowl, so this
                    // stands after both branches.
                    Need(ref q.contents, 1, nameof(ingredientsInBowlSet), p);
                    q.contents--;
                    break;
                case TagPhysics:
                    Draggable(check, p, where);
                    // Loose pieces draw on none of the queues, and children without this tag are
                    // left out of the test.
                    foreach (var c in p.Children)
                        if (c.tag == TagHasPhysics) check.Expect(c.GetComponent<PhysicsBody>() != null, $"{where}: loose piece '{c.name}' needs a PhysicsBody");
                    break;
            }
        }

        check.Expect(knives <= 1, $"{at}: cake type {cake} has {knives} knife steps; it has one butter slice, so at most one");
        // The match is exact, so a spare hint is reported as well as a missing one.
        if (lidHints != null)
            check.Expect(lidHints.Count == bottles, $"lid hints of cake type {cake}: expected one per bottle of its recipe, {bottles}, found {lidHints.Count}");
        return eggs;
    }

    /// <summary>Anything a child picks up needs a collider to press and an idle animation that invites the touch.</summary>
    private static void Draggable(WiringCheck check, SceneObject item, string where)
    {
        // The item is what the child takes hold of: the ingredient itself, or, where it is only a
        // holder, the single egg or the utensil inside it.
        check.Expect(item.GetComponent<BoxCollider>() != null, $"{where}: '{item.name}' needs a BoxCollider to pick it up by");
        check.Expect(item.GetComponent<Animator>() != null, $"{where}: '{item.name}' needs an Animator with its idle animation");
    }
}
