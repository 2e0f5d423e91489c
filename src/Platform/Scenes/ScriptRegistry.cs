using System.Diagnostics.CodeAnalysis;

namespace SprinkleStreet.Platform;

/// <summary>The scripts a scene file may name, by class name.</summary>
public sealed class ScriptRegistry
{
    /// <summary>
    /// What the scene loader and the animator look up on a script class by name: its constructor, the
    /// fields a scene file sets, the methods clicks and animation events call. Registering a class keeps
    /// these members in a trimmed build.
    /// </summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>A registered class, its members kept.</summary>
    private readonly struct Entry([DynamicallyAccessedMembers(Members)] Type type)
    {
        [DynamicallyAccessedMembers(Members)]
        public Type Type { get; } = type;
    }

    private readonly Dictionary<string, Entry> types = new(StringComparer.Ordinal);

    /// <summary>Adds a script class; a second class of the same name (from another namespace) is refused.</summary>
    public void Register([DynamicallyAccessedMembers(Members)] Type type)
    {
        if (!typeof(Script).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a script.");
        // A scene names scripts by class name alone, so two classes of one name would be a guess.
        if (types.TryGetValue(type.Name, out var known) && known.Type != type)
            throw new ArgumentException(
                $"Two scripts are named {type.Name}: {known.Type.FullName} and {type.FullName}; a scene file names scripts by class name, so rename one.");
        types[type.Name] = new Entry(type);
    }

    public void Register<[DynamicallyAccessedMembers(Members)] T>() where T : Script => Register(typeof(T));

    /// <summary>
    /// Every concrete script class of an assembly, found by searching it: for tests and tools. A trimmed
    /// build names its scripts in code instead (the game's generated GameScripts.RegisterAll).
    /// </summary>
    [RequiresUnreferencedCode("Searches the assembly's types, which trimming may have removed; register the classes by name instead.")]
    public void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Script).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) Register(t);
    }

    /// <summary>The script class a scene file names.</summary>
    public bool TryGet(string name, [DynamicallyAccessedMembers(Members)] out Type type)
    {
        bool found = types.TryGetValue(name, out var entry);
        type = entry.Type;
        return found;
    }

    /// <summary>Every name a scene file may use.</summary>
    public IEnumerable<string> Names => types.Keys;

    /// <summary>
    /// A script's class, for looking up its fields and methods by name. Every script a scene holds was
    /// made from a registered class (whose members registering keeps), or by code that names its class.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Script classes are registered with their members kept; see Members.")]
    [return: DynamicallyAccessedMembers(Members)]
    public static Type ClassOf(Script script) => script.GetType();
}
