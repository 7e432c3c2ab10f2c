using Tugwater.Engine;
using static Tugwater.Game.TestSupport.BattleSteps;

namespace Tugwater.Game.Tests;

/// <summary>Money for a win: ten a rope won and one a puller standing, saved at once, shown on the win screen; nothing for a loss.</summary>
public class WinRewardTests
{
    [Theory]
    // layout's level, player pullers per rope, enemy pullers per rope, won, coins
    [InlineData(2, new[] { 3, 2 }, new[] { 0, 0 }, true, 2 * 10 + 5)]
    [InlineData(2, new[] { 4, 3 }, new[] { 1, 2 }, true, 2 * 10 + 7)]   // the thrown enemies cost the player nothing
    [InlineData(3, new[] { 1, 1, 2 }, new[] { 0, 0, 0 }, true, 3 * 10 + 4)]
    [InlineData(2, new[] { 3, 0 }, new[] { 0, 0 }, false, 0)]          // one rope lost: a loss pays nothing
    [InlineData(2, new[] { 0, 0 }, new[] { 0, 0 }, false, 0)]
    public void A_win_pays_ten_a_rope_and_one_a_puller_standing_and_a_loss_nothing(int level, int[] ours, int[] theirs, bool won, int coins)
    {
        var g = GameHarness.Bare(level);
        GameManager.instance!.AddMoney(40); // some money from before
        StartAndTour(g);
        for (int r = 0; r < ours.Length; r++)
        {
            if (ours[r] > 0) Deliver(g, r + 1, true, Enumerable.Repeat("Npc", ours[r]).ToArray());
            if (theirs[r] > 0) Deliver(g, r + 1, false, Enumerable.Repeat("Npc", theirs[r]).ToArray());
        }
        g.Ui.time = 0.1f;
        Assert.Equal(won, g.RunToVerdict());

        Assert.Equal(40 + coins, GameManager.instance.money);
        Assert.Equal(40 + coins, DataManager.instance!.money); // saved at once
        Assert.Equal(40 + coins, Prefs.Store.GetInt("money", -1));

        var reward = g.Host.Find("Reward");
        if (!won)
        {
            g.Host.Advance(2);
            Assert.True(reward is null || !reward.ActiveInHierarchy);
            return;
        }
        g.Host.Advance(RewardView.Delay + RewardView.PopTime + RewardView.CountTime + 0.2f);
        reward = g.Host.Find("Reward")!;
        Assert.True(reward.ActiveInHierarchy);
        Assert.Equal("+" + coins, reward.Transform.Find("Earned")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal((40 + coins).ToString(), CounterText(reward));
        // The numbers stand on opaque cards: a gate's label behind them must not read as one of their digits.
        Assert.All(new[] { "EarnedCard", "Money" }, card => Assert.Equal(1f, reward.Transform.Find(card)!.GameObject.GetComponent<Image>()!.Color.A));
    }

    static string CounterText(GameObject reward) => reward.Transform.Find("Money")!.Find("MoneyText")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_counter_counts_up_from_the_money_before_the_win()
    {
        var g = GameHarness.Bare(2);
        StartAndTour(g);
        Deliver(g, 1, true, "Npc", "Npc");
        Deliver(g, 2, true, "Npc");
        g.Ui.time = 0.1f;
        Assert.True(g.RunToVerdict());
        var shown = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            g.Host.Step();
            var reward = g.Host.Find("Reward");
            if (reward is not null && reward.ActiveInHierarchy) shown.Add(int.Parse(CounterText(reward)));
        }
        Assert.Equal(0, shown[0]);
        Assert.Equal(23, shown[^1]);
        Assert.True(shown.Distinct().Count() > 5, "it counts, not jumps");
        Assert.Equal(shown.OrderBy(v => v), shown);
    }
}
