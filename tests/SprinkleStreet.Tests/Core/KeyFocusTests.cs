/*
 * Drives the game's keyboard focus through a headless host: tests queue key events on the
 * runtime's input, step frames, then read the focus, the click counts or the stored preferences.
 * Build makes a small scene of three counted buttons with an optional card over them, Menu boots
 * the main menu, and Mixing opens a shipped stage and waits for its first carry. A queued key
 * takes effect in the next Step, so the order of queueing, stepping and reading matters in each
 * test. Menu also sets static game state, which would otherwise carry over from one host to the
 * next.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using static SprinkleStreet.Tests.Engine.Fixture;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// The keys' focus: it moves through what can be touched now, presses it as a finger would, carries
/// and puts back, closes the topmost popup first on Escape, mutes on M, and steps by itself with one switch.
/// </summary>
public sealed class KeyFocusTests
{
    /// <summary>Three buttons in a row that answer "what now?", and a card over them that may answer above them.</summary>
    private sealed class Row : Script, IWhatNow
    {
        /// <summary>
        /// Build fills this list after the component is added. That works because AnswerWhatNow
        /// reads it afresh on each call, and the order of the list is the order in which Tab walks.
        /// </summary>
        public List<SceneObject> buttons = new();
        public void AnswerWhatNow(List<Touchable> now) => Taps.Add(now, buttons);
    }

    /// <summary>
    /// Unlike Row, the card gives its own order and its own Back. Back counts its calls and returns
    /// the value the test chose, so a card that was asked and declined can be told from one that
    /// was not asked.
    /// </summary>
    private sealed class Card : Script, IWhatNow
    {
        /// <summary>
        /// Null until Build has made the button, which needs the card's object as its parent; it is
        /// set before the first frame runs.
        /// </summary>
        public SceneObject? ok;
        public bool closes;
        public int backs;
        public int WhatNowOrder => WhatNow.PopupOrder;
        public void AnswerWhatNow(List<Touchable> now) => Taps.Add(now, ok);
        public bool Back()
        {
            backs++;
            return closes;
        }
    }

    private sealed class Scene
    {
        public required HeadlessHost host;
        public required KeyFocus focus;
        /// <summary>
        /// Clicks by button name. The card's OK has an entry too, so a sum over the values also
        /// notices a press that went to the card.
        /// </summary>
        public required Dictionary<string, int> clicks;
        public required SceneObject card;
        public KeyInput Keys => host.Runtime.Input.Keys;
        public string Focused => focus.Focused?.name ?? "";
    }

    /// <summary>
    /// Lays out A, B and C at x -500, 0 and 500, wakes the focus and runs one frame, so a test
    /// starts with A focused and spends no key on waking it.
    /// </summary>
    private static Scene Build(bool withCard = false, bool cardCloses = true)
    {
        var host = Host();
        var clicks = new Dictionary<string, int>();
        var canvas = Obj("canvas");
        canvas.AddComponent(new Canvas());
        SceneObject Button(string name, SceneObject parent, float x)
        {
            var o = Obj(name, parent, new Vector3(x, 0, 0));
            var b = new UIButton { size = new Vector2(200, 200) };
            o.AddComponent(b);
            // The entry must exist before the listener runs, because ++ on a missing key throws.
            // Raising an existing entry allocates nothing, which the allocation test needs.
            clicks[name] = 0;
            b.AddListener(() => clicks[name]++);
            return o;
        }
        var row = new Row();
        canvas.AddComponent(row);
        foreach (var (n, x) in new[] { ("A", -500f), ("B", 0f), ("C", 500f) }) row.buttons.Add(Button(n, canvas, x));
        var cardObj = Obj("card", canvas);
        var card = new Card { closes = cardCloses };
        cardObj.AddComponent(card);
        card.ok = Button("OK", cardObj, 0);
        // The card is built in either case and only switched off, so its script can still be asked
        // for its count of Back calls when it was not open.
        cardObj.SetActive(withCard);
        host.Runtime.LoadObjects("row", new[] { canvas });
        var focus = KeyFocus.Of(host.Runtime);
        focus.Wake();
        host.Step();
        return new Scene { host = host, focus = focus, clicks = clicks, card = cardObj };
    }

    /// <summary>
    /// Gives each key a frame of its own, so one is handled before the next arrives; an empty
    /// string steps no frame. Names are those of GameKey, except ShiftTab, which becomes Tab with
    /// shift. Enum.Parse throws on an unknown name, so a misspelt row fails loudly.
    /// </summary>
    private static void Keys(Scene s, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (k == "ShiftTab") s.Keys.QueueTap(GameKey.Tab, shift: true);
            else s.Keys.QueueTap(Enum.Parse<GameKey>(k));
            s.host.Step();
        }
    }

    /// <summary>
    /// Each row starts on A. Right Right Left goes A, B, C, B, while ShiftTab and Up step back past
    /// the start to C. Down means next and Up means previous, although the buttons lie side by
    /// side.
    /// </summary>
    [Theory]
    [InlineData("", "A")]
    [InlineData("Tab", "B")]
    [InlineData("Tab Tab Tab", "A")] // round the end
    [InlineData("ShiftTab", "C")]
    [InlineData("Right Right Left", "B")]
    [InlineData("Down", "B")]
    [InlineData("Up", "C")]
    public void Tab_and_the_arrows_move_the_focus_through_the_answer_in_its_order(string keys, string focused)
    {
        var s = Build();
        Keys(s, keys);
        Assert.Equal(focused, s.Focused);
        Assert.Equal(0, s.clicks.Values.Sum()); // moving presses nothing
    }

    /// <summary>
    /// Sets up its own scene because Build already wakes the focus. Three frames without a key must
    /// leave it hidden and empty; one Tab then both shows it and puts it on A.
    /// </summary>
    [Fact]
    public void Before_the_first_key_the_focus_shows_nothing_and_the_first_key_wakes_it_on_the_first_thing()
    {
        var host = Host();
        var canvas = Obj("canvas");
        canvas.AddComponent(new Canvas());
        var row = new Row();
        canvas.AddComponent(row);
        var a = Obj("A", canvas);
        var b = new UIButton { size = new Vector2(200, 200) };
        a.AddComponent(b);
        b.AddListener(() => { });
        row.buttons.Add(a);
        host.Runtime.LoadObjects("row", new[] { canvas });
        var focus = KeyFocus.Of(host.Runtime);
        host.Step(3);
        Assert.Equal((false, null), (focus.Shown, focus.Focused));
        host.Runtime.Input.Keys.QueueTap(GameKey.Tab);
        host.Step();
        Assert.Equal((true, "A"), (focus.Shown, focus.Focused?.name));
    }

    /// <summary>
    /// Tab Tab puts the focus on C. When C is switched off, the focus returns to A, the first of
    /// the answer, and not to C's neighbour B.
    /// </summary>
    [Fact]
    public void The_focus_goes_back_to_the_first_thing_when_the_focused_one_is_gone()
    {
        var s = Build();
        Keys(s, "Tab Tab");
        s.host.Runtime.Find("C")!.SetActive(false);
        s.host.Step(2);
        Assert.Equal("A", s.Focused);
    }

    [Theory]
    [InlineData(GameKey.Return, 0)] // down and up within one frame
    [InlineData(GameKey.Space, 0)]
    [InlineData(GameKey.Return, 5)] // held five frames, pressed on the way up
    public void Return_or_Space_presses_the_focused_thing_once_however_short_the_press(GameKey key, int heldFrames)
    {
        // B is focused first, so a press that wrongly went to the first choice would show up under
        // A. With heldFrames 0 the down and the up wait for the same frame and must still make one
        // click; with 5 the count stays 0 until the key comes up.
        var s = Build();
        Keys(s, "Tab");
        s.Keys.QueueDown(key);
        if (heldFrames > 0)
        {
            s.host.Step(heldFrames);
            Assert.Equal(0, s.clicks["B"]);
        }
        s.Keys.QueueUp(key);
        s.host.Step();
        Assert.Equal(1, s.clicks["B"]);
        Assert.Equal(0, s.clicks["A"] + s.clicks["C"]);
    }

    [Fact]
    public void Keys_queued_between_two_frames_all_reach_the_frame_in_their_order()
    {
        var s = Build();
        s.Keys.QueueTap(GameKey.Escape);
        s.Keys.QueueTap(GameKey.Tab);
        s.host.Step();
        // A tap is two events, down and then up, so two taps leave four entries and none may be
        // merged or dropped. Escape must count as the back key even though Tab follows it in the
        // same frame.
        Assert.Equal(new[] { new KeyEvent(GameKey.Escape, true), new KeyEvent(GameKey.Escape, false), new KeyEvent(GameKey.Tab, true), new KeyEvent(GameKey.Tab, false) }, s.Keys.LastFrame);
        Assert.True(s.host.Runtime.Input.backPressed);
    }

    [Theory]
    [InlineData(false, false, 0, true)]  // nothing open: the screen's back key
    [InlineData(true, true, 1, false)]   // a card open: its own close, and the screen never hears it
    [InlineData(true, false, 1, false)]  // a card with no close: Escape does nothing behind it
    public void Escape_closes_the_topmost_card_first_and_is_the_screens_back_key_only_when_none_is_open(bool card, bool closes, int backs, bool screenBack)
    {
        var s = Build(withCard: card, cardCloses: closes);
        Keys(s, "");
        s.Keys.QueueTap(GameKey.Escape);
        s.host.Step();
        // The two rows with an open card differ only in what Back returns. Either way it is called
        // once and the screen's back key stays unpressed.
        Assert.Equal(backs, s.card.GetComponent<Card>()!.backs);
        Assert.Equal(screenBack, s.host.Runtime.Input.backPressed);
    }

    /// <summary>
    /// Starts the game at scene 0 on the given preferences, or on new ones. Passing the same
    /// preferences twice acts as a second start that finds what the first one stored. The static
    /// iterationCounter is set each time, so a value left by an earlier test has no effect.
    /// </summary>
    private static HeadlessHost Menu(MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetInt("Consent", 1);
        var host = GameHost.Create(prefs: prefs);
        host.Runtime.MakeCurrent();
        RateUsScript.iterationCounter = 3;
        GameSetup.Boot(host.Runtime, 0);
        KeyFocus.Of(host.Runtime);
        host.Step();
        return host;
    }

    [Fact]
    public void On_the_menu_Escape_opens_the_exit_popup_then_closes_it_as_its_no_does_and_it_stays_closed()
    {
        var host = Menu();
        var exit = host.Runtime.Objects.FindFirst<ExitPopUp>()!;
        host.Runtime.Input.Keys.QueueTap(GameKey.Escape);
        host.Step();
        Assert.True(exit.ExitPopBg!.ActiveSelf);

        // This press may only close the popup. If it also reached the menu's back key, the popup
        // would open again, so five frames pass before the check.
        host.Runtime.Input.Keys.QueueTap(GameKey.Escape);
        host.Step(5);
        Assert.False(exit.ExitPopBg.ActiveSelf);
        Assert.All(exit.arrayOfButtonsToHide, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Escape_cancels_the_grown_ups_gate_without_opening_the_exit_popup_behind_it()
    {
        var host = Menu();
        bool passed = false;
        // Ask takes no host, so it depends on Menu having made its runtime the current one. The
        // callback must stay uncalled, because cancelling is not passing.
        ParentalGate.Ask(() => passed = true);
        host.Step();
        Assert.True(ParentalGate.Of(host.Runtime).IsAsking);
        host.Runtime.Input.Keys.QueueTap(GameKey.Escape);
        host.Step(3);
        Assert.False(ParentalGate.Of(host.Runtime).IsAsking);
        Assert.False(passed);
        Assert.False(host.Runtime.Objects.FindFirst<ExitPopUp>()!.ExitPopBg!.ActiveSelf);
    }

    [Fact]
    public void M_mutes_all_sound_and_is_stored_for_the_next_start()
    {
        var prefs = new MemoryPreferences();
        var host = Menu(prefs);
        var mix = SoundMix.Of(host.Runtime);
        host.Runtime.Input.Keys.QueueTap(GameKey.Mute);
        host.Step();
        Assert.Equal((1, 0f, 0f), (prefs.GetInt(GrownUpsSettings.MutedKey), mix.Music, mix.Effects));

        // A second host on the same preferences comes up silent without any key. One more tap
        // stores 0 and brings both levels back to 1, so the key toggles.
        var again = Menu(prefs);
        Assert.Equal((0f, 0f), (SoundMix.Of(again.Runtime).Music, SoundMix.Of(again.Runtime).Effects));
        again.Runtime.Input.Keys.QueueTap(GameKey.Mute);
        again.Step();
        Assert.Equal((0, 1f, 1f), (prefs.GetInt(GrownUpsSettings.MutedKey), SoundMix.Of(again.Runtime).Music, SoundMix.Of(again.Runtime).Effects));
    }

    /// <summary>
    /// The rows bracket each step: 1.4 s is 84 frames and still on A, 1.55 s is 93 and on B, 3.05 s
    /// is 183 and on C, 4.55 s is 273 and round to A. The Tab queued at the start would show as one
    /// step too many.
    /// </summary>
    [Theory]
    [InlineData(1.4f, "A")]
    [InlineData(1.55f, "B")]
    [InlineData(3.05f, "C")]
    [InlineData(4.55f, "A")]
    public void With_one_switch_the_focus_steps_by_itself_every_scan_and_the_arrows_do_not_move_it(float seconds, string focused)
    {
        var s = Build();
        s.focus.OneSwitch = true;
        s.focus.ScanSeconds = GrownUpsSettings.DefaultScanSeconds;
        s.Keys.QueueTap(GameKey.Tab);
        // Rounding guards against a float product just under a whole number, which a bare cast
        // would cut to one frame fewer.
        s.host.Step((int)MathF.Round(seconds * 60));
        Assert.Equal(focused, s.Focused);
        Assert.True(s.host.Runtime.Input.Keys.mouseIsSwitch);
    }

    [Fact]
    public void The_switch_acts_on_the_focused_choice_and_the_scan_holds_still_while_it_is_held()
    {
        var s = Build();
        s.focus.OneSwitch = true;
        s.host.Step(100); // 1.67 s: on B
        s.Keys.QueueDown(GameKey.Switch);
        // Another 200 frames are 3.33 s, long enough for the scan to leave B if holding the switch
        // did not stop it. The click comes with the release, as it does for Return.
        s.host.Step(200);
        Assert.Equal("B", s.Focused);
        s.Keys.QueueUp(GameKey.Switch);
        s.host.Step();
        Assert.Equal(1, s.clicks["B"]);
        Assert.Equal(0, s.clicks["A"] + s.clicks["C"]);
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(9f, 3f)]
    public void The_scan_time_is_stored_within_one_to_three_seconds(float asked, float kept)
    {
        var prefs = new MemoryPreferences();
        var host = Menu(prefs);
        // Out-of-range requests go to the nearer end, so 0.2 becomes 1 and 9 becomes 3. One call
        // must change both the stored value and the running focus.
        GrownUpsSettings.SetScanSeconds(host.Runtime, asked);
        Assert.Equal(kept, GrownUpsSettings.ScanSeconds(prefs));
        Assert.Equal(kept, KeyFocus.Of(host.Runtime).ScanSeconds);
    }

    /// <summary>
    /// Reading does not clamp as setting does: 31 tenths, or 3.1 s, gives the default and not 3.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(31)]
    public void A_stored_scan_time_out_of_range_reads_as_the_default(int tenths)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GrownUpsSettings.ScanTenthsKey, tenths);
        Assert.Equal(GrownUpsSettings.DefaultScanSeconds, GrownUpsSettings.ScanSeconds(prefs));
    }

    [Fact]
    public void Moving_the_focus_pressing_and_scanning_allocate_nothing_per_frame()
    {
        var s = Build();
        s.focus.OneSwitch = true;
        void Frames()
        {
            for (int i = 0; i < 40; i++)
            {
                s.Keys.QueueTap(i % 2 == 0 ? GameKey.Tab : GameKey.Return);
                s.host.Step();
            }
        }
        // This run is not measured; it lets one-time work such as compiling methods and growing
        // buffers happen before the windows are taken.
        Frames();
        var windows = Allocations.InWindows(Frames);
        Allocations.AssertQuietestIsZero(windows, "keys pressed and the focus scanning, 40 frames");
    }

    /// <summary>The shipped mixing stage, waiting on its first carry.</summary>
    private static (HeadlessHost host, KeyFocus focus, SceneObject bag) Mixing()
    {
        // Waits for the stage to offer the flour bag, and fails here if it does not, so the carry
        // tests begin from a known choice. The bag is returned as an object because the focus
        // moves off it during a carry.
        var host = GameHost.Open(3);
        var focus = KeyFocus.Of(host.Runtime);
        focus.Wake();
        Assert.True(host.RunUntil(() => focus.Focused?.name == "flourBag", 30));
        return (host, focus, focus.Focused!);
    }

    [Fact]
    public void A_carry_is_two_presses_the_first_picks_up_and_the_second_carries_it_to_the_focused_target()
    {
        var (host, focus, bag) = Mixing();
        var keys = host.Runtime.Input.Keys;
        keys.QueueTap(GameKey.Return);
        host.Step(2);
        Assert.True(focus.Carrying);
        // Picking up changes what can be chosen: the focus moves from the bag to the place it can
        // go, with no Tab needed.
        Assert.Equal("bowl", focus.Focused!.name);
        host.Step(30);
        Assert.True(focus.Carrying); // it waits for the second press
        keys.QueueTap(GameKey.Return);
        Assert.True(host.RunUntil(() => focus.CarriedItem == null, 3));
        host.Step(30);
        Assert.NotEqual("flourBag", focus.Focused?.name); // poured: the stage moved on
        AssertNoErrors(host);
        Assert.NotEqual(bag, focus.Focused);
    }

    [Fact]
    public void Escape_puts_a_carried_item_back_where_it_was()
    {
        var (host, focus, bag) = Mixing();
        // Taken before the pick-up, since the position changes once the bag is carried. Six frames
        // pass before Escape, so there is a carry to undo.
        var rest = bag.position;
        var keys = host.Runtime.Input.Keys;
        keys.QueueTap(GameKey.Return);
        host.Step(6);
        Assert.True(focus.Carrying);
        keys.QueueTap(GameKey.Escape);
        Assert.True(host.RunUntil(() => focus.CarriedItem == null, 3));
        host.Step(2);
        AssertNear(rest, bag.position, 0.01f);
        Assert.Equal("flourBag", focus.Focused?.name);
        Assert.False(host.Runtime.Input.backPressed);
    }
}
