/*
 * Plays one level through the harness from the start button to the verdict, then presses the end
 * panel's button and checks the reloaded scene, taking a win or a loss as it comes.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class GameFlowTests
{
    [Fact]
    public void A_level_runs_from_the_start_button_to_a_verdict_and_the_end_button_loads_the_next()
    {
        var g = new GameHarness(level: 2);
        Assert.True(g.Host.Find("MainPanel")!.ActiveSelf);
        g.PressStart();
        bool? won = g.RunToVerdict();
        Assert.NotNull(won);
        g.Host.Advance(1.5f);
        var end = won == true ? "Success" : "Fail";
        Assert.True(g.Host.Find(end)!.ActiveInHierarchy);
        // A win moves level 2 on to 3; a loss keeps 2.
        int expected = won == true ? 3 : 2;
        Assert.Equal(expected, GameManager.instance!.level);
        g.Host.Click((RectTransform)g.Host.Find(end)!.Transform.Find("ContinueButton")!);
        g.Host.Step();
        Assert.Equal(expected == 3 ? 30 : 30, (int)UIManager.instance!.time);
        Assert.Single(g.Host.FindComponents<GameManager>());
    }
}
