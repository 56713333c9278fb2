namespace Pintaro.Engine;

internal sealed class TimeState
{
    public double Time;
    public double RealTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public long FrameCount;
    public double FixedAccumulator;
}

/// <summary>Game time of the current frame.</summary>
public static class Time
{
    static TimeState S => GameEngine.Require().TimeState;

    /// <summary>Scaled seconds of the last frame (0 while the time scale is 0).</summary>
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time => (float)S.Time;
    public static float realtimeSinceStartup => (float)S.RealTime;
    public const float fixedDeltaTime = 0.02f;

    /// <summary>How fast game time runs: 1 normal, 0 stopped.</summary>
    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }
}
