/*
 * Checks when the tutorial's hints appear, fade and close, level by level. PressStart hooks the
 * start event, presses the button and returns a Watch whose clock starts at that event. Watch.Run
 * then steps the game and records one Shot of the panel per frame, and the tests search those
 * shots by time or by condition. Level 1 runs on a timetable until the gather hint arms, after
 * which a recruit moves it on; level 2 shows one timed hint, and the later levels tested show
 * none.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.CrowdSteps;

namespace Tugwater.Game.Tests;

public class TutorialTests
{
    const float Frame = 1f / 60f;
    const string Swipe = Tutorial.MoveText, Gather = Tutorial.GatherText, Area = Tutorial.AreaText, TwoArea = Tutorial.TwoAreaText;

    /// <summary>
    /// T counts seconds from the watch's From; Armed is gatherTutor, true while the next recruit
    /// will move the tutorial on.
    /// </summary>
    record Shot(float T, string Text, bool Active, float Alpha, bool Armed, Vector2 Hand, Vector2 TextAt, float TextScale);

    /// <summary>Watches the tutorial frame by frame, with times counted from a chosen moment.</summary>
    sealed class Watch(GameHarness g)
    {
        public readonly List<Shot> Shots = new();
        public float From = Time.Elapsed;

        public void Run(float seconds)
        {
            // Rounded to whole frames, so that 1.2 seconds is 72 steps despite float error.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < frames; i++) { g.Host.Step(); Take(); }
        }

        public Shot Take()
        {
            var tutor = g.Levels.tutor;
            var panel = g.Ui.tutorialPanel;
            var shot = new Shot(Time.Elapsed - From, tutor.instructionText.Value, panel.GameObject.ActiveSelf, panel.group.Alpha,
                                g.Levels.gatherTutor, tutor.handRect.AnchoredPosition, tutor.textRect.AnchoredPosition, tutor.textRect.LocalScale.X);
            Shots.Add(shot);
            return shot;
        }

        /// <summary>
        /// Half a frame of slack lets accumulated float error fall either way and still finds the
        /// intended frame. It throws if the recording ends before t.
        /// </summary>
        public Shot At(float t) => Shots.First(s => s.T >= t - Frame / 2);
        /// <summary>
        /// The time of the first match strictly later than after; the default of -1 takes in the
        /// shot at 0. It throws if nothing matches, which fails the test.
        /// </summary>
        public float First(Func<Shot, bool> holds, float after = -1) => Shots.First(s => s.T > after && holds(s)).T;
    }

    /// <summary>
    /// Allows the expected frame or the one after: for 1 second, about 0.992 to 1.025.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - Frame / 2, expected + Frame * 1.5f);

    static Watch PressStart(GameHarness g)
    {
        float raised = -1;
        // Must be attached before the press, or the event would be missed and raised would stay at
        // -1.
        g.Levels.startEvent.AddListener(() => raised = Time.Elapsed);
        g.PressStart();
        Assert.True(raised >= 0);
        var w = new Watch(g) { From = raised };
        // Records the state straight after the press, before any further step; the level 2 test
        // reads it as Shots[0].
        w.Take();
        return w;
    }

    [Fact]
    public void Level_1_shows_swipe_at_1_s_fades_it_at_2_5_s_and_shows_gather_at_3_s_then_the_first_recruit_brings_the_circle_hint()
    {
        var g = GameHarness.OwnMembers(1);
        var w = PressStart(g);
        w.Run(4);

        Near(1, w.First(s => s.Text == Swipe));
        Assert.All(w.Shots.Where(s => s.T < 1 - Frame / 2), s => Assert.False(s.Active));
        var swipe = w.At(1);
        Assert.True(swipe.Active);
        Assert.Equal(new Vector2(0, 750), swipe.TextAt);
        Assert.Equal(1, w.At(1.5f).Alpha);
        // The hand strokes from (0, 0) to (-400, 200) once a second, starting over each time.
        var mid = w.At(1.5f).Hand;
        Assert.Equal(-200, mid.X, 0);
        Assert.Equal(100, mid.Y, 0);
        // One full stroke apart, so the hand is at the same place again.
        Assert.Equal(w.At(1.5f).Hand.X, w.At(2.5f).Hand.X, 0);
        Assert.Equal(0.95f, w.At(2).TextScale, 2);

        // The fade starts at 2.5 seconds, so the first shot below full alpha comes a frame later.
        // Searching after 1.5 skips the low alpha before and during the fade-in.
        Near(2.5f + Frame, w.First(s => s.Alpha < 1, after: 1.5f));
        Assert.All(w.Shots.Where(s => s.T > 2.5f && s.T < 3 - Frame / 2), s => Assert.True(s.Active && s.Text == Swipe));
        Near(3, w.First(s => s.Text == Gather));
        Near(3, w.First(s => s.Armed));
        var gather = w.At(3);
        Assert.True(gather.Active, "the hide that fell due with the gather show switched the panel off");
        Assert.Equal(0.925f, gather.TextScale, 2); // the pulse goes on from where the swipe step left it
        var shown = w.At(3.5f);
        Assert.True(shown.Active);
        Assert.Equal(1, shown.Alpha);
        // The hand still makes its 400 unit move, but from so far out that it is not seen and the
        // words stand alone.
        Assert.Equal(999999 - 400, shown.Hand.X, 0);
        Assert.Equal(0, shown.Hand.Y);
        // Arming alone does not release the enemy; that waits for the recruit.
        Assert.False(g.Enemy.canPlay);

        // The first recruit from now on starts the enemy and moves the tutorial on.
        var first = g.Neutral(0);
        g.Player.Transform.Position = first.Transform.Position;
        while (!first.isDone) g.Host.Step();
        Assert.True(g.Levels.tutorEnd);
        Assert.False(g.Levels.gatherTutor);
        Assert.True(g.Enemy.canPlay);
        Assert.NotNull(g.Enemy.target);
        // Restarts the clock at the recruit. The old shots must go as well, since their times
        // belong to the earlier start and would mislead At and First.
        w.From = Time.Elapsed;
        w.Shots.Clear();
        w.Run(3);
        Assert.True(w.At(2 * Frame).Alpha < 1, "the gather hint should fade out at once");
        // The old hint has half a second to fade before the text changes.
        Near(0.5f, w.First(s => s.Text == Area));
        Assert.True(w.At(0.5f).Active);
        var area = w.At(1);
        Assert.Equal(1, area.Alpha);
        Assert.Equal(-99999 + 400, area.Hand.X, 0);
        Assert.All(w.Shots.Where(s => s.T >= 0.5f), s => Assert.True(s.Active && s.Text == Area));

        // Later recruits change nothing; the hint stays until the player brings followers to a station.
        var second = g.Neutral(0);
        g.Touch(g.Player, second);
        Assert.True(second.isDone);
        w.Run(1);
        Assert.True(w.Shots[^1].Active);
        Assert.Equal(1, w.Shots[^1].Alpha);
        g.Player.Transform.Position = g.Level.reinforce[0].Transform.Position;
        w.Run(1);
        Assert.False(w.Shots[^1].Active);
        Assert.Equal(0, w.Shots[^1].Alpha);
        // Closing hides the panel and leaves its text as it was.
        Assert.Equal(Area, w.Shots[^1].Text);
    }

    [Fact]
    public void On_level_1_a_recruit_before_gather_changes_nothing_and_a_station_close_lets_the_gather_hint_come_all_the_same()
    {
        var g = GameHarness.OwnMembers(1);
        var w = PressStart(g);
        // Before gather arms at 3 seconds, so this recruit joins the leader but must not end the
        // tutorial or release the enemy.
        w.Run(1.2f);
        var early = g.Neutral(0);
        g.Touch(g.Player, early);
        Assert.True(early.isDone);
        Assert.False(g.Levels.tutorEnd);
        Assert.False(g.Enemy.canPlay);

        // With a follower, reaching a station closes the swipe hint before its time.
        g.Player.Transform.Position = g.Level.reinforce[0].Transform.Position;
        w.Run(0.8f);
        var closed = w.Shots[^1];
        Assert.Equal(Swipe, closed.Text);
        Assert.False(closed.Active);
        w.Run(1.5f); // to 3.5 s: the sequence's own close changed nothing, then gather came
        Assert.All(w.Shots.Where(s => s.T > 2.1f && s.T < 3 - Frame / 2), s => Assert.False(s.Active));
        // The timetable runs on regardless of the early close, so gather still comes at 3 seconds.
        Near(3, w.First(s => s.Text == Gather));
        Assert.True(w.Shots[^1].Active);
        Assert.Equal(1, w.Shots[^1].Alpha);
        Assert.False(g.Enemy.canPlay);

        // The first recruit since gather armed, and so the one that counts, though the leader
        // already has a follower.
        var next = g.Neutral(0);
        g.Touch(g.Player, next);
        Assert.True(g.Levels.tutorEnd);
        Assert.True(g.Enemy.canPlay);
    }

    [Fact]
    public void Level_2_shows_its_hint_right_after_the_start_event_and_closes_it_after_3_s()
    {
        var g = GameHarness.OwnMembers(2);
        // Starts as null, so finding "" below proves both that the listener ran and that the hint
        // was not yet set when the event was raised.
        string? atRaise = null;
        g.Levels.startEvent.AddListener(() => atRaise = g.Levels.tutor.instructionText.Value);
        var w = PressStart(g);
        Assert.Equal("", atRaise);
        var start = w.Shots[0];
        Assert.Equal(TwoArea, start.Text);
        Assert.True(start.Active);
        Assert.Equal(new Vector2(-99999, 0), start.Hand);

        w.Run(5);
        Assert.Equal(1, w.At(0.5f).Alpha);
        Assert.Equal(-99999 + 400, w.At(0.5f).Hand.X, 0);
        // The fade runs from 3 to 3.5 seconds, and only at its end is the panel switched off.
        Near(3 + Frame, w.First(s => s.Alpha < 1, after: 0.5f));
        Near(3.5f, w.First(s => !s.Active));
        Assert.All(w.Shots.Where(s => s.T > 3.5f), s => Assert.False(s.Active));
        Assert.All(w.Shots, s => Assert.Equal(TwoArea, s.Text));
        Assert.All(w.Shots, s => Assert.False(s.Armed));
        // Here the enemy plays without waiting for a recruit, unlike on level 1.
        Assert.True(g.Enemy.canPlay);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)] // layout 2 again, but not level 2
    public void Later_levels_show_no_tutorial(int level)
    {
        var g = GameHarness.OwnMembers(level);
        var w = PressStart(g);
        // Six seconds outlasts every hint time on levels 1 and 2, so a late one would be caught.
        w.Run(6);
        Assert.All(w.Shots, s => Assert.False(s.Active));
        Assert.All(w.Shots, s => Assert.Equal("", s.Text));
        Assert.True(g.Enemy.canPlay);
    }
}
