namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class AnimationTests
{
    private static Key K(float time, float x, float y = 0) => new(time, new Vector4(x, y, 0, 0));

    /// <summary>Up by one at half-way and back down, eased between keys: half a unit up at a quarter.</summary>
    private static AnimationClip Bob(bool loop = true, params AnimationEvent[] events) => new()
    {
        id = "bob", length = 1f, loop = loop, events = events,
        position = new[] { K(0, 0, 0), K(0.5f, 0, 1), K(1, 0, 0) },
    };

    private static AnimationClip Spin() => new() { id = "spin", length = 1f, rotation = new[] { K(0, 0), K(1, 90) } };

    private static (HeadlessHost host, SceneObject obj, Animator animator, Probe probe) Dancer(AnimationClip bob, float frameTime = 0.0625f)
    {
        var host = Host(new ClipLibrary(bob, Spin()), frameTime: frameTime);
        var animator = new Animator { defaultState = "idle" };
        animator.states["idle"] = "bob";
        animator.states["spin"] = "spin";
        var probe = new Probe();
        var obj = host.Live("dancer", new Vector3(5, 0, 0), animator, probe);
        return (host, obj, animator, probe);
    }

    [Fact]
    public void A_state_plays_by_name_and_a_new_state_starts_from_the_resting_pose()
    {
        var (host, obj, animator, _) = Dancer(Bob());

        host.Step(4);
        Assert.Equal("idle", animator.CurrentState);
        AssertNear(new Vector3(5, 0.5f, 0), obj.localPosition);

        animator.Play("spin");
        AssertNear(new Vector3(5, 0, 0), obj.localPosition);
        host.Step(8);
        Assert.Equal("spin", animator.CurrentState);
        AssertNear(0.5f, animator.StateTime);
        AssertNear(45f, obj.localRotation, 1e-3f);
        AssertNear(new Vector3(5, 0, 0), obj.localPosition);

        Assert.Throws<InvalidOperationException>(() => animator.Play("jump"));
    }

    [Theory]
    [InlineData(true, 0.25f, 0.5f, false)]
    [InlineData(false, 1f, 0f, true)]
    public void A_looping_clip_wraps_and_a_single_one_stops_at_its_end(bool loop, float stateTime, float offsetY, bool finished)
    {
        var (host, obj, animator, _) = Dancer(Bob(loop));

        host.Step(20); // 1.25 s

        AssertNear(stateTime, animator.StateTime);
        AssertNear(new Vector3(5, offsetY, 0), obj.localPosition);
        Assert.Equal(finished, animator.IsFinished);
    }

    [Theory]
    [InlineData("animator disabled")]
    [InlineData("object inactive")]
    public void A_player_that_is_off_is_frozen_and_goes_on_from_there(string how)
    {
        var (host, obj, animator, _) = Dancer(Bob());
        host.Step(4);

        if (how == "animator disabled") animator.enabled = false; else obj.SetActive(false);
        host.Step(8);
        AssertNear(0.25f, animator.StateTime);
        AssertNear(new Vector3(5, 0.5f, 0), obj.localPosition);

        if (how == "animator disabled") animator.enabled = true; else obj.SetActive(true);
        host.Step(4);
        AssertNear(0.5f, animator.StateTime);
        AssertNear(new Vector3(5, 1, 0), obj.localPosition);
    }

    [Theory]
    [InlineData(true, 0f, 3)]
    [InlineData(true, 0.01f, 3)]     // lands in the wrapped part of a frame
    [InlineData(true, 0.5f, 3)]
    [InlineData(true, 0.99f, 2)]
    [InlineData(true, 1f, 2)]
    [InlineData(false, 0f, 1)]
    [InlineData(false, 0.5f, 1)]
    [InlineData(false, 1f, 1)]
    public void An_event_calls_its_method_once_per_pass(bool loop, float eventTime, int expectedCalls)
    {
        // Frames of 0.03 s over a 1 s clip do not line up with its end; 84 of them make 2.52 s.
        var (host, _, _, probe) = Dancer(Bob(loop, new AnimationEvent(eventTime, nameof(Probe.Sparkle))), frameTime: 0.03f);

        host.Step(84);

        Assert.Equal(expectedCalls, probe.sparkles);
    }

    /// <summary>Walks one unit to the right at two units a second.</summary>
    private sealed class Walker : Script
    {
        private float left = 1f;
        public override void Update()
        {
            float step = MathF.Min(left, 2 * time.deltaTime);
            left -= step;
            gameObject.localPosition += new Vector3(step, 0, 0);
        }
    }

    [Theory]
    [InlineData("a script walking it")]
    [InlineData("a local move tween")]
    [InlineData("a world move tween")]
    public void Position_keys_are_offsets_on_top_of_the_games_own_moves(string mover)
    {
        var (host, obj, _, _) = Dancer(Bob());
        var stage = host.Live("stage", new Vector3(10, 0, 0));
        obj.SetParent(stage);
        host.Step(4);
        AssertNear(new Vector3(5, 0.5f, 0), obj.localPosition);

        // One unit to the right in half a second, starting while the clip has the dancer half a unit up.
        switch (mover)
        {
            case "a script walking it": obj.AddComponent<Walker>(); break;
            case "a local move tween": host.Runtime.Tweens.MoveLocal(obj, new Vector3(6, 0, 0), 0.5f).SetEase(Ease.Linear); break;
            case "a world move tween": host.Runtime.Tweens.Move(obj, new Vector3(16, 0, 0), 0.5f).SetEase(Ease.Linear); break;
        }
        host.Step(4);
        AssertNear(new Vector3(5.5f, 1f, 0), obj.localPosition, 1e-3f);
        host.Step(4);
        AssertNear(new Vector3(6f, 0.5f, 0), obj.localPosition, 1e-3f);
        host.Step(4);
        AssertNear(new Vector3(6f, 0f, 0), obj.localPosition, 1e-3f);
        AssertNear(new Vector3(16f, 0f, 0), obj.position, 1e-3f);
    }

    [Theory]
    [InlineData("rotate to")]
    [InlineData("scale")]
    public void Rotation_and_scale_tweens_set_the_resting_pose_under_the_clip(string tween)
    {
        // A wiggle of 10 degrees and a pulse to twice the size at half-way: half of each at a quarter.
        var clip = new AnimationClip
        {
            id = "bob", length = 1f, loop = false,
            rotation = new[] { K(0, 0), K(0.5f, 10), K(1, 0) },
            scale = new[] { K(0, 1, 1), K(0.5f, 2, 2), K(1, 1, 1) },
        };
        var (host, obj, _, _) = Dancer(clip);
        host.Step(4);
        AssertNear(5f, obj.localRotation, 1e-3f);

        if (tween == "rotate to") host.Runtime.Tweens.RotateTo(obj, 30, 0.5f);
        else host.Runtime.Tweens.Scale(obj, new Vector3(3, 3, 1), 0.5f);
        host.Step(12);

        // The clip has ended, so only the resting pose is left: exactly where the tween was sent.
        if (tween == "rotate to") AssertNear(30f, obj.localRotation, 1e-3f);
        else AssertNear(new Vector3(3, 3, 1), obj.localScale, 1e-3f);
    }

    /// <summary>A paused clip's part of the pose: which track it plays, how the game sets the resting pose, and the two poses it uses.</summary>
    private sealed record RestingCase(Key[] track, Action<SceneObject, Vector4> set, Func<SceneObject, Vector4> read, Vector4 carried, Vector4 resting);

    private static readonly Dictionary<string, RestingCase> Resting = new()
    {
        // Each clip pulses away from the resting pose and back over its second.
        ["scale"] = new(new[] { K(0, 1, 1), K(0.5f, 1.5f, 1.5f), K(1, 1, 1) },
            (o, v) => o.SetRestingScale(new Vector3(v.X, v.Y, v.Z)), o => new Vector4(o.localScale, 0), new(0.6f, 0.6f, 1, 0), new(1, 1, 1, 0)),
        ["local position"] = new(new[] { K(0, 0, 0), K(0.5f, 0, 1), K(1, 0, 0) },
            (o, v) => o.SetRestingLocalPosition(new Vector3(v.X, v.Y, v.Z)), o => new Vector4(o.localPosition, 0), new(2, 3, 0, 0), new(5, 0, 0, 0)),
        ["local rotation"] = new(new[] { K(0, 0), K(0.5f, 20), K(1, 0) },
            (o, v) => o.SetRestingLocalRotation(v.X), o => new Vector4(o.localRotation, 0, 0, 0), new(30, 0, 0, 0), new(0, 0, 0, 0)),
    };

    public static TheoryData<string> RestingNames => new(Resting.Keys);

    [Theory]
    [MemberData(nameof(RestingNames))]
    public void Setting_the_resting_pose_under_a_paused_clip_does_not_drift_over_pick_ups(string name)
    {
        var c = Resting[name];
        var clip = new AnimationClip { id = "bob", length = 1f, loop = true };
        if (name == "scale") clip.scale = c.track;
        else if (name == "local position") clip.position = c.track;
        else clip.rotation = c.track;
        var (host, obj, animator, _) = Dancer(clip);

        for (int round = 0; round < 4; round++)
        {
            host.Step(3);              // somewhere in the pulse, a different place each round
            animator.enabled = false;  // picked up: the clip pauses where it is
            c.set(obj, c.carried);
            host.Step(2);
            c.set(obj, c.resting);     // dropped back and woken again
            animator.enabled = true;
        }
        host.Step(3);
        animator.Play("idle");         // a fresh start takes the clip's part off: the resting pose is left

        var rest = c.read(obj);
        Assert.True(Vector4.Distance(c.resting, rest) < 1e-4f, $"expected {c.resting}, was {rest}");
    }

    [Fact]
    public void States_are_read_when_the_player_joins_a_scene_and_a_state_given_another_clip_plays_it()
    {
        var library = new ClipLibrary(Bob(), Spin());
        var host = Host(library, frameTime: 0.0625f);
        var animator = new Animator { defaultState = "idle" };
        animator.states["idle"] = "bob";
        animator.states["spin"] = "spin";
        var obj = host.Live("dancer", default, animator);
        int readAtLoad = library.AnimationReads;
        animator.Play("spin"); host.Step(); // the first time round compiles the way

        // Starting states in play reads nothing and makes nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { animator.Play("spin"); animator.Play("idle"); host.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(readAtLoad, library.AnimationReads);
        Assert.Equal(0, bytes);

        // The game may point a state at another clip: it plays that clip from then on.
        animator.states["idle"] = "spin";
        animator.Play("idle");
        host.Step(8);
        AssertNear(45f, obj.localRotation, 1e-3f);
    }

    private static ParticlePreset Preset(int burst, float rate = 0, float duration = 0.5f, bool loop = false, float lifetimeMax = 1f) =>
        new() { id = "fx", burst = burst, rate = rate, duration = duration, loop = loop, lifetimeMin = lifetimeMax, lifetimeMax = lifetimeMax };

    public static TheoryData<string, ParticlePreset, int> Rooms => new()
    {
        // Three bursts; a stream's share is what it emits while its longest-lived drop lives.
        { "a burst", Preset(burst: 18), 3 * 18 },
        { "a stream whose drops outlive it", Preset(burst: 0, rate: 60, duration: 0.5f, lifetimeMax: 2f), 120 + 1 },
        { "a looping stream", Preset(burst: 6, rate: 160, loop: true, lifetimeMax: 0.36f), 3 * 6 + 58 + 1 },
        { "a burst with a stream", Preset(burst: 70, rate: 60, duration: 1.2f, lifetimeMax: 2.2f), 3 * 70 + 132 + 1 },
    };

    /// <summary>
    /// However an effect is made, playing it <see cref="ParticleEffect.PlaysAlive"/> times close
    /// together and letting it run never holds more particles than the room it was given, and makes nothing.
    /// </summary>
    [Theory, MemberData(nameof(Rooms))]
    public void A_particle_effect_has_room_for_its_plays_from_the_start(string name, ParticlePreset preset, int room)
    {
        Assert.True(ParticleEffect.RoomFor(preset) == room, $"{name}: expected room for {room}, found {ParticleEffect.RoomFor(preset)}");

        var library = new ClipLibrary();
        library.Presets["fx"] = preset;
        var host = Host(library, frameTime: 1f / 60f);
        var effect = new ParticleEffect { preset = "fx" };
        host.Live("sparkles", default, effect);
        effect.Play(); // the first time round compiles the way
        host.Step(6);
        effect.Stop();
        host.Step(240);
        Assert.Equal(0, effect.ParticleCount);

        int most = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int play = 0; play < ParticleEffect.PlaysAlive; play++)
        {
            effect.Play();
            for (int f = 0; f < 6; f++) { host.Step(); most = Math.Max(most, effect.ParticleCount); }
        }
        for (int f = 0; f < 240; f++) { host.Step(); most = Math.Max(most, effect.ParticleCount); }
        effect.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(most <= room, $"{name}: {most} particles alive at once, room made for {room}");
        Assert.True(most > 0, $"{name}: nothing was emitted");
        Assert.Equal(0, bytes);
    }
}
