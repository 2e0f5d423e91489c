namespace SprinkleStreet.Tests.Desktop;

using SprinkleStreet.Desktop;

/// <summary>
/// The window's loop as different machines run it: whatever the display does, the game gets 60 frames
/// a second, each of exactly 1/60 s, so rules counted per frame keep their pace.
/// </summary>
public class FramePacerTests
{
    /// <summary>
    /// Ten simulated seconds of the loop: each pass waits as the pacer asks (the sleep comes back a little
    /// late), then the display holds the pass until its next retrace (none: vsync does nothing), and the
    /// work of a frame takes its time. Returns the game frames run and the most run in one pass.
    /// </summary>
    private static (int frames, int mostInPass, int passesWithout) Run(double refreshHz, double workSeconds, double seconds = 10)
    {
        var pacer = new FramePacer();
        double now = 0, last = 0;
        int frames = 0, most = 0, without = 0;
        while (now < seconds)
        {
            pacer.Advance(now - last);
            last = now;
            double wait = pacer.WaitBeforeNext;
            if (wait > 0)
            {
                now += wait + 0.00005;
                pacer.Advance(now - last);
                last = now;
            }
            int due = pacer.TakeDue();
            if (due == 0) without++;
            frames += due;
            most = Math.Max(most, due);
            now += workSeconds;
            if (refreshHz > 0) now = Math.Ceiling(now * refreshHz - 1e-9) / refreshHz; // present waits for the retrace
        }
        return (frames, most, without);
    }

    [Theory]
    [InlineData("vsync at 60 Hz", 60.0, 0.004)]
    [InlineData("vsync at 59.94 Hz", 59.94, 0.004)]
    [InlineData("vsync at 60.05 Hz", 60.05, 0.004)]
    [InlineData("no vsync, a quick machine", 0.0, 0.002)]
    [InlineData("no vsync, frames of 12 ms", 0.0, 0.012)]
    [InlineData("vsync at 144 Hz", 144.0, 0.003)]
    [InlineData("vsync at 75 Hz", 75.0, 0.003)]
    [InlineData("a machine that draws 30 frames a second", 0.0, 1.0 / 30)]
    [InlineData("a machine that draws 45 frames a second", 0.0, 1.0 / 45)]
    public void The_game_runs_sixty_frames_a_second_on_any_machine(string machine, double refreshHz, double work)
    {
        var (frames, most, without) = Run(refreshHz, work);
        Assert.InRange(frames, 594, 601);
        Assert.True(most <= 2, $"{machine}: {most} frames in one pass");
        Assert.Equal(0, without);
    }

    [Theory]
    [InlineData(59.94)]
    [InlineData(60.0)]
    [InlineData(60.05)]
    public void A_display_near_sixty_hertz_gets_one_frame_every_pass(double refreshHz)
    {
        var (_, most, without) = Run(refreshHz, 0.004, seconds: 60);
        Assert.Equal(1, most);
        Assert.Equal(0, without);
    }

    [Fact]
    public void A_stall_is_forgiven_after_a_few_frames_and_the_pace_goes_on()
    {
        var pacer = new FramePacer();
        pacer.Advance(1.0 / 60);
        Assert.Equal(1, pacer.TakeDue());
        pacer.Advance(2.5); // the window was dragged, or the machine swapped
        Assert.Equal(FramePacer.MostPerPass, pacer.TakeDue());
        Assert.Equal(0, pacer.TakeDue());
        Assert.True(pacer.WaitBeforeNext > 0);
        pacer.Advance(1.0 / 60);
        Assert.Equal(1, pacer.TakeDue());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    public void A_clock_that_stands_still_or_goes_back_owes_nothing(double seconds)
    {
        var pacer = new FramePacer();
        pacer.Advance(seconds);
        Assert.Equal(0, pacer.TakeDue());
        Assert.Equal(FramePacer.Step, pacer.WaitBeforeNext, 9);
    }

    [Fact]
    public void In_the_background_one_frame_a_pass_and_no_catching_up_on_return()
    {
        var pacer = new FramePacer();
        pacer.Advance(0.1);
        Assert.Equal(1, pacer.TakeOne());
        pacer.Advance(1.0 / 60);
        Assert.Equal(1, pacer.TakeDue());
    }

    /// <summary>
    /// The wait as the window spends it: asleep for <see cref="FramePacer.SleepPart"/> (the sleep coming
    /// back late by <paramref name="late"/>), then spinning in steps of 2 µs until the frame is due.
    /// Whatever the sleep does, the pace holds and the spinning stays a sliver of one core.
    /// </summary>
    [Theory]
    [InlineData("a sleep on time", 0.0, 0.004)]
    [InlineData("the usual timer slack", 0.00005, 0.004)]
    [InlineData("a sleep 0.25 ms late", 0.00025, 0.004)]
    [InlineData("a sleep 2 ms late", 0.002, 0.004)]
    [InlineData("a slow frame", 0.00005, 0.015)]
    public void The_wait_sleeps_and_spins_only_its_last_part(string sleep, double late, double work)
    {
        var pacer = new FramePacer();
        double now = 0, last = 0, spun = 0;
        int frames = 0;
        while (now < 10)
        {
            pacer.Advance(now - last);
            last = now;
            double asleep = FramePacer.SleepPart(pacer.WaitBeforeNext);
            if (asleep > 0)
            {
                now += asleep + late;
                pacer.Advance(now - last);
                last = now;
            }
            while (pacer.WaitBeforeNext > 0)
            {
                now += 0.000002;
                spun += 0.000002;
                pacer.Advance(now - last);
                last = now;
            }
            frames += pacer.TakeDue();
            now += work;
        }
        Assert.InRange(frames, 594, 601);
        Assert.True(spun / 10 <= 0.02, $"{sleep}: {spun / 10:0.000} of a core spun");
    }
}
