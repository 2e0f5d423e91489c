/*
 * Writes real files into a temporary content folder and checks what ContentFolder makes of them:
 * sounds, sprites, animation clips and particle presets. TempContent owns the directory; a test
 * chains Write calls, calls Open, and the using declaration deletes the directory at the end. Good
 * files are read back through the Get methods and compared value by value. Bad files go through
 * CheckFiles, which must give exactly one problem with the file's name and the expected reason.
 * Wav builds the sound files byte by byte, so that single header fields can be made wrong.
 */
using System.Numerics;
using System.Text;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>A content folder in a temp directory, with the files a test writes into it.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// A new Guid for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string top = Path.Combine(Path.GetTempPath(), "sprinkle-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the folder at once, so Open has a directory to work on even before a file is
    /// written.
    /// </summary>
    public TempContent() => Directory.CreateDirectory(Folder);

    public string Folder => Path.Combine(top, "content");

    /// <summary>
    /// Returns this same object, so a chain of writes can end in a using declaration and still
    /// dispose the right directory. Missing subfolders are created, and a second write to the same
    /// path replaces the first.
    /// </summary>
    public TempContent Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so an empty string gives a file of zero bytes, which the
    /// "empty" sprite case relies on.
    /// </summary>
    public TempContent Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    public ContentFolder Open() => new(Folder);

    public void Dispose()
    {
        // Deletes the parent of the content folder, and with it all that was written. The check
        // makes a second Dispose harmless.
        if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
    }
}

public class ContentFolderTests
{
    // ---- sounds -------------------------------------------------------------------------------------

    /// <summary>A WAV file: an optional odd-sized chunk before the format, the format, then the data.</summary>
    private static byte[] Wav(short format = 1, short channels = 1, int rate = 22050, short bits = 16,
                              int dataBytes = 441, int? declaredData = null, bool extraChunk = false, bool withData = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The zero holds the place of the RIFF size, which is filled in at the end when the length
        // is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // Declares 3 bytes but writes 4, because RIFF pads chunks of odd size to an even length. A
        // reader that skips only the declared 3 would look for the next chunk one byte too early.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        // 16 is the size of the fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write("fmt "u8); w.Write(16);
        w.Write(format); w.Write(channels); w.Write(rate);
        // Bytes per second, then bytes per sample frame: 44100 Hz stereo at 16 bits gives 176400
        // and 4. The cast matters, since the product is an int and would otherwise be written as
        // four bytes.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        // declaredData changes only the size field, not the bytes written, which is how a file
        // gets to promise more data than it holds.
        if (withData) { w.Write("data"u8); w.Write(declaredData ?? dataBytes); w.Write(new byte[dataBytes]); }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the four-byte id and the size field itself, hence the 8, and it
        // belongs at offset 4.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Seconds are data bytes divided by bytes per second: 22050 / (22050 × 2) = 0.5, 352800 /
    /// (44100 × 4) = 2 and 12000 / 8000 = 1.5. The last case also has the odd-sized chunk to step
    /// over.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 16, 22050, false, 0.5f)]
    [InlineData(2, 44100, 16, 352800, false, 2f)]
    [InlineData(1, 8000, 8, 12000, true, 1.5f)]
    public void A_sound_is_as_long_as_its_header_says(short channels, int rate, short bits, int dataBytes, bool extraChunk, float seconds)
    {
        using var dir = new TempContent().Write("audio/sfx/pop.wav", Wav(channels: channels, rate: rate, bits: bits, dataBytes: dataBytes, extraChunk: extraChunk));
        var content = dir.Open();

        Assert.Equal(seconds, content.GetClip("sfx/pop")!.length, 4);
        Assert.Empty(content.CheckFiles());
    }

    /// <summary>
    /// Each case breaks one thing. The cut at 30 bytes falls inside the format fields, which run
    /// from byte 20 to 36, after 12 bytes of RIFF header and 8 of chunk header.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSounds => new()
    {
        { "not RIFF", Encoding.ASCII.GetBytes("ID3 this is an mp3 really"), "not a WAV file (no RIFF header)" },
        { "no WAVE mark", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST"), "not a WAV file (no WAVE mark)" },
        { "float samples", Wav(format: 3, bits: 32), "expected PCM audio (format 1), found format 3" },
        { "24-bit samples", Wav(bits: 24), "expected 8- or 16-bit samples, found 24" },
        { "data cut short", Wav(dataBytes: 100, declaredData: 44100), "the file is shorter than its data says" },
        { "cut inside the header", Wav()[..30], "the file ends inside its header" },
        { "no data chunk", Wav(withData: false), "no audio data in the file" },
    };

    [Theory, MemberData(nameof(BadSounds))]
    public void A_bad_sound_file_is_reported_by_name(string fault, byte[] bytes, string expected)
    {
        using var dir = new TempContent().Write("audio/sfx/bad.wav", bytes).Write("audio/sfx/good.wav", Wav());

        // The good file next to the bad one must add no problem, so a single result shows that the
        // fault stays with its own file.
        var problem = Assert.Single(dir.Open().CheckFiles());

        Assert.Equal("content/audio/sfx/bad.wav", problem.file);
        // Assert.True is used so that a failure can show the name of the case along with the
        // problem.
        Assert.True(problem.message.Contains(expected, StringComparison.Ordinal), $"{fault}: {problem}");
    }

    // ---- sprites ------------------------------------------------------------------------------------

    private const string Ns = "xmlns=\"http://www.w3.org/2000/svg\"";

    /// <summary>
    /// Sizes are view box units divided by 96: 288 × 96 gives 3 × 1. The second case has commas and
    /// an origin other than zero, which must not change the size. The third falls back to width and
    /// height, and the last shows the view box winning over them, since 960 × 960 would have given
    /// 10 × 10.
    /// </summary>
    [Theory]
    [InlineData($"""<svg {Ns} viewBox="0 0 288 96"><rect width="288" height="96"/></svg>""", 3f, 1f)]
    [InlineData($"""<?xml version="1.0"?><svg {Ns} viewBox="10,20,48,192"/>""", 0.5f, 2f)]
    [InlineData($"""<svg {Ns} width="192px" height="96"/>""", 2f, 1f)]
    [InlineData($"""<svg {Ns} width="960" height="960" viewBox="0 0 96 48"/>""", 1f, 0.5f)]
    public void A_sprite_is_sized_from_its_view_box_at_96_pixels_a_unit(string svg, float width, float height)
    {
        using var dir = new TempContent().Write("art/props/bowl.svg", svg);
        var content = dir.Open();

        var sprite = content.GetSprite("props/bowl")!.Value;

        Assert.Equal(new Vector2(width, height), sprite.size);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Empty(content.CheckFiles());
    }

    /// <summary>
    /// The first case puts its unclosed &lt;g&gt; after a line break so that the reported line
    /// number is 2 and not 1. The wording after the colon in the "empty" case comes from the .NET
    /// XML parser.
    /// </summary>
    public static TheoryData<string, string, string> BadSprites => new()
    {
        { "not well-formed", $"""<svg {Ns} viewBox="0 0 96 96">""" + "\n<g><rect/></svg>", "not well-formed SVG at line 2" },
        { "no size", $"""<svg {Ns}><rect width="10" height="10"/></svg>""", "expected a viewBox, or a width and a height in pixels" },
        { "size in another unit", $"""<svg {Ns} width="3cm" height="1cm"/>""", "expected a viewBox, or a width and a height in pixels" },
        { "flat view box", $"""<svg {Ns} viewBox="0 0 96 0"/>""", "viewBox '0 0 96 0': expected four numbers with a width and height above zero" },
        { "not an svg", """<html><body/></html>""", "expected an <svg> root element, found <html>" },
        { "empty", "", "not well-formed SVG: Root element is missing" },
    };

    [Theory, MemberData(nameof(BadSprites))]
    public void A_bad_sprite_file_is_reported_by_name(string fault, string svg, string expected)
    {
        using var dir = new TempContent().Write("art/props/broken.svg", svg).Write("art/props/fine.svg", $"<svg {Ns} viewBox=\"0 0 96 96\"/>");
        var content = dir.Open();

        var problem = Assert.Single(content.CheckFiles());

        Assert.Equal("content/art/props/broken.svg", problem.file);
        Assert.True(problem.message.Contains(expected, StringComparison.Ordinal), $"{fault}: {problem}");
        // Asking for a broken sprite gives null instead of an exception; the reason is found only
        // in CheckFiles.
        Assert.Null(content.GetSprite("props/broken"));
    }

    // ---- animation clips and particle presets ----------------------------------------------------------

    [Fact]
    public void An_animation_clip_is_read_with_all_its_tracks()
    {
        // The comment at the top and the comma after the last field are part of the test: the
        // reader has to accept both.
        using var dir = new TempContent().Write("anim/bowl/wobble.json", """
            // The bowl leans, turns pink and says it is done.
            {
              "length": 2, "loop": false,
              "position": [[0, 0, 0], [1, 0.5, -0.25]],
              "rotation": [[0, 0], [2, 90]],
              "scale": [[0, 1, 1]],
              "color": [[0, "#FFFFFF"], [1, "#FF8FB180"]],
              "sprites": [[0, "props/bowl"], [1, "props/bowl_full"]],
              "events": [[2, "completeAnim"]],
            }
            """);

        var clip = dir.Open().GetAnimation("bowl/wobble")!;

        Assert.Equal(("bowl/wobble", 2f, false), (clip.id, clip.length, clip.loop));
        Assert.Equal(new[] { 0f, 1f }, clip.position.Select(k => k.time));
        // The first number of a key is its time and the rest fill a Vector4 from X on, with zeros
        // left over: [1, 0.5, -0.25] becomes time 1 and (0.5, -0.25, 0, 0).
        Assert.Equal(new Vector4(0.5f, -0.25f, 0, 0), clip.position[1].value);
        Assert.Equal(90f, clip.rotation[1].value.X);
        Assert.Equal(new Vector2(1, 1), new Vector2(clip.scale[0].value.X, clip.scale[0].value.Y));
        // The last two hex digits are the alpha: 80 is 128, and 128 / 255 is about 0.502.
        // "#FFFFFF" in the key before shows that alpha may be left out.
        Assert.Equal(128f / 255f, clip.color[1].value.W, 3);
        Assert.Equal("props/bowl_full", clip.sprites[1].sprite);
        Assert.Equal((2f, "completeAnim"), (clip.events[0].time, clip.events[0].method));
    }

    /// <summary>
    /// Paths differ in depth: a wrong shape or order names the key, as in $.position[1], while a
    /// wrong type inside a key names only the track, as in $.rotation. The text expected is a part
    /// of the problem, not the whole of it.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1, "lenght": 2 }""", "$.lenght: unknown field")]
    [InlineData("""{ "length": "1s" }""", "$.length: expected a number, found a string")]
    [InlineData("""{ "length": 1, "loop": "yes" }""", "$.loop: expected true or false, found a string")]
    [InlineData("""{ "length": 0 }""", "$.length: expected a length above zero")]
    [InlineData("""{ "length": 1, "position": [[0.5, 0, 0], [0.2, 1, 1]] }""", "$.position[1]: keys must be in time order")]
    [InlineData("""{ "length": 1, "scale": [[0, 1]] }""", "$.scale[0]: expected [time, 2 numbers]")]
    [InlineData("""{ "length": 1, "rotation": [[0, "90"]] }""", "$.rotation: expected a number, found a string")]
    [InlineData("""{ "length": 1, "color": [[0, "pink"]] }""", "$.color[0]: expected [time, \"#RRGGBBAA\"]")]
    [InlineData("""{ "length": 1, "events": [[1]] }""", "$.events: the list is too short")]
    [InlineData("""[ 1, 2 ]""", "$: expected an object, found a list")]
    [InlineData("""{ "length": 1 """, "not valid JSON")]
    public void A_bad_animation_clip_is_reported_by_name_and_field(string json, string expected)
    {
        using var dir = new TempContent().Write("anim/bowl/bad.json", json);
        var content = dir.Open();

        var problem = Assert.Single(content.CheckFiles());

        Assert.Equal("content/anim/bowl/bad.json", problem.file);
        Assert.Contains(expected, problem.ToString());
        Assert.Null(content.GetAnimation("bowl/bad"));
    }

    [Fact]
    public void A_particle_preset_is_read_with_its_ranges_and_colours()
    {
        // The star sprite has to exist because CheckFiles looks up the preset's sprite; without it
        // the last assertion would fail.
        using var dir = new TempContent()
            .Write("art/fx/star.svg", $"<svg {Ns} viewBox=\"0 0 24 24\"/>")
            .Write("particles/fx/sparkle.json", """
                {
                  "sprite": "fx/star", "burst": 12, "rate": 4, "duration": 1.5, "loop": true,
                  "lifetime": [0.5, 1], "speed": [1, 3], "angle": [45, 135], "spin": [-90, 90],
                  "gravity": -2, "size": [0.4, 0], "spawnArea": [2, 1], "fadeOut": false,
                  "colors": ["#FFD700", "#FF8FB1"]
                }
                """);
        var content = dir.Open();

        var p = content.GetParticles("fx/sparkle")!;

        Assert.Equal(("fx/star", 12, 4f, 1.5f, true, false), (p.sprite, p.burst, p.rate, p.duration, p.loop, p.fadeOut));
        Assert.Equal((0.5f, 1f, 1f, 3f, 45f, 135f), (p.lifetimeMin, p.lifetimeMax, p.speedMin, p.speedMax, p.angleMin, p.angleMax));
        // "size" is a start and an end, not a minimum and a maximum, so it may fall from 0.4 to 0.
        // The lifetime pair, in contrast, is refused when its second number is the smaller.
        Assert.Equal((-90f, 90f, -2f, 0.4f, 0f), (p.spinMin, p.spinMax, p.gravity, p.sizeStart, p.sizeEnd));
        Assert.Equal(new Vector2(2, 1), p.spawnArea);
        Assert.True(Color4.TryParseHex("#FF8FB1", out var pink));
        Assert.Equal(pink, p.colors[1]);
        Assert.Empty(content.CheckFiles());
    }

    /// <summary>
    /// Each preset sets a single field and must give a single problem, so fields left out, the
    /// sprite among them, are not faults.
    /// </summary>
    [Theory]
    [InlineData("""{ "burts": 10 }""", "$.burts: unknown field")]
    [InlineData("""{ "burst": 2.5 }""", "$.burst: expected a whole number")]
    [InlineData("""{ "speed": 3 }""", "$.speed: expected a list, found a number")]
    [InlineData("""{ "lifetime": [1] }""", "$.lifetime: the list is too short")]
    [InlineData("""{ "lifetime": [1, 0.5] }""", "$.lifetime: expected [min, max] above zero")]
    [InlineData("""{ "rate": -1 }""", "burst and rate cannot be negative")]
    [InlineData("""{ "colors": ["gold"] }""", "$.colors[0]: expected \"#RRGGBB\"")]
    [InlineData("""{ "sprite": "fx/nope" }""", "$.sprite: no sprite 'fx/nope' in content/art")]
    public void A_bad_particle_preset_is_reported_by_name_and_field(string json, string expected)
    {
        using var dir = new TempContent().Write("particles/fx/bad.json", json);

        var problem = Assert.Single(dir.Open().CheckFiles());

        Assert.Equal("content/particles/fx/bad.json", problem.file);
        Assert.Contains(expected, problem.ToString());
    }
}
