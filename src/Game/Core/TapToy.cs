using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// A thing that plays when it is tapped, though it is no step of the game (the menu's van and mascot):
/// a press on its collider gives it a springy squash and stretch and a sound. The idle hint's
/// "not yet" leaves it alone: its tap is answered here.
/// </summary>
public sealed class TapToy : Script
{
    /// <summary>How long one squash and stretch lasts.</summary>
    public const float BounceSeconds = 0.45f;
    /// <summary>How far it stretches up (and in) at the most, as a share of its size.</summary>
    public const float Stretch = 0.18f;

    public AudioClip? sound;

    private float t = -1;
    private Vector3 own, written;

    /// <summary>It is bouncing from a tap now.</summary>
    public bool IsBouncing => t >= 0;

    /// <summary>How many taps it has answered.</summary>
    public int Taps { get; private set; }

    public override void Update()
    {
        if (!input.pressed || Runtime.MainCamera is not { } cam) return;
        if (gameObject.GetComponent<BoxCollider>() is not { } c || !c.OverlapPoint(cam.ScreenToWorldPoint(input.pressPosition))) return;
        Taps++;
        if (t < 0) own = gameObject.localScale;
        t = 0;
        SoundManager.instance.PlayEffect(sound);
    }

    /// <summary>
    /// The squash and stretch, laid over the thing's own scale: when something else set its scale since
    /// (an idle clip), that is taken as its own.
    /// </summary>
    public override void LateUpdate()
    {
        if (t < 0) return;
        var s = gameObject.localScale;
        if (s != written) own = s;
        t += time.deltaTime;
        if (t >= BounceSeconds)
        {
            gameObject.localScale = own;
            t = -1;
            return;
        }
        gameObject.localScale = Squashed(own, t / BounceSeconds, Stretch);
        written = gameObject.localScale;
    }

    /// <summary>
    /// A springy squash and stretch of <paramref name="own"/> at <paramref name="u"/> (0 to 1) of its
    /// time: up and narrow first by <paramref name="amount"/> of its size (down and wide first when it
    /// is negative), a turn and a half, settling back.
    /// </summary>
    public static Vector3 Squashed(Vector3 own, float u, float amount)
    {
        float k = amount * (1 - u) * MathF.Sin(u * MathF.Tau * 1.5f);
        return new Vector3(own.X * (1 - k * 0.6f), own.Y * (1 + k), own.Z);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(gameObject.GetComponent<BoxCollider>() != null, "a toy to tap needs a BoxCollider to be tapped on");
    }
}
