using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class FramingTests
{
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
        Assert.True(hud.Count >= 2, "the timer and at least one gauge");

        foreach (var (what, at) in MustBeSeen(g.Level))
        {
            var p = cam.WorldToScreenPoint(at);
            Assert.True(p.Z > 0, $"{what} at {at} is behind the camera");
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{what} at {at} shows at ({p.X:0}, {p.Y:0}), off the {width}x{height} window");
            foreach (var r in hud)
                Assert.False(r.Contains(new Vector2(p.X, p.Y)), $"{what} at {at} shows at ({p.X:0}, {p.Y:0}), under the HUD's {r}");
        }

        // The leader stands in the middle of the area the HUD leaves free: its middle half each way.
        float hudBottom = hud.Max(r => r.YMax);
        var free = new Rect(0, hudBottom, width, height - hudBottom);
        var leader = cam.WorldToScreenPoint(g.Player.Transform.Position);
        Assert.InRange(leader.X, free.X + free.Width / 4, free.XMax - free.Width / 4);
        Assert.InRange(leader.Y, free.Y + free.Height / 4, free.YMax - free.Height / 4);
    }

    /// <summary>The timer and the cards of the battle panel shown, in screen pixels.</summary>
    static List<Rect> HudRects(UIManager ui)
    {
        var rects = new List<Rect> { ((RectTransform)ui.timer.Transform).GetScreenRect() };
        foreach (var panel in new[] { ui.battlePanel, ui.battlePanel2, ui.battlePanel3 })
        {
            if (!panel.ActiveSelf) continue;
            for (int i = 0; i < panel.Transform.ChildCount; i++)
                if (panel.Transform.GetChild(i) is RectTransform card && card.GameObject.ActiveSelf) rects.Add(card.GetScreenRect());
        }
        return rects;
    }

    /// <summary>Each pool's rim corners, both ends of every rope and the edge of every station, on the ground.</summary>
    static IEnumerable<(string what, Vector3 at)> MustBeSeen(LevelContainer lc)
    {
        foreach (var pool in new[] { lc.pool, lc.pool2 })
        {
            if (!pool.IsAlive()) continue;
            var size = pool.GetComponent<BoxCollider>()!.Size;
            var c = pool.Transform.Position;
            float hx = size.X / 2 + 0.35f, hz = size.Z / 2 + 0.35f;
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                yield return (pool.Name + " corner", c + new Vector3(sx * hx, 0, sz * hz));
        }
        for (int r = 1; r <= 4; r++)
            foreach (var end in lc.Rope(r).ropeHandlers ?? [])
                if (end.IsAlive()) yield return ($"rope {r}'s {end.Name}", end.Transform.Position);
        foreach (var station in lc.ropes.SelectMany(r => new[] { r.station, r.enemyStation }))
        {
            if (!station.IsAlive()) continue;
            var c = station.Transform.Position;
            const float radius = LevelRules.StationRadius;
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                yield return ($"station {station.Tag} ({station.Name})", c + d * radius);
        }
    }
}
