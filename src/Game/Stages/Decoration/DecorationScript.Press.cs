using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

// The taps: on a machine of the row (it turns to the middle and pours), on a doll machine (the doll goes
// on and the stage ends), or on a video button (the offer of a video that opens the machine).
public sealed partial class DecorationScript
{
    public const string CreamRow = "creamMachine";
    public const string SyrupRow = "syrupMachine";
    public const string SprinkleRow = "sprinkleMachine";
    public const string ChocolateRow = "chocolateMachine";
    /// <summary>The scale the video buttons shrink to once a machine or a video button was tapped; they stay so.</summary>
    public const float InertVideoScale = 0.6f;

    /// <summary>Each machine's counted renderers, depth first from the machine itself; found when the stage opens.</summary>
    private readonly Dictionary<SceneObject, List<SpriteRenderer>> countedRenderers = new();
    private readonly List<int> ordersA = new(16), ordersB = new(16), ordersC = new(16);
    private readonly List<ParticleEffect> pourEffects = new(16);
    private static readonly string[] orderLines = MakeCounts(200);

    // ---- a machine --------------------------------------------------------------------------------------

    /// <summary>A tap on an open machine of the row starts its pour; whether one was hit.</summary>
    private bool TapMachine()
    {
        int a = -1;
        for (int i = 0; i < machine.Count; i++)
            if (Hits(machine[i])) { a = i; break; }
        if (a < 0) return false;
        Enter(DecorationStep.Coating);
        RestMachines(); // the row turns from the machines' own sizes
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        ShrinkVideoButtons();
        pressRewardedButton = false;

        var list = SpritesFor(machineSet.Count > 0 ? machineSet[0].name : "", a, GameManager.moldSelected, out var line);
        if (list != null)
            for (int i = 0; i < cakeDecoration.Count; i++)
            {
                if (line != null) Log(line);
                if (i < list.Count && cakeDecoration[i].GetComponent<SpriteRenderer>() is { } sr) sr.sprite = list[i].id;
            }

        tappedObject = machine[a];
        TurnRow(machine, a);
        PlayPour(true);
        After(1f, waited);
        return true;
    }

    /// <summary>
    /// The sprites a machine's layer takes: by the row's kind, the machine's place in the row before it
    /// turns and the cake's shape; with the line written per layer for the square cake. None for a place
    /// or shape the table does not know: the layers keep the sprites they have.
    /// </summary>
    public List<Sprite>? SpritesFor(string row, int a, int mold, out string? line)
    {
        line = null;
        if (mold != 0 && mold != 1 || a < 0) return null;
        bool square = mold == 0;
        switch (row)
        {
            case CreamRow:
                if (a == 1) { if (square) line = "StrawBerry"; return square ? creamSquareStrawberrySprite : creamCircleStrawberrySprite; }
                if (a == 2) { if (square) line = "Chocolate"; return square ? creamSquareChocolateSprite : creamCircleChocolateSprite; }
                if (square) line = "Vanilla";
                return square ? creamSquareVanillaSprite : creamCircleVanillaSprite;
            case SyrupRow:
                return Variant(a, square, syrupSquare1Sprite, syrupSquare2Sprite, syrupSquare3Sprite, syrupSquare4Sprite, syrupSquare5Sprite,
                    syrupCircle1Sprite, syrupCircle2Sprite, syrupCircle3Sprite, syrupCircle4Sprite, syrupCircle5Sprite);
            case SprinkleRow:
                return Variant(a, square, sprinkleSquare1Sprite, sprinkleSquare2Sprite, sprinkleSquare3Sprite, sprinkleSquare4Sprite, sprinkleSquare5Sprite,
                    sprinkleCircle1Sprite, sprinkleCircle2Sprite, sprinkleCircle3Sprite, sprinkleCircle4Sprite, sprinkleCircle5Sprite);
            case ChocolateRow:
                if (a == 4 && square) line = "Biscuit";
                return Variant(a, square, chocolateSquare1Sprite, chocolateSquare2Sprite, chocolateSquare3Sprite, chocolateSquare4Sprite, chocolateSquare5Sprite,
                    chocolateCircle1Sprite, chocolateCircle2Sprite, chocolateCircle3Sprite, chocolateCircle4Sprite, chocolateCircle5Sprite);
            default:
                return null;
        }
    }

    private static List<Sprite>? Variant(int a, bool square,
        List<Sprite> s1, List<Sprite> s2, List<Sprite> s3, List<Sprite> s4, List<Sprite> s5,
        List<Sprite> c1, List<Sprite> c2, List<Sprite> c3, List<Sprite> c4, List<Sprite> c5) => a switch
        {
            0 => square ? s1 : c1,
            1 => square ? s2 : c2,
            2 => square ? s3 : c3,
            3 => square ? s4 : c4,
            4 => square ? s5 : c5,
            _ => null,
        };

    // ---- the row turn ------------------------------------------------------------------------------------

    /// <summary>Finds each machine's counted renderers once: every sprite of it and below, hidden ones too, but those tagged <see cref="ignoreTag"/>.</summary>
    private void PrepareRowTurn()
    {
        for (int s = 0; s < machineSet.Count; s++)
        {
            var row = machineSet[s].Children;
            for (int i = 0; i < row.Count; i++)
            {
                var list = new List<SpriteRenderer>(8);
                CollectCounted(row[i], list);
                countedRenderers[row[i]] = list;
            }
        }
    }

    private void CollectCounted(SceneObject obj, List<SpriteRenderer> into)
    {
        if (obj.tag != ignoreTag || ignoreTag.Length == 0)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is SpriteRenderer sr) into.Add(sr);
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) CollectCounted(kids[i], into);
    }

    /// <summary>Turns the row until the machine at <paramref name="a"/> stands in the middle slot; each machine takes its new slot's place and drawing orders.</summary>
    public void TurnRow(List<SceneObject> row, int a)
    {
        int n = row.Count;
        if (n == 0 || a < 0 || a >= n) return;
        int mid = n / 2;
        var tapped = row[a];
        // Each step moves the tapped machine one slot, so the turn ends within a row's length.
        for (int guard = 0; guard < n && row.IndexOf(tapped) != mid; guard++)
        {
            if (row.IndexOf(tapped) < mid) RightStep(row);
            else LeftStep(row);
        }
    }

    private void RightStep(List<SceneObject> row)
    {
        int n = row.Count;
        var p0 = row[0].position;
        var w = row[n - 1];
        Orders(row[0], ordersA);
        Orders(w, ordersB);
        var carry = w.position;
        for (int j = n - 2; j >= 0; j--)
        {
            var pj = row[j].position;
            Orders(row[j], ordersC);
            row[j].position = carry;
            SetOrders(row[j], ordersB, log: false);
            row[j + 1] = row[j];
            CopyOver(ordersC, ordersB);
            carry = pj;
        }
        row[0] = w;
        w.position = p0;
        SetOrders(w, ordersA, log: false);
    }

    private void LeftStep(List<SceneObject> row)
    {
        int n = row.Count;
        var pn = row[n - 1].position;
        var w = row[0];
        Orders(row[n - 1], ordersA);
        Orders(w, ordersB);
        var carry = w.position;
        for (int j = 1; j < n; j++)
        {
            var pj = row[j].position;
            Orders(row[j], ordersC);
            row[j].position = carry;
            SetOrders(row[j], ordersB, log: true);
            row[j - 1] = row[j];
            CopyOver(ordersC, ordersB);
            carry = pj;
        }
        row[n - 1] = w;
        w.position = pn;
        SetOrders(w, ordersA, log: false);
    }

    private List<SpriteRenderer> CountedOf(SceneObject m)
    {
        if (!countedRenderers.TryGetValue(m, out var list))
        {
            list = new List<SpriteRenderer>(8);
            CollectCounted(m, list);
            countedRenderers[m] = list;
        }
        return list;
    }

    private void Orders(SceneObject m, List<int> into)
    {
        into.Clear();
        var rs = CountedOf(m);
        for (int k = 0; k < rs.Count; k++) into.Add(rs[k].sortingOrder);
    }

    private void SetOrders(SceneObject m, List<int> orders, bool log)
    {
        var rs = CountedOf(m);
        for (int k = 0; k < rs.Count && k < orders.Count; k++)
        {
            rs[k].sortingOrder = orders[k];
            if (log) Log(orders[k] >= 0 && orders[k] < orderLines.Length ? orderLines[orders[k]] : CountText(orders[k]));
        }
    }

    /// <summary>B[k] = C[k] for every k below the count of B.</summary>
    private static void CopyOver(List<int> from, List<int> into)
    {
        for (int k = 0; k < into.Count && k < from.Count; k++) into[k] = from[k];
    }

    // ---- the coating -----------------------------------------------------------------------------------------

    private void PlayPour(bool on)
    {
        if (tappedObject == null) return;
        pourEffects.Clear();
        tappedObject.GetComponentsInChildren(pourEffects, includeInactive: true);
        for (int i = 0; i < pourEffects.Count; i++)
        {
            if (on) pourEffects[i].Play();
            else pourEffects[i].Stop();
        }
    }

    /// <summary>The coating, a second after the tap: the pour's loop, and every layer of the stop fades in.</summary>
    private void StartPouring()
    {
        if (pouringSound.Count > 0) SoundManager.instance.PlayLoop(pouringSound[0]);
        for (int i = 0; i < cakeDecoration.Count; i++)
            Runtime.Tweens.Alpha(cakeDecoration[i], 1f, GameManager.gameSpeed + 0.5f).OnComplete(layerDone);
    }

    private void LayerDone()
    {
        if (doOnce) return;
        doOnce = true;
        SoundManager.instance.StopLoop();
        if (pouringSound.Count > 0) pouringSound.RemoveAt(0);
        PlayPour(false);
        if (cake != null) StepEffect(cake.position);
        cakeDecoration.Clear();
        moveConveyer();
    }

    // ---- a doll ------------------------------------------------------------------------------------------------

    private void TapDoll()
    {
        int d = -1;
        for (int i = 0; i < dollMachine.Count; i++)
            if (Hits(dollMachine[i])) { d = i; break; }
        if (d < 0) return;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        for (int i = 0; i < cakeDecoration.Count; i++)
        {
            var layer = cakeDecoration[i];
            if (d < dollSprite.Count && layer.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = dollSprite[d].id;
            layer.SetActive(true);
        }
        if (cake != null)
        {
            StepEffect(cake.position);
            // The decorated cake, and only the cake, goes on to the packing stage.
            Runtime.KeepAcrossLoads(cake);
        }
        cakeDecoration.Clear();
        Enter(DecorationStep.Ended);
        EndStage();
    }

    // ---- a video button ------------------------------------------------------------------------------------------

    private void TapVideoButton()
    {
        SceneObject? hit = null;
        for (int i = 0; i < rewardedVideoButtons.Count; i++)
            if (Hits(rewardedVideoButtons[i])) { hit = rewardedVideoButtons[i]; break; }
        if (hit == null) return;
        stop = true;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        ShrinkVideoButtons();
        buttonTemp = hit;
        VideoAdButtonPressed();
    }

    /// <summary>Every video button of the row lies still, a little smaller, for the rest of the scene.</summary>
    private void ShrinkVideoButtons()
    {
        SetVideoButtonsLive(false);
        for (int i = 0; i < rewardedVideoButtons.Count; i++)
            rewardedVideoButtons[i].SetRestingScale(new System.Numerics.Vector3(InertVideoScale, InertVideoScale, InertVideoScale));
    }
}
