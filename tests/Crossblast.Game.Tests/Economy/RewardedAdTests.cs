/*
 * Follows a rewarded ad from the readiness check through showing to the payout, and checks the
 * result passed to the caller's callback. AdsHost supplies a game with a simulated ad platform,
 * and time moves only when the tests run it, so loading and watching take a fixed amount of game
 * time. The last test covers how the reward table is filled from the settings when a manager is
 * created.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using static Crossblast.Game.Economy.MonetizationManager;

namespace Crossblast.Game.Tests.Economy;

public sealed class RewardedAdTests
{
    /// <summary>
    /// Only 1 and 2 have results of their own; 0 and codes outside the known range, here 3 and -1,
    /// count as failed, so an unexpected code never leads to a reward.
    /// </summary>
    [Theory]
    [InlineData(0, RemakeShowResult.Failed)]
    [InlineData(1, RemakeShowResult.Skipped)]
    [InlineData(2, RemakeShowResult.Finished)]
    [InlineData(3, RemakeShowResult.Failed)]
    [InlineData(-1, RemakeShowResult.Failed)]
    public void Network_results_map_to_the_game_results(int network, RemakeShowResult expected)
        => Assert.Equal(expected, ConvertToRemakeShowResult(network));

    [Fact]
    public void An_ad_that_is_not_ready_reports_not_ready_before_returning()
    {
        using var ads = new AdsHost();
        var results = new List<RemakeShowResult>();
        ShowAd("rewardedVideo", results.Add);
        // No time is run between the call and this check, so the callback must have been called
        // before ShowAd returned.
        Assert.Equal(new[] { RemakeShowResult.NotReady }, results);
        Assert.False(IsAdsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData(true, RemakeShowResult.Finished)]
    [InlineData(false, RemakeShowResult.Skipped)]
    public void A_rewarded_ad_pays_one_drawn_reward_only_when_finished_and_always_passes_the_result(bool watch, RemakeShowResult expected)
    {
        using var ads = new AdsHost();
        var sword = new InGameProductData { name = "sword-record", title = "Sword" };
        // The table maps a reward to its weight. As the only entry it is certain to be drawn,
        // which makes the payout predictable.
        AdsRewards[new AdsReward { currencies = [new InGameCurrency { id = "DIAMOND", amount = 7 }], items = [sword], randomWeight = 1 }] = 1;
        ads.Run(0.2f);
        // The ad is not ready after 0.2 seconds but is after one more second.
        Assert.False(IsAdsReady("rewardedVideo"));
        ads.Run(1f);
        Assert.True(IsAdsReady("rewardedVideo"));

        var results = new List<RemakeShowResult>();
        ShowRewardedAd(results.Add);
        // Closing the ad before any time has run makes it skipped; otherwise the 2.5 seconds below
        // let it play to its end.
        if (!watch) ads.Platform.Showing!.Close();
        ads.Run(2.5f);

        Assert.Equal(new[] { expected }, results);
        // Finished pays 5 + 7 = 12 DIAMOND, skipped leaves the 5. The item is recorded under its
        // name, not its title.
        Assert.Equal(watch ? 12 : 5, ads.Economy.Save.GetCurrency("DIAMOND"));
        Assert.Equal(watch ? new[] { "sword-record" } : Array.Empty<string>(), ads.Economy.Save.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void A_finished_rewarded_ad_with_an_empty_table_pays_nothing()
    {
        using var ads = new AdsHost();
        ads.Run(0.2f);
        // The answer is not needed; the call keeps the order of the test above: ask, wait a
        // second, show.
        IsAdsReady("rewardedVideo");
        ads.Run(1f);
        var results = new List<RemakeShowResult>();
        ShowRewardedAd(results.Add);
        ads.Run(2.5f);
        Assert.Equal(new[] { RemakeShowResult.Finished }, results);
        // Both balances are still the start amounts, although the result was Finished.
        Assert.Equal((100, 5), (ads.Gold, ads.Economy.Save.GetCurrency("DIAMOND")));
    }

    [Fact]
    public void The_configured_reward_table_is_registered_at_start_up_with_identical_rewards_once()
    {
        using var economy = new EconomyHost();
        var gold = new[] { new InGameCurrency { id = "GOLD", amount = 1 } };
        var settings = EconomyHost.Settings(MonetizationSettings.PlainStore);
        settings.adsRewards.Add(new AdsReward { currencies = gold, randomWeight = 4 });
        // Same currency array and same weight as the entry before, so it is the same table key and
        // must not appear twice.
        settings.adsRewards.Add(new AdsReward { currencies = gold, randomWeight = 4 });
        settings.adsRewards.Add(new AdsReward { currencies = [new InGameCurrency { id = "GOLD", amount = 1 }], randomWeight = 2 });
        // A fresh host is needed, because a second manager in the economy host would remove itself
        // and register nothing.
        using var host = new Crossblast.Engine.GameHost();
        using var _ = host.Enter();
        Create(host, settings);
        Assert.Equal(new[] { 4, 2 }, AdsRewards.Values);
    }
}
