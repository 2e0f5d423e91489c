using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>
/// The pose an object keeps under its animation: a playing (or paused) clip adds position and rotation
/// offsets and multiplies the scale on top of it. Setting the plain transform of an animated object
/// bakes the clip's momentary offset in, so a pulsing item set back to size 1 while its pulse is paused
/// half-way would come out a little smaller every time. These set and read the resting pose and leave
/// the clip's part on top. Without an animation they are the plain transform.
/// </summary>
public static class RestingPose
{
    /// <summary>Sets the scale the object rests at; the clip's momentary scale factor stays on top.</summary>
    public static void SetRestingScale(this SceneObject obj, Vector3 scale) => obj.localScale = scale * ScaleFactor(obj);

    /// <summary>Sets the local position the object rests at; the clip's momentary offset stays on top.</summary>
    public static void SetRestingLocalPosition(this SceneObject obj, Vector3 localPosition) =>
        obj.localPosition = localPosition + PositionOffset(obj);

    /// <summary>Sets the local rotation (degrees) the object rests at; the clip's momentary turn stays on top.</summary>
    public static void SetRestingLocalRotation(this SceneObject obj, float degrees) =>
        obj.localRotation = degrees + RotationOffset(obj);

    /// <summary>The object's local scale without its clip's momentary factor.</summary>
    public static Vector3 RestingScale(this SceneObject obj) => obj.localScale / ScaleFactor(obj);

    /// <summary>The object's local position without its clip's momentary offset.</summary>
    public static Vector3 RestingLocalPosition(this SceneObject obj) => obj.localPosition - PositionOffset(obj);

    /// <summary>The object's local rotation (degrees) without its clip's momentary turn.</summary>
    public static float RestingLocalRotation(this SceneObject obj) => obj.localRotation - RotationOffset(obj);

    /// <summary>The object's world position without the offset its clip adds.</summary>
    public static Vector3 RestingPosition(this SceneObject obj)
    {
        var offset = PositionOffset(obj);
        if (offset == Vector3.Zero) return obj.position;
        var rest = obj.localPosition - offset;
        if (obj.Parent == null) return rest;
        var p = obj.Parent.TransformPoint(new Vector2(rest.X, rest.Y));
        return new Vector3(p, obj.position.Z - offset.Z);
    }

    /// <summary>What the object's clip adds to its local position now.</summary>
    internal static Vector3 PositionOffset(SceneObject obj) => obj.GetComponent<Animator>()?.PositionOffset ?? Vector3.Zero;

    /// <summary>What the object's clip adds to its local rotation now.</summary>
    internal static float RotationOffset(SceneObject obj) => obj.GetComponent<Animator>()?.RotationOffset ?? 0f;

    /// <summary>What the object's clip multiplies its local scale by now (z is never animated).</summary>
    internal static Vector3 ScaleFactor(SceneObject obj) =>
        obj.GetComponent<Animator>() is { } a ? new Vector3(a.ScaleFactor, 1f) : Vector3.One;
}
