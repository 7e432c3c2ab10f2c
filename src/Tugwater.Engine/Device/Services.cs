namespace Tugwater.Engine;

/// <summary>A device that can vibrate.</summary>
public interface IVibrator
{
    bool IsSupported { get; }
    void Vibrate(int milliseconds);
}

/// <summary>The desktop: no vibration.</summary>
public sealed class NoVibrator : IVibrator
{
    public bool IsSupported => false;
    public void Vibrate(int milliseconds) { }
}

public static class Vibration
{
    public const int LightMilliseconds = 25;
    public const int MediumMilliseconds = 50;

    public static IVibrator Device { get; set; } = new NoVibrator();

    public static void LightTap() => Tap(LightMilliseconds);
    public static void MediumTap() => Tap(MediumMilliseconds);

    static void Tap(int ms)
    {
        if (Device.IsSupported) Device.Vibrate(ms);
    }

    internal static void Reset() => Device = new NoVibrator();
}

/// <summary>The analytics service. It sends nothing anywhere: it only records, locally, that it was started.</summary>
public static class Analytics
{
    public static int InitializeCount { get; private set; }
    public static bool IsInitialized => InitializeCount > 0;

    public static void Initialize() => InitializeCount++;

    internal static void Reset() => InitializeCount = 0;
}
