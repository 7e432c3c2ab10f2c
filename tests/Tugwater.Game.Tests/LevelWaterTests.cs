using System.Numerics;
using System.Text.Json.Nodes;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// How far each thing of a layout keeps from the water, as docs/LEVELS.md gives it: the margins are written
/// here as the docs write them, not taken from the checker, so a checker that lets a margin slip fails.
/// </summary>
public class LevelWaterTests
{
    public LevelWaterTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
    }

    // The fixture's one pool: x -3 to 3, z 4 to 10.
    static readonly Vector2 LowRight = new(3, 4), TopLeft = new(-3, 10);
    static readonly Vector2 OutOfLowRight = Vector2.Normalize(new(1, -1)), OutOfTopLeft = Vector2.Normalize(new(-1, 1));
    /// <summary>Along the low right corner, at right angles to the way out of it.</summary>
    static readonly Vector2 PastLowRight = Vector2.Normalize(new(1, 1));

    static Spot S(Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// The one-rope fixture with one thing placed <paramref name="gap"/> from the pool: straight out from an
    /// edge ("side") or diagonally from a corner ("corner"); a walk runs past the corner, nearest in its middle.
    /// </summary>
    internal static LevelLayout Placed(string thing, string where, float gap)
    {
        var l = Layouts.OneRope();
        bool side = where == "side";
        Vector2 lowRight = LowRight + OutOfLowRight * gap, topLeft = TopLeft + OutOfTopLeft * gap;
        var rope = l.Ropes[0];
        switch (thing)
        {
            case "leaders.player":
                return l with { Player = side ? new Spot(3 + gap, 7) : S(lowRight) };
            case "leaders.enemy":
                return l with { Enemy = side ? new Spot(-3 - gap, 7) : S(topLeft) };
            case "gates[0]":
                l.Gates.Add(side ? new Spot(3 + gap, 7) : S(lowRight));
                return l;
            case "stations[0].at": // the player's pad; its walk to (5.36, 2.5) stays well clear
                l.Stations[0] = l.Stations[0] with { At = side ? new Spot(1, 4 - gap) : S(lowRight) };
                return l;
            case "ropes[0].allyPoints[0]": // the player's gathering point
                rope.AllyPoints[0] = side ? new Spot(3 + gap, 6) : S(lowRight);
                return l;
            case "ropes[0].enemyPoints[1]": // the enemy's pulling point
                rope.EnemyPoints[1] = side ? new Spot(-3 - gap, 9) : S(topLeft);
                return l;
            case "spawners[0].at": // a Spawner2 drops over x -4 to +5, z -5 to +5 round it: its upper left corner placed
                l.Spawners.Add(new SpawnerLayout("Spawner2", side ? new Spot(0, 4 - gap - 5) : S(lowRight + new Vector2(4, -5))));
                return l;
            case "ropes[0].allyPoints": // the walk from the gathering point to the pulling point
                rope.AllyPoints[0] = S(lowRight - PastLowRight * 3);
                rope.AllyPoints[1] = S(lowRight + PastLowRight * 3);
                return l;
            case "stations[0].at walk": // the walk from the player's station to its gathering point
                l.Stations[0] = l.Stations[0] with { At = S(lowRight - PastLowRight * 3) };
                rope.AllyPoints[0] = S(lowRight + PastLowRight * 3);
                return l;
            default:
                throw new ArgumentException(thing);
        }
    }

    internal static readonly Dictionary<string, string> Messages = new()
    {
        ["leaders.player"] = "leaders.player: stands in the water",
        ["leaders.enemy"] = "leaders.enemy: stands in the water",
        ["gates[0]"] = "gates[0]: stands in the water",
        ["stations[0].at"] = "stations[0].at: the station reaches into the water",
        ["ropes[0].allyPoints[0]"] = "ropes[0].allyPoints[0]: lies in the water",
        ["ropes[0].enemyPoints[1]"] = "ropes[0].enemyPoints[1]: lies in the water",
        ["spawners[0].at"] = "spawners[0].at: the Spawner2's drop area reaches into the water of the pool at (0, 7)",
        ["ropes[0].allyPoints"] = "ropes[0].allyPoints: the walk from the gathering point to the pulling point crosses the water",
        ["stations[0].at walk"] = "stations[0].at: the walk from the station to its rope crosses the water",
    };

    [Theory]
    // Leaders: 0.6.
    [InlineData("leaders.player", "side", 0.61, false)]
    [InlineData("leaders.player", "side", 0.59, true)]
    [InlineData("leaders.player", "corner", 0.61, false)]
    [InlineData("leaders.player", "corner", 0.59, true)]
    [InlineData("leaders.enemy", "side", 0.61, false)]
    [InlineData("leaders.enemy", "side", 0.59, true)]
    [InlineData("leaders.enemy", "corner", 0.61, false)]
    [InlineData("leaders.enemy", "corner", 0.59, true)]
    // Gates: 1.5.
    [InlineData("gates[0]", "side", 1.51, false)]
    [InlineData("gates[0]", "side", 1.49, true)]
    [InlineData("gates[0]", "corner", 1.51, false)]
    [InlineData("gates[0]", "corner", 1.49, true)]
    // A station's pad: radius 1.6, round.
    [InlineData("stations[0].at", "side", 1.61, false)]
    [InlineData("stations[0].at", "side", 1.59, true)]
    [InlineData("stations[0].at", "corner", 1.61, false)]
    [InlineData("stations[0].at", "corner", 1.70, false)]
    [InlineData("stations[0].at", "corner", 1.59, true)]
    // Gathering and pulling points: 0.5.
    [InlineData("ropes[0].allyPoints[0]", "side", 0.51, false)]
    [InlineData("ropes[0].allyPoints[0]", "side", 0.49, true)]
    [InlineData("ropes[0].allyPoints[0]", "corner", 0.51, false)]
    [InlineData("ropes[0].allyPoints[0]", "corner", 0.49, true)]
    [InlineData("ropes[0].enemyPoints[1]", "side", 0.51, false)]
    [InlineData("ropes[0].enemyPoints[1]", "side", 0.49, true)]
    [InlineData("ropes[0].enemyPoints[1]", "corner", 0.51, false)]
    [InlineData("ropes[0].enemyPoints[1]", "corner", 0.49, true)]
    // A spawner's drop area: 0.5.
    [InlineData("spawners[0].at", "side", 0.51, false)]
    [InlineData("spawners[0].at", "side", 0.49, true)]
    [InlineData("spawners[0].at", "corner", 0.51, false)]
    [InlineData("spawners[0].at", "corner", 0.49, true)]
    // Walks: 0.4, anywhere along them (here nearest in the middle, far from both ends).
    [InlineData("ropes[0].allyPoints", "corner", 0.41, false)]
    [InlineData("ropes[0].allyPoints", "corner", 0.39, true)]
    [InlineData("stations[0].at walk", "corner", 0.41, false)]
    [InlineData("stations[0].at walk", "corner", 0.39, true)]
    public void Each_thing_keeps_its_margin_from_the_water_round_about_the_corners(string thing, string where, double gap, bool refused)
    {
        var layout = Placed(thing, where, (float)gap);
        if (!refused)
        {
            LevelRules.Check(layout);
            return;
        }
        var e = Assert.Throws<LevelFileException>(() => LevelRules.Check(layout));
        Assert.Equal($"{layout.Source}: {Messages[thing]}", e.Message);
    }

    [Fact]
    public void A_long_walk_that_cuts_a_pools_corner_between_two_looks_is_refused()
    {
        // Level 3 widened, with rope 3's player station far up the left: its 95.6-long walk to its gathering
        // point (10.02, 3.21) cuts 0.70 into pool 2's upper right corner.
        var root = JsonNode.Parse(File.ReadAllText(Layouts.PathOf(3)))!;
        root["arena"]!["min"] = new JsonArray(-100, -100);
        root["arena"]!["max"] = new JsonArray(100, 100);
        Assert.Equal("Rein3", root["stations"]![4]!["tag"]!.GetValue<string>());
        root["stations"]![4]!["at"] = new JsonArray(-22.29, 93.17);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), "wide.json"));
        Assert.Equal("wide.json: stations[4].at: the walk from the station to its rope crosses the water", e.Message);
    }

    // The margins as docs/LEVELS.md gives them.
    internal const double Leader = 0.6, StandPoint = 0.5, Walk = 0.4, Pad = 1.6, Gate = 1.5, Drop = 0.5, StationToLane = 4, WalkToLane = 2, LaneBeyond = 2;
    const double Slack = 1e-3; // float rounding

    [Fact]
    public void Every_layout_that_checks_out_keeps_every_documented_margin()
    {
        var texts = Enumerable.Range(1, 5).Select(n => File.ReadAllText(Layouts.PathOf(n))).ToArray();
        var random = new Random(2024);
        int accepted = 0;
        // How many layouts that checked out held each kind of thing close to its margin: the moves must reach
        // the margins, or a checker that lets one slip would pass unseen.
        var close = new Dictionary<string, int>();
        for (int i = 0; i < 4000; i++)
        {
            var layout = LevelFile.Parse(texts[i % 5], $"fuzz-{i}.json");
            var moves = new List<string>();
            for (int m = 1 + random.Next(3); m > 0; m--)
            {
                (layout, var move) = Move(layout, random);
                moves.Add(move);
            }
            try { LevelRules.Check(layout); }
            catch (LevelFileException) { continue; }
            accepted++;
            foreach (var (kind, what, distance, margin) in Distances(layout))
            {
                Assert.True(distance >= margin - Slack,
                    $"level {i % 5 + 1}, {string.Join("; ", moves)}: checks out, but {what} lies {distance:0.###} from its {kind}, under {margin}");
                if (distance < margin + 0.5) close[kind] = close.GetValueOrDefault(kind) + 1;
            }
        }
        Assert.True(accepted > 500, $"only {accepted} checked out");
        foreach (var kind in new[] { "leader to water", "point to water", "walk to water", "pad to water", "gate to water", "drop area to water", "station to lane", "walk to lane", "inside the arena" })
            Assert.True(close.GetValueOrDefault(kind) >= 10, $"only {close.GetValueOrDefault(kind)} checked out with a {kind} near its margin");
    }

    /// <summary>One thing of the layout moved to a random place, mostly near a pool or another rope; and what was moved.</summary>
    static (LevelLayout, string) Move(LevelLayout l, Random random)
    {
        var pool = l.Pools[random.Next(l.Pools.Count)];
        float Offset(float reach) => (float)(random.NextDouble() * 2 - 1) * reach;
        Spot Near(float reach) => new(pool.At.X + Offset(pool.Size.X / 2 + reach), pool.At.Z + Offset(pool.Size.Z / 2 + reach));
        var rope = l.Ropes[random.Next(l.Ropes.Count)];
        switch (random.Next(9))
        {
            case 0:
            {
                var at = Near(2.5f);
                return (l with { Player = at }, $"player leader to {at}");
            }
            case 1:
            {
                var at = Near(2.5f);
                return (l with { Enemy = at }, $"enemy leader to {at}");
            }
            case 2:
            {
                var at = Near(3.5f);
                if (l.Gates.Count > 0 && random.Next(2) == 0) l.Gates[random.Next(l.Gates.Count)] = at;
                else l.Gates.Add(at);
                return (l, $"a gate to {at}");
            }
            case 3:
            {
                int i = l.Stations.FindIndex(s => s.PlayerSide && s.Rope == rope.Number);
                var at = Near(4);
                l.Stations[i] = l.Stations[i] with { At = at };
                return (l, $"stations[{i}] to {at}");
            }
            case 4:
            {
                // Beside another rope, where its crowd would gather.
                var other = l.Ropes[random.Next(l.Ropes.Count)];
                int i = l.Stations.FindIndex(s => s.PlayerSide && s.Rope == rope.Number);
                var at = other.AllyPoints[random.Next(2)] + new Spot(Offset(6), Offset(6));
                l.Stations[i] = l.Stations[i] with { At = at };
                return (l, $"stations[{i}] to {at}, by rope {other.Number}");
            }
            case 5:
            {
                // A gathering point beside another rope: the walks to it and from it pass that rope.
                var other = l.Ropes[random.Next(l.Ropes.Count)];
                var at = other.AllyPoints[random.Next(2)] + new Spot(Offset(4), Offset(4));
                rope.AllyPoints[0] = at;
                return (l, $"rope {rope.Number}'s ally gathering point to {at}, by rope {other.Number}");
            }
            case 6 or 7:
            {
                bool ally = random.Next(2) == 0;
                int k = random.Next(2);
                var points = ally ? rope.AllyPoints : rope.EnemyPoints;
                var shift = new Spot(Offset(1.5f), Offset(1.5f));
                points[k] += shift;
                // The enemy station stands on its gathering point: it moves with it.
                int station = l.Stations.FindIndex(s => !s.PlayerSide && s.Rope == rope.Number);
                if (!ally && k == 0) l.Stations[station] = l.Stations[station] with { At = l.Stations[station].At + shift };
                return (l, $"rope {rope.Number}'s {(ally ? "ally" : "enemy")} point {k} by {shift}");
            }
            default:
            {
                // A Spawner2 drops over x -4 to +5 and z -5 to +5 round it: its area's centre lies 0.5 to its right.
                var centre = Near(6.5f);
                var at = new Spot(centre.X - 0.5f, centre.Z);
                var spawner = new SpawnerLayout("Spawner2", at);
                if (l.Spawners.Count > 0 && random.Next(2) == 0) l.Spawners[random.Next(l.Spawners.Count)] = spawner;
                else l.Spawners.Add(spawner);
                return (l, $"a Spawner2 to {at}");
            }
        }
    }

    /// <summary>Every distance docs/LEVELS.md sets a margin for: between what, which thing, how far, and the margin.</summary>
    static IEnumerable<(string Kind, string What, double Distance, double Margin)> Distances(LevelLayout l)
    {
        foreach (var pool in l.Pools)
        {
            var c = pool.At.Flat;
            var half = pool.Size.Flat / 2;
            yield return ("leader to water", "the player's leader", ToRect(l.Player.Flat, c, half), Leader);
            yield return ("leader to water", "the enemy leader", ToRect(l.Enemy.Flat, c, half), Leader);
            foreach (var r in l.Ropes)
                for (int k = 0; k < 2; k++)
                {
                    yield return ("point to water", $"rope {r.Number}'s ally point {k}", ToRect(r.AllyPoints[k].Flat, c, half), StandPoint);
                    yield return ("point to water", $"rope {r.Number}'s enemy point {k}", ToRect(r.EnemyPoints[k].Flat, c, half), StandPoint);
                    var points = k == 0 ? r.AllyPoints : r.EnemyPoints;
                    yield return ("walk to water", $"rope {r.Number}'s {(k == 0 ? "ally" : "enemy")} walk to its pulling point", WalkToRect(points[0].Flat, points[1].Flat, c, half), Walk);
                }
            foreach (var s in l.Stations)
            {
                var r = l.Rope(s.Rope)!;
                yield return ("pad to water", $"the {Side(s)} station of rope {s.Rope}", ToRect(s.At.Flat, c, half), Pad);
                yield return ("walk to water", $"the walk from the {Side(s)} station of rope {s.Rope}", WalkToRect(s.At.Flat, (s.PlayerSide ? r.AllyPoints : r.EnemyPoints)[0].Flat, c, half), Walk);
            }
            foreach (var g in l.Gates) yield return ("gate to water", $"the gate at {g}", ToRect(g.Flat, c, half), Gate);
            foreach (var sp in l.Spawners)
            {
                var (lo, hi) = DropArea(sp);
                double dx = Math.Max(0, Math.Max(lo.X - (c.X + half.X), (c.X - half.X) - hi.X));
                double dz = Math.Max(0, Math.Max(lo.Y - (c.Y + half.Y), (c.Y - half.Y) - hi.Y));
                yield return ("drop area to water", $"the drop area of the {sp.Kind} at {sp.At}", Math.Sqrt(dx * dx + dz * dz), Drop);
            }
        }
        foreach (var s in l.Stations)
        {
            var own = l.Rope(s.Rope)!;
            var points = s.PlayerSide ? own.AllyPoints : own.EnemyPoints;
            foreach (var other in l.Ropes.Where(o => o.Number != s.Rope))
            {
                var (a, b) = Lane(other);
                yield return ("station to lane", $"the {Side(s)} station of rope {s.Rope}, from rope {other.Number},", ToSegment(s.At.Flat, a, b), StationToLane);
                yield return ("walk to lane", $"the walk from the {Side(s)} station of rope {s.Rope}, from rope {other.Number},", WalkToSegment(s.At.Flat, points[0].Flat, a, b), WalkToLane);
                yield return ("walk to lane", $"the {Side(s)} walk of rope {s.Rope} to its pulling point, from rope {other.Number},", WalkToSegment(points[0].Flat, points[1].Flat, a, b), WalkToLane);
            }
        }
        // Inside the arena: how far inside its edge, 0 on it.
        double Inside(Spot p) => Math.Min(Math.Min(p.X - l.ArenaMin.X, l.ArenaMax.X - p.X), Math.Min(p.Z - l.ArenaMin.Z, l.ArenaMax.Z - p.Z));
        yield return ("inside the arena", "the player's leader", Inside(l.Player), 0);
        yield return ("inside the arena", "the enemy leader", Inside(l.Enemy), 0);
        foreach (var s in l.Stations) yield return ("inside the arena", $"the {Side(s)} station of rope {s.Rope}", Inside(s.At), 0);
        foreach (var g in l.Gates) yield return ("inside the arena", $"the gate at {g}", Inside(g), 0);
        foreach (var r in l.Ropes)
            foreach (var p in r.AllyPoints.Concat(r.EnemyPoints).Concat(r.Handlers))
                yield return ("inside the arena", $"rope {r.Number}'s point {p}", Inside(p), 0);
        foreach (var sp in l.Spawners)
        {
            var (lo, hi) = DropArea(sp);
            yield return ("inside the arena", $"the drop area of the {sp.Kind} at {sp.At}", Math.Min(Inside(new Spot(lo.X, lo.Y)), Inside(new Spot(hi.X, hi.Y))), 0);
        }
    }

    static string Side(StationLayout s) => s.PlayerSide ? "player" : "enemy";

    /// <summary>The drop area as docs/LEVELS.md gives it: x -2 to +5 and z -15 to +15 round a Spawner, x -4 to +5 and z -5 to +5 round a Spawner2.</summary>
    static (Vector2 Lo, Vector2 Hi) DropArea(SpawnerLayout s) => s.Kind == "Spawner"
        ? (s.At.Flat + new Vector2(-2, -15), s.At.Flat + new Vector2(5, 15))
        : (s.At.Flat + new Vector2(-4, -5), s.At.Flat + new Vector2(5, 5));

    /// <summary>A rope's lane as docs/LEVELS.md gives it: along its direction, from 2 beyond the ally pulling point to 2 beyond the enemy's.</summary>
    static (Vector2, Vector2) Lane(RopeLayout r)
    {
        double yaw = (r.Number is 1 or 3 ? -50 : 20) * Math.PI / 180;
        var along = new Vector2((float)Math.Sin(yaw), (float)Math.Cos(yaw));
        return (r.AllyPoints[1].Flat - along * (float)LaneBeyond, r.EnemyPoints[1].Flat + along * (float)LaneBeyond);
    }

    // Distances worked out the slow way, sharing nothing with the checker: the nearest point of a rectangle is
    // the point clamped into it, and a distance is convex along a straight walk, so a ternary search finds its least.
    static double ToRect(Vector2 p, Vector2 c, Vector2 half) => Vector2.Distance(p, Vector2.Clamp(p, c - half, c + half));

    static double ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        double t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * (float)t);
    }

    static double Least(Func<Vector2, double> distance, Vector2 a, Vector2 b)
    {
        double lo = 0, hi = 1;
        for (int i = 0; i < 80; i++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (distance(Vector2.Lerp(a, b, (float)m1)) <= distance(Vector2.Lerp(a, b, (float)m2))) hi = m2; else lo = m1;
        }
        return distance(Vector2.Lerp(a, b, (float)((lo + hi) / 2)));
    }

    static double WalkToRect(Vector2 a, Vector2 b, Vector2 c, Vector2 half) => Least(p => ToRect(p, c, half), a, b);

    static double WalkToSegment(Vector2 a, Vector2 b, Vector2 from, Vector2 to) => Least(p => ToSegment(p, from, to), a, b);
}
