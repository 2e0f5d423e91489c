using System.Globalization;
using SprinkleStreet.SoundForge;

// SoundForge: makes the game's sounds from their recipes.
//   dotnet run --project tools/SoundForge                 rebuild every sound
//   dotnet run --project tools/SoundForge -- pop ding     rebuild only these
//   dotnet run --project tools/SoundForge -- --check      fail if a sound file is not what its recipe makes
//   (the music is made whenever the tool is built; the other sounds are committed)
//   --content DIR                                         use another content folder

bool check = false;
string? content = null;
var only = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: SoundForge [--check] [--content DIR] [sound ...]");
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
            only.Add(args[i]);
            break;
    }
}

content ??= Forge.FindContent();
if (content == null || !Directory.Exists(Forge.RecipeFolder(content)))
{
    Console.Error.WriteLine("No content/audio/recipes folder found above the working folder; give one with --content.");
    return 2;
}

try
{
    if (check)
    {
        var results = Forge.Check(content);
        var bad = results.Where(r => r.verdict != Forge.Verdict.Same).ToList();
        foreach (var (_, _, detail) in bad) Console.Error.WriteLine(detail);
        if (bad.Count > 0)
        {
            Console.Error.WriteLine($"{bad.Count} of {results.Count} sounds are not what their recipes make: {string.Join(", ", bad.Select(b => b.id))}. Rebuild with: dotnet run --project tools/SoundForge");
            return 1;
        }
        Console.WriteLine($"All {results.Count} sounds match their recipes.");
        return 0;
    }

    var unknown = only.Where(id => !File.Exists(Path.Combine(Forge.RecipeFolder(content), id + ".json"))).ToList();
    if (unknown.Count > 0) { Console.Error.WriteLine($"no recipe for: {string.Join(", ", unknown)}"); return 2; }

    var made = Forge.MakeAll(content, only);
    long bytes = 0;
    var inv = CultureInfo.InvariantCulture;
    foreach (var s in made)
    {
        var file = Forge.SoundFile(content, s);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written aside and moved into place: two builds making the same sound never leave half a file.
        var aside = $"{file}.{Environment.ProcessId}.tmp";
        File.WriteAllBytes(aside, s.File);
        File.Move(aside, file, overwrite: true);
        bytes += s.File.Length;
        Console.WriteLine(string.Format(inv, "{0,-12} {1,7:0.000} s  {2}  peak {3,6:0.0} dBFS  loudness {4,6:0.0} dB  limiter {5,4:0.0} dB  {6,9:N0} bytes",
            s.Id, s.Seconds, s.Channels == 2 ? "stereo" : "mono  ", s.PeakDbfs, s.LoudnessDb, s.LimitedDb, s.File.Length));
    }
    Console.WriteLine(string.Format(inv, "{0} sounds, {1:N0} bytes", made.Count, bytes));
    return 0;
}
catch (RecipeException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
