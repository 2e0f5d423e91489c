/*
 * Checks that a time scale of zero holds back what is tied to the game clock while the same thing
 * on the real clock goes on at full speed. The theory builds a fresh host for each clock, freezes
 * it, lets Start set off one tween, sequence, animator or particle effect and then runs eight
 * frames. Start hands back a delegate that reads the progress later, so one assertion serves all
 * four kinds.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>A popup shown while the game is frozen (time scale 0) still animates on real time.</summary>
public class RealtimeTests
{
    private static Key K(float time, float x, float y = 0) => new(time, new Vector4(x, y, 0, 0));

    /// <summary>Clips and particle presets by id, for a popup that bobs and sparkles.</summary>
    private sealed class PopupContent : IContentLibrary
    {
        public readonly AnimationClip bob = new() { id = "bob", length = 1f, position = new[] { K(0, 0, 0), K(0.5f, 0, 1), K(1, 0, 0) } };
        /// <summary>
        /// The five-second lifetime outlasts the half second measured, so no particle dies and the
        /// count equals what the rate has emitted; a burst of 0 adds nothing at the start.
        /// </summary>
        public readonly ParticlePreset sparkles = new() { id = "sparkles", burst = 0, rate = 20, loop = true, lifetimeMin = 5, lifetimeMax = 5 };

        public AnimationClip? GetAnimation(string id) => id == bob.id ? bob : null;
        public ParticlePreset? GetParticles(string id) => id == sparkles.id ? sparkles : null;
        public bool HasSprite(string id) => false;
        public SpriteInfo? GetSprite(string id) => null;
        public AudioClip? GetClip(string id) => null;
        public (string text, string file)? ReadScene(string sceneName) => null;
        public IReadOnlyList<string> SceneNames => Array.Empty<string>();
    }

    /// <summary>
    /// Counts after each wait has ended, so the count stays 0 until the first wait is over. The
    /// one-element array shares the number with the caller, because an iterator cannot take a ref
    /// parameter.
    /// </summary>
    private static IEnumerator<Wait> Ticks(Wait wait, int[] count)
    {
        while (true)
        {
            yield return wait;
            count[0]++;
        }
    }

    /// <summary>Starts one thing on the popup on the given clock and says how far it got.</summary>
    private static Func<float> Start(string what, TimeKind clock, HeadlessHost host, SceneObject popup, Probe owner)
    {
        switch (what)
        {
            case "tween":
            {
                var move = host.Runtime.Tweens.MoveLocal(popup, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
                if (clock == TimeKind.Real) move.SetRealtime();
                return () => popup.localPosition.X;
            }
            case "sequence":
            {
                var count = new int[1];
                owner.StartSequence(Ticks(clock == TimeKind.Real ? Wait.Realtime(0.125f) : Wait.Seconds(0.125f), count));
                return () => count[0];
            }
            case "animator":
            {
                var animator = new Animator { defaultState = "idle", clock = clock };
                animator.states["idle"] = "bob";
                host.Live("badge", default, animator);
                return () => animator.StateTime;
            }
            default:
            {
                var effect = new ParticleEffect { preset = "sparkles", clock = clock };
                host.Live("stars", default, effect);
                effect.Play();
                return () => effect.ParticleCount;
            }
        }
    }

    [Theory]
    [InlineData("tween", 2f)]      // half of its 4 units in half a second
    [InlineData("sequence", 4f)]   // a tick every eighth of a second
    [InlineData("animator", 0.5f)] // the clip's time
    [InlineData("particles", 10f)] // twenty a second
    public void At_time_scale_zero_only_what_runs_on_real_time_goes_on(string what, float afterHalfASecond)
    {
        foreach (var clock in new[] { TimeKind.Game, TimeKind.Real })
        {
            var host = Host(new PopupContent(), frameTime: 0.0625f);
            var owner = new Probe();
            var popup = host.Live("popup", default, owner);
            host.Step();
            // Frozen before Start is called, so no frame of game time reaches what it sets off and
            // the game clock must read 0.
            host.Runtime.Clock.timeScale = 0;
            var progress = Start(what, clock, host, popup, owner);

            // Eight frames of 0.0625 s make half a second, in steps that a float holds exactly, so
            // a 0.125 s wait ends on every second frame and gives 4 ticks.
            host.Step(8);

            float expected = clock == TimeKind.Real ? afterHalfASecond : 0f;
            AssertNear(expected, progress(), 1e-3f);
        }
    }
}
