using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;

namespace Crossblast.Game.Rewards;

/// <summary>
/// Holds the reward drawn for the final rank of a death match and pays it when the next scene holding a handler
/// starts (the menu). The pending reward lives in memory only, per host, in <see cref="PendingMatchReward"/> where the
/// match rule hands it over.
/// </summary>
public sealed class MatchRewardHandler : Component
{
    /// <summary>The last-match result panel, shown when a pending reward is paid.</summary>
    public GameObject? uiLastMatchResult;

    /// <summary>Rank of the pending reward; 0 or less when none is pending.</summary>
    public static int lastMatchRank
    {
        get => PendingMatchReward.Rank;
        set => PendingMatchReward.Rank = value;
    }

    /// <summary>The pending (or last paid) reward.</summary>
    public static AdsReward lastMatchReward
    {
        get => PendingMatchReward.Reward;
        set => PendingMatchReward.Reward = value;
    }

    /// <summary>Draws the reward of <paramref name="rank"/> (1 = first) when the table has that rank and nothing is pending.</summary>
    public static void SetRewards(int rank, MatchReward[]? rewards) => PendingMatchReward.Set(rank, rewards);

    protected override void Start()
    {
        if (lastMatchRank <= 0) return;
        uiLastMatchResult?.SetActive(true);
        lastMatchReward.Pay(MonetizationManager.Singleton);
        lastMatchRank = 0;
    }
}
