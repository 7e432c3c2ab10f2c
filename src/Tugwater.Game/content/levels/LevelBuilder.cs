/*
 * Turns a level layout into a tree of game objects under one template root. Build makes the ground
 * and the walkable area first, then the two leaders and the pools, and after them the arena
 * bounds, pool rims and camera that hold references to these. Ropes, stations, placed members,
 * spawners, gates and scenery follow. The LevelContainer on the root is the shared state: Build
 * fills its general fields, while BuildRope and BuildStation each fill their part of the record
 * for a rope's number.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Builds a checked layout into a level template with its <see cref="LevelContainer"/> on the root.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Expects at least one pool, and for each rope two handlers and two points a side, since these
    /// are read by index with no check here.
    /// </summary>
    public static GameObject Build(LevelLayout l, string name)
    {
        var root = GameObject.CreateTemplate(name);
        var t = root.Transform;
        var lc = root.AddComponent<LevelContainer>();
        root.AddComponent<RopeDeliveries>();

        BuildGround(l, t);
        root.AddComponent<GroundLook>().neutral = Palette.NeutralOn(l.Ground);
        // Both Vector2 corners hold ground coordinates: their Y is the arena's Z.
        var nav = new GameObject("NavArea", t).AddComponent<NavArea>();
        nav.Min = new Vector2(l.ArenaMin.X, l.ArenaMin.Z);
        nav.Max = new Vector2(l.ArenaMax.X, l.ArenaMax.Z);

        lc.allies = new GameObject("Allies", t);
        lc.enemies = new GameObject("Enemies", t);
        lc.npcList = new GameObject("NpcList", t);

        // Stands one unit along +z from the player's start, and has to exist before PlayerLeader,
        // which takes it as an argument.
        var targetRot = new GameObject("TargetRot", t);
        targetRot.Transform.LocalPosition = l.Player.At() + new Vector3(0, 0, 1);
        lc.player = Characters.PlayerLeader(t, l.Player.At(), targetRot);
        lc.enemy = Characters.EnemyLeader(t, l.Enemy.At());

        // The leader's limits lie half a unit inside the arena on every side: an arena from -10 to
        // 10 in x gives -9.5 to 9.5.
        var bounds = root.AddComponent<ArenaBounds>();
        bounds.leader = lc.player.Transform;
        bounds.min = new Vector2(l.ArenaMin.X + 0.5f, l.ArenaMin.Z + 0.5f);
        bounds.max = new Vector2(l.ArenaMax.X - 0.5f, l.ArenaMax.Z - 0.5f);

        var pools = new List<GameObject>();
        for (int i = 0; i < l.Pools.Count; i++) pools.Add(BuildPool(l.Pools[i], t, i + 1));
        // The container has slots for two pools only, and pool2 is null when the layout has one. A
        // third pool is still built and reaches PoolRims through the full list.
        lc.pool = pools[0];
        lc.pool2 = pools.Count > 1 ? pools[1] : null;
        var rims = root.AddComponent<PoolRims>();
        rims.leaders = [lc.player.Transform, lc.enemy.Transform];
        rims.pools = [.. pools];

        // The camera gets the first pool even when there are more, so the order of the layout's
        // pools matters.
        var cam = new GameObject("CamFollower", t);
        var follower = cam.AddComponent<CamFollower>();
        follower.player = lc.player.GameObject;
        follower.pool = lc.pool;
        lc.camFollower = cam;

        foreach (var r in l.Ropes) BuildRope(lc, r, t);
        foreach (var s in l.Stations) BuildStation(lc, s, t);

        foreach (var m in l.Members) Characters.PlacedMember(m.Template, lc.npcList.Transform, m.At.At(), m.Yaw);
        for (int i = 0; i < l.Spawners.Count; i++)
        {
            // The area object carries the position and the spawner sits at its origin. Only the
            // exact kind "Spawner2" selects that component; any other text gives a plain Spawner.
            var area = new GameObject("SpawnArea" + (i + 1), t);
            area.Transform.LocalPosition = l.Spawners[i].At.At();
            var spawner = new GameObject("Spawner", area.Transform);
            if (l.Spawners[i].Kind == "Spawner2") spawner.AddComponent<Spawner2>();
            else spawner.AddComponent<Spawner>();
        }
        foreach (var g in l.Gates)
        {
            var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, t);
            gate.Transform.LocalPosition = g.At(0.08f);
        }
        foreach (var s in l.Scenery)
        {
            // The layout names the prop, so its template name must be one that Resources can load.
            var prop = EngineObject.Instantiate(Resources.Load<GameObject>(s.Template)!, t);
            prop.Transform.LocalPosition = s.At.At();
            prop.Transform.LocalRotation = Rotations.Euler(0, s.Yaw, 0);
        }
        return root;
    }

    static void BuildGround(LevelLayout l, Transform parent)
    {
        float w = l.ArenaMax.X - l.ArenaMin.X, d = l.ArenaMax.Z - l.ArenaMin.Z;
        // The slabs hang from the arena's midpoint, so an arena need not be centred on zero: x
        // from -10 to 30 gives a width of 40 about x = 10.
        var center = new Vector3((l.ArenaMin.X + l.ArenaMax.X) / 2, 0, (l.ArenaMin.Z + l.ArenaMax.Z) / 2);
        var ground = new GameObject("Ground", parent);
        ground.Transform.LocalPosition = center;
        var floor = l.Ground == "sand" ? Palette.SandMat : Palette.GroundMat;
        // Each slab's top is its centre plus half its height: the floor at 0, the verge at -0.2,
        // the beach at -0.4 and the sea at -0.7. Keep them stepped, as faces at one height would
        // flicker.
        MeshParts.Add(ground.Transform, "Floor", PrimitiveShape.Box, new Vector3(0, -0.15f, 0), new Vector3(w, 0.3f, d), floor, shadow: false);
        // A darker verge round the floor shows where the arena ends; the sea beyond fills every view to the horizon.
        MeshParts.Add(ground.Transform, "Verge", PrimitiveShape.Box, new Vector3(0, -0.35f, 0), new Vector3(w + 8, 0.3f, d + 8),
                      l.Ground == "sand" ? Palette.SandDarkMat : Palette.GroundDarkMat, shadow: false);
        MeshParts.Add(ground.Transform, "Beach", PrimitiveShape.Box, new Vector3(0, -0.55f, 0), new Vector3(w + 14, 0.3f, d + 14), Palette.SandMat, shadow: false);
        MeshParts.Add(ground.Transform, "Sea", PrimitiveShape.Box, new Vector3(0, -0.8f, 0), new Vector3(400, 0.2f, 400), Palette.SeaMat, shadow: false);
    }

    static GameObject BuildPool(PoolLayout p, Transform parent, int number)
    {
        var pool = new GameObject("Pool" + number, parent);
        pool.Transform.LocalPosition = p.At.At();
        var water = pool.AddComponent<BoxCollider>();
        water.IsTrigger = true;
        water.Size = new Vector3(p.Size.X, PoolPlaces.Depth, p.Size.Z);
        // Puts the trigger's top 0.1 above the pool's origin whatever the depth, with the rest
        // reaching down below the floor.
        water.Center = new Vector3(0, -PoolPlaces.Depth / 2 + 0.1f, 0);
        pool.AddComponent<Pool>();
        pool.AddComponent<DeadTrigger>();
        // Keeps walkers 0.2 clear of the water on each side, which is still within the 0.35 wide
        // rim.
        pool.AddComponent<NavObstacle>().Size = new Vector2(p.Size.X + 0.4f, p.Size.Z + 0.4f);

        MeshParts.Add(pool.Transform, "Water", PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(p.Size.X, 0.04f, p.Size.Z), Palette.WaterMat, shadow: false);
        float hx = p.Size.X / 2, hz = p.Size.Z / 2, rim = 0.35f;
        // The north and south rims are longer by two rim widths to fill the corners, and the east
        // and west ones span only the water, so no two overlap. For water 4 wide and 6 deep, this
        // one is 4.7 long and centred at z = 3.175.
        MeshParts.Add(pool.Transform, "RimN", PrimitiveShape.Box, new Vector3(0, 0.08f, hz + rim / 2), new Vector3(p.Size.X + 2 * rim, 0.16f, rim), Palette.StoneMat, shadow: false);
        MeshParts.Add(pool.Transform, "RimS", PrimitiveShape.Box, new Vector3(0, 0.08f, -hz - rim / 2), new Vector3(p.Size.X + 2 * rim, 0.16f, rim), Palette.StoneMat, shadow: false);
        MeshParts.Add(pool.Transform, "RimE", PrimitiveShape.Box, new Vector3(hx + rim / 2, 0.08f, 0), new Vector3(rim, 0.16f, p.Size.Z), Palette.StoneMat, shadow: false);
        MeshParts.Add(pool.Transform, "RimW", PrimitiveShape.Box, new Vector3(-hx - rim / 2, 0.08f, 0), new Vector3(rim, 0.16f, p.Size.Z), Palette.StoneMat, shadow: false);
        return pool;
    }

    static void BuildRope(LevelContainer lc, RopeLayout r, Transform parent)
    {
        int n = r.Number;
        // Handler 0 is the ally end and handler 1 the enemy end.
        var a = r.Handlers[0].At();
        var b = r.Handlers[1].At();
        float length = Vector3.Distance(a, b);

        // The rope frame: its local x (ropes 1, 3) or z (ropes 2, 4) runs from the ally end to the enemy end,
        // stretched so the ends rest at the same local distance on every rope and the gauges share one range.
        var frame = new GameObject("RopeFrame" + n, parent);
        frame.Transform.LocalPosition = (a + b) / 2;
        // The turn comes from the rope's number alone, not from a and b, so the handlers must lie
        // along that number's axis, in the right order, for the ends to land on them.
        frame.Transform.LocalRotation = Rotations.Euler(0, RopeGeometry.FrameYaw(n), 0);
        // The ends rest 2 * HalfLength apart in the frame, so a rope half as long again as that
        // gets a stretch of 1.5.
        float stretch = length / (2 * RopeTension.HalfLength);
        frame.Transform.LocalScale = RopeGeometry.WithAlong(n, Vector3.One, stretch);

        var ally = Handler("AllyHandler", frame.Transform, n, -RopeTension.HalfLength);
        var enemy = Handler("EnemyHandler", frame.Transform, n, RopeTension.HalfLength);
        var tension = frame.AddComponent<RopeTension>();
        tension.rope = n;
        tension.allyHandler = ally.Transform;
        tension.enemyHandler = enemy.Transform;

        // The cord hangs from the level, not from the frame, so the frame's stretch does not
        // distort it; it follows the two handlers through RopeLine.
        var rope = new GameObject("Rope" + n, parent);
        var line = rope.AddComponent<RopeLine>();
        line.from = ally.Transform;
        line.to = enemy.Transform;
        var cord = rope.AddComponent<MeshRenderer>();
        cord.Shape = PrimitiveShape.Cylinder;
        cord.SharedMaterial = Palette.RopeMat;

        // In both arrays index 0 is the gathering point and index 1 the pulling point, the same
        // order as in the layout.
        var allyPoints = new[] { Point("AllyGather" + n, parent, r.AllyPoints[0], 0), PullingPoint("AllyPull" + n, parent, r.AllyPoints[1], n) };
        var enemyPoints = new[] { Point("EnemyGather" + n, parent, r.EnemyPoints[0], 0), PullingPoint("EnemyPull" + n, parent, r.EnemyPoints[1], n) };
        // The ref local stands for the container's own record, so the assignments below are stored
        // there.
        ref var record = ref lc.Rope(n);
        record.rope = rope;
        record.allyPoints = allyPoints;
        record.enemyPoints = enemyPoints;
        record.ropeHandlers = [ally, enemy];
    }

    static GameObject Handler(string name, Transform frame, int rope, float along)
    {
        var h = new GameObject(name, frame);
        // The along value is in the frame's units, before its stretch: minus HalfLength for the
        // ally end, plus for the enemy end.
        h.Transform.LocalPosition = RopeGeometry.WithAlong(rope, new Vector3(0, 0.7f, 0), along);
        return h;
    }

    static GameObject Point(string name, Transform parent, Spot at, float yaw)
    {
        var p = new GameObject(name, parent);
        p.Transform.LocalPosition = at.At();
        p.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);
        return p;
    }

    /// <summary>A pulling point: its wedge of pullers grows along the rope, away from it.</summary>
    static GameObject PullingPoint(string name, Transform parent, Spot at, int rope)
    {
        var p = Point(name, parent, at, RopeGeometry.PullingPointYaw(rope));
        // The component has to match the rope's axis, as the yaw above does; both follow from the
        // rope's number.
        if (RopeGeometry.AlongX(rope)) p.AddComponent<Position>();
        else p.AddComponent<Position2>();
        return p;
    }

    static void BuildStation(LevelContainer lc, StationLayout s, Transform parent)
    {
        var st = new GameObject((s.PlayerSide ? "Station" : "EnemyStation") + s.Rope, parent);
        st.Tag = s.Tag;
        st.Transform.LocalPosition = s.At.At();
        var anchor = new GameObject("Anchor", st.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var trigger = st.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = LevelRules.StationRadius;
        trigger.Center = new Vector3(0, 0.5f, 0);
        if (s.PlayerSide)
        {
            st.AddComponent<Reinforce>();
            var note = new GameObject("Note", st.Transform);
            note.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var text = note.AddComponent<TextMesh>();
            text.CharacterSize = 0.5f;
            // The note starts hidden, and StationNote holds the reference through which it can be
            // shown.
            text.Enabled = false;
            st.AddComponent<StationNote>().text = text;
        }
        else st.AddComponent<EnemyReinforce>();
        // Twice the radius makes the pad as wide as the trigger sphere, so the two must change
        // together.
        var pad = MeshParts.Add(st.Transform, "Pad", PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0),
                                 new Vector3(2 * LevelRules.StationRadius, 0.04f, 2 * LevelRules.StationRadius),
                                 s.PlayerSide ? Palette.AllyPadMat : Palette.EnemyPadMat, shadow: false);
        // The rope's number on the pad, so a station says which gauge it feeds.
        GroundNumbers.Paint(st.Transform, s.Rope, 1.7f);
        // There is one slot per rope and side, so a second station for the same pair would replace
        // the first here.
        lc.Rope(s.Rope).Station(s.PlayerSide) = st;
    }
}
