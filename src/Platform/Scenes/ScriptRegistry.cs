namespace SprinkleStreet.Platform;

/// <summary>The scripts a scene file may name, by class name.</summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public void Register(Type type)
    {
        if (!typeof(Script).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a script.");
        types[type.Name] = type;
    }

    public void Register<T>() where T : Script => Register(typeof(T));

    /// <summary>Every concrete script class of an assembly.</summary>
    public void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Script).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) Register(t);
    }

    public bool TryGet(string name, out Type type) => types.TryGetValue(name, out type!);
    public IEnumerable<string> Names => types.Keys;
}
