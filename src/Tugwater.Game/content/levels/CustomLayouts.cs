namespace Tugwater.Game;

/// <summary>
/// How a layout of one's own plays (a file given to the game, a replay's recorded layout): as which level,
/// and what the levels after it play.
/// </summary>
public static class CustomLayouts
{
    /// <summary>The level a layout plays as when none is asked for: the first with no tutorial.</summary>
    public const int DefaultLevel = 2;

    /// <summary>Why <paramref name="layout"/> cannot play as <paramref name="level"/>, or null when it can.</summary>
    public static string? LevelProblem(LevelLayout layout, int level) =>
        // Above level 1 the game's gauges, opening tour and HUD count on a second rope.
        layout.Ropes.Count < 2 && level > 1 ? "ropes: a layout of one rope plays only as level 1: above it the game needs two ropes or more" : null;

    /// <summary>
    /// The layouts of a run on <paramref name="layout"/>: it plays at every level the run reaches; one of a
    /// single rope plays as level 1 only, and the levels after it play the <paramref name="shipped"/> layouts.
    /// </summary>
    public static IReadOnlyList<LevelLayout> Run(LevelLayout layout, IReadOnlyList<LevelLayout> shipped) =>
        layout.Ropes.Count < 2 ? [layout, .. shipped.Skip(1)] : Enumerable.Repeat(layout, LevelCycle.LayoutCount).ToList();
}
