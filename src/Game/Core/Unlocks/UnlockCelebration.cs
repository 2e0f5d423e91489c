using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Unlocks;

/// <summary>
/// A treat that opens is a small party: a chime, a burst of stars where it is and the item bouncing
/// open, under a second. The same whether a video was watched or house ads are off and the treat opens
/// at once. A tile on the interface gets its burst through the camera, at the point it is drawn over.
/// A screen with locked items prepares it as it starts (see <see cref="Prepare"/>).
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
    private AudioClip? chime;
    private bool chimeLooked;

    /// <summary>The item now bouncing, and the scale it comes back to.</summary>
    public SceneObject? Bouncing => bouncing;
    public Vector3 RestScale => restScale;

    public static void Celebrate(Runtime runtime, SceneObject? item)
    {
        if (item == null || !item.IsLive) return;
        var party = runtime.State<UnlockCelebration>();
        party.Bounce(runtime, item);
        Burst(runtime, item);
        if (party.chime is { } chime && GameState.Current.Services.sound is { } sounds) sounds.PlayEffect(chime);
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

    /// <summary>
    /// Makes what a celebration needs in the screen now, as it starts (the burst's object, the bounce's
    /// state), so an unlock in the middle of play makes nothing.
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        var party = runtime.State<UnlockCelebration>();
        party.settle ??= party.Settle;
        if (!party.chimeLooked)
        {
            party.chime = runtime.Content.GetClip(ChimeClip);
            party.chimeLooked = true;
        }
        if (runtime.Find(BurstName) != null) return;
        var burst = new SceneObject(BurstName);
        burst.AddComponent(new ParticleEffect { preset = BurstPreset, sortingOrder = 200 });
        runtime.Objects.Attach(burst);
    }

    private static void Burst(Runtime runtime, SceneObject item)
    {
        if (runtime.Find(BurstName) is not { } burst) return;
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
