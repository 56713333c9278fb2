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

    /// <summary>
    /// Asks for a frame once <see cref="time"/> has passed <paramref name="moment"/>. Frames in which
    /// nothing moves are left out, so an Update that waits for a moment of its own by comparing it
    /// with the time asks for that frame; a routine's waits need no request.
    /// </summary>
    public static void WakeAt(float moment) => GameEngine.Require().WakeAt(moment);

    /// <summary>Asks for a frame once <see cref="realtimeSinceStartup"/> has passed <paramref name="moment"/>.</summary>
    public static void WakeAtRealtime(float moment) => GameEngine.Require().WakeAtRealtime(moment);

    /// <summary>How fast game time runs: 1 normal, 0 stopped.</summary>
    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }
}
