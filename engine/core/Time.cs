namespace Zarvo;

/// <summary>Frame time as the running loop sees it. Written by the runtime only.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of this frame (0 while paused); during a fixed step, the fixed step.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>A smoothed <see cref="DeltaTime"/> over recent frames.</summary>
    public static float SmoothDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Seconds since start on the host clock, read at the moment of the call.</summary>
    public static double RealtimeSinceStartupAsDouble => Runtime.Current.Clock.Now;

    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static float TimeSinceSceneLoad => GameTime - Runtime.Current.SceneLoadTime;

    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static float FixedTime { get; internal set; }

    public static float FixedUnscaledTime { get; internal set; }

    /// <summary>The largest scaled frame step; a long stall is not replayed as many fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InFixedStep { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = GameTime = UnscaledTime = FixedTime = FixedUnscaledTime = 0f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedStep = false;
    }
}

/// <summary>Where a host takes its time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>Real time from the machine's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>A clock that moves only when told: fixed-step runs and tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
