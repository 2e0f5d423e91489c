namespace SprinkleStreet.SoundForge;

public enum Wave { Sine, Triangle, SoftSquare, Noise }

/// <summary>
/// Attack rises smoothly to full level; decay falls towards the sustain level (most of the way, to
/// 1/100 of the difference, in the given time); release fades to silence once the note is let go.
/// </summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>Repeats of the sound after <see cref="Delay"/> seconds, each <see cref="Feedback"/> times the last, mixed in at <see cref="Mix"/>.</summary>
public sealed record Echo(double Delay, double Feedback, double Mix)
{
    /// <summary>How long the repeats ring on after the dry sound ends.</summary>
    public double Tail
    {
        get
        {
            if (Feedback <= 0) return Delay;
            int repeats = (int)Math.Ceiling(DetMath.Log(0.001) / DetMath.Log(Feedback));
            return Delay * Math.Clamp(repeats, 1, 40);
        }
    }
}

/// <summary>Pitch wobble: <see cref="Depth"/> semitones either way, <see cref="Rate"/> times a second, growing in over <see cref="Delay"/> seconds.</summary>
public sealed record Vibrato(double Rate, double Depth, double Delay);

/// <summary>
/// A value that moves over a note: breakpoints of (seconds from the note's start, value), joined by
/// straight lines and held after the last one. Pitches are kept in semitones and cut-offs in octaves,
/// so a straight line is an even glide to the ear.
/// </summary>
public sealed class Curve
{
    private readonly double[] times;
    private readonly double[] values;

    public Curve(double[] times, double[] values) { this.times = times; this.values = values; }
    public static Curve Constant(double value) => new(new[] { 0.0 }, new[] { value });

    public bool IsConstant => values.Length == 1 || values.All(v => v == values[0]);

    public double At(double t)
    {
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t < times[i])
            {
                double u = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return values[i - 1] + (values[i] - values[i - 1]) * u;
            }
        }
        return values[^1];
    }
}

/// <summary>One note (or chord) of a sequence, its time and length in seconds from the sequence's start.</summary>
public sealed record NoteEvent(double Start, double Length, double[] Semitones, double Velocity)
{
    /// <summary>An "x" hit: plays the layer's own pitch (which may glide).</summary>
    public bool UsesLayerPitch => Semitones.Length == 0;
}

public sealed class Layer
{
    public required Wave Wave { get; init; }
    public double Gain { get; init; } = 1;
    public double At { get; init; }
    /// <summary>In semitones (A4 = 69).</summary>
    public Curve? Pitch { get; init; }
    public double Ratio { get; init; } = 1;
    public double DetuneCents { get; init; }
    public Vibrato? Vibrato { get; init; }
    public required Envelope Envelope { get; init; }
    public double? Hold { get; init; }
    /// <summary>Cut-offs in octaves (log2 of hertz).</summary>
    public Curve? Lowpass { get; init; }
    public Curve? Highpass { get; init; }
    public double Pan { get; init; }
    public Echo? Echo { get; init; }
    public IReadOnlyList<NoteEvent>? Notes { get; init; }
    public double SequenceLength { get; init; }
    public double Legato { get; init; } = 0.9;
    public double Strum { get; init; }
    public int Repeat { get; init; } = 1;

    /// <summary>How long a lone note is held before its release.</summary>
    public double LoneHold => Hold ?? Envelope.Attack + Envelope.Decay;

    /// <summary>Where the layer's notes end in the music, without their release.</summary>
    public double MusicalEnd => Notes != null ? At + SequenceLength * Repeat : At + LoneHold;
}

/// <summary>A sound as its recipe file describes it.</summary>
public sealed class Recipe
{
    public required string Id { get; init; }
    /// <summary>The recipe's file, as errors name it.</summary>
    public required string File { get; init; }
    public string Description { get; init; } = "";
    public int Channels { get; init; } = 1;
    public double Tempo { get; init; } = 120;
    public ulong Seed { get; init; } = 1;
    public bool Loop { get; init; }
    public double? Length { get; init; }
    public Echo? Echo { get; init; }
    public required IReadOnlyList<Layer> Layers { get; init; }
}

/// <summary>A recipe that cannot be read, naming the file and the field at fault.</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string file, string field, string problem)
        : base(field.Length > 0 ? $"{file}: {field}: {problem}" : $"{file}: {problem}")
    {
        File = file; Field = field; Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}
