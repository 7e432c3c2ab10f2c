using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// Space's win, F9's slow motion and F10's store capture belong to developers: a player's game has none of
/// them, so a level has one verdict; with the developer keys they work, and slow motion says it is on.
/// </summary>
public sealed class DeveloperKeysTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-devkeys-");
    readonly List<bool> verdicts = new();

    public void Dispose()
    {
        Time.TimeScale = 1;
        temp.Dispose();
    }

    string Shots => temp.Combine("screenshots");

    /// <summary>Level 2 in play, with a screenshot folder as a windowed game with a data folder has.</summary>
    HeadlessHost Playing(bool developerKeys)
    {
        var host = TestWorld.Fresh();
        GameRandom.Seed(1);
        GameContent.Register(new GameOptions { Level = 2, DeveloperKeys = developerKeys, ScreenshotFolder = Shots });
        host.Open(GameScene.BuildIndex);
        host.Step();
        LevelManager.instance!.endGameEvent.AddListener(verdicts.Add);
        host.Click((RectTransform)host.Find("StartButton")!.Transform);
        host.Advance(4);
        return host;
    }

    static Text Mark(HeadlessHost host) => host.FindComponentsIncludingInactive<Text>().Single(t => t.GameObject.Name == "SlowMotion");

    [Fact]
    public void Without_them_Space_F9_and_F10_do_nothing_and_a_lost_level_stays_lost()
    {
        var host = Playing(developerKeys: false);
        foreach (var key in new[] { Key.Space, Key.F9, Key.F10 })
        {
            host.PressKey(key);
            host.Step();
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.Empty(verdicts);
        Assert.False(Directory.Exists(Shots), "F10 wrote a capture");
        Assert.Null(host.Find("DeveloperTools"));
        Assert.Null(host.FindComponent<SlowmoToggler>());

        // The level runs out and is lost (nobody pulled); Space on the loss screen changes nothing.
        UIManager.instance!.time = 0;
        host.RunUntil(() => verdicts.Count > 0, 10);
        host.Advance(1);
        host.PressKey(Key.Space);
        host.Advance(1);
        Assert.Equal([false], verdicts);
        Assert.Equal(2, GameManager.instance!.level);
    }

    [Fact]
    public void With_them_Space_wins_F10_captures_and_F9_slows_the_game_with_a_mark_that_says_so()
    {
        var host = Playing(developerKeys: true);
        var mark = Mark(host);
        host.Step();
        Assert.False(mark.GameObject.ActiveInHierarchy);

        host.PressKey(Key.F9);
        host.Step();
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.True(mark.GameObject.ActiveInHierarchy);
        Assert.Equal("SLOW x0.25", mark.Value);
        host.PressKey(Key.F9);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(mark.GameObject.ActiveInHierarchy);

        host.PressKey(Key.F10);
        host.Step();
        Assert.Single(Directory.GetFiles(Shots, "*.png"));

        host.PressKey(Key.Space);
        host.Step();
        Assert.Equal([true], verdicts);
    }
}
