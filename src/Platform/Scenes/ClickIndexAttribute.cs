namespace SprinkleStreet.Platform;

/// <summary>
/// Says which whole numbers a button may pass to a script's method from a scene file: from 0 to below
/// the length of one of the script's wired lists (<c>[ClickIndex(nameof(tiles))]</c> on
/// <c>moldIndex(int i)</c>), or within fixed bounds. The loader refuses a binding outside them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ClickIndexAttribute : Attribute
{
    /// <summary>An index into the script's wired list or array named <paramref name="listField"/>.</summary>
    public ClickIndexAttribute(string listField) { ListField = listField; }

    /// <summary>A number from <paramref name="min"/> to below <paramref name="maxExclusive"/>.</summary>
    public ClickIndexAttribute(int min, int maxExclusive) { Min = min; MaxExclusive = maxExclusive; }

    /// <summary>The wired list whose length bounds the index, or null for fixed bounds.</summary>
    public string? ListField { get; }
    /// <summary>The smallest number allowed, with fixed bounds.</summary>
    public int Min { get; }
    /// <summary>The first number no longer allowed, with fixed bounds.</summary>
    public int MaxExclusive { get; }
}
