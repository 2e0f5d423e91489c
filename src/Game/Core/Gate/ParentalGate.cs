using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Gate;

/// <summary>
/// The grown-ups' gate: before the game opens a web page, a store page or takes a grown-up's yes, it
/// asks a multiplication written in words with four answers in random places. The right answer passes;
/// a wrong one, the cancel button or 30 s without an answer do not. It shows on the top layer (nothing
/// under it responds), holds game time under its own reason and runs on real time. One per runtime.
/// </summary>
public sealed class ParentalGate
{
    public const float AnswerSeconds = 30f;
    public const int AnswerCount = 4;

    private static readonly string[] Words =
        { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten" };

    private Runtime? runtime;
    private GatePanel? panel;
    private Action? onPassed, onNotPassed;
    private readonly int[] answers = new int[AnswerCount];
    private int rightAnswer;

    /// <summary>The gate of the current runtime.</summary>
    public static ParentalGate Current => Of(Runtime.Current);

    public static ParentalGate Of(Runtime runtime)
    {
        var gate = runtime.State<ParentalGate>();
        gate.runtime ??= runtime;
        return gate;
    }

    /// <summary>Asks the grown-up; <paramref name="passed"/> or <paramref name="notPassed"/> runs once, at the answer.</summary>
    public static void Ask(Action passed, Action? notPassed = null) => Current.AskNow(passed, notPassed);

    /// <summary>The gate is up, waiting for an answer.</summary>
    public bool IsAsking => panel is { } p && p.root.IsLive && p.root.ActiveSelf;

    /// <summary>The question now asked ("What is seven times eight?").</summary>
    public string Question { get; private set; } = "";

    /// <summary>The four answers in the order they stand on the card, left to right.</summary>
    public IReadOnlyList<int> Answers => answers;
    public int RightAnswer => rightAnswer;

    /// <summary>The button of answer <paramref name="index"/> on the card, and the cancel button (for tests and the demo player).</summary>
    public UIButton AnswerButton(int index) => Panel.answerButtons[index];
    public UIButton CancelButton => Panel.cancel;

    private Runtime Rt => runtime ?? throw new InvalidOperationException("The gate belongs to no runtime.");
    private GatePanel Panel => panel is { } p && p.root.IsLive ? p : (panel = GatePanel.Build(Rt, this));

    private void AskNow(Action passed, Action? notPassed)
    {
        if (IsAsking)
        {
            Rt.Log.Debug("Parental gate: already asking; the second request is turned down.");
            notPassed?.Invoke();
            return;
        }
        onPassed = passed;
        onNotPassed = notPassed;
        MakeQuestion();
        var p = Panel;
        p.question.text = Question;
        for (int i = 0; i < AnswerCount; i++) p.answerLabels[i].text = answers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        p.timer.deadline = Rt.Clock.unscaledTime + AnswerSeconds;
        p.root.SetActive(true);
        Rt.Clock.Hold(HoldReason.Gate);
        Rt.Log.Debug("Parental gate: asked");
    }

    private void MakeQuestion()
    {
        var random = Rt.Random;
        int a = random.Next(3, 10), b = random.Next(3, 10);
        rightAnswer = a * b;
        Question = $"What is {Words[a]} times {Words[b]}?";
        // Three wrong answers close to the right one, none twice; then the right one in a random place.
        int filled = 0;
        while (filled < AnswerCount - 1)
        {
            int wrong = rightAnswer + random.Next(-12, 13);
            if (wrong <= 0 || wrong == rightAnswer || Array.IndexOf(answers, wrong, 0, filled) >= 0) continue;
            answers[filled++] = wrong;
        }
        int place = random.Next(AnswerCount);
        answers[AnswerCount - 1] = answers[place];
        answers[place] = rightAnswer;
    }

    internal void Answered(int index)
    {
        if (!IsAsking) return;
        if (answers[index] == rightAnswer) Close(passed: true);
        else Close(passed: false);
    }

    internal void Cancelled() { if (IsAsking) Close(passed: false); }

    internal void TimedOut() { if (IsAsking) Close(passed: false); }

    private void Close(bool passed)
    {
        Panel.root.SetActive(false);
        Rt.Clock.Release(HoldReason.Gate);
        var then = passed ? onPassed : onNotPassed;
        onPassed = onNotPassed = null;
        Rt.Log.Debug(passed ? "Parental gate: passed" : "Parental gate: not passed");
        then?.Invoke();
    }

    /// <summary>The gate's card on the top layer, built once and shown again for each question.</summary>
    private sealed class GatePanel
    {
        public required SceneObject root;
        public required TextLabel question;
        public required UIButton[] answerButtons;
        public required TextLabel[] answerLabels;
        public required UIButton cancel;
        public required GateTimer timer;

        public static GatePanel Build(Runtime runtime, ParentalGate gate)
        {
            var root = new SceneObject("ParentalGate");
            root.SetActive(false);
            var dim = Ui.Child(root, "Dimmer", Vector2.Zero);
            dim.AddComponent(new UIImage { sprite = "shared/fade", color = new Color4(0.29f, 0.17f, 0.16f, 0.75f), size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), catchesTouches = true });
            var card = Ui.Child(root, "Card", Vector2.Zero);
            card.AddComponent(new UIImage { sprite = "ads/card", size = new Vector2(1100, 640) });
            var lockIcon = Ui.Child(card, "Lock", new Vector2(0, 220));
            lockIcon.AddComponent(new UIImage { sprite = "ads/grownups", size = new Vector2(150, 150) });
            var title = Ui.Label(card, "ForGrownUps", new Vector2(0, 110), "For grown-ups", 44, "body");
            _ = title;
            var q = Ui.Label(card, "Question", new Vector2(0, 30), "", 64, "heading");
            var buttons = new UIButton[AnswerCount];
            var labels = new TextLabel[AnswerCount];
            for (int i = 0; i < AnswerCount; i++)
            {
                int index = i;
                var b = Ui.Child(card, "Answer" + i, new Vector2(-330 + 220 * i, -130));
                b.AddComponent(new UIImage { sprite = "ads/answer", size = new Vector2(180, 140) });
                buttons[i] = b.AddComponent<UIButton>();
                buttons[i].AddListener(() => gate.Answered(index));
                labels[i] = Ui.Label(b, "Number", new Vector2(0, 4), "", 64, "heading");
            }
            var c = Ui.Child(card, "Cancel", new Vector2(470, 250));
            c.AddComponent(new UIImage { sprite = "ads/close", size = new Vector2(110, 110) });
            var cancel = c.AddComponent<UIButton>();
            cancel.AddListener(gate.Cancelled);
            var timer = root.AddComponent<GateTimer>();
            timer.gate = gate;
            runtime.TopLayer.Add(root);
            return new GatePanel { root = root, question = q, answerButtons = buttons, answerLabels = labels, cancel = cancel, timer = timer };
        }
    }
}

/// <summary>
/// Ends the gate's question after its time, on real time (game time stands while it asks), and says
/// what can be touched on the card while it asks: the four answers and the cancel button.
/// </summary>
internal sealed class GateTimer : Script, IWhatNow
{
    internal ParentalGate? gate;
    internal double deadline = double.PositiveInfinity;

    public int WhatNowOrder => WhatNow.TopLayerOrder;

    public void AnswerWhatNow(List<Touchable> now)
    {
        if (gate == null || !gate.IsAsking) return;
        for (int i = 0; i < ParentalGate.AnswerCount; i++) Taps.Add(now, gate.AnswerButton(i).gameObject);
        Taps.Add(now, gate.CancelButton.gameObject);
    }

    /// <summary>The back key while the gate asks is its cancel.</summary>
    public bool Back()
    {
        if (gate == null || !gate.IsAsking) return false;
        gate.Cancelled();
        return true;
    }

    public override void Update()
    {
        if (gate != null && time.unscaledTime >= deadline) gate.TimedOut();
    }
}

/// <summary>Small builders for panels made in code on a canvas.</summary>
internal static class Ui
{
    public static SceneObject Child(SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(name) { localPosition = new Vector3(at, 0) };
        o.SetParent(parent);
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, Vector2 at, string text, float size, string font)
    {
        var o = Child(parent, name, at);
        return Add(o, new TextLabel { text = text, fontSize = size, font = font, color = new Color4(0.29f, 0.17f, 0.16f, 1f), outlineWidth = 0 });
    }

    public static T Add<T>(SceneObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }
}
