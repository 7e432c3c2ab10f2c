using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class GameFlowTests
{
    // Untouched, level 2 is lost; the built-in player with seed 2 wins it: both ways through the end screen.
    [Theory]
    [InlineData(null, false)]
    [InlineData(2, true)]
    public void A_level_runs_from_the_start_button_to_a_verdict_and_the_end_button_loads_the_next(int? autoplay, bool wins)
    {
        var g = new GameHarness(level: 2, autoplaySeed: autoplay);
        Assert.True(g.Host.Find("MainPanel")!.ActiveSelf);
        g.PressStart();
        bool? won = g.RunToVerdict();
        Assert.Equal(wins, won);
        g.Host.Advance(1.5f);
        var end = won == true ? "Success" : "Fail";
        Assert.True(g.Host.Find(end)!.ActiveInHierarchy);
        int expected = won == true ? 3 : 2;
        Assert.Equal(expected, GameManager.instance!.level);
        g.Host.Click((RectTransform)g.Host.Find(end)!.Transform.Find("ContinueButton")!);
        g.Host.Step();

        // A fresh scene of that level: its start screen, its own layout (level 3 has a third rope, level 2 two)
        // and its timer full and not yet running (both run 30 s).
        Assert.Equal(expected, GameManager.instance!.level);
        Assert.True(g.Host.Find("MainPanel")!.ActiveSelf);
        Assert.False(g.Host.Find(end)?.ActiveInHierarchy ?? false);
        Assert.Equal(expected == 3, g.Level.third);
        Assert.Equal(expected == 3 ? 2 : 1, g.Host.FindComponentsIncludingInactive<Pool>().Count());
        Assert.Equal(30f, UIManager.instance!.time);
        Assert.False(UIManager.instance.timerReady);
        Assert.Single(g.Host.FindComponentsIncludingInactive<GameManager>());
    }
}
