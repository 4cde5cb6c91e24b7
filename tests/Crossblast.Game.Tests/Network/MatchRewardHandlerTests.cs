/*
 * Checks which reward MatchRewardHandler keeps at a match end, by calling SetRewards inside an
 * entered GameHost and reading lastMatchRank and lastMatchReward back. Those members are static,
 * yet their values belong to the host that is entered.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class MatchRewardHandlerTests
{
    private static readonly MatchReward[] ThreeRanks = { new(), new(), new() };

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Reward_is_kept_only_for_a_rank_inside_the_table(int rank, int expectedRank)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        MatchRewardHandler.SetRewards(rank, ThreeRanks);
        Assert.Equal(expectedRank, MatchRewardHandler.lastMatchRank);
        // Ranks count from 1, so rank 2 gives ThreeRanks[1], compared by reference. Rank 4 of
        // three is refused and leaves 0 and null.
        Assert.Same(expectedRank > 0 ? ThreeRanks[rank - 1] : null, MatchRewardHandler.lastMatchReward);
    }

    [Fact]
    public void A_second_match_end_before_payment_keeps_the_first_reward_and_hosts_keep_their_own()
    {
        using var host = new GameHost();
        using var other = new GameHost();
        using (host.Enter())
        {
            MatchRewardHandler.SetRewards(2, ThreeRanks);
            MatchRewardHandler.SetRewards(1, ThreeRanks);
            // Neither a better rank nor a null table may replace the reward already held.
            MatchRewardHandler.SetRewards(1, null);
            Assert.Equal(2, MatchRewardHandler.lastMatchRank);
            Assert.Same(ThreeRanks[1], MatchRewardHandler.lastMatchReward);
        }
        using (other.Enter()) Assert.Equal(0, MatchRewardHandler.lastMatchRank);
    }
}
