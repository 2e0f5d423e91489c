/*
 * Tests the tool that renders JSON recipes into sound files, and the committed files against what
 * it renders. RecipeIds lists the recipes of the content folder, one test case each, and Made
 * renders them all on first use so that the measuring tests share the result. Tests of a single
 * behaviour parse a recipe of their own with Parse, render it with Forge.Make and, where they look
 * at the wave, unpack it with Channel. The remaining tests cover note names, error reports, the
 * limiter, the file check and the tool's own maths functions.
 */
using SprinkleStreet.Platform;
using SprinkleStreet.SoundForge;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Content;

/// <summary>The sound tool: its recipes, the levels and lengths of what it makes, and the committed WAVs.</summary>
public class SoundForgeTests
{
    /// <summary>
    /// Tests here only read from this folder; those that write files make a temporary one.
    /// </summary>
    private static readonly string ContentRoot = ContentFolder.Locate();

    /// <summary>Every committed recipe, made once for all the tests that only look at the result.</summary>
    private static readonly Lazy<Dictionary<string, ForgedSound>> Made =
        new(() => Forge.MakeAll(ContentRoot).ToDictionary(s => s.Id));

    /// <summary>
    /// About 0.708 of full scale, as 10 to the power of -3/20.
    /// </summary>
    private const double PeakLimitDbfs = -3.0;

    /// <summary>
    /// Lists ids without rendering, so finding the tests stays cheap and a failure is reported
    /// under the sound it concerns.
    /// </summary>
    public static TheoryData<string> RecipeIds()
    {
        var data = new TheoryData<string>();
        foreach (var file in Forge.RecipeFiles(ContentRoot)) data.Add(Forge.RecipeId(ContentRoot, file));
        return data;
    }

    private static string RecipePath(string id) => Path.Combine(Forge.RecipeFolder(ContentRoot), id + ".json");

    [Fact]
    public void The_game_has_its_first_sounds()
    {
        var expected = new[] { "cheer1", "cheer2", "cheer3", "click", "ding", "music_loop", "pop", "whoosh" };
        // Subset takes the larger set first: further recipes are welcome, a missing one of these
        // eight fails.
        Assert.Subset(Made.Value.Keys.ToHashSet(), expected.ToHashSet());
    }

    [Theory, MemberData(nameof(RecipeIds))]
    public void A_recipe_makes_the_same_bytes_again_and_the_committed_file_is_those_bytes(string id)
    {
        // Rendered anew from the file, because Made holds the first render. Only two separate
        // renders can show that the result does not vary.
        var again = Forge.Make(RecipeReader.ReadFile(RecipePath(id)));
        Assert.True(again.File.AsSpan().SequenceEqual(Made.Value[id].File), $"{id}: two renders of the same recipe differ");

        // A WAV file, or the Opus file of a long sound (made at build time).
        var committed = Forge.SoundFile(ContentRoot, Made.Value[id]);
        var name = Path.GetFileName(committed);
        Assert.True(File.Exists(committed), $"{name} is not committed; run: dotnet run --project tools/SoundForge");
        // Compares whole files byte for byte, so any change to a recipe or to the rendering that
        // alters the output calls for running the tool again and committing its files.
        Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(again.File),
            $"{name} is not what its recipe makes; run: dotnet run --project tools/SoundForge");
    }

    [Theory, MemberData(nameof(RecipeIds))]
    public void A_sound_is_levelled_under_the_peak_limit_with_finite_samples(string id)
    {
        var sound = Made.Value[id];
        // Samples holds one array per channel. A single NaN or infinity would make the levels
        // measured below meaningless, so this comes first.
        Assert.All(sound.Samples, ch => Assert.All(ch, v => Assert.True(double.IsFinite(v))));
        Assert.True(sound.PeakDbfs <= PeakLimitDbfs, $"{id} peaks at {sound.PeakDbfs:0.00} dBFS");

        // Either it reached the shared loudness, or it is as loud as its peaks allow (a very short sound).
        bool atLoudness = Math.Abs(sound.LoudnessDb - Mastering.TargetLoudness) <= 0.5;
        // Within half a decibel of the ceiling counts as reaching it, the same margin the loudness
        // gets.
        bool peakBound = sound.PeakDbfs >= Mastering.Ceiling - 0.5;
        Assert.True(atLoudness || peakBound, $"{id}: loudness {sound.LoudnessDb:0.0} dB, peak {sound.PeakDbfs:0.0} dBFS");

        if (!sound.Recipe.Loop)
        {
            // Effects start and end in silence: nothing clicks when they start or stop.
            int last = sound.Pcm.Length - sound.Channels;
            // Pcm interleaves the channels, so the first and the last frame are checked in each:
            // 100 stereo frames make 200 values, and the last frame starts at 198. Loops are left
            // out because they have to sound on through their ends.
            for (int c = 0; c < sound.Channels; c++)
            {
                Assert.Equal(0, sound.Pcm[c]);
                Assert.Equal(0, sound.Pcm[last + c]);
            }
        }
    }

    [Theory, MemberData(nameof(RecipeIds))]
    public void Effects_are_short_and_music_lasts_at_least_a_minute(string id)
    {
        // Recipe.Loop and the channel count decide the class. A stereo sound that does not loop
        // falls under the effects and has to keep within two seconds.
        var sound = Made.Value[id];
        // Music is the stereo loop; a mono loop is an effect that runs while something happens (a pour, a belt).
        if (sound.Recipe.Loop && sound.Channels == 2) Assert.True(sound.Seconds >= 60.0, $"{id} loops after {sound.Seconds:0.00} s");
        else if (sound.Recipe.Loop) Assert.InRange(sound.Seconds, 0.5, 10.0);
        else Assert.InRange(sound.Seconds, 0.03, 2.0);
    }

    [Theory, MemberData(nameof(RecipeIds))]
    public void The_game_reads_each_committed_sound_at_its_length(string id)
    {
        var sound = Made.Value[id];
        // Measured from the file itself, as the game does it, and then compared with the length
        // the renderer reports and with the clip in the game's content, which goes by the recipe's
        // id.
        var length = ContentFolder.SoundLength(Forge.SoundFile(ContentRoot, sound), out var problem);
        Assert.Null(problem);
        Assert.Equal(sound.Seconds, length!.Value, 4);
        Assert.Equal(sound.Seconds, GameHost.Content.GetClip(id)!.length, 4);

        if (sound.Compressed)
        {
            // An Ogg file has no WAV header, so channels and rate are asked of the reader and the
            // test ends here. InputRate is the rate of the sound that went in; Opus does not
            // itself run at 44100 Hz.
            using var opus = new OggOpusReader(Forge.SoundFile(ContentRoot, sound));
            Assert.Equal((sound.Channels, 44100), (opus.Channels, opus.InputRate));
            return;
        }
        // In a plain 44-byte WAV header the channel count is at byte 22, the sample rate at 24 and
        // the bits per sample at 34.
        var header = File.ReadAllBytes(Forge.WavFile(ContentRoot, id)).AsSpan(0, 44);
        Assert.Equal(sound.Channels, BitConverter.ToInt16(header[22..]));
        Assert.Equal(44100, BitConverter.ToInt32(header[24..]));
        Assert.Equal(16, BitConverter.ToInt16(header[34..]));
    }

    [Fact]
    public void The_music_runs_on_from_its_end_into_its_start()
    {
        var loops = Made.Value.Values.Where(s => s.Recipe.Loop).ToList();
        // Without this the loop below could pass by having nothing to look at.
        Assert.Contains(loops, s => s.Id == "music_loop");
        foreach (var sound in loops)
        {
            for (int c = 0; c < sound.Channels; c++)
            {
                var x = Channel(sound, c);
                // The step between each pair of neighbours; n samples have n - 1 of them, and the
                // step from the last back to the first is measured apart as the seam.
                var jumps = new double[x.Length - 1];
                for (int i = 0; i + 1 < x.Length; i++) jumps[i] = Math.Abs(x[i + 1] - x[i]);
                Array.Sort(jumps);
                // The step that 99% of the steps do not exceed. Taking the largest instead would
                // let one sharp hit in the music excuse a click at the loop point.
                double typical = jumps[(int)(jumps.Length * 0.99)];
                double seam = Math.Abs(x[0] - x[^1]);
                Assert.True(seam <= typical, $"{sound.Id} channel {c}: the loop point jumps {seam}, neighbouring samples at most {typical} (99%)");

                // And nothing fades out to meet it: the music plays on through the loop point.
                int span = Synth.SampleRate / 10;
                // A tenth of a second before the end followed by a tenth after the start, in the
                // order they are heard when the loop comes round.
                double around = Rms(x[^span..].Concat(x[..span]).ToArray());
                // Needed besides the seam test, which a loop that fades to silence at both ends
                // would pass with ease.
                Assert.True(around >= 0.3 * Rms(x), $"{sound.Id} channel {c}: it is nearly silent at the loop point");
            }
        }
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_continues_at_its_start()
    {
        // 440.5 Hz over half a second ends a quarter of a cycle in: the tone is at its crest at the
        // loop point, so a loop that only cut its end would jump by the whole height of the wave.
        var recipe = Parse("ring", """
            { "loop": true, "length": 0.5,
              "layers": [ { "wave": "sine", "pitch": 440.5, "hold": 0.5,
                            "envelope": { "attack": 0.01, "decay": 1, "sustain": 1, "release": 0.3 } } ] }
            """);
        var x = Channel(Forge.Make(recipe), 0);
        // The release would ring 0.3 s beyond the half second, but the loop keeps its written
        // length, so the tail has to be carried into the start.
        Assert.Equal(Synth.SampleRate / 2, x.Length);
        // The largest step inside the tone, the most a smooth sine of this pitch moves between two
        // samples.
        double step = Enumerable.Range(1, x.Length - 1).Max(i => Math.Abs(x[i] - x[i - 1]));
        Assert.True(Math.Abs(x[0] - x[^1]) <= step, $"the loop point jumps {Math.Abs(x[0] - x[^1])}, neighbours at most {step}");
        // Guards the test itself: if the loop point fell near a zero crossing, a loop that was
        // merely cut off would pass as well.
        Assert.True(Math.Abs(x[^1]) > 0.5 * x.Max(), "the tone should be near its crest at the loop point");
    }

    /// <summary>
    /// Each row gives the text, the field to be named and a part of the message. The field path
    /// counts from 0 at every level: in ["C5:1", "E5:1 G5+Q2:1"] the bad Q2 sits in the second
    /// string, so it is layers[0].notes[1], and of the pitch points at 0.2 and 0.1 the second is
    /// blamed, because times have to rise.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecipes => new()
    {
        { """{ "layers": [ { "wave": "sawtooth", "pitch": "C5" } ] }""", "layers[0].wave", "unknown oscillator 'sawtooth'" },
        { """{ "layers": [ { "wave": "sine", "notes": "C5:1 H5:1" } ] }""", "layers[0].notes", "'H5' is not a note name" },
        { """{ "layers": [ { "wave": "sine", "notes": ["C5:1", "E5:1 G5+Q2:1"] } ] }""", "layers[0].notes[1]", "'Q2' is not a note name" },
        { """{ "layers": [ { "wave": "sine", "notes": "C5" } ] }""", "layers[0].notes", "needs a length in beats" },
        { """{ "layers": [ { "wave": "sine", "notes": "C5:0" } ] }""", "layers[0].notes", "not a length in beats" },
        { """{ "layers": [ { "wave": "sine", "pitch": "C#" } ] }""", "layers[0].pitch", "'C#' is not a note name" },
        { """{ "layers": [ { "wave": "sine", "pitch": [[0, "C5"], [0.1, "Z9"]] } ] }""", "layers[0].pitch[1]", "'Z9' is not a note name" },
        { """{ "layers": [ { "wave": "sine", "pitch": [[0.2, "C5"], [0.1, "D5"]] } ] }""", "layers[0].pitch[1]", "must start at 0 or later and rise" },
        { """{ "layers": [ { "wave": "triangle" } ] }""", "layers[0].pitch", "needs a pitch" },
        { """{ "layers": [ { "wave": "sine", "pitch": "C5", "envelope": { "atack": 0.1 } } ] }""", "layers[0].envelope.atack", "unknown field" },
        { """{ "layers": [ { "wave": "sine", "pitch": "C5", "envelope": { "attack": 0 } } ] }""", "layers[0].envelope.attack", "out of range" },
        { """{ "layers": [ { "wave": "noise", "lowpass": "loud" } ] }""", "layers[0].lowpass", "expected hertz" },
        { """{ "channels": 3, "layers": [ { "wave": "noise" } ] }""", "channels", "out of range" },
        { """{ "layers": [] }""", "layers", "at least one layer" },
        { """{ "layers": [ { "wave": "noise" } ] """, "", "not valid JSON" },
    };

    [Theory, MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_is_reported_with_its_file_and_field(string json, string field, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("soundforge-");
        try
        {
            // Goes through a real file, since the file's name has to appear in the message.
            var file = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(file, json);
            var ex = Assert.Throws<RecipeException>(() => RecipeReader.ReadFile(file));
            Assert.Equal(field, ex.Field);
            Assert.Contains("broken.json", ex.Message);
            Assert.Contains(field, ex.Message);
            Assert.Contains(problem, ex.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Each semitone is a factor of 2 to the power of 1/12 from A4: C4 lies nine below, and 440 /
    /// 2^(9/12) is 261.6256. The octave number belongs to the letter, not to the sounding pitch, so
    /// Cb4 is B3, a step below C4, and E#4 is the pitch of F4.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#4", 277.1826)]
    [InlineData("Db4", 277.1826)]
    [InlineData("B3", 246.9417)]
    [InlineData("Cb4", 246.9417)]
    [InlineData("E#4", 349.2282)]
    [InlineData("A0", 27.5)]
    [InlineData("C8", 4186.009)]
    public void Note_names_give_their_frequencies(string name, double hertz)
    {
        Assert.True(Notes.TryParse(name, out var semitone));
        Assert.Equal(hertz, Notes.Frequency(semitone), 3);
    }

    /// <summary>
    /// A name is one capital from A to G, at most one # or b, and a single octave digit. Each row
    /// breaks this in one way: wrong letter, lower case, no octave, two digits, a sign, two
    /// accidentals, an unknown mark.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("c4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("C-1")]
    [InlineData("C+4")]
    [InlineData("C#b4")]
    [InlineData("Cx4")]
    public void Other_names_are_not_notes(string name) => Assert.False(Notes.TryParse(name, out _));

    [Fact]
    public void A_sequence_places_notes_chords_rests_and_hits_in_beats()
    {
        // At 120 beats a minute a beat lasts 0.5 s. C5 takes half a beat, 0 to 0.25 s; the rest
        // makes no event but moves the time on to 0.5; the bar line takes no time; the chord lasts
        // one beat at velocity 0.5; the hit x starts at 1.0 and ends the sequence at 1.5 s.
        var (events, length) = Notes.ParseSequence("C5:1/2 r:1/2 | C5+E5:1@0.5 x:1", 120, msg => new InvalidOperationException(msg));
        Assert.Equal(1.5, length, 9);
        // C5 is semitone 72, which puts E5 four higher at 76. A hit has no note of its own and
        // uses the layer's pitch.
        Assert.Collection(events,
            e => { Assert.Equal(0.0, e.Start, 9); Assert.Equal(0.25, e.Length, 9); Assert.Equal(new[] { 72.0 }, e.Semitones); Assert.Equal(1.0, e.Velocity); },
            e => { Assert.Equal(0.5, e.Start, 9); Assert.Equal(0.5, e.Length, 9); Assert.Equal(new[] { 72.0, 76.0 }, e.Semitones); Assert.Equal(0.5, e.Velocity); },
            e => { Assert.Equal(1.0, e.Start, 9); Assert.True(e.UsesLayerPitch); });
    }

    [Fact]
    public void Loudness_does_not_depend_on_how_loud_a_recipe_is_written()
    {
        const string template = """
            { "layers": [ { "wave": "triangle", "gain": GAIN, "notes": "C5:1/2 E5:1/2 G5:1", "lowpass": 3000,
                            "envelope": { "decay": 0.3, "sustain": 0.3, "release": 0.1 } } ] }
            """;
        // The two gains differ by a factor of 40, about 32 dB, which mastering has to even out.
        var quiet = Forge.Make(Parse("quiet", template.Replace("GAIN", "0.05")));
        var loud = Forge.Make(Parse("loud", template.Replace("GAIN", "2")));
        Assert.Equal(Mastering.TargetLoudness, quiet.LoudnessDb, 1);
        Assert.Equal(quiet.Pcm.Length, loud.Pcm.Length);
        // Zip stops at the shorter array, hence the length check before it. One step of the 16-bit
        // scale is allowed for rounding.
        int most = quiet.Pcm.Zip(loud.Pcm, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(most <= 1, $"the two differ by up to {most} steps");
    }

    [Fact]
    public void Noise_follows_the_seed()
    {
        string Recipe(int seed) => $$"""{ "seed": {{seed}}, "layers": [ { "wave": "noise", "lowpass": 2000, "hold": 0.1 } ] }""";
        var a = Forge.Make(Parse("a", Recipe(5))).Pcm;
        var b = Forge.Make(Parse("b", Recipe(5))).Pcm;
        var c = Forge.Make(Parse("c", Recipe(6))).Pcm;
        // The two recipes have different ids, so this also shows that the id plays no part in the
        // noise.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_limiter_holds_a_burst_under_the_ceiling_and_leaves_the_rest_alone()
    {
        int n = Synth.SampleRate;
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = 0.2 * Math.Sin(2 * Math.PI * 300 * i / Synth.SampleRate);
        int burst = n / 2, burstLength = n / 50;
        // The burst lasts a fiftieth of a second and lifts the peak from 0.2 to 3.0, six times the
        // ceiling of 0.5.
        for (int i = burst; i < burst + burstLength; i++) x[i] *= 15;
        var original = (double[])x.Clone();

        // Limit works in place: buffer holds x itself, so x is the limited sound afterwards, and
        // the copy taken before is what the gain is worked out from.
        var buffer = new[] { x };
        double took = Mastering.Limit(buffer, 0.5, loop: false);

        Assert.True(x.Max(Math.Abs) <= 0.5);
        Assert.InRange(took, 15.0, 16.0);                              // 3.0 / 0.5 is 15.6 dB
        // Up to a fifth of a second before the burst the samples must be exactly equal, not just
        // close. Nearer to it the limiter may already be turning down.
        for (int i = 0; i < burst - n / 5; i++) Assert.Equal(original[i], x[i]);
        // Smooth: the gain never jumps from one sample to the next, and it comes back up afterwards.
        double? previous = null;
        for (int i = 0; i < n; i++)
        {
            // Near a zero crossing the quotient says little about the gain, so such samples are
            // skipped. Forgetting the previous gain keeps the comparison to true neighbours.
            if (Math.Abs(original[i]) < 0.05) { previous = null; continue; }
            double g = x[i] / original[i];
            if (previous is { } p) Assert.True(Math.Abs(g - p) < 0.01, $"the gain jumps from {p} to {g} at sample {i}");
            previous = g;
        }
        // The last twentieth of a second starts about 0.43 s after the burst ends; by then the
        // gain must be back above 0.95.
        for (int i = n - n / 20; i < n; i++)
            if (Math.Abs(original[i]) > 0.05) Assert.True(x[i] / original[i] > 0.95);
    }

    [Fact]
    public void The_check_names_sounds_that_are_missing_or_differ()
    {
        var dir = Directory.CreateTempSubdirectory("soundforge-");
        try
        {
            // The same layout as the real content folder, so Forge can be pointed at the temporary
            // one as its root.
            var recipes = Directory.CreateDirectory(Path.Combine(dir.FullName, "audio", "recipes")).FullName;
            const string beep = """{ "layers": [ { "wave": "sine", "pitch": "A5", "hold": 0.05 } ] }""";
            // All three hold the same recipe, so a single render supplies the right bytes for kept
            // and the starting point for changed. Absent gets a recipe but no sound file.
            foreach (var id in new[] { "kept", "changed", "absent" }) File.WriteAllText(Path.Combine(recipes, id + ".json"), beep);
            var made = Forge.Make(RecipeReader.ReadFile(Path.Combine(recipes, "kept.json")));
            File.WriteAllBytes(Forge.WavFile(dir.FullName, "kept"), made.Wav);
            var changed = (byte[])made.Wav.Clone();
            // Flips one bit near the end and leaves the length alone, so comparing sizes or
            // headers would not notice it.
            changed[^100] ^= 1;
            File.WriteAllBytes(Forge.WavFile(dir.FullName, "changed"), changed);

            var verdicts = Forge.Check(dir.FullName).ToDictionary(r => r.id);
            Assert.Equal(Forge.Verdict.Same, verdicts["kept"].verdict);
            Assert.Equal(Forge.Verdict.Differs, verdicts["changed"].verdict);
            Assert.Contains("changed.wav", verdicts["changed"].detail);
            Assert.Equal(Forge.Verdict.Missing, verdicts["absent"].verdict);
            Assert.Contains("absent.wav", verdicts["absent"].detail);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The inputs cover both signs, zero where the function allows it, tiny and large values, and
    /// for sin and cos the neighbourhood of a quarter and a half turn.
    /// </summary>
    public static TheoryData<string, Func<double, double>, Func<double, double>, double[]> MathCases => new()
    {
        { "sin", DetMath.Sin, Math.Sin, new[] { -40.0, -3.0, -1e-9, 0.0, 0.3, 1.5707963, 2.0, 3.14159, 4.0, 6.0, 100.0, 2500.5 } },
        { "cos", DetMath.Cos, Math.Cos, new[] { -40.0, -3.0, 0.0, 0.3, 1.5707963, 2.0, 3.14159, 4.0, 6.0, 100.0 } },
        { "exp", DetMath.Exp, Math.Exp, new[] { -700.0, -50.0, -4.6, -1.0, -1e-6, 0.0, 0.2, 0.35, 1.0, 10.0, 300.0 } },
        { "log", DetMath.Log, Math.Log, new[] { 1e-300, 1e-6, 0.001, 0.5, 0.9999, 1.0, 1.0001, 1.5, 2.0, 440.0, 1e6, 1e300 } },
        { "tanh", DetMath.Tanh, Math.Tanh, new[] { -25.0, -2.5, -0.5, -1e-5, 0.0, 0.1, 1.0, 2.5, 19.0 } },
    };

    [Theory, MemberData(nameof(MathCases))]
    public void The_machine_independent_maths_agrees_with_the_system_library(string name, Func<double, double> ours, Func<double, double> system, double[] inputs)
    {
        foreach (var x in inputs)
        {
            double expected = system(x), actual = ours(x);
            // Relative for exp (it spans hundreds of orders of magnitude); angles lose a little with their size.
            double tolerance = name == "exp" ? 1e-13 * expected : 1e-13 * Math.Max(1.0, Math.Abs(expected)) + (name is "sin" or "cos" ? 1e-13 * Math.Abs(x) : 0);
            // For sin(2500.5) the margin is about 2.5e-10, nearly all of it from the size of the
            // angle. For exp(-700), near 1e-304, it shrinks with the result; a fixed margin would
            // accept 0 there.
            Assert.True(Math.Abs(actual - expected) <= tolerance, $"{name}({x}) = {actual}, expected {expected}");
        }
    }

    /// <summary>
    /// Parses from memory; the last argument is the file name the reader is given, and no such file
    /// has to exist.
    /// </summary>
    private static Recipe Parse(string id, string json) => RecipeReader.Parse(id, json, id + ".json");

    private static double[] Channel(ForgedSound sound, int channel)
    {
        var x = new double[sound.Frames];
        // Frame i of a channel is at i * Channels + channel, so frame 2 of the right channel in
        // stereo is value 5. Dividing by 32768 brings 16-bit values into the range from -1 to just
        // under 1.
        for (int i = 0; i < x.Length; i++) x[i] = sound.Pcm[i * sound.Channels + channel] / 32768.0;
        return x;
    }

    /// <summary>
    /// Root of the mean square. The array must not be empty, since 0 / 0 would give NaN.
    /// </summary>
    private static double Rms(double[] x) => Math.Sqrt(x.Sum(v => v * v) / x.Length);
}
