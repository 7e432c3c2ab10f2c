/*
 * Plays twenty seeded automatic games on each of the five layouts and prints how many the player
 * wins. It asserts nothing, so it only fails if a game throws.
 */
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

public class ScratchWinRate(ITestOutputHelper output)
{
    [Fact]
    public void WinRates()
    {
        var sb = new System.Text.StringBuilder();
        for (int layout = 1; layout <= 5; layout++)
        {
            int wins = 0; var details = new List<string>();
            for (int seed = 1; seed <= 20; seed++)
            {
                var g = new GameHarness(level: layout, seed: seed, autoplaySeed: seed);
                bool? won = g.RunToVerdict(140);
                // A game without a verdict gives null and is not counted as a win.
                if (won == true) wins++;
                var lc = g.Level;
                // For the first three seeds, each rope the layout has is printed as the player's
                // extra pull plus its pullers, then the enemy's, for example r1:4+3/0+2.
                if (seed <= 3) details.Add(string.Join(" ", Enumerable.Range(1, 4).Where(r => lc.AllyPointsOf(r)[1] != null).Select(r => $"r{r}:{lc.StrOf(r)}+{lc.AllyPointsOf(r)[1].Transform.ChildCount}/{lc.EnemyStrOf(r)}+{lc.EnemyPointsOf(r)[1].Transform.ChildCount}")));
            }
            sb.AppendLine($"layout {layout}: {wins}/20  {string.Join(" | ", details)}");
        }
        output.WriteLine(sb.ToString());
    }
}
