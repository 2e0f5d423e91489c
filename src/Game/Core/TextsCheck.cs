using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The content check's rule for the texts tables: every language the game speaks has its table, every
/// table has every key another has, every key is used (by a label in a scene or by the game's code),
/// and every key a scene uses is in the tables. Each problem names the file and the key.
/// </summary>
public static class TextsCheck
{
    public static IReadOnlyList<ContentProblem> Problems(ContentFolder content, IReadOnlyList<LoadedScene> scenes)
    {
        var problems = new List<ContentProblem>();
        var folder = Path.Combine(content.Root, Texts.Folder);
        string Rel(string code) => $"content/{Texts.Folder}/{code}.json";
        var unreadable = new List<(string file, string problem)>();
        var tables = Texts.ReadTables(folder, unreadable);
        foreach (var (file, problem) in unreadable)
            problems.Add(new ContentProblem(Rel(Path.GetFileNameWithoutExtension(file)), "", problem));
        foreach (var code in Texts.Languages)
            if (!tables.ContainsKey(code) && !unreadable.Any(u => Path.GetFileNameWithoutExtension(u.file) == code))
                problems.Add(new ContentProblem(Rel(code), "", $"no table for the language '{code}'; the game speaks {string.Join(", ", Texts.Languages)}"));

        // Every key any table has, with the first table that has it, for the message.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (code, table) in tables.OrderBy(t => t.Key, StringComparer.Ordinal))
            foreach (var key in table.Keys)
                all.TryAdd(key, code);
        foreach (var (code, table) in tables)
            foreach (var (key, owner) in all)
                if (!table.ContainsKey(key))
                    problems.Add(new ContentProblem(Rel(code), key, $"the key '{key}' is missing; {Rel(owner)} has it"));

        // The keys the scenes use, with where.
        var used = new HashSet<string>(Texts.CodeKeys, StringComparer.Ordinal);
        var labels = new List<TextKey>();
        foreach (var scene in scenes)
        {
            labels.Clear();
            foreach (var root in scene.roots) root.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels)
            {
                used.Add(label.key);
                if (label.key.Length > 0 && tables.Count > 0 && !all.ContainsKey(label.key))
                    problems.Add(new ContentProblem(scene.file, $"object '{label.gameObject.Path}', {nameof(TextKey)}", $"the text key '{label.key}' is in no table of content/{Texts.Folder}"));
            }
        }
        foreach (var (key, owner) in all)
            if (!used.Contains(key))
                foreach (var (code, table) in tables.OrderBy(t => t.Key, StringComparer.Ordinal))
                    if (table.ContainsKey(key))
                        problems.Add(new ContentProblem(Rel(code), key, $"the key '{key}' is used by no scene and not by the game"));
        return problems;
    }
}
