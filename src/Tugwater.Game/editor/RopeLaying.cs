using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where a pool's ropes and stations go when the editor lays them, as the shipped layouts have them: each rope
/// along its own direction through the pool's centre, its ends 0.4 inside the pool's half size, its pulling
/// points 1.8 and its gathering points 3.4 beyond; a player station 1.9 nearer the player than its gathering
/// point, an enemy station on the enemy's gathering point.
/// </summary>
public static class RopeLaying
{
    public const float EndInset = 0.4f, PullingOut = 1.8f, GatheringOut = 3.4f, StationBack = 1.9f;

    /// <summary>The size of a pool alone in a level, and of each of two.</summary>
    public static readonly Spot SingleSize = new(6, 6), PairSize = new(5, 5);

    public static RopeLayout Rope(int number, PoolLayout pool)
    {
        float h = MathF.Min(pool.Size.X, pool.Size.Z) / 2;
        float yaw = RopeGeometry.AxisYaw(number) * Rotations.Deg2Rad;
        float ax = MathF.Sin(yaw), az = MathF.Cos(yaw);
        Spot At(float t) => new(Round(pool.At.X + ax * t), Round(pool.At.Z + az * t));
        return new RopeLayout(number, RopeGeometry.Pool(number),
            [At(-(h + EndInset)), At(h + EndInset)],
            [At(-(h + GatheringOut)), At(-(h + PullingOut))],
            [At(h + GatheringOut), At(h + PullingOut)]);
    }

    public static StationLayout Station(RopeLayout rope, bool playerSide) => playerSide
        ? new StationLayout(Tags.StationPrefix + rope.Number, true, new Spot(rope.AllyPoints[0].X, Round(rope.AllyPoints[0].Z - StationBack)))
        : new StationLayout(Tags.StationPrefix + rope.Number, false, rope.EnemyPoints[0]);

    /// <summary>Where pool <paramref name="number"/> (1 or 2) of a level with <paramref name="pools"/> pools stands.</summary>
    public static Spot PoolPlace(int number, int pools)
    {
        var p = number == 2 ? PoolPlaces.Right : pools >= 2 ? PoolPlaces.Left : PoolPlaces.Single;
        return new Spot(p.X, p.Z);
    }

    /// <summary>The ropes that lie across pool <paramref name="pool"/>: 1 and 2, or 3 and 4.</summary>
    public static (int first, int second) RopesOf(int pool) => pool == 2 ? (3, 4) : (1, 2);

    static float Round(float v) => MathF.Round(v * 100) / 100;

    /// <summary>
    /// A blank arena that plays: one pool with two ropes and their stations, the two leaders, and nothing else
    /// (so it plays as any level from 1 up, the built-in player too).
    /// </summary>
    public static Draft Blank(string? name)
    {
        var pool = new PoolLayout(PoolPlace(1, 1), SingleSize);
        var ropes = new[] { Rope(1, pool), Rope(2, pool) };
        return new Draft
        {
            Name = name,
            ArenaMin = new Spot(-9, -9.5f),
            ArenaMax = new Spot(9, 21),
            Ground = "grass",
            Player = new Spot(0, -7),
            Enemy = new Spot(0, 18),
            Pools = [pool],
            Ropes = [.. ropes],
            Stations = [.. ropes.SelectMany(r => new[] { Station(r, true), Station(r, false) })],
        };
    }
}
