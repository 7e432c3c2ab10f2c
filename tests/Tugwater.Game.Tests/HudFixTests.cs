using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The HUD leaves nothing behind and covers nothing it should not: the timer's box, the settings row, the hints.</summary>
public class HudFixTests
{
    [Fact]
    public void The_timers_box_goes_with_its_digits()
    {
        var g = GameHarness.OneRope();
        BattleSteps.StartAndTour(g);
        var box = g.Ui.timer.GetComponent<Image>()!;
        g.Host.Step();
        Assert.True(box.Enabled);
        g.Ui.time = 0.55f;
        g.Host.Step(2); // 0.52 s left: the digit shows 1
        Assert.Equal("1", g.Ui.timerText.Value);
        Assert.True(box.Enabled);
        g.Host.Step(3); // below half a second no digit shows, and no box
        Assert.Equal("", g.Ui.timerText.Value);
        Assert.True(g.Ui.timer.ActiveInHierarchy);
        Assert.False(box.Enabled);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 700)]
    public void The_unfolded_settings_buttons_cover_no_words_of_the_start_screen(int width, int height)
    {
        var g = new GameHarness(1, width: width, height: height);
        var settings = g.Host.FindComponent<SettingsPanel>()!;
        g.Host.Click(settings.settingsButton);
        g.Host.Advance(1);
        var buttons = new[] { settings.soundButton.GetScreenRect(), settings.vibrationButton.GetScreenRect() };
        var main = g.Ui.mainPanel.Transform;
        foreach (var text in g.Host.FindComponentsIncludingInactive<Text>())
        {
            if (!text.GameObject.ActiveInHierarchy || text.Value.Length == 0 || !text.Transform.IsChildOf(main)) continue;
            if (text.Transform.IsChildOf(settings.Transform)) continue;
            var r = text.RectTransform.GetScreenRect();
            foreach (var b in buttons)
                Assert.False(r.X < b.XMax && b.X < r.XMax && r.Y < b.YMax && b.Y < r.YMax, $"a settings button at {b} covers \"{text.Value}\" at {r}");
        }
    }

    [Fact]
    public void A_tutorial_hint_moves_off_a_gate_label_and_never_sits_on_one()
    {
        // Level 1 with one gate, put where the swipe hint would show once play starts.
        var g = new GameHarness(1);
        BattleSteps.StartAndTour(g);
        var instruction = g.Levels.tutor.textRect;
        var cam = Camera.Main!;
        var hint = instruction.GetScreenRect().Center;
        Vector3 best = default;
        float bestD = float.MaxValue;
        for (float x = -8; x <= 8; x += 0.25f)
            for (float z = -9; z <= 19; z += 0.25f)
            {
                var p = cam.WorldToScreenPoint(new Vector3(x, 1.2f, z - 0.2f));
                float d = Vector2.Distance(new Vector2(p.X, p.Y), hint);
                if (p.Z > 0 && d < bestD) { bestD = d; best = new Vector3(x, 0.08f, z); }
            }
        Assert.True(bestD < 20, $"no ground point shows under the hint (nearest {bestD:0} px)");
        var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, best, Quaternion.Identity).GetComponent<Multiplier>()!;

        int shown = 0;
        for (int i = 0; i < 240; i++)
        {
            g.Host.Step();
            if (!g.Ui.tutorialPanel.GameObject.ActiveInHierarchy || g.Levels.tutor.instructionText.Value.Length == 0) continue;
            shown++;
            var label = cam.WorldToScreenPoint(gate.text.Transform.Position);
            var r = instruction.GetScreenRect();
            Assert.False(r.Contains(new Vector2(label.X, label.Y)), $"frame {i}: the hint at {r} sits on the gate's label at ({label.X:0}, {label.Y:0})");
        }
        Assert.True(shown > 60, "the hint showed");
    }
}
