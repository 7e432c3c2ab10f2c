using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>Pausing a level in play: game time stands still, nothing is decided or saved, and the panel's three buttons work.</summary>
public class PauseMenuTests
{
    static GameHarness Playing(int level = 2, bool developerKeys = false)
    {
        var g = new GameHarness(level, developerKeys: developerKeys);
        g.PressStart();
        g.Host.Advance(3);
        return g;
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever menu is the current instance.
    /// </summary>
    static GameObject Panel => PauseMenu.instance!.panel;

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadStart)]
    public void The_key_pauses_a_level_in_play_freezes_game_time_and_resumes_it(Key key)
    {
        var g = Playing();
        g.Drag(0, 80); // the leader runs while paused if anything still moves
        // Compares the number of stored values, so a new entry written during the pause would
        // show.
        int saves = Prefs.Store.Values.Count;

        g.Host.PressKey(key);
        g.Host.Step();
        Assert.True(PauseMenu.instance!.IsPaused);
        // Taken after the frame that paused, so movement before the freeze can't upset the
        // comparison.
        float timer = g.Ui.time;
        var enemy = g.Enemy.Transform.Position;
        var leader = g.Player.Transform.Position;
        Assert.True(Panel.ActiveInHierarchy);
        g.Host.Advance(90); // longer than the level's timer: nothing may be decided meanwhile
        Assert.Equal(timer, g.Ui.time, 3);
        Assert.Equal(enemy, g.Enemy.Transform.Position);
        Assert.Equal(leader, g.Player.Transform.Position);
        Assert.False(g.Levels.endGame || g.Levels.repeat2);
        Assert.Equal(saves, Prefs.Store.Values.Count);

        // The same key toggles: the second press closes the panel, and 30 frames later the timer
        // has dropped and the enemy has moved.
        g.Host.PressKey(key);
        g.Host.Step(30);
        Assert.False(PauseMenu.instance.IsPaused);
        Assert.False(Panel.ActiveInHierarchy);
        Assert.True(g.Ui.time < timer);
        Assert.NotEqual(enemy, g.Enemy.Transform.Position);
    }

    [Fact]
    public void Losing_the_focus_pauses_once_and_getting_it_back_does_not_resume()
    {
        var g = Playing();
        // Stays unfocused for a single frame, which is enough to pause.
        Application.IsFocused = false;
        g.Host.Step();
        Assert.True(PauseMenu.instance!.IsPaused);
        Application.IsFocused = true;
        g.Host.Step(10);
        Assert.True(PauseMenu.instance.IsPaused); // the player resumes when ready
        // No frame is stepped before the check, so the click must resume the game by itself.
        g.Host.Click((RectTransform)GameObject.Find("ResumeButton")!.Transform);
        Assert.False(PauseMenu.instance.IsPaused);
    }

    [Fact]
    public void Nothing_pauses_before_play_nor_where_pausing_is_off()
    {
        var g = new GameHarness(2);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(PauseMenu.instance!.IsPaused); // the start screen is no level in play

        g.PressStart();
        PauseMenu.instance.allowed = false; // as for the built-in player and headless runs
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        // Focus is lost as well, because allowed has to block both ways into a pause.
        Application.IsFocused = false;
        g.Host.Step();
        Assert.False(PauseMenu.instance.IsPaused);
    }

    [Fact]
    public void Slow_motion_cannot_unfreeze_a_paused_game_and_comes_back_after_it()
    {
        var g = Playing(developerKeys: true);
        g.Host.PressKey(Key.F9);
        g.Host.Step();
        Assert.Equal(0.25f, Time.TimeScale);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        g.Host.PressKey(Key.F9);
        g.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.Equal(0.25f, Time.TimeScale);
    }

    [Fact]
    public void Restart_plays_the_level_again_at_full_speed_and_quit_asks_once_then_asks_the_host_to_stop()
    {
        var g = Playing(3);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        g.Host.Click((RectTransform)GameObject.Find("RestartButton")!.Transform);
        g.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("level-3(Clone)", g.Level.GameObject.Name);
        Assert.True(g.Button("StartButton").GameObject.ActiveInHierarchy); // back on the start screen
        Assert.False(PauseMenu.instance!.IsPaused);

        g.PressStart();
        g.Host.Advance(1);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        g.Host.Click((RectTransform)GameObject.Find("QuitButton")!.Transform);
        g.Host.Step();
        Assert.False(Application.QuitRequested); // it asks first
        Assert.True(PauseMenu.instance.IsAsking);
        Assert.Equal("QUIT THE GAME?", PauseMenu.instance.confirm.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Null(GameObject.Find("ResumeButton")); // the menu's buttons make way for the question

        // NO goes back to the menu, and so does Escape; the game stays paused either way.
        g.Host.Click((RectTransform)GameObject.Find("QuitNoButton")!.Transform);
        g.Host.Step();
        Assert.False(PauseMenu.instance.IsAsking);
        Assert.True(GameObject.Find("ResumeButton")!.ActiveInHierarchy);
        g.Host.Click((RectTransform)GameObject.Find("QuitButton")!.Transform);
        g.Host.Step();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(PauseMenu.instance.IsAsking);
        Assert.True(PauseMenu.instance.IsPaused);
        Assert.False(Application.QuitRequested);

        g.Host.Click((RectTransform)GameObject.Find("QuitButton")!.Transform);
        g.Host.Step();
        g.Host.Click((RectTransform)GameObject.Find("QuitYesButton")!.Transform);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_presses_play_exactly_once()
    {
        var g = new GameHarness(2);
        var play = ((RectTransform)g.Button("StartButton").Transform).GetScreenRect().Center;
        int starts = 0;
        g.Levels.startEvent.AddListener(() => starts++);
        // Press and release are both queued before the step, so one frame has to handle the pair.
        g.Host.PointerDown(play);
        g.Host.PointerUp(play);
        g.Host.Step();
        // Two more seconds give a wrongly repeated press time to raise the count above 1.
        g.Host.Advance(2);
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(Key.PadA, Key.PadStart, Key.PadDown, Key.PadUp)]
    [InlineData(Key.Enter, Key.Escape, Key.Down, Key.Up)] // the keyboard works the focus as the pad does
    public void The_pads_A_presses_the_focused_button_of_the_start_end_and_pause_screens(Key press, Key pause, Key down, Key up)
    {
        var g = new GameHarness(2);
        int starts = 0;
        g.Levels.startEvent.AddListener(() => starts++);
        g.Host.PressKey(press); // PLAY, the largest button, is where the focus starts
        g.Host.Step();
        g.Host.Advance(1);
        Assert.Equal(1, starts);

        g.Host.PressKey(pause);
        g.Host.Step(2); // the panel shows at the end of the first frame, the focus finds it in the next
        Assert.Equal("ResumeButton", EventSystem.FocusedButton?.GameObject.Name);
        g.Host.PressKey(down);
        g.Host.Step();
        Assert.Equal("RestartButton", EventSystem.FocusedButton?.GameObject.Name);
        g.Host.PressKey(up);
        g.Host.Step();
        g.Host.PressKey(press);
        g.Host.Step();
        Assert.False(PauseMenu.instance!.IsPaused);

        // A mouse press hides the focus again.
        g.Host.PointerDown(new Vector2(10, 500));
        g.Host.Step();
        g.Host.PointerUp(new Vector2(10, 500));
        g.Host.Step();
        Assert.Null(EventSystem.FocusedButton);
    }
}
