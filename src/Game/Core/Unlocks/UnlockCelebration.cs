using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Unlocks;

/// <summary>
/// A treat that opens is a small party: a chime, a burst of stars where it is and the item bouncing
/// open, under a second. The same whether a video was watched or house ads are off and the treat opens
/// at once. A tile on the interface gets its burst through the camera, at the point it is drawn over.
/// </summary>
public sealed class UnlockCelebration
{
    /// <summary>How much bigger the item grows at the top of its bounce, and the time up (and again down).</summary>
    public const float BounceScale = 1.25f, BounceSeconds = 0.16f;
    /// <summary>The chime and the burst.</summary>
    public const string ChimeClip = "shared/complete", BurstPreset = "shared/stars";
    /// <summary>The burst's object, made once in a screen and used again.</summary>
    public const string BurstName = "UnlockBurst";

    private SceneObject? bouncing;
    private Vector3 restScale;
    private Action<SceneObject>? settle;

    /// <summary>The item now bouncing, and the scale it comes back to.</summary>
    public SceneObject? Bouncing => bouncing;
    public Vector3 RestScale => restScale;

    public static void Celebrate(Runtime runtime, SceneObject? item)
    {
        if (item == null || !item.IsLive) return;
        var party = runtime.State<UnlockCelebration>();
        party.Bounce(runtime, item);
        Burst(runtime, item);
        if (runtime.Content.GetClip(ChimeClip) is { } chime && GameState.Current.Services.sound is { } sounds) sounds.PlayEffect(chime);
    }

    private void Bounce(Runtime runtime, SceneObject item)
    {
        // An item still bouncing from a moment ago settles first, so its rest is never taken mid-bounce.
        if (bouncing is { IsLive: true } other) other.localScale = restScale;
        bouncing = item;
        restScale = item.localScale;
        settle ??= Settle;
        runtime.Tweens.Scale(item, restScale * new Vector3(BounceScale, BounceScale, 1), BounceSeconds).SetEase(Ease.OutBack).OnComplete(settle);
    }

    private void Settle(SceneObject item)
    {
        if (item != bouncing || !item.IsLive) return;
        item.Runtime.Tweens.Scale(item, restScale, BounceSeconds);
    }

    private static void Burst(Runtime runtime, SceneObject item)
    {
        var burst = runtime.Find(BurstName);
        if (burst == null)
        {
            burst = new SceneObject(BurstName);
            burst.AddComponent(new ParticleEffect { preset = BurstPreset, sortingOrder = 200 });
            runtime.Objects.Attach(burst);
        }
        var at = item.position;
        if (OnInterface(item) && runtime.MainCamera is { } cam) at = cam.CanvasToWorldPoint(new Vector2(at.X, at.Y));
        burst.position = new Vector3(at.X, at.Y, 0);
        burst.GetComponent<ParticleEffect>()?.Play();
    }

    private static bool OnInterface(SceneObject item)
    {
        for (var o = item; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
