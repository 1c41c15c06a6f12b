namespace Engine.Runtime;

/// <summary>Time of the running engine. Inside a physics step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => R.InPhysicsStep ? R.FixedDeltaTime : (float)R.DeltaTime;

    /// <summary>Real seconds since the last frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => (float)R.UnscaledDeltaTime;

    /// <summary>The physics step: 0.02 s (50 Hz).</summary>
    public static float FixedDeltaTime => R.FixedDeltaTime;

    /// <summary>How fast game time runs against real time (1 = normal, 0 = paused).</summary>
    public static float TimeScale
    {
        get => R.TimeScale;
        set => R.TimeScale = value;
    }

    /// <summary>Scaled seconds since the run started.</summary>
    public static float TimeSinceStart => (float)R.ScaledTime;

    /// <summary>Real seconds since the run started.</summary>
    public static float RealTimeSinceStartup => (float)R.RealTime;

    /// <summary>Frames begun since the run started (the first frame is 1).</summary>
    public static long FrameCount => R.FrameCount;
}
