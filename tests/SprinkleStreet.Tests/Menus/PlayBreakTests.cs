/*
 * Checks what the play-time limit does at the next scene change. Played boots the mold screen with
 * a stored limit and runs the clock on; the tests then click a mold, which would lead to the cake
 * screen, and look at whether PlayBreak holds the change. The last test leaves the break alone and
 * steps the limit in the grown-ups' corner, then reads it back through the same preferences.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The grown-ups' play-time limit: the sleepy van instead of the next scene, and only the gate leads on.</summary>
public sealed class PlayBreakTests
{
    /// <summary>The mold screen, with the limit stored and the clock run on by <paramref name="playedMinutes"/> (in big real-time frames).</summary>
    private static HeadlessHost Played(int? limit, double playedMinutes)
    {
        var prefs = MenuHost.SeenNotice();
        // With null the key is left out altogether, so the default is tested apart from a stored
        // 0.
        if (limit is { } m) prefs.SetInt(GrownUpsSettings.PlayTimeKey, m);
        var host = GameHost.Create(prefs: prefs);
        GameSetup.Boot(host.Runtime, 1);
        host.Step();
        // The largest frame passes an hour in few steps. The usual 1/60 is put back afterwards,
        // because the clicks and waits that follow need ordinary frames.
        host.FrameTime = GameClock.MaxFrameTime;
        host.RunFor((float)(playedMinutes * 60));
        host.FrameTime = 1f / 60f;
        return host;
    }

    /// <summary>
    /// 15.02 minutes is 901.2 seconds, just over the 900 of the limit. The 7 is not one of the
    /// corner's steps, so even 61 minutes bring no break.
    /// </summary>
    public static TheoryData<string, int?, double, bool> Limits => new()
    {
        // what, the stored limit in minutes, minutes played, a break comes
        { "no limit stored (the default)", null, 61, false },
        { "the limit off", 0, 61, false },
        { "15 minutes, 14 played", 15, 14, false },
        { "15 minutes, 15 played", 15, 15.02, true },
        { "60 minutes, 59 played", 60, 59, false },
        { "a limit the corner does not offer reads as none", 7, 61, false },
    };

    [Theory, MemberData(nameof(Limits))]
    public void When_the_play_time_is_up_the_sleepy_van_comes_instead_of_the_next_scene(string what, int? limit, double minutes, bool breaks)
    {
        var host = Played(limit, minutes);
        var pause = PlayBreak.Of(host.Runtime);
        Assert.False(pause.IsShowing, what); // the screen being played is never cut short

        host.Click("SquareMold");
        // RunUntil gives false when the time runs out, which is the expected result in the rows
        // with a break.
        bool arrived = host.RunUntil(() => host.Scene() == SceneCatalog.NameOf(2), 15);

        Assert.Equal(!breaks, arrived);
        Assert.Equal(breaks, pause.IsShowing);
        Assert.Equal(breaks ? SceneCatalog.NameOf(1) : SceneCatalog.NameOf(2), host.Scene());
        Assert.Equal(breaks, host.Log.Lines.Contains("popup: break"));
        if (breaks) Assert.Contains(host.Audio!.Events, e => e.clip == PlayBreak.TuneClip);
    }

    [Fact]
    public void Only_the_gate_leads_on_to_the_scene_that_was_next_and_the_limit_counts_again_from_then()
    {
        var host = Played(15, 16);
        host.Click("SquareMold");
        host.RunFor(3);
        var pause = PlayBreak.Of(host.Runtime);
        Assert.True(pause.IsShowing);

        // A child tapping about, and the gate cancelled: still the van.
        host.ClickScreen(new System.Numerics.Vector2(200, 200));
        host.ClickScreen(host.ScreenPointOf(pause.GrownUpsButton!.gameObject));
        GatePad.Cancel(host);
        host.ClickScreen(host.ScreenPointOf(pause.GrownUpsButton!.gameObject));
        GatePad.AnswerWrong(host);
        host.RunFor(3);
        Assert.True(pause.IsShowing);
        Assert.Equal(SceneCatalog.NameOf(1), host.Scene());

        host.ClickScreen(host.ScreenPointOf(pause.GrownUpsButton!.gameObject));
        GatePad.AnswerRight(host);
        Assert.False(pause.IsShowing);
        Assert.True(host.RunUntil(() => host.Scene() == SceneCatalog.NameOf(2), 15));
        // Far below the 16 minutes played before, so the count must have started again when the
        // gate was passed.
        Assert.InRange(pause.Played(host.Runtime), 0, 10);
    }

    [Fact]
    public void The_corner_steps_the_limit_through_off_15_30_45_60_and_stores_it()
    {
        var corner = new GrownUpsCorner().Open();
        var seen = new List<int>();
        // Five taps go once round from off to off; the sixth, below, shows that the round begins
        // again at 15.
        for (int i = 0; i < 5; i++)
        {
            corner.Tap(GrownUpsCorner.Card + "PlayTime");
            seen.Add(corner.Stored(GrownUpsSettings.PlayTimeKey));
        }
        Assert.Equal(new[] { 15, 30, 45, 60, 0 }, seen);
        corner.Tap(GrownUpsCorner.Card + "PlayTime");
        Assert.Equal("15 min", corner.Find(GrownUpsCorner.Card + "PlayTime/Value").GetComponent<TextLabel>()!.text);

        // Stored: a new start reads it.
        var again = new GrownUpsCorner(corner.Prefs);
        Assert.Equal(15, GrownUpsSettings.PlayTimeMinutes(again.Prefs));
    }
}
