using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The game's light and medium taps. A player who switched vibration off feels none.</summary>
public static class Haptics
{
    public static void LightTap()
    {
        if (VibrationOn) Vibration.LightTap();
    }

    public static void MediumTap()
    {
        if (VibrationOn) Vibration.MediumTap();
    }

    static bool VibrationOn => DataManager.instance is not { } data || !data.IsAlive() || data.vibration;
}
