/*
 * Checks how a rope is decided and then judged. The rope tests build a bare level, deliver members
 * to a rope's stations, call one of the Pool methods and advance the simulation; the water test
 * drops a single body into the pool instead. Two moments matter: the throw, when the weaker pull
 * is sent into the pool, and the judgement 1.3 seconds later, when those left on each side are
 * compared, the rope goes and the score stays at 0 or falls to -1. The advances are chosen to land
 * just before, on or after that second moment.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

public class TugOfWarTests
{
    /// <summary>
    /// Compares whole names and counts inactive objects too, so "AllyBodies(Clone)" does not pick
    /// up "AllyBodies1(Clone)". The "(Clone)" suffix marks a spawned copy, which keeps a template
    /// of the plain name out of the count.
    /// </summary>
    static int Alive(GameHarness g, string name) => g.Host.FindComponentsIncludingInactive<Transform>().Count(t => t.GameObject.Name == name);

    /// <summary>
    /// Ropes count from 1, and a number outside 1 to 3 runs Pool4, so a mistyped row decides rope 4
    /// instead of failing here.
    /// </summary>
    static void Decide(LevelContainer lc, int rope)
    {
        switch (rope)
        {
            case 1: lc.Pool1(); break;
            case 2: lc.Pool2(); break;
            case 3: lc.Pool3(); break;
            default: lc.Pool4(); break;
        }
    }

    /// <summary>
    /// Pull is not a head count: in the third row three allies, one of them a giant, beat six
    /// enemies. The first row holds the tie rule, 2 against 2, which goes the player's way.
    /// </summary>
    [Theory]
    [InlineData("Npc Npc", "Npc Npc", false)]                          // equal pulls: the enemy goes in
    [InlineData("Npc Npc Npc Npc Npc", "Npc Npc Giant", true)]         // 5 against 3 + 4
    [InlineData("Npc Npc Giant", "Npc Npc Npc Npc Npc Npc", false)]    // 3 + 4 against 6
    public void The_weaker_pull_goes_into_the_pool_and_the_rope_is_judged_by_who_is_left(string allyCrowd, string enemyCrowd, bool playerThrown)
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var ui = g.Ui;
        var allies = Deliver(g, 1, true, allyCrowd.Split(' '));
        var enemies = Deliver(g, 1, false, enemyCrowd.Split(' '));
        g.Player.canPlay = true;
        g.Enemy.canPlay = true;
        int ropeEvents = 0;
        g.Levels.ropeEvent.AddListener(() => ropeEvents++);
        var taps = RecordingVibrator.Install();
        // Rope 1's own points and stations, collected before the decision because they must be
        // gone a frame after it, while rope 2's stay.
        var furniture = new[] { lc.allyPoints[0], lc.enemyPoints[0], lc.reinforce[0], lc.enemyReinforce[0] };
        var thrown = playerThrown ? allies : enemies;
        var winners = playerThrown ? enemies : allies;

        lc.Pool1();
        Assert.True(lc.isEnded);
        Assert.False(lc.isEnded2);
        Assert.Equal(1, taps.Medium);
        // The rope event is raised at the throw, and only when the player's side is the one
        // thrown.
        Assert.Equal(playerThrown ? 1 : 0, ropeEvents);
        Assert.False(ui.battlePanel22.ActiveSelf);
        Assert.False(ui.battlePanelLG.ActiveSelf);
        Assert.True(ui.battlePanel21.ActiveSelf);
        g.Host.Step();
        Assert.All(furniture, f => Assert.False(f.IsAlive()));
        Assert.True(lc.allyPoints2[0].IsAlive() && lc.reinforce[1].IsAlive());
        Assert.Equal(playerThrown ? 1 : 0, Alive(g, "AllyBodies(Clone)"));
        Assert.Equal(playerThrown ? 0 : 1, Alive(g, "EnemyBodies(Clone)"));
        Assert.All(thrown, n => Assert.NotNull(n.Transform.Parent)); // they fly as pullers

        // With the step above this is 1.3 seconds and one frame after the throw, just past the
        // judgement.
        g.Host.Advance(1.3f);
        Assert.False(lc.rope.IsAlive());
        Assert.All(thrown, n => Assert.False(n.IsAlive())); // all in the water by now
        Assert.Equal(thrown.Length, Alive(g, "Drop(Clone)"));
        Assert.Equal(thrown.Length, Alive(g, "Ripple(Clone)"));
        Assert.All(winners, n => Assert.Equal("Dance", n.animator.StateName));
        Assert.Equal(playerThrown ? -1 : 0, lc.score);
        // A lost rope stops both leaders at once, even with rope 2 still open.
        Assert.Equal(!playerThrown, g.Player.canPlay); // a won rope with rope 2 still open stops nobody
        Assert.Equal(!playerThrown, g.Enemy.canPlay);
        Assert.Equal(playerThrown ? "Sad" : "Idle", g.Player.GetComponent<Animator>()!.StateName);
        // Still the one tap from the throw: the judgement adds none.
        Assert.Equal(1, taps.Medium);
    }

    /// <summary>
    /// The rows tie each level, rope and losing side to the name of the bodies that must appear,
    /// since the name changes with the pool and not with the rope number alone.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false, "EnemyBodies")]
    [InlineData(2, 2, true, "AllyBodies")]
    [InlineData(3, 1, false, "EnemyBodies1")]
    [InlineData(3, 2, true, "AllyBodies1")]
    [InlineData(3, 3, false, "EnemyBodies2")]
    [InlineData(4, 4, true, "AllyBodies2")]
    public void A_thrown_side_brings_one_copy_of_its_pools_bodies_rising_to_the_surface_in_a_second(int level, int rope, bool playerThrown, string bodies)
    {
        var g = GameHarness.Bare(level);
        Deliver(g, rope, playerThrown, "Npc");
        // One against two throws the player's side; one against one is a tie, which throws the
        // enemy's.
        if (playerThrown) Deliver(g, rope, false, "Npc", "Npc");
        else Deliver(g, rope, true, "Npc");

        Decide(g.Level, rope);
        g.Host.Step();
        string[] all = ["AllyBodies", "AllyBodies1", "AllyBodies2", "EnemyBodies", "EnemyBodies1", "EnemyBodies2"];
        // Summing over all six names catches a wrong set as well as a second copy.
        Assert.Equal(1, all.Sum(n => Alive(g, n + "(Clone)")));
        var copy = g.Host.Find(bodies + "(Clone)")!.Transform;
        var authored = Resources.Load<GameObject>(bodies)!.Transform.Position;
        // One frame in, the copy must still be under the surface, no lower than its template's
        // height; a second later it lies at height 0 with X and Z unchanged.
        Assert.InRange(copy.Position.Y, authored.Y, -0.1f);
        g.Host.Advance(1f);
        Assert.True(Near(new Vector3(authored.X, 0, authored.Z), copy.Position, 1e-4f));
    }

    [Fact]
    public void An_empty_rope_throws_nobody_plunges_its_handlers_and_counts_as_lost()
    {
        // Nobody is delivered, so it is 0 against 0. The tie does not win here: with nobody left
        // on either side the judgement finds no lead for the player, and the score falls to -1.
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        int ropeEvents = 0;
        g.Levels.ropeEvent.AddListener(() => ropeEvents++);
        var taps = RecordingVibrator.Install();
        var pool = lc.pool.Transform.Position;
        var ally = lc.ropeHandlers[0].Transform;
        var enemy = lc.ropeHandlers[1].Transform;

        lc.Pool1();
        // The handlers take 0.3 seconds to reach the pool, then one second to sink 2 units below
        // it.
        g.Host.Advance(0.3f);
        Assert.True(Near(pool, ally.Position, 1e-4f));
        Assert.True(Near(pool, enemy.Position, 1e-4f));
        // One frame short of 1.3 seconds: the rope and score are untouched and the handler is
        // within 0.1 of the bottom. The single step that follows must finish the plunge and bring
        // the judgement.
        g.Host.Advance(1f - Frame);
        Assert.True(lc.rope.IsAlive());
        Assert.Equal(0, lc.score);
        Assert.InRange(enemy.Position.Y, pool.Y - 2, pool.Y - 1.9f);
        g.Host.Step();
        Assert.False(lc.rope.IsAlive());
        Assert.Equal(-1, lc.score);
        Assert.True(Near(pool - new Vector3(0, 2, 0), ally.Position, 1e-4f));
        Assert.True(Near(pool - new Vector3(0, 2, 0), enemy.Position, 1e-4f));
        Assert.Equal(0, Alive(g, "AllyBodies(Clone)") + Alive(g, "EnemyBodies(Clone)"));
        Assert.Equal(0, ropeEvents);
        Assert.Equal(1, taps.Medium);
    }

    [Fact]
    public void Thrown_pullers_fly_one_or_two_seconds_to_below_the_pool_and_count_while_they_are_out_of_the_water()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        // A pool whose water takes nobody: every thrown puller is still on its way at the judgement.
        EngineObject.DestroyImmediate(lc.pool.GetComponent<Pool>());
        // The giant gives three allies the stronger pull, so the six enemies are thrown. This sets
        // the pull against the count of those left, which decides the score.
        Deliver(g, 1, true, "Npc", "Npc", "Giant");
        var thrown = Deliver(g, 1, false, "Npc", "Npc", "Npc", "Npc", "Npc", "Npc");
        var point = lc.enemyPoints[1].Transform;
        // Flights are matched to pullers by child order, so the order is taken down before the
        // throw.
        var order = Enumerable.Range(0, 6).Select(i => point.GetChild(i)).ToArray();
        var pool = lc.pool.Transform.Position;

        // Foretells the flights by drawing from the same seed in the order the throw must draw: x,
        // z, then seconds, puller by puller. The whole-number range leaves out its upper end,
        // giving 1 or 2. Another draw before or between these would shift every later flight and
        // fail the test.
        GameRandom.Seed(31);
        var flights = Enumerable.Range(0, 6).Select(_ =>
        {
            float x = GameRandom.Range(-2f, 2f), z = GameRandom.Range(-2f, 2f);
            return (to: pool + new Vector3(x, -1, z), seconds: GameRandom.Range(1, 3));
        }).ToArray();
        // Both lengths must occur under this seed, or the check at one second would prove only
        // half of its rule.
        Assert.Contains(flights, f => f.seconds == 1);
        Assert.Contains(flights, f => f.seconds == 2);
        GameRandom.Seed(31);
        lc.Pool1();

        g.Host.Advance(1f);
        for (int i = 0; i < 6; i++)
            Assert.Equal(flights[i].seconds == 1, Near(flights[i].to, order[i].Position, 1e-4f));
        g.Host.Advance(0.3f);
        Assert.False(lc.rope.IsAlive());
        Assert.Equal(-1, lc.score); // 3 left against 6 still counted: lost though the enemy went in
        Assert.All(thrown, n => Assert.Equal("Dance", n.animator.StateName));
        // 1 + 0.3 + 0.7 makes 2 seconds, when the longest flights land too.
        g.Host.Advance(0.7f);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Near(flights[i].to, order[i].Position, 1e-4f));
            Assert.Same(point, order[i].Parent);
        }
    }

    /// <summary>
    /// The second and third rows use layout file 2 on level 1, showing that rope 1's special case
    /// follows the level number and not the layout.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, false, true)]   // rope 1 on level 1 stops the leaders
    [InlineData(1, 2, 2, false, false)]
    [InlineData(1, 2, 1, false, true)]
    [InlineData(2, 2, 1, false, false)]  // rope 2 still open
    [InlineData(2, 2, 1, true, true)]    // every other rope ended
    public void A_won_rope_stops_the_leaders_only_when_it_is_the_last_or_rope_one_on_level_one(int level, int file, int rope, bool othersEnded, bool stops)
    {
        var g = GameHarness.Bare(level, file);
        var lc = g.Level;
        // One ally against nobody is a sure win, so a leader who stops does so because of the
        // stopping rule and not a lost rope.
        Deliver(g, rope, true, "Npc");
        for (int r = 1; r <= 4; r++)
            if (r != rope && othersEnded) lc.Rope(r).isEnded = true;
        g.Player.canPlay = true;
        g.Enemy.canPlay = true;
        Decide(lc, rope);
        // Just past the judgement at 1.3 seconds, the moment a win may stop the leaders.
        g.Host.Advance(1.35f);
        Assert.Equal(0, lc.score);
        Assert.Equal(!stops, g.Player.canPlay);
        Assert.Equal(!stops, g.Enemy.canPlay);
    }

    [Theory]
    [InlineData("AllyNpc", true)]
    [InlineData("EnemyNpc", true)]
    [InlineData("Npc", false)]
    [InlineData("Player", false)]
    public void Water_takes_only_ally_and_enemy_members_and_leaves_its_splash_where_they_fell(string tag, bool taken)
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var at = lc.pool.Transform.Position + new Vector3(1.2f, 0, -0.7f);
        GameObject body;
        if (tag == "Player")
        {
            body = g.Player.GameObject;
            body.Transform.Position = at;
        }
        else
        {
            var npc = Neutral(g, "Npc", at);
            // Only the tag is changed on an otherwise neutral member, so the tag alone must make
            // the difference.
            npc.GameObject.Tag = tag;
            body = npc.GameObject;
        }
        g.Host.Step(4);
        Assert.Equal(!taken, body.IsAlive());
        Assert.Equal(taken ? 1 : 0, Alive(g, "Drop(Clone)"));
        Assert.Equal(taken ? 1 : 0, Alive(g, "Ripple(Clone)"));
        if (!taken) return;
        var drop = g.Host.Find("Drop(Clone)")!.Transform.Position;
        Assert.Equal(at.X, drop.X, 4);
        Assert.Equal(at.Z, drop.Z, 4);
        // The drop is gone after three seconds or so; the ripple stays behind.
        g.Host.Advance(3.1f);
        Assert.Equal(0, Alive(g, "Drop(Clone)"));
        Assert.Equal(1, Alive(g, "Ripple(Clone)"));
    }
}
