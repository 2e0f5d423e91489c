/*
 * Runs command lines through the program's parsing and the launcher's checks, and compares the
 * exit code, the message and the options that come out. Most tests pass Program.Run a callback
 * that only calls Launcher.Check, so no game is started. Text that cannot be read as a value and
 * values out of range both have to end in the failed exit code with a message naming what was
 * expected. A few tests go past the checks to see that accepted values reach the launcher, the
 * game's static state and the house ads.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The command line's --mold and --cake: read, checked, and left where the screens would leave them.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The options are caught inside the callback, so they stay null if the run ends before
    /// reaching it; read them only after a good exit. Splitting on spaces turns "" into no
    /// arguments at all and cannot express an empty one.
    /// </summary>
    private static (int exit, LaunchOptions? options, string errors) Launch(string args, int cakeTypes)
    {
        var error = new StringWriter();
        LaunchOptions? seen = null;
        int exit = Program.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), o =>
        {
            seen = o;
            return Launcher.Check(o, cakeTypes, error);
        }, error);
        return (exit, seen, error.ToString());
    }

    /// <summary>The cake types the game has now, as the launcher asks for them.</summary>
    private static int ShippedCakeTypes => GameSetup.CakeTypeCount;

    /// <summary>
    /// The number of cake types sets the range: with 3 known, 0 to 2 are allowed, and with none
    /// known 0 is still accepted. In these rows, text that is not a whole number is quoted in the
    /// message, while a number out of range is shown bare.
    /// </summary>
    public static TheoryData<string, int, string> Bad => new()
    {
        // command line, cake types known, what the message must say
        { "--cake 1", 0, "--cake 1: expected 0" },
        { "--cake -1", 0, "--cake -1: expected 0" },
        { "--cake abc", 0, "--cake 'abc': expected" },
        { "--cake 1.5", 3, "--cake '1.5': expected" },
        { "--cake", 3, "--cake" },
        { "--cake 3", 3, "--cake 3: expected a cake type from 0 to 2" },
        { "--cake -1", 3, "--cake -1: expected a cake type from 0 to 2" },
        { "--mold 2", 0, "--mold 2: expected 0 (square) or 1 (circle)" },
        { "--mold -1", 0, "--mold -1: expected 0 (square) or 1 (circle)" },
        { "--mold round", 0, "--mold 'round': expected 0 (square) or 1 (circle)" },
    };

    /// <summary>
    /// The message is matched as a part of the output, so a row need hold only the words that
    /// matter to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_mold_or_cake_ends_the_run_with_exit_1_and_says_what_was_expected(string args, int cakeTypes, string message)
    {
        var (exit, _, errors) = Launch(args, cakeTypes);
        Assert.Equal(ExitCodes.Failed, exit);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// Null means the option was not given and must stay distinct from 0, which is a real choice of
    /// mold or cake.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("--cake 0", null, 0)]
    [InlineData("--mold 1 --cake 0", 1, 0)]
    public void A_good_mold_and_cake_go_through_with_the_game_as_it_ships(string args, int? mold, int? cake)
    {
        var (exit, options, errors) = Launch(args, ShippedCakeTypes);
        // Passing the collected errors as the failure text shows why a line was refused, which a
        // bare comparison of exit codes would not.
        Assert.True(exit == ExitCodes.Ok, errors);
        Assert.Equal(mold, options!.Mold);
        Assert.Equal(cake, options.Cake);
    }

    [Fact]
    public void A_cake_type_within_the_recipes_known_goes_through()
    {
        // 2 is the highest type when 3 are known. The count is given here, so the case does not
        // depend on how many the game has.
        var (exit, options, errors) = Launch("--cake 2", 3);
        Assert.True(exit == ExitCodes.Ok, errors);
        Assert.Equal(2, options!.Cake);
    }

    [Fact]
    public void The_launcher_itself_refuses_a_cake_type_the_game_does_not_have_before_starting_anything()
    {
        // One above the count is needed because with a count of 0 the count itself would be 0, an
        // accepted value. The content folder is the real one, so the failure is not down to a
        // missing folder.
        var o = new LaunchOptions { Cake = ShippedCakeTypes + 1, CheckContent = true, ContentDir = GameHost.Content.Root };
        Assert.Equal(ExitCodes.Failed, Launcher.Run(o));
    }

    /// <summary>
    /// Boot is called directly, without the check of the cake against the known types, so 2 works
    /// here whatever the count. The result lands in static fields, which outlive this test's host.
    /// </summary>
    [Fact]
    public void The_chosen_mold_and_cake_are_left_in_the_game_state_as_the_selection_screens_leave_them()
    {
        var host = GameHost.Create();
        Launcher.Boot(host.Runtime, new LaunchOptions { Scene = 4, Mold = 1, Cake = 2 });
        Assert.Equal(1, GameManager.moldSelected);
        Assert.Equal(2, GameManager.cakeSelected);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a test for below 0
    /// or above 1 alone would let it through. The negative rows also show that a value may start
    /// with a dash.
    /// </summary>
    [Theory]
    [InlineData("--ads-fill 1.5", "--ads-fill 1.5: expected a share from 0 to 1")]
    [InlineData("--ads-fill -0.1", "--ads-fill -0.1: expected a share from 0 to 1")]
    [InlineData("--ads-fill NaN", "--ads-fill NaN: expected a share from 0 to 1")]
    [InlineData("--ads-latency -1", "--ads-latency -1: expected seconds from 0 to 600")]
    [InlineData("--ads-fill lots", "lots")]
    public void A_bad_ads_fill_or_latency_ends_the_run_and_says_what_was_expected(string args, string message)
    {
        var (exit, _, errors) = Launch(args, ShippedCakeTypes);
        Assert.Equal(ExitCodes.Failed, exit);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// Arguments are given as arrays because an empty string or a single space would be lost if a
    /// line were split on spaces. 2147483648 is one more than a 32-bit integer holds, so it fails
    /// as a frame count before any range can be compared.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        // the arguments as the shell hands them over, what the message must say
        { ["--data-dir", ""], "--data-dir: expected a folder, found an empty name" },
        { ["--content", ""], "--content: expected the game's content folder, found an empty name" },
        { ["--content", "/"], "--content /: expected the game's content folder (one holding scenes/), found a folder without scenes" },
        { ["--content", "/no/such/folder"], "found no such folder" },
        { ["--screenshot-every", "NaN"], "--screenshot-every NaN: expected seconds above zero" },
        { ["--screenshot-every", "Infinity"], "--screenshot-every Infinity: expected seconds above zero" },
        { ["--screenshot-every", "soon"], "--screenshot-every 'soon': expected seconds above zero" },
        { ["--frames", "2147483648"], "--frames '2147483648': expected a number of frames from 1 to 2147483647" },
        { ["--frames", "0"], "--frames '0': expected a number of frames from 1 to 2147483647" },
        { ["--frames", "many"], "--frames 'many': expected a number of frames" },
        { ["--seed", "abc"], "--seed 'abc': expected a whole number" },
        { ["--until-scene", "x"], "--until-scene 'x': expected a scene number from 0 to 8" },
        { ["--scene", "1.5"], "--scene '1.5': expected a scene number from 0 to 8" },
        { ["--scene", "9"], "--scene 9: expected a scene number from 0 to 8" },
        { ["--until-scene", "-1"], "--until-scene -1: expected a scene number from 0 to 8" },
        { ["--soak", "0"], "--soak 0: expected game hours above zero, at most 1000" },
        { ["--soak", "NaN"], "--soak NaN: expected game hours above zero" },
        { ["--soak", "long"], "--soak 'long': expected game hours above zero" },
        { ["--soak", "1", "--until-scene", "0"], "--soak plays the whole line from the main menu for its hours" },
        { ["--soak", "1", "--cake", "2"], "leave out --scene, --until-scene, --frames, --mold, --cake and --ads-panel" },
        // A file where the screenshots' folder goes once ended the window run with a stack trace.
        { ["--screenshot-dir", "/dev/null"], "--screenshot-dir /dev/null: expected a folder to save screenshots in, found a file" },
        { ["--screenshot-dir", "/dev/null/shots"], "found the file /dev/null on the way to it" },
        { ["--screenshot-dir", " "], "--screenshot-dir  : expected a folder to save screenshots in, found an empty name" },
        // Nothing would end these: they once ran for ever at full speed.
        { ["--headless", "--scene", "8", "--until-scene", "3"], "--headless: nothing would ever end this run" },
        { ["--headless", "--gate-trial", "0"], "--gate-trial 0: expected a number of openings from 1 up" },
        { ["--gate-trial", "100"], "--gate-trial runs without a window: add --headless" },
        { ["--headless", "--gate-trial", "many"], "--gate-trial 'many': expected a number of openings from 1 up" },
        { ["--headless"], "add --autoplay (with --until-scene N to stop at a scene) or --frames N" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_value_is_refused_with_exit_1_naming_the_option_and_what_it_takes(string[] args, string message)
    {
        var error = new StringWriter();
        int exit = Program.Run(args, o => Launcher.Check(o, ShippedCakeTypes, error), error);
        Assert.Equal(ExitCodes.Failed, exit);
        Assert.Contains(message, error.ToString());
        // A type name such as System.FormatException in the output would mean an exception's text
        // had reached the player in place of a plain message.
        Assert.DoesNotContain("System.", error.ToString());
    }

    /// <summary>
    /// Values on the limit itself, such as 2147483647 frames, 1000 hours and scene 8, must be
    /// accepted. Each headless row has something that ends it: a trial count, a frame count, a
    /// scene to stop at or the content check. The screenshot folder may be missing along with its
    /// parent.
    /// </summary>
    [Theory]
    [InlineData("--frames 2147483647")]
    [InlineData("--screenshot-every 0.5 --seed -3 --until-scene 8")]
    [InlineData("--soak 1000 --seed 4 --offline")]
    [InlineData("--headless --gate-trial 10000 --seed 1 --language fr")]
    [InlineData("--headless --frames 10")]
    [InlineData("--headless --autoplay --until-scene 3")]
    [InlineData("--headless --check-content")]
    [InlineData("--screenshot-dir /tmp/sprinkle-shots-not-made-yet/deeper")]
    public void A_value_at_the_edge_of_its_range_goes_through(string args)
    {
        var (exit, _, errors) = Launch(args, ShippedCakeTypes);
        Assert.True(exit == ExitCodes.Ok, errors);
    }

    /// <summary>
    /// The first row fixes the defaults: fill 1, latency 0.5 and no panel. The last one shows that
    /// setting the fill alone leaves the latency at its default.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0.5f, false)]
    [InlineData("--ads-fill 0 --ads-latency 2 --ads-panel", 0f, 2f, true)]
    [InlineData("--ads-fill 0.25", 0.25f, 0.5f, false)]
    public void The_house_ads_take_their_fill_and_latency_from_the_command_line(string args, float fill, float latency, bool panel)
    {
        var (exit, options, errors) = Launch(args, ShippedCakeTypes);
        Assert.True(exit == ExitCodes.Ok, errors);
        // Checked twice, first in the parsed options and then in the ads' own settings, so a
        // failure tells whether a value was lost in reading or in handing it on.
        Assert.Equal((fill, latency, panel), (options!.AdsFill, options.AdsLatency, options.AdsPanel));
        var sdk = Launcher.HouseAds(options, new SprinkleStreet.Platform.RecordingOs());
        Assert.Equal((fill, latency), (sdk.Settings.Fill, sdk.Settings.Latency));
    }
}
