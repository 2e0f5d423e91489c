using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Gate;

/// <summary>
/// The grown-ups' gate: before the game opens a web page, a store page or takes a grown-up's yes, it
/// asks a multiplication of two numbers from 3 to 9, written in words ("What is seven times eight?").
/// The two-digit answer is typed on a pad of ten big keys (or the keyboard's digits) and sent with the
/// check key: the right answer passes; a wrong one (or a third digit), the cancel button or 30 s
/// without an answer do not.
/// The keys always stand in the same places, so there is nothing to pick between and a child tapping at
/// random almost never gets through. It shows on the top layer (nothing under it responds), holds game
/// time under its own reason and runs on real time. One per runtime.
/// </summary>
public sealed class ParentalGate
{
    public const float AnswerSeconds = 30f;
    public const int LowestFactor = 3;
    public const int HighestFactor = 9;
    /// <summary>Every answer has two digits (3 × 4 = 12 up to 9 × 9 = 81); the entry holds no more.</summary>
    public const int AnswerDigits = 2;
    public const int KeyCount = 10;

    private Runtime? runtime;
    private GatePanel? panel;
    private Action? onPassed, onNotPassed;
    private int rightAnswer;
    private int typed, typedDigits;
    private int factorA, factorB;
    private int questionVersion = -1;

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

    /// <summary>The question now asked, in the family's language ("What is seven times eight?").</summary>
    public string Question { get; private set; } = "";

    public int RightAnswer => rightAnswer;

    /// <summary>The digits typed so far, as a number (0 when none), and how many there are.</summary>
    public int Typed => typed;
    public int TypedDigits => typedDigits;

    /// <summary>The pad's key for <paramref name="digit"/>, the check key and the cancel button (for tests and the demo player).</summary>
    public UIButton KeyButton(int digit) => Panel.keys[digit];
    public UIButton CheckButton => Panel.check;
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
        var random = Rt.Random;
        // Every answer has two digits: 3 × 3 is the one product under 10, and is drawn again.
        do
        {
            factorA = random.Next(LowestFactor, HighestFactor + 1);
            factorB = random.Next(LowestFactor, HighestFactor + 1);
        }
        while (factorA * factorB < 10);
        rightAnswer = factorA * factorB;
        typed = typedDigits = 0;
        var p = Panel;
        ShowTexts();
        ShowEntry();
        p.timer.deadline = Rt.Clock.unscaledTime + AnswerSeconds;
        p.root.SetActive(true);
        Rt.Clock.Hold(HoldReason.Gate);
        Popups.Opened(Rt, Popups.Gate);
        Rt.Log.Debug("Parental gate: asked");
    }

    /// <summary>The question and the pad's words in the family's language (again when it changed).</summary>
    private void ShowTexts()
    {
        var texts = Texts.Of(Rt);
        questionVersion = texts.Version;
        Question = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts[GateTexts.Question],
            texts[GateTexts.Number(factorA)], texts[GateTexts.Number(factorB)]);
        var p = Panel;
        p.question.text = Question;
        p.title.text = texts[GateTexts.Title];
        p.checkLabel.text = texts[GateTexts.Check];
    }

    internal void FollowLanguage()
    {
        if (IsAsking && questionVersion != Texts.Of(Rt).Version) ShowTexts();
    }

    private void ShowEntry()
    {
        var p = Panel;
        for (int i = 0; i < AnswerDigits; i++)
            p.entry[i].text = i < typedDigits ? DigitText(DigitAt(i)) : "";
    }

    private int DigitAt(int place)
    {
        int v = typed;
        for (int i = typedDigits - 1; i > place; i--) v /= 10;
        return v % 10;
    }

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static string DigitText(int d) => Digits[d];

    /// <summary>
    /// A digit, from the pad or the keyboard, written into the entry. Every answer has two digits, so a
    /// third is a wrong answer and closes the gate: keys pressed at random get through far less often.
    /// </summary>
    public void Type(int digit)
    {
        if (!IsAsking || digit is < 0 or > 9) return;
        if (typedDigits >= AnswerDigits) { Close(passed: false); return; }
        typed = typed * 10 + digit;
        typedDigits++;
        ShowEntry();
    }

    /// <summary>Takes back the last digit typed (the keyboard's backspace).</summary>
    public void Erase()
    {
        if (!IsAsking || typedDigits == 0) return;
        typed /= 10;
        typedDigits--;
        ShowEntry();
    }

    /// <summary>The check key: the answer typed passes only when it is the right one; anything else closes the gate.</summary>
    public void Check()
    {
        if (!IsAsking) return;
        Close(passed: typedDigits == AnswerDigits && typed == rightAnswer);
    }

    internal void Cancelled() { if (IsAsking) Close(passed: false); }

    internal void TimedOut() { if (IsAsking) Close(passed: false); }

    private void Close(bool passed)
    {
        Panel.root.SetActive(false);
        Rt.Clock.Release(HoldReason.Gate);
        typed = typedDigits = 0;
        var then = passed ? onPassed : onNotPassed;
        onPassed = onNotPassed = null;
        Rt.Log.Debug(passed ? "Parental gate: passed" : "Parental gate: not passed");
        then?.Invoke();
    }

    /// <summary>The gate's card on the top layer, built once and shown again for each question.</summary>
    private sealed class GatePanel
    {
        public required SceneObject root;
        public required TextLabel title;
        public required TextLabel question;
        public required TextLabel[] entry;
        public required UIButton[] keys;
        public required UIButton check;
        public required TextLabel checkLabel;
        public required UIButton cancel;
        public required GateTimer timer;

        /// <summary>Where the pad's keys stand: three rows of three (1 to 9, as on a phone), 0 under the middle.</summary>
        public static Vector2 KeyPlace(int digit)
        {
            if (digit == 0) return new Vector2(290, -270);
            int row = (digit - 1) / 3, column = (digit - 1) % 3;
            return new Vector2(120 + 170 * column, 120 - 130 * row);
        }

        public static GatePanel Build(Runtime runtime, ParentalGate gate)
        {
            var root = new SceneObject("ParentalGate");
            root.SetActive(false);
            var dim = Ui.Child(root, "Dimmer", Vector2.Zero);
            dim.AddComponent(new UIImage { sprite = "shared/fade", color = new Color4(0.29f, 0.17f, 0.16f, 0.75f), size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), catchesTouches = true });
            var card = Ui.Child(root, "Card", Vector2.Zero);
            card.AddComponent(new UIImage { sprite = "ads/card", size = new Vector2(1300, 880) });
            var lockIcon = Ui.Child(card, "Lock", new Vector2(-520, 330));
            lockIcon.AddComponent(new UIImage { sprite = "ads/grownups", size = new Vector2(120, 120) });
            var title = Ui.Label(card, "ForGrownUps", new Vector2(0, 350), "", 40, "body");
            var q = Ui.Label(card, "Question", new Vector2(0, 255), "", 56, "heading");

            // The answer's two boxes, with the check key under them.
            var entry = new TextLabel[AnswerDigits];
            for (int i = 0; i < AnswerDigits; i++)
            {
                var box = Ui.Child(card, "Digit" + i, new Vector2(-400 + 170 * i, 60));
                box.AddComponent(new UIImage { sprite = "grownups/digit_box", size = new Vector2(150, 170) });
                entry[i] = Ui.Label(box, "Number", new Vector2(0, 4), "", 110, "heading");
            }
            var c = Ui.Child(card, "Check", new Vector2(-315, -210));
            c.AddComponent(new UIImage { sprite = "ads/answer", size = new Vector2(320, 150) });
            var check = c.AddComponent<UIButton>();
            check.AddListener(gate.Check);
            var tick = Ui.Child(c, "Tick", new Vector2(-95, 0));
            tick.AddComponent(new UIImage { sprite = "ads/yes", size = new Vector2(100, 100) });
            var checkLabel = Ui.Label(c, "Label", new Vector2(50, 4), "", 44, "heading");

            var keys = new UIButton[KeyCount];
            for (int d = 0; d < KeyCount; d++)
            {
                int digit = d;
                var k = Ui.Child(card, "Key" + d, KeyPlace(d));
                k.AddComponent(new UIImage { sprite = "ads/answer", size = new Vector2(150, 115) });
                keys[d] = k.AddComponent<UIButton>();
                keys[d].AddListener(() => gate.Type(digit));
                Ui.Label(k, "Number", new Vector2(0, 4), Digits[d], 64, "heading");
            }

            var x = Ui.Child(card, "Cancel", new Vector2(570, 360));
            x.AddComponent(new UIImage { sprite = "ads/close", size = new Vector2(110, 110) });
            var cancel = x.AddComponent<UIButton>();
            cancel.AddListener(gate.Cancelled);
            var timer = root.AddComponent<GateTimer>();
            timer.gate = gate;
            runtime.TopLayer.Add(root);
            return new GatePanel { root = root, title = title, question = q, entry = entry, keys = keys, check = check, checkLabel = checkLabel, cancel = cancel, timer = timer };
        }
    }
}

/// <summary>The keys of the gate's texts in the texts tables.</summary>
public static class GateTexts
{
    /// <summary>"What is {0} times {1}?", the two numbers in words.</summary>
    public const string Question = "gate.question";
    public const string Title = "gate.title";
    public const string Check = "gate.check";
    public static string Number(int n) => "gate.number." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Ends the gate's question after its time, on real time (game time stands while it asks), takes the
/// keyboard's digits (Return checks, Backspace takes one back), and says what can be touched on the card
/// while it asks: the check key, the ten keys (1 to 9, then 0, as they stand) and the cancel button.
/// </summary>
internal sealed class GateTimer : Script, IWhatNow
{
    internal ParentalGate? gate;
    internal double deadline = double.PositiveInfinity;

    public int WhatNowOrder => WhatNow.TopLayerOrder;

    /// <summary>No ghost hand on the gate: it would show a child the button that opens it.</summary>
    public bool ForChildren => false;

    public void AnswerWhatNow(List<Touchable> now)
    {
        if (gate == null || !gate.IsAsking) return;
        // The check key first: the keyboard's focus starts on it, so digits typed and then Return answer.
        Taps.Add(now, gate.CheckButton.gameObject);
        for (int d = 1; d <= ParentalGate.KeyCount; d++) Taps.Add(now, gate.KeyButton(d % ParentalGate.KeyCount).gameObject);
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
        if (gate == null) return;
        var input = Runtime.Input;
        for (int i = 0; i < input.typedCount && gate.IsAsking; i++)
        {
            char c = input.Typed(i);
            if (c is >= '0' and <= '9') gate.Type(c - '0');
            else if (c is '\r' or '\n') gate.Check();
            else if (c == '\b') gate.Erase();
        }
        gate.FollowLanguage();
        if (time.unscaledTime >= deadline) gate.TimedOut();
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
