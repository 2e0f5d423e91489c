using System.Text.Json;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// Everything a grown-up reads, in the family's language: one table per language in content/text
/// ("en.json", "de.json", ...), each a flat object of key to text. The language is the one given for
/// this run (--language), else the one stored in the grown-ups' corner, else the system's, else English.
/// The tables are read once, when the game opens, never in a frame; a key a table lacks reads as the
/// English text, and a key no table has reads as itself, so a gap shows and nothing breaks.
/// </summary>
public sealed class Texts
{
    public const string English = "en";
    public const string Folder = "text";

    /// <summary>
    /// The languages the game speaks, in the order the corner offers them. The corner stores a
    /// language as its place in this list, so new languages go at the end.
    /// </summary>
    public static IReadOnlyList<string> Languages { get; } = new[] { "en", "de", "fr", "es" };

    /// <summary>The corner's choice, stored as a place in <see cref="Languages"/>; missing: follow the system.</summary>
    public const string LanguageKey = GrownUpsSettings.Prefix + "language";

    /// <summary>
    /// The keys the game's code reads (the gate's question and pad, the corner's rows, the notices it
    /// writes itself); every other key of a table must be used by a label in a scene.
    /// </summary>
    public static IReadOnlyList<string> CodeKeys { get; } = MakeCodeKeys();

    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    private Dictionary<string, IReadOnlyDictionary<string, string>> tables = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string> current = None, english = None;

    /// <summary>The language every text now comes in.</summary>
    public string Language { get; private set; } = English;

    /// <summary>Goes up at every change of language, so labels know to show their text again.</summary>
    public int Version { get; private set; }

    /// <summary>The language given for this run only (--language); it wins over the stored one and is never stored.</summary>
    public string? RunLanguage { get; set; }

    /// <summary>The system's language ("de"), as the desktop read it at start; null when unknown.</summary>
    public string? SystemLanguage { get; set; }

    public static Texts Of(Runtime runtime) => runtime.State<Texts>();

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public string this[string key] =>
        current.TryGetValue(key, out var t) || english.TryGetValue(key, out t) ? t : key;

    /// <summary>The text of <paramref name="key"/> in the current language of the current runtime.</summary>
    public static string Get(string key) => Of(Runtime.Current)[key];

    /// <summary>Whether <paramref name="code"/> is a language the game speaks.</summary>
    public static bool IsKnown(string? code) => code != null && IndexOf(code) >= 0;

    public static int IndexOf(string code)
    {
        for (int i = 0; i < Languages.Count; i++) if (Languages[i] == code) return i;
        return -1;
    }

    /// <summary>Reads the tables of <paramref name="content"/> (when it is a folder on disk) and chooses the language.</summary>
    public void Load(Runtime runtime)
    {
        tables = runtime.Content is ContentFolder folder ? ReadTables(Path.Combine(folder.Root, Folder), null) : new(StringComparer.Ordinal);
        english = tables.TryGetValue(English, out var en) ? en : None;
        Choose(runtime);
    }

    /// <summary>The language as the run, the corner and the system say, in that order; English for anything else.</summary>
    public void Choose(Runtime runtime)
    {
        string lang = RunLanguage is { } run && IsKnown(run) ? run
            : StoredLanguage(runtime.Preferences) ?? (IsKnown(SystemLanguage) ? SystemLanguage! : English);
        Use(lang);
    }

    /// <summary>The corner's choice, or null when none (or one out of range) is stored.</summary>
    public static string? StoredLanguage(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(LanguageKey)) return null;
        int i = prefs.GetInt(LanguageKey);
        return i >= 0 && i < Languages.Count ? Languages[i] : null;
    }

    /// <summary>The corner chose <paramref name="code"/>: stored, and every text follows at once.</summary>
    public void Store(Runtime runtime, string code)
    {
        int i = IndexOf(code);
        if (i < 0) return;
        runtime.Preferences.SetInt(LanguageKey, i);
        // A language given for this run stays this run's; the stored one takes over at the next start.
        RunLanguage = null;
        Use(code);
    }

    private void Use(string lang)
    {
        Language = lang;
        current = tables.TryGetValue(lang, out var t) ? t : english;
        Version++;
    }

    /// <summary>
    /// Every table in <paramref name="folder"/>, by language code (the file's name). A file that does not
    /// read as a flat object of texts is named in <paramref name="problems"/> (or skipped when that is null).
    /// </summary>
    public static Dictionary<string, IReadOnlyDictionary<string, string>> ReadTables(string folder, List<(string file, string problem)>? problems)
    {
        var tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return tables;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var code = Path.GetFileNameWithoutExtension(file);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { problems?.Add((file, "expected an object of key to text")); continue; }
                var table = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { problems?.Add((file, $"the key '{p.Name}': expected a text")); continue; }
                    table[p.Name] = p.Value.GetString()!;
                }
                tables[code] = table;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                problems?.Add((file, $"the table could not be read: {ex.Message}"));
            }
        }
        return tables;
    }

    private static string[] MakeCodeKeys()
    {
        var keys = new List<string> { Gate.GateTexts.Question, Gate.GateTexts.Check, Gate.GateTexts.Title };
        for (int n = Gate.ParentalGate.LowestFactor; n <= Gate.ParentalGate.HighestFactor; n++) keys.Add(Gate.GateTexts.Number(n));
        foreach (var code in Languages) keys.Add(LanguageNameKey(code));
        keys.Add(NoBrowserKey);
        keys.AddRange(new[] { AdTexts.CakeType, AdTexts.ToppingMachine, AdTexts.BoxDesign, AdTexts.Banner, AdTexts.New });
        keys.Add(OnKey);
        keys.Add(OffKey);
        keys.AddRange(new[] { SoundOnKey, SoundOffKey, OneSwitchOnKey, OneSwitchOffKey });
        return keys.ToArray();
    }

    /// <summary>The name of a language in itself ("Deutsch"), as the corner's language row shows it.</summary>
    public static string LanguageNameKey(string code) => "language." + code;

    /// <summary>The grown-ups' notice that no web browser could be opened.</summary>
    public const string NoBrowserKey = "notice.no-browser";
    public const string OnKey = "corner.on";
    public const string OffKey = "corner.off";
    public const string SoundOnKey = "corner.sound-on";
    public const string SoundOffKey = "corner.sound-off";
    /// <summary>"One switch: {0} s", the seconds between the focus's own steps.</summary>
    public const string OneSwitchOnKey = "corner.one-switch-on";
    public const string OneSwitchOffKey = "corner.one-switch-off";
}

/// <summary>
/// A label whose text comes from the texts table under <see cref="key"/>, in the family's language,
/// shown again whenever the language changes.
/// </summary>
public sealed class TextKey : Script
{
    public string key = "";

    private TextLabel? label;
    private int shown = -1;

    public override void Start()
    {
        label = gameObject.GetComponent<TextLabel>();
        Show();
    }

    public override void Update()
    {
        if (shown != Texts.Of(Runtime).Version) Show();
    }

    private void Show()
    {
        var texts = Texts.Of(Runtime);
        shown = texts.Version;
        if (label != null) label.text = texts[key];
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(key.Length > 0, $"{nameof(key)}: expected the key of the text in content/text");
        check.Expect(gameObject.GetComponent<TextLabel>() != null, "expected a TextLabel on the same object, to show the text");
    }
}

/// <summary>The keys of the house ads' captions in the texts tables.</summary>
public static class AdTexts
{
    public const string CakeType = "ads.cake-type";
    public const string ToppingMachine = "ads.topping-machine";
    public const string BoxDesign = "ads.box-design";
    /// <summary>The banner's line.</summary>
    public const string Banner = "ads.banner";
    /// <summary>The interstitial's title.</summary>
    public const string New = "ads.new";
}
