using System.Globalization;

namespace SprinkleStreet.SoundForge;

/// <summary>Note names and the note sequences of jingles and music.</summary>
public static class Notes
{
    /// <summary>The semitone number of a note name: "A4" is 69, "C4" (middle C) is 60; "#" sharpens, "b" flattens.</summary>
    public static bool TryParse(string name, out double semitone)
    {
        semitone = 0;
        if (name.Length < 2) return false;
        int letter = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (letter < 0) return false;
        int i = 1, accidental = 0;
        if (name[i] == '#') { accidental = 1; i++; }
        else if (name[i] == 'b') { accidental = -1; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < 0 or > 9) return false;
        semitone = 12 * (octave + 1) + letter + accidental;
        return true;
    }

    public static double Frequency(double semitone) => 440.0 * DetMath.Pow2((semitone - 69.0) / 12.0);
    public static double SemitoneOf(double hertz) => 69.0 + 12.0 * DetMath.Log2(hertz / 440.0);

    public const string NameHint = "write notes like C5, F#4 or Bb3 (octaves 0 to 9)";

    /// <summary>
    /// Reads a sequence: tokens "NOTE:BEATS", "NOTE+NOTE+NOTE:BEATS" (a chord), "r:BEATS" (a rest) or
    /// "x:BEATS" (the layer's own pitch), each optionally followed by "@LOUDNESS"; beats may be
    /// fractions such as 1/3; "|" marks bars and is skipped. Gives the events and the total length
    /// in seconds, or the reason the text is wrong.
    /// </summary>
    public static (List<NoteEvent> events, double length) ParseSequence(string text, double tempo, Func<string, Exception> fail, double startAt = 0)
    {
        var events = new List<NoteEvent>();
        double beat = 60.0 / tempo;
        double t = startAt;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int colon = token.IndexOf(':');
            if (colon <= 0) throw fail($"'{token}' needs a length in beats after a colon, like C5:1 or r:0.5");
            string body = token[..colon], rest = token[(colon + 1)..];
            double velocity = 1;
            int at = rest.IndexOf('@');
            if (at >= 0)
            {
                if (!double.TryParse(rest[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 2)
                    throw fail($"'{token}': the loudness after @ must be a number from 0 to 2");
                rest = rest[..at];
            }
            double beats = ParseBeats(rest);
            if (!(beats > 0)) throw fail($"'{token}': '{rest}' is not a length in beats (a number such as 1, 0.5 or 1/3)");
            double length = beats * beat;
            if (body != "r")
            {
                double[] semis;
                if (body == "x") semis = Array.Empty<double>();
                else
                {
                    var names = body.Split('+');
                    semis = new double[names.Length];
                    for (int i = 0; i < names.Length; i++)
                        if (!TryParse(names[i], out semis[i])) throw fail($"'{token}': '{names[i]}' is not a note name ({NameHint})");
                }
                events.Add(new NoteEvent(t, length, semis, velocity));
            }
            t += length;
        }
        return (events, t - startAt);
    }

    private static double ParseBeats(string text)
    {
        int slash = text.IndexOf('/');
        var inv = CultureInfo.InvariantCulture;
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, inv, out var v) ? v : double.NaN;
        if (double.TryParse(text[..slash], NumberStyles.Float, inv, out var a) && double.TryParse(text[(slash + 1)..], NumberStyles.Float, inv, out var b) && b > 0)
            return a / b;
        return double.NaN;
    }
}
