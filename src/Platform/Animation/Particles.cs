using System.Numerics;

namespace SprinkleStreet.Platform;

/// <summary>How a particle effect emits: a burst, a stream, or both.</summary>
public sealed class ParticlePreset
{
    public string id = "";
    public string? sprite;
    public int burst = 20;
    public float rate;
    public float duration = 0.5f;
    public bool loop;
    public float lifetimeMin = 0.6f, lifetimeMax = 1.2f;
    public float speedMin = 2f, speedMax = 5f;
    public float angleMin = 0f, angleMax = 360f;
    public float gravity = -6f;
    public float sizeStart = 0.3f, sizeEnd = 0.1f;
    public float spinMin = -180f, spinMax = 180f;
    public Vector2 spawnArea;
    public Color4[] colors = { Color4.White };
    public bool fadeOut = true;
}

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vector2 position, velocity;
    public float age, lifetime, rotation, spin, sizeStart, sizeEnd;
    public Color4 color;

    public readonly float Progress => lifetime <= 0 ? 1 : age / lifetime;
    public readonly float Size => sizeStart + (sizeEnd - sizeStart) * Progress;
}

/// <summary>A particle effect at its object: <see cref="Play"/> bursts and streams, <see cref="Stop"/> ends emission.</summary>
public sealed class ParticleEffect : Component
{
    public string? preset;
    public string sortingLayerName = SpriteRenderer.DragLayer;
    public int sortingOrder = 100;
    /// <summary>The clock the particles live on: real time keeps a popup's sparkles going while the game is frozen.</summary>
    public TimeKind clock = TimeKind.Game;
    /// <summary>Multiplies the colour of every particle emitted from now on (a batter stream in the chosen cake's colour over a pale preset).</summary>
    public Color4 tint = Color4.White;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float emitTime;
    private float emitCarry;
    private ParticlePreset? resolved;

    public bool isPlaying => emitting || count > 0;
    public bool isEmitting => emitting;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);
    public ParticlePreset? Preset => resolved ??= preset == null ? null : Runtime.Content.GetParticles(preset);

    public void Play()
    {
        var p = Preset;
        emitting = true;
        emitTime = 0;
        emitCarry = 0;
        Runtime.Objects.RegisterParticles(this);
        if (p != null) Emit(p, p.burst);
    }

    public void Stop() { emitting = false; }

    /// <summary>Stops emitting and clears every live particle.</summary>
    public void Clear() { emitting = false; count = 0; }

    /// <summary>
    /// How many bursts of one effect may be alive at once with room made for them: a step effect is
    /// played again for each mold or pan of a step, often before the last burst has died out.
    /// </summary>
    public const int PlaysAlive = 3;

    /// <summary>
    /// Joining a scene, the effect reads its preset and makes room for what it can have alive at once
    /// (<see cref="RoomFor"/>), so playing it in the stage makes nothing new; it is advanced from then on.
    /// </summary>
    internal override void OnRuntimeAttached(Runtime runtime)
    {
        resolved ??= preset == null ? null : runtime.Content.GetParticles(preset);
        int room = resolved == null ? 0 : RoomFor(resolved);
        if (particles.Length < room) Array.Resize(ref particles, room);
        runtime.Objects.RegisterParticles(this);
    }

    /// <summary>
    /// The most particles a preset can have alive with <see cref="PlaysAlive"/> plays close together:
    /// every play adds its burst, while its stream is one at its rate however often it is played
    /// again (a play restarts it), so the stream's share is what it emits in the life of its
    /// longest-lived particle.
    /// </summary>
    public static int RoomFor(ParticlePreset p)
    {
        int stream = p.rate > 0 ? (int)MathF.Ceiling(p.rate * MathF.Max(0f, p.lifetimeMax)) + 1 : 0;
        return PlaysAlive * Math.Max(0, p.burst) + stream;
    }

    internal override void OnRuntimeDetached(Runtime runtime) { count = 0; emitting = false; runtime.Objects.UnregisterParticles(this); }

    internal void Simulate(float dt)
    {
        var p = Preset;
        if (p == null) { emitting = false; count = 0; return; }
        if (emitting)
        {
            emitTime += dt;
            if (p.rate > 0)
            {
                emitCarry += p.rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(p, n);
            }
            if (!p.loop && emitTime >= p.duration) emitting = false;
        }
        for (int i = 0; i < count; i++)
        {
            ref var q = ref particles[i];
            q.age += dt;
            if (q.age >= q.lifetime) { particles[i] = particles[--count]; i--; continue; }
            q.velocity.Y += p.gravity * dt;
            q.position += q.velocity * dt;
            q.rotation += q.spin * dt;
        }
    }

    private void Emit(ParticlePreset p, int n)
    {
        if (n <= 0) return;
        var rng = Runtime.Random;
        var origin = gameObject.position;
        for (int k = 0; k < n; k++)
        {
            // A play over a play still alive can outgrow the room made at load: it grows once and is kept.
            if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, count * 2));
            float angle = Lerp(p.angleMin, p.angleMax, rng.NextSingle()) * MathF.PI / 180f;
            float speed = Lerp(p.speedMin, p.speedMax, rng.NextSingle());
            var offset = new Vector2((rng.NextSingle() - 0.5f) * p.spawnArea.X, (rng.NextSingle() - 0.5f) * p.spawnArea.Y);
            particles[count++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + offset,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                lifetime = Lerp(p.lifetimeMin, p.lifetimeMax, rng.NextSingle()),
                spin = Lerp(p.spinMin, p.spinMax, rng.NextSingle()),
                rotation = rng.NextSingle() * 360f,
                sizeStart = p.sizeStart,
                sizeEnd = p.sizeEnd,
                color = (p.colors.Length == 0 ? Color4.White : p.colors[rng.Next(p.colors.Length)]) * tint,
            };
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void OnCloned() { particles = Array.Empty<Particle>(); count = 0; emitting = false; resolved = null; }
}
