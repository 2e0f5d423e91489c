namespace SprinkleStreet.Platform;

/// <summary>One scene as the checks across scenes see it: its name, its file and its detached roots.</summary>
public sealed record LoadedScene(string name, string file, IReadOnlyList<SceneObject> roots);

/// <summary>
/// A check that looks at several scene files at once (the cake tiles of one screen against the recipes
/// of another, names that must be unique in the whole game). The content check runs these over every
/// scene that loads.
/// </summary>
public delegate void CrossSceneCheck(CrossSceneReport report, IReadOnlyList<LoadedScene> scenes);

/// <summary>What checks across scenes report into; each problem names the scene file and the object.</summary>
public sealed class CrossSceneReport
{
    private readonly List<ContentProblem> problems = new();

    /// <summary>Everything reported so far, in order.</summary>
    public IReadOnlyList<ContentProblem> Problems => problems;

    /// <summary>A problem in <paramref name="scene"/>, at a script of an object when one is given.</summary>
    public void Fail(LoadedScene scene, Component? at, string message)
    {
        string where = at == null ? "" : $"object '{at.gameObject.Path}', {at.GetType().Name}";
        problems.Add(new ContentProblem(scene.file, where, message));
    }

    /// <summary>Runs every check over the scenes; a check that throws is a problem of its own, not a crash.</summary>
    public static IReadOnlyList<ContentProblem> Run(IEnumerable<CrossSceneCheck> checks, IReadOnlyList<LoadedScene> scenes)
    {
        var report = new CrossSceneReport();
        foreach (var check in checks)
        {
            try { check(report, scenes); }
            catch (Exception ex)
            {
                report.problems.Add(new ContentProblem("content/scenes", "", $"a check across scenes ({check.Method.Name}) failed: {ex.Message}"));
            }
        }
        return report.Problems;
    }
}
