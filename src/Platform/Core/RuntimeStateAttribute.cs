namespace SprinkleStreet.Platform;

/// <summary>
/// Marks a public field of a script as its running state (a flag, a counter, the carried item), not
/// something a scene file wires: the loader refuses a scene that sets it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RuntimeStateAttribute : Attribute;
