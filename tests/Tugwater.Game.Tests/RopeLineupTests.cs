/*
 * Follows members sent to a rope: the walk to the gathering point, the turn to the pulling point,
 * the joining of its children, and then the pull, the handler's lift and the slot in the wedge. In
 * a pair of points, index 0 is the gathering point and index 1 the pulling point. Becoming a child
 * of the pulling point is the moment of arrival, so tests run the host until the parent is set.
 * Time matters throughout: a walk takes 1.5 to 3.5 seconds plus two more, and slots and handlers
 * then take up to a second to settle.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

public class RopeLineupTests
{
    // The wedge of the first fifteen slots: row k and lateral place, five full rows.
    static readonly (int row, float lateral)[] Wedge =
    [
        (0, 0),
        (1, 0.125f), (1, -0.125f),
        (2, 0), (2, 0.25f), (2, -0.25f),
        (3, 0.125f), (3, -0.125f), (3, 0.375f), (3, -0.375f),
        (4, 0), (4, 0.25f), (4, -0.25f), (4, 0.5f), (4, -0.5f),
    ];

    /// <summary>
    /// Fills the line once with fifteen scattered children and compares each with its slot after
    /// the moves have ended. Sibling order decides the slot, so child i must land on Wedge[i].
    /// </summary>
    [Theory]
    [InlineData(1, true, false, -1)]  // rope 1, player side: rows along local z, growing towards -z
    [InlineData(1, false, false, 1)]
    [InlineData(2, true, true, -1)]   // rope 2, player side: rows along local x, growing towards -x
    [InlineData(2, false, true, 1)]
    [InlineData(3, true, false, -1)]
    [InlineData(3, false, false, 1)]
    [InlineData(4, true, true, -1)]
    [InlineData(4, false, true, 1)]
    public void Fifteen_pullers_fill_five_rows_of_the_wedge_growing_away_from_the_rope(int rope, bool ally, bool rowsAlongX, int sign)
    {
        var g = GameHarness.Bare(4);
        var point = PullingPoint(g, rope, ally);
        var children = new List<Transform>();
        for (int i = 0; i < 15; i++)
        {
            var c = new GameObject("Puller" + i, point).Transform;
            // Slots lie at height 0, so a start at 0.4 keeps every child off its slot and a fill
            // that moves nothing would fail.
            c.LocalPosition = new Vector3(i * 0.3f - 2, 0.4f, 1.5f - i * 0.2f);
            children.Add(c);
        }

        // Ropes 1 and 3 line up through Position, ropes 2 and 4 through Position2, matching the
        // two row directions in the cases.
        if (rope is 1 or 3) point.GameObject.GetComponent<Position>()!.FillRopePosition();
        else point.GameObject.GetComponent<Position2>()!.FillRopePosition();
        Assert.Equal(Vector3.Zero, children[0].LocalPosition); // the tip at once
        Assert.NotEqual(Vector3.Zero, children[1].LocalPosition);

        g.Host.Advance(1f);
        for (int i = 0; i < 15; i++)
        {
            var (k, lateral) = Wedge[i];
            // Rows are 0.25 apart: row 4 on the player's side of rope 1 gives -1 * 0.25 * 4 = -1
            // along z.
            float along = sign * 0.25f * k;
            var expected = rowsAlongX ? new Vector3(along, 0, lateral) : new Vector3(lateral, 0, along);
            Assert.True(Near(expected, children[i].LocalPosition, 1e-4f), $"slot {i}: {children[i].LocalPosition}, expected {expected}");
        }

        // In the world the back row lies further from the other side than the tip: the wedge never grows into the pool.
        var other = PullingPoint(g, rope, !ally).Position;
        // Slots 10 and 14 are both in row 4, one unit behind the tip, so their midpoint should be
        // about one unit further off; 0.9 leaves some slack.
        var back = (children[10].Position + children[14].Position) / 2;
        Assert.True(Vector3.Distance(back, other) > Vector3.Distance(point.Position, other) + 0.9f);
    }

    /// <summary>
    /// Sends one member per rope and side and checks the whole result, including that nothing
    /// reached the other three ropes. Handler 0 belongs to the player's side and handler 1 to the
    /// enemy's, and both start at the same height.
    /// </summary>
    [Theory]
    [InlineData(1, true, -50f)]
    [InlineData(1, false, 140f)]
    [InlineData(2, true, 20f)]
    [InlineData(2, false, 230f)]
    [InlineData(3, true, -50f)]
    [InlineData(3, false, 140f)]
    [InlineData(4, true, 20f)]
    [InlineData(4, false, 230f)]
    public void Each_lineup_operation_walks_to_its_rope_side_turns_pulls_and_lifts_only_its_own_handler(int rope, bool ally, float yaw)
    {
        var g = GameHarness.Bare(4);
        var lc = g.Level;
        var handlers = lc.Rope(rope).ropeHandlers;
        float restY = handlers[0].Transform.Position.Y;
        var npc = Send(g, rope, ally);
        var point = PullingPoint(g, rope, ally);
        // The longest walk is 3.5 + 2 = 5.5 seconds, so six are enough for any draw.
        Assert.True(g.Host.RunUntil(() => npc.Transform.Parent == point, 6f));
        // Slightly more than the one-second lift, so the handler has come to rest before its
        // height is read.
        g.Host.Advance(1.05f);

        // Compared as rotations because an angle has several readings: 230 degrees may come back
        // as -130.
        Assert.True(SameRotation(Rotations.Euler(0, yaw, 0), npc.Transform.Rotation), $"yaw {Yaw(npc.Transform.Rotation)}, expected {yaw}");
        Assert.Equal("Pull", npc.animator.StateName);
        Assert.Equal(Vector3.Zero, npc.Transform.LocalPosition); // the only puller sits on the tip
        Assert.Equal(1, point.ChildCount);
        Assert.Equal(ally ? 1 : 0, lc.Rope(rope).AllyPull);
        Assert.Equal(ally ? 0 : 1, lc.Rope(rope).EnemyPull);
        Assert.Equal(ally, lc.Rope(rope).allyRopeReady);
        Assert.Equal(!ally, lc.Rope(rope).enemyRopeReady);
        Assert.Equal(restY + (ally ? 0.5f : 0), handlers[0].Transform.Position.Y, 4);
        Assert.Equal(restY + (ally ? 0 : 0.5f), handlers[1].Transform.Position.Y, 4);
        for (int other = 1; other <= 4; other++)
            if (other != rope)
                Assert.Equal(0, lc.Rope(other).allyPoints[1].Transform.ChildCount + lc.Rope(other).enemyPoints[1].Transform.ChildCount);
    }

    [Fact]
    public void A_member_reaches_the_gathering_point_after_its_drawn_walk_and_the_pulling_point_two_seconds_later()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var npc = Neutral(g, "Npc", new Vector3(1, 0, -4));
        g.Host.Step();
        // Puts the member by hand into the state of one on its way, free of a parent and of
        // physics, so that the test itself chooses the moment the walk starts.
        npc.Transform.SetParent(null, true);
        npc.rb.IsKinematic = true;
        npc.rb.UseGravity = false;
        npc.GetDust();

        // Seeding twice predicts the walk: the first seed draws the duration here, the second
        // rewinds the source so that GetPosition2 draws the same number. This holds only while the
        // duration is the first value drawn after the call.
        GameRandom.Seed(42);
        float walk = GameRandom.Range(1.5f, 3.5f);
        GameRandom.Seed(42);
        float t0 = Time.Elapsed;
        npc.GetPosition2();

        var gathering = lc.allyPoints2[0].Transform.Position;
        Assert.True(g.Host.RunUntil(() => Near(npc.Transform.Position, gathering, 1e-4f), 4f));
        Assert.Equal(walk, Time.Elapsed - t0, Frame + 1e-3f);
        Assert.False(npc.dust.IsAlive()); // the dust trail goes when it turns to the rope

        Assert.True(g.Host.RunUntil(() => npc.Transform.Parent is not null, 3f));
        // Arrival is seen only at a frame's end, and there are now two stages that can each run
        // over, hence two frames of tolerance.
        Assert.Equal(walk + 2, Time.Elapsed - t0, 2 * Frame + 1e-3f);
        Assert.Same(lc.allyPoints2[1].Transform, npc.Transform.Parent);
    }

    /// <summary>
    /// A Giant pulls 5, a FatNpc 3 and any other name 1. With null the member keeps the name it was
    /// created with; a given name replaces it, and a different case or a trailing space already
    /// makes it count as 1.
    /// </summary>
    [Theory]
    [InlineData(2, false, "Giant", null, 5)]
    [InlineData(2, false, "FatNpc", null, 3)]
    [InlineData(2, false, "Npc", null, 1)]
    [InlineData(2, false, "FatNpc", "FatNpc", 1)]          // not the copy's name
    [InlineData(2, false, "Giant", "giant(clone)", 1)]     // case counts
    [InlineData(2, false, "Giant", "Giant(Clone) ", 1)]
    [InlineData(1, true, "Npc", "Giant(Clone)", 5)]        // the name decides, not the figure
    [InlineData(1, true, "FatNpc", null, 3)]
    [InlineData(2, true, "Giant", null, 5)]
    public void A_member_adds_to_its_sides_pull_by_its_exact_name(int rope, bool ally, string template, string? name, int pull)
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var npc = Send(g, rope, ally, template, name);
        Assert.True(g.Host.RunUntil(() => npc.Transform.Parent is not null, 6f));

        Assert.Equal(pull, ally ? lc.Rope(rope).AllyPull : lc.Rope(rope).EnemyPull);
        // The head count supplies one of the pull and str holds the rest: a Giant's 5 is 4 in str
        // plus 1 child.
        Assert.Equal(pull - 1, ally ? lc.Rope(rope).str : lc.Rope(rope).enemyStr);
        Assert.Equal(0, ally ? lc.Rope(rope).EnemyPull : lc.Rope(rope).AllyPull);
        int otherRope = rope == 1 ? 2 : 1;
        Assert.Equal(0, lc.Rope(otherRope).str + lc.Rope(otherRope).enemyStr);
    }

    [Fact]
    public void Only_the_first_arrival_of_a_side_lifts_its_handler_by_half_a_unit_over_a_second()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var handler = lc.ropeHandlers2[1].Transform;
        float rest = handler.Position.Y;

        var first = Send(g, 2, false);
        Assert.True(g.Host.RunUntil(() => first.Transform.Parent is not null, 6f));
        Assert.True(lc.enemyRope2Ready);
        Assert.Equal(rest, handler.Position.Y, 4);
        g.Host.Advance(0.5f);
        // Half way through the lift; the wide range leaves room for easing and only demands that
        // the handler is moving and not yet up.
        Assert.InRange(handler.Position.Y, rest + 0.1f, rest + 0.45f);
        g.Host.Advance(0.55f);
        Assert.Equal(rest + 0.5f, handler.Position.Y, 4);

        var second = Send(g, 2, false, "Giant");
        Assert.True(g.Host.RunUntil(() => second.Transform.Parent is not null, 6f));
        g.Host.Advance(1.5f);
        Assert.Equal(rest + 0.5f, handler.Position.Y, 4);
        Assert.Equal(rest, lc.ropeHandlers2[0].Transform.Position.Y, 4);
        Assert.False(lc.allyRope2Ready);
        // The first member's 1 plus the Giant's 5.
        Assert.Equal(6, lc.Rope(2).EnemyPull);
        // The newcomer is appended last and moves to the next slot.
        Assert.Equal(1, second.Transform.GetSiblingIndex());
        // Slot 1 is row 1 at lateral 0.125, and the enemy's rows on rope 2 grow towards +x.
        Assert.True(Near(new Vector3(0.25f, 0, 0.125f), second.Transform.LocalPosition, 1e-4f));
    }

    [Fact]
    public void A_lineup_started_on_a_decided_rope_does_nothing()
    {
        var g = GameHarness.Bare(2);
        // Must be set before Send, because the lineup looks at it when it starts.
        g.Level.isEnded2 = true;
        var npc = Send(g, 2, true);
        var at = npc.Transform.Position;
        g.Host.Advance(6f);
        Assert.Equal(at, npc.Transform.Position);
        Assert.Null(npc.Transform.Parent);
        Assert.Equal(0, g.Level.Rope(2).AllyPull);
    }

    [Fact]
    public void A_member_still_on_its_way_when_its_rope_is_decided_finishes_its_walk_but_never_counts()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        // Noted before the decision, which changes the scene the member is walking through.
        var pullingPoint = lc.allyPoints[1].Transform.Position;
        float handlerY = lc.ropeHandlers[0].Transform.Position.Y;
        var npc = Send(g, 1, true, "Giant");
        // The shortest walk is 1.5 seconds, so after one second the member is still short of the
        // gathering point whatever was drawn.
        g.Host.Advance(1f);
        lc.Pool1(); // the gathering point it walks to goes with the decision

        g.Host.Advance(6f);
        Assert.True(Near(pullingPoint, npc.Transform.Position, 1e-3f));
        Assert.Null(npc.Transform.Parent);
        Assert.NotEqual("Pull", npc.animator.StateName);
        // A Giant that counted would have left 4 here.
        Assert.Equal(0, lc.str);
        Assert.False(lc.allyRopeReady);
        Assert.True(lc.ropeHandlers[0].Transform.Position.Y < handlerY - 1); // sunk, never lifted
        Assert.Equal(-1, lc.score); // nobody counted: the rope is lost
    }
}
