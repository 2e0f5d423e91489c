using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>An axis-aligned box in world units. Edges count as inside: touching boxes overlap.</summary>
public readonly record struct Bounds2(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;

    public static Bounds2 FromCenter(Vector2 center, Vector2 size)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new Bounds2(center - half, center + half);
    }

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    public bool Intersects(Bounds2 other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y;
}

/// <summary>A rectangle in pixels or canvas units, origin at its top-left corner.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
