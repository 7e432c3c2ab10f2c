using System.Globalization;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class LevelTimerTests
{
    [Theory]
    [InlineData(19.6f, "20")]
    [InlineData(19.4f, "19")]
    [InlineData(20f, "20")]
    [InlineData(2.5f, "3")]    // halves away from zero, not to even
    [InlineData(0.5f, "1")]
    [InlineData(0.4f, "")]     // a whole number of 0 shows no digit at all
    [InlineData(0f, "")]
    [InlineData(-0.4f, "")]
    [InlineData(-0.5f, "-1")]
    [InlineData(-2.5f, "-3")]
    [InlineData(1234.5f, "1235")] // no group separator, no decimal point
    public void The_timer_text_is_the_nearest_whole_second_with_nothing_for_zero(float seconds, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, UIManager.FormatTime(seconds)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Before_the_timer_is_ready_the_text_shows_the_full_time_and_the_time_stands_still()
    {
        var g = new GameHarness(4);
        g.Host.Advance(3);
        Assert.Equal(45f, g.Ui.time);
        Assert.Equal("45", g.Ui.timerText.Value);
        Assert.False(g.Ui.timerReady);
    }

    [Fact]
    public void Once_ready_the_time_falls_by_each_frames_time_and_goes_on_below_zero()
    {
        var g = GameHarness.OneRope();
        var ui = g.Ui;
        ui.time = 0.1f;
        ui.timerReady = true;
        float expected = 0.1f;
        var shown = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            g.Host.Step();
            shown.Add(ui.timerText.Value); // the text shows the time from before this frame's subtraction
            expected -= g.Host.FrameTime;
            Assert.Equal(expected, ui.time, 5);
        }
        Assert.True(ui.time < -0.09f);
        Assert.All(shown, s => Assert.Equal("", s));

        // A slow frame takes the engine's capped frame time, and slow motion slows the count.
        float before = ui.time;
        g.Host.StepWithFrameTime(0.5f);
        Assert.Equal(before - Time.MaximumDeltaTime, ui.time, 5);
        Time.TimeScale = 0.5f;
        before = ui.time;
        g.Host.Step();
        Assert.Equal(before - g.Host.FrameTime * 0.5f, ui.time, 5);
    }

    [Fact]
    public void A_bare_level_runs_headless_from_the_start_button_to_the_running_timer()
    {
        var g = GameHarness.OneRope();
        var lc = g.Level;
        var ui = g.Ui;
        var cam = CameraManager.instance!;

        // Loaded and waiting: the bare level, 20 s on the clock, the one-rope panel, the camera on the follower.
        Assert.Equal("level-1(Clone)", lc.GameObject.Name);
        Assert.False(lc.third);
        Assert.True(lc.isEnded2 && lc.isEnded3 && lc.isEnded4 && !lc.isEnded);
        Assert.Equal(20f, ui.time);
        Assert.True(ui.battlePanel.ActiveSelf);
        Assert.Same(lc.camFollower.Transform, cam.target);
        Assert.False(lc.player.canPlay);

        int started = 0;
        g.Levels.startEvent.AddListener(() => started++);
        g.PressStart();
        Assert.Equal(1, started);
        double pressedAt = Time.ElapsedAsDouble;

        // The opening tour: the camera visits the station while the leader waits.
        Assert.Same(lc.reinforce[0].Transform, cam.target);
        Assert.Equal(2f, cam.speed);
        Assert.True(g.Host.RunUntil(() => lc.player.canPlay, 3));
        Assert.Same(lc.player.Transform, cam.target);
        Assert.False(ui.timerReady);
        Assert.Equal(20f, ui.time);

        // The leader answers the finger during the tour's last second.
        var from = lc.player.Transform.Position;
        g.Drag(100, 0);
        Assert.True(lc.player.Transform.Position.X > from.X);
        g.Release();

        Assert.True(g.Host.RunUntil(() => ui.timerReady, 3));
        Assert.Equal(2.0, Time.ElapsedAsDouble - pressedAt, 1);
        Assert.True(ui.timer.ActiveInHierarchy);
        Assert.Equal(10f, cam.speed);
        Assert.Equal(20f, ui.time); // the count starts with the next frame

        g.Host.Advance(1);
        Assert.Equal(19f, ui.time, 4);
        g.Host.Step();
        Assert.Equal("19", ui.timerText.Value);
        g.Host.Advance(5);
        Assert.Equal(14f - 1 / 60f, ui.time, 3);
        Assert.Equal("14", ui.timerText.Value);
    }
}
