namespace SprinkleStreet.Platform;

/// <summary>Which clock a wait or a tween runs on: game time stops at time scale 0, real time does not.</summary>
public enum TimeKind { Game, Real }

/// <summary>
/// Why the clock is held. Several can hold at once, and each lets go only of its own hold, so an ad
/// closing does not wake a game whose window is still away, nor the window coming back end an ad's hold.
/// </summary>
[Flags]
public enum HoldReason
{
    None = 0,
    /// <summary>The window is away: everything stands, real time too.</summary>
    Focus = 1,
    /// <summary>An ad shows on the top layer: game time stands, real time (the ad's own clock) runs.</summary>
    Ad = 2,
    /// <summary>The grown-ups' gate shows on the top layer: game time stands, real time runs.</summary>
    Gate = 4,
}

/// <summary>
/// The frame's time. Game time advances by the clamped frame time times <see cref="timeScale"/>;
/// real time by the clamped frame time alone. While held (<see cref="Hold"/>) game time stands whatever
/// the scale; a hold for the window's focus stands real time as well.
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

    private HoldReason holds;

    /// <summary>Game time stands still, whatever the scale, while any reason holds it.</summary>
    public bool held => holds != HoldReason.None;

    /// <summary>The reasons holding the clock now.</summary>
    public HoldReason heldBy => holds;

    /// <summary>Holds the clock for a reason; holding again for the same reason changes nothing.</summary>
    public void Hold(HoldReason reason) => holds |= reason;

    /// <summary>Lets go of one reason's hold; the clock runs again once no reason holds it.</summary>
    public void Release(HoldReason reason) => holds &= ~reason;

    public bool IsHeldBy(HoldReason reason) => (holds & reason) != 0;

    internal float physicsAccumulator;

    internal void Advance(float frameTime)
    {
        if (float.IsNaN(frameTime) || frameTime < 0) frameTime = 0;
        float real = MathF.Min(frameTime, MaxFrameTime);
        // Away from the window nothing moves, not even the real-time waits of a fade or an ad.
        if ((holds & HoldReason.Focus) != 0) real = 0;
        unscaledDeltaTime = real;
        deltaTime = held ? 0 : real * scale;
        time += deltaTime;
        unscaledTime += real;
        frameCount++;
    }

    public double Now(TimeKind kind) => kind == TimeKind.Game ? time : unscaledTime;
    public float Delta(TimeKind kind) => kind == TimeKind.Game ? deltaTime : unscaledDeltaTime;
}
