namespace SprinkleStreet.SoundForge;

/// <summary>
/// The few functions the synthesiser needs, written with plain arithmetic only. The system maths
/// library may round the last bit differently from one platform to the next, and the committed WAV
/// files are compared byte for byte with a fresh render, so every machine must compute exactly the
/// same samples. Accuracy is close to a double's last digit over the ranges the synthesiser uses.
/// </summary>
public static class DetMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    public const double Ln2 = 0.6931471805599453;
    public const double Ln10 = 2.302585092994046;

    // ln 2 split in two so that k·ln2 is exact in the high part (the usual range-reduction trick).
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Sqrt2 = 1.4142135623730951;

    /// <summary>sin(2π·cycles): the oscillators keep their phase in cycles.</summary>
    public static double SinCycles(double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        double q = f * 4.0;
        int quarter = (int)q;
        double t = (q - quarter) * (Pi / 2);
        return (quarter & 3) switch
        {
            0 => SinKernel(t),
            1 => CosKernel(t),
            2 => -SinKernel(t),
            _ => -CosKernel(t),
        };
    }

    public static double Sin(double radians) => SinCycles(radians / TwoPi);
    public static double Cos(double radians) => SinCycles(radians / TwoPi + 0.25);
    public static double Tan(double radians) => Sin(radians) / Cos(radians);

    // Taylor series on [0, π/2]; the first omitted term is below 3e-16.
    private static double SinKernel(double x)
    {
        double x2 = x * x;
        double p = 1.0 / 121645100408832000.0;           // 1/19!
        p = -1.0 / 355687428096000.0 + x2 * p;           // 1/17!
        p = 1.0 / 1307674368000.0 + x2 * p;              // 1/15!
        p = -1.0 / 6227020800.0 + x2 * p;                // 1/13!
        p = 1.0 / 39916800.0 + x2 * p;                   // 1/11!
        p = -1.0 / 362880.0 + x2 * p;                    // 1/9!
        p = 1.0 / 5040.0 + x2 * p;                       // 1/7!
        p = -1.0 / 120.0 + x2 * p;                       // 1/5!
        p = 1.0 / 6.0 + x2 * p;                          // 1/3!
        return x - x * x2 * p;
    }

    private static double CosKernel(double x)
    {
        double x2 = x * x;
        double p = 1.0 / 2432902008176640000.0;          // 1/20!
        p = -1.0 / 6402373705728000.0 + x2 * p;          // 1/18!
        p = 1.0 / 20922789888000.0 + x2 * p;             // 1/16!
        p = -1.0 / 87178291200.0 + x2 * p;               // 1/14!
        p = 1.0 / 479001600.0 + x2 * p;                  // 1/12!
        p = -1.0 / 3628800.0 + x2 * p;                   // 1/10!
        p = 1.0 / 40320.0 + x2 * p;                      // 1/8!
        p = -1.0 / 720.0 + x2 * p;                       // 1/6!
        p = 1.0 / 24.0 + x2 * p;                         // 1/4!
        p = -0.5 + x2 * p;                               // 1/2!
        return 1.0 + x2 * p;
    }

    private const int ExpTerms = 14;                     // r¹⁵/15! is below 1e-19 for |r| ≤ ln2/2
    private static readonly double[] Reciprocals = Enumerable.Range(0, ExpTerms + 1).Select(i => i == 0 ? 0 : 1.0 / i).ToArray();

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.0) return double.PositiveInfinity;
        if (x < -745.0) return 0.0;
        double k = Math.Round(x / Ln2);
        double r = (x - k * Ln2Hi) - k * Ln2Lo;          // |r| ≤ ln2 / 2
        double p = 1.0;
        for (int i = ExpTerms; i >= 1; i--) p = 1.0 + r * p * Reciprocals[i];
        return Math.ScaleB(p, (int)k);
    }

    /// <summary>Natural logarithm; NaN for zero or less.</summary>
    public static double Log(double x)
    {
        if (!(x > 0) || double.IsInfinity(x)) return x == 0 ? double.NegativeInfinity : double.IsPositiveInfinity(x) ? x : double.NaN;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);                   // [1, 2)
        if (m > Sqrt2) { m *= 0.5; e++; }                // [√½, √2]
        double s = (m - 1.0) / (m + 1.0);                // |s| ≤ 0.172
        double s2 = s * s;
        double p = 0;
        for (int n = 23; n >= 3; n -= 2) p = (p + 1.0 / n) * s2;
        double lnM = 2.0 * s * (1.0 + p);
        return e * Ln2Hi + (e * Ln2Lo + lnM);
    }

    public static double Pow2(double x) => Exp(x * Ln2);
    public static double Log2(double x) => Log(x) / Ln2;

    /// <summary>Decibels to a linear amplitude factor.</summary>
    public static double DbToGain(double db) => Exp(db * Ln10 / 20.0);

    public static double Tanh(double x)
    {
        double a = Math.Abs(x);
        if (a > 20) return Math.Sign(x);
        double e = Exp(-2.0 * a);
        double t = (1.0 - e) / (1.0 + e);
        return x < 0 ? -t : t;
    }
}
