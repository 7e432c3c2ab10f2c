/*
 * Drives the real HUD through short scripted scenes and measures what shows on the screen:
 * rectangles in window pixels with y growing downwards, text values and opacity. The usual path is
 * to start a level, bring about one awkward situation, step frames so that the HUD can react, and
 * then compare rectangles or projected world points. Several tests first assert that the awkward
 * situation really came about, because the check that follows would otherwise pass without testing
 * anything.
 */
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
        // Setting the clock by hand skips the countdown. At about a sixtieth of a second a frame,
        // two steps leave 0.52, which rounds to 1, and three more leave about 0.47, which rounds
        // to 0 and shows as empty text.
        g.Ui.time = 0.55f;
        g.Host.Step(2); // 0.52 s left: the digit shows 1
        Assert.Equal("1", g.Ui.timerText.Value);
        Assert.True(box.Enabled);
        g.Host.Step(3); // below half a second no digit shows, and no box
        Assert.Equal("", g.Ui.timerText.Value);
        // The timer object itself stays active; only its image is switched off, so the two states
        // are checked apart.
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
        // The row gets a second to unfold, so the button rectangles are read where they come to
        // rest.
        g.Host.Advance(1);
        var buttons = new[] { settings.soundButton.GetScreenRect(), settings.vibrationButton.GetScreenRect() };
        var main = g.Ui.mainPanel.Transform;
        foreach (var text in g.Host.FindComponentsIncludingInactive<Text>())
        {
            if (!text.GameObject.ActiveInHierarchy || text.Value.Length == 0 || !text.Transform.IsChildOf(main)) continue;
            // The settings row may sit under the main panel too, and its own words are allowed to
            // lie on its buttons.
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
        // The hint's rectangle is read only after this call, once play has begun and the camera is
        // where the search below needs it.
        BattleSteps.StartAndTour(g);
        var instruction = g.Levels.tutor.textRect;
        var cam = Camera.Main!;
        var hint = instruction.GetScreenRect().Center;
        Vector3 best = default;
        float bestD = float.MaxValue;
        // A plain grid search, 97 by 133 ground points a quarter unit apart, finds where a gate
        // must stand for its label to project closest to the hint's centre. It avoids having to
        // invert the camera's projection.
        for (float x = -12; x <= 12; x += 0.25f)
            for (float z = -14; z <= 19; z += 0.25f)
            {
                // The projected point is the approximate label position, above the gate and
                // slightly nearer the camera, while the position kept in best is the gate's own,
                // at ground height.
                var p = cam.WorldToScreenPoint(new Vector3(x, 1.2f, z - 0.2f));
                float d = Vector2.Distance(new Vector2(p.X, p.Y), hint);
                // A positive Z means the point lies in front of the camera; points behind it can
                // also project to pixels near the hint and must not win.
                if (p.Z > 0 && d < bestD) { bestD = d; best = new Vector3(x, 0.08f, z); }
            }
        Assert.True(bestD < 20, $"no ground point shows under the hint (nearest {bestD:0} px)");
        var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, best, Quaternion.Identity).GetComponent<Multiplier>()!;

        // Counts the frames in which a hint was really on screen, so that the loop cannot pass by
        // skipping them all.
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

    [Fact]
    public void A_tutorial_hint_moves_off_the_leader_and_the_crowd_round_it()
    {
        var g = GameHarness.Bare(2); // level 2's hint shows for 3 s from the start
        g.PressStart();
        g.Host.Step(2);
        var instruction = g.Levels.tutor.textRect;
        var cam = Camera.Main!;
        // The leader walks (the camera with it) to where its feet show under the hint, with a crowd round it.
        var hint = instruction.GetScreenRect().Center;
        // The placement in use before the crowd arrives, kept to prove later that the hint changed
        // its place.
        int place = g.Host.FindComponent<HintPlacement>()!.place;
        // The camera follows the leader, so each correction shifts the view it was computed from.
        // Repeating it brings the feet closer to the target step by step.
        for (int tries = 0; tries < 8; tries++)
        {
            var feet = cam.WorldToScreenPoint(g.Player.Transform.Position);
            // A pixel offset becomes a world offset by multiplying with depth and dividing by the
            // focal length in pixels: 100 px at depth 20 with a focal length of 1000 is 2 units.
            // Feet lower on the screen than the hint give a positive Z step, which is further up
            // the arena.
            var ground = g.Player.Transform.Position + new Vector3((hint.X - feet.X) * feet.Z / cam.FocalPixels(Screen.Height), 0,
                                                                  (feet.Y - hint.Y) * feet.Z / cam.FocalPixels(Screen.Height) * 1.4f);
            BattleSteps.Place(g, true, ground);
        }
        for (int i = 0; i < 6; i++) BattleSteps.Recruit(g, forPlayer: true);
        g.Host.Step(3);
        Assert.Equal(Tutorial.TwoAreaText, g.Levels.tutor.instructionText.Value);
        var spot = cam.WorldToScreenPoint(g.Player.Transform.Position + new Vector3(0, 1, 0));
        Assert.True(MathF.Abs(spot.Y - hint.Y) < 80, $"the leader stands at ({spot.X:0}, {spot.Y:0}), not where the hint was ({hint.X:0}, {hint.Y:0})");
        Assert.NotEqual(place, g.Host.FindComponent<HintPlacement>()!.place); // the hint moved

        // The extent of the words is tested rather than the text's whole rectangle, which can be
        // larger than what is written in it.
        var words = TextExtent.Of(g.Levels.tutor.instructionText);
        var figures = new List<Vector3> { g.Player.Transform.Position };
        foreach (Transform follower in g.Level.allies.Children()) figures.Add(follower.Position);
        // Three heights stand for a figure, near the feet, the middle and the head, so words
        // crossing any of these points fail the test.
        foreach (var at in figures)
            foreach (var part in new[] { at + new Vector3(0, 0.2f, 0), at + new Vector3(0, 1, 0), at + new Vector3(0, 1.8f, 0) })
            {
                var p = cam.WorldToScreenPoint(part);
                Assert.False(words.Contains(new Vector2(p.X, p.Y)), $"the hint's words at {words} lie over a figure at ({p.X:0}, {p.Y:0})");
            }
    }

    [Fact]
    public void Every_hint_goes_when_an_end_screen_shows()
    {
        var g = GameHarness.Bare(2);
        g.PressStart();
        g.Host.Advance(0.8f);
        var instruction = g.Levels.tutor.instructionText;
        Assert.Equal(Tutorial.TwoAreaText, instruction.Value);
        // Proves the hint was visible before the loss; without this the zero opacity below would
        // say nothing.
        Assert.True(UILayout.GroupAlpha(instruction.Transform) > 0.5f);
        g.Levels.Fail();
        g.Host.Step();
        Assert.True(g.Ui.endPanel.GameObject.ActiveSelf);
        // Opacity is read through the enclosing groups, so a hint counts as gone even if its
        // object is still active.
        Assert.Equal(0f, UILayout.GroupAlpha(instruction.Transform));
        Assert.Equal(0f, UILayout.GroupAlpha(g.Levels.tutor.handRect));
    }

    [Theory]
    [InlineData(2, 540, 960)]
    [InlineData(4, 1280, 720)]
    public void In_play_the_hud_names_the_level_and_counts_the_coins_small_in_its_lower_corners(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        GameManager.instance!.AddMoney(125);
        BattleSteps.StartAndTour(g);
        var panel = g.Ui.gamePanel.Transform;
        var levelTag = panel.Find("LevelTag")!;
        var coins = panel.Find("CoinTag")!;
        Assert.Equal("LEVEL " + level, levelTag.Find("LevelText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("125", coins.Find("MoneyText")!.GameObject.GetComponent<Text>()!.Value);
        foreach (RectTransform tag in new[] { levelTag, coins })
        {
            Assert.True(tag.GameObject.ActiveInHierarchy);
            var r = tag.GetScreenRect();
            // With y growing downwards, low means a large Y: in a window 960 high the tag must
            // start below 816 and end by 960.
            Assert.True(r.YMax <= height && r.Y > height * 0.85f, $"{tag.GameObject.Name} at {r} is not low in the window");
            Assert.True(r.Width < width * 0.3f, $"{tag.GameObject.Name} at {r} is not small");
        }
    }
}
