namespace Tugwater.Engine;

/// <summary>A world's clock, read through <see cref="Time"/>.</summary>
internal sealed class GameClock
{
    float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || !float.IsFinite(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public double ElapsedAsDouble { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public long FrameCount { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        ElapsedAsDouble += DeltaTime;
        UnscaledElapsed += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Game time: scaled frame time with a cap on one frame, unscaled time, and the global time scale.</summary>
public static class Time
{
    /// <summary>Tolerance for "has this much time passed": frame times summed in floats drift by tiny amounts.</summary>
    public const double Epsilon = 1e-5;

    /// <summary>Seconds of one physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled, capped duration of the last frame in seconds.</summary>
    public static float DeltaTime => EngineWorld.Current.time.DeltaTime;

    /// <summary>Duration of the last frame in seconds, capped but not scaled.</summary>
    public static float UnscaledDeltaTime => EngineWorld.Current.time.UnscaledDeltaTime;

    /// <summary>The longest frame the game will simulate; a stalled frame is simulated as this long.</summary>
    public static float MaximumDeltaTime
    {
        get => EngineWorld.Current.time.MaximumDeltaTime;
        set => EngineWorld.Current.time.MaximumDeltaTime = value;
    }

    public static float TimeScale
    {
        get => EngineWorld.Current.time.TimeScale;
        set => EngineWorld.Current.time.TimeScale = value;
    }

    /// <summary>Scaled seconds since the game started.</summary>
    public static double ElapsedAsDouble => EngineWorld.Current.time.ElapsedAsDouble;
    public static float Elapsed => (float)EngineWorld.Current.time.ElapsedAsDouble;

    public static double UnscaledElapsed => EngineWorld.Current.time.UnscaledElapsed;
    public static long FrameCount => EngineWorld.Current.time.FrameCount;

    internal static void BeginFrame(float realSeconds) => EngineWorld.Current.time.BeginFrame(realSeconds);
}
