namespace LoopQuest.Engine;

/// <summary>
/// Frame clock of the running loop. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step: 1/60 s, so one step per frame at the target rate.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    static TimeState S => GameLoop.Require().TimeState;

    /// <summary>Seconds of game time this frame (or the fixed step inside a physics step).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = Math.Max(1e-4f, value); }
    /// <summary>Game seconds since the loop started.</summary>
    public static double TimeSinceStart => S.Time;
    /// <summary>Real seconds since the loop started.</summary>
    public static double UnscaledTime => S.UnscaledTime;
    /// <summary>
    /// Seconds on the loop's wall clock: real elapsed time in every host, headless included, never cut or scaled.
    /// For waits on the world outside the game; frame-paced effects use <see cref="UnscaledTime"/>.
    /// </summary>
    public static double WallTime => GameLoop.Require().WallClock.Seconds;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static long FrameCount => S.FrameCount;
    public static bool InFixedStep => S.InFixedStep;
    /// <summary>Longest frame the game clock accepts, in seconds; longer frames are cut so physics does not spiral.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }
}

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = LoopQuest.Engine.Time.DefaultFixedDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public float TimeScale = 1f;
    public long FrameCount;
    public bool InFixedStep;
    public float MaximumDeltaTime = 1f / 3f;
    public double FixedAccumulator;

    public void Advance(double realDelta)
    {
        var unscaled = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}
