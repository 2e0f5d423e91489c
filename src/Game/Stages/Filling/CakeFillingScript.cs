using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Filling;

/// <summary>Where the filling stage is: the move running now, or what it waits for, in the order the stage plays.</summary>
public enum FillingStep
{
    /// <summary>The child's turn: the bowl can be carried to the intake.</summary>
    BowlReady,
    /// <summary>The dropped bowl goes over the intake.</summary>
    BowlGoingOverIntake,
    /// <summary>It tips over the intake.</summary>
    BowlTipping,
    /// <summary>A moment before the batter runs out.</summary>
    AboutToEmpty,
    /// <summary>The batter runs out of the bowl into the machine.</summary>
    BowlEmptying,
    /// <summary>A moment with the empty bowl over the intake.</summary>
    BowlResting,
    /// <summary>The empty bowl stands up again.</summary>
    BowlLevelling,
    /// <summary>It is put aside.</summary>
    BowlGoingAside,
    /// <summary>The child's turn: the start switch can be tapped.</summary>
    SwitchReady,
    /// <summary>The conveyor brings the tray under the pipes.</summary>
    TrayRiding,
    /// <summary>The child's turn: the levers can be pulled; each pipe pours into its mold on its own.</summary>
    LeversReady,
    /// <summary>Every mold is full: the stage has ended.</summary>
    Ended,
}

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
public sealed class CakeFillingScript : StageScript, IWhatNow
{
    /// <summary>The bowl's name in the scene.</summary>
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
    /// <summary>How far a pulled lever tips down about its hub, degrees (clockwise: the knob goes down towards its pipe).</summary>
    public const float LeverPullDegrees = -120f;
    /// <summary>How long a lever takes to spring back up once its mold is full.</summary>
    public const float LeverSpringSeconds = 0.45f;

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

    /// <summary>A tap on the start switch is awaited, from the bowl put aside until the tray has come (read from the step).</summary>
    public bool pressSwitch => Step is FillingStep.SwitchReady or FillingStep.TrayRiding;
    /// <summary>Lever pulls are accepted (read from the step).</summary>
    public bool fillMold => Step == FillingStep.LeversReady;

    private readonly List<SpriteRenderer> bowlRenderers = new(16);

    /// <summary>Where the stage is now.</summary>
    public FillingStep Step { get; private set; }

    // The stage's delegates, made once when it opens, so pulling a lever or pouring the bowl makes
    // nothing new. The bowl's moves run one after another, each started with the step it is, and end
    // in one dispatch; the levers' pours run side by side, each handed the object it is for.
    private Action next = null!;
    private Action<SceneObject> bowlDropped = null!;
    private Action<SceneObject> leverTurned = null!, pourIntoMold = null!, moldFilled = null!;
    /// <summary>The bowl pouring into the machine, from its drop until it is put aside.</summary>
    private SceneObject? pouringBowl;

    /// <summary>Runs a move; when it ends, the step that follows <paramref name="running"/> runs.</summary>
    private void Then(FillingStep running, TweenHandle move)
    {
        Step = running;
        move.OnComplete(next);
    }

    /// <summary>Waits a while; then the step that follows <paramref name="waiting"/> runs.</summary>
    private void ThenAfter(FillingStep waiting, float seconds)
    {
        Step = waiting;
        After(seconds, next);
    }

    /// <summary>A move has ended: what follows it, in the order of the stage.</summary>
    private void Next()
    {
        switch (Step)
        {
            case FillingStep.BowlGoingOverIntake: TipBowl(); break;
            case FillingStep.BowlTipping: BowlTipped(); break;
            case FillingStep.AboutToEmpty: EmptyBowl(); break;
            case FillingStep.BowlEmptying: BowlEmptied(); break;
            case FillingStep.BowlResting: LevelBowl(); break;
            case FillingStep.BowlLevelling: BowlLevelled(); break;
            case FillingStep.BowlGoingAside: BowlPutAside(); break;
            case FillingStep.TrayRiding: TrayArrived(); break;
            default:
                // A step that waits for the child has no move to end; running one here would take its turn away.
                Runtime.Log.Warning($"filling: a move ended while the stage waits ({Step}); it is ignored");
                break;
        }
    }

    // ---- the opening ---------------------------------------------------------------------------------

    protected override void StageStart()
    {
        stop = false;
        dragItem = true;
        rotateWheel = false;
        doOnce = false;

        Step = FillingStep.BowlReady;
        next = Next;
        bowlDropped = BowlDropped;
        leverTurned = LeverTurned;
        pourIntoMold = PourIntoMold;
        moldFilled = MoldFilled;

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
        Then(FillingStep.TrayRiding, Runtime.Tweens.Move(tray, new Vector3(TrayStopX, tray.position.Y, 0), GameManager.gameSpeed + 1f));
    }

    private void TrayArrived()
    {
        ConveyorStop();
        Step = FillingStep.LeversReady;
        ShowNextLeverHint();
        stop = false;
    }

    /// <summary>
    /// The first lever under the press not yet pulled tips down and opens its pipe; it stays down while
    /// its mold fills. The hint moves on to the next lever still up.
    /// </summary>
    private void PullLeverUnderPress()
    {
        for (int i = 0; i < pipesLever.Count; i++)
        {
            if (leverOn[i] || !Hits(pipesLever[i])) continue;
            leverOn[i] = true;
            SoundManager.instance.PlayEffect(leverSound);
            if (pipesLever[i].GetComponent<Animator>() is { } wiggle) wiggle.enabled = false;
            Runtime.Tweens.RotateTo(pipesLever[i], LeverPullDegrees, GameManager.gameSpeed).OnComplete(leverTurned);
            ShowNextLeverHint();
            return;
        }
    }

    /// <summary>
    /// One lever's hint at a time: the leftmost lever still up, the one nearest the bowl put aside (the
    /// first the answer names), which wiggles now and then to be pulled. A pulled lever's hint goes at once.
    /// </summary>
    private void ShowNextLeverHint()
    {
        bool shown = false;
        for (int i = 0; i < pipeIndicators.Count; i++)
        {
            bool next = !shown && i < leverOn.Count && !leverOn[i];
            pipeIndicators[i].SetActive(next);
            if (next && i < pipesLever.Count && pipesLever[i].GetComponent<Animator>() is { } wiggle) wiggle.enabled = true;
            shown |= next;
        }
    }

    /// <summary>A lever is down: its pipe starts to pour, and a second later the batter rises in its mold.</summary>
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

    /// <summary>A mold is full: its pipe stops, its lever springs back up, and the last one to fill ends the stage.</summary>
    private void MoldFilled(SceneObject filling)
    {
        var mold = filling.Parent!;
        int index = IndexOf(fillBasket!.Children, mold);
        pipeChocoPS[index].Stop();
        chocoPouringSound[index].Stop();
        Runtime.Tweens.RotateTo(pipesLever[index], 0f, LeverSpringSeconds).SetEase(Ease.OutBack);
        leverCounter -= 1;
        StepEffect(mold.position);
        if (leverCounter == 0 && !doOnce)
        {
            doOnce = true;
            Step = FillingStep.Ended;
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

    /// <summary>
    /// What can be touched now: the bowl to carry to the intake, then the start switch, then every
    /// lever not yet pulled. Nothing while a move runs.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (AnswerEndOrCarry(now) || stop) return;
        if (dragItem && bowl != null && fillingArea != null) now.Add(DragOnto(bowl, fillingArea));
        if (pressSwitch && startButton != null) now.Add(Touchable.Tap(startButton));
        if (fillMold)
            for (int i = 0; i < pipesLever.Count && i < leverOn.Count; i++)
                if (!leverOn[i]) now.Add(Touchable.Tap(pipesLever[i]));
    }

    /// <summary>The bowl is carried to the machine's intake, the hint at the intake showing where.</summary>
    private void PickUpBowl() =>
        PickUp(bowl!, Carry.Onto(bowl!, fillingArea?.GetComponent<BoxCollider>(), bowlDropped, indicators), CarriedScale);

    /// <summary>The bowl touched the intake: it goes over it to pour.</summary>
    private void BowlDropped(SceneObject item)
    {
        var intake = fillingArea!.position;
        pouringBowl = item;
        Step = FillingStep.BowlGoingOverIntake;
        DropOnto(item, new Vector3(intake.X + PourOffset.X, intake.Y + PourOffset.Y, 0), next);
    }

    /// <summary>Over the intake: the bowl's sprites rise above the machine, the front wall over the batter, and it tips.</summary>
    private void TipBowl()
    {
        var item = pouringBowl!;
        bowlRenderers.Clear();
        item.GetComponentsInChildren(bowlRenderers, includeInactive: true);
        foreach (var r in bowlRenderers)
        {
            r.sortingLayerName = SpriteRenderer.DefaultLayer;
            r.sortingOrder = r.gameObject.name == FrontName ? highestSortingOrder + 2 : highestSortingOrder + 1;
            highestSortingOrder++;
        }
        Then(FillingStep.BowlTipping, Runtime.Tweens.RotateBy(item, TipDegrees, GameManager.gameSpeed));
    }

    private void BowlTipped()
    {
        chocoPS?.Play();
        ThenAfter(FillingStep.AboutToEmpty, GameManager.gameSpeed);
    }

    /// <summary>The batter runs out of the tipped bowl into the machine.</summary>
    private void EmptyBowl()
    {
        SoundManager.instance.PlayLoop(pouringSound);
        Then(FillingStep.BowlEmptying, Runtime.Tweens.ScaleY(itemInBowl!, 0f, GameManager.gameSpeed));
    }

    private void BowlEmptied()
    {
        SoundManager.instance.StopLoop();
        chocoPS?.Stop();
        ThenAfter(FillingStep.BowlResting, 1f);
    }

    /// <summary>The empty bowl stands up again, sparkles, and is put aside; then the start switch waits.</summary>
    private void LevelBowl() =>
        Then(FillingStep.BowlLevelling, Runtime.Tweens.RotateTo(pouringBowl!, 0f, GameManager.gameSpeed));

    private void BowlLevelled()
    {
        var item = pouringBowl!;
        SetSortingLayer(item, SpriteRenderer.DragLayer);
        var intake = fillingArea!.position;
        StepEffect(intake);
        Then(FillingStep.BowlGoingAside, Runtime.Tweens.Move(item, new Vector3(intake.X + PutAsideOffset.X, intake.Y + PutAsideOffset.Y, 0), GameManager.gameSpeed));
    }

    private void BowlPutAside()
    {
        SetSortingLayer(pouringBowl!, SpriteRenderer.DefaultLayer);
        pouringBowl = null;
        dragItem = false;
        AdvanceIndicator();
        ShowIndicator();
        Step = FillingStep.SwitchReady;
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
            check.Expect(bowl.name == BowlName, $"{nameof(bowl)}: the bowl's object must be named \"{BowlName}\", found \"{bowl.name}\"");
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
