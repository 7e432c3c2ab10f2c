/*
 * Checks that the rope gauges and panels of the UI follow the state of the ropes in a running
 * headless game. Each test opens a bare layout, so the only pullers are the plain objects it hangs
 * on a rope's pulling points, then advances the host until the rope ends have slid and compares
 * texts and sliders with the ropes themselves. The later tests give the verdict directly through
 * Success or Fail and look at what stops, what goes on and which panel shows.
 */
using System.Numerics;
using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

public class BattleGaugeTests
{
    // Per rope: player strength and head count, enemy strength and head count.
    static readonly (int str, int heads, int enemyStr, int enemyHeads)[] Pulls =
    [
        (4, 6, 0, 3),   // 10 against 3
        (2, 2, 0, 5),   // 4 against 5
        (0, 7, 4, 4),   // 7 against 8
        (4, 7, 0, 1),   // 11 against 1
    ];

    /// <summary>
    /// Loads ropes 1 to the given count with their rows of Pulls. A head is any child of the side's
    /// pulling point, so empty objects are enough. The count must not exceed the ropes in the
    /// layout or the rows in Pulls.
    /// </summary>
    static void SetPulls(GameHarness g, int ropes)
    {
        var lc = g.Level;
        for (int r = 1; r <= ropes; r++)
        {
            var (str, heads, enemyStr, enemyHeads) = Pulls[r - 1];
            lc.Rope(r).str = str;
            lc.Rope(r).enemyStr = enemyStr;
            for (int i = 0; i < heads; i++) _ = new GameObject("Puller", PullingPoint(g, r, true));
            for (int i = 0; i < enemyHeads; i++) _ = new GameObject("Puller", PullingPoint(g, r, false));
        }
    }

    /// <summary>
    /// The gauge text is strength plus heads: rope 1 has 4 + 6, so the player's text reads "10" and
    /// the enemy's 0 + 3 reads "3".
    /// </summary>
    static string Ally(int rope) => (Pulls[rope - 1].str + Pulls[rope - 1].heads).ToString();
    static string Enemy(int rope) => (Pulls[rope - 1].enemyStr + Pulls[rope - 1].enemyHeads).ToString();

    /// <summary>
    /// Position of the enemy's end of the rope along the axis it slides on: X for ropes 1 and 3, Z
    /// for 2 and 4. A smaller value means the rope has moved the player's way.
    /// </summary>
    static float Along(LevelContainer lc, int rope) =>
        rope is 1 or 3 ? lc.Rope(rope).ropeHandlers[1].Transform.LocalPosition.X : lc.Rope(rope).ropeHandlers[1].Transform.LocalPosition.Z;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)] // level 1 shows rope 1 alone, whatever its layout holds
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void Each_ropes_pulls_and_enemy_handler_show_in_the_gauges_of_its_rope_count(int level, int ropes)
    {
        // The second number serves both as the layout file and as its rope count, so level 1 with
        // 2 runs a two-rope layout under level 1's display.
        var g = GameHarness.Bare(level, ropes);
        var ui = g.Ui;
        var p = ui.gamePanel;
        var lc = g.Level;
        SetPulls(g, ropes);
        g.Host.Advance(4f); // the handlers settle where the pulls put them

        Assert.Equal(Ally(1), p.allyText.Value);
        Assert.Equal(Enemy(1), p.enemyText.Value);
        Assert.Equal(Along(lc, 1), ui.slider.Value, 3);
        Assert.True(ui.slider.Value < RopeTension.HalfLength - 0.5f); // rope 1 leans the player's way

        var texts21 = new[] { p.allyText21, p.enemyText21, p.allyText22, p.enemyText22 };
        // Rope 1 is loaded here as well, yet only the single pair of texts and its slider may show
        // it; the other gauges must still read "0" and stand in the middle.
        if (level == 1)
        {
            Assert.All(texts21.Concat(p.allyTextLast).Concat(p.enemyTextLast), t => Assert.Equal("0", t.Value));
            Assert.All(new[] { ui.slider21, ui.slider22, ui.sliderLG, ui.sliderLB, ui.sliderRG, ui.sliderRB },
                s => Assert.Equal(RopeTension.HalfLength, s.Value));
            return;
        }

        Assert.Equal(new[] { Ally(1), Enemy(1), Ally(2), Enemy(2) }, texts21.Select(t => t.Value));
        // Rope 1 drives three sliders at once, the single, the two-rope and the four-rope one, so
        // all of them must agree with the same handler.
        Assert.Equal(Along(lc, 1), ui.slider21.Value, 3);
        Assert.Equal(Along(lc, 1), ui.sliderLG.Value, 3);
        Assert.Equal(Along(lc, 2), ui.slider22.Value, 3);
        Assert.Equal(Along(lc, 2), ui.sliderLB.Value, 3);
        Assert.True(ui.slider22.Value > RopeTension.HalfLength); // rope 2 leans the enemy's way
        // The four-rope texts are checked in full even when the layout has fewer ropes: those past
        // the count must read "0".
        for (int r = 1; r <= 4; r++)
        {
            bool shown = r <= ropes;
            Assert.Equal(shown ? Ally(r) : "0", p.allyTextLast[r - 1].Value);
            Assert.Equal(shown ? Enemy(r) : "0", p.enemyTextLast[r - 1].Value);
        }
        Assert.Equal(ropes >= 3 ? Along(lc, 3) : RopeTension.HalfLength, ui.sliderRG.Value, 3);
        Assert.Equal(ropes >= 4 ? Along(lc, 4) : RopeTension.HalfLength, ui.sliderRB.Value, 3);
    }

    [Theory]
    [InlineData(0, 0, 3.5f, 0.5f)]
    [InlineData(0, 20, 5f, 0f)]    // the enemy far stronger: its end at the enemy-most point, no blue
    [InlineData(20, 0, 2f, 1f)]    // the player far stronger: all blue
    [InlineData(5, 5, 3.5f, 0.5f)]
    public void A_gauge_runs_over_exactly_the_way_the_enemy_handler_can_slide(int allyHeads, int enemyHeads, float along, float blue)
    {
        // The handler slides between 2 and 5 and the blue share is (5 - along) / 3, so 3.5 gives
        // 0.5, 5 gives 0 and 2 gives 1. Equal sides, whether 0 or 5 heads each, rest in the
        // middle.
        var g = GameHarness.Bare(2);
        var lc = g.Level;
        var ui = g.Ui;
        for (int r = 1; r <= 2; r++)
        {
            for (int i = 0; i < allyHeads; i++) _ = new GameObject("Puller", PullingPoint(g, r, true));
            for (int i = 0; i < enemyHeads; i++) _ = new GameObject("Puller", PullingPoint(g, r, false));
        }
        // Long enough for a 20 to 0 pull to carry the end all the way to its limit.
        g.Host.Advance(8f);

        foreach (var (gauge, rope) in new[] { (ui.slider, 1), (ui.slider21, 1), (ui.sliderLG, 1), (ui.slider22, 2), (ui.sliderLB, 2) })
        {
            Assert.Equal(along, Along(lc, rope), 2);
            Assert.Equal(along, gauge.Value, 2);
            Assert.Equal(blue, gauge.NormalizedValue, 2);
        }
        // The two ends move together: the rope keeps its length.
        Assert.Equal(along - 2 * RopeTension.HalfLength, lc.ropeHandlers[0].Transform.LocalPosition.X, 3);
        Assert.Equal(along - 2 * RopeTension.HalfLength, lc.ropeHandlers2[0].Transform.LocalPosition.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_win_the_rope_gauges_stop_while_the_first_ropes_texts_slider_and_timer_go_on(bool won)
    {
        var g = GameHarness.Bare(2);
        var ui = g.Ui;
        var p = ui.gamePanel;
        var lc = g.Level;
        g.Host.Step();
        if (won) g.Levels.Success();
        else g.Levels.Fail();
        // Only a win sets endGame; after a loss it stays false, which is why the expectations
        // below split on won.
        Assert.Equal(won, g.Levels.endGame);
        // The pullers come after the verdict, so a gauge that has stopped still shows 0 and one
        // that is live shows 5. The ropes are pulled opposite ways, rope 1 to the enemy and rope 2
        // to the player.
        for (int i = 0; i < 5; i++)
        {
            _ = new GameObject("Puller", PullingPoint(g, 1, false));
            _ = new GameObject("Puller", PullingPoint(g, 2, true));
        }
        lc.isEnded = lc.isEnded2 = false; // let the ends slide as pulls change
        ui.time = 12.4f;
        g.Host.Advance(3f);

        Assert.Equal("5", p.enemyText.Value);
        // The text takes the time set above, while three seconds of play have not counted it down.
        Assert.Equal("12", ui.timerText.Value);
        Assert.Equal(Along(lc, 1), ui.slider.Value, 3);
        // Proves that rope 1 really moved, otherwise a stopped slider and a live one would read
        // the same below.
        Assert.True(Along(lc, 1) > RopeTension.HalfLength + 0.3f);
        string enemy1 = won ? "0" : "5", ally2 = won ? "0" : "5";
        Assert.Equal(enemy1, p.enemyText21.Value);
        Assert.Equal(ally2, p.allyText22.Value);
        Assert.Equal(enemy1, p.enemyTextLast[0].Value);
        Assert.Equal(ally2, p.allyTextLast[1].Value);
        Assert.Equal(won ? RopeTension.HalfLength : Along(lc, 1), ui.slider21.Value, 3);
        Assert.Equal(won ? RopeTension.HalfLength : Along(lc, 2), ui.sliderLB.Value, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screens_switch_from_start_to_play_to_the_end_screen_of_the_verdict(bool won)
    {
        var g = GameHarness.Bare(2);
        var ui = g.Ui;
        Assert.True(ui.mainPanel.GameObject.ActiveSelf);
        Assert.Equal(1, ui.mainPanel.group.Alpha);
        Assert.False(ui.gamePanel.GameObject.ActiveSelf);
        Assert.False(ui.endPanel.GameObject.ActiveSelf);
        Assert.False(ui.tutorialPanel.GameObject.ActiveSelf);

        g.PressStart();
        Assert.True(ui.gamePanel.GameObject.ActiveSelf);
        Assert.True(ui.mainPanel.GameObject.ActiveSelf);
        // Half way through the half-second cross-fade both panels must be partly visible; the
        // start panel is switched off only once its alpha has reached 0.
        g.Host.Advance(0.25f);
        Assert.InRange(ui.gamePanel.group.Alpha, 0.01f, 0.99f);
        Assert.InRange(ui.mainPanel.group.Alpha, 0.01f, 0.99f);
        g.Host.Advance(0.25f);
        Assert.Equal(1, ui.gamePanel.group.Alpha);
        Assert.False(ui.mainPanel.GameObject.ActiveSelf);
        Assert.Equal(0, ui.mainPanel.group.Alpha);

        if (won) g.Levels.Success();
        else g.Levels.Fail();
        // The end panel is active as soon as the verdict call returns, before another frame runs,
        // with just the half that matches the verdict; its fade then takes up to half a second.
        Assert.True(ui.endPanel.GameObject.ActiveSelf);
        Assert.Equal(won, ui.endPanel.success.self.GameObject.ActiveSelf);
        Assert.Equal(!won, ui.endPanel.fail.self.GameObject.ActiveSelf);
        g.Host.Advance(0.5f);
        Assert.Equal(1, ui.endPanel.group.Alpha);
        Assert.False(ui.gamePanel.GameObject.ActiveSelf);
        // Checks the continue button of whichever half is showing, which must be at full size by
        // the end of the fade.
        Assert.Equal(Vector3.One, ui.endPanel.success.self.GameObject.ActiveSelf ? ui.endPanel.success.continueButton.LocalScale : ui.endPanel.fail.continueButton.LocalScale);
    }
}
