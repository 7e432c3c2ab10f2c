/*
 * Plays layout 4 to its verdict with a chosen head count on each side of the four ropes, then
 * reads the end panel that comes up. Decided does the whole run: window size, opening tour,
 * members sent, clock forced to zero, verdict, panel entrance. Each test then picks counts that
 * end in a loss or a win and inspects the matching panel through its EndResults component. The
 * screen size and main camera are static state, so a test must read them through the run it has
 * just made.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>
/// An end screen explains the verdict: the level, and each rope's final pull on both sides with WON or LOST,
/// laid out clear of one another, of the button and of the pool the camera shows.
/// </summary>
public class EndScreenTests
{
    /// <summary>Layout 4 (two pools, four ropes) with so many on each side of each rope, run to its verdict.</summary>
    static GameHarness Decided(int width, int height, (int ally, int enemy)[] pulls)
    {
        // The window size is set before the tour starts, so the tour, the battle and the end panel
        // are all laid out for it.
        var g = GameHarness.Bare(4);
        Screen.Width = width;
        Screen.Height = height;
        StartAndTour(g);
        // Ropes count from 1 and the array from 0, so pulls needs four pairs; a shorter array
        // throws here.
        for (int r = 1; r <= 4; r++)
        {
            for (int i = 0; i < pulls[r - 1].ally; i++) Send(g, r, true);
            for (int i = 0; i < pulls[r - 1].enemy; i++) Send(g, r, false);
        }
        // The clock goes to zero only after seven seconds, time for the members to reach their
        // ropes; the exact counts asserted later depend on it.
        g.Host.Advance(7);
        g.Ui.time = 0;
        // A null verdict after the time allowed stops the run here, before a test reads a panel
        // that never opened.
        Assert.NotNull(g.RunToVerdict(20));
        g.Host.Advance(1.5f); // the end screen's entrance
        return g;
    }

    /// <summary>
    /// Ropes 1 and 3 are won, 2 and 4 lost, and the level as a whole is lost, so both tests using
    /// these counts read the fail panel.
    /// </summary>
    static readonly (int, int)[] Close = [(6, 4), (3, 8), (5, 5), (2, 9)];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_loss_screen_names_the_level_and_gives_every_ropes_final_pulls_and_result(int width, int height)
    {
        var g = Decided(width, height, Close);
        var fail = g.Ui.endPanel.fail.self;
        Assert.True(fail.GameObject.ActiveInHierarchy);
        var results = fail.GameObject.GetComponent<EndResults>()!;
        Assert.Equal("1  6 : 4  WON", results.Line(1));
        Assert.Equal("2  3 : 8  LOST", results.Line(2));
        Assert.Equal("3  5 : 5  WON", results.Line(3)); // equal pulls go to the player
        Assert.Equal("4  2 : 9  LOST", results.Line(4));
        Assert.Equal("LEVEL 4", fail.Find("Level")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 700)]
    public void The_results_the_headline_and_the_button_keep_apart_and_off_the_pool(int width, int height)
    {
        var g = Decided(width, height, Close);
        var fail = g.Ui.endPanel.fail;
        var results = fail.self.GameObject.GetComponent<EndResults>()!;
        // The names also serve as identities: a piece is not compared with another of the same
        // name, so each must be unique.
        var pieces = new List<(string name, Rect at)>
        {
            ("the headline", TextExtent.Of(fail.title.GameObject.GetComponent<Text>()!)),
            ("the level", TextExtent.Of(fail.self.Find("Level")!.GameObject.GetComponent<Text>()!)),
            ("the button", fail.continueButton.GetScreenRect()),
        };
        for (int r = 1; r <= 4; r++) pieces.Add(($"rope {r}'s row", ((RectTransform)results.rows[r - 1].self.Transform).GetScreenRect()));
        foreach (var (name, at) in pieces)
        {
            // The overlap test further down is strict, so pieces may share an edge: spans 0 to 100
            // and 100 to 150 do not meet, because 100 < 100 is false.
            Assert.True(at.X >= 0 && at.XMax <= width && at.Y >= 0 && at.YMax <= height, $"{name} at {at} leaves the {width}x{height} window");
            foreach (var (other, there) in pieces)
                if (other != name)
                    Assert.False(at.X < there.XMax && there.X < at.XMax && at.Y < there.YMax && there.Y < at.YMax, $"{name} at {at} meets {other} at {there}");
        }
        // The pool the camera ends on, rim to rim, shows clear of all of them.
        var pool = g.Level.pool2!;
        var size = pool.GetComponent<BoxCollider>()!.Size;
        // The signs scale half the collider's size, giving the four rim corners, and (0, 0) gives
        // the centre.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1), (0, 0) })
        {
            var p = Camera.Main!.WorldToScreenPoint(pool.Transform.Position + new Vector3(sx * size.X / 2, 0, sz * size.Z / 2));
            var spot = new Vector2(p.X, p.Y);
            Assert.True(p.Z > 0 && spot.X >= 0 && spot.X <= width && spot.Y >= 0 && spot.Y <= height, $"the pool's ({sx}, {sz}) shows at {spot}, off the window");
            foreach (var (name, at) in pieces) Assert.False(at.Contains(spot), $"{name} at {at} covers the pool's ({sx}, {sz}) at {spot}");
        }
    }

    [Fact]
    public void The_win_screen_gives_the_results_too()
    {
        // All four ropes are won, including one by a single member (7 to 6) and one with nobody on
        // the enemy side (3 to 0).
        var g = Decided(540, 960, [(6, 1), (4, 2), (3, 0), (7, 6)]);
        var results = g.Ui.endPanel.success.self.GameObject.GetComponent<EndResults>()!;
        Assert.True(results.GameObject.ActiveInHierarchy);
        Assert.Equal(["1  6 : 1  WON", "2  4 : 2  WON", "3  3 : 0  WON", "4  7 : 6  WON"], Enumerable.Range(1, 4).Select(results.Line));
        Assert.Equal("LEVEL 4", g.Ui.endPanel.success.self.Find("Level")!.GameObject.GetComponent<Text>()!.Value);
    }
}
