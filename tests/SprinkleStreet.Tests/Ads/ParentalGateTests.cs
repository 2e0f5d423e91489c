/*
 * Drives the parental gate, and the web-page and store-link openers behind it, through a headless
 * host: a test opens a scene, asks the gate by way of WebPages.Open, RateUs or ParentalGate.Ask,
 * answers with pad taps, typed keys or waiting, then reads what the fake system recorded as
 * opened. The gate asks one question at a time, and while it does, game time is held and the scene
 * beneath gets no taps. The remaining tests need no gate: they check how a store link turns into a
 * web address and which addresses the desktop opener accepts. Questions follow the host's seed, so
 * a run can be repeated exactly.
 */
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>The grown-ups' gate before a web page: passed, failed, cancelled, timed out; and the opener it leads to.</summary>
public class ParentalGateTests
{
    /// <summary>
    /// Opens scene 1 before reading ParentalGate.Current, so the gate returned belongs to this host
    /// and not to one from an earlier test.
    /// </summary>
    private static (HeadlessHost host, ParentalGate gate) Open(int seed = 7)
    {
        var host = GameHost.Open(1, seed);
        return (host, ParentalGate.Current);
    }

    /// <summary>The keyboard types <paramref name="text"/> (digits, '\r' for Return), one character a frame.</summary>
    private static void Keys(HeadlessHost host, string text)
    {
        // The step after each queued character gives it a frame of its own, so the gate handles
        // digits, backspace and Return in the order they were typed.
        foreach (var c in text)
        {
            host.Runtime.Input.QueueTyped(c);
            host.Step();
        }
    }

    private static string Digits(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The answers are worked out from the question in play. With 42 as the right answer, the
    /// single right digit is 42 / 10 = 4, the wrong digit to take back is (4 + 1) % 10 = 5, and the
    /// wrong answer is 43. At 99 the wrong answer is 98 instead, which keeps it at two digits. A
    /// third digit spoils the right two, so the last row must fail.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, ParentalGate>, bool> Answers => new()
    {
        // what the grown-up does, passed
        { "the right answer on the pad", (h, g) => GatePad.AnswerRight(h), true },
        { "a wrong answer on the pad", (h, g) => GatePad.AnswerWrong(h), false },
        { "one right digit, then check", (h, g) => GatePad.Answer(h, g.RightAnswer / 10), false },
        { "the check key alone", (h, g) => h.ClickScreen(h.ScreenPointOf(g.CheckButton.gameObject)), false },
        { "cancel", (h, g) => GatePad.Cancel(h), false },
        { "nothing for 30 s", (h, g) => h.RunFor(30.1f), false },
        { "the right answer on the keyboard, then Return", (h, g) => Keys(h, Digits(g.RightAnswer) + "\r"), true },
        { "a wrong digit on the keyboard, taken back, then the right answer", (h, g) => Keys(h, Digits((g.RightAnswer / 10 + 1) % 10) + "\b" + Digits(g.RightAnswer) + "\r"), true },
        { "a wrong answer on the keyboard, then Return", (h, g) => Keys(h, Digits(g.RightAnswer == 99 ? 98 : g.RightAnswer + 1) + "\r"), false },
        { "the keyboard's digits, then the pad's check key", (h, g) => { Keys(h, Digits(g.RightAnswer)); h.ClickScreen(h.ScreenPointOf(g.CheckButton.gameObject)); }, true },
        { "a third digit after the right two", (h, g) => Keys(h, Digits(g.RightAnswer) + "5"), false },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_web_page_opens_only_after_the_gate_is_passed(string what, Action<HeadlessHost, ParentalGate> answer, bool passed)
    {
        var (host, gate) = Open();
        WebPages.Open("https://sprinklestreet.example/privacy", "https://store.example/?id=");
        Assert.True(gate.IsAsking, what);
        Assert.True(host.Runtime.Clock.IsHeldBy(HoldReason.Gate));
        Assert.True(host.Runtime.TopLayer.IsShowing);

        // The answer is a delegate because the right one is known only now, once the gate has made
        // up its question.
        answer(host, gate);

        Assert.False(gate.IsAsking, what);
        Assert.False(host.Runtime.Clock.IsHeldBy(HoldReason.Gate));
        Assert.Equal(passed ? new[] { "https://sprinklestreet.example/privacy" } : Array.Empty<string>(), host.Os.OpenedUrls);
        Assert.Contains("Parental gate: asked", host.Log.Lines);
        Assert.Contains("popup: gate", host.Log.Lines);
        Assert.Contains(passed ? "Parental gate: passed" : "Parental gate: not passed", host.Log.Lines);
        // Counting the line, and not just finding it, also catches a page that is opened twice.
        Assert.Equal(passed ? 1 : 0, host.Log.Lines.Count(l => l == "Opening web page: https://sprinklestreet.example/privacy"));
    }

    [Fact]
    public void The_question_is_a_two_digit_product_in_words_the_keys_stay_put_and_the_seed_repeats_it()
    {
        var questions = new List<string>();
        var places = new List<string>();
        // Seed 1 comes first and last, so questions[0] and questions[3] must agree, while 2 and 3
        // in between give the key positions a chance to differ.
        foreach (var seed in new[] { 1, 2, 3, 1 })
        {
            var (host, gate) = Open(seed);
            ParentalGate.Ask(() => { });
            var m = System.Text.RegularExpressions.Regex.Match(gate.Question, @"^What is ([a-z]+) times ([a-z]+)\?$");
            Assert.True(m.Success, gate.Question);
            string[] words = { "three", "four", "five", "six", "seven", "eight", "nine" };
            // Index 0 is "three", hence the + 3. A word missing from the list gives -1 + 3 = 2,
            // which the check for at least 3 below turns into a failure.
            int a = Array.IndexOf(words, m.Groups[1].Value) + 3, b = Array.IndexOf(words, m.Groups[2].Value) + 3;
            Assert.True(a >= 3 && b >= 3, gate.Question);
            Assert.Equal(a * b, gate.RightAnswer);
            // Factors from three to nine reach 81 at most, but 3 times 3 is 9, so this also
            // demands that the gate leaves that pair out.
            Assert.InRange(gate.RightAnswer, 10, 99);
            questions.Add(gate.Question);
            // The screen points of the keys are joined into one string per seed; a single distinct
            // string at the end means that no key moved between questions.
            places.Add(string.Join(",", Enumerable.Range(0, ParentalGate.KeyCount).Select(d => host.ScreenPointOf(gate.KeyButton(d).gameObject))));
        }
        Assert.Equal(questions[0], questions[3]);
        Assert.Single(places.Distinct());
    }

    [Theory]
    [InlineData("de", @"^Wie viel ist [a-zü]+ mal [a-zü]+\?$", "Prüfen")]
    [InlineData("fr", @"^Combien font [a-z]+ fois [a-z]+ \?$", "Valider")]
    [InlineData("es", @"^¿Cuánto es [a-z]+ por [a-z]+\?$", "Aceptar")]
    [InlineData("en", @"^What is [a-z]+ times [a-z]+\?$", "Check")]
    public void The_question_and_the_check_key_follow_the_family_s_language(string language, string question, string check)
    {
        var (host, gate) = Open();
        var texts = Texts.Of(host.Runtime);
        // The language is stored before asking, so that the question is put together in it.
        texts.Store(host.Runtime, language);
        ParentalGate.Ask(() => { });
        Assert.Matches(question, gate.Question);
        Assert.Equal(check, gate.CheckButton.gameObject.FindByPath("Label")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void The_time_limit_runs_on_real_time_while_game_time_stands()
    {
        var (host, gate) = Open();
        ParentalGate.Ask(() => { });
        double game = host.Runtime.Clock.time;
        // 29 s leaves the gate asking and 1.1 s more makes 30.1 s, just past its limit of 30 s.
        // The game clock must read the same as before, so the limit cannot be counted on it.
        host.RunFor(29);
        Assert.True(gate.IsAsking);
        Assert.Equal(game, host.Runtime.Clock.time);
        host.RunFor(1.1f);
        Assert.False(gate.IsAsking);
    }

    [Fact]
    public void Rate_us_goes_to_the_store_page_on_the_web_and_only_after_a_pass()
    {
        var (host, gate) = Open();
        MobAdsNetwork.instance.RateUs();
        // Cancelling first shows that the request alone opens nothing; the second request shows
        // that a refusal does not block a later try.
        host.ClickScreen(host.ScreenPointOf(gate.CancelButton.gameObject));
        Assert.Empty(host.Os.OpenedUrls);

        MobAdsNetwork.instance.RateUs();
        GatePad.AnswerRight(host);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.sprinklestreet.cakes" }, host.Os.OpenedUrls);
    }

    [Theory]
    [InlineData("market://details?id=com.sprinklestreet.cakes", "https://store.example/app?id=com.sprinklestreet.cakes")]
    [InlineData("market://details?id=", "https://store.example/app?id=")]
    [InlineData("market://details?id=a b&c", "https://store.example/app?id=a%20b%26c")]
    [InlineData("https://sprinklestreet.example/", "https://sprinklestreet.example/")]
    public void A_store_link_becomes_the_game_s_page_in_the_store(string link, string address)
    {
        // The id is escaped on its way into the address: "a b&c" becomes "a%20b%26c", so its
        // ampersand cannot start a new query parameter. An empty id is carried over as empty, and
        // a link that is already a web address comes back unchanged.
        Assert.Equal(address, WebPages.WebAddressOf(link, "https://store.example/app?id="));
    }

    [Theory]
    [InlineData("https://sprinklestreet.example/privacy", true)]
    [InlineData("http://sprinklestreet.example/", true)]
    [InlineData("market://details?id=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("sprinklestreet.example; rm -rf ~", false)]
    public void The_desktop_opener_takes_only_web_addresses(string url, bool opens)
    {
        Assert.Equal(opens, UrlOpener.IsOpenable(url, out _));
        // Accepted addresses stop here, so the test never starts a real browser.
        if (opens) return;
        // Refused, it is reported as not opened, so nothing is remembered as if it had been.
        bool? heard = null;
        // The variable starts as null and Assert.False fails on null, so the callback must have
        // run with false by the time OpenUrl returns.
        new DesktopOs(false, new RecordingLog(), () => { }).OpenUrl(url, ok => heard = ok);
        Assert.False(heard);
    }

    [Fact]
    public void While_the_gate_asks_nothing_of_the_scene_responds_and_a_second_ask_is_turned_down()
    {
        var (host, gate) = Open();
        int passes = 0, refusals = 0;
        ParentalGate.Ask(() => passes++);
        ParentalGate.Ask(() => passes++, () => refusals++);
        // The second ask is refused on the spot through its own callback, while the first stays
        // open. The single pass at the end shows that the refused callback was dropped, not
        // queued.
        Assert.Equal((0, 1), (passes, refusals));

        host.Click("SquareMold");
        // Two seconds give a tap that did get through time to change the scene.
        host.RunFor(2);
        Assert.Equal(SprinkleStreet.Game.Core.SceneCatalog.NameOf(1), host.Scene());

        GatePad.AnswerRight(host);
        Assert.Equal(1, passes);
    }

    [Fact]
    public void A_second_page_asked_for_while_the_gate_asks_is_turned_down_and_the_pass_opens_the_first()
    {
        var (host, gate) = Open();
        WebPages.Open("https://sprinklestreet.example/privacy", "https://store.example/?id=");
        WebPages.Open("https://sprinklestreet.example/other", "https://store.example/?id=");

        GatePad.AnswerRight(host);

        Assert.Equal(new[] { "https://sprinklestreet.example/privacy" }, host.Os.OpenedUrls);
    }

    [Fact]
    public void A_random_finger_and_random_keys_get_through_at_most_one_opening_in_a_hundred_and_the_seed_repeats_the_count()
    {
        // Builds a fresh host for each count, so equal counts for equal seeds cannot come from
        // state left by the run before.
        int Trial(int seed)
        {
            var host = GameHost.Create(seed);
            Texts.Of(host.Runtime).Load(host.Runtime);
            return GateTrial.Run(host, 2000, seed);
        }
        int passed = Trial(5);
        // 20 is one in a hundred of the 2000 handed to the trial.
        Assert.InRange(passed, 0, 20);
        Assert.Equal(passed, Trial(5));
    }
}
