namespace Tugwater.Game.TestSupport;

/// <summary>What a level layout places besides its ground, pools, ropes, stations and leaders.</summary>
[Flags]
public enum LayoutParts
{
    None = 0,
    Members = 1,
    Spawners = 2,
    Gates = 4,
    Scenery = 8,
    /// <summary>What adds members or takes them away during play.</summary>
    Arrivals = Spawners | Gates,
    All = Members | Spawners | Gates | Scenery,
}

/// <summary>The shipped level files, and layouts made from them for a test.</summary>
public static class Layouts
{
    public static string PathOf(int file) => Path.Combine(GameContent.DefaultLevelsFolder, $"level-{file}.json");

    /// <summary>The level file of a real layout, read as it ships (once the templates exist: the rules check names against them).</summary>
    public static LevelLayout Shipped(int file) => LevelFile.Load(PathOf(file));

    /// <summary>The layout with <paramref name="parts"/> emptied; the rest is the same.</summary>
    public static LevelLayout Without(this LevelLayout layout, LayoutParts parts) => layout with
    {
        Members = parts.HasFlag(LayoutParts.Members) ? new() : layout.Members,
        Spawners = parts.HasFlag(LayoutParts.Spawners) ? new() : layout.Spawners,
        Gates = parts.HasFlag(LayoutParts.Gates) ? new() : layout.Gates,
        Scenery = parts.HasFlag(LayoutParts.Scenery) ? new() : layout.Scenery,
    };

    /// <summary>The layout a level plays: the first five their own, then 2, 3, 4, 5 in turn.</summary>
    public static int Of(int level) => LevelCycle.LayoutOf(level);

    /// <summary>
    /// One rope over one pool, a station per side, the two leaders and nothing else: no crowd, no spawners,
    /// no gates, and an arena wide enough that the leader never meets its edge in a test.
    /// </summary>
    public static LevelLayout OneRope() => new()
    {
        Source = "fixture one rope",
        ArenaMin = new Spot(-30, -30),
        ArenaMax = new Spot(30, 40),
        Player = new Spot(0, -5),
        Enemy = new Spot(0, 17),
        Pools = { new PoolLayout(new Spot(0, 7), new Spot(6, 6)) },
        Ropes = { new RopeLayout(1, 1, [new(2.6f, 4.81f), new(-2.6f, 9.19f)], [new(5.36f, 2.5f), new(3.68f, 3.91f)], [new(-5.36f, 11.5f), new(-3.68f, 10.09f)]) },
        Stations = { new StationLayout("Rein1", true, new Spot(6.59f, 1.47f)), new StationLayout("Rein1", false, new Spot(-5.36f, 11.5f)) },
    };
}
