namespace Engine.Scene;

/// <summary>
/// Frame time as the game reads it. The engine loop advances it once per frame; a raw frame delta above
/// <see cref="maximumDeltaTime"/> is cut to it, so that a stalled frame (a pause in the debugger, a slow load)
/// cannot move a unit farther in one step than the simulation expects.
/// </summary>
public static class Time
{
    /// <summary>The default cap of one frame's delta: a tenth of a second, six frames at 60 per second.</summary>
    public const float kDefaultMaximumDeltaTime = 0.1f;

    private static float s_timeScale = 1;
    private static float s_maximumDeltaTime = kDefaultMaximumDeltaTime;

    /// <summary>This frame's delta in seconds, scaled by <see cref="timeScale"/> and capped.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>This frame's delta in seconds, capped but not scaled.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (sum of <see cref="deltaTime"/>).</summary>
    public static double timeAsDouble { get; private set; }

    public static float time => (float)timeAsDouble;

    /// <summary>Unscaled seconds since start (sum of <see cref="unscaledDeltaTime"/>).</summary>
    public static double unscaledTimeAsDouble { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Real seconds since start, without cap or scale.</summary>
    public static double realtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Multiplies the scaled delta; 0 freezes scaled time, values above 1 speed it up.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value of at least 0");
            s_timeScale = value;
        }
    }

    /// <summary>The cap of one frame's unscaled delta in seconds.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the delta cap must be above 0");
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>Starts a new frame that lasted <paramref name="rawSeconds"/> of real time.</summary>
    internal static void BeginFrame(double rawSeconds)
    {
        if (!(rawSeconds >= 0))
            rawSeconds = 0;
        realtimeSinceStartup += rawSeconds;
        unscaledDeltaTime = (float)Math.Min(rawSeconds, s_maximumDeltaTime);
        deltaTime = unscaledDeltaTime * s_timeScale;
        unscaledTimeAsDouble += unscaledDeltaTime;
        timeAsDouble += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        s_timeScale = 1;
        s_maximumDeltaTime = kDefaultMaximumDeltaTime;
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = realtimeSinceStartup = 0;
        frameCount = 0;
    }
}
