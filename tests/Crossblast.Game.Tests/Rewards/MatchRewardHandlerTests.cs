/*
 * Covers a match reward from the draw at match end to its payment in the menu. SetRewards draws
 * from the table for the player's rank and leaves the result pending in static members whose
 * values belong to the current host. A MatchRewardHandler component added later pays that result
 * during a host step, shows the panel and resets the rank to 0. The tests therefore call
 * SetRewards first, add the component second and step last.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;
using Crossblast.Game.Rewards;
using Crossblast.Game.Tests.Economy;

namespace Crossblast.Game.Tests.Rewards;

public sealed class MatchRewardHandlerTests
{
    /// <summary>
    /// A single entry per table makes the draw certain, so tests can expect exact amounts despite
    /// the random weight.
    /// </summary>
    private static MatchReward Rank(int gold, string item = "") => new()
    {
        rewards =
        [
            new AdsReward
            {
                currencies = [new InGameCurrency { id = "GOLD", amount = gold }, new InGameCurrency { id = "DIAMOND", amount = 1 }],
                items = item.Length == 0 ? [] : [new InGameProductData { name = item, title = item }],
                randomWeight = 1,
            },
        ],
    };

    private static readonly MatchReward[] ThreeRanks = [Rank(300, "crown"), Rank(200), Rank(100)];

    /// <summary>
    /// Ranks count from 1, so rank 1 takes table entry 0. Zero, negative ranks and rank 4 of three
    /// leave nothing pending.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 300)]
    [InlineData(2, 2, 200)]
    [InlineData(3, 3, 100)]
    [InlineData(4, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void A_reward_is_drawn_only_for_a_rank_inside_the_table(int rank, int pending, int gold)
    {
        using var economy = new EconomyHost();
        MatchRewardHandler.SetRewards(rank, ThreeRanks);
        Assert.Equal(pending, MatchRewardHandler.lastMatchRank);
        // Currencies are null when nothing was drawn, which this reads as 0 gold.
        Assert.Equal(gold, MatchRewardHandler.lastMatchReward.currencies?[0].amount ?? 0);
    }

    [Fact]
    public void A_second_match_end_before_payment_keeps_the_first_reward_and_hosts_keep_their_own()
    {
        using var economy = new EconomyHost();
        MatchRewardHandler.SetRewards(2, ThreeRanks);
        // Rank 2 is still unpaid, so neither a better rank nor a null table may replace it.
        MatchRewardHandler.SetRewards(1, ThreeRanks);
        MatchRewardHandler.SetRewards(1, null);
        Assert.Equal(2, MatchRewardHandler.lastMatchRank);
        Assert.Equal(ThreeRanks[1].rewards[0], MatchRewardHandler.lastMatchReward);
        using var other = new GameHost();
        // Entering another host shows rank 0, so pending rewards do not leak between hosts in one
        // process.
        using (other.Enter()) Assert.Equal(0, MatchRewardHandler.lastMatchRank);
    }

    [Fact]
    public void The_menu_pays_the_pending_reward_once_and_shows_the_result_panel()
    {
        using var economy = new EconomyHost();
        MatchRewardHandler.SetRewards(1, ThreeRanks);
        var panel = economy.Host.CreateObject("last match result");
        // The panel starts hidden so that its being active later proves the handler showed it.
        panel.SetActive(false);
        economy.Host.CreateObject("menu").AddComponent(new MatchRewardHandler { uiLastMatchResult = panel });
        economy.Host.Step(0.02f);

        Assert.True(panel.ActiveSelf);
        // 100 gold at the start plus 300 for rank 1, and 5 diamonds plus 1.
        Assert.Equal(400, economy.Save.GetCurrency("GOLD"));
        Assert.Equal(6, economy.Save.GetCurrency("DIAMOND"));
        Assert.Equal(new[] { "crown" }, economy.Save.GetPurchasedItems().itemNames);
        Assert.Equal(0, MatchRewardHandler.lastMatchRank);

        // A second menu visit finds rank 0 and must not pay again.
        economy.Host.CreateObject("menu again").AddComponent(new MatchRewardHandler());
        economy.Host.Step(0.02f);
        Assert.Equal(400, economy.Save.GetCurrency("GOLD"));
    }

    [Fact]
    public void A_rank_whose_draw_gives_nothing_shows_the_panel_and_pays_nothing()
    {
        using var economy = new EconomyHost();
        // This table has no rewards, yet rank 1 still counts as a finished match: the panel opens,
        // balances stay at 100 and 5, and the rank is cleared.
        MatchRewardHandler.SetRewards(1, [new MatchReward()]);
        var panel = economy.Host.CreateObject("last match result");
        panel.SetActive(false);
        economy.Host.CreateObject("menu").AddComponent(new MatchRewardHandler { uiLastMatchResult = panel });
        economy.Host.Step(0.02f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((100, 5), (economy.Save.GetCurrency("GOLD"), economy.Save.GetCurrency("DIAMOND")));
        Assert.Equal(0, MatchRewardHandler.lastMatchRank);
    }

    [Fact]
    public void The_shipped_death_match_tables_read_as_reward_tables()
    {
        // The table is read from the test's output folder, so the content file has to be copied
        // there by the build.
        var tables = Crossblast.Engine.Json.CompactJson.Deserialize<MatchReward[]>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "rewards", "deathmatch.json")));
        Assert.Equal(4, tables.Length);
        Assert.All(tables, t => Assert.All(t.rewards, r => Assert.True(r.randomWeight > 0 && r.currencies.Length > 0)));
    }
}
