namespace SprinkleStreet.SoundForge;

/// <summary>
/// Turns a recipe into raw samples: every note of every layer is its own voice (oscillator, pitch,
/// filters, envelope), layers may echo, and the mix may echo as a whole. Nothing here is levelled;
/// see <see cref="Mastering"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The mix, one array per channel. A looping sound comes back exactly its loop length long,
    /// everything that rings past the end (releases, echoes) laid over the beginning, so that the
    /// end runs on into the start.
    /// </summary>
    public static double[][] Render(Recipe recipe)
    {
        double fs = SampleRate;
        var voices = new List<List<Voice>>();
        double end = 0, layerTail = 0;
        for (int li = 0; li < recipe.Layers.Count; li++)
        {
            var layer = recipe.Layers[li];
            var list = VoicesOf(layer);
            voices.Add(list);
            foreach (var v in list) end = Math.Max(end, v.Start + v.Hold + layer.Envelope.Release);
            if (layer.Echo != null) layerTail = Math.Max(layerTail, layer.Echo.Tail);
        }
        double total = end + layerTail + (recipe.Echo?.Tail ?? 0);
        if (recipe.Length is { } fixedLength && !recipe.Loop) total = Math.Max(total, fixedLength);
        int length = (int)Math.Ceiling(total * fs) + 1;

        var mix = NewBuffer(recipe.Channels, length);
        for (int li = 0; li < recipe.Layers.Count; li++)
        {
            var layer = recipe.Layers[li];
            var target = layer.Echo != null ? NewBuffer(recipe.Channels, length) : mix;
            var (left, right) = PanGains(recipe.Channels, layer.Pan);
            for (int vi = 0; vi < voices[li].Count; vi++)
            {
                ulong seed = Mix(recipe.Seed, (ulong)li, (ulong)vi);
                RenderVoice(target, layer, voices[li][vi], seed, left, right);
            }
            if (layer.Echo != null)
            {
                ApplyEcho(target, layer.Echo);
                for (int c = 0; c < mix.Length; c++)
                    for (int i = 0; i < length; i++) mix[c][i] += target[c][i];
            }
        }
        if (recipe.Echo != null) ApplyEcho(mix, recipe.Echo);

        if (recipe.Loop)
        {
            double loopSeconds = recipe.Length ?? recipe.Layers.Max(l => l.MusicalEnd);
            int n = (int)Math.Round(loopSeconds * fs);
            return Wrap(mix, n);
        }
        if (recipe.Length is { } len)
        {
            int n = (int)Math.Round(len * fs);
            return mix.Select(ch => ch.AsSpan(0, Math.Min(n, ch.Length)).ToArray()).ToArray();
        }
        return mix;
    }

    /// <summary>A voice: one note of a layer, its start and hold in seconds, its pitch (null: the layer's pitch curve).</summary>
    public readonly record struct Voice(double Start, double Hold, double? Semitone, double Velocity);

    public static List<Voice> VoicesOf(Layer layer)
    {
        var list = new List<Voice>();
        if (layer.Notes == null)
        {
            list.Add(new Voice(layer.At, layer.LoneHold, null, 1));
            return list;
        }
        for (int r = 0; r < layer.Repeat; r++)
        {
            double offset = layer.At + r * layer.SequenceLength;
            foreach (var ev in layer.Notes)
            {
                double hold = ev.Length * layer.Legato;
                if (ev.UsesLayerPitch) { list.Add(new Voice(offset + ev.Start, hold, null, ev.Velocity)); continue; }
                for (int k = 0; k < ev.Semitones.Length; k++)
                    list.Add(new Voice(offset + ev.Start + k * layer.Strum, hold, ev.Semitones[k], ev.Velocity));
            }
        }
        return list;
    }

    private static void RenderVoice(double[][] target, Layer layer, Voice voice, ulong seed, double left, double right)
    {
        const double fs = SampleRate;
        var env = layer.Envelope;
        int start = (int)Math.Round(voice.Start * fs);
        int count = (int)Math.Ceiling((voice.Hold + env.Release) * fs);
        count = Math.Min(count, target[0].Length - start);
        var level = new Envelopes.Stepper(env, voice.Hold, fs);
        double gain = layer.Gain * voice.Velocity;

        var pitch = voice.Semitone is { } s ? Curve.Constant(s) : layer.Pitch;
        double detune = layer.DetuneCents / 100.0;
        bool steadyPitch = pitch == null || (pitch.IsConstant && layer.Vibrato == null);
        double steadyStep = pitch == null ? 0 : Notes.Frequency(pitch.At(0) + detune) * layer.Ratio / fs;

        var lowpass = layer.Lowpass != null ? new Svf() : null;
        var lowpass2 = layer.Lowpass != null ? new Svf() : null;
        var highpass = layer.Highpass != null ? new Svf() : null;
        lowpass?.Tune(DetMath.Pow2(layer.Lowpass!.At(0)));
        lowpass2?.CopyTuning(lowpass!);
        highpass?.Tune(DetMath.Pow2(layer.Highpass!.At(0)));
        bool sweepLow = lowpass != null && !layer.Lowpass!.IsConstant;
        bool sweepHigh = highpass != null && !layer.Highpass!.IsConstant;

        var noise = new Noise(seed);
        double phase = 0;
        var outL = target[0];
        var outR = target.Length > 1 ? target[1] : null;
        for (int i = 0; i < count; i++)
        {
            double t = i / fs;
            double x;
            if (layer.Wave == Wave.Noise) x = noise.Next();
            else
            {
                x = Oscillator(layer.Wave, phase);
                double step = steadyStep;
                if (!steadyPitch)
                {
                    double semi = pitch!.At(t) + detune;
                    if (layer.Vibrato is { } vib)
                    {
                        double grow = vib.Delay > 0 ? Math.Min(1.0, t / vib.Delay) : 1.0;
                        semi += vib.Depth * grow * DetMath.SinCycles(vib.Rate * t);
                    }
                    step = Notes.Frequency(semi) * layer.Ratio / fs;
                }
                phase += step;
                if (phase >= 1.0) phase -= Math.Floor(phase);
            }
            if (lowpass != null)
            {
                if (sweepLow) { lowpass.Tune(DetMath.Pow2(layer.Lowpass!.At(t))); lowpass2!.CopyTuning(lowpass); }
                x = lowpass2!.Low(lowpass.Low(x));
            }
            if (highpass != null)
            {
                if (sweepHigh) highpass.Tune(DetMath.Pow2(layer.Highpass!.At(t)));
                x = highpass.High(x);
            }
            x *= level.Next(t) * gain;
            outL[start + i] += x * left;
            if (outR != null) outR[start + i] += x * right;
        }
    }

    /// <summary>One cycle per unit of phase, starting at zero and rising.</summary>
    public static double Oscillator(Wave wave, double phase) => wave switch
    {
        Wave.Sine => DetMath.SinCycles(phase),
        Wave.Triangle => phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4,
        // A sine pushed into a gentle saturation: square-like and hollow, without a square's edges.
        Wave.SoftSquare => DetMath.Tanh(2.5 * DetMath.SinCycles(phase)) * SoftSquareScale,
        _ => 0,
    };

    private static readonly double SoftSquareScale = 1.0 / DetMath.Tanh(2.5);

    /// <summary>Equal-power panning; the centre plays at full level on both sides.</summary>
    private static (double left, double right) PanGains(int channels, double pan)
    {
        if (channels == 1) return (1, 0);
        double angle = (pan + 1) * DetMath.Pi / 4;
        const double root2 = 1.4142135623730951;
        return (DetMath.Cos(angle) * root2, DetMath.Sin(angle) * root2);
    }

    /// <summary>Repeats that fade and darken a little each time round.</summary>
    public static void ApplyEcho(double[][] buffer, Echo echo)
    {
        int delay = Math.Max(1, (int)Math.Round(echo.Delay * SampleRate));
        double damp = 1 - DetMath.Exp(-DetMath.TwoPi * 3500.0 / SampleRate);
        foreach (var x in buffer)
        {
            var wet = new double[x.Length];
            double state = 0;
            for (int n = delay; n < x.Length; n++)
            {
                double v = x[n - delay] + echo.Feedback * wet[n - delay];
                state += damp * (v - state);
                wet[n] = state;
            }
            for (int n = 0; n < x.Length; n++) x[n] += echo.Mix * wet[n];
        }
    }

    /// <summary>Folds everything past <paramref name="length"/> back over the start, as a loop plays it.</summary>
    public static double[][] Wrap(double[][] buffer, int length)
    {
        var result = NewBuffer(buffer.Length, length);
        for (int c = 0; c < buffer.Length; c++)
            for (int i = 0; i < buffer[c].Length; i++) result[c][i % length] += buffer[c][i];
        return result;
    }

    private static double[][] NewBuffer(int channels, int length)
    {
        var b = new double[channels][];
        for (int c = 0; c < channels; c++) b[c] = new double[length];
        return b;
    }

    private static ulong Mix(ulong a, ulong b, ulong c)
    {
        ulong h = a * 0x9E3779B97F4A7C15UL;
        h ^= b + 0x632BE59BD9B4E019UL + (h << 6) + (h >> 2);
        h ^= c + 0x85EBCA77C2B2AE63UL + (h << 6) + (h >> 2);
        return h;
    }

    /// <summary>Seeded white noise in [-1, 1).</summary>
    private struct Noise
    {
        private ulong state;
        public Noise(ulong seed) { state = seed; }

        public double Next()
        {
            // splitmix64
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (2.0 / (1UL << 53)) - 1.0;
        }
    }

    /// <summary>
    /// A two-pole state-variable filter (Butterworth response) that stays smooth while its cut-off
    /// moves. Low-passes run two of them in a row, so that the highs fall away steeply (24 dB an octave).
    /// </summary>
    private sealed class Svf
    {
        private const double K = 1.4142135623730951;
        private double a1, a2, a3, ic1, ic2;

        public void Tune(double hertz)
        {
            hertz = Math.Clamp(hertz, 20.0, SampleRate * 0.45);
            double g = DetMath.Tan(DetMath.Pi * hertz / SampleRate);
            a1 = 1 / (1 + g * (g + K));
            a2 = g * a1;
            a3 = g * a2;
        }

        public void CopyTuning(Svf other) { a1 = other.a1; a2 = other.a2; a3 = other.a3; }

        private (double band, double low) Step(double v0)
        {
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            return (v1, v2);
        }

        public double Low(double x) => Step(x).low;

        public double High(double x)
        {
            var (band, low) = Step(x);
            return x - K * band - low;
        }
    }
}

/// <summary>The envelope's level over a note's life.</summary>
public static class Envelopes
{
    private static readonly double Ln100 = DetMath.Log(100);

    /// <summary>The level <paramref name="t"/> seconds after the note starts, while it is held.</summary>
    public static double Held(Envelope e, double t)
    {
        if (t < e.Attack) return 0.5 - 0.5 * DetMath.SinCycles(t / (2 * e.Attack) + 0.25);
        return e.Sustain + (1 - e.Sustain) * DetMath.Exp(-(t - e.Attack) * Ln100 / e.Decay);
    }

    /// <summary>
    /// The same levels sample after sample, the exponential parts by one multiplication a sample
    /// (the closed forms above cost an exponential each).
    /// </summary>
    public struct Stepper
    {
        private readonly Envelope e;
        private readonly double hold, decayStep, releaseStep, releaseFrom;
        private double excess, fall;
        private bool decaying, releasing;

        public Stepper(Envelope envelope, double hold, double sampleRate)
        {
            e = envelope;
            this.hold = hold;
            decayStep = DetMath.Exp(-Ln100 / (envelope.Decay * sampleRate));
            releaseStep = DetMath.Exp(-Ln100 / (envelope.Release * sampleRate));
            releaseFrom = Held(envelope, hold);
            excess = fall = 0;
            decaying = releasing = false;
        }

        /// <summary>The level at <paramref name="t"/>; call with each sample's time in turn.</summary>
        public double Next(double t)
        {
            if (t < hold)
            {
                if (t < e.Attack) return 0.5 - 0.5 * DetMath.SinCycles(t / (2 * e.Attack) + 0.25);
                if (!decaying) { excess = (1 - e.Sustain) * DetMath.Exp(-(t - e.Attack) * Ln100 / e.Decay); decaying = true; }
                else excess *= decayStep;
                return e.Sustain + excess;
            }
            double r = t - hold;
            if (r >= e.Release) return 0;
            double u = r / e.Release;
            if (!releasing) { fall = releaseFrom * DetMath.Exp(-u * Ln100); releasing = true; }
            else fall *= releaseStep;
            return fall * (0.5 + 0.5 * DetMath.SinCycles(u / 2 + 0.25));
        }
    }

    /// <summary>The level <paramref name="t"/> seconds after release from <paramref name="from"/>; exactly zero at the release's end.</summary>
    public static double Released(Envelope e, double from, double t)
    {
        if (t >= e.Release) return 0;
        double u = t / e.Release;
        return from * DetMath.Exp(-u * Ln100) * (0.5 + 0.5 * DetMath.SinCycles(u / 2 + 0.25));
    }
}
