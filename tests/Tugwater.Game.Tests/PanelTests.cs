/*
 * Tests the interface panels: the texts of the start screen, instant and faded showing and hiding,
 * the entrance of the end screen, and the pulsing texts. Each test builds a harness, calls a panel
 * or ends the level, then advances the host by known times and compares alpha, position or scale.
 * Active takes effect within the call, while ActiveSmooth needs frames to finish. A newer request
 * must win over a fade still under way.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class PanelTests
{
    [Theory]
    [InlineData(12, 340, "LEVEL 12", "340")]
    [InlineData(1, 0, "LEVEL 1", "0")]
    public void The_start_screen_shows_the_level_and_the_money(int level, int money, string levelText, string moneyText)
    {
        // Money is stored by the set-up action passed to the harness, so it is there when the
        // start screen fills its texts.
        var g = new GameHarness(level, () => Prefs.SetInt("money", money));
        var main = g.Ui.mainPanel;
        Assert.Equal(levelText, main.levelText.Value);
        Assert.Equal(moneyText, main.moneyText.Value);
    }

    /// <summary>
    /// No frame runs between call and check, so both the active flag and the alpha must change
    /// inside Active itself.
    /// </summary>
    [Fact]
    public void Active_shows_and_hides_at_once()
    {
        var g = new GameHarness(2);
        var panel = g.Ui.gamePanel;
        panel.Active(true);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, panel.group.Alpha);
        panel.Active(false);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, panel.group.Alpha);
    }

    [Fact]
    public void A_faded_hide_keeps_the_panel_on_until_the_fade_ends_and_a_show_fades_in_from_where_the_alpha_is()
    {
        var g = new GameHarness(2);
        var panel = g.Ui.gamePanel;
        panel.Active(true);
        panel.ActiveSmooth(false);
        // The fade is still under way at 0.25 s and done by 0.5 s; the object is switched off only
        // when it ends, or the fade would not be seen.
        g.Host.Advance(0.25f);
        Assert.True(panel.GameObject.ActiveSelf);
        float half = panel.group.Alpha;
        Assert.InRange(half, 0.01f, 0.99f);
        g.Host.Advance(0.25f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, panel.group.Alpha);

        panel.ActiveSmooth(true);
        Assert.True(panel.GameObject.ActiveSelf); // at once
        // The object is on already, but no frame has run, so the alpha hasn't begun to rise.
        Assert.Equal(0, panel.group.Alpha);
        g.Host.Advance(0.5f);
        Assert.Equal(1, panel.group.Alpha);
    }

    [Fact]
    public void A_show_after_an_unfinished_hide_wins_and_a_hide_after_an_unfinished_show_wins()
    {
        var g = new GameHarness(2);
        var panel = g.Ui.gamePanel;
        panel.Active(true);
        panel.ActiveSmooth(false);
        g.Host.Advance(0.25f);
        float a = panel.group.Alpha;
        panel.ActiveSmooth(true);
        g.Host.Step();
        Assert.True(panel.group.Alpha >= a, "the show went back to 0 instead of fading in from the current alpha");
        // A full second outlasts both fades, so a hide that was still running would have switched
        // the panel off by now.
        g.Host.Advance(1);
        Assert.True(panel.GameObject.ActiveSelf, "the older hide switched the shown panel off");
        Assert.Equal(1, panel.group.Alpha);

        // Resets to a hidden panel with alpha 0 before trying the opposite order.
        panel.Active(false);
        panel.ActiveSmooth(true);
        g.Host.Advance(0.25f);
        panel.ActiveSmooth(false);
        g.Host.Advance(1);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, panel.group.Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_screen_drops_its_title_from_1000_up_and_pops_its_button_from_nothing_with_an_overshoot(bool won)
    {
        var g = new GameHarness(2);
        var end = g.Ui.endPanel;
        var shown = won ? end.success : end.fail;
        var other = won ? end.fail : end.success;
        // The resting place must be read first, because ending the level moves the title up by
        // 1000 at once.
        var rest = shown.title.AnchoredPosition;

        if (won) g.Levels.Success();
        else g.Levels.Fail();
        Assert.True(end.GameObject.ActiveSelf);
        Assert.True(shown.self.GameObject.ActiveSelf);
        Assert.False(other.self.GameObject.ActiveSelf);
        Assert.Equal(rest + new Vector2(0, 1000), shown.title.AnchoredPosition);
        Assert.Equal(Vector3.Zero, shown.continueButton.LocalScale);

        float peak = 0;
        // The entrance takes 30 frames, so f runs from 1/30 to 1. The title's offset is 1000 times
        // what is left of its easing, and the button's scale is its easing value itself.
        for (int frame = 1; frame <= 30; frame++)
        {
            g.Host.Step();
            float f = frame / 30f;
            Assert.Equal(rest.Y + 1000 * (1 - Tweens.Evaluate(Ease.Default, f)), shown.title.AnchoredPosition.Y, 2);
            Assert.Equal(rest.X, shown.title.AnchoredPosition.X);
            var s = shown.continueButton.LocalScale;
            Assert.Equal(Tweens.Evaluate(Ease.OutBack, f), s.X, 4);
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
            // The scale ends at exactly 1, so the overshoot can be seen only by keeping the
            // largest value on the way.
            peak = MathF.Max(peak, s.X);
        }
        Assert.True(peak > 1.05f, "the button should overshoot before settling");
        Assert.Equal(rest, shown.title.AnchoredPosition);
        Assert.Equal(Vector3.One, shown.continueButton.LocalScale);
        Assert.Equal(1, end.group.Alpha);
        Assert.False(other.self.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fading_blink_text_swings_its_alpha_to_0_3_and_back_every_2_s_and_a_pulsing_one_its_size_to_1_2()
    {
        var g = new GameHarness(2);
        var root = g.Ui.mainPanel.Transform;
        var fading = new GameObject("Fading", root, rect: true);
        var text = fading.AddComponent<Text>();
        // Set before the first frame, when the pulse starts and its kind is chosen.
        fading.AddComponent<BlinkText>().fadeOut = true;
        var pulsing = new GameObject("Pulsing", root, rect: true);
        pulsing.AddComponent<Text>();
        var rect = (RectTransform)pulsing.Transform;
        // An off-centre pivot, to show that start-up moves it to the middle; scaling would
        // otherwise grow the text away from one corner.
        rect.Pivot = new Vector2(0, 1);
        pulsing.AddComponent<BlinkText>();

        g.Host.Step(); // the first-frame steps start the pulses
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        // Half of a one-second swing: alpha is midway between 1 and 0.3, so 0.65, and scale midway
        // between 1 and 1.2, so 1.1.
        g.Host.Step(30);
        Assert.Equal(0.65f, text.Color.A, 3);
        Assert.Equal(1.1f, rect.LocalScale.X, 3);
        g.Host.Step(30);
        Assert.Equal(0.3f, text.Color.A, 3);
        Assert.Equal(1.2f, rect.LocalScale.X, 3);
        // Another 60 frames complete the 2 s cycle and bring both back to 1; the 60 after that
        // show that the pulse repeats.
        g.Host.Step(60);
        Assert.Equal(1f, text.Color.A, 3);
        Assert.Equal(1f, rect.LocalScale.X, 3);
        g.Host.Step(60);
        Assert.Equal(0.3f, text.Color.A, 3);
        Assert.Equal(1.2f, rect.LocalScale.Y, 3);
    }
}
