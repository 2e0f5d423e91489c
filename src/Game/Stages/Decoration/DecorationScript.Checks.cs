/*
 * Checks the workshop's scene wiring and reports each mismatch to a WiringCheck. CheckWiring
 * compares list lengths with the number of stops, then hands the machine rows to CheckRows and the
 * cakes to CheckCakes, which calls CheckSpriteLists and CheckDollOnTop. The checks pair entries by
 * index, as play does: row k feeds cake element k, and a cake's index is its mold number. Play
 * removes entries from the front of several of these lists, so the counts hold only for a scene
 * that has not started.
 */
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

// What the workshop's scene must hold for the stage to play to its end: everything here would otherwise
// crash it or leave the cake standing at a stop with nothing to tap.
public sealed partial class DecorationScript
{
    /// <summary>
    /// The kinds SpritesFor has a case for; under another name a pour changes no sprites.
    /// </summary>
    private static readonly string[] RowKinds = { CreamRow, SyrupRow, SprinkleRow, ChocolateRow };
    /// <summary>
    /// Indexed by mold number like cakeSet: 0 square, 1 circle.
    /// </summary>
    private static readonly string[] CakeNames = { "squareCake", "circleCake" };

    public override void CheckWiring(WiringCheck check)
    {
        base.CheckWiring(check);
        check.Expect(cakeSet.Count == 2, $"{nameof(cakeSet)}: expected the two cakes (square, circle), found {cakeSet.Count}");
        // The second bound keeps a surplus cake from reading past CakeNames.
        for (int i = 0; i < cakeSet.Count && i < 2; i++)
        {
            var c = cakeSet[i];
            if (c == null) { check.Fail($"{nameof(cakeSet)}[{i}]: refers to nothing"); continue; }
            check.Expect(c.name == CakeNames[i], $"{nameof(cakeSet)}[{i}] '{c.Path}': expected the name '{CakeNames[i]}' (the packing stage finds the cake by it)");
            check.Expect(c.GetComponent<BoxCollider>() != null, $"{nameof(cakeSet)}[{i}] '{c.Path}': expected a collider");
            check.Expect(c.GetComponent<Animator>() != null, $"{nameof(cakeSet)}[{i}] '{c.Path}': expected an animation player");
        }
        int n = cakeArea.Count;
        check.Expect(n >= 2, $"{nameof(cakeArea)}: expected at least two stops (a topping stop and the doll stop), found {n}");
        // The checks below count n - 1 topping stops and index cakeArea[n - 1], which would be -1
        // for an empty list.
        if (n < 2) return;
        // Ride drops one row per ride and takes an empty machineSet to mean the dolls come next,
        // while LaterArrival decides that by an empty cakeArea. The two agree only with one row
        // fewer than stops: 5 stops need 4 rows. A row too few would leave the cake waiting at a
        // topping stop with no machines.
        check.Expect(machineSet.Count == n - 1, $"{nameof(machineSet)}: expected {n - 1} rows (one per topping stop), found {machineSet.Count}");
        check.Expect(moveCamera.Count == n - 1, $"{nameof(moveCamera)}: expected {n - 1} entries (one per ride), found {moveCamera.Count}");
        // A camera position is used up only by a ride that pans, so true, false, true needs 2
        // positions, not 3.
        int pans = 0;
        foreach (var b in moveCamera) if (b) pans++;
        check.Expect(cameraPositionX.Count == pans, $"{nameof(cameraPositionX)}: expected {pans} entries (one per true of {nameof(moveCamera)}), found {cameraPositionX.Count}");
        // Here the count is n, not n - 1: the first arrival and the doll stop each read and remove
        // an entry too.
        check.Expect(areaHavingRewardedVideo.Count == n, $"{nameof(areaHavingRewardedVideo)}: expected {n} entries (one per stop), found {areaHavingRewardedVideo.Count}");
        // LayerDone removes the front clip after each coating, so the list's order must follow the
        // stops.
        check.Expect(pouringSound.Count == n - 1, $"{nameof(pouringSound)}: expected {n - 1} clips (one per topping stop), found {pouringSound.Count}");
        for (int i = 0; i < pouringSound.Count; i++)
            check.Expect(pouringSound[i] != null, $"{nameof(pouringSound)}[{i}]: refers to no sound");
        CheckRows(check);
        CheckCakes(check, n);
        check.Expect(dollMachine.Count > 0, $"{nameof(dollMachine)}: expected at least one doll machine");
        for (int i = 0; i < dollMachine.Count; i++)
            check.Expect(dollMachine[i]?.GetComponent<BoxCollider>() != null, $"{nameof(dollMachine)}[{i}]: expected a collider to tap");
        // PutOnDoll uses the tapped machine's index into dollSprite; spare sprites do no harm.
        check.Expect(dollSprite.Count >= dollMachine.Count, $"{nameof(dollSprite)}: expected a sprite per doll machine ({dollMachine.Count}), found {dollSprite.Count}");
        foreach (var (popup, field) in new[] { (videoAdPopUp, nameof(videoAdPopUp)), (NoInternetPopUp, nameof(NoInternetPopUp)), (RewardedVideoNotAvailablePopUp, nameof(RewardedVideoNotAvailablePopUp)) })
            check.Expect(popup == null || !popup.ActiveSelf, $"{field}: the popup must start hidden");
        RewardedUnlock.CheckPopup(check, videoAdPopUp, nameof(videoAdPopUp), RewardedUnlock.YesButton, RewardedUnlock.NoButton);
        RewardedUnlock.CheckPopup(check, NoInternetPopUp, nameof(NoInternetPopUp), RewardedUnlock.OkButton);
        RewardedUnlock.CheckPopup(check, RewardedVideoNotAvailablePopUp, nameof(RewardedVideoNotAvailablePopUp), RewardedUnlock.OkButton);
        // The view is 10 units high at the forced aspect.
        float halfWidth = 5f * Core.GameManager.cameraAspect;
        // At an aspect of 1.5 the half width is 7.5, so x 7.5 fails while 7.6 and -9 pass.
        if (cakeArea[n - 1] is { } dolls)
            check.Expect(MathF.Abs(dolls.position.X) > halfWidth,
                $"{nameof(cakeArea)}[{n - 1}] '{dolls.Path}': the doll stop must lie outside the view of a camera at the origin (|x| > {halfWidth:0.##}), found x {dolls.position.X:0.##}");
    }

    private void CheckRows(WiringCheck check)
    {
        for (int s = 0; s < machineSet.Count; s++)
        {
            var set = machineSet[s];
            if (set == null) { check.Fail($"{nameof(machineSet)}[{s}]: refers to nothing"); continue; }
            check.Expect(Array.IndexOf(RowKinds, set.name) >= 0, $"{nameof(machineSet)}[{s}] '{set.Path}': expected a name of {string.Join(", ", RowKinds)}");
            var row = set.Children;
            bool anyOpen = false;
            for (int i = 0; i < row.Count; i++)
            {
                var m = row[i];
                check.Expect(m.GetComponent<BoxCollider>() != null, $"{nameof(machineSet)}[{s}] machine '{m.Path}': expected a collider to tap");
                check.Expect(m.GetComponent<SpriteRenderer>() != null, $"{nameof(machineSet)}[{s}] machine '{m.Path}': expected a sprite renderer");
                // Inactive buttons count, because the lock scan hides the button of a machine
                // already opened.
                var video = m.FindChildWithTag(VideoTag, includeInactive: true);
                if (video == null) anyOpen = true;
                else
                {
                    check.Expect(video.GetComponent<BoxCollider>() != null && video.GetComponent<Animator>() != null,
                        $"machine '{m.Path}': its video button '{video.Path}' needs a collider and an animation player");
                    check.Expect(m.name.StartsWith("decoration", StringComparison.Ordinal),
                        $"machine '{m.Path}': a lockable machine's name is its stored lock key and must start with the scene's prefix 'decoration'");
                }
            }
            // Without one, a player who has unlocked nothing could not pass the row. A row with no
            // machines fails here as well.
            check.Expect(anyOpen, $"{nameof(machineSet)}[{s}] '{set.Path}': expected at least one machine without a video button");
        }
    }

    private void CheckCakes(WiringCheck check, int n)
    {
        for (int c = 0; c < cakeSet.Count; c++)
        {
            var cakeObj = cakeSet[c];
            if (cakeObj == null) continue;
            var elements = new List<SceneObject>();
            // The same filter and order as FirstArrival, so elements[k] is what the cake takes at
            // stop k.
            foreach (var child in cakeObj.Children) if (child.tag != NonElementTag) elements.Add(child);
            check.Expect(elements.Count >= n, $"cake '{cakeObj.Path}': expected {n} elements (one per stop), found {elements.Count}");
            for (int k = 0; k < elements.Count && k < n; k++)
            {
                var layers = elements[k].Children;
                // StartPouring moves on only when a layer's fade completes; a topping element
                // without layers would hold the stage in Coating.
                check.Expect(layers.Count > 0, $"cake element '{elements[k].Path}': expected at least one layer");
                foreach (var l in layers)
                    check.Expect(l.GetComponent<SpriteRenderer>() != null, $"layer '{l.Path}': expected a sprite renderer");
                // The last element is left out, as its sprites come from dollSprite. The other
                // guards are needed because a wrong row count is reported without ending the
                // check.
                if (k < n - 1 && k < machineSet.Count && machineSet[k] != null)
                    CheckSpriteLists(check, machineSet[k], c, layers.Count, elements[k].Path);
            }
            if (elements.Count >= n && n >= 2) CheckDollOnTop(check, cakeObj, elements[n - 1]);
        }
    }

    /// <summary>The doll stands on the finished cake: it draws over the sponge and every topping layer.</summary>
    private static void CheckDollOnTop(WiringCheck check, SceneObject cakeObj, SceneObject dollElement)
    {
        SpriteRenderer? highest = null;
        foreach (var part in cakeObj.Children)
        {
            if (part == dollElement) continue;
            // Parts tagged as non-elements, such as the sponge, count here too, with their own
            // renderer and those of their direct children.
            if (part.GetComponent<SpriteRenderer>() is { } own && (highest == null || own.sortingOrder > highest.sortingOrder)) highest = own;
            foreach (var layer in part.Children)
                if (layer.GetComponent<SpriteRenderer>() is { } sr && (highest == null || sr.sortingOrder > highest.sortingOrder)) highest = sr;
        }
        if (highest == null) return;
        // The order must be strictly higher: over a topping at 7, a doll at 7 fails and one at 8
        // passes.
        foreach (var doll in dollElement.Children)
            if (doll.GetComponent<SpriteRenderer>() is { } sr)
                check.Expect(sr.sortingLayerName == highest.sortingLayerName && sr.sortingOrder > highest.sortingOrder,
                    $"doll '{doll.Path}': expected it drawn over every topping of its cake, above '{highest.gameObject.Path}' (order {highest.sortingOrder}); found order {sr.sortingOrder}");
    }

    private void CheckSpriteLists(WiringCheck check, SceneObject set, int mold, int layers, string element)
    {
        // Variant knows places 0 to 4 only; the machine's place among its siblings is the index a
        // tap passes to SpritesFor.
        for (int a = 0; a < set.Children.Count && a < 5; a++)
        {
            var list = SpritesFor(set.name, a, mold, out _);
            if (list == null) continue;
            // PourFrom gives layer i the sprite list[i], so with 3 layers and 2 sprites the third
            // would keep its old sprite. Extra sprites are ignored.
            check.Expect(list.Count >= layers,
                $"cake element '{element}': the {set.name} row's machine {a} gives {list.Count} sprites for the {(mold == 0 ? "square" : "circle")} cake, expected {layers}");
        }
    }
}
