using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>Answers the grown-ups' gate as a finger does: the pad's keys one by one, then the check key.</summary>
public static class GatePad
{
    public static void Answer(HeadlessHost host, int answer)
    {
        var gate = ParentalGate.Of(host.Runtime);
        var text = answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var c in text) host.ClickScreen(host.ScreenPointOf(gate.KeyButton(c - '0').gameObject));
        host.ClickScreen(host.ScreenPointOf(gate.CheckButton.gameObject));
    }

    public static void AnswerRight(HeadlessHost host) => Answer(host, ParentalGate.Of(host.Runtime).RightAnswer);

    /// <summary>A two-digit answer next to the right one.</summary>
    public static void AnswerWrong(HeadlessHost host)
    {
        int right = ParentalGate.Of(host.Runtime).RightAnswer;
        Answer(host, right == 99 ? 98 : right + 1);
    }

    public static void Cancel(HeadlessHost host) => host.ClickScreen(host.ScreenPointOf(ParentalGate.Of(host.Runtime).CancelButton.gameObject));

    /// <summary>The right answer or the cancel button.</summary>
    public static void PassOrCancel(HeadlessHost host, bool pass)
    {
        if (pass) AnswerRight(host);
        else Cancel(host);
    }
}
