/*
 * Checks that sounds are loaded together with the scene that names them, and that playing any
 * other sound is noticed. The headless audio keeps two records for this: what was preloaded, and
 * what was played without a preload. Small hand-made scenes test the two records, and then a demo
 * run through the real game must leave the second one empty.
 */
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Content;

/// <summary>A script holding sounds by content id, as a stage holds its effects.</summary>
public sealed class SoundHolder : Script
{
    /// <summary>
    /// The loader fills these fields by name from a scene's "fields", turning a content id into a
    /// clip.
    /// </summary>
    public AudioClip? one;
    public AudioClip[] several = Array.Empty<AudioClip>();
}

/// <summary>Every sound a scene names is loaded with the scene, so that no first play reads a file inside a frame.</summary>
public class SoundLoadingTests
{
    [Fact]
    public void The_sounds_a_scene_names_in_sources_and_script_fields_are_loaded_as_it_loads_and_only_then()
    {
        var content = new FixtureContent()
            .WithScene("Quiet", """{ "name": "Quiet", "objects": [ { "name": "Sign" } ] }""")
            .WithScene("Noisy", """
                { "name": "Noisy", "objects": [
                  { "name": "Radio", "components": [ { "type": "SoundSource", "clip": "sfx/click" } ] },
                  { "name": "Holder", "scripts": [ { "type": "SoundHolder", "fields": { "several": ["sfx/cheer", "sfx/click"] } } ] } ] }
                """);
        var host = new HeadlessHost(new RuntimeOptions { Content = content, Scenes = SceneFixtures.Loader(content), Seed = 1, RethrowScriptErrors = true });

        host.Runtime.LoadSceneNow("Quiet");
        Assert.Empty(host.Audio!.Preloaded);

        host.Runtime.LoadScene("Noisy");
        // LoadScene only asks for the change; the scene and its sounds load in the next step,
        // unlike LoadSceneNow above.
        Assert.Empty(host.Audio.Preloaded);
        host.Step();
        // The click is named by both the source and the script but appears once. Sorting leaves
        // the order of loading free.
        Assert.Equal(new[] { "sfx/cheer", "sfx/click" }, host.Audio.Preloaded.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_sound_played_that_no_scene_load_named_is_reported_once()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var radio = new SceneObject("Radio");
        var source = new SoundSource();
        radio.AddComponent(source);
        host.Runtime.LoadObjects("Hand made", new[] { radio });
        var named = new AudioClip("sfx/named", 0.1f);
        // Preloading by hand makes this clip count as loaded, so only the stray one may be
        // reported, and once for its two plays.
        host.Audio!.Preload(named);

        source.PlayOneShot(named);
        source.PlayOneShot(new AudioClip("sfx/stray", 0.1f));
        source.PlayOneShot(new AudioClip("sfx/stray", 0.1f));

        Assert.Equal(new[] { "sfx/stray" }, host.Audio.PlayedWithoutPreload);
    }

    [Fact]
    public void Playing_the_line_from_the_menu_to_the_decoration_plays_only_sounds_loaded_with_their_scenes()
    {
        var host = GameHost.Open(0);
        host.Autoplay();

        Assert.True(host.RunUntilScene(6, maxSeconds: 400), $"the demo player got only as far as \"{host.Scene()}\"");

        var played = host.Audio!.Events.Where(e => e.clip != null).Select(e => e.clip!).Distinct().ToList();
        // These three show that the run really played music and stage effects; without them a
        // silent run would pass the last check.
        Assert.Contains("music_loop", played);
        Assert.Contains("filling/lever", played);
        Assert.Contains("baking/door_open", played);
        Assert.Empty(host.Audio.PlayedWithoutPreload);
    }
}
