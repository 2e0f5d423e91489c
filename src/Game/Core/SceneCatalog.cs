using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Album;

namespace SprinkleStreet.Game.Core;

/// <summary>What kind of stop a scene is, which decides the road to it.</summary>
public enum SceneKind
{
    /// <summary>A numbered screen of the line (the menu, a choice of mold or cake), reached through the loading screen.</summary>
    Screen,
    /// <summary>
    /// A numbered stage of the line, reached through the loading screen: a hands-on scene with a stage
    /// script, played with the mold and cake the child chose.
    /// </summary>
    Stage,
    /// <summary>The loading screen between two scenes of the line; it has no number.</summary>
    Loading,
    /// <summary>A scene off the line (the album, the ads test panel): loaded straight by name, both ways.</summary>
    Aside,
}

/// <summary>What the loading screen on the way to a scene says about the interstitial.</summary>
public enum InterstitialBefore
{
    /// <summary>Nothing is written at 20 % of the bar.</summary>
    None,
    /// <summary>
    /// At 20 % of the bar the loading screen writes <see cref="LoadingScene.InterstitialLine"/>. Whether
    /// an ad is shown is the choice of the screen left (<see cref="GameManager.showAds"/>), not of this rule.
    /// </summary>
    Announced,
}

/// <summary>
/// One scene of the game: its number on the line (<see cref="SceneRow.NoNumber"/> off it), the name it
/// is loaded by, its file under content/scenes, the road to it, what the loading screen says on the
/// way there, the number of the scene its next button leads to, and a short label for messages.
/// </summary>
public sealed record SceneRow(int Number, string Name, string File, SceneKind Kind, InterstitialBefore Before, int Next, string Label)
{
    /// <summary>The number of a scene off the line, and the "next" of a scene that has none.</summary>
    public const int NoNumber = -1;

    /// <summary>A screen of the line the child plays through.</summary>
    public static SceneRow Screen(int number, string name, string file, string label, int next, InterstitialBefore before = InterstitialBefore.None) =>
        new(number, name, file, SceneKind.Screen, before, next, label);

    /// <summary>A stage of the line the child plays through.</summary>
    public static SceneRow Stage(int number, string name, string file, string label, int next, InterstitialBefore before = InterstitialBefore.None) =>
        new(number, name, file, SceneKind.Stage, before, next, label);

    /// <summary>A numbered scene of the line, screen or stage.</summary>
    public bool OnLine => Kind is SceneKind.Screen or SceneKind.Stage;
}

/// <summary>
/// A table of scenes and what can be asked of it: rows by number or name, the line in play order, and
/// the problems of the table itself (numbers that skip, a next that names no scene, a scene the line
/// never reaches).
/// </summary>
public sealed class SceneTable
{
    private readonly SceneRow[] rows;
    private readonly SceneRow?[] byNumber;
    private readonly Dictionary<string, SceneRow> byName = new(StringComparer.Ordinal);

    public SceneTable(IEnumerable<SceneRow> rows)
    {
        this.rows = rows.ToArray();
        var line = this.rows.Where(r => r.OnLine).ToArray();
        Last = line.Length == 0 ? SceneRow.NoNumber : line.Max(r => r.Number);
        byNumber = new SceneRow?[Math.Max(0, Last + 1)];
        foreach (var r in line) if (r.Number >= 0 && byNumber[r.Number] == null) byNumber[r.Number] = r;
        foreach (var r in this.rows) byName.TryAdd(r.Name, r);
        Line = byNumber.Where(r => r != null).Select(r => r!).ToArray();
        Loading = this.rows.FirstOrDefault(r => r.Kind == SceneKind.Loading);
    }

    /// <summary>Every row, in the table's order.</summary>
    public IReadOnlyList<SceneRow> Rows => rows;

    /// <summary>The scenes of the line, by number.</summary>
    public IReadOnlyList<SceneRow> Line { get; }

    /// <summary>The highest number on the line.</summary>
    public int Last { get; }

    /// <summary>The loading screen's row, if the table has one.</summary>
    public SceneRow? Loading { get; }

    /// <summary>The line scene with this number, or null.</summary>
    public SceneRow? Find(int number) => number >= 0 && number < byNumber.Length ? byNumber[number] : null;

    /// <summary>The scene with this name, on the line or not, or null.</summary>
    public SceneRow? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>What the table gets wrong, one sentence each; none for a sound table.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (var group in rows.GroupBy(r => r.Name).Where(g => g.Count() > 1))
            problems.Add($"\"{group.Key}\" has {group.Count()} rows; a name loads one scene");
        foreach (var group in rows.GroupBy(r => r.File).Where(g => g.Count() > 1))
            problems.Add($"the file {group.Key} is given to {group.Count()} scenes");
        var line = rows.Where(r => r.OnLine).ToArray();
        foreach (var group in line.GroupBy(r => r.Number).Where(g => g.Count() > 1))
            problems.Add($"scene number {group.Key} is given to {string.Join(" and ", group.Select(r => $"\"{r.Name}\""))}");
        for (int n = SceneCatalog.First; n <= Last; n++)
            if (line.All(r => r.Number != n)) problems.Add($"no scene has number {n}; the numbers of the line run from {SceneCatalog.First} without a gap");
        foreach (var r in line.Where(r => r.Number < SceneCatalog.First))
            problems.Add($"\"{r.Name}\": the number {r.Number} is below the first scene, {SceneCatalog.First}");
        foreach (var r in rows.Where(r => !r.OnLine && r.Number != SceneRow.NoNumber))
            problems.Add($"\"{r.Name}\" is off the line, so it takes no number (found {r.Number})");
        foreach (var r in rows.Where(r => r.Kind != SceneKind.Loading && r.Next != SceneRow.NoNumber && Find(r.Next) == null))
            problems.Add($"\"{r.Name}\": its next scene, number {r.Next}, is not on the line");
        foreach (var r in line.Where(r => r.Next == SceneRow.NoNumber))
            problems.Add($"\"{r.Name}\": a scene of the line leads on to another");
        if (rows.Count(r => r.Kind == SceneKind.Loading) != 1)
            problems.Add($"expected one loading screen, found {rows.Count(r => r.Kind == SceneKind.Loading)}");
        if (problems.Count == 0 && line.Length > 0)
        {
            // The line is one round: from the first scene, each next leads on until the first comes back.
            var seen = new HashSet<int>();
            for (var r = Find(SceneCatalog.First); r != null && seen.Add(r.Number); r = Find(r.Next)) { }
            foreach (var r in line.Where(r => !seen.Contains(r.Number)))
                problems.Add($"\"{r.Name}\" is never reached: no next leads to it on the way from scene {SceneCatalog.First}");
        }
        return problems;
    }
}

/// <summary>
/// The game's scenes, in one table: every name, number, file, road and next scene is read from here —
/// the scene switch, the loading screen, the command line and the content check all ask it.
/// </summary>
public static class SceneCatalog
{
    public const string LoadingSceneName = "LoadingScene";
    /// <summary>The scene the game opens on, and the number the line starts from.</summary>
    public const int First = 0;

    /// <summary>
    /// The scenes. A new scene of the line takes the next free number and is put on the line by the
    /// next of the scene before it; the scene files' next buttons lead where the table's next does.
    /// </summary>
    public static SceneTable Table { get; } = new(new[]
    {
        SceneRow.Screen(0, "1. Main Menu Scene", "00-main-menu.scene.json", "main menu", next: 1),
        SceneRow.Screen(1, "2. Cake Mold Selection Scene", "01-mold-selection.scene.json", "mold", next: 2),
        SceneRow.Screen(2, "3. Cake Type Selection Scene", "02-cake-type-selection.scene.json", "cake type", next: 3, InterstitialBefore.Announced),
        SceneRow.Stage(3, "4. Mixing Ingredients Scene", "03-mixing.scene.json", "mixing", next: 4),
        SceneRow.Stage(4, "5. Cake Filling Scene", "04-filling.scene.json", "filling", next: 5, InterstitialBefore.Announced),
        SceneRow.Stage(5, "6. Cake Baking Scene", "05-baking.scene.json", "baking", next: 6),
        SceneRow.Stage(6, "7. Decoration Scene", "06-decoration.scene.json", "decoration", next: 7, InterstitialBefore.Announced),
        SceneRow.Stage(7, "8. Packing Scene", "07-packing.scene.json", "packing", next: 8),
        SceneRow.Stage(8, "9. Delivery Scene", "08-delivery.scene.json", "delivery", next: 0),
        new(SceneRow.NoNumber, LoadingSceneName, "loading.scene.json", SceneKind.Loading, InterstitialBefore.None, SceneRow.NoNumber, "loading screen"),
        new(SceneRow.NoNumber, AlbumScript.SceneName, "album.scene.json", SceneKind.Aside, InterstitialBefore.None, First, "photo album"),
        new(SceneRow.NoNumber, AdsCallingScript.SceneName, "ads-panel.scene.json", SceneKind.Aside, InterstitialBefore.None, SceneRow.NoNumber, "ads test panel"),
    });

    /// <summary>The highest number on the line.</summary>
    public static int Last => Table.Last;

    /// <summary>The first stage on the line (mixing): from here on the scenes play the child's mold and cake.</summary>
    public static int FirstStage { get; } = Table.Line.First(r => r.Kind == SceneKind.Stage).Number;

    /// <summary>How many scenes the line has.</summary>
    public static int Count => Table.Line.Count;

    public static bool IsValid(int number) => Table.Find(number) != null;

    /// <summary>What a scene number must be, for messages: "a scene number from 0 to 8".</summary>
    public static string ExpectedNumber => $"a scene number from {First} to {Last}";

    /// <summary>The numbers with the first and last scenes' labels, for help texts: "0 main menu … 8 delivery".</summary>
    public static string NumbersLegend => $"{First} {Row(First).Label} … {Last} {Row(Last).Label}";

    /// <summary>The line scene with this number; any other number is refused, naming the numbers there are.</summary>
    public static SceneRow Row(int number) =>
        Table.Find(number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, $"Expected {ExpectedNumber}.");

    /// <summary>The line scene with this number, or null.</summary>
    public static SceneRow? Find(int number) => Table.Find(number);

    /// <summary>The scene with this name (on the line, the loading screen, or a scene aside), or null.</summary>
    public static SceneRow? Find(string sceneName) => Table.Find(sceneName);

    /// <summary>The loading screen's row.</summary>
    public static SceneRow Loading => Table.Loading!;

    public static string NameOf(int number) => Row(number).Name;

    /// <summary>The number of a line scene, or -1 (the loading screen, the scenes aside and unknown names).</summary>
    public static int NumberOf(string sceneName) => Table.Find(sceneName) is { OnLine: true } row ? row.Number : SceneRow.NoNumber;

    /// <summary>
    /// One round of the line as it is played: from the scene after the first, each next in turn, back to
    /// the first (mold, cake type, mixing, … delivery, main menu).
    /// </summary>
    public static IReadOnlyList<SceneRow> PlayOrder { get; } = RoundFrom(First);

    private static SceneRow[] RoundFrom(int first)
    {
        var round = new List<SceneRow>();
        for (var r = Table.Find(Table.Find(first)!.Next); r != null && round.Count < Table.Line.Count; r = Table.Find(r.Next))
        {
            round.Add(r);
            if (r.Number == first) break;
        }
        return round.ToArray();
    }

    /// <summary>The names of the line's scenes, by number.</summary>
    public static IReadOnlyList<string> AllNames { get; } = Table.Line.Select(r => r.Name).ToArray();
}
