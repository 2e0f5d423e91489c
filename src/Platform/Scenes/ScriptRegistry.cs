namespace SprinkleStreet.Platform;

/// <summary>The scripts a scene file may name, by class name.</summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>Adds a script class; a second class of the same name (from another namespace) is refused.</summary>
    public void Register(Type type)
    {
        if (!typeof(Script).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a script.");
        // A scene names scripts by class name alone, so two classes of one name would be a guess.
        if (types.TryGetValue(type.Name, out var known) && known != type)
            throw new ArgumentException(
                $"Two scripts are named {type.Name}: {known.FullName} and {type.FullName}; a scene file names scripts by class name, so rename one.");
        types[type.Name] = type;
    }

    public void Register<T>() where T : Script => Register(typeof(T));

    /// <summary>Every concrete script class of an assembly.</summary>
    public void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Script).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) Register(t);
    }

    /// <summary>The script class a scene file names.</summary>
    public bool TryGet(string name, out Type type) => types.TryGetValue(name, out type!);
    /// <summary>Every name a scene file may use.</summary>
    public IEnumerable<string> Names => types.Keys;
}
