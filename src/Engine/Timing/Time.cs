namespace Engine;

/// <summary>
/// Frame time, set by the loop at the start of each frame. Scaled values follow <see cref="timeScale"/>;
/// unscaled ones do not; <see cref="realtimeSinceStartup"/> reads the loop's clock directly.
/// Inside a fixed step, <see cref="deltaTime"/> is <see cref="fixedDeltaTime"/> and <see cref="time"/> is <see cref="fixedTime"/>.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    internal static IClock Clock { get; set; } = new SystemClock();
    internal static double StartupClock { get; set; }
    internal static double FrameDelta { get; set; }
    internal static double UnscaledFrameDelta { get; set; }
    internal static double FrameTime { get; set; }
    internal static double UnscaledFrameTime { get; set; }
    internal static double FixedTimeValue { get; set; }
    internal static double FixedUnscaledTimeValue { get; set; }
    internal static bool InFixedStep { get; set; }

    /// <summary>Scaled seconds of the current frame (clamped to <see cref="maximumDeltaTime"/>).</summary>
    public static float deltaTime => InFixedStep ? _fixedDeltaTime : (float)FrameDelta;

    public static float unscaledDeltaTime => InFixedStep ? _fixedDeltaTime : (float)UnscaledFrameDelta;

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble => InFixedStep ? FixedTimeValue : FrameTime;

    public static float unscaledTime => (float)UnscaledFrameTime;

    public static double unscaledTimeAsDouble => UnscaledFrameTime;

    /// <summary>Real seconds since the loop started, read from the clock at each call.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => Clock.Now - StartupClock;

    /// <summary>The number of frames begun; 1 during the first frame.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>The number of frames rendered (the render phase has run).</summary>
    public static int renderedFrameCount { get; internal set; }

    /// <summary>Speed of game time; 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    /// <summary>Length of a fixed (physics) step in scaled seconds.</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A fixed step must be longer than zero.");
    }

    /// <summary>The scaled time at the start of the current (or last) fixed step.</summary>
    public static float fixedTime => (float)FixedTimeValue;

    public static double fixedTimeAsDouble => FixedTimeValue;

    public static float fixedUnscaledTime => (float)FixedUnscaledTimeValue;

    /// <summary>The longest frame delta counted: a longer gap (a stall, a breakpoint) is clamped so fixed steps do not pile up.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The maximum delta must be longer than zero.");
    }

    public static bool inFixedTimeStep => InFixedStep;

    /// <summary>Scaled seconds since the last scene load.</summary>
    public static float timeSinceLevelLoad => (float)(FrameTime - LevelLoadTime);

    internal static double LevelLoadTime { get; set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartupClock = clock.Now;
        FrameDelta = 0;
        UnscaledFrameDelta = 0;
        FrameTime = 0;
        UnscaledFrameTime = 0;
        FixedTimeValue = 0;
        FixedUnscaledTimeValue = 0;
        LevelLoadTime = 0;
        InFixedStep = false;
        frameCount = 0;
        renderedFrameCount = 0;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
    }
}
