using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Game.Stages.Delivery;
using SprinkleStreet.Game.Stages.Mixing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The small guards of the stages and screens, each shown by what a child (or a grown-up) would see go
/// wrong without it. They are played through the shipped scenes, by hand or by the demo player.
/// </summary>
public class GuardTests
{
    // ---- the delivery van -----------------------------------------------------------------------------

    private static StageFixture<DeliveryScript> Delivery(float? wiredSpeed = null) =>
        new(8, beforeFirstFrame: wiredSpeed is { } v ? r => r.Objects.FindFirst<DeliveryScript>()!.speed = v : null);

    private static void Pedal(StageFixture<DeliveryScript> s, bool down) => s.Runtime.Input.SetKeyButton(DeliveryScript.RaceButton, down);

    public static TheoryData<float> WiredSpeeds => new() { -3f, -1.5f, 0f };

    [Theory]
    [MemberData(nameof(WiredSpeeds))]
    public void Whatever_speed_the_van_is_wired_with_it_never_rolls_back_and_letting_go_never_leaves_it_below_standstill(float wired)
    {
        var s = Delivery(wired);
        var van = s.Stage.car!;
        float start = van.position.X, furthest = start;
        void Frame()
        {
            s.Host.Step();
            Assert.True(van.position.X >= furthest - 1e-5f, $"the van rolled back from x {furthest} to {van.position.X}");
            furthest = MathF.Max(furthest, van.position.X);
        }

        Pedal(s, true);
        Frame();
        Pedal(s, false);
        Frame();
        Assert.True(s.Stage.speed >= 0, $"let go at a speed of {s.Stage.speed}");
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(s.Stage.speed >= 0);
        if (wired == 0) Assert.True(van.position.X > start, "a tap of the pedal from standstill moves the van on");
    }

    public static TheoryData<float> Arrows => new() { 0f, 1f, -1f };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void With_the_pedal_held_the_van_keeps_its_lane_until_an_arrow_steers_it_at_its_speed_within_the_road(float arrow)
    {
        var s = Delivery();
        var stage = s.Stage;
        float y0 = stage.car!.position.Y;
        s.Runtime.Input.SetKeyAxis(DeliveryScript.VerticalAxis, arrow);
        Pedal(s, true);
        s.Host.RunFor(0.1f);
        float moved = stage.car.position.Y - y0;

        if (arrow == 0) Assert.Equal(0f, moved);
        else
        {
            // Toward the arrow's side, at the steering speed (or to the edge of the road, if that is nearer).
            float room = arrow > 0 ? stage.cmaxY - y0 : y0 - stage.cminY;
            float expected = MathF.Min(room, stage.moveSpeed * 0.1f);
            Assert.True(MathF.Sign(moved) == MathF.Sign(arrow) && MathF.Abs(MathF.Abs(moved) - expected) <= stage.moveSpeed * 0.05f,
                $"steered {moved} with the arrow at {arrow}; expected about {expected} that way");
        }
        s.Host.RunFor(10f);
        Assert.InRange(stage.car.position.Y, stage.cminY - 1e-4f, stage.cmaxY + 1e-4f);
    }

    /// <summary>The first run with no traffic and a replay: then the cars come, one after each pause.</summary>
    private static StageFixture<DeliveryScript> WithTraffic(int cars)
    {
        var s = Delivery();
        Pedal(s, true);
        s.Host.RunFor(0.5f);
        Pedal(s, false);
        s.Host.Step();
        // The van stands aside, so the traffic passes by.
        s.Stage.car!.GetComponent<BoxCollider>()!.enabled = false;
        s.Stage.replayButton!.GetComponent<UIButton>()!.Click();
        Assert.True(s.Host.RunUntil(() => s.Stage.instantiatedCars.Count >= cars, 30), $"fewer than {cars} cars came");
        return s;
    }

    [Fact]
    public void A_car_that_reaches_the_end_of_the_road_leaves_and_the_others_drive_on()
    {
        var s = WithTraffic(2);
        var first = s.Stage.instantiatedCars[0];
        var second = s.Stage.instantiatedCars[1];

        Assert.True(s.Host.RunUntil(() => !first.ActiveInHierarchy, s.Stage.carSpeed + 1));

        Assert.DoesNotContain(first, s.Stage.instantiatedCars);
        Assert.Contains(second, s.Stage.instantiatedCars);
        Assert.True(second.ActiveInHierarchy, "a car still on its way vanished with the one that left");
    }

    [Fact]
    public void Two_cars_at_once_make_one_crash()
    {
        var s = WithTraffic(2);
        var van = s.Stage.car!;
        van.GetComponent<BoxCollider>()!.enabled = true;
        foreach (var car in s.Stage.instantiatedCars.Take(2))
        {
            s.Runtime.Tweens.CancelAll(car);
            car.position = van.position;
        }

        s.Host.Step();

        Assert.False(s.Stage.gameStart);
        Assert.Equal(1, s.Stage.Crashes);
    }

    [Fact]
    public void A_pedal_held_through_a_crash_and_let_go_after_the_replay_is_no_release()
    {
        var s = Delivery();
        var stage = s.Stage;
        var replay = stage.replayButton!.GetComponent<UIButton>()!;
        // A first run with no traffic; the replay brings a car at once.
        Pedal(s, true);
        s.Host.RunFor(0.5f);
        Pedal(s, false);
        s.Host.Step();
        replay.Click();
        s.Host.Step();
        var car = Assert.Single(stage.instantiatedCars);

        // The pedal goes down and stays down through the crash and the replay.
        Pedal(s, true);
        s.Host.RunFor(0.5f);
        stage.car!.position = car.position;
        stage.position = car.position;
        s.Host.Step();
        Assert.False(stage.gameStart, "the van on a traffic car did not crash");
        Assert.True(s.Host.RunUntil(() => stage.replayButton!.ActiveSelf, DeliveryScript.ReplayDelay + 1));
        replay.Click();
        s.Host.Step();
        float before = stage.speed;
        Assert.True(before > 3, $"the van should still be rolling after the replay, at {before}");

        Pedal(s, false);
        s.Host.Step();

        // The van coasts as it did, a unit a frame: the lifted pedal takes nothing more off.
        Assert.Equal(before - 1, stage.speed);
    }

    // ---- the selection screens' press effect ----------------------------------------------------------

    public static TheoryData<int, string, bool> PressEffects => new()
    {
        // scene, the tag its buttons have, whether a press sets them straight and leaves their animations on
        { 1, UIEffectAndAdsScript.SelectionButtonTag, true },  // the mold tiles
        { 2, UIEffectAndAdsScript.SelectionButtonTag, true },  // the cake tiles
        { 0, UIEffectAndAdsScript.MenuButtonTag, false },      // the main menu's buttons stop their animations instead
    };

    [Theory]
    [MemberData(nameof(PressEffects))]
    public void The_press_effect_sets_every_button_to_full_size_and_locks_them_straightening_tiles_and_leaving_their_animations_on(int scene, string tag, bool tile)
    {
        var host = GameHost.Open(scene);
        var effects = host.Runtime.Objects.FindFirst<UIEffectAndAdsScript>()!;
        var buttons = effects.UIButtons.Where(b => b.tag == tag).ToList();
        Assert.True(buttons.Count >= 1, $"expected the scene's {tag}s");
        // Mid-bob: each tilted and grown by its idle animation, which is playing.
        foreach (var b in buttons)
        {
            b.localRotation = 12f;
            b.localScale = new Vector3(1.2f, 1.2f, 1);
            if (b.GetComponent<Animator>() is { } bob) bob.enabled = true;
        }

        // The effect half of a press, as the buttons bind it.
        effects.PlaySound(effects.UIButtons.IndexOf(buttons[^1]));

        foreach (var b in buttons)
        {
            Assert.Equal(Vector3.One, b.localScale);
            Assert.Equal(tile ? 0f : 12f, b.localRotation);
            if (b.GetComponent<Animator>() is { } bob) Assert.Equal(tile, bob.enabled);
            Assert.False(b.GetComponent<UIButton>()!.interactable, $"'{b.Path}' still takes presses");
        }
    }

    // ---- the mixing bar -------------------------------------------------------------------------------

    [Fact]
    public void The_mixing_bar_is_full_at_the_hundred_and_first_stir_step()
    {
        var host = GameHost.Open(3);
        var stage = host.Runtime.Objects.FindFirst<CakeMixingScript>()!;
        var player = host.Autoplay();
        int steps = 0;
        float last = 0;
        bool full = false;
        Assert.True(host.RunUntil(() =>
        {
            float now = stage.fillAmount;
            if (now > last) steps++;
            // The step that fills the bar and the end of mixing may come in one frame, the bar emptied at once.
            else if (stage.justOnce && !full && last < 1 && now == 0) steps++;
            full |= now >= 1 || stage.justOnce;
            last = now;
            return stage.justOnce || player.IsStuck;
        }, 300), "mixing never ended");
        Assert.False(player.IsStuck, player.StuckReport);

        // A hundred steps of 0.01 come to just under 1.
        Assert.Equal(101, steps);
    }

    // ---- the decoration's coating ---------------------------------------------------------------------

    [Fact]
    public void A_cake_element_of_two_layers_is_coated_once_and_the_cake_rides_on_one_stop()
    {
        var host = GameHost.Create();
        GameSetup.Boot(host.Runtime, 6);
        GameManager.moldSelected = 0;
        var stage = host.Runtime.Objects.FindFirst<DecorationScript>()!;
        // The first element of the square cake gets a second layer, as a richer topping would have.
        var element = stage.cakeSet[0].Children.First(c => c.tag != DecorationScript.NonElementTag);
        var layer = element.Children[0];
        host.Runtime.Instantiate(layer, layer.position, 0, element).name = layer.name + "Second";
        host.Step();
        int rows = stage.machineSet.Count, sounds = stage.pouringSound.Count;
        var player = host.Autoplay();
        var rowCounts = new List<int> { rows };
        var soundCounts = new List<int> { sounds };

        Assert.True(host.RunUntil(() =>
        {
            if (stage.machineSet.Count != rowCounts[^1]) rowCounts.Add(stage.machineSet.Count);
            if (stage.pouringSound.Count != soundCounts[^1]) soundCounts.Add(stage.pouringSound.Count);
            return stage.pickDoll || player.IsStuck;
        }, 240), "the cake never reached the dolls\n" + string.Join("\n", player.History.TakeLast(10)));
        Assert.False(player.IsStuck, player.StuckReport);

        // One ride per stop: the rows and the pouring sounds are used up one at a time, none skipped.
        Assert.Equal(Enumerable.Range(0, rows + 1).Reverse(), rowCounts);
        Assert.Equal(Enumerable.Range(sounds - rows, rows + 1).Reverse(), soundCounts);
    }

    // ---- the grown-ups' gate --------------------------------------------------------------------------

    private static readonly string[] Numbers = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten" };

    /// <summary>What the question asks, worked out from its words as a grown-up would.</summary>
    private static int Product(string question)
    {
        var words = question.TrimEnd('?').Split(' ');
        int times = Array.IndexOf(words, "times");
        return Array.IndexOf(Numbers, words[times - 1]) * Array.IndexOf(Numbers, words[times + 1]);
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_gate_opens_to_the_product_the_question_asks_and_to_nothing_else(int seed)
    {
        var host = GameHost.Open(1, seed);
        var gate = ParentalGate.Current;
        // Each ask draws a new question: the answer typed is worked out from the question asked.
        var answers = new (string what, Func<int, int> from)[]
        {
            ("one more", p => p == 99 ? 98 : p + 1),
            ("one less", p => p - 1),
            ("its digits swapped", p => p % 10 * 10 + p / 10),
            ("the product", p => p),
        };
        foreach (var (what, from) in answers)
        {
            bool passed = false, turnedDown = false;
            ParentalGate.Ask(() => passed = true, () => turnedDown = true);
            int product = Product(gate.Question);
            int typed = from(product);
            bool right = typed == product;

            GatePad.Answer(host, typed);

            Assert.True(passed == right && turnedDown == !right,
                $"\"{gate.Question}\" answered {typed} ({what}): passed {passed}, turned down {turnedDown}");
        }
    }

    [Fact]
    public void A_second_ask_while_the_gate_asks_is_turned_down_and_leaves_the_first_question_and_its_answer_alone()
    {
        var host = GameHost.Open(1);
        var gate = ParentalGate.Current;
        string firstPassed = "", turnedDown = "";
        ParentalGate.Ask(() => firstPassed = "first", () => turnedDown = "first");
        string question = gate.Question;
        int product = Product(question);
        host.ClickScreen(host.ScreenPointOf(gate.KeyButton(product / 10).gameObject));

        ParentalGate.Ask(() => firstPassed = "second", () => turnedDown = "second");

        Assert.Equal("second", turnedDown);
        Assert.Equal(question, gate.Question);
        Assert.Equal((1, product / 10), (gate.TypedDigits, gate.Typed));
        host.ClickScreen(host.ScreenPointOf(gate.KeyButton(product % 10).gameObject));
        host.ClickScreen(host.ScreenPointOf(gate.CheckButton.gameObject));
        Assert.Equal("first", firstPassed);
    }

    [Fact]
    public void Every_question_asks_a_two_digit_product_of_two_numbers_from_three_to_nine_and_each_key_shows_its_digit()
    {
        for (int seed = 1; seed <= 100; seed++)
        {
            var host = GameHost.Create(seed);
            GameSetup.Boot(host.Runtime, 1);
            var gate = ParentalGate.Of(host.Runtime);
            host.Runtime.MakeCurrent();
            ParentalGate.Ask(() => { });
            var words = gate.Question.TrimEnd('?').Split(' ');
            int times = Array.IndexOf(words, "times");
            int a = Array.IndexOf(Numbers, words[times - 1]), b = Array.IndexOf(Numbers, words[times + 1]);
            Assert.True(a is >= 3 and <= 9 && b is >= 3 and <= 9, $"seed {seed}: {gate.Question}");
            Assert.Equal(a * b, gate.RightAnswer);
            Assert.InRange(gate.RightAnswer, 10, 99);
            for (int d = 0; d < ParentalGate.KeyCount; d++)
            {
                var label = gate.KeyButton(d).gameObject.GetComponentInChildren<TextLabel>()!;
                Assert.Equal(d.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
            }
        }
    }

    [Fact]
    public void The_gate_closes_on_the_very_frame_its_time_is_up()
    {
        // Frames of a 64th of a second add up exactly, so one frame lands on the deadline itself.
        var host = GameHost.Create();
        host.FrameTime = 1f / 64;
        GameSetup.Boot(host.Runtime, 1);
        host.Step();
        var gate = ParentalGate.Current;
        bool turnedDown = false;
        ParentalGate.Ask(() => { }, () => turnedDown = true);
        int frames = (int)(ParentalGate.AnswerSeconds * 64);

        host.Step(frames - 1);
        Assert.True(gate.IsAsking, "closed before its time");
        host.Step();

        Assert.False(gate.IsAsking, "still asking on the frame its time is up");
        Assert.True(turnedDown);
    }
}
