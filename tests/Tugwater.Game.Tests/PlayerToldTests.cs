/*
 * Stages small battles on a bare level and checks the messages they put in front of the player.
 * The tests that follow build a fresh harness and run StartAndTour first, then use the shared step
 * helpers to recruit, deliver or visit. Marks are read from the LossMarks instance, while the note
 * and the warning are components looked up on the station and the host. A change of position or
 * clock shows only after the host has stepped, so frames are run between an action and its
 * asserts.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>
/// Nothing that costs the player happens unseen: followers lost in the water leave a "−N" where they went, a
/// station entered with no followers says so, and in the last ten seconds a rope about to be lost warns on its
/// gauge.
/// </summary>
public class PlayerToldTests
{
    /// <summary>
    /// Only moves the member, to ground height and 0.3 beside the pool's centre; the loss itself is
    /// noticed in the frames stepped afterwards.
    /// </summary>
    static void IntoThePool(GameHarness g, Npc member)
    {
        member.Transform.Position = g.Level.pool.Transform.Position with { Y = 0 } + new Vector3(0.3f, 0, 0);
    }

    [Fact]
    public void Followers_lost_in_the_water_leave_one_rising_mark_in_their_teams_colour()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        var followers = Enumerable.Range(0, 3).Select(_ => Recruit(g, forPlayer: true)).ToList();
        var enemies = Enumerable.Range(0, 2).Select(_ => Recruit(g, forPlayer: false)).ToList();
        foreach (var f in followers) IntoThePool(g, f);
        g.Host.Step(3);
        Assert.Equal(0, g.Level.allies.Transform.ChildCount);

        var marks = LossMarks.instance!;
        var ally = marks.marks.Where(m => m.live && m.ally).ToList();
        Assert.Single(ally);
        // All three went in before a frame ran, so their losses share one mark. The text starts
        // with the minus sign U+2212, not a hyphen.
        Assert.Equal("\u22123", ally[0].text.Text);
        // Alpha is set to 1 on both sides, so only the hue is compared and a fade cannot fail the
        // test.
        Assert.Equal(Palette.AllyLight with { A = 1 }, ally[0].text.Color with { A = 1 });
        float start = ally[0].text.Transform.Position.Y;
        Assert.True(Vector3.Distance(new Vector3(ally[0].at.X, 0, ally[0].at.Z), g.Level.pool.Transform.Position with { Y = 0 }) < 1.5f, "the mark stands where they went in");

        foreach (var e in enemies) IntoThePool(g, e);
        g.Host.Step(3);
        Assert.Contains(marks.marks, m => m.live && !m.ally && m.text.Text == "\u22122");

        g.Host.Advance(0.6f);
        Assert.True(marks.marks.First(m => m.live && m.ally).text.Transform.Position.Y > start, "it rises");
        // With the 0.6 seconds above, this outlasts both marks, the younger enemy one included.
        g.Host.Advance(LossMarks.Life);
        Assert.DoesNotContain(marks.marks, m => m.live || m.text.Enabled);
    }

    [Fact]
    public void Pullers_thrown_in_when_a_rope_is_decided_make_no_mark()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        Deliver(g, 1, true, "Npc", "Npc");
        Deliver(g, 1, false, "Npc", "Npc", "Npc");
        // An empty clock decides rope 1 at 2 against 3; the four seconds after it let the throw-in
        // play out.
        g.Ui.time = 0;
        g.Host.Advance(4);
        Assert.Equal(0, PullingPoint(g, 1, true).ChildCount); // thrown in and gone
        Assert.DoesNotContain(LossMarks.instance!.marks, m => m.live);
    }

    [Fact]
    public void A_station_entered_with_no_followers_says_so_for_a_moment_and_not_when_it_sends_some()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        var station = Station(g, 1, true);
        var note = station.GetComponent<StationNote>()!;
        Visit(g, true, station);
        Assert.True(note.text.Enabled);
        Assert.Equal(StationNote.NoFollowers, note.text.Text);
        g.Host.Advance(StationNote.Life + 0.1f);
        Assert.False(note.text.Enabled);

        Place(g, true, new Vector3(0, 0, -6));
        Recruit(g, forPlayer: true);
        Visit(g, true, station);
        Assert.False(note.text.Enabled);
        Assert.Equal(0, g.Level.allies.Transform.ChildCount); // it was sent
    }

    [Fact]
    public void In_the_last_ten_seconds_a_rope_the_player_would_lose_warns_on_its_gauge_until_the_pulls_turn()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        var warning = g.Host.FindComponent<LosingWarning>()!;
        Deliver(g, 1, false, "Npc", "Npc"); // rope 1: 0 against 2
        Deliver(g, 2, true, "Npc");         // rope 2: 1 against 0
        // Ropes count from 1 and the panel's array from 0, so rope 1 is ropes[0].
        Image Card(int rope) => g.Ui.gamePanel.ropes[rope - 1].two.card.GetComponent<Image>()!;

        // Two frames take far less than two seconds, so the clock is still above ten at the
        // assert.
        g.Ui.time = 12;
        g.Host.Step(2);
        Assert.False(warning.Warns(1)); // not yet: more than ten seconds left
        g.Ui.time = 9;
        g.Host.Step(2);
        Assert.True(warning.Warns(1));
        Assert.False(warning.Warns(2));
        Assert.Equal(LosingWarning.Glow, Card(1).Color);
        Assert.Equal(Palette.HudDark, Card(2).Color);

        Deliver(g, 1, true, "Npc", "Npc"); // 2 against 2: equal pulls go to the player
        g.Host.Step();
        Assert.False(warning.Warns(1));
        Assert.Equal(Palette.HudDark, Card(1).Color);
        Assert.Equal(Vector3.One, Card(1).Transform.LocalScale);
    }
}
