using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Unlocks;

/// <summary>
/// A treat that opens is a small party: a chime, a burst of stars where it is and the item bouncing
/// open, under a second. The same whether a video was watched or house ads are off and the treat opens
/// at once. A tile on the interface gets its stars on the interface too, over the tiles, from a burst
/// made once at the top of the screen's canvas; a thing of the world gets the world's burst. A screen
/// with locked items prepares both as it starts (see <see cref="Prepare"/>).
/// </summary>
public sealed class UnlockCelebration
{
    /// <summary>How much bigger the item grows at the top of its bounce, and the time up (and again down).</summary>
    public const float BounceScale = 1.25f, BounceSeconds = 0.16f;
    /// <summary>The chime and the burst.</summary>
    public const string ChimeClip = "shared/complete", BurstPreset = "shared/stars";
    /// <summary>The burst's object, made once in a screen and used again.</summary>
    public const string BurstName = "UnlockBurst";
    /// <summary>The interface's burst, the last child of the screen's canvas so its stars draw over every tile.</summary>
    public const string InterfaceBurstName = "UnlockStars";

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
    public static void Prepare(Runtime runtime, SceneObject? onCanvasOf = null)
    {
        if (CanvasOf(onCanvasOf) is { } canvas && canvas.FindChild(InterfaceBurstName) == null) InterfaceBurst.Make(runtime, canvas);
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
        if (CanvasOf(item) is { } canvas && canvas.FindChild(InterfaceBurstName)?.GetComponent<InterfaceBurst>() is { } stars)
        {
            stars.Play(new Vector2(item.position.X, item.position.Y));
            return;
        }
        if (runtime.Find(BurstName) is not { } burst) return;
        var at = item.position;
        if (OnInterface(item) && runtime.MainCamera is { } cam) at = cam.CanvasToWorldPoint(new Vector2(at.X, at.Y));
        burst.position = new Vector3(at.X, at.Y, 0);
        burst.GetComponent<ParticleEffect>()?.Play();
    }

    private static bool OnInterface(SceneObject item) => CanvasOf(item) != null;

    /// <summary>The object holding the canvas <paramref name="o"/> stands on, or null for a thing of the world.</summary>
    private static SceneObject? CanvasOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return o;
        return null;
    }
}

/// <summary>
/// Stars that burst from a point of the interface and fall away, fading, in under a second: the
/// interface's own burst for a treat that opens on a tile, drawn over the tiles. Made once with its
/// stars; a burst moves them, nothing is made.
/// </summary>
public sealed class InterfaceBurst : Script
{
    public const int Stars = 12;
    public const float Seconds = 0.9f;

    private readonly UIImage[] stars = new UIImage[Stars];
    private readonly Vector2[] velocity = new Vector2[Stars];
    private Vector2 from;
    private float t = -1;

    /// <summary>The stars fly now.</summary>
    public bool IsPlaying => t >= 0;

    internal static void Make(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(UnlockCelebration.InterfaceBurstName);
        var burst = root.AddComponent<InterfaceBurst>();
        Color4[] colours = { new(1f, 0.89f, 0.48f, 1f), Color4.White, new(1f, 0.56f, 0.69f, 1f) };
        for (int i = 0; i < Stars; i++)
        {
            var star = new SceneObject("Star" + i);
            var image = new UIImage { sprite = "shared/star", size = new Vector2(64, 64), color = colours[i % colours.Length], raycastTarget = false };
            star.AddComponent(image);
            burst.stars[i] = image;
            star.SetParent(root);
            // Out all round, a little faster every other one, so the burst is not a plain ring.
            float a = i * MathF.Tau / Stars + 0.2f * (i % 3);
            burst.velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 620f : 430f);
        }
        runtime.Objects.Attach(root, canvas);
        root.SetActive(false);
    }

    /// <summary>Bursts from <paramref name="at"/> (canvas units), starting again if it flies already.</summary>
    public void Play(Vector2 at)
    {
        from = at;
        t = 0;
        gameObject.SetActive(true);
        Place();
    }

    public override void Update()
    {
        if (t < 0) return;
        t += time.unscaledDeltaTime;
        if (t >= Seconds)
        {
            t = -1;
            gameObject.SetActive(false);
            return;
        }
        Place();
    }

    private void Place()
    {
        float u = t / Seconds;
        for (int i = 0; i < Stars; i++)
        {
            var o = stars[i].gameObject;
            // Thrown out, then falling a little as they fade.
            var p = from + velocity[i] * t * (1 - 0.35f * u) + new Vector2(0, -420f * t * t);
            o.localPosition = new Vector3(p, 0);
            float k = 1.1f - 0.7f * u;
            o.localScale = new Vector3(k, k, 1);
            o.rotation = (i % 2 == 0 ? 1 : -1) * 300f * t;
            var c = stars[i].color;
            stars[i].color = new Color4(c.r, c.g, c.b, 1 - u * u);
        }
    }
}
