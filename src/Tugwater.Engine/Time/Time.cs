namespace Tugwater.Engine;

/// <summary>Game time: scaled frame time with a cap on one frame, unscaled time, and the global time scale.</summary>
public static class Time
{
    /// <summary>Tolerance for "has this much time passed": frame times summed in floats drift by tiny amounts.</summary>
    public const double Epsilon = 1e-5;

    /// <summary>Seconds of one physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    static float timeScale = 1f;

    /// <summary>Scaled, capped duration of the last frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Duration of the last frame in seconds, capped but not scaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The longest frame the game will simulate; a stalled frame is simulated as this long.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || !float.IsFinite(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Scaled seconds since the game started.</summary>
    public static double ElapsedAsDouble { get; private set; }
    public static float Elapsed => (float)ElapsedAsDouble;

    public static double UnscaledElapsed { get; private set; }
    public static long FrameCount { get; private set; }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ElapsedAsDouble = UnscaledElapsed = 0;
        FrameCount = 0;
        MaximumDeltaTime = 0.1f;
    }

    internal static void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        ElapsedAsDouble += DeltaTime;
        UnscaledElapsed += UnscaledDeltaTime;
        FrameCount++;
    }
}
