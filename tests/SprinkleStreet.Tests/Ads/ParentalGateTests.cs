/*
 * Checks that a web page or the store opens only once the grown-ups' question has been answered
 * rightly, and which addresses the openers accept. Most tests open a seeded game host, ask through
 * WebPages, RateUs or ParentalGate itself, then click the gate's buttons at their screen points
 * and read the recorded URLs. The gate is fetched from ParentalGate.Current after the host is
 * opened, so both belong to the same run. The link and opener theories need no host and call the
 * static helpers directly.
 */
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Ads;

/// <summary>The grown-ups' gate before a web page: passed, failed, cancelled, timed out; and the opener it leads to.</summary>
public class ParentalGateTests
{
    /// <summary>
    /// Opens scene 1. The seed decides the question and the answers, so tests find buttons through
    /// Right and Wrong and not by a fixed index.
    /// </summary>
    private static (HeadlessHost host, ParentalGate gate) Open(int seed = 7)
    {
        var host = GameHost.Open(1, seed);
        return (host, ParentalGate.Current);
    }

    private static int Right(ParentalGate gate) => gate.Answers.ToList().IndexOf(gate.RightAnswer);
    /// <summary>
    /// The first answer that is not the right one; it exists because the answers differ from each
    /// other.
    /// </summary>
    private static int Wrong(ParentalGate gate) => gate.Answers.ToList().FindIndex(a => a != gate.RightAnswer);

    /// <summary>
    /// The actions receive host and gate because the buttons exist only once the test has asked.
    /// 30.1 s is just over the time limit; the time limit test shows the gate still asking after 29
    /// s.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, ParentalGate>, bool> Answers => new()
    {
        // what the grown-up does, passed
        { "the right answer", (h, g) => h.ClickScreen(h.ScreenPointOf(g.AnswerButton(Right(g)).gameObject)), true },
        { "a wrong answer", (h, g) => h.ClickScreen(h.ScreenPointOf(g.AnswerButton(Wrong(g)).gameObject)), false },
        { "cancel", (h, g) => h.ClickScreen(h.ScreenPointOf(g.CancelButton.gameObject)), false },
        { "nothing for 30 s", (h, g) => h.RunFor(30.1f), false },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_web_page_opens_only_after_the_gate_is_passed(string what, Action<HeadlessHost, ParentalGate> answer, bool passed)
    {
        var (host, gate) = Open();
        WebPages.Open("https://sprinklestreet.example/privacy", "https://store.example/?id=");
        Assert.True(gate.IsAsking, what);
        Assert.True(host.Runtime.Clock.IsHeldBy(HoldReason.Gate));
        Assert.True(host.Runtime.TopLayer.IsShowing);

        answer(host, gate);

        Assert.False(gate.IsAsking, what);
        Assert.False(host.Runtime.Clock.IsHeldBy(HoldReason.Gate));
        // The whole list is compared, so a refusal must leave it empty and a pass must open the
        // page once and nothing else.
        Assert.Equal(passed ? new[] { "https://sprinklestreet.example/privacy" } : Array.Empty<string>(), host.Os.OpenedUrls);
        Assert.Contains("Parental gate: asked", host.Log.Lines);
        Assert.Contains(passed ? "Parental gate: passed" : "Parental gate: not passed", host.Log.Lines);
        Assert.Equal(passed ? 1 : 0, host.Log.Lines.Count(l => l == "Opening web page: https://sprinklestreet.example/privacy"));
    }

    [Fact]
    public void The_question_is_a_multiplication_in_words_with_four_different_answers_and_the_seed_repeats_it()
    {
        var questions = new List<string>();
        // Seed 1 comes first and last, so entries 0 and 3 must be equal even though other seeds
        // ran in between.
        foreach (var seed in new[] { 1, 2, 3, 1 })
        {
            var (host, gate) = Open(seed);
            ParentalGate.Ask(() => { });
            Assert.Matches(@"^What is [a-z]+ times [a-z]+\?$", gate.Question);
            Assert.Equal(4, gate.Answers.Distinct().Count());
            Assert.Contains(gate.RightAnswer, gate.Answers);
            Assert.DoesNotMatch(@"\d", gate.Question);
            // The answers are joined in their order, so the repeat also covers which button holds
            // which answer.
            questions.Add(gate.Question + string.Join(",", gate.Answers));
        }
        Assert.Equal(questions[0], questions[3]);
    }

    [Fact]
    public void The_time_limit_runs_on_real_time_while_game_time_stands()
    {
        var (host, gate) = Open();
        ParentalGate.Ask(() => { });
        double game = host.Runtime.Clock.time;
        // 29 s and then 1.1 s make 30.1 s in all, which brackets the limit from both sides while
        // the game clock does not move.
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
        // Cancelling also frees the gate, which the second RateUs needs: an ask made while another
        // is open is turned down.
        host.ClickScreen(host.ScreenPointOf(gate.CancelButton.gameObject));
        Assert.Empty(host.Os.OpenedUrls);

        MobAdsNetwork.instance.RateUs();
        host.ClickScreen(host.ScreenPointOf(gate.AnswerButton(Right(gate)).gameObject));
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.sprinklestreet.cakes" }, host.Os.OpenedUrls);
    }

    /// <summary>
    /// For a market link, what follows id= is escaped and put after the store address, so "a
    /// b&amp;c" becomes "a%20b%26c" and cannot add a second query parameter. An empty id stays
    /// empty, and an ordinary web address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.sprinklestreet.cakes", "https://store.example/app?id=com.sprinklestreet.cakes")]
    [InlineData("market://details?id=", "https://store.example/app?id=")]
    [InlineData("market://details?id=a b&c", "https://store.example/app?id=a%20b%26c")]
    [InlineData("https://sprinklestreet.example/", "https://sprinklestreet.example/")]
    public void A_store_link_becomes_the_game_s_page_in_the_store(string link, string address)
    {
        Assert.Equal(address, WebPages.WebAddressOf(link, "https://store.example/app?id="));
    }

    /// <summary>
    /// Only the http and https rows pass; other schemes, an option-like word and text without a
    /// scheme are refused.
    /// </summary>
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
    }

    [Fact]
    public void While_the_gate_asks_nothing_of_the_scene_responds_and_a_second_ask_is_turned_down()
    {
        var (host, gate) = Open();
        int passes = 0, refusals = 0;
        ParentalGate.Ask(() => passes++);
        ParentalGate.Ask(() => passes++, () => refusals++);
        // The refusal is called at once, inside the second Ask and before another frame runs,
        // while the first question stays open.
        Assert.Equal((0, 1), (passes, refusals));

        host.Click("SquareMold");
        // Gives a scene change time to happen if the click had got through.
        host.RunFor(2);
        Assert.Equal(SprinkleStreet.Game.Core.SceneCatalog.NameOf(1), host.Scene());

        host.ClickScreen(host.ScreenPointOf(gate.AnswerButton(Right(gate)).gameObject));
        // One pass and not two: the callback of the refused ask was dropped, not queued behind the
        // first.
        Assert.Equal(1, passes);
    }

    [Fact]
    public void A_second_page_asked_for_while_the_gate_asks_is_turned_down_and_the_pass_opens_the_first()
    {
        var (host, gate) = Open();
        WebPages.Open("https://sprinklestreet.example/privacy", "https://store.example/?id=");
        WebPages.Open("https://sprinklestreet.example/other", "https://store.example/?id=");

        host.ClickScreen(host.ScreenPointOf(gate.AnswerButton(Right(gate)).gameObject));

        Assert.Equal(new[] { "https://sprinklestreet.example/privacy" }, host.Os.OpenedUrls);
    }
}
