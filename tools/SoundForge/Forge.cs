namespace SprinkleStreet.SoundForge;

/// <summary>A sound made from its recipe: the levelled samples, the 16-bit file, and how it came out.</summary>
public sealed class ForgedSound
{
    public required Recipe Recipe { get; init; }
    /// <summary>The levelled samples before rounding, one array per channel.</summary>
    public required double[][] Samples { get; init; }
    /// <summary>The file's samples, channels interleaved.</summary>
    public required short[] Pcm { get; init; }
    public required byte[] Wav { get; init; }
    /// <summary>Whether the sound ships as Opus (a long sound, streamed by the game) rather than as its WAV.</summary>
    public bool Compressed => Opus.Compresses(Pcm.Length);
    /// <summary>The file's bytes as it ships: the WAV, or the Opus stream made from the same samples.</summary>
    public byte[] File => Compressed ? (opus ??= Opus.Encode(Pcm, Channels, Synth.SampleRate, Recipe.Loop)) : Wav;
    private byte[]? opus;
    public required double Gain { get; init; }
    public required double LimitedDb { get; init; }

    public string Id => Recipe.Id;
    public int Channels => Recipe.Channels;
    public int Frames => Samples[0].Length;
    public double Seconds => Frames / (double)Synth.SampleRate;

    public double PeakDbfs
    {
        get
        {
            int peak = 0;
            foreach (var s in Pcm) peak = Math.Max(peak, Math.Abs((int)s));
            return peak == 0 ? double.NegativeInfinity : 20 * Math.Log10(peak / 32768.0);
        }
    }

    public double LoudnessDb => 10 * Math.Log10(Mastering.Loudness(Samples, Recipe.Loop));
}

/// <summary>Recipes in, WAV files out; and the check that the committed files are what the recipes make.</summary>
public static class Forge
{
    public static ForgedSound Make(Recipe recipe)
    {
        var mix = Synth.Render(recipe);
        var mastered = Mastering.Master(mix, recipe.Loop);
        var pcm = SoundForge.Wav.Quantise(mastered.Samples);
        return new ForgedSound
        {
            Recipe = recipe,
            Samples = mastered.Samples,
            Pcm = pcm,
            Wav = SoundForge.Wav.Encode(pcm, recipe.Channels, Synth.SampleRate),
            Gain = mastered.Gain,
            LimitedDb = mastered.LimitedDb,
        };
    }

    /// <summary>The recipe files of a content folder, in name order.</summary>
    public static IReadOnlyList<string> RecipeFiles(string contentRoot)
    {
        var dir = RecipeFolder(contentRoot);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    /// <summary>A recipe's sound id: its path below the recipes folder, without ".json" ("filling/switch").</summary>
    public static string RecipeId(string contentRoot, string file) =>
        Path.ChangeExtension(Path.GetRelativePath(RecipeFolder(contentRoot), file), null)!.Replace('\\', '/');

    public static string RecipeFolder(string contentRoot) => Path.Combine(contentRoot, "audio", "recipes");
    public static string WavFile(string contentRoot, string id) => Path.Combine(contentRoot, "audio", id + ".wav");
    public static string OpusFile(string contentRoot, string id) => Path.Combine(contentRoot, "audio", id + ".opus");
    /// <summary>Where a made sound's file goes: its WAV, or its Opus file for a long sound.</summary>
    public static string SoundFile(string contentRoot, ForgedSound sound) => sound.Compressed ? OpusFile(contentRoot, sound.Id) : WavFile(contentRoot, sound.Id);

    /// <summary>Reads and makes every recipe (in parallel); a bad recipe stops everything with its error.</summary>
    public static IReadOnlyList<ForgedSound> MakeAll(string contentRoot, IReadOnlyCollection<string>? only = null)
    {
        var recipes = RecipeFiles(contentRoot)
            .Select(f => (file: f, id: RecipeId(contentRoot, f)))
            .Where(r => only == null || only.Count == 0 || only.Contains(r.id))
            .Select(r => RecipeReader.Parse(r.id, File.ReadAllText(r.file), DisplayName(contentRoot, r.file)))
            .ToList();
        var made = new ForgedSound[recipes.Count];
        Parallel.For(0, recipes.Count, i => made[i] = Make(recipes[i]));
        return made;
    }

    public enum Verdict { Same, Differs, Missing }

    /// <summary>Compares each committed WAV with a fresh render of its recipe.</summary>
    public static IReadOnlyList<(string id, Verdict verdict, string detail)> Check(string contentRoot)
    {
        var results = new List<(string, Verdict, string)>();
        foreach (var sound in MakeAll(contentRoot))
        {
            var file = SoundFile(contentRoot, sound);
            if (!File.Exists(file)) { results.Add((sound.Id, Verdict.Missing, $"{DisplayName(contentRoot, file)} is missing")); continue; }
            var committed = File.ReadAllBytes(file);
            if (committed.AsSpan().SequenceEqual(sound.File)) { results.Add((sound.Id, Verdict.Same, "")); continue; }
            results.Add((sound.Id, Verdict.Differs, $"{DisplayName(contentRoot, file)} differs from what its recipe makes ({Difference(committed, sound.File)})"));
        }
        return results;
    }

    private static string Difference(byte[] committed, byte[] fresh)
    {
        if (committed.Length != fresh.Length) return $"{committed.Length} bytes committed, {fresh.Length} made";
        int first = 0;
        while (committed[first] == fresh[first]) first++;
        return first < 44 ? "the headers differ" : $"first difference at byte {first}";
    }

    /// <summary>A path as people read it: from the folder above the content folder.</summary>
    public static string DisplayName(string contentRoot, string file)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(contentRoot)) ?? contentRoot;
        return Path.GetRelativePath(parent, file).Replace('\\', '/');
    }

    /// <summary>The content folder above the working folder or the program (a checkout's content/).</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "audio", "recipes"))) return candidate;
            }
        return null;
    }
}
