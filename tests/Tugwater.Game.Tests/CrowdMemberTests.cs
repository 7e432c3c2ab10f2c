/*
 * Checks a crowd member's life: recruited by either leader's touch, following that leader, and
 * reacting when a level or a rope is decided. The tests place members at chosen spots, bring a
 * leader onto one with Touch, then step the host and look at tag, parent, material, body and
 * animator. Recruiting moves a member out of the neutral group, so an index given to Neutral means
 * another member afterwards; several tests depend on this.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.CrowdSteps;

namespace Tugwater.Game.Tests;

public class CrowdMemberTests
{
    const float Frame = 1f / 60f;

    // Five members on level 2, apart from each other, the leaders, the pool and the stations.
    static GameHarness Five() => GameHarness.WithMembers(2, (2, 2.5f), (-1, 3), (6, 3.5f), (-6, 2), (4, -3));

    /// <summary>
    /// Gives null when no object bears the name, which is how the tests show that the other side's
    /// splash was not made.
    /// </summary>
    static GameObject? Live(string name) => GameObject.Find(name);

    [Theory]
    [InlineData(true, new[] { 25 })]
    [InlineData(false, new int[0])]
    public void The_players_recruit_turns_ally_with_a_tap_that_honours_the_vibration_setting(bool vibration, int[] taps)
    {
        var g = Five();
        var phone = new RecordingVibrator();
        Vibration.Device = phone;
        DataManager.instance!.SetVibration(vibration);
        var m = g.Neutral(0);
        // Kept from before the touch, since the splash must appear one unit above the spot where
        // the member was recruited.
        var at = m.Transform.Position;
        int triggers = m.animator.TriggerCount;

        g.Touch(g.Player, m);
        Assert.Equal("AllyNpc", m.GameObject.Tag);
        Assert.Same(g.Level.allies.Transform, m.Transform.Parent);
        Assert.Same(m.allyMat, m.skin.SharedMaterial);
        Assert.True(m.isAlly && m.isDone && !m.isEnemy);
        Assert.Same(g.Player, m.player);
        Assert.Same(g.Player.GameObject, m.king);
        Assert.Equal(taps, phone.Taps);
        // The player's path leaves body and collider alone and sets no animation: the follow rule starts the run.
        Assert.False(m.rb.IsKinematic);
        Assert.True(m.capsule.IsTrigger);
        Assert.Equal(triggers, m.animator.TriggerCount);

        Assert.NotNull(m.dust);
        Assert.Same(m.Transform, m.dust!.Transform.Parent);
        Assert.Equal("Dust(Clone)", m.dust.Name);
        var splash = Live("Splash(Clone)");
        Assert.NotNull(splash);
        Assert.Equal(at + new Vector3(0, 1, 0), splash!.Transform.Position);
        Assert.Null(Live("EnemySplash(Clone)"));
        // The splash is still there after 1.8 s and gone by 2.1 s.
        g.Host.Advance(1.8f);
        Assert.True(splash.IsAlive());
        g.Host.Advance(0.3f);
        Assert.False(splash.IsAlive());
    }

    [Fact]
    public void The_enemys_recruit_turns_enemy_without_a_tap_picks_the_next_prey_and_stays_enemy_when_the_player_touches_it()
    {
        var g = Five();
        var phone = new RecordingVibrator();
        Vibration.Device = phone;
        var m = g.Neutral(1);
        var at = m.Transform.Position;
        var enemy = g.Enemy;
        enemy.canPlay = true;
        // Aims the enemy at this member, so that the check after the touch can tell that it chose
        // another.
        enemy.target = m.GameObject;

        g.Touch(enemy, m);
        Assert.Equal("EnemyNpc", m.GameObject.Tag);
        Assert.Same(g.Level.enemies.Transform, m.Transform.Parent);
        Assert.Same(m.enemyMat, m.skin.SharedMaterial);
        Assert.True(m.isEnemy && m.isDone && !m.isAlly);
        Assert.Same(enemy, m.enemy);
        Assert.Same(enemy.GameObject, m.king);
        // The reverse of the player's path: the body turns kinematic, the collider turns solid and
        // Run is triggered at once.
        Assert.True(m.rb.IsKinematic);
        Assert.False(m.capsule.IsTrigger);
        Assert.Equal("Run", m.animator.LastTrigger);
        Assert.Empty(phone.Taps);
        Assert.NotNull(m.dust);
        Assert.Same(m.Transform, m.dust!.Transform.Parent);
        var splash = Live("EnemySplash(Clone)");
        Assert.NotNull(splash);
        Assert.Equal(at + new Vector3(0, 1, 0), splash!.Transform.Position);
        Assert.Null(Live("Splash(Clone)"));
        Assert.NotNull(enemy.target);
        Assert.NotSame(m.GameObject, enemy.target);

        enemy.canPlay = false;
        // A second touch, by the other leader, must change nothing: tag, group, material and king
        // stay the enemy's, and the phone is not tapped.
        g.Touch(g.Player, m);
        Assert.Equal("EnemyNpc", m.GameObject.Tag);
        Assert.Same(g.Level.enemies.Transform, m.Transform.Parent);
        Assert.Same(m.enemyMat, m.skin.SharedMaterial);
        Assert.False(m.isAlly);
        Assert.Same(enemy.GameObject, m.king);
        Assert.Empty(phone.Taps);
        g.Host.Advance(2.1f);
        Assert.False(splash.IsAlive());
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)] // the enemy's recruits never run the gather step
    [InlineData(2, true, false)]  // nor do recruits on other levels
    public void The_gather_step_runs_only_for_the_players_recruit_on_level_1(int level, bool byPlayer, bool runs)
    {
        var g = GameHarness.WithMembers(level, (2, 2.5f), (-1, 3));
        var lm = g.Levels;
        // The flag is raised by hand in each case, so only the recruiter and the level decide
        // whether the step runs.
        lm.gatherTutor = true;
        var m = g.Neutral(0);
        g.Touch(byPlayer ? g.Player : g.Enemy, m);
        // Running the step sets tutorEnd, lowers gatherTutor and lets the enemy play; when it does
        // not run, the three keep their values.
        Assert.Equal(runs, lm.tutorEnd);
        Assert.Equal(!runs, lm.gatherTutor);
        Assert.Equal(runs, g.Enemy.canPlay);
    }

    [Fact]
    public void Start_up_draws_the_slack_then_the_two_offsets_and_registers_for_the_end()
    {
        var g = GameHarness.WithMembers(2);
        GameRandom.Seed(77);
        // Draws the expected values in the order the member must draw them: slack, sideways
        // offset, depth offset. Seeding again before the member is made replays the same sequence,
        // so a changed order or an extra draw in between breaks the match.
        float limits = GameRandom.Range(1.5f, 2.5f), ox = GameRandom.Range(0f, 2.5f), oz = GameRandom.Range(-2.5f, 2.5f);

        GameRandom.Seed(77);
        var m = Characters.PlacedMember("Npc", g.Level.npcList.Transform, At(2, 2.5f), 180).GetComponent<Npc>()!;
        g.Host.Step();
        Assert.Equal(7, m.speed);
        Assert.Equal(limits, m.limits);
        Assert.Equal(ox, m.offsetX);
        Assert.Equal(oz, m.offsetZ);
        Assert.Same(m.GetComponent<Rigidbody>(), m.rb);
        Assert.Same(m.GetComponent<Animator>(), m.animator);

        // The member is neutral and untouched, so isDone can only come from its having registered
        // for the end of the level.
        g.Levels.Success();
        Assert.True(m.isDone);
    }

    /// <summary>
    /// Moves at most max towards the goal and lands on it when it is nearer, so it does not
    /// overshoot and a zero distance is not divided by. From (0, 0, 0) to (3, 0, 4) with max 1 the
    /// length is 5 and the result (0.6, 0, 0.8).
    /// </summary>
    static Vector3 StepTowards(Vector3 from, Vector3 to, float max)
    {
        var d = to - from;
        float len = d.Length();
        return len <= max ? to : from + d / len * max;
    }

    // The leader stands at (0, -6); the member is put beside it, (dx, dz) away.
    [Theory]
    [InlineData(true, 2.0f, 0.5f, 2.2f, false)]
    [InlineData(true, 2.0f, 0.5f, 1.8f, true)]
    [InlineData(true, 0.5f, -2.0f, 2.2f, false)]
    [InlineData(true, -0.5f, 2.0f, 1.8f, true)]
    [InlineData(false, 2.0f, 0.5f, 2.2f, false)]
    [InlineData(false, 2.0f, 0.5f, 1.8f, true)]
    [InlineData(false, -0.5f, -2.0f, 1.8f, true)]
    public void A_follower_moves_only_beyond_its_slack_the_ally_to_its_offset_point_the_enemy_to_the_leader(bool ally, float dx, float dz, float limits, bool moves)
    {
        var g = Five();
        var m = g.Neutral(0);
        Component leader = ally ? g.Player : g.Enemy;
        g.Touch(leader, m);
        var p = At(0, -6);
        leader.Transform.Position = p;
        if (ally) g.Player.isRunning = true; // the leader runs on the spot (it is not under the finger)
        else g.Enemy.speed = 7;
        m.limits = limits;
        m.offsetX = 1.0f;
        m.offsetZ = -1.5f;
        var start = p + new Vector3(dx, 0, dz);
        // The larger offset is 2 on one axis, so a slack of 2.2 holds the member still and 1.8
        // lets it go.
        m.Transform.Position = start;

        g.Host.Step();
        // An ally covers 7 / 60, about 0.117, towards the leader's spot plus its own offset; an
        // enemy follower covers 12 / 60 = 0.2 towards the leader itself.
        var expected = !moves ? start
            : ally ? StepTowards(start, p + new Vector3(1.0f, 0, -1.5f), 7 * Frame)
            : StepTowards(start, p, 12 * Frame);
        Assert.Equal(expected.X, m.Transform.Position.X, 4);
        Assert.Equal(expected.Z, m.Transform.Position.Z, 4);
    }

    [Fact]
    public void Allies_wait_for_a_standing_leader_and_settle_apart_by_their_offsets_while_enemy_followers_close_in_on_the_leader()
    {
        var g = Five();
        var allies = new[] { g.Neutral(0), g.Neutral(1) };
        foreach (var a in allies) g.Touch(g.Player, a);
        // The first two have joined the player, so indices 0 and 1 now mean the next two members.
        // Both are fetched before either is touched, or the second index would shift.
        var enemies = new[] { g.Neutral(0), g.Neutral(1) };
        foreach (var e in enemies) g.Touch(g.Enemy, e);
        g.Enemy.speed = 7;
        var p = At(0, -6);
        var q = At(0, 15);
        g.Player.Transform.Position = p;
        g.Enemy.Transform.Position = q;

        // Chosen to end the walk in two ways. Seen from the leader, both start at (-4, -8). The
        // first heads for (0.2, 2.4) and comes within 1.5 on both axes at about (-1.4, -1.5),
        // where it stops. The second heads for (2.4, -2.4), which lies outside the slack, so it
        // goes all the way.
        allies[0].offsetX = 0.2f; allies[0].offsetZ = 2.4f;
        allies[1].offsetX = 2.4f; allies[1].offsetZ = -2.4f;
        foreach (var a in allies) { a.limits = 1.5f; a.Transform.Position = At(-4, -14); }
        // Both start 7 away from their leader on each axis; at 12 a second they are within their
        // slack before the second is over.
        enemies[0].Transform.Position = At(-7, 8);
        enemies[1].Transform.Position = At(7, 8);

        // A leader standing still: allies never move, however far; enemy followers close in regardless.
        g.Host.Advance(1);
        foreach (var a in allies) Assert.Equal(At(-4, -14), a.Transform.Position);
        foreach (var e in enemies)
        {
            var d = e.Transform.Position - q;
            Assert.True(MathF.Abs(d.X) <= e.limits + 1e-3f && MathF.Abs(d.Z) <= e.limits + 1e-3f);
        }

        g.Player.isRunning = true;
        g.Host.Advance(3);
        // Each stops once within its slack of the leader, or on its offset point when that lies outside the slack.
        var first = allies[0].Transform.Position - p;
        Assert.True(MathF.Abs(first.X) <= 1.5f + 1e-3f && MathF.Abs(first.Z) <= 1.5f + 1e-3f, $"ally at {allies[0].Transform.Position}");
        Assert.True(Vector3.Distance(p + new Vector3(2.4f, 0, -2.4f), allies[1].Transform.Position) < 1e-3f, $"ally at {allies[1].Transform.Position}");
        Assert.True(Vector3.Distance(allies[0].Transform.Position, allies[1].Transform.Position) > 1f);
    }

    [Fact]
    public void An_ally_plays_Idle_once_and_turns_kinematic_when_its_leader_stops_and_runs_again_once_staying_kinematic()
    {
        var g = Five();
        var m = g.Neutral(0);
        g.Touch(g.Player, m);
        var anim = m.animator;
        // Triggers are counted from here, after the recruiting, so that only those caused by the
        // leader starting and stopping matter.
        int triggers = anim.TriggerCount;

        g.Player.isRunning = true;
        g.Host.Step(10);
        // Ten running frames give a single trigger: Run is set on the change, not on each frame.
        Assert.Equal(triggers + 1, anim.TriggerCount);
        Assert.Equal("Run", anim.LastTrigger);
        Assert.True(m.isRunning);
        Assert.False(m.rb.IsKinematic);

        g.Player.isRunning = false;
        g.Host.Step();
        // Idle shows up as a state while the trigger count below stays put, so it is played
        // directly and not through a trigger.
        Assert.Equal("Idle", anim.StateName);
        Assert.True(m.rb.IsKinematic);
        Assert.False(m.isRunning);
        g.Host.Step(30);
        Assert.Equal("Idle", anim.StateName);
        // Playing a state again would restart its time; more than 29 frames on the clock means it
        // was entered once.
        Assert.True(anim.StateTime > 29 * Frame, "Idle was played again after the first stop");
        Assert.Equal(triggers + 1, anim.TriggerCount);

        g.Player.isRunning = true;
        g.Host.Step(10);
        Assert.Equal(triggers + 2, anim.TriggerCount);
        Assert.Equal("Run", anim.StateName);
        // The stop made the body kinematic and the new run does not undo it, unlike the first run,
        // which began with it off.
        Assert.True(m.rb.IsKinematic);
    }

    [Theory]
    [InlineData(true, "Dance", "Sad")]
    [InlineData(false, "Sad", "Dance")]
    public void At_the_end_allies_and_enemies_react_by_tag_neutral_members_are_only_taken(bool won, string allyReaction, string enemyReaction)
    {
        var g = Five();
        var ally = g.Neutral(0);
        g.Touch(g.Player, ally);
        // Index 0 is a new member each time, since the one before has left the neutral group.
        var enemyMember = g.Neutral(0);
        g.Touch(g.Enemy, enemyMember);
        var neutral = g.Neutral(0);
        int neutralTriggers = neutral.animator.TriggerCount;
        // A running tween marks who reacted: Tweens.Kill returns how many it ended, so 0 means the
        // reaction had already stopped it and 1 means it was still going.
        foreach (var m in new[] { ally, enemyMember, neutral }) m.Transform.TweenPosition(At(0, 30), 5);

        if (won) g.Levels.Success();
        else g.Levels.Fail();
        Assert.Equal(allyReaction, ally.animator.LastTrigger);
        Assert.Equal(enemyReaction, enemyMember.animator.LastTrigger);
        Assert.Equal(neutralTriggers, neutral.animator.TriggerCount);
        Assert.True(ally.isDone && enemyMember.isDone && neutral.isDone);
        Assert.Equal(0, Tweens.Kill(ally.Transform));
        Assert.Equal(0, Tweens.Kill(enemyMember.Transform));
        Assert.Equal(1, Tweens.Kill(neutral.Transform)); // no reaction, so its tweens run on

        // The end marked the neutral member as done, so the player's touch no longer recruits it.
        g.Touch(g.Player, neutral);
        Assert.Equal("Npc", neutral.GameObject.Tag);
        Assert.Same(g.Level.npcList.Transform, neutral.Transform.Parent);
    }

    [Fact]
    public void A_lost_rope_saddens_only_enemy_members_without_a_parent()
    {
        var g = Five();
        var loose = g.Neutral(0);
        var inGroup = g.Neutral(1);
        var pulling = g.Neutral(2);
        foreach (var m in new[] { loose, inGroup, pulling }) g.Touch(g.Enemy, m);
        var looseAlly = g.Neutral(0);
        g.Touch(g.Player, looseAlly);
        var neutral = g.Neutral(0);
        // Five cases in all: an enemy member without a parent, one in the enemy group, one at a
        // pulling point, an ally without a parent, and a neutral member. Only the first may react.
        loose.Transform.SetParent(null, true);
        looseAlly.Transform.SetParent(null, true);
        pulling.Transform.SetParent(g.Level.enemyPoints[1].Transform, true);

        var all = new[] { loose, inGroup, pulling, looseAlly, neutral };
        var triggers = all.Select(m => m.animator.TriggerCount).ToArray();
        foreach (var m in all)
        {
            // Recruiting had set isDone; it is cleared so that finding it true later shows the
            // rope event set it.
            m.isDone = false;
            m.isEnemy = m.isAlly = false; // hold them still for the tweens
            m.Transform.TweenPosition(At(0, 30), 5);
        }

        // The loose enemy member must react though isEnemy was just cleared, so the reaction
        // cannot rest on that flag.
        g.Levels.ropeEvent.Invoke();
        Assert.Equal("Sad", loose.animator.LastTrigger);
        Assert.Equal(triggers[0] + 1, loose.animator.TriggerCount);
        Assert.True(loose.isDone);
        Assert.Equal(0, Tweens.Kill(loose.Transform));
        // Starts at 1 because entry 0 is the loose enemy member; the others must keep their
        // trigger count, their cleared isDone and their running tween.
        for (int i = 1; i < all.Length; i++)
        {
            Assert.Equal(triggers[i], all[i].animator.TriggerCount);
            Assert.False(all[i].isDone);
            Assert.Equal(1, Tweens.Kill(all[i].Transform));
        }
    }
}
