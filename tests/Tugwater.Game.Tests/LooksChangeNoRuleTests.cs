using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// Looks are drawn only: seeded headless levels played by the built-in player end the same, verdict for verdict and
/// figure for figure, with nothing worn and with every look of the shop worn in turn.
/// </summary>
public class LooksChangeNoRuleTests
{
    const int Levels = 3;

    /// <summary>The verdict lines of a seeded run over <see cref="Levels"/> levels and where every figure stands at the end.</summary>
    static string Run(int seed, IReadOnlyList<string> worn)
    {
        using var host = new HeadlessHost(540, 960);
        var store = KeyValueStore.InMemory();
        foreach (var id in worn) store.SetInt(Wardrobe.LOOK_DATA + id, Wardrobe.WORN);
        Prefs.Store = store;
        GameRandom.Seed(seed);
        var verdicts = new StringWriter();
        VerdictLog.Reset(Levels, verdicts);
        GameContent.Register(new GameOptions { AutoplaySeed = seed, ReportVerdicts = true, CanPause = false });
        host.Open(GameScene.BuildIndex);
        Assert.True(host.RunUntil(() => Application.QuitRequested, 200 * Levels), "the run did not reach its verdicts");
        // Worn indeed: the leader of the last level wears each look asked for.
        var looks = DataManager.instance!.looks!;
        Assert.Equal(worn, Enum.GetValues<LookKind>().Select(looks.Worn).OfType<Look>().Select(l => l.Id).Order());
        var lines = verdicts.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Levels, lines.Length);
        return string.Join("\n", lines) + "\n" + EndState.Checksum(lines);
    }

    public static TheoryData<int> Seeds => new() { 1, 4 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_look_worn_plays_the_same_verdicts_as_none(int seed)
    {
        var catalogue = ShopFile.Load(ShopFile.DefaultPath);
        string plain = Run(seed, []);
        var byKind = Enum.GetValues<LookKind>().Select(k => catalogue.Looks.Where(l => l.Kind == k).ToList()).ToList();
        // The n-th look of each kind at once, until every look has been worn.
        for (int n = 0; n < byKind.Max(k => k.Count); n++)
        {
            var worn = byKind.Where(k => n < k.Count).Select(k => k[n].Id).Order().ToList();
            Assert.Equal(plain, Run(seed, worn));
        }
    }
}
