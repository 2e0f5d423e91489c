/*
 * Checks the game state that is reached through static members, which answer for whichever run is
 * current on the thread. A test that plays creates a host first, which gives it a run with fresh
 * values, then sets statics, steps the host and reads them back. Two tests keep a pair of hosts on
 * one thread to show that neither run sees the other's values. Another plays nothing and checks
 * the field types of GameState by reflection, and the last class ties the two ways of reaching the
 * menu music together.
 */
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>The values the game carries from scene to scene.</summary>
public class GameStateTests
{
    [Fact]
    public void A_fresh_run_starts_from_the_documented_defaults()
    {
        // The host needs no variable: creating it makes its run current, and the reads below go to
        // that run.
        new HeadlessHost();

        Assert.False(GameManager.showAds);
        Assert.False(GameManager.rateUsActive);
        Assert.Equal(1.7708334f, GameManager.cameraAspect);
        // 85 / 48 = 1.7708333…, so the literal above is this ratio as a float; the tolerance
        // allows for rounding in the last digit.
        Assert.Equal(85f / 48f, GameManager.cameraAspect, 1e-6f);
        Assert.Equal(0.5f, GameManager.gameSpeed);
        Assert.False(GameManager.animationComplete);
        Assert.Equal(0, GameManager.moldSelected);
        Assert.Equal(0, GameManager.cakeSelected);
        Assert.Equal(1, GameManager.adsCounter);
        Assert.Equal(6, GameManager.maxAdsCounter);
        Assert.Equal(0, GameManager.boxDesignSelected);
        Assert.Equal(0, GameManager.ribbonSelected);

        Assert.Equal(0, LoadingScene.TargetSceneNumber);
        // The services appear only once a run is booted or a scene loaded, and a bare host has
        // done neither.
        Assert.Null(BackgroundMusic.Current);
        Assert.False(MobAdsNetwork.HasInstance);
        Assert.Null(SoundManager.instance);
        Assert.Null(ScreenFader.instance);
    }

    [Fact]
    public void The_ad_skip_counter_runs_through_five_values_and_logs_each_step()
    {
        var host = new HeadlessHost();
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            GameManager.showAdsOnScene();
            seen.Add(GameManager.adsCounter);
        }

        // From the starting 1 the counter climbs to 5; the fifth call would reach maxAdsCounter,
        // 6, and gives 1 instead. The sixth call shows that counting goes on from there.
        Assert.Equal(new[] { 2, 3, 4, 5, 1, 2 }, seen);
        // The call that wraps the counter logs its line too, hence six lines for six calls.
        Assert.Equal(6, host.Log.Lines.Count(l => l == "skippedCounter"));
    }

    [Fact]
    public void The_values_survive_a_scene_change()
    {
        var host = GameHost.Open(1);
        // Each value set here differs from its default, so a reset during the switch would show up
        // below.
        GameManager.moldSelected = 1;
        GameManager.cakeSelected = 3;
        GameManager.rateUsActive = true;
        GameManager.animationComplete = true;
        GameManager.gameSpeed = 0.25f;
        GameManager.adsCounter = 4;
        GameManager.boxDesignSelected = 3;
        GameManager.ribbonSelected = 2;

        LoadingScene.LoadScene(4);
        // The switch takes several frames. Asserting the arrival keeps the checks below from
        // passing on values read in the old scene.
        Assert.True(host.RunUntilScene(4, 10));

        Assert.Equal(1, GameManager.moldSelected);
        Assert.Equal(3, GameManager.cakeSelected);
        Assert.True(GameManager.rateUsActive);
        Assert.True(GameManager.animationComplete);
        Assert.Equal(0.25f, GameManager.gameSpeed);
        Assert.Equal(4, GameManager.adsCounter);
        Assert.Equal((3, 2), (GameManager.boxDesignSelected, GameManager.ribbonSelected));
        Assert.Equal(4, LoadingScene.TargetSceneNumber);
    }

    [Fact]
    public void Two_runs_on_one_thread_keep_their_own_values()
    {
        var one = new HeadlessHost();
        var two = new HeadlessHost();

        one.Runtime.MakeCurrent();
        GameManager.moldSelected = 1;
        GameManager.showAdsOnScene();
        two.Runtime.MakeCurrent();
        // Run two still has its defaults, although run one now holds mold 1 and counter 2.
        Assert.Equal(0, GameManager.moldSelected);
        Assert.Equal(1, GameManager.adsCounter);
        GameManager.moldSelected = 5;

        // A frame makes its own run the current one.
        one.Step();
        // One holds 1 and two holds 5, so a leak in either direction would fail here or after the
        // next step.
        Assert.Equal(1, GameManager.moldSelected);
        Assert.Equal(2, GameManager.adsCounter);
        two.Step();
        Assert.Equal(5, GameManager.moldSelected);
        Assert.Equal(1, GameManager.adsCounter);
    }

    [Fact]
    public void Two_runs_on_one_thread_reach_their_own_services_and_their_own_switch()
    {
        var one = GameHost.Open(1);
        var two = GameHost.Open(1);

        one.Runtime.MakeCurrent();
        LoadingScene.LoadScene(5);
        Assert.Same(one.Runtime.Objects.FindFirst<SoundManager>(), SoundManager.instance);
        Assert.Same(one.Runtime.Objects.FindFirst<ScreenFader>(), ScreenFader.instance);
        Assert.Same(one.Runtime.Objects.FindFirst<MobAdsNetwork>(), MobAdsNetwork.instance);

        two.Runtime.MakeCurrent();
        Assert.Same(two.Runtime.Objects.FindFirst<SoundManager>(), SoundManager.instance);
        Assert.Same(two.Runtime.Objects.FindFirst<ScreenFader>(), ScreenFader.instance);
        Assert.Same(two.Runtime.Objects.FindFirst<MobAdsNetwork>(), MobAdsNetwork.instance);
        Assert.NotSame(one.Runtime.Objects.FindFirst<SoundManager>(), SoundManager.instance);
        // The request for scene 5 was made while run one was current, so run two's target has not
        // moved.
        Assert.Equal(SceneCatalog.First, LoadingScene.TargetSceneNumber);

        // Only run one is stepped, so it alone reaches its new scene while run two stays in scene
        // 1.
        Assert.True(one.RunUntilScene(5, 10));
        Assert.Equal(SceneCatalog.NameOf(1), two.Scene());
    }

    [Fact]
    public void Every_value_of_the_state_is_kept_under_its_own_type()
    {
        // A slot of type object would be cast back by every reader, and a wrong cast found only in play.
        var parts = typeof(GameState).GetFields().Select(f => f.FieldType).ToList();
        // Being sealed is not enough: an int or string field placed directly in GameState fails on
        // its namespace, System.
        Assert.All(parts, p => Assert.True(p.IsSealed && p.Namespace == typeof(GameState).Namespace, $"{p.Name} is no part of the game's state"));
        // Looks one level down, at the public fields of each part, and names offenders as
        // part.field for the failure message.
        var untyped = parts.SelectMany(p => p.GetFields().Select(f => (part: p.Name, field: f)))
            .Where(x => x.field.FieldType == typeof(object))
            .Select(x => $"{x.part}.{x.field.Name}")
            .ToList();
        Assert.Empty(untyped);
    }

    /// <summary>Content holding one animation clip and nothing else.</summary>
    private sealed class OneClipContent(AnimationClip clip) : IContentLibrary
    {
        /// <summary>
        /// Whatever is not the clip is reported as absent with false, null or an empty list, so the
        /// runtime can ask without an exception.
        /// </summary>
        public bool HasSprite(string id) => false;
        public SpriteInfo? GetSprite(string id) => null;
        public AudioClip? GetClip(string id) => null;
        public AnimationClip? GetAnimation(string id) => id == clip.id ? clip : null;
        public ParticlePreset? GetParticles(string id) => null;
        public (string text, string file)? ReadScene(string sceneName) => null;
        public IReadOnlyList<string> SceneNames => Array.Empty<string>();
    }

    [Fact]
    public void The_end_event_of_a_clip_marks_the_animation_complete()
    {
        // The event sits at 0.5 s, exactly the clip's length, so it must still fire on the frame
        // that ends a clip that does not loop.
        var clip = new AnimationClip
        {
            id = "mixing/pour_once",
            length = 0.5f,
            loop = false,
            rotation = new[] { new Key(0, default), new Key(0.5f, new System.Numerics.Vector4(30, 0, 0, 0)) },
            events = new[] { new AnimationEvent(0.5f, nameof(AnimationScript.completeAnim)) },
        };
        var host = new HeadlessHost(new RuntimeOptions { Content = new OneClipContent(clip) });
        var mixture = new SceneObject("Mixture");
        var animator = mixture.AddComponent<Animator>();
        // The state name leads to the clip's id, which the content library resolves; as the
        // default state it plays without being asked.
        animator.states["pour"] = clip.id;
        animator.defaultState = "pour";
        mixture.AddComponent<AnimationScript>();
        host.Runtime.LoadObjects("Fixture", new[] { mixture });

        host.RunFor(0.4f);
        Assert.False(GameManager.animationComplete);
        // 0.4 s + 0.2 s = 0.6 s, just past the end at 0.5 s.
        host.RunFor(0.2f);
        Assert.True(animator.IsFinished);
        Assert.True(GameManager.animationComplete);
    }
}

public class MainMenuMusicTests
{
    [Fact]
    public void The_menus_music_static_is_the_one_kept_across_the_line()
    {
        var host = SprinkleStreet.Tests.Kit.GameHost.Open(0);
        var music = host.Runtime.Find("BGMusic");
        Assert.NotNull(music);
        // Both statics must lead to the object found in the scene, or code using one would act on
        // different music from code using the other.
        Assert.Same(music, SprinkleStreet.Game.Menus.MainMenuScript.bgMusic);
        Assert.Same(music, SprinkleStreet.Game.Core.BackgroundMusic.Current);
    }
}
