/*
 * Plays out visits of a leader to a reinforcement station and checks where its crowd ends up. A
 * test builds a bare level, adds members with Recruit, brings a leader to a station with Visit or
 * by moving it there, and advances simulated time until the walks are over. It then reads pulls,
 * parents and flags from the level and its ropes. A rope's point array holds the gathering point
 * at index 0 and the line-up's parent at index 1. The vibration recorder has to be installed
 * before the visit whose taps are counted.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

public class RopeStationTests
{
    /// <summary>
    /// Inactive objects are counted too, so 0 means the object is gone and not merely hidden.
    /// </summary>
    static int Alive(GameHarness g, string name) => g.Host.FindComponentsIncludingInactive<Transform>().Count(t => t.GameObject.Name == name);

    [Fact]
    public void The_leader_sends_all_its_followers_in_sibling_order_and_leaves_the_crowd_empty()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var followers = Enumerable.Range(0, 7).Select(_ => Recruit(g, true)).ToList();
        // Child order must equal recruiting order, because walks[i] is later compared with the
        // arrival of followers[i].
        Assert.Equal(followers.Select(f => f.Transform), Enumerable.Range(0, 7).Select(i => lc.allies.Transform.GetChild(i)));
        var taps = RecordingVibrator.Install();
        var station = Station(g, 2, true);

        // The walks are drawn one per member in the order they are sent.
        GameRandom.Seed(2024);
        // Drawing the seven durations here and then seeding again lets the station draw the same
        // ones. This holds only while nothing else draws from GameRandom between the second
        // seeding and the dispatch.
        var walks = Enumerable.Range(0, 7).Select(_ => GameRandom.Range(1.5f, 3.5f)).ToArray();
        GameRandom.Seed(2024);
        var at = station.Transform.Position;
        g.Player.Transform.Position = new Vector3(at.X, 0, at.Z);
        Assert.True(g.Host.RunUntil(() => lc.allies.Transform.ChildCount == 0, 0.1f));
        // Arrival times are measured from this moment, so it must be read before any more frames
        // run.
        float sentAt = Time.Elapsed; // the frame of the visit
        Assert.Equal(0, lc.allies.Transform.ChildCount);
        // Members are sent in sibling order, so the station is left referring to the last of them.
        Assert.Same(followers[^1], station.GetComponent<Reinforce>()!.npc);
        Assert.Same(g.Player, station.GetComponent<Reinforce>()!.player);
        // One effect appears for the whole crowd, not one for each of the seven members.
        Assert.Equal(1, Alive(g, "GetMan(Clone)"));
        var effect = g.Host.Find("GetMan(Clone)")!.Transform;
        Assert.True(Near(station.Transform.GetChild(0).Position, effect.Position, 1e-4f));
        Assert.True(SameRotation(station.Transform.Rotation, effect.Rotation));
        Assert.Equal(1, taps.Light);
        foreach (var f in followers)
        {
            // A member that was sent belongs to no leader any more. Its body is kinematic, without
            // gravity and with a trigger collider, so collisions and falling cannot disturb the
            // walk.
            Assert.Null(f.Transform.Parent);
            Assert.False(f.isAlly);
            Assert.True(f.rb.IsKinematic);
            Assert.False(f.rb.UseGravity);
            Assert.True(f.capsule.IsTrigger);
        }

        var gathering = lc.allyPoints2[0].Transform.Position;
        var arrived = new float[7];
        g.Host.RunUntil(() =>
        {
            // Zero stands for "not there yet", so only the first frame at the gathering point is
            // recorded. The limit of 4 s covers the longest possible walk of 3.5 s.
            for (int i = 0; i < 7; i++)
                if (arrived[i] == 0 && Near(followers[i].Transform.Position, gathering, 1e-4f)) arrived[i] = Time.Elapsed - sentAt;
            return arrived.All(a => a > 0);
        }, 4f);
        // Arrival is only seen at the end of a frame, so a walk may appear up to one frame longer
        // than drawn; the extra thousandth absorbs float rounding.
        for (int i = 0; i < 7; i++) Assert.Equal(walks[i], arrived[i], Frame + 1e-3f);

        g.Host.Advance(3.5f);
        Assert.Equal(7, lc.Rope(2).AllyPull);
        Assert.Equal(0, lc.Rope(1).AllyPull);
        g.Host.Advance(1f);
        Assert.Equal(0, Alive(g, "GetMan(Clone)")); // the effect lasts 2 s
    }

    [Fact]
    public void A_second_visit_sends_only_the_members_gathered_since_the_first_and_an_empty_visit_only_taps()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var start = g.Player.Transform.Position;
        var station = Station(g, 1, true);
        var first = Enumerable.Range(0, 3).Select(_ => Recruit(g, true)).ToList();
        var taps = RecordingVibrator.Install();
        Visit(g, true, station);
        Assert.Equal(1, taps.Light);
        // With the leader back at its start, the two members recruited next stay in its crowd, as
        // the child count of 2 confirms.
        Place(g, true, start);
        g.Host.Advance(1f);
        var later = Enumerable.Range(0, 2).Select(_ => Recruit(g, true)).ToList();
        Assert.Equal(2, lc.allies.Transform.ChildCount);
        Assert.All(later, n => Assert.True(n.isAlly));

        Visit(g, true, station);
        Assert.Equal(0, lc.allies.Transform.ChildCount);
        Assert.All(later, n => Assert.False(n.isAlly));
        Assert.Same(later[^1], station.GetComponent<Reinforce>()!.npc);
        // Leaves room for the longest walk of 3.5 s and the line-up that follows it.
        g.Host.Advance(6.5f);
        Assert.Equal(5, lc.allyPoints[1].Transform.ChildCount);
        // Arrival order decides the slots; both visits' members are there.
        Assert.All(first.Concat(later), n => Assert.Same(lc.allyPoints[1].Transform, n.Transform.Parent));

        Place(g, true, start);
        // Positions are kept to show that an empty visit does not move the members already
        // standing in line.
        var before = first.Concat(later).Select(n => n.Transform.Position).ToList();
        // A new recorder starts from zero, so the single tap counted below belongs to the third
        // visit alone.
        taps = RecordingVibrator.Install();
        Visit(g, true, station);
        Assert.Equal(0, Alive(g, "GetMan(Clone)")); // no followers, no arrival effect
        g.Host.Advance(2f);
        Assert.Equal(1, taps.Light);
        Assert.Equal(before, first.Concat(later).Select(n => n.Transform.Position));
    }

    [Theory]
    [InlineData("open")]
    [InlineData("decided")]
    [InlineData("no rope")]
    public void Members_walk_to_the_rope_and_to_the_stations_ground_point_only_when_no_lineup_starts(string rope)
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var station = Station(g, 2, true);
        // Both variants leave no rope to line up at: one is already decided, and the other tag
        // names none of the ropes.
        if (rope == "decided") lc.isEnded2 = true;
        if (rope == "no rope") station.Tag = "Rein9";
        var member = Recruit(g, true);
        var from = member.Transform.Position;
        var gathering = lc.allyPoints2[0].Transform.Position;
        var st = station.Transform.Position;
        var ground = new Vector3(st.X, 0, st.Z);
        Visit(g, true, station);

        if (rope == "open")
        {
            // Every frame of the walk lies on the straight way to the gathering point: the station's move never shows.
            bool there = g.Host.RunUntil(() =>
            {
                var p = member.Transform.Position;
                // Checked in every frame, because a detour that still ends at the gathering point
                // would go unnoticed at arrival.
                Assert.True(DistanceToSegment(p, from, gathering) < 1e-3f, $"{p} is off the way to the rope");
                return Near(p, gathering, 1e-4f);
            }, 4f);
            Assert.True(there);
            g.Host.Advance(3f);
            Assert.Same(lc.allyPoints2[1].Transform, member.Transform.Parent);
            return;
        }

        // The member is still under way after 1 s and in place after 2 s and a frame. The 5 s that
        // follow show that it stays there and no line-up picks it up.
        g.Host.Advance(1f);
        Assert.False(Near(member.Transform.Position, ground, 0.05f));
        g.Host.Advance(1f + Frame);
        Assert.True(Near(member.Transform.Position, ground, 1e-4f));
        g.Host.Advance(5f);
        Assert.True(Near(member.Transform.Position, ground, 1e-4f));
        Assert.Null(member.Transform.Parent);
        Assert.False(member.isAlly);
        Assert.Equal(0, lc.allyPoints2[1].Transform.ChildCount);
    }

    [Fact]
    public void The_enemy_leader_sends_its_crowd_to_the_enemy_side_of_its_stations_rope()
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var taps = RecordingVibrator.Install();
        var crowd = Enumerable.Range(0, 3).Select(_ => Recruit(g, false)).ToList();
        Assert.Equal(3, lc.enemies.Transform.ChildCount);
        var station = Station(g, 2, false);
        Visit(g, false, station);

        Assert.Equal(0, lc.enemies.Transform.ChildCount);
        Assert.All(crowd, n => Assert.False(n.isEnemy));
        Assert.Same(g.Enemy, station.GetComponent<EnemyReinforce>()!.enemy);
        Assert.Same(crowd[^1], station.GetComponent<EnemyReinforce>()!.npc);
        g.Host.Advance(6.5f);
        Assert.Equal(3, lc.Rope(2).EnemyPull);
        Assert.Equal(0, lc.Rope(2).AllyPull + lc.Rope(1).EnemyPull);
        // The recorder was installed before the visit, so this shows that the enemy's dispatch
        // does not vibrate.
        Assert.Equal(0, taps.Light);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Each_station_sends_to_its_own_ropes_side_and_to_no_other(int rope, bool player)
    {
        var g = GameHarness.Bare(4);
        var lc = g.Level;
        Recruit(g, player);
        Visit(g, player, Station(g, rope, player));
        g.Host.Advance(6.5f);
        for (int r = 1; r <= 4; r++)
        {
            // Both sides of all four ropes are read. For the player at rope 3, AllyPull is 1 at r
            // = 3 and the other seven readings are 0.
            Assert.Equal(r == rope && player ? 1 : 0, lc.Rope(r).AllyPull);
            Assert.Equal(r == rope && !player ? 1 : 0, lc.Rope(r).EnemyPull);
        }
    }

    [Theory]
    [InlineData("Rein1", 1)]
    [InlineData("Rein2", 2)]
    [InlineData("Rein3", 3)]
    [InlineData("Rein4", 4)]
    [InlineData("Rein0", 0)]
    [InlineData("Rein5", 0)]
    [InlineData("Rein", 0)]
    [InlineData("Untagged", 0)]
    public void A_station_serves_the_rope_its_tag_names(string tag, int rope)
    {
        TestWorld.Fresh();
        var station = new GameObject("station") { Tag = tag };
        // The answer comes from the tag, not the object's name, and 0 means no rope: "Rein0" and
        // "Rein5" are out of range, "Rein" lacks a number and "Untagged" lacks the prefix.
        Assert.Equal(rope, Stations.RopeOf(station));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leader_on_the_other_sides_station_sends_nobody(bool player)
    {
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var crowd = Enumerable.Range(0, 2).Select(_ => Recruit(g, player)).ToList();
        var taps = RecordingVibrator.Install();
        Visit(g, player, Station(g, 1, !player));
        g.Host.Advance(1f);
        // The crowd must still hang under its own leader's group with its flags set, as though no
        // station had been entered.
        Assert.Equal(2, (player ? lc.allies : lc.enemies).Transform.ChildCount);
        Assert.All(crowd, n => Assert.True(player ? n.isAlly : n.isEnemy));
        Assert.Equal(0, taps.Light);
        Assert.Equal(0, Alive(g, "GetMan(Clone)"));
    }

    [Theory]
    [InlineData("follower", true)]  // any body closes the level-1 hint once the player has followers
    [InlineData("leader", true)]
    [InlineData("lonely leader", false)]
    public void On_level_one_a_station_closes_the_hint_when_the_player_has_followers(string who, bool closes)
    {
        var g = GameHarness.Bare(1);
        var lc = g.Level;
        var ui = g.Ui;
        var follower = who == "lonely leader" ? null : Recruit(g, true);
        g.Levels.tutor.Gather();
        g.Host.Advance(0.6f);
        // Confirms that the hint is fully shown first; otherwise a hint that never opened would
        // pass as closed.
        Assert.Equal(1, ui.tutorialPanel.group.Alpha);
        var station = Station(g, 1, true);
        var at = station.Transform.Position;
        if (who == "follower") follower!.Transform.Position = new Vector3(at.X, 0, at.Z);
        else g.Player.Transform.Position = new Vector3(at.X, 0, at.Z);
        g.Host.Step(3);
        g.Host.Advance(0.6f);

        Assert.Equal(!closes, ui.tutorialPanel.GameObject.ActiveSelf);
        // A follower on the station closes the hint without being sent, so it remains the one
        // child. The leader's visit empties the crowd, and the lonely leader had none to begin
        // with.
        Assert.Equal(who == "follower" ? 1 : 0, lc.allies.Transform.ChildCount);
        if (follower is not null) Assert.Equal(who == "follower", follower.isAlly);
    }

    /// <summary>
    /// Projects p onto the line and clamps t, so a point beyond an end is measured to that end.
    /// With a = (0,0,0), b = (4,0,0) and p = (6,0,0), t is 24 / 16 = 1.5, clamped to 1, and the
    /// distance is 2. The ends must differ, as 0 / 0 would give NaN.
    /// </summary>
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
