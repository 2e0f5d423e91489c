namespace SprinkleStreet.SoundForge;

/// <summary>
/// Levels a rendered sound the same way for every sound in the game: trims the silent tail, brings
/// the loudest moment to the shared loudness, holds the peaks under the ceiling with a gentle
/// limiter, and fades the ends of effects so they never click. A loop is treated as a ring: no fades,
/// and the limiter sees its end running into its start.
/// </summary>
public static class Mastering
{
    /// <summary>Every sound's loudest 400 ms, weighted as the ear hears, is brought to this level (dB).</summary>
    public const double TargetLoudness = -17.0;

    /// <summary>Peaks stay below this (dBFS); a little under -3 so that rounding to 16 bits cannot cross -3.</summary>
    public const double Ceiling = -3.2;

    /// <summary>At most this much (dB) is left for the limiter to take off; beyond it, a sound stays quieter than the target.</summary>
    public const double MaxLimiting = 3.0;

    private const double WindowSeconds = 0.4;
    private const double HopSeconds = 0.05;
    private const double FadeIn = 0.0015;
    private const double FadeOut = 0.012;
    private const double LookAhead = 0.004;
    private const double ReleaseTime = 0.12;

    public sealed record Result(double[][] Samples, double Gain, double LimitedDb);

    public static Result Master(double[][] mix, bool loop)
    {
        var x = loop ? mix : Trim(mix);
        double loudness = Loudness(x, loop);
        double peak = Peak(x);
        double gain = 1;
        if (loudness > 0 && peak > 0)
        {
            gain = Math.Sqrt(DetMath.DbToGain(TargetLoudness) * DetMath.DbToGain(TargetLoudness) / loudness);
            double cap = DetMath.DbToGain(Ceiling + MaxLimiting) / peak;
            gain = Math.Min(gain, cap);
        }
        var y = x.Select(ch => ch.Select(v => v * gain).ToArray()).ToArray();
        double limited = Limit(y, DetMath.DbToGain(Ceiling), loop);
        if (!loop) Fade(y);
        return new Result(y, gain, limited);
    }

    /// <summary>Cuts the tail once it has fallen 66 dB below the peak (with a little room for the fade).</summary>
    public static double[][] Trim(double[][] x)
    {
        double threshold = Peak(x) * DetMath.DbToGain(-66);
        int last = 0;
        foreach (var ch in x)
            for (int i = ch.Length - 1; i > last; i--)
                if (Math.Abs(ch[i]) > threshold) { last = i; break; }
        int length = Math.Min(x[0].Length, last + 1 + (int)(0.005 * Synth.SampleRate));
        return x.Select(ch => ch.AsSpan(0, length).ToArray()).ToArray();
    }

    public static double Peak(double[][] x)
    {
        double p = 0;
        foreach (var ch in x) foreach (var v in ch) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>
    /// The mean square of the loudest 400 ms window, after a weighting that plays down the lowest
    /// bass and plays up the presence range, averaged over the channels. A sound shorter than the
    /// window counts as that window with silence after it, so very short sounds measure quieter, as
    /// they also sound.
    /// </summary>
    public static double Loudness(double[][] x, bool loop)
    {
        int n = x[0].Length;
        int window = (int)(WindowSeconds * Synth.SampleRate);
        int hop = (int)(HopSeconds * Synth.SampleRate);
        var power = new double[n];
        foreach (var ch in x)
        {
            var w = Weighted(ch, loop);
            for (int i = 0; i < n; i++) power[i] += w[i] * w[i] / x.Length;
        }
        // Windows every 50 ms; a loop's windows may run across its end into its start.
        int span = loop ? n + window : Math.Max(n, window);
        var total = new double[span + 1];
        for (int i = 0; i < span; i++) total[i + 1] = total[i] + (loop ? power[i % n] : i < n ? power[i] : 0);
        double best = 0;
        int lastStart = loop ? n - 1 : span - window;
        for (int s = 0; s <= lastStart; s += hop) best = Math.Max(best, total[s + window] - total[s]);
        best = Math.Max(best, total[lastStart + window] - total[lastStart]);
        return best / window;
    }

    private static double[] Weighted(double[] ch, bool loop)
    {
        var high = Biquad.HighPass(60, 0.5);
        var shelf = Biquad.HighShelf(1500, 4.0);
        var y = new double[ch.Length];
        if (loop)
        {
            // Settle the filters on the loop's last second so the start is measured as it plays.
            int pre = Math.Min(ch.Length, Synth.SampleRate);
            for (int i = ch.Length - pre; i < ch.Length; i++) shelf.Process(high.Process(ch[i]));
        }
        for (int i = 0; i < ch.Length; i++) y[i] = shelf.Process(high.Process(ch[i]));
        return y;
    }

    /// <summary>
    /// Brings every peak to <paramref name="ceiling"/> or below by turning the level down smoothly
    /// just before it (a few milliseconds) and back up slowly after it, so that the sound keeps its
    /// shape. Returns the most it took off, in dB.
    /// </summary>
    public static double Limit(double[][] x, double ceiling, bool loop)
    {
        int n = x[0].Length;
        int ahead = Math.Max(1, (int)(LookAhead * Synth.SampleRate));
        int pre = loop ? Math.Min(n, Synth.SampleRate) : 0;   // a loop's limiter runs in from its own end
        int post = loop ? Math.Min(n, ahead * 2) : 0;
        int m = pre + n + post;
        double Sample(int c, int i) => loop ? x[c][((i - pre) % n + n) % n] : x[c][i];

        var need = new double[m];
        for (int i = 0; i < m; i++)
        {
            double a = 0;
            for (int c = 0; c < x.Length; c++) a = Math.Max(a, Math.Abs(Sample(c, i)));
            need[i] = a > ceiling ? ceiling / a : 1.0;
        }
        if (need.All(g => g >= 1.0)) return 0;

        // The lowest need over the next few milliseconds (each gain must already be low at the peak).
        var low = new double[m];
        var queue = new int[m];
        int head = 0, tail = 0;                          // indices waiting, their needs rising from head to tail
        for (int i = m - 1; i >= 0; i--)
        {
            while (tail > head && need[queue[tail - 1]] >= need[i]) tail--;
            queue[tail++] = i;
            while (queue[head] >= i + ahead) head++;
            low[i] = need[queue[head]];
        }
        // Slow recovery after each peak.
        double recover = 1 - DetMath.Exp(-1.0 / (ReleaseTime * Synth.SampleRate));
        double g = 1;
        for (int i = 0; i < m; i++)
        {
            g += (1 - g) * recover;
            if (low[i] < g) g = low[i];
            low[i] = g;
        }
        // A moving average over the look-ahead smooths the turn-down; it never rises above a peak's need.
        var gain = new double[m];
        double sum = 0;
        for (int i = 0; i < m; i++)
        {
            sum += low[i];
            if (i >= ahead) sum -= low[i - ahead];
            gain[i] = i >= ahead - 1 ? sum / ahead : Math.Min(1.0, (sum + (ahead - 1 - i)) / ahead);
        }
        double most = 1;
        for (int c = 0; c < x.Length; c++)
        {
            for (int i = 0; i < n; i++)
            {
                double gi = gain[i + pre];
                most = Math.Min(most, gi);
                double v = x[c][i] * gi;
                x[c][i] = Math.Clamp(v, -ceiling, ceiling);
            }
        }
        return -20 * Math.Log10(most);
    }

    /// <summary>A quick rise at the start and a short fade at the end, both reaching exactly zero.</summary>
    public static void Fade(double[][] x)
    {
        int n = x[0].Length;
        int fin = Math.Min(n / 4, (int)(FadeIn * Synth.SampleRate));
        int fout = Math.Min(n / 2, (int)(FadeOut * Synth.SampleRate));
        foreach (var ch in x)
        {
            for (int i = 0; i < fin; i++) ch[i] *= 0.5 - 0.5 * DetMath.SinCycles(i / (2.0 * fin) + 0.25);
            for (int i = 0; i < fout; i++)
            {
                int k = n - 1 - i;
                ch[k] *= 0.5 - 0.5 * DetMath.SinCycles(i / (2.0 * fout) + 0.25);
            }
        }
    }

    /// <summary>A textbook second-order filter section.</summary>
    private sealed class Biquad
    {
        private double b0, b1, b2, a1, a2, z1, z2;

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }

        private static Biquad Of(double b0, double b1, double b2, double a0, double a1, double a2) =>
            new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

        public static Biquad HighPass(double hertz, double q)
        {
            double w = DetMath.TwoPi * hertz / Synth.SampleRate, cos = DetMath.Cos(w), alpha = DetMath.Sin(w) / (2 * q);
            return Of((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public static Biquad HighShelf(double hertz, double db)
        {
            double a = DetMath.DbToGain(db / 2);
            double w = DetMath.TwoPi * hertz / Synth.SampleRate, cos = DetMath.Cos(w);
            double alpha = DetMath.Sin(w) / 2 * Math.Sqrt(2.0);
            double sa = 2 * Math.Sqrt(a) * alpha;
            return Of(
                a * ((a + 1) + (a - 1) * cos + sa),
                -2 * a * ((a - 1) + (a + 1) * cos),
                a * ((a + 1) + (a - 1) * cos - sa),
                (a + 1) - (a - 1) * cos + sa,
                2 * ((a - 1) - (a + 1) * cos),
                (a + 1) - (a - 1) * cos - sa);
        }
    }
}
