namespace Engine;

/// <summary>
/// The game's clock, advanced once per frame by the host. Scaled time is real time multiplied by
/// <see cref="TimeScale"/>; real time never stops. Nothing in the engine reads the wall clock.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    public double ScaledTime { get; private set; }
    public double RealTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        ScaledTime += DeltaTime;
    }
}

/// <summary>The current runtime's clock, for game code.</summary>
public static class Time
{
    private static GameClock? Clock => Runtime.CurrentOrNull?.Clock;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => (float)(Clock?.DeltaTime ?? 0);
    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => (float)(Clock?.UnscaledDeltaTime ?? 0);
    /// <summary>Scaled seconds since the start.</summary>
    public static float ScaledTime => (float)(Clock?.ScaledTime ?? 0);
    /// <summary>Real seconds since the start.</summary>
    public static float RealTime => (float)(Clock?.RealTime ?? 0);
    public static double ScaledTimeExact => Clock?.ScaledTime ?? 0;
    public static double RealTimeExact => Clock?.RealTime ?? 0;
    public static int FrameCount => Clock?.FrameCount ?? 0;

    /// <summary>0 pauses scaled time (and only scaled time); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => Clock?.TimeScale ?? 1f;
        set { if (Clock is { } c) c.TimeScale = value; }
    }
}
