using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>Records the taps asked for, with the game time each came at; tests pretend a phone with it.</summary>
public sealed class RecordingVibrator(bool supported = true) : IVibrator
{
    public bool IsSupported { get; set; } = supported;
    public List<int> Taps { get; } = new();
    public List<(int ms, float at)> Timed { get; } = new();

    public void Vibrate(int milliseconds)
    {
        Taps.Add(milliseconds);
        Timed.Add((milliseconds, Time.Elapsed));
    }

    public int Light => Taps.Count(ms => ms == Vibration.LightMilliseconds);
    public int Medium => Taps.Count(ms => ms == Vibration.MediumMilliseconds);

    /// <summary>A new recorder made the device's vibrator.</summary>
    public static RecordingVibrator Install()
    {
        var v = new RecordingVibrator();
        Vibration.Device = v;
        return v;
    }
}
