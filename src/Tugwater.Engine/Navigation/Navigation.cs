using System.Numerics;

namespace Tugwater.Engine;

/// <summary>A world's agents, walkable areas and obstacles, and the planner's scratch, reached through <see cref="Navigation"/>.</summary>
internal sealed class NavigationSystem(GameClock time)
{
    internal const float RepathDistance = 0.25f;
    internal const double RepathInterval = 0.3;
    // Corners sit this far outside the grown obstacles, so a path along an edge does not graze it.
    const float CornerMargin = 0.05f;

    readonly List<NavAgent> agents = new(64);
    readonly List<NavArea> areas = new(4);
    readonly List<NavObstacle> obstacles = new(32);
    internal int version = 1;

    // Planning scratch, reused.
    Obstacle[] obs = new Obstacle[32];
    int obsCount;
    Vector2[] nodes = new Vector2[130];
    float[] cost = new float[130];
    int[] prev = new int[130];
    bool[] closed = new bool[130];
    int[] chain = new int[130];

    struct Obstacle
    {
        public Vector2 C, U, V;   // centre, local x and z axes on the ground
        public Vector2 H;         // half size, grown by the agent's radius
    }

    public int AgentCount => agents.Count;

    internal void Add(NavAgent a)
    {
        if (a.slot >= 0) return;
        a.slot = agents.Count;
        agents.Add(a);
    }

    internal void Remove(NavAgent a)
    {
        int s = a.slot;
        if (s < 0 || s >= agents.Count || agents[s] != a) return;
        int last = agents.Count - 1;
        if (s != last)
        {
            agents[s] = agents[last];
            agents[s].slot = s;
        }
        agents.RemoveAt(last);
        a.slot = -1;
    }

    internal void Add(NavArea a) { areas.Add(a); version++; }
    internal void Remove(NavArea a) { if (areas.Remove(a)) version++; }
    internal void Add(NavObstacle o) { obstacles.Add(o); version++; }
    internal void Remove(NavObstacle o) { if (obstacles.Remove(o)) version++; }

    /// <summary>The level's walkable rectangle: the most recently added live area, or none (the ground is open).</summary>
    public NavArea? Area
    {
        get
        {
            for (int i = areas.Count - 1; i >= 0; i--)
                if (!areas[i].destroyed) return areas[i];
            return null;
        }
    }

    /// <summary>The nearest point an agent of that radius can stand on: inside the area, outside every obstacle.</summary>
    public Vector3 ClosestWalkablePoint(Vector3 point, float radius = 0f)
    {
        var p = ClosestWalkable(new Vector2(point.X, point.Z), radius);
        return new Vector3(p.X, point.Y, p.Y);
    }

    // --- moving -----------------------------------------------------------------------------

    /// <summary>Moves every enabled agent along its path by this frame's time.</summary>
    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Enabled || a.destroyed || !a.GameObject.ActiveInHierarchy || !a.hasPath)
            {
                a.speed = 0f;
                a.velocity = Vector3.Zero;
                continue;
            }
            if (a.plannedVersion != version) Plan(a);
            Move(a, deltaTime);
        }
    }

    static void Move(NavAgent a, float dt)
    {
        var t = a.Transform;
        var p3 = t.Position;
        var pos = new Vector2(p3.X, p3.Z);
        float remaining = PathLength(pos, a.corners, a.cornerIndex, a.cornerCount);
        float stop = MathF.Max(0f, a.StoppingDistance);
        float left = remaining - stop;
        if (left <= 1e-4f)
        {
            a.speed = 0f;
            a.velocity = Vector3.Zero;
            return;
        }

        // Accelerate towards the top speed; brake so that the speed reaches 0 at the stopping point.
        float accel = a.Acceleration;
        float top = MathF.Max(0f, a.Speed);
        float target = accel > 0f ? MathF.Min(top, MathF.Sqrt(2f * accel * left)) : top;
        a.speed = a.speed < target && accel > 0f ? MathF.Min(target, a.speed + accel * dt) : target;

        float step = MathF.Min(a.speed * dt, left);
        var start = pos;
        while (step > 0f)
        {
            var c = a.corners[a.cornerIndex];
            var d = c - pos;
            float len = d.Length();
            if (len <= step)
            {
                pos = c;
                step -= len;
                if (a.cornerIndex >= a.cornerCount - 1) break;
                a.cornerIndex++;
            }
            else
            {
                pos += d / len * step;
                step = 0f;
            }
        }

        var moved = pos - start;
        a.velocity = new Vector3(moved.X, 0f, moved.Y) / dt;
        if (moved == Vector2.Zero) return;
        t.Position = new Vector3(pos.X, p3.Y, pos.Y);

        if (a.UpdateRotation)
        {
            var want = Rotations.LookRotation(new Vector3(moved.X, 0f, moved.Y));
            var have = t.Rotation;
            float angle = Rotations.Angle(have, want);
            float maxTurn = a.AngularSpeed * dt;
            t.Rotation = angle <= maxTurn || angle < 1e-3f ? want : Rotations.Slerp(have, want, maxTurn / angle);
        }
    }

    internal static float PathLength(Vector2 from, Vector2[] corners, int index, int count)
    {
        float sum = 0f;
        var p = from;
        for (int i = index; i < count; i++)
        {
            sum += Vector2.Distance(p, corners[i]);
            p = corners[i];
        }
        return sum;
    }

    internal static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // --- planning ---------------------------------------------------------------------------

    /// <summary>Plans the agent's path from where it stands to its requested point.</summary>
    internal void Plan(NavAgent a)
    {
        var target = a.requested;
        var p3 = a.Transform.Position;
        float r = MathF.Max(0f, a.Radius);
        PrepareObstacles(r);

        var start = new Vector2(p3.X, p3.Z);
        var goal = Walkable(new Vector2(target.X, target.Z), r);
        a.cornerCount = 0;
        a.cornerIndex = 0;

        // An agent pushed off walkable ground first steps back onto it.
        var from = Walkable(start, r);
        if (Vector2.DistanceSquared(from, start) > 1e-8f) AddCorner(a, from);

        if (SegmentClear(from, goal)) AddCorner(a, goal);
        else if (!SearchCorners(a, from, goal)) AddCorner(a, goal); // nothing better: head straight for it

        a.hasPath = true;
        a.destination = new Vector3(goal.X, target.Y, goal.Y);
        a.plannedFor = target;
        a.plannedAt = time.ElapsedAsDouble;
        a.plannedVersion = version;
    }

    static void AddCorner(NavAgent a, Vector2 c)
    {
        if (a.cornerCount == a.corners.Length) Array.Resize(ref a.corners, a.corners.Length * 2);
        a.corners[a.cornerCount++] = c;
    }

    /// <summary>A* over start, goal and the grown obstacles' corners; edges are tested as they are needed.</summary>
    bool SearchCorners(NavAgent a, Vector2 start, Vector2 goal)
    {
        int n = 2;
        EnsureNodes(2 + obsCount * 4);
        nodes[0] = start;
        nodes[1] = goal;
        for (int i = 0; i < obsCount; i++)
        {
            ref var o = ref obs[i];
            var hu = o.U * (o.H.X + CornerMargin);
            var hv = o.V * (o.H.Y + CornerMargin);
            AddNode(ref n, o.C + hu + hv);
            AddNode(ref n, o.C + hu - hv);
            AddNode(ref n, o.C - hu - hv);
            AddNode(ref n, o.C - hu + hv);
        }
        for (int i = 0; i < n; i++)
        {
            cost[i] = float.PositiveInfinity;
            prev[i] = -1;
            closed[i] = false;
        }
        cost[0] = 0f;
        while (true)
        {
            int u = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                if (closed[i] || float.IsPositiveInfinity(cost[i])) continue;
                float f = cost[i] + Vector2.Distance(nodes[i], goal);
                if (f < best) { best = f; u = i; }
            }
            if (u < 0) return false;
            if (u == 1) break;
            closed[u] = true;
            for (int v = 1; v < n; v++)
            {
                if (closed[v]) continue;
                float c = cost[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (c >= cost[v] || !SegmentClear(nodes[u], nodes[v])) continue;
                cost[v] = c;
                prev[v] = u;
            }
        }
        int len = 0;
        for (int k = 1; k > 0; k = prev[k]) chain[len++] = k;
        for (int i = len - 1; i >= 0; i--) AddCorner(a, nodes[chain[i]]);
        return true;
    }

    void AddNode(ref int n, Vector2 p)
    {
        // Corners off the walkable ground (outside the area or inside another obstacle) are no way round.
        if (!InsideArea(p, currentRadius)) return;
        for (int i = 0; i < obsCount; i++)
            if (Inside(ref obs[i], p, 0f)) return;
        nodes[n++] = p;
    }

    void EnsureNodes(int count)
    {
        if (nodes.Length >= count) return;
        int size = Math.Max(count, nodes.Length * 2);
        nodes = new Vector2[size];
        cost = new float[size];
        prev = new int[size];
        closed = new bool[size];
        chain = new int[size];
    }

    float currentRadius;

    void PrepareObstacles(float radius)
    {
        currentRadius = radius;
        obsCount = 0;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.destroyed || !o.GameObject.ActiveInHierarchy) continue;
            var t = o.Transform;
            var pos = t.Position;
            var scale = Vector3.Abs(t.LossyScale);
            var fwd = Vector3.Transform(Vector3.UnitX, t.Rotation);
            var u = new Vector2(fwd.X, fwd.Z);
            float ul = u.Length();
            u = ul > 1e-6f ? u / ul : Vector2.UnitX;
            var v = new Vector2(-u.Y, u.X); // local z, a quarter turn from local x
            if (obsCount == obs.Length) Array.Resize(ref obs, obs.Length * 2);
            obs[obsCount++] = new Obstacle
            {
                C = new Vector2(pos.X, pos.Z),
                U = u,
                V = v,
                H = new Vector2(MathF.Abs(o.Size.X) * scale.X * 0.5f + radius, MathF.Abs(o.Size.Y) * scale.Z * 0.5f + radius),
            };
        }
    }

    /// <summary>The nearest point to p an agent of that radius can stand on.</summary>
    internal Vector2 ClosestWalkable(Vector2 p, float radius)
    {
        PrepareObstacles(MathF.Max(0f, radius));
        return Walkable(p, currentRadius);
    }

    Vector2 Walkable(Vector2 p, float radius)
    {
        p = ClampToArea(p, radius);
        // Pushing out of one obstacle may land in a neighbour: a few rounds settle it.
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            for (int i = 0; i < obsCount; i++)
            {
                ref var o = ref obs[i];
                if (!Inside(ref o, p, 0f)) continue;
                var d = p - o.C;
                float lu = Vector2.Dot(d, o.U), lv = Vector2.Dot(d, o.V);
                float pu = o.H.X - MathF.Abs(lu), pv = o.H.Y - MathF.Abs(lv);
                if (pu <= pv) lu = (lu >= 0 ? 1 : -1) * (o.H.X + CornerMargin * 0.5f);
                else lv = (lv >= 0 ? 1 : -1) * (o.H.Y + CornerMargin * 0.5f);
                p = ClampToArea(o.C + o.U * lu + o.V * lv, radius);
                moved = true;
            }
            if (!moved) break;
        }
        return p;
    }

    Vector2 ClampToArea(Vector2 p, float radius)
    {
        var area = Area;
        if (area is null) return p;
        var (lo, hi) = Shrunk(area, radius);
        return Vector2.Clamp(p, lo, hi);
    }

    bool InsideArea(Vector2 p, float radius)
    {
        var area = Area;
        if (area is null) return true;
        var (lo, hi) = Shrunk(area, radius);
        return p.X >= lo.X - 1e-4f && p.X <= hi.X + 1e-4f && p.Y >= lo.Y - 1e-4f && p.Y <= hi.Y + 1e-4f;
    }

    static (Vector2 lo, Vector2 hi) Shrunk(NavArea area, float radius)
    {
        var lo = Vector2.Min(area.Min, area.Max) + new Vector2(radius);
        var hi = Vector2.Max(area.Min, area.Max) - new Vector2(radius);
        var mid = (area.Min + area.Max) * 0.5f;
        if (lo.X > hi.X) lo.X = hi.X = mid.X;
        if (lo.Y > hi.Y) lo.Y = hi.Y = mid.Y;
        return (lo, hi);
    }

    static bool Inside(ref Obstacle o, Vector2 p, float grow)
    {
        var d = p - o.C;
        return MathF.Abs(Vector2.Dot(d, o.U)) < o.H.X + grow - 1e-5f && MathF.Abs(Vector2.Dot(d, o.V)) < o.H.Y + grow - 1e-5f;
    }

    /// <summary>True when the segment crosses no grown obstacle's inside (running along an edge is fine).</summary>
    bool SegmentClear(Vector2 a, Vector2 b)
    {
        for (int i = 0; i < obsCount; i++)
            if (Crosses(ref obs[i], a, b)) return false;
        return true;
    }

    static bool Crosses(ref Obstacle o, Vector2 a, Vector2 b) =>
        Rectangles.SegmentCrosses(a, b, o.C, o.U, o.V, o.H - new Vector2(1e-4f));
}

/// <summary>
/// Paths over the level's walkable rectangle around box obstacles. A clear segment is walked straight;
/// otherwise the shortest way runs over the corners of the obstacles, grown by the agent's radius
/// (a visibility graph searched with A*). A level has a handful of obstacles, so planning stays cheap.
/// </summary>
public static class Navigation
{
    public static int AgentCount => EngineWorld.Current.navigation.AgentCount;

    /// <summary>The level's walkable rectangle: the most recently added live area, or none (the ground is open).</summary>
    public static NavArea? Area => EngineWorld.Current.navigation.Area;

    /// <summary>The nearest point an agent of that radius can stand on: inside the area, outside every obstacle.</summary>
    public static Vector3 ClosestWalkablePoint(Vector3 point, float radius = 0f) =>
        EngineWorld.Current.navigation.ClosestWalkablePoint(point, radius);

    internal static void Step(float deltaTime) => EngineWorld.Current.navigation.Step(deltaTime);
}
