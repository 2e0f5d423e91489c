using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Tests.Menus;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The delivery run's steps as the race goes through them, and what can be touched at each: the pedal
/// held, the arrows steered and the horn while the van races; only the replay button after a bump, once
/// it shows; nothing while the customer takes the cake; the next and replay buttons at the end, the next
/// button staying through a new race after it.
/// </summary>
public class DeliveryStepTests
{
    private static readonly string[] Racing = ["Hold RacePedal", "Steer UpArrow", "Steer DownArrow", "Tap Horn"];

    public static TheoryData<string, Action<DeliveryScene>, RaceStep, string[]> Moments => new()
    {
        // the moment, how the race got there, the step, the answer
        { "the first race", _ => { }, RaceStep.Racing, Racing },
        { "a bump, before the replay button shows", d => d.CrashInto(d.ReplayWithTraffic()), RaceStep.Crashed, [] },
        { "a bump, the replay button shown", d => { d.CrashInto(d.ReplayWithTraffic()); d.Host.RunFor(DeliveryScript.ReplayDelay + 0.1f); }, RaceStep.Crashed, ["Tap ReplayButton"] },
        { "the replay after a bump", d => { d.CrashInto(d.ReplayWithTraffic()); d.Host.RunFor(DeliveryScript.ReplayDelay + 0.1f); d.PressReplay(); d.Step(); }, RaceStep.Racing, Racing },
        { "the customer taking the cake", d => d.DriveToFinish(), RaceStep.HandingOver, [] },
        { "the celebration", d => { d.DriveToFinish(); d.WaitForHandOver(); }, RaceStep.Celebrating, [] },
        { "the end", d => { d.DriveToFinish(); d.WaitForHandOver(); d.Host.RunFor(1.2f); }, RaceStep.Ended, ["Tap NextButton", "Tap ReplayButton"] },
        { "a new race after the end, the next button still up", d => { d.DriveToFinish(); d.WaitForHandOver(); d.Host.RunFor(1.2f); d.PressReplay(); d.Step(); }, RaceStep.Racing, [.. Racing, "Tap NextButton"] },
        {
            "a bump in a new race after the end", d => { d.DriveToFinish(); d.WaitForHandOver(); d.Host.RunFor(1.2f); d.PressReplay(); d.Step(); d.CrashInto(d.Stage.instantiatedCars[0]); d.Host.RunFor(DeliveryScript.ReplayDelay + 0.1f); },
            RaceStep.Crashed, ["Tap ReplayButton", "Tap NextButton"]
        },
    };

    [Theory, MemberData(nameof(Moments))]
    public void Each_step_of_the_run_says_what_can_be_touched(string moment, Action<DeliveryScene> bringUp, RaceStep step, string[] answer)
    {
        var d = new DeliveryScene();
        bringUp(d);
        Assert.Equal(step, d.Stage.Step);
        var found = ScreenAnswerTests.Answer(d.Runtime);
        Assert.True(answer.SequenceEqual(found), $"{moment}: expected [{string.Join(", ", answer)}], found [{string.Join(", ", found)}]");
    }
}
