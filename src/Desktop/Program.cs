/*
 * Turns the command line into one LaunchOptions object and turns the outcome into the process exit
 * code. Main supplies the real launcher and the console's error writer to Run, which declares the
 * options, parses the arguments and invokes the root command. Values are checked in two stages:
 * the custom parsers reject unreadable text during parsing, and the root action then checks --size
 * and the --offline/--online pair. Only when both stages pass is the launch delegate called. About
 * builds the help's opening from the folders and exit codes in use.
 */
using System.CommandLine;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game.Core;

namespace SprinkleStreet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopWindow.NameWindowClass();
        // The launcher and the error writer go in as arguments, so Run itself is tied to neither:
        // a caller can pass its own delegate to see the options and its own writer to collect the
        // messages.
        return Run(args, Launcher.Run, Console.Error);
    }

    /// <summary>
    /// Reads the command line into launch options and hands them to <paramref name="launch"/>. A value
    /// that cannot be read is named on <paramref name="error"/> and ends the run with exit code 1.
    /// </summary>
    internal static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter error)
    {
        // Without --scene the default factory supplies SceneCatalog.First. The fallback after ??
        // only satisfies the non-null type: when WholeNumber adds an error, the action does not
        // run and the value goes unused.
        var scene = new Option<int>("--scene") { Description = $"Start at catalogue scene N ({SceneCatalog.NumbersLegend}).", DefaultValueFactory = _ => SceneCatalog.First, CustomParser = r => WholeNumber(r, "--scene", SceneCatalog.ExpectedNumber) ?? SceneCatalog.First };
        // Kept as raw text because one value yields two numbers; the action below splits it and
        // reports a bad one itself.
        var size = new Option<string?>("--size") { Description = "Window size in pixels, WxH (for example 1280x720)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the family's data (preferences, window size, photos) in DIR instead of the data folder named above; one copy of the game runs on a data folder at a time. The log and the sprite cache stay in their own folders." };
        var offline = new Option<bool>("--offline") { Description = "Act as if the network cannot be reached." };
        var online = new Option<bool>("--online") { Description = "Act as if the network can be reached." };
        var headless = new Option<bool>("--headless") { Description = "No window: the game runs as fast as it can (with --autoplay, --frames or --until-scene)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "The demo player plays from the start scene on, as a child would." };
        var autoplayInput = new Option<Game.Autoplay.AutoplayInput>("--autoplay-input") { Description = "How the demo player touches the game: pointer (the default), keys, or switch (one switch, the focus stepping by itself).", CustomParser = r => AutoplayInputOf(r) };
        // Null means that no such scene was asked for, so this option has no default factory. The
        // parser checks only that the text is an int; the catalogue's limits are not tested here.
        var untilScene = new Option<int?>("--until-scene") { Description = "Exit with 0 when catalogue scene N starts.", CustomParser = r => WholeNumber(r, "--until-scene", SceneCatalog.ExpectedNumber) };
        var frames = new Option<long?>("--frames") { Description = "Exit after N frames.", CustomParser = r => Frames(r) };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Save screenshots (PNG) into DIR." };
        // The words "seconds above zero" only fill the error message. Number tests no range, so -1
        // parses and is handed on in ScreenshotEvery.
        var shotEvery = new Option<float>("--screenshot-every") { Description = "Seconds between screenshots.", DefaultValueFactory = _ => 2f, CustomParser = r => Number(r, "--screenshot-every", "seconds above zero", 2f) };
        var checkContent = new Option<bool>("--check-content") { Description = "Check every scene and asset file, print each problem, exit non-zero on any." };
        var seed = new Option<int?>("--seed") { Description = "Make random choices repeatable.", CustomParser = r => WholeNumber(r, "--seed", "a whole number") };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's debug lines to the console too." };
        var content = new Option<string?>("--content") { Description = "Use the content folder DIR instead of the one beside the program." };
        var mold = new Option<int?>("--mold") { Description = "Start with this mold chosen (0 square, 1 circle), as the mold screen would leave it.", CustomParser = r => WholeNumber(r, "--mold", "0 (square) or 1 (circle)") };
        var cake = new Option<int?>("--cake") { Description = "Start with this cake type chosen (0 the first), as the cake type screen would leave it.", CustomParser = r => WholeNumber(r, "--cake", "a cake type number, 0 for the first") };

        var adsFill = new Option<float>("--ads-fill") { Description = "The share of house-ad loads that succeed, 0 to 1.", DefaultValueFactory = _ => 1f, CustomParser = r => Number(r, "--ads-fill", "a share from 0 to 1", 1f) };
        var adsLatency = new Option<float>("--ads-latency") { Description = "Seconds a house-ad load takes.", DefaultValueFactory = _ => 0.5f, CustomParser = r => Number(r, "--ads-latency", "seconds from 0 to 600", 0.5f) };
        var adsPanel = new Option<bool>("--ads-panel") { Description = "Open the developers' ad test panel instead of the game." };
        // The token test keeps "not given" as null. Number alone would return its fallback 0,
        // which could not be told from a typed 0.
        var soak = new Option<float?>("--soak") { Description = "Play the whole line headless for H game hours, the demo player and a random finger taking turns, and report exceptions, stuck states and memory.", CustomParser = r => r.Tokens.Count == 0 ? null : Number(r, "--soak", "game hours above zero", 0f) };

        var gateTrial = new Option<int?>("--gate-trial") { Description = "Open the grown-ups' gate N times under a seeded random finger and random keys (headless), and print how many openings passed.", CustomParser = r => WholeNumber(r, "--gate-trial", "a number of openings from 1 up") };
        // The list of languages only informs the help; the typed text is handed on unchecked.
        var language = new Option<string?>("--language") { Description = $"Show the grown-ups' texts in this language for this run ({string.Join(", ", Texts.Languages)})." };

        // An option is recognised only if it is also listed in this initializer. One that is
        // declared above but left out here would be refused as an unknown argument.
        var root = new RootCommand(About(GameFolders.Current))
        {
            scene, size, fullscreen, dataDir, offline, online, headless, autoplay, autoplayInput, untilScene, frames, shotDir, shotEvery, checkContent, seed, verbose, content, mold, cake, adsFill, adsLatency, adsPanel, soak, gateTrial, language,
        };
        // The action returns nothing, so its result leaves through this captured variable. It
        // stays 0 when the action does not run, as with --help.
        int exit = 0;
        root.SetAction(result =>
        {
            // Both stay null when --size is absent, and both are set together when it is valid, so
            // the options never carry just one of them.
            int? w = null, h = null;
            if (result.GetValue(size) is { } s)
            {
                // Lowering the case first lets 1280X720 split like 1280x720. Text such as 1280
                // gives one part and 1x2x3 gives three, and both are refused below.
                var parts = s.ToLowerInvariant().Split('x');
                // The length test must come first: it short-circuits, so parts[1] is not touched
                // when there is no second part. 320x200 passes, while 320x199 fails on its height.
                if (parts.Length != 2 || !int.TryParse(parts[0], out var pw) || !int.TryParse(parts[1], out var ph) || pw < 320 || ph < 200)
                {
                    error.WriteLine($"--size '{s}': expected WxH, at least 320x200 (for example 1280x720).");
                    // Parsing has already succeeded here, so Invoke will return 0 and this
                    // assignment alone makes the run fail. The return keeps launch from being
                    // called.
                    exit = ExitCodes.Failed;
                    return;
                }
                w = pw; h = ph;
            }
            // This has to precede building the options, where --offline is tested first and would
            // silently win over --online.
            if (result.GetValue(offline) && result.GetValue(online))
            {
                error.WriteLine("--offline and --online cannot both be given.");
                exit = ExitCodes.Failed;
                return;
            }
            // Online has three states: false for --offline, true for --online, and null when
            // neither was given.
            var options = new LaunchOptions
            {
                Scene = result.GetValue(scene),
                Width = w,
                Height = h,
                Fullscreen = result.GetValue(fullscreen),
                DataDir = result.GetValue(dataDir),
                Online = result.GetValue(offline) ? false : result.GetValue(online) ? true : null,
                Headless = result.GetValue(headless),
                Autoplay = result.GetValue(autoplay),
                AutoplayInput = result.GetValue(autoplayInput),
                UntilScene = result.GetValue(untilScene),
                Frames = result.GetValue(frames),
                ScreenshotDir = result.GetValue(shotDir),
                ScreenshotEvery = result.GetValue(shotEvery),
                CheckContent = result.GetValue(checkContent),
                Seed = result.GetValue(seed),
                Verbose = result.GetValue(verbose),
                ContentDir = result.GetValue(content),
                Mold = result.GetValue(mold),
                Cake = result.GetValue(cake),
                AdsFill = result.GetValue(adsFill),
                AdsLatency = result.GetValue(adsLatency),
                AdsPanel = result.GetValue(adsPanel),
                SoakHours = result.GetValue(soak),
                GateTrial = result.GetValue(gateTrial),
                Language = result.GetValue(language),
            };
            exit = launch(options);
        });
        // Parse errors go to the caller's writer and give a non-zero result without running the
        // action.
        int parse = root.Parse(args).Invoke(new InvocationConfiguration { Error = error });
        // A parse failure wins; otherwise the action's code counts. If launch returns 3, Invoke
        // gives 0 and the result is 3.
        return parse != 0 ? parse : exit;
    }

    /// <summary>The help's opening: what the game is, where each of its files lives here, and its exit codes.</summary>
    internal static string About(FolderSet folders) => string.Join(Environment.NewLine,
        "Sprinkle Street: mix, fill, bake, decorate, pack and deliver a cake.",
        "",
        "Files:",
        $"  preferences, window size   {Path.Combine(folders.Data, "preferences.json")}, {Path.Combine(folders.Data, "window.json")} (--data-dir moves them)",
        $"  photos                     {Path.Combine(folders.Data, "album")} (--data-dir moves them)",
        $"  log                        {Path.Combine(folders.Log, "sprinkle-street.log")}, the last run's beside it as .1",
        $"  sprite cache               {Path.Combine(folders.Cache, "atlas")} (drawn again when missing)",
        "",
        "Exit codes:",
        $"  {ExitCodes.Ok}  done: the window was closed, the run reached its end, or the game was already running",
        $"  {ExitCodes.Failed}  a problem: an option that cannot be used, or an unexpected error (see the log)",
        $"  {ExitCodes.NoDisplay}  no display to open the window on, or it went away",
        $"  {ExitCodes.Stuck}  the demo player got stuck",
        $"  {ExitCodes.BadContent}  the game's content is broken");

    /// <summary>Reads --frames: the frame counter counts to 2³¹ − 1, so a run cannot be asked to go beyond it.</summary>
    private static long? Frames(System.CommandLine.Parsing.ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // Reading as long lets 2147483648 parse and then fail the range test; 0 and -1 fail there
        // too. Separators and spaces are refused, so 1,000 is an error.
        if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and <= int.MaxValue) return n;
        // Adding an error is what stops the run; the null returned after it is never used as "no
        // limit".
        r.AddError($"--frames '{text}': expected a number of frames from 1 to {int.MaxValue}.");
        return null;
    }

    /// <summary>Reads an option's value as a finite number, or names the option and what it expects.</summary>
    private static float Number(System.CommandLine.Parsing.ArgumentResult r, string option, string expected, float fallback)
    {
        if (r.Tokens.Count == 0) return fallback;
        // The invariant culture makes 0.5 read alike on every machine, and 0,5 is an error rather
        // than a different number.
        var text = r.Tokens[0].Value;
        // NaN is left for the range checks, which name it with the value; only words that are no number stop here.
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{option} '{text}': expected {expected}.");
        return fallback;
    }

    /// <summary>Reads --autoplay-input: pointer, keys or switch.</summary>
    private static Game.Autoplay.AutoplayInput AutoplayInputOf(System.CommandLine.Parsing.ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return Game.Autoplay.AutoplayInput.Pointer;
        var text = r.Tokens[0].Value;
        // The match is exact and case-sensitive, so Keys is refused where keys is accepted.
        switch (text)
        {
            case "pointer": return Game.Autoplay.AutoplayInput.Pointer;
            case "keys": return Game.Autoplay.AutoplayInput.Keys;
            case "switch": return Game.Autoplay.AutoplayInput.Switch;
        }
        r.AddError($"--autoplay-input '{text}': expected pointer, keys or switch.");
        return Game.Autoplay.AutoplayInput.Pointer;
    }

    /// <summary>Reads an option's value as a whole number, or names the option and what it expects.</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string option, string expected)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // A leading sign is allowed, so -5 is returned and any lower limit is left to the
        // receiver. 2.0 and 3000000000, which overflows an int, both end in the error below.
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
        r.AddError($"{option} '{text}': expected {expected}.");
        return null;
    }
}
