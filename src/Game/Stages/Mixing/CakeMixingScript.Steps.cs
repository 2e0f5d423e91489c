using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

/// <summary>
/// Where the mixing stage is: the move running now, or what it waits for, in the order a recipe meets
/// them. Each kind of ingredient has its own run of moves; after each, the used ingredient leaves and
/// the next one comes, until the whisk machine comes and mixes.
/// </summary>
public enum MixingStep
{
    /// <summary>The stage has not opened yet.</summary>
    Opening,
    /// <summary>The front parent ingredient slides in from its side.</summary>
    IngredientArriving,
    /// <summary>The child's turn: an ingredient or a utensil can be carried (the step flags say which).</summary>
    Waiting,
    /// <summary>The child's turn: a bottle has come, its lid on, and the lid can be tapped.</summary>
    LidReady,
    /// <summary>The bottle's lid twists off (one second).</summary>
    LidTwisting,

    // A carton or a bottle poured.
    /// <summary>A carton or a bottle goes above the bowl.</summary>
    GoingOverBowl,
    /// <summary>It tilts over the bowl.</summary>
    Tilting,
    /// <summary>A moment before the pour begins.</summary>
    AboutToPour,
    /// <summary>The content rises in the bowl as the item empties.</summary>
    Pouring,
    /// <summary>An item with nothing to show in the bowl pours for a second.</summary>
    PouringNothing,

    // The cup of loose pieces tipped out.
    /// <summary>The cup goes above the bowl, its walls in place.</summary>
    CupGoingOverBowl,
    /// <summary>It tips over the bowl; the pieces fall in, and a moment later it is done.</summary>
    CupTipping,

    // An egg cracked.
    /// <summary>An egg is lifted beside the bowl.</summary>
    EggLifting,
    /// <summary>It is knocked on the bowl's rim.</summary>
    EggKnocking,
    /// <summary>It turns over the bowl.</summary>
    EggTurning,
    /// <summary>It is cracked and the yolk drops in.</summary>
    YolkFalling,

    // The butter slice.
    /// <summary>The slice goes above its place in the bowl.</summary>
    ButterGoingOverBowl,
    /// <summary>It lands there.</summary>
    ButterLanding,

    // The spoon.
    /// <summary>The spoon goes above its jar.</summary>
    SpoonGoingOverJar,
    /// <summary>It dips into the jar.</summary>
    SpoonDipping,
    /// <summary>It scoops a spoonful.</summary>
    SpoonScooping,
    /// <summary>It lifts out of the jar, full.</summary>
    SpoonLifting,
    /// <summary>The full spoon goes above the bowl.</summary>
    SpoonGoingOverBowl,
    /// <summary>It turns to pour.</summary>
    SpoonTurning,
    /// <summary>A moment over the bowl before the spoonful slides in.</summary>
    SpoonPouring,
    /// <summary>The spoonful slides in.</summary>
    SpoonEmptying,
    /// <summary>A moment with the empty spoon over the bowl.</summary>
    SpoonResting,
    /// <summary>It turns upright.</summary>
    SpoonTurningUpright,
    /// <summary>It goes back to its holder.</summary>
    SpoonGoingHome,

    // The knife.
    /// <summary>The knife goes above the butter slice.</summary>
    KnifeGoingOverSlice,
    /// <summary>It cuts through the slice from behind.</summary>
    KnifeCutting,
    /// <summary>It lifts out; the slice can be carried.</summary>
    KnifeLifting,
    /// <summary>It goes back to its holder.</summary>
    KnifeGoingHome,

    // A used ingredient leaves the counter.
    /// <summary>A moment before the used item or its holder leaves.</summary>
    UsedResting,
    /// <summary>A poured carton or bottle turns upright.</summary>
    TurningUpright,
    /// <summary>It goes back to where it rested.</summary>
    GoingBack,
    /// <summary>It goes out of view on its side.</summary>
    GoingOut,
    /// <summary>The tipped cup turns upright.</summary>
    CupTurningUpright,
    /// <summary>It goes back to where it rested.</summary>
    CupGoingBack,
    /// <summary>It goes out of view on its side.</summary>
    CupGoingOut,
    /// <summary>The emptied egg holder goes out of view.</summary>
    EggsGoingOut,
    /// <summary>The utensil's holder goes out of view.</summary>
    HolderGoingOut,

    // The whisk machine.
    /// <summary>The machine slides in from its side.</summary>
    MachineArriving,
    /// <summary>The child's turn: the machine can be carried to the bowl.</summary>
    MachineWaiting,
    /// <summary>The machine is lifted over the bowl.</summary>
    MachineGoingOverBowl,
    /// <summary>It settles into the bowl.</summary>
    MachineSettling,
    /// <summary>The child's turn: the machine's switch can be pressed.</summary>
    SwitchReady,
    /// <summary>The child's turn: the machine is stirred about until the bar is full.</summary>
    Mixing,
    /// <summary>The batter is done: the machine rises out of the bowl.</summary>
    MachineRising,
    /// <summary>It goes back to where it waited.</summary>
    MachineGoingBack,
    /// <summary>It goes out of view on its side.</summary>
    MachineGoingOut,
    /// <summary>The stage has ended; its next button shows a second later.</summary>
    Ended,
}

// The order of the stage: one step value, and one dispatch that says, for each move, what follows when
// it ends. A move is started with Then (a tween) or ThenAfter (a wait), both handed the one delegate
// made when the stage opens, so no step makes anything new.
public sealed partial class CakeMixingScript
{
    /// <summary>Where the stage is now.</summary>
    public MixingStep Step { get; private set; }

    private Action next = null!;
    // The fill steps' tweens run side by side while the machine stirs, so their end has a delegate of its own.
    private Action barStepDone = null!;
    // What a drop onto its target does, one step for each kind of carry.
    private Action<SceneObject> ingredientDropped = null!, spoonDip = null!, spoonPour = null!, knifeCut = null!, placeMachine = null!;

    /// <summary>The stage's delegates, made once when it opens.</summary>
    private void BindSteps()
    {
        if (next != null) return;
        next = Next;
        barStepDone = MixingEndCheck;
        ingredientDropped = IngredientDrop;
        spoonDip = SpoonDip;
        spoonPour = SpoonPour;
        knifeCut = KnifeCut;
        placeMachine = PlaceMachine;
    }

    /// <summary>Runs a move; when it ends, the step that follows <paramref name="running"/> runs.</summary>
    private void Then(MixingStep running, TweenHandle move)
    {
        Step = running;
        move.OnComplete(next);
    }

    /// <summary>Waits a while; then the step that follows <paramref name="waiting"/> runs.</summary>
    private void ThenAfter(MixingStep waiting, float seconds)
    {
        Step = waiting;
        After(seconds, next);
    }

    /// <summary>The child's turn: input opens on a step that waits for a touch (it stays closed while something is carried).</summary>
    private void Await(MixingStep waiting = MixingStep.Waiting)
    {
        Step = waiting;
        stop = selectedItem != null;
    }

    /// <summary>A move has ended: what follows it.</summary>
    private void Next()
    {
        switch (Step)
        {
            case MixingStep.IngredientArriving: Arrive(); break;
            case MixingStep.LidTwisting: LidComesOff(); break;

            case MixingStep.GoingOverBowl: Tilted(); break;
            case MixingStep.Tilting: StartPour(); break;
            case MixingStep.AboutToPour: FillBowl(); break;
            case MixingStep.Pouring: Poured(); break;
            case MixingStep.PouringNothing: FinishPour(); break;

            case MixingStep.CupGoingOverBowl: CupTipped(); break;
            case MixingStep.CupTipping: StartCupPour(); break;

            case MixingStep.EggLifting: EggAbove(); break;
            case MixingStep.EggKnocking: EggTapped(); break;
            case MixingStep.EggTurning: EggCracked(); break;
            case MixingStep.YolkFalling: YolkIn(); break;

            case MixingStep.ButterGoingOverBowl: ButterAbove(); break;
            case MixingStep.ButterLanding: ButterIn(); break;

            case MixingStep.SpoonGoingOverJar: DipAbove(); break;
            case MixingStep.SpoonDipping: Dipped(); break;
            case MixingStep.SpoonScooping: Scooped(); break;
            case MixingStep.SpoonLifting: Loaded(); break;
            case MixingStep.SpoonGoingOverBowl: SpoonAtBowl(); break;
            case MixingStep.SpoonTurning: SpoonTurned(); break;
            case MixingStep.SpoonPouring: SpoonfulIn(); break;
            case MixingStep.SpoonEmptying: SpoonEmpty(); break;
            case MixingStep.SpoonResting: UtensilBack(); break;
            case MixingStep.SpoonTurningUpright: SpoonUpright(); break;
            case MixingStep.SpoonGoingHome: SpoonHome(); break;

            case MixingStep.KnifeGoingOverSlice: KnifeAboveSlice(); break;
            case MixingStep.KnifeCutting: KnifeThroughSlice(); break;
            case MixingStep.KnifeLifting: KnifeUp(); break;
            case MixingStep.KnifeGoingHome: KnifeHome(); break;

            case MixingStep.UsedResting: LeaveCounter(); break;
            case MixingStep.TurningUpright: TurnedBack(); break;
            case MixingStep.GoingBack: BackHome(); break;
            case MixingStep.GoingOut: Gone(); break;
            case MixingStep.CupTurningUpright: CupBack(); break;
            case MixingStep.CupGoingBack: CupHome(); break;
            case MixingStep.CupGoingOut: CupGone(); break;
            case MixingStep.EggsGoingOut: EggsGone(); break;
            case MixingStep.HolderGoingOut: HolderGone(); break;

            case MixingStep.MachineArriving: MachineArrived(); break;
            case MixingStep.MachineGoingOverBowl: MachineAbove(); break;
            case MixingStep.MachineSettling: MachineSettled(); break;
            case MixingStep.MachineRising: MachineRisen(); break;
            case MixingStep.MachineGoingBack: MachineHome(); break;
            case MixingStep.MachineGoingOut: MachineGone(); break;

            default:
                // A step that waits for the child has no move to end: a move ending now was started by
                // mistake, and running any step here could take the child's turn away.
                Runtime.Log.Warning($"mixing: a move ended while the stage waits ({Step}); it is ignored");
                break;
        }
    }
}
