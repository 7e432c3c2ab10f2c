/*
 * Runs the built game headless with its built-in player and compares the money in prefs.json with
 * the verdict lines on stdout. The runs are separate processes started through
 * ExecutableFaultTests, so exit code, output and the data folder are the only evidence used. One
 * test wants three wins and a positive balance; the other searches for a lost game and wants the
 * balance untouched.
 */
using System.Text.Json;

namespace Tugwater.Desktop.Tests;

/// <summary>Money earned by the built-in player is saved in prefs.json; a loss earns nothing.</summary>
public sealed class MoneyTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-money-");

    public void Dispose() => temp.Dispose();

    static int Money(string data) => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("money").GetInt32();

    /// <summary>
    /// Keeps just the verdict lines, in printed order, so other output on stdout cannot upset the
    /// comparisons.
    /// </summary>
    static string[] Verdicts(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("verdict ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Three_wins_by_the_built_in_player_leave_money_in_the_saved_data()
    {
        var data = temp.Combine("data");
        var run = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--headless", "--autoplay", "--seed", "4", "--levels", "3", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(["verdict level=1 outcome=won", "verdict level=2 outcome=won", "verdict level=3 outcome=won"], Verdicts(run.Stdout));
        Assert.True(Money(data) > 0, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_loss_by_the_built_in_player_adds_nothing_to_the_saved_money()
    {
        // The first seed whose level-5 game the built-in player loses.
        for (int seed = 1; seed <= 40; seed++)
        {
            // A folder for each seed: a win changes the saved money, and the next try must start
            // from 500 again.
            var data = temp.Combine($"data-{seed}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"level\": 5, \"money\": 500, \"sound\": 1, \"vibration\": 1}");
            var run = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--headless", "--autoplay", "--seed", seed.ToString(), "--levels", "1", "--data-dir", data]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            var verdict = Assert.Single(Verdicts(run.Stdout));
            if (verdict == "verdict level=5 outcome=won")
            {
                Assert.True(Money(data) > 500); // a win pays
                continue;
            }
            Assert.Equal("verdict level=5 outcome=lost", verdict);
            Assert.Equal(500, Money(data));
            return;
        }
        // Reached when all 40 games were won; without it the test would pass without having
        // checked a loss.
        Assert.Fail("the built-in player won level 5 on every seed tried");
    }
}
