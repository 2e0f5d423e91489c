using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Filling;

/// <summary>
/// The cake filling stage. The child carries the bowl of batter to the filling machine's intake, where
/// it tips over and empties; taps the start switch, and the conveyor brings the tray of empty molds
/// under the machine's pipes; then pulls the levers, and each pipe fills the mold beneath it. When the
/// last mold is full the stage celebrates and its next button shows.
/// </summary>
/// <remarks>
/// Index i of <see cref="pipesLever"/>, <see cref="leverOn"/>, <see cref="pipeChocoPS"/>,
/// <see cref="chocoPouringSound"/>, <see cref="pipeIndicators"/>, of the children of
/// <see cref="fillBasket"/> and of each sprite list is the lever, pipe, mold and sprites of one place.
/// </remarks>
public sealed class CakeFillingScript : StageScript
{
    /// <summary>The name the drag step knows the bowl by.</summary>
    public const string BowlName = "bowl";
    /// <summary>A bowl renderer of this name is the bowl's front wall, drawn over the batter while it pours.</summary>
    public const string FrontName = "front";

    /// <summary>Scale of the bowl once it is picked up; a drop-back keeps it.</summary>
    public static readonly Vector3 CarriedScale = new(0.5f, 0.5f, 0.5f);
    /// <summary>Where the bowl pours, from the intake's position.</summary>
    public static readonly Vector3 PourOffset = new(-1f, 1.5f, 0f);
    /// <summary>Where the emptied bowl is put aside, from the intake's position.</summary>
    public static readonly Vector3 PutAsideOffset = new(-6f, 1.5f, 0f);
    /// <summary>The tip of the bowl over the intake, degrees (clockwise).</summary>
    public const float TipDegrees = -100f;
    /// <summary>The x the tray stops at, under the pipes.</summary>
    public const float TrayStopX = 2.65f;
    /// <summary>One full clockwise turn of a lever, degrees.</summary>
    public const float LeverTurnDegrees = -360f;

    // ---- wired in the scene ------------------------------------------------------------------------

    /// <summary>The bowl of batter: the stage's only draggable item.</summary>
    public SceneObject? bowl;
    /// <summary>The batter inside the bowl, flattened as it pours out.</summary>
    public SceneObject? itemInBowl;
    /// <summary>Base sorting order of the bowl's sprites while it pours; it grows as they are ordered.</summary>
    public int highestSortingOrder;
    /// <summary>The machine's intake: where the bowl is dropped and pours.</summary>
    public SceneObject? fillingArea;
    /// <summary>The tray: child i is mold i, and child 0 of a mold is its filling.</summary>
    public SceneObject? fillBasket;
    public List<SceneObject> pipesLever = new();
    public List<bool> leverOn = new();
    /// <summary>Molds still to fill.</summary>
    public int leverCounter;
    public List<Sprite> circleImages = new();
    public List<Sprite> squareImages = new();
    public List<Sprite> circleChocolateImages = new();
    public List<Sprite> squareChocolateImages = new();
    /// <summary>The conveyor's start switch.</summary>
    public SceneObject? startButton;
    public AudioClip? switchSound;
    public AudioClip? leverSound;
    /// <summary>Loops while the bowl empties.</summary>
    public AudioClip? pouringSound;
    /// <summary>Pipe i's own source, played while it pours.</summary>
    public List<SoundSource> chocoPouringSound = new();
    /// <summary>The stream from the bowl into the machine.</summary>
    public ParticleEffect? chocoPS;
    public List<ParticleEffect> pipeChocoPS = new();
    /// <summary>Hint over lever i.</summary>
    public List<SceneObject> pipeIndicators = new();
    /// <summary>
    /// The batter in the machine's window (a sprite cut by a world fill): it rises as the bowl pours in
    /// and sinks as the molds fill. Optional.
    /// </summary>
    public SceneObject? machineWindow;

    // ---- the stage's own state -----------------------------------------------------------------------

    /// <summary>A tap on the start switch is awaited.</summary>
    [RuntimeState] public bool pressSwitch;
    /// <summary>Lever pulls are accepted.</summary>
    [RuntimeState] public bool fillMold;

    private readonly List<SpriteRenderer> bowlRenderers = new(16);

    // The stage's steps, made once when it opens: a tween's completion or a delayed step is handed one
    // of these and the object it is for, so pulling a lever or pouring the bowl makes nothing new.
    private Action trayArrived = null!;
    private Action<SceneObject> leverTurned = null!, pourIntoMold = null!, moldFilled = null!;
    private Action<SceneObject> tipBowl = null!, bowlTipped = null!, emptyBowl = null!, bowlEmptied = null!;
    private Action<SceneObject> bowlDropped = null!, levelBowl = null!, bowlLevelled = null!, bowlPutAside = null!;
    /// <summary>The bowl pouring into the machine, from its drop until it is put aside.</summary>
    private SceneObject? pouringBowl;

    // ---- the opening ---------------------------------------------------------------------------------

    protected override void StageStart()
    {
        stop = false;
        dragItem = true;
        pressSwitch = false;
        rotateWheel = false;
        fillMold = false;
        doOnce = false;

        trayArrived = TrayArrived;
        bowlDropped = BowlDropped;
        leverTurned = LeverTurned;
        pourIntoMold = PourIntoMold;
        moldFilled = MoldFilled;
        tipBowl = TipBowl;
        bowlTipped = BowlTipped;
        emptyBowl = EmptyBowl;
        bowlEmptied = BowlEmptied;
        levelBowl = LevelBowl;
        bowlLevelled = BowlLevelled;
        bowlPutAside = BowlPutAside;

        switch (GameManager.moldSelected)
        {
            case 0: DressMolds(squareImages, squareChocolateImages); break;
            case 1: DressMolds(circleImages, circleChocolateImages); break;
        }
        TintBatter(CakeTypes.BatterColor(GameManager.cakeSelected));
    }

    /// <summary>The batter in the bowl and in every mold is the chosen cake's colour.</summary>
    private void TintBatter(Color4 batter)
    {
        if (itemInBowl?.GetComponent<SpriteRenderer>() is { } inBowl) inBowl.color = batter;
        if (machineWindow?.GetComponent<SpriteRenderer>() is { } inWindow) inWindow.color = batter;
        // The streams' presets are pale shades of white: tinted, they pour the same batter.
        if (chocoPS != null) chocoPS.tint = batter;
        foreach (var stream in pipeChocoPS) stream.tint = batter;
        if (fillBasket == null) return;
        foreach (var mold in fillBasket.Children)
            if (mold.Children.Count > 0 && mold.Children[0].GetComponent<SpriteRenderer>() is { } fill) fill.color = batter;
    }

    protected override void StageUpdate() => ShowBatterInWindow();

    /// <summary>
    /// The window shows what the tank holds: what has left the bowl (its batter flattens as it pours)
    /// less what the molds hold (each filling grows to full size), the tray's molds sharing the tank.
    /// </summary>
    private void ShowBatterInWindow()
    {
        if (machineWindow?.GetComponent<WorldFill>() is not { } window || itemInBowl == null) return;
        float poured = 1f - Math.Clamp(itemInBowl.localScale.Y, 0f, 1f);
        float inMolds = 0f;
        int molds = fillBasket?.Children.Count ?? 0;
        for (int i = 0; i < molds; i++)
        {
            var mold = fillBasket!.Children[i];
            if (mold.Children.Count > 0) inMolds += Math.Clamp(mold.Children[0].localScale.Y, 0f, 1f);
        }
        window.fillAmount = Math.Clamp(poured - (molds > 0 ? inMolds / molds : 0f), 0f, 1f);
    }

    /// <summary>Every mold of the tray, and its filling, gets the chosen shape's sprites.</summary>
    private void DressMolds(List<Sprite> molds, List<Sprite> fillings)
    {
        if (fillBasket == null) return;
        var children = fillBasket.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var mold = children[i];
            if (mold.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = molds[i].id;
            if (mold.Children.Count > 0 && mold.Children[0].GetComponent<SpriteRenderer>() is { } fill) fill.sprite = fillings[i].id;
        }
    }

    // ---- presses -------------------------------------------------------------------------------------

    /// <summary>The bowl, the start switch and the levers are each tested in the same press.</summary>
    protected override void OnPress()
    {
        if (dragItem && Hits(bowl)) PickUpBowl();
        if (pressSwitch && Hits(startButton)) PressStartSwitch();
        if (fillMold && pipesLever.Count > 0) PullLeverUnderPress();
    }

    private void PressStartSwitch()
    {
        stop = true;
        AdvanceIndicator();
        SoundManager.instance.PlayEffect(switchSound);
        // The switch goes in and springs back, when it has a press to play.
        if (startButton!.GetComponent<Animator>() is { } press) press.enabled = true;
        ConveyorStart();
        var tray = fillBasket!;
        Runtime.Tweens.Move(tray, new Vector3(TrayStopX, tray.position.Y, 0), GameManager.gameSpeed + 1f).OnComplete(trayArrived);
    }

    private void TrayArrived()
    {
        ConveyorStop();
        fillMold = true;
        foreach (var hint in pipeIndicators) hint.SetActive(true);
        pressSwitch = false;
        stop = false;
    }

    /// <summary>The first lever under the press not yet pulled turns once and opens its pipe.</summary>
    private void PullLeverUnderPress()
    {
        for (int i = 0; i < pipesLever.Count; i++)
        {
            if (leverOn[i] || !Hits(pipesLever[i])) continue;
            leverOn[i] = true;
            SoundManager.instance.PlayEffect(leverSound);
            Runtime.Tweens.RotateBy(pipesLever[i], LeverTurnDegrees, GameManager.gameSpeed).OnComplete(leverTurned);
            return;
        }
    }

    /// <summary>A lever has turned: its hint goes, its pipe starts to pour, and a second later the batter rises in its mold.</summary>
    private void LeverTurned(SceneObject lever)
    {
        int pipe = IndexOf(pipesLever, lever);
        pipeIndicators[pipe].SetActive(false);
        pipeChocoPS[pipe].Play();
        After(1f, pourIntoMold, fillBasket!.Children[pipe]);
    }

    private void PourIntoMold(SceneObject mold)
    {
        chocoPouringSound[IndexOf(fillBasket!.Children, mold)].Play();
        Runtime.Tweens.Scale(mold.Children[0], Vector3.One, GameManager.gameSpeed + 0.5f).OnComplete(moldFilled);
    }

    /// <summary>A mold is full: its pipe stops, and the last one to fill ends the stage.</summary>
    private void MoldFilled(SceneObject filling)
    {
        var mold = filling.Parent!;
        int index = IndexOf(fillBasket!.Children, mold);
        pipeChocoPS[index].Stop();
        chocoPouringSound[index].Stop();
        leverCounter -= 1;
        StepEffect(mold.position);
        if (leverCounter == 0 && !doOnce)
        {
            doOnce = true;
            fillMold = false;
            EndStage();
        }
    }

    /// <summary>Where an object stands in a list (a lever among the levers, a mold on the tray).</summary>
    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject obj)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == obj) return i;
        throw new InvalidOperationException($"'{obj.Path}' is not one of the stage's places");
    }

    // ---- the bowl --------------------------------------------------------------------------------------

    /// <summary>The bowl is carried to the machine's intake, the hint at the intake showing where.</summary>
    private void PickUpBowl() =>
        PickUp(bowl!, Carry.Onto(bowl!, fillingArea?.GetComponent<BoxCollider>(), bowlDropped, indicators), CarriedScale);

    /// <summary>The bowl touched the intake: it goes over it to pour.</summary>
    private void BowlDropped(SceneObject item)
    {
        var intake = fillingArea!.position;
        pouringBowl = item;
        DropOnto(item, new Vector3(intake.X + PourOffset.X, intake.Y + PourOffset.Y, 0), tipBowl);
    }

    /// <summary>Over the intake: the bowl's sprites rise above the machine, the front wall over the batter, and it tips.</summary>
    private void TipBowl(SceneObject item)
    {
        bowlRenderers.Clear();
        item.GetComponentsInChildren(bowlRenderers, includeInactive: true);
        foreach (var r in bowlRenderers)
        {
            r.sortingLayerName = SpriteRenderer.DefaultLayer;
            r.sortingOrder = r.gameObject.name == FrontName ? highestSortingOrder + 2 : highestSortingOrder + 1;
            highestSortingOrder++;
        }
        Runtime.Tweens.RotateBy(item, TipDegrees, GameManager.gameSpeed).OnComplete(bowlTipped);
    }

    private void BowlTipped(SceneObject item)
    {
        chocoPS?.Play();
        After(GameManager.gameSpeed, emptyBowl, item);
    }

    /// <summary>The batter runs out of the tipped bowl into the machine.</summary>
    private void EmptyBowl(SceneObject item)
    {
        SoundManager.instance.PlayLoop(pouringSound);
        Runtime.Tweens.ScaleY(itemInBowl!, 0f, GameManager.gameSpeed).OnComplete(bowlEmptied);
    }

    private void BowlEmptied(SceneObject batter)
    {
        SoundManager.instance.StopLoop();
        chocoPS?.Stop();
        After(1f, levelBowl, pouringBowl!);
    }

    /// <summary>The empty bowl stands up again, sparkles, and is put aside; then the start switch waits.</summary>
    private void LevelBowl(SceneObject item) =>
        Runtime.Tweens.RotateTo(item, 0f, GameManager.gameSpeed).OnComplete(bowlLevelled);

    private void BowlLevelled(SceneObject item)
    {
        SetSortingLayer(item, SpriteRenderer.DragLayer);
        var intake = fillingArea!.position;
        StepEffect(intake);
        Runtime.Tweens.Move(item, new Vector3(intake.X + PutAsideOffset.X, intake.Y + PutAsideOffset.Y, 0), GameManager.gameSpeed).OnComplete(bowlPutAside);
    }

    private void BowlPutAside(SceneObject item)
    {
        SetSortingLayer(item, SpriteRenderer.DefaultLayer);
        pouringBowl = null;
        pressSwitch = true;
        dragItem = false;
        AdvanceIndicator();
        ShowIndicator();
        stop = false;
    }

    // ---- checks of the scene ---------------------------------------------------------------------------

    public override void CheckWiring(WiringCheck check)
    {
        base.CheckWiring(check);
        if (machineWindow != null)
            check.Expect(machineWindow.GetComponent<WorldFill>() != null && machineWindow.GetComponent<SpriteRenderer>() != null,
                $"{nameof(machineWindow)} '{machineWindow.Path}': expected a sprite and a world fill to show the batter's level");

        check.NotNull(bowl, nameof(bowl));
        if (bowl != null)
        {
            check.Expect(bowl.name == BowlName, $"{nameof(bowl)}: the bowl's object must be named \"{BowlName}\", found \"{bowl.name}\"; the drag step knows it by that name");
            check.Expect(bowl.GetComponent<BoxCollider>() != null, $"{nameof(bowl)}: expected a BoxCollider to pick it up by");
            check.Expect(bowl.GetComponent<Animator>() != null, $"{nameof(bowl)}: expected an Animator with its idle animation");
        }
        check.NotNull(itemInBowl, nameof(itemInBowl));
        check.NotNull(fillingArea, nameof(fillingArea));
        if (fillingArea != null)
            check.Expect(fillingArea.GetComponent<BoxCollider>() != null, $"{nameof(fillingArea)}: expected a BoxCollider to drop the bowl onto");
        check.NotNull(startButton, nameof(startButton));
        if (startButton != null)
            check.Expect(startButton.GetComponent<BoxCollider>() != null, $"{nameof(startButton)}: expected a BoxCollider to tap");

        check.Expect(indicators.Count == 2, $"{nameof(indicators)}: expected exactly 2 hints (the intake, then the start switch), found {indicators.Count}");

        check.AtLeast(pipesLever, 1, nameof(pipesLever));
        for (int i = 0; i < pipesLever.Count; i++)
            if (pipesLever[i] != null)
                check.Expect(pipesLever[i].GetComponent<BoxCollider>() != null, $"{nameof(pipesLever)}[{i}]: expected a BoxCollider to tap");
        check.Expect(leverCounter == pipesLever.Count,
            $"{nameof(leverCounter)}: expected the number of levers, {pipesLever.Count}, found {leverCounter}; the stage ends when it counts down to exactly 0");
        check.Expect(leverOn.Count == pipesLever.Count, $"{nameof(leverOn)}: expected one entry per lever, {pipesLever.Count}, found {leverOn.Count}");
        check.Expect(!leverOn.Contains(true), $"{nameof(leverOn)}: every lever must start not pulled (all false)");

        check.NotNull(fillBasket, nameof(fillBasket));
        if (fillBasket == null) return;
        int molds = fillBasket.Children.Count;
        check.Expect(molds > 0, $"{nameof(fillBasket)}: expected the molds as its children, found none");
        check.Expect(pipesLever.Count == molds, $"{nameof(pipesLever)}: expected one lever per mold, {molds}, found {pipesLever.Count}");
        for (int i = 0; i < molds; i++)
        {
            var mold = fillBasket.Children[i];
            check.Expect(mold.GetComponent<SpriteRenderer>() != null, $"{nameof(fillBasket)}: mold '{mold.name}' needs a SpriteRenderer");
            check.Expect(mold.Children.Count > 0 && mold.Children[0].GetComponent<SpriteRenderer>() != null,
                $"{nameof(fillBasket)}: mold '{mold.name}' needs its filling as its first child, with a SpriteRenderer");
        }
        AtLeastPerMold(check, pipeChocoPS, molds, nameof(pipeChocoPS));
        AtLeastPerMold(check, chocoPouringSound, molds, nameof(chocoPouringSound));
        AtLeastPerMold(check, pipeIndicators, molds, nameof(pipeIndicators));
        AtLeastPerMold(check, circleImages, molds, nameof(circleImages));
        AtLeastPerMold(check, squareImages, molds, nameof(squareImages));
        AtLeastPerMold(check, circleChocolateImages, molds, nameof(circleChocolateImages));
        AtLeastPerMold(check, squareChocolateImages, molds, nameof(squareChocolateImages));
        CheckHintsStartHidden(check, pipeIndicators, nameof(pipeIndicators));
    }

    private static void AtLeastPerMold<T>(WiringCheck check, List<T> list, int molds, string field)
    {
        check.Expect(list.Count >= molds, $"{field}: expected an entry for each of the {molds} molds, found {list.Count}");
        check.Expect(!list.Contains(default!), $"{field}: an entry refers to nothing");
    }
}
