using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

// The taps: on a machine of the row (the belt brings the cake under it and it pours), on a doll machine (the doll goes
// on and the stage ends), or on a video button (the offer of a video that opens the machine).
public sealed partial class DecorationScript
{
    public const string CreamRow = "creamMachine";
    public const string SyrupRow = "syrupMachine";
    public const string SprinkleRow = "sprinkleMachine";
    public const string ChocolateRow = "chocolateMachine";
    /// <summary>The scale the video buttons shrink to once a machine or a video button was tapped; they stay so.</summary>
    public const float InertVideoScale = 0.6f;

    /// <summary>How long the belt takes to bring the cake under the machine that was tapped, in seconds.</summary>
    public const float UnderMachineSeconds = 0.45f;
    /// <summary>How much a machine (or doll machine) tapped while the cake is still on its way swells as it answers.</summary>
    public const float ChosenPop = 1.15f;
    public const float ChosenPopSeconds = 0.3f;

    private readonly List<ParticleEffect> pourEffects = new(16);

    // ---- a machine --------------------------------------------------------------------------------------

    /// <summary>A tap on an open machine of the row starts its pour; whether one was hit.</summary>
    private bool TapMachine()
    {
        int a = HitIn(machine);
        if (a < 0) return false;
        PourFrom(a);
        return true;
    }

    /// <summary>The index of the open machine of <paramref name="row"/> under the last press, or -1.</summary>
    private int HitIn(List<SceneObject> row)
    {
        for (int i = 0; i < row.Count; i++)
            if (Hits(row[i])) return i;
        return -1;
    }

    /// <summary>
    /// The machine at <paramref name="a"/> of the row pours: the layers take its sprites, the belt brings
    /// the cake under it, and after a second the coating starts. The machines stay where they hang, so
    /// the same spot of a row always gives the same topping.
    /// </summary>
    private void PourFrom(int a)
    {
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
        // The machine pours once the cake stands under it.
        if (cake != null && cake.position.X != tappedObject.position.X)
        {
            var at = cake.position;
            Runtime.Tweens.Move(cake, new System.Numerics.Vector3(tappedObject.position.X, at.Y, at.Z), UnderMachineSeconds).OnComplete(underMachine);
        }
        else PlayPour(true);
        After(1f, waited);
    }

    private void UnderMachine(SceneObject _)
    {
        if (Step == DecorationStep.Coating) PlayPour(true);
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
        int d = HitIn(dollMachine);
        if (d >= 0) PutOnDoll(d);
    }

    private void PutOnDoll(int d)
    {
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
        for (int i = 0; i < rewardedVideoButtons.Count && hit == null; i++)
            if (Hits(rewardedVideoButtons[i])) hit = rewardedVideoButtons[i];
        // The whole locked machine opens the offer, not only its badge.
        for (int i = 0; i < rewardedVideoButtons.Count && hit == null; i++)
            if (OnLockedMachine(rewardedVideoButtons[i])) hit = rewardedVideoButtons[i];
        if (hit == null) return;
        stop = true;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        ShrinkVideoButtons();
        buttonTemp = hit;
        VideoAdButtonPressed();
    }

    /// <summary>The last press is on the locked machine that holds this live video button.</summary>
    private bool OnLockedMachine(SceneObject badge) =>
        badge.ActiveInHierarchy && badge.GetComponent<BoxCollider>() is { enabled: true }
        && badge.Parent?.GetComponent<BoxCollider>() is { } body && body.bounds.Contains(new System.Numerics.Vector2(location.X, location.Y));

    /// <summary>Every video button of the row lies still, a little smaller, for the rest of the scene.</summary>
    private void ShrinkVideoButtons()
    {
        SetVideoButtonsLive(false);
        for (int i = 0; i < rewardedVideoButtons.Count; i++)
            rewardedVideoButtons[i].SetRestingScale(new System.Numerics.Vector3(InertVideoScale, InertVideoScale, InertVideoScale));
    }
}
