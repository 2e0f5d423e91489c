/*
 * Turns a tween's progress into an eased amount without keeping state: the Ease value picks one
 * curve, and progress outside 0 to 1 is pinned to the ends.
 */
namespace SprinkleStreet.Platform;

public enum Ease { Linear, InOutSine, InQuad, OutQuad, InOutQuad, OutBack, OutBounce, OutElastic }

public static class Easing
{
    /// <summary>The gentle curve tweens use unless told otherwise.</summary>
    public const Ease Default = Ease.InOutSine;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        // Pinning makes the end exact: the OutElastic formula alone would give about 1.0005 at t =
        // 1.
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                float u = t - 1;
                // Passes the target before settling: t = 0.5 gives u = -0.5 and about 1.088, so
                // callers must accept results above 1.
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                // Shifting t centres each parabola on its low point, here 0.75, and neighbouring
                // arcs meet at 1.
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
            {
                const float c4 = 2 * MathF.PI / 3;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            }
            default: return t;
        }
    }
}
