/*
 * Damages content files and a photo description at random and checks that the readers accept the
 * result or refuse it with a reason that is not blank. For files, the theory picks a sample,
 * damages it as text or as bytes, writes it to a scratch folder and hands it to Read, which calls
 * the reader for that kind. Escaped exceptions are grouped by type and stack frame and fail the
 * test only after the loop, so one run can show several different crashes. A single Random per
 * test drives the picks and the damage, so the same seed, count and samples repeat the same
 * sequence.
 */
using System.Text;
using System.Text.RegularExpressions;
using SprinkleStreet.Desktop.Audio;
using SprinkleStreet.Game;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;
using Xunit.Abstractions;

namespace SprinkleStreet.Tests.Content;

/// <summary>
/// Each kind of shipped file, damaged at random a few hundred times with a fixed seed: reading it gives
/// a named problem or succeeds, never an unhandled exception. SPRINKLE_FUZZ=N sets the number of
/// damaged files per kind (the README's longer run), SPRINKLE_FUZZ_SEED the seed.
/// </summary>
public partial class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Unset, unreadable, zero or negative values fall back to 300.
    /// </summary>
    private static int Count => int.TryParse(Environment.GetEnvironmentVariable("SPRINKLE_FUZZ"), out var n) && n > 0 ? n : 300;
    /// <summary>
    /// Unlike the count, zero and negative numbers are accepted here.
    /// </summary>
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("SPRINKLE_FUZZ_SEED"), out var s) ? s : 20261223;

    public static TheoryData<string> Kinds => new() { "scene", "clip", "preset", "wav", "svg" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_file_is_named_or_read_never_a_crash(string kind)
    {
        // Gives each kind its own sequence. "scene" and "svg" share a first letter, so the length,
        // 5 against 3, keeps them apart.
        var random = new Random(Seed + kind[0] * 7919 + kind.Length);
        var root = GameHost.Content.Root;
        var folder = kind switch { "scene" => "scenes", "clip" => "anim", "preset" => "particles", "wav" => "audio", _ => "art" };
        var ext = kind switch { "scene" => ".scene.json", "wav" => ".wav", "svg" => ".svg", _ => ".json" };
        // Sorted because the file system promises no order, and a random index must pick the same
        // file on each machine. The samples are read once and reused, so the damaging methods must
        // not change them in place.
        var bases = Directory.EnumerateFiles(Path.Combine(root, folder), "*" + ext, SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (file: f, bytes: Sample(kind, File.ReadAllBytes(f))))
            .ToArray();
        // Without a sample there would be nothing to pick from in the loop.
        Assert.NotEmpty(bases);
        var scratch = Directory.CreateTempSubdirectory("sprinkle-fuzz-");
        var crashes = new Dictionary<string, (int count, string example)>();
        int named = 0, read = 0;
        try
        {
            // One path, overwritten in each round.
            var target = Path.Combine(scratch.FullName, "damaged" + ext);
            var loader = GameSetup.Loader(GameHost.Content);
            var runtime = Runtime.CreateAside(new RuntimeOptions { Content = GameHost.Content, Seed = 1 });
            for (int i = 0; i < Count; i++)
            {
                var (file, bytes) = bases[random.Next(bases.Length)];
                var damaged = kind is "wav" ? DamageBytes(bytes, random) : DamageText(bytes, random);
                File.WriteAllBytes(target, damaged);
                try
                {
                    if (Read(kind, target, damaged, loader, runtime)) read++;
                    else named++;
                }
                catch (Exception ex)
                {
                    var key = ex.GetType().Name + " at " + FirstFrame(ex);
                    // The first crash of a group supplies the example and later ones only raise
                    // the count: three alike give 3 and the first one's message. A missing key
                    // yields a count of 0, so the first becomes 1.
                    crashes[key] = (crashes.GetValueOrDefault(key).count + 1,
                        crashes.ContainsKey(key) ? crashes[key].example : $"{Path.GetFileName(file)}: {ex.Message}");
                }
            }
        }
        finally { scratch.Delete(true); }
        // Written before the assertion, so the totals are there for a failing run too.
        output.WriteLine($"{kind}: {Count} damaged files, {named} named, {read} read, {crashes.Values.Sum(c => c.count)} crashes");
        Assert.True(crashes.Count == 0, string.Join(Environment.NewLine, crashes.Select(c => $"{c.Value.count}× {c.Key}: {c.Value.example}")));
    }

    [Fact]
    public void A_damaged_photo_description_is_refused_with_a_reason_never_a_crash()
    {
        // Text damage as above, and raw bytes changed anywhere: bytes that are not UTF-8 inside a string
        // once escaped the album's reader and stopped every start.
        var random = new Random(Seed + 31);
        var good = SprinkleStreet.Tests.Album.PhotoStoreTests.Cake(3).ToJson();
        var crashes = new Dictionary<string, (int count, string example)>();
        int named = 0, read = 0;
        for (int i = 0; i < Count; i++)
        {
            // DamageText encodes its result again and so gives valid UTF-8; only FlipBytes can
            // produce bytes that are not.
            var damaged = random.Next(2) == 0 ? DamageText(good, random) : FlipBytes(good, random);
            try
            {
                SprinkleStreet.Game.Album.PhotoDescription.Parse(damaged);
                read++;
            }
            catch (FormatException ex)
            {
                // A failure here is not caught by the catch below it, so a blank reason ends the
                // test at once.
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                named++;
            }
            catch (Exception ex)
            {
                var key = ex.GetType().Name + " at " + FirstFrame(ex);
                crashes[key] = (crashes.GetValueOrDefault(key).count + 1, crashes.ContainsKey(key) ? crashes[key].example : ex.Message);
            }
        }
        output.WriteLine($"photo: {Count} damaged descriptions, {named} named, {read} read");
        Assert.True(crashes.Count == 0, string.Join(Environment.NewLine, crashes.Select(c => $"{c.Value.count}× {c.Key}: {c.Value.example}")));
    }

    /// <summary>One to four bytes anywhere set to anything, a byte that is never UTF-8 among the choices.</summary>
    private static byte[] FlipBytes(byte[] bytes, Random random)
    {
        // Works on a copy, since the caller damages the same good bytes again in the next round.
        var b = (byte[])bytes.Clone();
        // Needs at least one byte. The same position may be drawn twice, and a drawn value may
        // equal the old one.
        for (int c = 1 + random.Next(4); c > 0; c--) b[random.Next(b.Length)] = random.Next(3) == 0 ? (byte)0xFF : (byte)random.Next(256);
        return b;
    }

    /// <summary>Reads the damaged file as the game would; true when it reads, false when a problem is named.</summary>
    private static bool Read(string kind, string path, byte[] bytes, SceneFileLoader loader, Runtime runtime)
    {
        var problems = new List<string>();
        switch (kind)
        {
            case "scene":
                // The check gets the decoded text, not the scratch file; the path is only a name
                // for its problems. It runs with the given runtime as the current one.
                var found = runtime.WithCurrent(() => loader.Check(Encoding.UTF8.GetString(bytes), "content/scenes/damaged.scene.json"));
                problems.AddRange(found.Select(p => p.ToString()));
                break;
            case "clip": ContentFolder.ReadClip("damaged", path, problems); break;
            case "preset": ContentFolder.ReadPreset("damaged", path, problems); break;
            case "svg":
                ContentFolder.ReadSvgInfo("damaged", path, out var svgWhy);
                if (svgWhy != null) problems.Add(svgWhy);
                break;
            case "wav":
                // Two readers see the same bytes, and a reason from either makes the file count as
                // named. From WavFormat only InvalidDataException is a refusal; other exceptions
                // go up to the caller and count as crashes.
                ContentFolder.WavLength(path, out var why);
                if (why != null) problems.Add(why);
                // The player's own reader must agree to refuse with a reason.
                try { WavFormat.Read(new MemoryStream(bytes)); }
                catch (InvalidDataException ex) { problems.Add(ex.Message); }
                break;
        }
        // A blank reason throws here, and the theory's loop records that as a crash.
        Assert.All(problems, p => Assert.False(string.IsNullOrWhiteSpace(p)));
        return problems.Count == 0;
    }

    /// <summary>A WAV's header and its first samples (its data length set to what is kept); other files whole.</summary>
    private static byte[] Sample(string kind, byte[] bytes)
    {
        // The short sample makes later cuts and changes fall near the header more often than in a
        // long recording.
        if (kind != "wav" || bytes.Length <= 2048) return bytes;
        var kept = bytes[..2048];
        int data = IndexOf(kept, "data"u8);
        // The length field follows the four-byte id and the samples start eight bytes after it.
        // With the id at 36, the length becomes 2048 - 36 - 8 = 2004. If the id is not in the kept
        // part, the search gives -1 and nothing is written.
        if (data > 0) BitConverter.TryWriteBytes(kept.AsSpan(data + 4), (uint)(kept.Length - data - 8));
        return kept;
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    /// <summary>
    /// Each entry is well-formed JSON, so putting one in place of a value gets past the parser and
    /// reaches the checks on types and ranges. 1e40 is beyond a float, and 2147483648 is one more
    /// than an int holds.
    /// </summary>
    private static readonly string[] Replacements =
    {
        "null", "0", "-1", "99", "1e40", "-1e40", "0.5", "\"\"", "\"x\"", "\"\\u00ff\\u0000\"", "[]", "{}", "[null]", "{\"a\":null}", "true",
        "\"#GG\"", "[[null]]", "\"../../etc\"", "2147483648", "[1,2,3,4,5,6,7,8]",
    };

    /// <summary>One to three changes: a value swapped, a null slipped into a list, a span cut or doubled, an end cut off, a byte changed.</summary>
    private static byte[] DamageText(byte[] bytes, Random random)
    {
        var text = Encoding.UTF8.GetString(bytes);
        int changes = 1 + random.Next(3);
        for (int c = 0; c < changes; c++)
        {
            // Searched again for each change, because the previous one moved or removed tokens.
            var tokens = Token().Matches(text);
            // Of ten picks, 0 to 4 change a token, 5 and 6 a span, 7 cuts the end and 8 and 9
            // change one character. A pick whose condition fails falls through to the next branch
            // that fits, so text without tokens still gets damaged.
            int pick = random.Next(10);
            if (pick < 5 && tokens.Count > 0)
            {
                var t = tokens[random.Next(tokens.Count)];
                // A null slipped into a list is what hand-edited files most often hold.
                var with = t.Value == "[" && random.Next(2) == 0 ? "null" : Replacements[random.Next(Replacements.Length)];
                // An opening bracket stays and the new value goes in behind it: [1] can become
                // [null,1], and {"a":1} can become {"k":0,"a":1}. Any other token is replaced
                // whole.
                text = t.Value is "[" or "{"
                    ? text[..(t.Index + 1)] + (t.Value == "[" ? with + "," : "\"k\":" + with + ",") + text[(t.Index + 1)..]
                    : text[..t.Index] + with + text[(t.Index + t.Length)..];
            }
            else if (pick < 7 && text.Length > 2)
            {
                // The span is 1 to 40 characters, capped at the end of the text: from position 90
                // of 100, at most 10.
                int a = random.Next(text.Length), n = Math.Min(text.Length - a, 1 + random.Next(40));
                text = random.Next(2) == 0 ? text.Remove(a, n) : text.Insert(a, text.Substring(a, n));
            }
            else if (pick < 8) text = text[..random.Next(text.Length + 1)];
            else if (text.Length > 0)
            {
                var chars = text.ToCharArray();
                // Values from 128 up take two bytes once encoded, so the file's length can change
                // as well.
                chars[random.Next(chars.Length)] = (char)random.Next(0, 256);
                text = new string(chars);
            }
        }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Header bytes changed (chunk ids, sizes, format fields), the end cut, or a chunk slipped in.</summary>
    private static byte[] DamageBytes(byte[] bytes, Random random)
    {
        var b = (byte[])bytes.Clone();
        int changes = 1 + random.Next(4);
        for (int c = 0; c < changes; c++)
        {
            // Half of the picks overwrite one byte among the first 64; the rest are shared evenly
            // by a 32-bit number, a cut and an added chunk.
            int pick = random.Next(6);
            int head = Math.Min(b.Length, 64);
            if (pick < 3 && head > 0) b[random.Next(head)] = (byte)random.Next(256);
            else if (pick == 3 && head >= 4)
            {
                // Stops three short of the end so that four bytes fit: with 64 bytes the last
                // start is 60.
                int at = random.Next(head - 3);
                // One in four is within 31 of the largest uint, where adding even a chunk header's
                // 8 bytes can overflow 32 bits.
                BitConverter.TryWriteBytes(b.AsSpan(at), random.Next(4) == 0 ? uint.MaxValue - (uint)random.Next(32) : (uint)random.Next());
            }
            else if (pick == 4) b = b[..random.Next(b.Length + 1)];
            else if (b.Length >= 12)
            {
                // Goes in at offset 12, behind the RIFF header and before the first chunk. Its
                // size field is truthful, 0 to 23 for the bytes after its own 8, while its id and
                // contents are random, so a reader has to step over it.
                var chunk = new byte[8 + random.Next(24)];
                random.NextBytes(chunk);
                BitConverter.TryWriteBytes(chunk.AsSpan(4), (uint)(chunk.Length - 8));
                b = [.. b[..12], .. chunk, .. b[12..]];
            }
        }
        return b;
    }

    /// <summary>
    /// Takes the first stack line that mentions this program and cuts it before " in ", which drops
    /// the source path and line number. Crashes in the same method thus share a key. Without a
    /// trace or such a line, the result is empty.
    /// </summary>
    private static string FirstFrame(Exception ex)
    {
        var line = ex.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("SprinkleStreet", StringComparison.Ordinal))?.Trim() ?? "";
        int cut = line.IndexOf(" in ", StringComparison.Ordinal);
        return cut > 0 ? line[..cut] : line;
    }

    /// <summary>
    /// Strings are tried first and taken whole, escapes included, so digits and brackets inside
    /// them are not tokens. Property names match as strings too, and closing brackets do not match:
    /// {"a":[12]} gives {, "a", [ and 12.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?|true|false|null|\\[|\\{")]
    private static partial Regex Token();
}
