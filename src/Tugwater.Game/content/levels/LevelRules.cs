using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>One broken rule of a layout: the field it names (<c>stations[3].at</c>) and what is wrong there.</summary>
public readonly record struct LevelProblem(string Field, string Problem)
{
    /// <summary>The line the checker gives: the file, the field and the problem.</summary>
    public string Message(string source) => Field.Length == 0 ? $"{source}: {Problem}" : $"{source}: {Field}: {Problem}";

    public override string ToString() => $"{Field}: {Problem}";
}

/// <summary>
/// What a layout must hold for the match to work: rope 1 and ropes numbered without gaps, pools where the
/// bodies float, ropes along their pullers' facing, a station of each side per rope, walks from stations to
/// ropes that stay out of the water, enemy stations on the enemy leader's way, and known templates.
/// </summary>
public static class LevelRules
{
    public const float StationRadius = 1.6f;
    public const float MinPoolSize = 4.6f;

    // How far each thing keeps from the water, measured as a distance (round about a pool's corners).
    /// <summary>A gathering or a pulling point.</summary>
    public const float StandPointMargin = 0.5f;
    /// <summary>A straight walk: station to gathering point, gathering point to pulling point.</summary>
    public const float WalkMargin = 0.4f;
    /// <summary>A leader's start.</summary>
    public const float LeaderMargin = 0.6f;
    /// <summary>A gate.</summary>
    public const float GateMargin = 1.5f;
    /// <summary>A spawner's drop area.</summary>
    public const float DropMargin = 0.5f;
    static readonly string[] MemberTemplates = ["Npc", "FatNpc", "Giant"];

    // The largest level the game is built for: a file beyond these is refused before it can load and
    // then crawl or break in play.
    public const float MaxArenaExtent = 100f;
    public const int MaxMembers = 500;
    public const int MaxSpawners = 8;
    public const int MaxGates = 20;
    public const int MaxScenery = 200;
    /// <summary>
    /// One full turn either way, both ends allowed.
    /// </summary>
    public const float MaxYaw = 360f;
    /// <summary>How far a station keeps from every other rope and its pullers, so the crowd round it stands clear.</summary>
    public const float StationClearance = 4f;
    /// <summary>How far a station's walk to its rope keeps from every other rope and its pullers.</summary>
    public const float WalkClearance = 2f;
    /// <summary>How far the pullers' wedge reaches beyond a pulling point, along the rope.</summary>
    public const float PullerReach = 2f;

    /// <summary>Throws the first broken rule as a <see cref="LevelFileException"/> naming the file and the field.</summary>
    public static void Check(LevelLayout l)
    {
        var problems = new List<LevelProblem>();
        Find(l, problems);
        if (problems.Count > 0) throw new LevelFileException(problems[0].Message(l.Source));
    }

    /// <summary>Every broken rule, in the order the rules are applied.</summary>
    public static List<LevelProblem> Problems(LevelLayout l)
    {
        var problems = new List<LevelProblem>();
        Find(l, problems);
        return problems;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every broken rule, in the order the rules are applied,
    /// so the first is the one <see cref="Check"/> names. A rule that a broken one before it would only echo is
    /// left out: nothing is outside an arena whose corners are the wrong way round, and a rope with no number
    /// of 1 to 4 has no pool or direction to keep.
    /// </summary>
    public static void Find(LevelLayout l, List<LevelProblem> into)
    {
        into.Clear();
        void Fail(string field, string problem) => into.Add(new LevelProblem(field, problem));

        bool arenaOk = !(l.ArenaMin.X >= l.ArenaMax.X || l.ArenaMin.Z >= l.ArenaMax.Z);
        if (!arenaOk) Fail("arena", "min must lie below max on both axes");
        if (TooFar(l.ArenaMin)) Fail("arena.min", $"{l.ArenaMin} is too far out: the arena must lie within {MaxArenaExtent} of the centre on both axes");
        if (TooFar(l.ArenaMax)) Fail("arena.max", $"{l.ArenaMax} is too far out: the arena must lie within {MaxArenaExtent} of the centre on both axes");
        static bool TooFar(Spot corner) => MathF.Abs(corner.X) > MaxArenaExtent || MathF.Abs(corner.Z) > MaxArenaExtent;
        CheckCount("members", l.Members.Count, MaxMembers);
        CheckCount("spawners", l.Spawners.Count, MaxSpawners);
        CheckCount("gates", l.Gates.Count, MaxGates);
        CheckCount("scenery", l.Scenery.Count, MaxScenery);
        void CheckCount(string field, int count, int max)
        {
            if (count > max) Fail(field, $"{count} entries, but a level holds at most {max}");
        }
        bool YawOk(float yaw, string field)
        {
            if (MathF.Abs(yaw) <= MaxYaw) return true;
            Fail(field, $"{yaw} is not a turn between -{MaxYaw} and {MaxYaw} degrees");
            return false;
        }
        bool Inside(Spot s) => s.X >= l.ArenaMin.X && s.X <= l.ArenaMax.X && s.Z >= l.ArenaMin.Z && s.Z <= l.ArenaMax.Z;
        bool InArena(Spot s, string field)
        {
            if (!arenaOk || Inside(s)) return true;
            Fail(field, $"{s} lies outside the arena");
            return false;
        }
        static bool Numbered(RopeLayout r) => r.Number is >= 1 and <= 4;

        // Ropes: 1 to n, no gaps, no repeats.
        for (int i = 0; i < l.Ropes.Count; i++)
        {
            int n = l.Ropes[i].Number;
            if (n is < 1 or > 4) Fail($"ropes[{i}].rope", $"must be 1 to 4, not {n}");
            else if (l.Ropes.FindIndex(r => r.Number == n) != i) Fail($"ropes[{i}].rope", $"rope {n} appears twice");
        }
        bool hasFirst = l.Rope(1) is not null;
        if (!hasFirst) Fail("ropes", "rope 1 is missing: every level needs it");
        int ropeCount = l.Ropes.Count;
        for (int n = 2; n <= ropeCount; n++) // a missing rope 1 is said above
            if (l.Rope(n) is null) Fail("ropes", $"rope {n} is missing: ropes are numbered from 1 without gaps");

        // Pools where the bodies templates float.
        int poolsNeeded = RopeGeometry.Pool(ropeCount); // the last rope lies over the last pool
        bool poolCountOk = l.Pools.Count == poolsNeeded;
        if (!poolCountOk) Fail("pools", $"a level with {ropeCount} rope(s) needs {poolsNeeded} pool(s), found {l.Pools.Count}");
        for (int i = 0; i < l.Pools.Count; i++)
        {
            var at = l.Pools[i].At;
            if (poolCountOk)
            {
                var expected = i == 1 ? PoolPlaces.Right : ropeCount >= 3 ? PoolPlaces.Left : PoolPlaces.Single;
                if (MathF.Abs(at.X - expected.X) > 0.01f || MathF.Abs(at.Z - expected.Z) > 0.01f)
                    Fail($"pools[{i}].at", $"must be {new Spot(expected.X, expected.Z)}, where the bodies of this pool float up");
            }
            var size = l.Pools[i].Size;
            if (size.X < MinPoolSize || size.Z < MinPoolSize)
                Fail($"pools[{i}].size", $"must be at least {MinPoolSize} on each side, so every thrown puller lands in the water");
            else if (arenaOk && (!Inside(new Spot(at.X - size.X / 2, at.Z - size.Z / 2)) || !Inside(new Spot(at.X + size.X / 2, at.Z + size.Z / 2))))
                Fail($"pools[{i}].size", "the pool reaches outside the arena");
        }

        bool InWater(Spot s, float margin)
        {
            foreach (var p in l.Pools)
                if (PoolWater.Near(p.At.Flat, p.Size.Flat / 2, margin, s.Flat)) return true;
            return false;
        }
        bool CrossesWater(Spot a, Spot b, float margin)
        {
            foreach (var p in l.Pools)
                if (PoolWater.WalkNear(p.At.Flat, p.Size.Flat / 2, margin, a.Flat, b.Flat)) return true;
            return false;
        }

        for (int i = 0; i < l.Ropes.Count; i++)
        {
            var r = l.Ropes[i];
            if (!Numbered(r)) continue; // its number is said above; it has no pool or direction to keep
            string f = $"ropes[{i}]";
            int pool = RopeGeometry.Pool(r.Number);
            if (r.Pool != pool) Fail(f + ".pool", $"rope {r.Number} lies across pool {pool}, not {r.Pool}");
            var dir = new Vector2(r.Handlers[1].X - r.Handlers[0].X, r.Handlers[1].Z - r.Handlers[0].Z);
            if (dir.LengthSquared() < 1f) Fail(f + ".handlers", "the two ends must lie apart");
            else
            {
                float yaw = MathF.Atan2(dir.X, dir.Y) * Rotations.Rad2Deg;
                float off = MathF.Abs(((yaw - RopeGeometry.AxisYaw(r.Number)) % 360 + 540) % 360 - 180);
                if (off > 10) Fail(f + ".handlers", $"rope {r.Number} must run from its ally end towards yaw {RopeGeometry.AxisYaw(r.Number)} (the way its pullers face), not {yaw:0}");
            }
            for (int k = 0; k < 2; k++)
            {
                InArena(r.Handlers[k], $"{f}.handlers[{k}]");
                InArena(r.AllyPoints[k], $"{f}.allyPoints[{k}]");
                InArena(r.EnemyPoints[k], $"{f}.enemyPoints[{k}]");
                if (InWater(r.AllyPoints[k], StandPointMargin)) Fail($"{f}.allyPoints[{k}]", "lies in the water");
                if (InWater(r.EnemyPoints[k], StandPointMargin)) Fail($"{f}.enemyPoints[{k}]", "lies in the water");
            }
            if (CrossesWater(r.AllyPoints[0], r.AllyPoints[1], WalkMargin)) Fail($"{f}.allyPoints", "the walk from the gathering point to the pulling point crosses the water");
            if (CrossesWater(r.EnemyPoints[0], r.EnemyPoints[1], WalkMargin)) Fail($"{f}.enemyPoints", "the walk from the gathering point to the pulling point crosses the water");
        }

        // Stations: a known rope each, one of each side per rope, walks that keep dry, enemy ones on the enemy's way.
        for (int i = 0; i < l.Stations.Count; i++)
        {
            var s = l.Stations[i];
            string f = $"stations[{i}]";
            var rope = s.Rope == 0 ? null : l.Rope(s.Rope);
            if (rope is null) { Fail(f + ".tag", $"\"{s.Tag}\" names no rope of this level"); continue; }
            if (l.Stations.FindIndex(o => o.Tag == s.Tag && o.PlayerSide == s.PlayerSide) != i)
                Fail(f + ".tag", $"a second {(s.PlayerSide ? "player" : "enemy")} station for rope {s.Rope}");
            InArena(s.At, f + ".at");
            if (InWater(s.At, StationRadius)) Fail(f + ".at", "the station reaches into the water");
            var gathering = s.PlayerSide ? rope.AllyPoints[0] : rope.EnemyPoints[0];
            if (CrossesWater(s.At, gathering, WalkMargin)) Fail(f + ".at", "the walk from the station to its rope crosses the water");
            if (!s.PlayerSide && Vector2.Distance(new(s.At.X, s.At.Z), new(gathering.X, gathering.Z)) > 1f)
                Fail(f + ".at", "an enemy station must stand on its rope's enemy gathering point (within 1), where the enemy leader walks");
        }
        foreach (var r in l.Ropes)
        {
            if (!Numbered(r) || l.Rope(r.Number) != r) continue;
            foreach (bool player in new[] { true, false })
                if (!l.Stations.Exists(s => s.Rope == r.Number && s.PlayerSide == player))
                    Fail("stations", $"rope {r.Number} has no {(player ? "player" : "enemy")} station");
        }
        // Each station is its own rope's: its crowd gathers round it and walks to its rope without meeting another.
        for (int i = 0; i < l.Stations.Count; i++)
        {
            var s = l.Stations[i];
            if (s.Rope == 0 || l.Rope(s.Rope) is not { } own) continue;
            var points = s.PlayerSide ? own.AllyPoints : own.EnemyPoints;
            foreach (var other in l.Ropes)
            {
                if (other.Number == own.Number || !Numbered(other)) continue;
                var (a, b) = Lane(other);
                if (SegmentDistance(s.At.Flat, s.At.Flat, a, b) < StationClearance)
                    Fail($"stations[{i}].at", $"the station stands within {StationClearance} of rope {other.Number} and its pullers: its crowd would gather on another rope");
                else if (SegmentDistance(s.At.Flat, points[0].Flat, a, b) < WalkClearance || SegmentDistance(points[0].Flat, points[1].Flat, a, b) < WalkClearance)
                    Fail($"stations[{i}].at", $"the walk from the station to rope {s.Rope} passes within {WalkClearance} of rope {other.Number} and its pullers");
            }
        }

        InArena(l.Player, "leaders.player");
        InArena(l.Enemy, "leaders.enemy");
        if (InWater(l.Player, LeaderMargin)) Fail("leaders.player", "stands in the water");
        if (InWater(l.Enemy, LeaderMargin)) Fail("leaders.enemy", "stands in the water");
        if (l.Enemy.Z <= 0) Fail("leaders.enemy", "must start in the enemy's half, at z above 0");

        for (int i = 0; i < l.Members.Count; i++)
        {
            var m = l.Members[i];
            if (!MemberTemplates.Contains(m.Template)) Fail($"members[{i}].template", $"\"{m.Template}\" is not a crowd member template (Npc, FatNpc or Giant)");
            InArena(m.At, $"members[{i}].at");
            YawOk(m.Yaw, $"members[{i}].yaw");
        }
        for (int i = 0; i < l.Spawners.Count; i++)
        {
            var s = l.Spawners[i];
            if (s.Kind is not ("Spawner" or "Spawner2")) { Fail($"spawners[{i}].kind", $"must be \"Spawner\" or \"Spawner2\", not \"{s.Kind}\""); continue; }
            // Every drop must land where the leader can reach it.
            var (lo, hi) = DropArea(s.Kind);
            foreach (var corner in new[] { s.At + lo, s.At + hi, s.At + new Spot(lo.X, hi.Z), s.At + new Spot(hi.X, lo.Z) })
                if (arenaOk && !Inside(corner))
                {
                    Fail($"spawners[{i}].at", $"the {s.Kind}'s drop area reaches {corner}, outside the arena");
                    break;
                }
            // A member dropped in the water could never be reached. Two rectangles lie as far apart as the
            // centre of one from the other grown by its half size.
            var areaCentre = new Vector2(s.At.X + (lo.X + hi.X) / 2, s.At.Z + (lo.Z + hi.Z) / 2);
            var areaHalf = new Vector2((hi.X - lo.X) / 2, (hi.Z - lo.Z) / 2);
            foreach (var p in l.Pools)
                if (PoolWater.Near(p.At.Flat, p.Size.Flat / 2 + areaHalf, DropMargin, areaCentre))
                {
                    Fail($"spawners[{i}].at", $"the {s.Kind}'s drop area reaches into the water of the pool at {p.At}");
                    break;
                }
        }
        for (int i = 0; i < l.Gates.Count; i++)
        {
            if (InArena(l.Gates[i], $"gates[{i}]") && InWater(l.Gates[i], GateMargin)) Fail($"gates[{i}]", "stands in the water");
        }
        for (int i = 0; i < l.Scenery.Count; i++)
        {
            var s = l.Scenery[i];
            if (!SceneryProps.Paths.Contains(s.Template))
                Fail($"scenery[{i}].template", $"\"{s.Template}\" is not a scenery template");
            YawOk(s.Yaw, $"scenery[{i}].yaw");
        }
        if (l.Ground is not ("grass" or "sand")) Fail("arena.ground", $"must be \"grass\" or \"sand\", not \"{l.Ground}\"");
    }

    /// <summary>Where a spawner of that kind drops its members, about its place: the lower and the upper corner.</summary>
    public static (Spot lo, Spot hi) DropArea(string kind) =>
        kind == "Spawner" ? (new Spot(-2, -15), new Spot(5, 15)) : (new Spot(-4, -5), new Spot(5, 5));

    /// <summary>A rope with its pullers on the ground: from beyond the ally pullers to beyond the enemy's.</summary>
    static (Vector2 from, Vector2 to) Lane(RopeLayout r)
    {
        // Uses the rope's nominal yaw, not the measured line of its handlers, which may differ by
        // up to 10 degrees. Sine goes to x and cosine to z, the same convention as in Check.
        float yaw = RopeGeometry.AxisYaw(r.Number) * Rotations.Deg2Rad;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        // With yaw 0 and pulling points at (0, 2) and (0, 12), the lane runs from (0, 0) to (0,
        // 14).
        return (r.AllyPoints[1].Flat - along * PullerReach, r.EnemyPoints[1].Flat + along * PullerReach);
    }

    /// <summary>The shortest distance between segments pq and ab on the ground.</summary>
    static float SegmentDistance(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        // The sign tells on which side of the line from o through u the point v lies; 0 means on
        // the line.
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        // The segments cross when each has its ends on opposite sides of the other. Touching or
        // collinear segments give a product of 0 and fall through to the end distances.
        if (Cross(a, b, p) * Cross(a, b, q) < 0 && Cross(p, q, a) * Cross(p, q, b) < 0) return 0;
        // When segments do not cross, the shortest distance always involves an end of one of them,
        // so four point distances are enough.
        return MathF.Min(MathF.Min(ToSegment(p, a, b), ToSegment(q, a, b)), MathF.Min(ToSegment(a, p, q), ToSegment(b, p, q)));
    }

    static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is how far along ab the nearest point lies, held to 0 to 1 so that it stays on the
        // segment. For p (5, 3) and ab from (0, 0) to (4, 0), 20 / 16 is cut to 1 and the nearest
        // point is b. The length test avoids dividing by zero when a and b coincide.
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
