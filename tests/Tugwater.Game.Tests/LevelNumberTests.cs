using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The level number stays a level: it never overflows, and each verdict names the level that was played.</summary>
public class LevelNumberTests
{
    [Theory]
    [InlineData(DataManager.MaxLevel, DataManager.MaxLevel, false)]
    [InlineData(DataManager.MaxLevel + 1, DataManager.MaxLevel, true)]
    [InlineData(int.MaxValue, DataManager.MaxLevel, true)]
    public void A_saved_level_beyond_the_last_reads_as_the_last_with_one_warning(int saved, int expected, bool warned)
    {
        using var log = new LogCapture(); // a new world keeps the sink of the one before
        var g = new GameHarness(level: -1, beforeOpen: () => Prefs.SetInt("level", saved));
        Assert.Equal(expected, DataManager.instance!.level);
        Assert.Equal(expected, GameManager.instance!.level);
        Assert.Equal(warned ? 1 : 0, log.Lines.Count);
        Assert.NotNull(g.Level); // a layout was found for it
    }

    [Theory]
    [InlineData(DataManager.MaxLevel - 1, DataManager.MaxLevel)]
    [InlineData(DataManager.MaxLevel, DataManager.MaxLevel)]
    public void Winning_the_last_level_stays_at_the_last(int level, int after)
    {
        var g = new GameHarness(level);
        g.Levels.Success();
        Assert.Equal(after, GameManager.instance!.level);
        Assert.Equal(after, Prefs.GetInt("level"));
    }

    [Fact]
    public void Both_verdicts_of_a_level_won_by_the_developer_key_name_the_level_played()
    {
        var host = TestWorld.Fresh();
        var lines = new StringWriter();
        VerdictLog.Reset(0, lines);
        GameContent.Register(new GameOptions { Level = 3, ReportVerdicts = true, DeveloperKeys = true });
        host.Open(GameScene.BuildIndex);
        host.Step();
        host.Click((RectTransform)host.Find("StartButton")!.Transform);
        host.Advance(1);
        host.PressKey(Key.Space); // wins at once; the timer runs out later and the ropes are decided too
        host.RunUntil(() => VerdictLog.Count >= 2, 90);
        VerdictLog.Reset(0);

        var verdicts = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, verdicts.Length);
        Assert.All(verdicts, v => Assert.StartsWith("verdict level=3 ", v));
        Assert.Equal(4, GameManager.instance!.level);
    }
}
