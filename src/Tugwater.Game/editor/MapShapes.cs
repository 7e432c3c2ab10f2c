using System.Numerics;

namespace Tugwater.Game;

/// <summary>
/// How big each thing is on the editor's map, in world units, and which thing a point of the map lands on: the
/// smallest things first (a rope's points, the leaders, the crowd), then the stations' pads, the ropes, the
/// arena's edges and the pools. Anything smaller than a few pixels is found as if it were that big.
/// </summary>
public static class MapShapes
{
    public const float PointRadius = 0.3f, LeaderRadius = 0.55f, SpawnerMarker = 0.45f, GateDepth = 0.4f;
    /// <summary>How near, in pixels, a press must come to a thing to take it.</summary>
    public const float GripPixels = 7f;

    public static float MemberRadius(string template) => template switch { "Giant" => 0.7f, "FatNpc" => 0.5f, _ => 0.35f };

    public static float PropRadius(string template) => template switch
    {
        "scenery/Rock" => 0.8f,
        "scenery/Bush" => 0.7f,
        "scenery/Fountain" => 0.4f,
        _ => 0.6f,
    };

    /// <summary>The thing a press at <paramref name="p"/> (world x, z) takes, at <paramref name="unitsPerPixel"/>; none on open ground.</summary>
    public static Thing? Hit(Draft d, Vector2 p, float unitsPerPixel)
    {
        float grip = GripPixels * unitsPerPixel;
        Thing? best = null;
        float bestScore = float.MaxValue;
        void Try(Thing t, float distance, float radius)
        {
            // Nearer to its edge wins among things the press falls on.
            float reach = MathF.Max(radius, grip);
            if (distance > reach) return;
            float score = distance / reach;
            if (score < bestScore) { best = t; bestScore = score; }
        }

        for (int i = 0; i < d.Ropes.Length; i++)
            for (int part = Thing.AllyEnd; part <= Thing.EnemyPulling; part++)
                Try(new Thing(ThingKind.Rope, i, part), Vector2.Distance(p, DraftEdits.PointOf(d.Ropes[i], part).Flat), PointRadius);
        Try(Thing.PlayerStart, Vector2.Distance(p, d.Player.Flat), LeaderRadius);
        Try(Thing.EnemyStart, Vector2.Distance(p, d.Enemy.Flat), LeaderRadius);
        if (best is not null) return best;

        for (int i = 0; i < d.Members.Length; i++)
            Try(new Thing(ThingKind.Member, i), Vector2.Distance(p, d.Members[i].At.Flat), MemberRadius(d.Members[i].Template));
        for (int i = 0; i < d.Gates.Length; i++)
        {
            var g = d.Gates[i].Flat;
            // A gate is a bar across x: how far outside it the press falls.
            var outside = Vector2.Max(Vector2.Abs(p - g) - new Vector2(Gates.Width / 2, GateDepth / 2), Vector2.Zero);
            Try(new Thing(ThingKind.Gate, i), outside.Length(), 0.01f);
        }
        for (int i = 0; i < d.Scenery.Length; i++)
            Try(new Thing(ThingKind.Prop, i), Vector2.Distance(p, d.Scenery[i].At.Flat), PropRadius(d.Scenery[i].Template));
        for (int i = 0; i < d.Spawners.Length; i++)
            Try(new Thing(ThingKind.Spawner, i), Vector2.Distance(p, d.Spawners[i].At.Flat), SpawnerMarker);
        if (best is not null) return best;

        for (int i = 0; i < d.Stations.Length; i++)
            Try(new Thing(ThingKind.Station, i), Vector2.Distance(p, d.Stations[i].At.Flat), LevelRules.StationRadius);
        if (best is not null) return best;

        for (int i = 0; i < d.Ropes.Length; i++)
            Try(new Thing(ThingKind.Rope, i), SegmentDistance(p, d.Ropes[i].Handlers[0].Flat, d.Ropes[i].Handlers[1].Flat), 0.15f);
        if (best is not null) return best;

        var min = d.ArenaMin.Flat;
        var max = d.ArenaMax.Flat;
        bool alongZ = p.Y >= min.Y - grip && p.Y <= max.Y + grip, alongX = p.X >= min.X - grip && p.X <= max.X + grip;
        if (alongZ) Try(new Thing(ThingKind.Arena, 0, Thing.LeftEdge), MathF.Abs(p.X - min.X), 0);
        if (alongZ) Try(new Thing(ThingKind.Arena, 0, Thing.RightEdge), MathF.Abs(p.X - max.X), 0);
        if (alongX) Try(new Thing(ThingKind.Arena, 0, Thing.NearEdge), MathF.Abs(p.Y - min.Y), 0);
        if (alongX) Try(new Thing(ThingKind.Arena, 0, Thing.FarEdge), MathF.Abs(p.Y - max.Y), 0);
        if (best is not null) return best;

        for (int i = 0; i < d.Pools.Length; i++)
        {
            var half = d.Pools[i].Size.Flat / 2;
            var off = Vector2.Abs(p - d.Pools[i].At.Flat);
            if (off.X <= half.X && off.Y <= half.Y) return new Thing(ThingKind.Pool, i);
        }
        return null;
    }

    /// <summary>
    /// The corner of the arena near <paramref name="p"/> as its two edges, so a corner drags both; empty when no
    /// corner is within reach.
    /// </summary>
    public static IReadOnlyList<Thing> Corner(Draft d, Vector2 p, float unitsPerPixel)
    {
        float grip = GripPixels * unitsPerPixel;
        var min = d.ArenaMin.Flat;
        var max = d.ArenaMax.Flat;
        int? x = MathF.Abs(p.X - min.X) <= grip ? Thing.LeftEdge : MathF.Abs(p.X - max.X) <= grip ? Thing.RightEdge : null;
        int? z = MathF.Abs(p.Y - min.Y) <= grip ? Thing.NearEdge : MathF.Abs(p.Y - max.Y) <= grip ? Thing.FarEdge : null;
        return x is { } a && z is { } b ? [new Thing(ThingKind.Arena, 0, a), new Thing(ThingKind.Arena, 0, b)] : [];
    }

    /// <summary>Everything that stands inside the box from <paramref name="a"/> to <paramref name="b"/> (world x, z).</summary>
    public static List<Thing> InBox(Draft d, Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        bool In(Spot s) => s.X >= min.X && s.X <= max.X && s.Z >= min.Y && s.Z <= max.Y;
        var found = new List<Thing>();
        if (In(d.Player)) found.Add(Thing.PlayerStart);
        if (In(d.Enemy)) found.Add(Thing.EnemyStart);
        for (int i = 0; i < d.Ropes.Length; i++)
        {
            var parts = Enumerable.Range(Thing.AllyEnd, 6).Where(k => In(DraftEdits.PointOf(d.Ropes[i], k))).ToList();
            // A rope all inside the box goes whole; otherwise the points that are.
            if (parts.Count == 6) found.Add(new Thing(ThingKind.Rope, i));
            else found.AddRange(parts.Select(k => new Thing(ThingKind.Rope, i, k)));
        }
        for (int i = 0; i < d.Stations.Length; i++) if (In(d.Stations[i].At)) found.Add(new Thing(ThingKind.Station, i));
        for (int i = 0; i < d.Members.Length; i++) if (In(d.Members[i].At)) found.Add(new Thing(ThingKind.Member, i));
        for (int i = 0; i < d.Spawners.Length; i++) if (In(d.Spawners[i].At)) found.Add(new Thing(ThingKind.Spawner, i));
        for (int i = 0; i < d.Gates.Length; i++) if (In(d.Gates[i])) found.Add(new Thing(ThingKind.Gate, i));
        for (int i = 0; i < d.Scenery.Length; i++) if (In(d.Scenery[i].At)) found.Add(new Thing(ThingKind.Prop, i));
        return found;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
