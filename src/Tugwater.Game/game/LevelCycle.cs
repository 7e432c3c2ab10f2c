namespace Tugwater.Game;

/// <summary>
/// Which layout a level number plays and how long its timer runs: levels 1 to 5 have their own layouts,
/// later levels cycle through layouts 2 to 5.
/// </summary>
public static class LevelCycle
{
    public const int LayoutCount = 5;

    static readonly float[] Seconds = [20, 30, 30, 45, 60];

    public static int LayoutOf(int level) => level <= LayoutCount ? level : (level % 4) switch { 2 => 2, 3 => 3, 0 => 4, _ => 5 };

    /// <summary>The timer of a layout, in seconds; null for a number that names no layout.</summary>
    public static float? TimeOf(int layout) => layout is >= 1 and <= LayoutCount ? Seconds[layout - 1] : null;
}
