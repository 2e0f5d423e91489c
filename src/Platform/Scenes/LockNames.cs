namespace SprinkleStreet.Platform;

/// <summary>
/// A script with locked things (a mold behind a rewarded video, a topping for later) names its locks,
/// so the content check can see every lock of the game at once. A lock's name is the key its state is
/// stored under in the preferences.
/// </summary>
public interface IDeclaresLockNames
{
    /// <summary>Adds the names of this script's locks, as wired by its scene.</summary>
    void CollectLockNames(List<string> into);
}

/// <summary>The check that lock names are unique across all scenes and never a key the game already stores.</summary>
public static class LockNameCheck
{
    /// <summary>A check refusing empty names, a name used twice anywhere, and the <paramref name="storedKeys"/>.</summary>
    public static CrossSceneCheck Make(params string[] storedKeys)
    {
        var reserved = new HashSet<string>(storedKeys, StringComparer.Ordinal);
        return (report, scenes) =>
        {
            var seen = new Dictionary<string, (LoadedScene scene, Component script)>(StringComparer.Ordinal);
            var scripts = new List<Script>();
            var names = new List<string>();
            foreach (var scene in scenes)
            {
                scripts.Clear();
                foreach (var r in scene.roots) r.GetComponentsInChildren(scripts, includeInactive: true);
                foreach (var s in scripts)
                {
                    if (s is not IDeclaresLockNames declares) continue;
                    names.Clear();
                    declares.CollectLockNames(names);
                    foreach (var name in names)
                    {
                        if (string.IsNullOrWhiteSpace(name)) { report.Fail(scene, s, "a lock has no name; expected the key its state is stored under"); continue; }
                        if (reserved.Contains(name))
                        {
                            report.Fail(scene, s, $"the lock name '{name}' is a key the game already stores ({string.Join(", ", storedKeys)}); choose another");
                            continue;
                        }
                        if (seen.TryGetValue(name, out var first))
                            report.Fail(scene, s, $"the lock name '{name}' is also used by object '{first.script.gameObject.Path}' in {first.scene.file}; lock names are unique across scenes");
                        else seen[name] = (scene, s);
                    }
                }
            }
        };
    }
}
