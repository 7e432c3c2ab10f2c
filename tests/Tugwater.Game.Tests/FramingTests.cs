/*
 * Checks that what the player needs to see is in the window, or pointed at, across levels and
 * window shapes. Each test builds a harness at a given size, runs the opening tour, brings the
 * camera to the situation in question and projects world points to pixels with Camera.Main.
 * Helpers gather the HUD's rectangles, list the points that must show, and accept an edge arrow in
 * place of a point out of view. Frames must run after every move, since the camera and lens need
 * time to settle before anything is projected.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class FramingTests
{
    /// <summary>
    /// Six window shapes, upright, wide and square, times five levels make thirty cases.
    /// </summary>
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (400, 700), (1080, 1920), (1920, 1080), (1024, 1024) })
            for (int level = 1; level <= 5; level++) data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void After_the_opening_tour_every_pool_rope_end_and_station_is_on_screen_and_clear_of_the_hud(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        BattleSteps.StartAndTour(g);
        g.Host.Advance(0.5f); // the camera settles on the leader
        var cam = Camera.Main!;
        var hud = HudRects(g.Ui);
        // Without this check a HUD that failed to show would leave nothing to collide with, and
        // the test would pass for no reason.
        Assert.True(hud.Count >= 2, "the timer and at least one gauge");

        foreach (var (what, at) in MustBeSeen(g.Level))
        {
            // Depth is checked first because a point behind the camera can still project to
            // coordinates inside the window.
            var p = cam.WorldToScreenPoint(at);
            Assert.True(p.Z > 0, $"{what} at {at} is behind the camera");
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{what} at {at} shows at ({p.X:0}, {p.Y:0}), off the {width}x{height} window");
            foreach (var r in hud)
                Assert.False(r.Contains(new Vector2(p.X, p.Y)), $"{what} at {at} shows at ({p.X:0}, {p.Y:0}), under the HUD's {r}");
        }

        // The leader stands in the middle of the area the HUD leaves free: its middle half each way.
        var free = CameraLens.FreeOf(hud, width, height);
        // A quarter of the free area is cut from each side: if it spans 0 to 540 across, the
        // leader must stand between 135 and 405.
        var leader = cam.WorldToScreenPoint(g.Player.Transform.Position);
        Assert.InRange(leader.X, free.X + free.Width / 4, free.XMax - free.Width / 4);
        Assert.InRange(leader.Y, free.Y + free.Height / 4, free.YMax - free.Height / 4);
    }

    /// <summary>The timer and the cards of the battle panel shown, in screen pixels.</summary>
    static List<Rect> HudRects(UIManager ui)
    {
        // The rectangles are read as they stand at the moment of the call, so the HUD must already
        // be laid out. Both tags must exist under the game panel, or the lookup breaks the test.
        var rects = new List<Rect> { ((RectTransform)ui.timer.Transform).GetScreenRect() };
        foreach (var tag in new[] { "LevelTag", "CoinTag" }) rects.Add(((RectTransform)ui.gamePanel.Transform.Find(tag)!).GetScreenRect());
        foreach (var panel in new[] { ui.battlePanel, ui.battlePanel2, ui.battlePanel3 })
        {
            // Only the panels in use count, and within them only active direct children with a
            // RectTransform; a hidden card covers nothing.
            if (!panel.ActiveSelf) continue;
            for (int i = 0; i < panel.Transform.ChildCount; i++)
                if (panel.Transform.GetChild(i) is RectTransform card && card.GameObject.ActiveSelf) rects.Add(card.GetScreenRect());
        }
        return rects;
    }

    /// <summary>Each pool's rim corners, both ends of every rope and the edge of every station, on the ground.</summary>
    static IEnumerable<(string what, Vector3 at)> MustBeSeen(LevelContainer lc)
    {
        // Pools, ropes and stations that a level lacks are skipped, so one list serves all five
        // levels.
        foreach (var pool in new[] { lc.pool, lc.pool2 })
        {
            if (!pool.IsAlive()) continue;
            var size = pool.GetComponent<BoxCollider>()!.Size;
            var c = pool.Transform.Position;
            // The corners lie 0.35 outside the collider on each axis, so the check asks for
            // slightly more than the collider's own area.
            float hx = size.X / 2 + 0.35f, hz = size.Z / 2 + 0.35f;
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                yield return (pool.Name + " corner", c + new Vector3(sx * hx, 0, sz * hz));
        }
        // A rope without handlers yields nothing, and a handler that is not alive is left out.
        for (int r = 1; r <= 4; r++)
            foreach (var end in lc.Rope(r).ropeHandlers ?? [])
                if (end.IsAlive()) yield return ($"rope {r}'s {end.Name}", end.Transform.Position);
        // Both sides' stations are included, each tested at four points on its circle, one along
        // each ground axis, rather than at its centre.
        foreach (var station in lc.ropes.SelectMany(r => new[] { r.station, r.enemyStation }))
        {
            if (!station.IsAlive()) continue;
            var c = station.Transform.Position;
            const float radius = LevelRules.StationRadius;
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                yield return ($"station {station.Tag} ({station.Name})", c + d * radius);
        }
    }

    public static TheoryData<int, int, int> CornerWindows()
    {
        // Two window shapes times five levels make ten cases, fewer than above because the tests
        // using them run much longer.
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            for (int level = 1; level <= 5; level++) data.Add(level, w, h);
        return data;
    }

    /// <summary>The part of the screen the HUD leaves free in play (pixels, y down).</summary>
    static Rect Free(GameHarness g, int width, int height)
    {
        // CoveredRects fills the list handed to it, and FreeOf turns those rectangles into the one
        // area left over.
        var covered = new List<Rect>();
        g.Ui.gamePanel.GetComponent<HudLayout>()!.CoveredRects(covered);
        return CameraLens.FreeOf(covered, width, height);
    }

    /// <summary>Shown, or pointed at: on screen in the free band, or an edge arrow of that kind and rope points its way.</summary>
    static void Findable(GameHarness g, Rect free, string what, Vector3 at, EdgeArrows.Kind kind, int rope, int pool)
    {
        // A point inside the free band passes at once, and only one outside it needs an arrow.
        // Being in the window but under the HUD does not count as seen.
        var p = Camera.Main!.WorldToScreenPoint(at);
        if (p.Z > 0 && free.Contains(new Vector2(p.X, p.Y))) return;
        var arrows = g.Host.FindComponent<EdgeArrows>()!;
        for (int i = 0; i < arrows.ShownCount; i++)
        {
            var t = arrows.TargetOf(i);
            // Pool arrows are matched by pool number and station arrows by rope number, so callers
            // pass 0 for the number that does not apply.
            if (t.kind != kind || (kind == EdgeArrows.Kind.Pool ? t.pool != pool : t.rope != rope)) continue;
            var (spot, direction) = arrows.Placement(i);
            Assert.True(free.Contains(spot), $"{what}'s arrow at {spot} is off the free band {free}");
            // Both directions have unit length, so their dot product is the cosine of the angle
            // between them; above 0.7 allows roughly 45 degrees.
            var to = Vector2.Normalize(new Vector2(p.X, p.Y) - spot);
            // Pushed aside by its neighbours an arrow may point a little off; never away.
            Assert.True(Vector2.Dot(direction, to) > 0.7f, $"{what}'s arrow points along {direction}, the target lies along {to}");
            // A pool's arrow must carry the number of the first living rope over it, a station's
            // the number of its own rope. The first matching arrow settles the matter, and later
            // ones are not examined.
            Assert.Contains(NumberText.Of(kind == EdgeArrows.Kind.Pool ? RopesOf(g.Level, pool)[0] : rope), t.label);
            return;
        }
        Assert.Fail($"{what} shows at ({p.X:0}, {p.Y:0}), off the free band {free}, and no arrow points to it");
    }

    /// <summary>
    /// The order is ascending, so the first entry is the lowest rope number; a pool without a
    /// living rope gives an empty list, which the caller's [0] would not survive.
    /// </summary>
    static List<int> RopesOf(LevelContainer lc, int pool) => Enumerable.Range(1, 4).Where(r => RopeGeometry.Pool(r) == pool && lc.Rope(r).rope.IsAlive()).ToList();

    [Theory]
    [MemberData(nameof(CornerWindows))]
    public void With_the_leader_in_any_corner_every_pool_and_player_station_is_on_screen_or_shown_by_an_edge_arrow(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        BattleSteps.StartAndTour(g);
        var bounds = g.Level.GetComponent<ArenaBounds>()!;
        // The bounds are two-dimensional: their Y holds the world's z, and the four pairs are the
        // corners where the camera is pushed furthest.
        foreach (var (x, z) in new[] { (bounds.min.X, bounds.min.Y), (bounds.max.X, bounds.min.Y), (bounds.min.X, bounds.max.Y), (bounds.max.X, bounds.max.Y) })
        {
            BattleSteps.Place(g, true, new Vector3(x, 0, z));
            g.Host.Advance(1.5f); // the camera and the lens settle
            var free = Free(g, width, height);
            string corner = $"with the leader at ({x}, {z})";
            var leader = Camera.Main!.WorldToScreenPoint(g.Player.Transform.Position);
            // The leader is held to the free band as well, since no arrow stands in for it.
            Assert.True(free.Contains(new Vector2(leader.X, leader.Y)), $"{corner} the leader itself shows at ({leader.X:0}, {leader.Y:0})");
            foreach (var (pool, n) in new[] { (g.Level.pool, 1), (g.Level.pool2, 2) })
                if (pool.IsAlive()) Findable(g, free, $"{corner} pool {n}", pool!.Transform.Position, EdgeArrows.Kind.Pool, 0, n);
            for (int r = 1; r <= 4; r++)
                if (g.Level.Rope(r).station.IsAlive())
                    Findable(g, free, $"{corner} the player's station {r}", g.Level.Rope(r).station.Transform.Position, EdgeArrows.Kind.Station, r, 0);
        }
    }

    [Theory]
    [MemberData(nameof(CornerWindows))]
    public void During_the_tug_of_war_every_puller_of_a_rope_being_decided_is_on_screen(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        BattleSteps.StartAndTour(g);
        // Full wedges on both sides of every rope, as in a close level.
        for (int r = 1; r <= 4; r++)
        {
            if (!g.Level.Rope(r).rope.IsAlive()) continue;
            // Both sides get fourteen members on each rope the level has, twenty-eight in all, so
            // the outermost places are filled on both.
            for (int i = 0; i < 14; i++) { BattleSteps.Send(g, r, true); BattleSteps.Send(g, r, false); }
        }
        g.Host.Advance(7); // every member walks to its slot
        var bounds = g.Level.GetComponent<ArenaBounds>()!;
        BattleSteps.Place(g, true, new Vector3(bounds.max.X, 0, bounds.min.Y)); // a far corner sets the rig's offsets
        g.Ui.time = 0;
        // The advances add up across the loop: 0.95 s stops just short of the first decision at 1
        // s, and 1.5 s more makes 2.45 s, just short of the second at 2.5 s. The pools must
        // therefore be visited in this order, and a level with one pool ends after the first.
        foreach (int pool in new[] { 1, 2 })
        {
            if (pool == 2 && !g.Level.pool2.IsAlive()) break;
            // The camera on the pool, just before its ropes are decided (1 s after time is up; the second 1.5 s later).
            g.Host.Advance(pool == 1 ? 0.95f : 1.5f);
            var cam = Camera.Main!;
            for (int r = 1; r <= 4; r++)
            {
                if (RopeGeometry.Pool(r) != pool || !g.Level.Rope(r).rope.IsAlive()) continue;
                // Each puller is tested at its position and 1.8 above it, so one whose feet show
                // but whose top is cut off fails.
                foreach (bool ally in new[] { true, false })
                    foreach (Transform puller in BattleSteps.PullingPoint(g, r, ally).GameObject.Children())
                        foreach (var part in new[] { puller.Position, puller.Position + new Vector3(0, 1.8f, 0) })
                        {
                            var p = cam.WorldToScreenPoint(part);
                            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                                        $"pool {pool}: a puller of rope {r} ({(ally ? "player" : "enemy")}) shows at ({p.X:0}, {p.Y:0}), off the {width}x{height} window");
                        }
            }
        }
    }

    [Theory]
    [InlineData(2, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(5, 1280, 720)]
    public void A_gate_dropped_partly_in_view_comes_whole_into_view_clear_of_the_hud(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        BattleSteps.StartAndTour(g);
        g.Host.Advance(0.5f);
        var cam = Camera.Main!;
        // Where the ground meets the left edge of the window, level with the leader: a gate there stands half out.
        var leader = g.Player.Transform.Position;
        var at = leader;
        // Walks left from the leader in steps of 0.1 until a point 1.2 above the ground falls off
        // the window, and puts the gate there, slightly above the ground. The search stops after
        // 30 units; if the edge is not met, the gate stays at the leader's own position.
        for (float x = leader.X; x > leader.X - 30; x -= 0.1f)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, 1.2f, leader.Z + 2));
            if (p.X < 0) { at = new Vector3(x, 0.08f, leader.Z + 2); break; }
        }
        var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, at, Quaternion.Identity);
        // With its collider off the gate cannot be touched while the frames run, so it is still
        // whole when its corners are measured.
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        g.Host.Advance(1.5f);
        // The rectangles are taken after the wait, so they match the same moment as the projected
        // corners.
        var hud = HudRects(g.Ui);
        const float half = Gates.Width / 2;
        // Two corners at the gate's foot and two 2.3 above it, half its width to either side,
        // stand for the whole gate.
        foreach (var corner in new[] { new Vector3(-half, 0, 0), new Vector3(half, 0, 0), new Vector3(-half, 2.3f, 0), new Vector3(half, 2.3f, 0) })
        {
            var p = cam.WorldToScreenPoint(at + corner);
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"the gate's corner {corner} shows at ({p.X:0}, {p.Y:0}), off the window");
            foreach (var r in hud) Assert.False(r.Contains(new Vector2(p.X, p.Y)), $"the gate's corner {corner} at ({p.X:0}, {p.Y:0}) is under the HUD's {r}");
        }
    }
}
