/*
 * Lets the autoplayer play levels 1 to 5 headless and requires a verdict within 140 seconds,
 * logging the score and each rope's pulls.
 */
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

public class AutoplayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_built_in_player_plays_each_layout_to_a_verdict(int layout)
    {
        var g = new GameHarness(level: layout, beforeOpen: null, seed: 3, autoplaySeed: 3);
        bool? won = g.RunToVerdict(140);
        var lc = g.Level;
        output.WriteLine($"layout {layout}: won={won} score={lc.score} pulls " +
            string.Join(" ", Enumerable.Range(1, 4).Select(r => $"r{r}:{lc.Rope(r).str}+{lc.Rope(r).allyPoints[1]?.Transform.ChildCount}/{lc.Rope(r).enemyStr}+{lc.Rope(r).enemyPoints[1]?.Transform.ChildCount}")));
        // RunToVerdict gives null only when time runs out, so a lost level passes too.
        Assert.NotNull(won);
    }
}
