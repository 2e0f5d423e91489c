using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>One key of a track: a time in seconds and up to four values.</summary>
public readonly record struct Key(float time, Vector4 value);

/// <summary>A sprite swap at a time.</summary>
public readonly record struct SpriteKey(float time, string sprite);

/// <summary>A named method called on the object's scripts when the clip passes a time.</summary>
public readonly record struct AnimationEvent(float time, string method);

/// <summary>
/// A keyframe clip. Position and rotation keys are offsets from the object's pose when the clip starts,
/// scale keys multiply its scale, so an idle bob goes along with any move the game makes.
/// Colour keys set the renderer's colour; sprite keys swap its sprite.
/// </summary>
public sealed class AnimationClip
{
    public string id = "";
    public float length = 1f;
    public bool loop = true;
    public Key[] position = Array.Empty<Key>();
    public Key[] rotation = Array.Empty<Key>();
    public Key[] scale = Array.Empty<Key>();
    public Key[] color = Array.Empty<Key>();
    public SpriteKey[] sprites = Array.Empty<SpriteKey>();
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();

    /// <summary>Linear sampling of a track; before the first key the first value, after the last the last.</summary>
    public static Vector4 Sample(Key[] keys, float t)
    {
        if (keys.Length == 0) return Vector4.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1]; var b = keys[i];
                float span = b.time - a.time;
                float u = span <= 0 ? 1 : (t - a.time) / span;
                // A gentle in-out between keys keeps idle loops soft.
                u = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
                return Vector4.Lerp(a.value, b.value, u);
            }
        }
        return keys[^1].value;
    }

    public string? SpriteAt(float t)
    {
        string? s = null;
        foreach (var k in sprites) { if (k.time <= t) s = k.sprite; else break; }
        return s;
    }
}
