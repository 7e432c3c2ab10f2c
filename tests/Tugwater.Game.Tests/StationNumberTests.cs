using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>
/// Every station's number reads the right way round from the camera: the glyph's own axes, projected through
/// the camera as it stands in each shot of the level, run left to right and bottom to top on the screen (not
/// mirrored, not upside down, not on its side), on every station of every layout at every window shape.
/// </summary>
public class StationNumberTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (400, 700), (1920, 1080), (1024, 1024) })
            for (int level = 1; level <= 5; level++) data.Add(level, w, h);
        return data;
    }

    /// <summary>Each station's painted number with the station it stands on.</summary>
    static List<(GameObject station, Transform number)> Numbers(LevelContainer lc)
    {
        var list = new List<(GameObject, Transform)>();
        foreach (var rope in lc.ropes)
            foreach (var station in new[] { rope.station, rope.enemyStation })
            {
                if (!station.IsAlive()) continue;
                for (int i = 0; i < station.Transform.ChildCount; i++)
                    if (station.Transform.GetChild(i).GameObject.Name.StartsWith("Number", StringComparison.Ordinal))
                        list.Add((station, station.Transform.GetChild(i)));
            }
        return list;
    }

    static void ReadsRightWayRound(GameHarness g, string shot)
    {
        var cam = Camera.Main!;
        var numbers = Numbers(g.Level);
        Assert.NotEmpty(numbers);
        foreach (var (station, number) in numbers)
        {
            var o = cam.WorldToScreenPoint(number.Position);
            if (o.Z <= 0) continue;
            // Through the whole pose, scale included: a mirror by a negative scale shows too.
            var right = cam.WorldToScreenPoint(number.TransformPoint(new Vector3(0.5f, 0, 0))) - o;
            var up = cam.WorldToScreenPoint(number.TransformPoint(new Vector3(0, 0, 0.5f))) - o;
            string where = $"{shot}: {station.Name}'s number";
            // Reading direction within 45 degrees of the screen's left-to-right, its up within 45 degrees of the screen's up (y down).
            Assert.True(right.X > MathF.Abs(right.Y), $"{where} reads along ({right.X:0.0}, {right.Y:0.0}) on the screen");
            Assert.True(-up.Y > MathF.Abs(up.X), $"{where} stands along ({up.X:0.0}, {up.Y:0.0}) on the screen");
            // Not a mirror image: turning from its right to its up goes the screen's way (anticlockwise, y down).
            Assert.True(right.X * up.Y - right.Y * up.X < 0, $"{where} is mirrored");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_number_reads_left_to_right_and_upright_in_every_shot_of_the_level(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        g.Host.Step(2);
        ReadsRightWayRound(g, "the start screen");
        g.PressStart();
        // The opening tour, station by station.
        for (int i = 0; i < 10; i++)
        {
            g.Host.Advance(0.5f);
            ReadsRightWayRound(g, $"the tour at {0.5f * (i + 1):0.0} s");
        }
        // The leader in each corner of the arena, the camera settled there.
        var bounds = g.Level.GetComponent<ArenaBounds>()!;
        foreach (var (x, z) in new[] { (bounds.min.X, bounds.min.Y), (bounds.max.X, bounds.min.Y), (bounds.min.X, bounds.max.Y), (bounds.max.X, bounds.max.Y) })
        {
            Place(g, true, new Vector3(x, 0, z));
            g.Host.Advance(1);
            ReadsRightWayRound(g, $"the leader at ({x}, {z})");
        }
        // Time up: the camera on the first pool, before its ropes are decided and their stations go.
        g.Ui.time = 0;
        g.Host.Advance(0.8f);
        ReadsRightWayRound(g, "the closing");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_ropes_digit_is_not_its_own_mirror_image(int digit)
    {
        // Mirrored left to right, the strokes of a hand-drawn digit are strokes it does not have.
        var strokes = GroundNumbers.Strokes(digit);
        Assert.NotEmpty(strokes);
        static (Vector2, Vector2) Mirror((Vector2 from, Vector2 to) s) => (s.from with { X = -s.from.X }, s.to with { X = -s.to.X });
        static bool Same((Vector2 from, Vector2 to) a, (Vector2 from, Vector2 to) b) =>
            (Vector2.Distance(a.from, b.from) < 0.05f && Vector2.Distance(a.to, b.to) < 0.05f) ||
            (Vector2.Distance(a.from, b.to) < 0.05f && Vector2.Distance(a.to, b.from) < 0.05f);
        Assert.Contains(strokes, s => !strokes.Any(o => Same(Mirror(s), o)));
    }
}
