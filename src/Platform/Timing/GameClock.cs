namespace SprinkleStreet.Platform;

/// <summary>Which clock a wait or a tween runs on: game time stops at time scale 0, real time does not.</summary>
public enum TimeKind { Game, Real }

/// <summary>
/// The frame's time. Game time advances by the clamped frame time times <see cref="timeScale"/>;
/// real time by the clamped frame time alone.
/// </summary>
public sealed class GameClock
{
    /// <summary>The longest frame the game lets pass at once, so a stalled window does not teleport it.</summary>
    public const float MaxFrameTime = 0.1f;
    public const float FixedStep = 0.02f;
    public const int MaxPhysicsStepsPerFrame = 5;

    private float scale = 1f;

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game time of this frame, in seconds.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float fixedDeltaTime => FixedStep;
    public int frameCount { get; private set; }

    /// <summary>While held (the window lost focus) game time stands still whatever the scale.</summary>
    public bool held { get; set; }

    internal float physicsAccumulator;

    internal void Advance(float frameTime)
    {
        if (float.IsNaN(frameTime) || frameTime < 0) frameTime = 0;
        float real = MathF.Min(frameTime, MaxFrameTime);
        unscaledDeltaTime = real;
        deltaTime = held ? 0 : real * scale;
        time += deltaTime;
        unscaledTime += real;
        frameCount++;
    }

    public double Now(TimeKind kind) => kind == TimeKind.Game ? time : unscaledTime;
    public float Delta(TimeKind kind) => kind == TimeKind.Game ? deltaTime : unscaledDeltaTime;
}
