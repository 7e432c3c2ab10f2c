using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The start screen means what it says: a drag, an arrow key or the stick starts the level as PLAY does (a
/// tap does not), its words name the level, and its button leaves the leader in sight.
/// </summary>
public class StartScreenTests
{
    static int Starts(GameHarness g)
    {
        int n = 0;
        g.Levels.startEvent.AddListener(() => n++);
        return n;
    }

    [Theory]
    [InlineData(0, 60)] // a drag up the play area
    [InlineData(45, 0)]  // a short one sideways
    public void A_drag_on_the_play_area_starts_the_level_once_and_keeps_steering(float dx, float dy)
    {
        var g = new GameHarness(2);
        int starts = 0;
        g.Levels.startEvent.AddListener(() => starts++);
        g.Drag(dx, dy);
        g.Host.Step(2);
        Assert.Equal(1, starts);
        g.Host.Advance(4); // the opening tour hands over: the finger still held steers the leader
        var before = g.Player.Transform.Position;
        g.Host.Advance(0.5f);
        Assert.True(Vector3.Distance(before, g.Player.Transform.Position) > 0.5f, "the held drag steers once play begins");
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_tap_on_the_play_area_starts_nothing_and_the_steering_finger_of_the_keys_does()
    {
        var g = new GameHarness(3);
        int starts = 0;
        g.Levels.startEvent.AddListener(() => starts++);
        g.Host.PointerDown(GameHarness.PlayPoint, 3);
        g.Host.Step();
        g.Host.PointerMove(GameHarness.PlayPoint + new Vector2(5, 0), 3); // a hand is never quite still
        g.Host.Step();
        g.Host.PointerUp(GameHarness.PlayPoint + new Vector2(5, 0), 3);
        g.Host.Advance(1);
        Assert.Equal(0, starts);
        Assert.True(g.Ui.mainPanel.GameObject.ActiveSelf);

        // An arrow key: the desktop's finger goes down at the lower middle and is dragged 200 px at once.
        var origin = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.72f);
        g.Host.PointerDown(origin, Input.SteeringPointer);
        g.Host.PointerMove(origin + new Vector2(-200, 0), Input.SteeringPointer);
        g.Host.Step(2);
        Assert.Equal(1, starts);
    }

    /// <summary>Tab shows the focus and walks the buttons in reading order; while it shows, the keys' finger works the menu and starts nothing.</summary>
    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_while_the_focus_shows_the_arrows_start_nothing()
    {
        var g = new GameHarness(3);
        int starts = 0;
        g.Levels.startEvent.AddListener(() => starts++);
        string? Tab(bool back = false)
        {
            if (back) g.Host.HoldKey(Key.Shift, true);
            g.Host.PressKey(Key.Tab);
            g.Host.Step();
            g.Host.HoldKey(Key.Shift, false);
            return EventSystem.FocusedButton?.GameObject.Name;
        }
        Assert.Equal("StartButton", Tab()); // shown first on the screen's main button
        Assert.Equal("ShopButton", Tab());
        Assert.Equal("SettingsButton", Tab()); // round the end to the top row
        Assert.Equal("ShopButton", Tab(back: true));

        var origin = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.72f);
        g.Host.PointerDown(origin, Input.SteeringPointer);
        g.Host.PointerMove(origin + new Vector2(-200, 0), Input.SteeringPointer);
        g.Host.Step(2);
        Assert.Equal(0, starts);
        g.Host.PointerUp(origin + new Vector2(-200, 0), Input.SteeringPointer);
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.Equal(0, starts); // Enter pressed SHOP, where the focus was
        Assert.True(ShopMenu.instance!.IsOpen);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void The_start_screen_names_the_level(int level)
    {
        var g = new GameHarness(level);
        Assert.Equal("LEVEL " + level, g.Ui.mainPanel.levelText.Value);
        Assert.True(g.Ui.mainPanel.levelText.GameObject.ActiveInHierarchy);
    }

    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (400, 700), (1920, 1080) })
            for (int level = 1; level <= 5; level++) data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_button_and_its_prompt_leave_the_leader_head_to_foot_in_sight(int level, int width, int height)
    {
        var g = new GameHarness(level, width: width, height: height);
        g.Host.Step(2);
        var cam = Camera.Main!;
        var start = g.Ui.mainPanel.GetComponent<StartScreen>()!;
        var covered = new List<Rect>();
        start.CoveredRects(covered);
        var feet = g.Player.Transform.Position;
        foreach (var at in new[] { feet, feet + new Vector3(0, 2.9f, 0), feet + new Vector3(0.6f, 1, 0), feet + new Vector3(-0.6f, 1, 0) })
        {
            var p = cam.WorldToScreenPoint(at);
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
            foreach (var r in covered)
                Assert.False(r.Contains(new Vector2(p.X, p.Y)), $"the leader's {at - feet} shows at ({p.X:0}, {p.Y:0}), under the start screen's {r}");
        }
    }
}
