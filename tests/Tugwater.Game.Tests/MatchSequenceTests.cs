/*
 * Plays levels headlessly and times the scripted stretches around a match: the camera tour before
 * it, the closing after it, the space-key win, and one whole level from the start button through
 * the end screen. The tests build a GameHarness, add listeners to the level events, then start the
 * level and step the host while they note Time.Elapsed. Times are compared relative to the start
 * event or to the frame in which time ran out, with a tolerance of Frame plus a millisecond.
 * CheckTour serves both tour tests, while Field and DeliverByDrag share the same member positions.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

public class MatchSequenceTests
{
    /// <summary>
    /// Turns words such as "r2 r1 player" into the transforms the camera is expected to target, in
    /// order. Any word other than r1 to r4 gives the player's transform. The array is built at
    /// once, so a station set to null beforehand must not be named.
    /// </summary>
    static Transform[] StationsShown(LevelContainer lc, string tour) => tour.Split(' ').Select(s => s switch
    {
        "r1" => lc.reinforce[0].Transform,
        "r2" => lc.reinforce[1].Transform,
        "r3" => lc.reinforce2[0].Transform,
        "r4" => lc.reinforce2[1].Transform,
        _ => lc.player.Transform,
    }).ToArray();

    /// <summary>
    /// The length in seconds equals the number of words, as each target gets one second. For "r2 r1
    /// player" the targets change at 0, 1 and 2 s, the player gets control at 2 s and the timer is
    /// ready at 3 s.
    /// </summary>
    [Theory]
    [InlineData(1, "r1 player", 2f)]
    [InlineData(2, "r2 r1 player", 3f)]
    [InlineData(3, "r2 r1 r3 player", 4f)]
    [InlineData(4, "r2 r1 r4 r3 player", 5f)]
    [InlineData(5, "r2 r1 r4 r3 player", 5f)]
    public void The_opening_tour_visits_the_players_stations_a_second_each_then_hands_over_and_starts_the_timer(int level, string tour, float seconds)
    {
        var g = new GameHarness(level);
        // On level 1 the enemy leader must still be standing still when the timer starts.
        CheckTour(g, StationsShown(g.Level, tour), seconds, enemyStarts: level > 1);
    }

    [Fact]
    public void A_tour_with_only_rope_fours_station_goes_from_rope_one_straight_to_the_player()
    {
        var g = new GameHarness(4);
        // Emptied after the level is built but before start is pressed, so the tour itself has to
        // cope with the gap. Three seconds for three targets means that no second is spent on the
        // empty place.
        g.Level.reinforce2[0] = null!;
        CheckTour(g, StationsShown(g.Level, "r2 r1 player"), 3f, enemyStarts: true);
    }

    /// <summary>
    /// Needs a harness whose start button has not been pressed, because the listeners must be in
    /// place when the start event fires.
    /// </summary>
    static void CheckTour(GameHarness g, Transform[] expected, float seconds, bool enemyStarts)
    {
        var cam = CameraManager.instance!;
        var ui = g.Ui;
        float startedAt = -1, spawnAt = -1;
        g.Levels.startEvent.AddListener(() => startedAt = Time.Elapsed);
        g.Levels.spwanEvent.AddListener(() => spawnAt = Time.Elapsed);
        var shown = new List<(Transform target, float at)>();
        float handOver = -1, timerAt = -1;
        g.PressStart();
        // The start event fires within PressStart, so the times noted below have a valid zero
        // point.
        Assert.True(startedAt >= 0);
        g.Host.RunUntil(() =>
        {
            // Adds an entry only when the target changes, so a station watched for sixty frames
            // still counts once.
            if (shown.Count == 0 || shown[^1].target != cam.target) shown.Add((cam.target, Time.Elapsed - startedAt));
            if (handOver < 0 && g.Player.canPlay) handOver = Time.Elapsed - startedAt;
            // Looked at before the checks below, which hold only until the timer is ready: from
            // that frame the camera speed is 10 and the timer is shown.
            if (ui.timerReady)
            {
                timerAt = Time.Elapsed - startedAt;
                return true;
            }
            Assert.Equal(2, cam.speed);
            Assert.False(ui.timer.ActiveSelf);
            if (GameManager.instance!.level == 1) Assert.Equal(g.Player.canPlay, ui.tutorialPanel.GameObject.ActiveSelf); // the swipe hint comes with the hand-over
            // If the timer never becomes ready, the run ends a second late with timerAt still at
            // -1, and the comparison with seconds fails.
            return false;
        }, seconds + 1);

        Assert.Equal(expected, shown.Select(s => s.target));
        // The index doubles as the expected second, so the third target must appear at 2 s.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(i, shown[i].at, Frame + 1e-3f);
        Assert.Equal(seconds, timerAt, Frame + 1e-3f);
        Assert.Equal(seconds - 1, handOver, Frame + 1e-3f);
        // The spawn event belongs to the hand-over, one second before the timer, not to the press
        // of the button.
        Assert.Equal(seconds - 1, spawnAt - startedAt, Frame + 1e-3f);
        Assert.Equal(enemyStarts, g.Enemy.canPlay);
        Assert.Equal(10, cam.speed);
        Assert.True(ui.timer.ActiveSelf);
    }

    /// <summary>
    /// The last two numbers are the ropes decided at each pool, each giving one medium tap. On
    /// level 4, two fall at 1 s, the camera moves to the second pool at 2 s, two more fall at 2.5 s
    /// and the verdict comes at 4.5 s.
    /// </summary>
    [Theory]
    [InlineData(1, 3f, 1, 0)]
    [InlineData(2, 3f, 2, 0)]
    [InlineData(3, 4.5f, 2, 1)]
    [InlineData(4, 4.5f, 2, 2)]
    public void The_closing_decides_pool_by_pool_and_gives_the_verdict_three_or_four_and_a_half_seconds_after_time_is_up(int level, float verdictAfter, int firstPool, int secondPool)
    {
        var g = GameHarness.Bare(level);
        var lc = g.Level;
        var cam = CameraManager.instance!;
        StartAndTour(g);
        // Installed after the tour, so only taps from here on are counted.
        var taps = RecordingVibrator.Install();
        float verdictAt = -1;
        int verdicts = 0;
        g.Levels.endGameEvent.AddListener(_ => { verdictAt = Time.Elapsed; verdicts++; });
        // Leaves a sliver of time, so the closing is set off by the level's own countdown.
        g.Ui.time = 0.01f;
        Assert.True(g.Host.RunUntil(() => lc.timesUp, 0.1f));
        float closedAt = Time.Elapsed;
        Assert.False(g.Ui.timer.ActiveSelf);
        Assert.False(g.Player.canPlay);
        Assert.False(g.Enemy.canPlay);
        Assert.Same(lc.pool.Transform, cam.target);
        Assert.Equal(2, cam.speed);

        bool sawSecondPool = false;
        g.Host.RunUntil(() =>
        {
            // Levels without a second pool never enter here, and the flag keeps the arrival from
            // being timed again on later frames.
            if (lc.pool2.IsAlive() && cam.target == lc.pool2.Transform && !sawSecondPool)
            {
                sawSecondPool = true;
                Assert.Equal(2f, Time.Elapsed - closedAt, Frame + 1e-3f);
            }
            return verdictAt >= 0;
        }, 6f);
        g.Host.Advance(3f); // time stays at or below 0: nothing starts again

        Assert.Equal(verdictAfter, verdictAt - closedAt, Frame + 1e-3f);
        Assert.Equal(lc.pool2.IsAlive(), sawSecondPool);
        var atOne = taps.Timed.Where(t => t.ms == Vibration.MediumMilliseconds && MathF.Abs(t.at - closedAt - 1f) <= Frame + 1e-3f).Count();
        var atTwoAndAHalf = taps.Timed.Where(t => t.ms == Vibration.MediumMilliseconds && MathF.Abs(t.at - closedAt - 2.5f) <= Frame + 1e-3f).Count();
        Assert.Equal(firstPool, atOne);
        Assert.Equal(secondPool, atTwoAndAHalf);
        // The total catches a tap at any other moment, which the two timed counts would miss.
        Assert.Equal(firstPool + secondPool, taps.Medium);
        Assert.Equal(1, verdicts);
        Assert.Equal(-(firstPool + secondPool), lc.score); // every rope was empty: all lost
        Assert.True(g.Host.Find("Fail")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_space_key_wins_at_once_and_the_closing_still_runs_when_time_is_up()
    {
        var g = GameHarness.Bare(4, developerKeys: true);
        var lc = g.Level;
        bool? won = null;
        // Keeps the first verdict only, so a later one could not overwrite the win.
        g.Levels.endGameEvent.AddListener(w => won ??= w);
        g.PressStart();
        g.Host.Advance(1f);
        g.Host.PressKey(Key.Space);
        g.Host.Step();
        Assert.True(won);
        Assert.Equal(5, GameManager.instance!.level);
        Assert.True(lc.isEnded && lc.isEnded2);
        // The win ends ropes 1 and 2 only, which leaves 3 and 4 for the closing further down.
        Assert.False(lc.isEnded3 || lc.isEnded4);
        Assert.Equal("Dance", g.Player.GetComponent<Animator>()!.StateName);

        g.Ui.time = 0;
        g.Host.Step();
        Assert.True(lc.timesUp);
        g.Host.Advance(5f);
        Assert.False(lc.rope3.IsAlive()); // rope 3 is still decided in the closing
        // Still 5, not 6: the closing after an early win must not move the level on again.
        Assert.Equal(5, GameManager.instance!.level);
    }

    // A quiet copy of layout 2 with four neutral members on the player's half, out of the enemy leader's hunt.
    static readonly Vector3[] ToRope1 = [new(1.6f, 0, -4.2f), new(3.2f, 0, -2.4f)];
    static readonly Vector3[] ToRope2 = [new(-0.8f, 0, -5.2f), new(-2.2f, 0, -3.2f)];

    /// <summary>
    /// Strips the layout, then places the four members from the same arrays that DeliverByDrag
    /// steers to, so a moved spot changes both. Only X and Z are passed on.
    /// </summary>
    static LevelLayout Field() => Layouts.Shipped(2).Without(LayoutParts.All) with
    {
        Members = ToRope1.Concat(ToRope2).Select(p => new MemberLayout("Npc", new Spot(p.X, p.Z), 180)).ToList(),
    };

    /// <summary>Plays the field by finger: two members to rope 1's station, two to rope 2's.</summary>
    static void DeliverByDrag(GameHarness g)
    {
        // The pairs are fetched one after the other because a station takes every follower at
        // once: the count goes 2, 0, 2, 0.
        var lc = g.Level;
        foreach (var p in ToRope1) SteerTo(g, p);
        Assert.Equal(2, lc.allies.Transform.ChildCount);
        SteerTo(g, lc.reinforce[0].Transform.Position);
        Assert.Equal(0, lc.allies.Transform.ChildCount);
        foreach (var p in ToRope2) SteerTo(g, p);
        Assert.Equal(2, lc.allies.Transform.ChildCount);
        SteerTo(g, lc.reinforce[1].Transform.Position);
        Assert.Equal(0, lc.allies.Transform.ChildCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fixture_level_plays_from_the_start_button_to_its_verdict_and_on_through_the_end_screen(bool win)
    {
        var g = GameHarness.Open(2, Field, seed: 5);
        var lc = g.Level;
        Assert.Equal(30, g.Ui.time);
        int ropeEvents = 0;
        g.Levels.ropeEvent.AddListener(() => ropeEvents++);
        StartAndTour(g);
        DeliverByDrag(g);

        // Three enemies against two allies lose rope 1, while rope 2 stays at two against none.
        // That single lost rope gives the score of -1 and the one rope event checked below.
        if (!win)
        {
            // The enemy leader brings three to rope 1.
            for (int i = 0; i < 3; i++) Recruit(g, false);
            Visit(g, false, lc.enemyReinforce[0]);
        }
        g.Host.Advance(7f);
        Assert.Equal(2, lc.Rope(1).AllyPull);
        Assert.Equal(2, lc.Rope(2).AllyPull);
        Assert.Equal(win ? 0 : 3, lc.Rope(1).EnemyPull);

        bool? outcome = g.RunToVerdict(40);
        Assert.Equal(win, outcome);
        Assert.Equal(win ? 0 : -1, lc.score);
        Assert.Equal(win ? 0 : 1, ropeEvents);
        Assert.Equal(win, g.Levels.endGame);
        // The level number has already moved on at the verdict. The same check after the continue
        // button shows that the click does not advance it a second time.
        Assert.Equal(win ? 3 : 2, GameManager.instance!.level);
        Assert.Equal(win ? 2 : 0, lc.allyPoints[1].Transform.ChildCount); // on a loss rope 1's pullers went into the water
        g.Host.Advance(1f);
        var end = g.Host.Find(win ? "Success" : "Fail")!;
        Assert.Null(g.Host.Find(win ? "Fail" : "Success"));

        g.Host.Click((RectTransform)end.Transform.Find("ContinueButton")!);
        g.Host.Step();
        Assert.True(g.Host.Find("MainPanel")!.ActiveSelf);
        Assert.Equal(win ? 3 : 2, GameManager.instance!.level);
        Assert.Equal($"LEVEL {(win ? 3 : 2)}", UIManager.instance!.mainPanel.levelText.Value);
        // Read through the manager rather than lc, since the level now in place is the one that
        // must be fresh.
        Assert.False(LevelManager.instance!.levelContainer.timesUp);
    }
}
