namespace SprinkleStreet.Platform;

/// <summary>One problem in a content file: the file, where inside it, and what was expected.</summary>
public readonly record struct ContentProblem(string file, string where, string message)
{
    public override string ToString() => where.Length == 0 ? $"{file}: {message}" : $"{file}: {where}: {message}";
}

/// <summary>A scene file that cannot be loaded; every problem found is listed.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<ContentProblem> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}

/// <summary>
/// What a script's own checks of its wiring report into; each problem names the object and the script.
/// </summary>
public sealed class WiringCheck
{
    private readonly List<ContentProblem> problems;
    private readonly string file;

    internal WiringCheck(string file, string sceneName, List<ContentProblem> problems)
    {
        this.file = file;
        SceneName = sceneName;
        this.problems = problems;
    }

    /// <summary>The scene being checked.</summary>
    public string SceneName { get; }
    internal Script? Current { get; set; }

    /// <summary>Reports a problem with the current script's wiring.</summary>
    public void Fail(string message)
    {
        string where = Current == null ? "" : $"object '{Current.gameObject.Path}', {Current.GetType().Name}";
        problems.Add(new ContentProblem(file, where, message));
    }

    /// <summary>Reports <paramref name="message"/> unless <paramref name="condition"/> holds.</summary>
    public void Expect(bool condition, string message) { if (!condition) Fail(message); }

    /// <summary>The field must refer to something.</summary>
    public void NotNull(object? value, string field) { if (value == null) Fail($"{field}: expected a reference, found none"); }

    /// <summary>The list must have at least <paramref name="min"/> entries, none of them empty.</summary>
    public void AtLeast<T>(IReadOnlyCollection<T>? list, int min, string field)
    {
        int n = list?.Count ?? 0;
        if (n < min) Fail($"{field}: expected at least {min} entr{(min == 1 ? "y" : "ies")}, found {n}");
        if (list != null && list.Any(e => e == null)) Fail($"{field}: an entry refers to nothing");
    }
}
