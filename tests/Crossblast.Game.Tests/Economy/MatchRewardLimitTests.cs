/*
 * Checks that a peer does not trust reward amounts sent by the master. Each test opens a two-peer
 * match with one GOLD reward rule, sends reward calls from the master through Pay, and reads the
 * receiving peer's gold and log. The limits tested are the currency, the amount and the total for
 * a match.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Economy;

/// <summary>A master that pays what it likes: the receiving peer takes only what the match's rules allow.</summary>
public sealed class MatchRewardLimitTests
{
    /// <summary>
    /// The upper bound is exclusive: with 5 and 11, an amount of 10 is accepted and 11 refused.
    /// </summary>
    private static ArenaPeers Match() => ArenaPeers.Room(2, tune: g =>
        g.rewardCurrencies.Add(new RewardCurrency { currencyId = "GOLD", randomAmountMin = 5, randomAmountMax = 11 }), withMatch: true);

    /// <summary>The master sends the reward call to the owner of <paramref name="character"/>, as a kill does.</summary>
    private static void Pay(ArenaPeers peers, CharacterEntity character, string currency, int amount, int times = 1)
    {
        var master = peers.Master;
        peers.Enter(master, () =>
        {
            // The call must go out from the master's own copy of the character, found by its
            // shared view id; pumping afterwards delivers it to the owner.
            var onMaster = ArenaPeers.On<CharacterEntity>(master, character.ViewId);
            for (var i = 0; i < times; i++) onMaster.View!.RPC("RpcTargetRewardCurrency", onMaster.View.Owner!, currency, amount);
        });
        peers.Pump();
    }

    [Theory]
    [InlineData("GOLD", 5, 5)]
    [InlineData("GOLD", 10, 10)]
    [InlineData("GOLD", 11, 0)]
    [InlineData("GOLD", 4, 0)]
    [InlineData("GOLD", 0, 0)]
    [InlineData("GOLD", -1000, 0)]
    [InlineData("GOLD", int.MaxValue, 0)]
    [InlineData("GOLD", int.MinValue, 0)]
    [InlineData("DIAMOND", 5, 0)]
    public void A_reward_is_taken_only_within_the_match_rules_range_for_a_currency_they_pay(string currency, int amount, int goldGained)
    {
        using var peers = Match();
        var b = peers.Hosts[1];
        var theirs = peers.Player(b);
        var gold = ArenaPeers.Gold(b);

        Pay(peers, theirs, currency, amount);

        Assert.Equal(gold + goldGained, ArenaPeers.Gold(b));
        // A refused reward leaves exactly one log line and an accepted one leaves none.
        Assert.Equal(goldGained == 0 ? 1 : 0, peers.Logs[b].Count(l => l.Contains("Refused a reward")));
    }

    [Fact]
    public void Rewards_stop_at_the_per_match_cap_with_one_warning_and_the_next_match_pays_again()
    {
        using var peers = Match();
        var b = peers.Hosts[1];
        var theirs = peers.Player(b);
        var gold = ArenaPeers.Gold(b);

        // Ten is the largest amount the rule accepts, so the cap is reached by count; the five
        // extra calls must add no gold and share one warning.
        Pay(peers, theirs, "GOLD", 10, MatchRewardLimit.MaxRewardedKills + 5);

        Assert.Equal(gold + 10 * MatchRewardLimit.MaxRewardedKills, ArenaPeers.Gold(b));
        Assert.Single(peers.Logs[b], l => l.Contains("past this match's cap of 1000"));

        ArenaPeers.S(peers.Master).LoadLevel("Arena");
        peers.Pump(30);
        // The player is looked up again after the level load, as the next payment must go to the
        // character of the new match. Its 7 gold arrives only if the running total was reset.
        var again = peers.Player(b);
        Pay(peers, again, "GOLD", 7);
        Assert.Equal(gold + 10 * MatchRewardLimit.MaxRewardedKills + 7, ArenaPeers.Gold(b));
    }
}
