/*
 * Checks how the enemy leader chooses its target and how it starts, follows and stops. Most tests
 * place neutral members at exact spots, let Hunting put the leader in play without a frame
 * running, and call FindNPC by hand, so the choice depends only on positions, follower count and
 * the random seed. GameRandom is shared by tests and game code, so a test seeds it immediately
 * before the call it wants to predict. The remaining tests run frames to cover retargeting, the
 * opening tour and the end of a level.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.CrowdSteps;

namespace Tugwater.Game.Tests;

public class EnemyLeaderTests
{
    // The enemy leader hunting without walking: FindNPC is called by hand and no frame runs in between.
    static EnemyAI Hunting(GameHarness g, Vector3 at)
    {
        // Setting canPlay by hand replaces the opening tour; FindNPC does nothing while it is
        // false.
        var enemy = g.Enemy;
        enemy.Transform.Position = at;
        enemy.canPlay = true;
        return enemy;
    }

    /// <summary>
    /// Attribute arguments cannot hold tuples, so spots lists x and z in turn. In the first case
    /// the leader at (0, 17.5) is 12.5 from member 0, about 3.9 from member 1 at (3, 15) and about
    /// 5.6 from member 2, so 1 is expected.
    /// </summary>
    [Theory]
    // the nearest member at z > 0 wins, wherever it sits in child order
    [InlineData(0f, 17.5f, new[] { 0f, 5f, 3f, 15f, -1f, 12f }, 1)]
    // members at z <= 0 are passed over however near, z = 0 included
    [InlineData(0f, 1f, new[] { 0.5f, 0f, 0f, -0.5f, 0f, 4f }, 2)]
    // equal distances: the first in child order, in either order of the two
    [InlineData(0f, 10f, new[] { 3f, 12f, -3f, 12f, 0f, 16f }, 0)]
    [InlineData(0f, 10f, new[] { -3f, 12f, 3f, 12f, 0f, 16f }, 0)]
    public void Without_followers_the_leader_always_takes_the_nearest_member_ahead(float x, float z, float[] spots, int expected)
    {
        // Entries 2i and 2i + 1 form member i, so the expected index is also the child order; an
        // odd last entry would be dropped.
        var members = Enumerable.Range(0, spots.Length / 2).Select(i => (spots[2 * i], spots[2 * i + 1])).ToArray();
        var g = GameHarness.WithMembers(4, members);
        var enemy = Hunting(g, At(x, z));
        var want = g.Neutral(expected).GameObject;
        // Twenty seeds show that the draws do not sway a leader without followers. The target is
        // cleared each time so that one left from the previous round cannot pass for a fresh
        // choice.
        for (int seed = 0; seed < 20; seed++)
        {
            enemy.target = null;
            GameRandom.Seed(seed);
            enemy.FindNPC();
            Assert.Same(want, enemy.target);
        }
    }

    [Fact]
    public void With_only_members_at_or_behind_the_middle_the_target_stays_and_a_targetless_leader_stands_still()
    {
        var g = GameHarness.WithMembers(4, (0, 0), (-3, -2), (4, -6));
        var enemy = Hunting(g, At(0, 17.5f));
        // The camera follower is only a marker here: an object FindNPC has no reason to pick, so
        // finding it still in place proves that nothing was assigned.
        var before = g.Level.camFollower;
        enemy.target = before;
        enemy.FindNPC();
        Assert.Same(before, enemy.target);

        // With no target and nobody ahead, thirty frames in play must leave the leader without a
        // path and at exactly the same position.
        enemy.target = null;
        var start = enemy.Transform.Position;
        g.Host.Step(30);
        Assert.Null(enemy.target);
        Assert.False(enemy.agent.HasPath);
        Assert.Equal(start, enemy.Transform.Position);
    }

    [Fact]
    public void When_every_member_ahead_is_100_or_farther_the_random_first_candidate_is_taken_even_one_behind()
    {
        // From z = 130 the members are 135 and 125 away, both beyond the limit of 100, so neither
        // can replace the candidate drawn first.
        var g = GameHarness.WithMembers(4, (0, -5), (0, 5));
        var enemy = Hunting(g, At(0, 130));
        var seen = new HashSet<GameObject>();
        for (int seed = 0; seed < 40; seed++)
        {
            enemy.target = null;
            GameRandom.Seed(seed);
            enemy.FindNPC();
            Assert.NotNull(enemy.target);
            seen.Add(enemy.target);
        }
        // One hit in the forty seeds is enough: it shows that the first candidate is drawn without
        // regard to its z.
        Assert.Contains(g.Neutral(0).GameObject, seen); // the one at z <= 0
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void With_followers_one_draw_in_five_heads_for_a_rope_and_six_or_more_always_do(int followers)
    {
        // From (0, 17.5) the first member is about 3.9 away and the second about 5.6, so
        // Neutral(0) is the prey whenever no rope is drawn.
        var g = GameHarness.WithMembers(4, (3, 15), (-1, 12));
        g.AddEnemyFollowers(followers);
        var enemy = Hunting(g, At(0, 17.5f));
        var nearest = g.Neutral(0).GameObject;
        int ropes = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            // The same draws as the leader's: r first, made whatever the head count, then the rope.
            GameRandom.Seed(seed);
            // The draw stands left of the || so that it is used up even with six followers or
            // more; swapped, it would be skipped and the rope draw would read the wrong number.
            // Range leaves out its upper bound: 0 to 4 gives one chance in five, and 1 to 4 names
            // a rope.
            bool toRope = GameRandom.Range(0, 5) == 4 || followers >= 6;
            var expected = toRope ? g.Level.Rope(GameRandom.Range(1, 5)).enemyPoints[0] : nearest;

            enemy.target = null;
            // Working out the expectation has advanced the generator, so the same seed is set
            // again for FindNPC to see the same numbers.
            GameRandom.Seed(seed);
            enemy.FindNPC();
            Assert.Same(expected, enemy.target);
            if (toRope) ropes++;
        }
        // Below six followers the count is only bounded: both outcomes must occur, while the
        // per-seed comparison above checks each choice.
        if (followers >= 6) Assert.Equal(60, ropes);
        else Assert.InRange(ropes, 1, 59);
    }

    /// <summary>
    /// Tries seeds from 0 until the second draw gives the rope, throwing away the first as the
    /// leader's own first draw comes before it. The rope must be 1 to 4, or the loop never ends.
    /// Callers add six followers so that the discarded draw cannot send the leader to a member
    /// instead.
    /// </summary>
    static int SeedDrawingRope(int rope)
    {
        for (int seed = 0; ; seed++)
        {
            GameRandom.Seed(seed);
            GameRandom.Range(0, 5);
            if (GameRandom.Range(1, 5) == rope) return seed;
        }
    }

    /// <summary>
    /// The search for a substitute starts at rope 1, not after the drawn one: with 4 drawn and only
    /// 4 destroyed the answer is 1, and with 2 drawn and both 1 and 2 destroyed it is 3.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 2 }, 1)]
    [InlineData(4, 2, new[] { 1, 2 }, 3)]
    [InlineData(4, 2, new[] { 1, 2, 3 }, 4)]
    [InlineData(4, 3, new[] { 1, 3 }, 2)]
    [InlineData(4, 4, new[] { 1, 4 }, 2)]
    [InlineData(4, 4, new[] { 4 }, 1)]
    [InlineData(4, 1, new int[0], 1)]
    [InlineData(4, 4, new int[0], 4)]
    // a level without the drawn rope: its empty entry fails the test like a destroyed one
    [InlineData(1, 3, new int[0], 1)]
    [InlineData(2, 4, new int[0], 1)]
    [InlineData(2, 3, new[] { 1 }, 2)]
    public void A_drawn_rope_whose_gathering_point_is_gone_falls_back_to_the_first_alive_in_order(int level, int drawn, int[] destroyed, int expected)
    {
        var g = GameHarness.WithMembers(level, (3, 15));
        g.AddEnemyFollowers(6);
        var enemy = Hunting(g, At(0, 17.5f));
        // Destruction has to be immediate, because FindNPC is called with no frame in between to
        // complete a deferred one.
        foreach (int r in destroyed) EngineObject.DestroyImmediate(g.Level.Rope(r).enemyPoints[0]);

        GameRandom.Seed(SeedDrawingRope(drawn));
        enemy.FindNPC();
        Assert.Same(g.Level.Rope(expected).enemyPoints[0], enemy.target);
        Assert.True(enemy.target.IsAlive());
    }

    [Fact]
    public void With_every_gathering_point_gone_rope_4s_is_taken_without_a_test()
    {
        var g = GameHarness.WithMembers(4, (3, 15));
        g.AddEnemyFollowers(6);
        var enemy = Hunting(g, At(0, 17.5f));
        // The reference is taken before the destruction, so the test can show that the leader
        // holds this very object although it is no longer alive.
        var fourth = g.Level.enemyPoints4[0];
        for (int r = 1; r <= 4; r++) EngineObject.DestroyImmediate(g.Level.Rope(r).enemyPoints[0]);

        GameRandom.Seed(SeedDrawingRope(2));
        enemy.FindNPC();
        Assert.Same(fourth, enemy.target);
        Assert.False(enemy.target.IsAlive());
    }

    [Theory]
    [InlineData(false, true)]  // no neutral member left
    [InlineData(true, false)]  // not playing
    public void FindNPC_changes_nothing_without_neutral_members_or_while_the_leader_is_not_playing(bool withMembers, bool canPlay)
    {
        // Six followers would otherwise send the leader to a rope for certain, so an unchanged
        // target shows that both conditions stop the choice before any rope is considered.
        var g = withMembers ? GameHarness.WithMembers(4, (3, 15)) : GameHarness.WithMembers(4);
        g.AddEnemyFollowers(6);
        var enemy = Hunting(g, At(0, 17.5f));
        enemy.canPlay = canPlay;
        var before = g.Level.camFollower;
        enemy.target = before;
        enemy.FindNPC();
        Assert.Same(before, enemy.target);
    }

    [Fact]
    public void A_destroyed_target_is_replaced_in_the_next_frame_and_the_destination_follows_the_target()
    {
        var g = GameHarness.WithMembers(4, (3, 15), (-2, 12));
        var enemy = Hunting(g, At(0, 17.5f));
        enemy.FindNPC();
        var first = g.Neutral(0);
        Assert.Same(first.GameObject, enemy.target);

        EngineObject.Destroy(first.GameObject);
        g.Host.Step(); // the destruction completes at the end of this frame
        g.Host.Step();
        // Once the first member is gone, index 0 means the one placed second, at (-2, 12), so it
        // has to be looked up again.
        var second = g.Neutral(0);
        Assert.Same(second.GameObject, enemy.target);
        var d = enemy.agent.Destination;
        Assert.Equal(second.Transform.Position.X, d.X, 3);
        Assert.Equal(second.Transform.Position.Z, d.Z, 3);

        // The destination is sent again every frame: a moving target is followed.
        second.Transform.Position = At(-4, 11);
        g.Host.Step();
        Assert.Equal(-4, enemy.agent.Destination.X, 3);
        Assert.Equal(11, enemy.agent.Destination.Z, 3);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_opening_tour_starts_the_leader_from_level_2_and_leaves_it_idle_on_level_1(int level, bool starts)
    {
        var g = GameHarness.OwnMembers(level);
        var enemy = g.Enemy;
        var start = enemy.Transform.Position;
        g.PressStart();
        g.Host.Advance(6);
        // The dust child must appear exactly when play starts, so on level 1 both checks expect it
        // to be absent.
        Assert.Equal(starts, enemy.canPlay);
        Assert.Equal(starts, enemy.ChildNamed("Dust(Clone)") is not null);
        if (starts)
        {
            Assert.Equal(7, enemy.speed);
            Assert.Equal("Run", enemy.animator!.LastTrigger);
            Assert.NotEqual(start, enemy.Transform.Position);
        }
        else
        {
            Assert.Equal(0, enemy.speed);
            Assert.Null(enemy.target);
            Assert.Equal(start, enemy.Transform.Position);
        }
    }

    [Fact]
    public void When_the_player_takes_the_enemys_prey_it_picks_new_prey_at_once_and_other_recruits_change_nothing()
    {
        // From (0, 17.5) the distances are about 15.1, 14.5 and 15.2, so the middle member is the
        // prey. When it is recruited after the first, only the third is still neutral.
        var g = GameHarness.WithMembers(2, (2, 2.5f), (-1, 3), (6, 3.5f));
        var enemy = Hunting(g, At(0, 17.5f));
        enemy.FindNPC();
        var a = g.Neutral(0);
        var prey = g.Neutral(1);
        var c = g.Neutral(2);
        Assert.Same(prey.GameObject, enemy.target);

        // Taking a member that is not the prey must leave the target alone; the second touch takes
        // the prey itself and must move the target on.
        g.Touch(g.Player, a);
        Assert.Equal("AllyNpc", a.GameObject.Tag);
        Assert.Same(prey.GameObject, enemy.target);

        g.Touch(g.Player, prey);
        Assert.Equal("AllyNpc", prey.GameObject.Tag);
        Assert.Same(c.GameObject, enemy.target);
    }

    [Theory]
    [InlineData(true, "Sad")]
    [InlineData(false, "Dance")]
    public void At_the_end_the_leader_stops_at_once_and_mourns_a_win_or_dances_on_a_loss(bool won, string reaction)
    {
        var g = new GameHarness(2);
        g.PressStart();
        g.Host.Advance(6);
        var enemy = g.Enemy;
        Assert.True(enemy.canPlay);

        // The verdict is called directly and the checks follow without a frame, so the stop has to
        // happen inside that call. The leader becomes its own target, leaving it nowhere to go.
        if (won) g.Levels.Success();
        else g.Levels.Fail();
        Assert.Same(enemy.GameObject, enemy.target);
        Assert.False(enemy.canPlay);
        Assert.False(enemy.agent.Enabled);
        Assert.Equal(reaction, enemy.animator!.LastTrigger);
        // A further second of frames shows that nothing moves the leader after its agent is
        // switched off.
        var at = enemy.Transform.Position;
        g.Host.Advance(1);
        Assert.Equal(at, enemy.Transform.Position);
    }
}
