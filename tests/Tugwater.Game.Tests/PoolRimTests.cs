/*
 * Checks on a level 2 game that both leaders stay outside the pool by at least the rim's reach,
 * while a tweened crowd member still goes under. The leader tests place a leader beside the water,
 * step frame by frame and keep the deepest point reached, so a brief cut through a corner fails as
 * well. Depth is measured on the ground plane from the pool's collider.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The pools' rims hold both leaders out of the water; what is thrown in still falls in.</summary>
public class PoolRimTests
{
    /// <summary>
    /// Both vectors lie on the ground plane, so their Y holds world z.
    /// </summary>
    static (Vector2 centre, Vector2 half) Water(GameObject pool)
    {
        var size = pool.GetComponent<BoxCollider>()!.Size;
        var p = pool.Transform.Position;
        return (new Vector2(p.X, p.Z), new Vector2(size.X / 2, size.Z / 2));
    }

    /// <summary>How deep a ground point lies in the water: above 0 inside, below 0 outside.</summary>
    static float Depth(GameObject pool, Vector3 at)
    {
        var (c, half) = Water(pool);
        // The smaller margin decides: with half sizes 3 and 2, a point 4 east of the centre gives
        // min(-1, 2) = -1, outside.
        return MathF.Min(half.X - MathF.Abs(at.X - c.X), half.Y - MathF.Abs(at.Z - c.Y));
    }

    [Theory]
    [InlineData(0f, 100f)]    // straight at the pool
    [InlineData(60f, 100f)]   // slanting: it slides along the rim
    [InlineData(-100f, 30f)]
    public void The_players_leader_stops_at_the_rim_and_slides_along_it(float dx, float dy)
    {
        var g = GameHarness.Bare(2);
        BattleSteps.StartAndTour(g);
        var pool = g.Level.pool;
        var (c, half) = Water(pool);
        BattleSteps.Place(g, true, new Vector3(c.X + (dx < -50 ? half.X + 3 : 0), 0, c.Y - half.Y - 3)); // south of the water, or east of it
        var start = g.Player.Transform.Position;
        g.Drag(dx, dy);
        float deepest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            g.Host.Step();
            deepest = MathF.Max(deepest, Depth(pool, g.Player.Transform.Position));
        }
        g.Release();
        // The leader's middle must stay a full Reach outside the water, with a small allowance for
        // rounding.
        Assert.True(deepest <= -PoolRims.Reach + 1e-3f, $"the leader's middle came {deepest + PoolRims.Reach:0.00} into the rim's reach");
        var end = g.Player.Transform.Position;
        Assert.True(Vector3.Distance(start, end) > 2, "the leader ran");
        // Only the (60, 100) case gets past this condition; unhindered it would cover 10.5 units
        // sideways in 150 frames, so more than 3 shows the rim did not stop it dead.
        if (dx != 0 && dy != 0 && MathF.Abs(dx) != 100) Assert.True(MathF.Abs(end.X - start.X) > 3, "the leader slid along the rim");
    }

    [Fact]
    public void The_enemy_leader_walks_round_the_pool_to_a_target_beyond_it()
    {
        var g = GameHarness.Bare(2);
        BattleSteps.StartAndTour(g);
        var pool = g.Level.pool;
        var (c, half) = Water(pool);
        BattleSteps.Place(g, false, new Vector3(c.X, 0, c.Y + half.Y + 3));
        // Straight across the water from the enemy, so the direct line is blocked and it has to go
        // round.
        var target = g.Member("Npc", new Vector3(c.X + 0.5f, 0, c.Y - half.Y - 3));
        g.Enemy.target = target;
        float deepest = float.MinValue;
        // Ends when the target is taken or after ten seconds, in which case the tag check below
        // fails.
        for (int i = 0; i < 600 && target.Tag == Tags.Npc; i++)
        {
            g.Host.Step();
            deepest = MathF.Max(deepest, Depth(pool, g.Enemy.Transform.Position));
        }
        Assert.Equal(Tags.EnemyNpc, target.Tag); // it got there
        Assert.True(deepest <= -PoolRims.Reach, $"the enemy leader came {deepest + PoolRims.Reach:0.00} into the rim's reach");
    }

    [Fact]
    public void A_member_thrown_into_the_water_still_falls_in()
    {
        var g = GameHarness.Bare(2);
        BattleSteps.StartAndTour(g);
        var member = BattleSteps.Recruit(g, forPlayer: true);
        var pool = g.Level.pool.Transform.Position;
        // The tween ends one unit below the pool's position after a second; the 1.2 seconds leave
        // time for the member to be removed.
        member.Transform.TweenPosition(pool + new Vector3(0, -1, 0), 1);
        g.Host.Advance(1.2f);
        Assert.False(member.IsAlive());
    }
}
