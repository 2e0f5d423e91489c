namespace SprinkleStreet.Platform;

/// <summary>
/// The persistent store of integers by key. Reading a key that holds nothing gives 0.
/// Keys are never deleted by the game.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>Adds every key now stored to <paramref name="into"/>, in no particular order.</summary>
    void CopyKeysTo(List<string> into);
}

/// <summary>Preferences kept in memory only, for tests and for a session whose folder cannot be written.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public MemoryPreferences() { }
    public MemoryPreferences(IEnumerable<KeyValuePair<string, int>> initial)
    {
        foreach (var kv in initial) values[kv.Key] = kv.Value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public void CopyKeysTo(List<string> into) => into.AddRange(values.Keys);
    public IReadOnlyDictionary<string, int> Snapshot => values;
}
