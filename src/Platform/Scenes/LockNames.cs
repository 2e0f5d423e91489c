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

/// <summary>
/// A script whose scene says that some of its locks are one key with a lock of the same kind of item in
/// another scene (the same cake type offered on two screens, say): opening one opens the other.
/// </summary>
public interface ISharesLockNames : IDeclaresLockNames
{
    /// <summary>The scene says this lock is shared with the same kind of item elsewhere.</summary>
    bool SharesLock(string lockName);
}

/// <summary>
/// The check that lock names are unique across all scenes and never a key the game already stores.
/// The kind of item a lock is on is the class of the script that declares it. The same name in two
/// scenes is one shared key: allowed only for the same kind of item, and only where both scenes say so.
/// </summary>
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
                        if (!seen.TryGetValue(name, out var first)) { seen[name] = (scene, s); continue; }
                        if (first.scene == scene)
                        {
                            report.Fail(scene, s, $"the lock name '{name}' is also used by object '{first.script.gameObject.Path}' in {first.scene.file}; lock names are unique across scenes");
                            continue;
                        }
                        if (first.script.GetType() != s.GetType())
                        {
                            report.Fail(scene, s, $"the lock name '{name}' is also used by object '{first.script.gameObject.Path}' in {first.scene.file} for another kind of item ({first.script.GetType().Name}); lock names are unique across scenes");
                            continue;
                        }
                        bool bothShare = s is ISharesLockNames here && here.SharesLock(name)
                                         && first.script is ISharesLockNames there && there.SharesLock(name);
                        if (!bothShare)
                            report.Fail(scene, s, $"the lock name '{name}' is also used by object '{first.script.gameObject.Path}' in {first.scene.file}; lock names are unique across scenes, unless both scenes list the lock as shared");
                    }
                }
            }
        };
    }
}
