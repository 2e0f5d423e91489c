/*
 * Follows the language from where it is chosen to where it is shown. The table-driven tests check
 * how locale variables become a language code and which source wins when several are set; the
 * others check that the command line refuses an unknown code and that the corner's button changes
 * and stores the choice. Texts belongs to a runtime, while the preferences outlive it, and that is
 * how a second corner can show what the first one stored.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Os;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Desktop;

/// <summary>The family's language: read from the system, stored by the corner, given for one run, and shown.</summary>
public class LanguageTests
{
    /// <summary>
    /// Null means the variable is not set. The cases fix both the order of the variables and the
    /// trimming: "ca_ES@valencia" loses region and variant and gives "ca", while text that is no
    /// locale gives null rather than a piece of itself.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string?> Environments => new()
    {
        // what, LANGUAGE, LC_ALL, LC_MESSAGES, LANG, the language read
        { "LANG alone", null, null, null, "de_DE.UTF-8", "de" },
        { "LC_MESSAGES over LANG", null, null, "fr_FR.UTF-8", "de_DE.UTF-8", "fr" },
        { "LC_ALL over both", null, "es_ES.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "es" },
        { "LANGUAGE's first entry, when a locale is set", "fr:de", null, null, "de_DE.UTF-8", "fr" },
        { "LANGUAGE without a locale is not read", "fr", null, null, null, null },
        { "the C locale names no language", "fr", null, null, "C.UTF-8", null },
        { "POSIX names no language", null, "POSIX", null, null, null },
        { "a region and a variant", null, null, null, "ca_ES@valencia", "ca" },
        { "nothing set", null, null, null, null, null },
        { "not a locale", null, null, null, "../../etc", null },
    };

    [Theory, MemberData(nameof(Environments))]
    public void The_system_language_comes_from_the_locale_variables(string what, string? language, string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is passed in as a function over the dictionary, so the variables of the
        // machine running the tests play no part.
        Assert.True(expected == SystemLanguage.FromEnvironment(n => env.GetValueOrDefault(n)), what);
    }

    /// <summary>
    /// The expected language is not nullable: whatever the three sources say, one the game speaks
    /// comes out, "en" at the last.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Choices => new()
    {
        // what, --language, stored in the corner, the system's, the language used
        { "the system's, when nothing else is said", null, null, "de", "de" },
        { "English for a language the game does not speak", null, null, "ja", "en" },
        { "English when the system says nothing", null, null, null, "en" },
        { "the corner's choice over the system's", null, "es", "de", "es" },
        { "--language over both", "fr", "es", "de", "fr" },
    };

    [Theory, MemberData(nameof(Choices))]
    public void The_language_is_the_run_s_then_the_corner_s_then_the_system_s_then_English(string what, string? run, string? stored, string? system, string expected)
    {
        var prefs = new MemoryPreferences();
        // The choice is stored as an index into the game's languages, not as a code. With nothing
        // stored the key stays absent, which the last assertion tells apart from a stored index.
        if (stored != null) prefs.SetInt(Texts.LanguageKey, Texts.IndexOf(stored));
        var host = GameHost.Create(prefs: prefs);
        var texts = Texts.Of(host.Runtime);
        // Both are set before Boot and the first step, so the texts are settled with them in
        // place; the stored choice comes in through the preferences given to the host.
        texts.RunLanguage = run;
        texts.SystemLanguage = system;
        GameSetup.Boot(host.Runtime, 0);
        host.Step();
        Assert.True(expected == texts.Language, what);
        // A language given for the run is not stored.
        Assert.Equal(stored != null ? Texts.IndexOf(stored) : (int?)null, prefs.HasKey(Texts.LanguageKey) ? prefs.GetInt(Texts.LanguageKey) : null);
    }

    [Fact]
    public void An_unknown_language_is_refused_with_exit_1_naming_the_known_ones()
    {
        var error = new StringWriter();
        // The callback is the launcher's check, writing to the same writer, so a refusal is seen
        // whether the parsing or the check makes it.
        int exit = Program.Run(["--language", "xx"], o => Launcher.Check(o, GameSetup.CakeTypeCount, error), error);
        Assert.Equal(ExitCodes.Failed, exit);
        Assert.Contains("--language xx: expected one of the languages the game speaks: en, de, fr, es.", error.ToString());
        // The writer still holds the first refusal here, so only the exit code is compared for the
        // known language.
        Assert.Equal(ExitCodes.Ok, Program.Run(["--language", "de"], o => Launcher.Check(o, GameSetup.CakeTypeCount, error), error));
    }

    [Fact]
    public void The_corner_s_language_button_goes_round_the_languages_stores_the_choice_and_every_text_follows_at_once()
    {
        var corner = new Menus.GrownUpsCorner().Open();
        // The labels are fetched once and read again after the taps, so the card has to change the
        // text of these same objects; a rebuilt card would leave the old words here.
        var title = corner.Find(Menus.GrownUpsCorner.Card + "Title").GetComponent<TextLabel>()!;
        var button = corner.Find(Menus.GrownUpsCorner.Card + "Language/Value").GetComponent<TextLabel>()!;
        Assert.Equal(("For grown-ups", "English"), (title.text, button.text));

        var seen = new List<(string, string)>();
        // One tap for each language makes a full round: from English the taps give German, French
        // and Spanish, and the last wraps back to English. Title and button are read together
        // after one step, so neither may lag behind.
        for (int i = 0; i < Texts.Languages.Count; i++)
        {
            corner.Tap(Menus.GrownUpsCorner.Card + "Language");
            corner.Host.Step();
            seen.Add((title.text, button.text));
        }
        Assert.Equal(new[] { ("Für Erwachsene", "Deutsch"), ("Pour les adultes", "Français"), ("Para adultos", "Español"), ("For grown-ups", "English") }, seen);

        // Goes on from English to German, so that a language other than the starting one is left
        // stored for the second corner below.
        corner.Tap(Menus.GrownUpsCorner.Card + "Language");
        corner.Host.Step();
        // The rows the code writes follow too: the house ads' switch, the sound and the one switch.
        string Label(string path) => corner.Find(Menus.GrownUpsCorner.Card + path).GetComponent<TextLabel>()!.text;
        Assert.Equal(("An", "Ton: an", "Einzeltaster: aus", "Aus"), (Label("HouseAds/Value"), Label("Sound/Value"), Label("OneSwitch/Value"), Label("PlayTime/Value")));
        // The new corner is given nothing of the first but its preferences, so reading "de" here
        // shows that the tap stored the choice.
        var again = new Menus.GrownUpsCorner(corner.Prefs);
        Assert.Equal("de", Texts.Of(again.Runtime).Language);
    }
}
