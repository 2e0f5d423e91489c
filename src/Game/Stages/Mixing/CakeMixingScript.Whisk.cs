using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Mixing;

// The whisk machine: it comes in, is set over the bowl, switched on and stirred about until its bar is
// full, then leaves; and the batter's animation, kept every frame.
public sealed partial class CakeMixingScript
{
    /// <summary>How much one fill step adds to the bar.</summary>
    public const float FillPerStep = 0.01f;
    /// <summary>How high over the bowl the machine is lifted before it settles, and where it settles.</summary>
    public const float MachineLift = 5f, MachineSettle = 3f;
    /// <summary>How high the machine rises out of the bowl when the batter is done.</summary>
    public const float MachineRise = 4.5f;
    /// <summary>How full the bar is when the whisk is wholly coated in batter.</summary>
    public const float WhiskCoatedAt = 0.5f;

    /// <summary>The whisk machine slides in from its side once every ingredient is in the bowl.</summary>
    public void lowerMachine()
    {
        if (whiskMachine != null) SlideIn(whiskMachine, MixingStep.MachineArriving);
    }

    private void MachineArrived()
    {
        SoundManager.instance.StopLoop();
        WakeIdle(whiskMachine!);
        Await(MixingStep.MachineWaiting);
    }

    /// <summary>The whisk touched the bowl: the mixing hint becomes current and the machine is lowered into place.</summary>
    private void PlaceMachine(SceneObject machine)
    {
        AdvanceIndicator();
        var b = BowlAt;
        Then(MixingStep.MachineGoingOverBowl, Runtime.Tweens.Move(whiskMachine!, new Vector3(b.X, b.Y + MachineLift, 0), Speed));
    }

    private void MachineAbove()
    {
        SetSortingLayer(whiskMachine!, SpriteRenderer.DefaultLayer);
        var b = BowlAt;
        Then(MixingStep.MachineSettling, Runtime.Tweens.Move(whiskMachine!, new Vector3(b.X, b.Y + MachineSettle, 0), Speed));
    }

    private void MachineSettled()
    {
        StepEffect(whiskMachine!.position);
        switchIndicator?.SetActive(true);
        Await(MixingStep.SwitchReady);
    }

    /// <summary>The switch starts the machine: the separate ingredients give way to the batter.</summary>
    private void PressSwitch()
    {
        switchIndicator?.SetActive(false);
        SoundManager.instance.PlayEffect(switchSound);
        // The button goes in and springs back, when it has a press to play.
        if (onButton!.GetComponent<Animator>() is { } press) press.enabled = true;
        SoundManager.instance.PlayLoop(whiskSound);
        WakeIdle(whiskMachine!);
        if (left != null) WakeIdle(left);
        foreach (var inBowl in ingredientsInBowlR) inBowl.SetActive(false);
        mixture?.SetActive(true);
        prevPosition = whiskMachine!.position;
        ShowIndicator();
        Await(MixingStep.Mixing);
    }

    /// <summary>
    /// One fill step. The bar is counted in moving frames, not in seconds: a fill step comes on every
    /// second drag frame in which the machine moved (the settle marker), so the bar is full after some
    /// 200 frames of stirring with the machine moving in each. At 60 frames a second with the finger
    /// never still that is a little over three seconds; at an uncapped frame rate the frames in which
    /// the pointer has moved are what count, so the bar fills as fast as the pointer reports moves.
    /// The amount is a 32-bit float on purpose: a hundred steps of 0.01 come to just under 1, so the
    /// bar is full at the 101st. Each step starts its own one-second fill tween; several run at once
    /// and each completion checks whether mixing is done.
    /// </summary>
    private void FillStep()
    {
        fillAmount += FillPerStep;
        CoatWhisk();
        if (barImage is { Children.Count: > 0 } bar) Runtime.Tweens.Fill(bar.Children[0], fillAmount, 1f).OnComplete(barStepDone);
        else MixingEndCheck();
    }

    /// <summary>The batter gathers on the whisk as it stirs: none before the first stir, all of it by <see cref="WhiskCoatedAt"/>.</summary>
    private void CoatWhisk()
    {
        if (chocolateOnWhisk?.GetComponent<SpriteRenderer>() is { } onWhisk)
            onWhisk.color = onWhisk.color.WithAlpha(Math.Clamp(fillAmount / WhiskCoatedAt, 0f, 1f));
    }

    private void MixingEndCheck()
    {
        if (fillAmount < 1 || justOnce) return;
        justOnce = true;
        // The batter on the whisk shows, in the cake's own colour.
        if (chocolateOnWhisk?.GetComponent<SpriteRenderer>() is { } onWhisk) onWhisk.color = CakeTypes.BatterColor(Cake).WithAlpha(1f);
        stop = true;
        Step = MixingStep.MachineRising; // the machine is done with: no press takes it now
        fillAmount = 0;
        AdvanceIndicator();
        barImage?.SetActive(false);
        SoundManager.instance.StopLoop();
        if (mixture?.GetComponent<Animator>() is { } batter) batter.enabled = false;
        if (left?.GetComponent<Animator>() is { } whisk) whisk.enabled = false;
        once = false;
        StepEffect(BowlAt);
        selectedItem = null;
        var m = whiskMachine!;
        Then(MixingStep.MachineRising, Runtime.Tweens.Move(m, new Vector3(m.position.X, m.position.Y + MachineRise, 0), Speed));
    }

    private void MachineRisen()
    {
        SetSortingLayer(whiskMachine!, SpriteRenderer.DragLayer);
        Then(MixingStep.MachineGoingBack, Runtime.Tweens.Move(whiskMachine!, previousPosition, Speed));
    }

    private void MachineHome()
    {
        SetSortingLayer(whiskMachine!, SpriteRenderer.DefaultLayer);
        MoveOut(whiskMachine!, MixingStep.MachineGoingOut);
    }

    private void MachineGone()
    {
        Step = MixingStep.Ended;
        EndStage();
    }

    // ---- the batter's animation, every frame after the pointer --------------------------------------------

    protected override void StageUpdate()
    {
        var anim = mixture?.GetComponent<Animator>();
        if (GameManager.animationComplete)
        {
            GameManager.animationComplete = false;
            // The last clip is never taken off: the batter goes on with it rather than running dry.
            if (mixingAnimation.Count > 1) mixingAnimation.RemoveAt(0);
            if (anim != null && mixingAnimation.Count > 0) anim.Play(mixingAnimation[0]);
        }
        if (mix && selectedItem != null)
        {
            var at = selectedItem.position;
            if (Vector3.Distance(prevPosition, at) > 0.01f)
            {
                if (!once && anim != null)
                {
                    anim.enabled = true;
                    if (mixingAnimation.Count > 0) anim.Play(mixingAnimation[0]);
                    once = true;
                }
            }
            else
            {
                if (anim != null) anim.enabled = false;
                once = false;
            }
            prevPosition = at;
        }
    }
}
