using Crossblast.Engine;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Rewards;

/// <summary>
/// Holds the reward drawn for the final rank of a death match and pays it when the next scene holding a handler
/// starts (the menu). The pending reward lives in memory only, per host.
/// </summary>
public sealed class MatchRewardHandler : Component
{
    private static readonly HostLocal<int> rank = new();
    private static readonly HostLocal<AdsReward> reward = new();

    /// <summary>The last-match result panel, shown when a pending reward is paid.</summary>
    public GameObject? uiLastMatchResult;

    /// <summary>Rank of the pending reward; 0 or less when none is pending.</summary>
    public static int lastMatchRank
    {
        get => rank.Value;
        set => rank.Value = value;
    }

    /// <summary>The pending (or last paid) reward.</summary>
    public static AdsReward lastMatchReward
    {
        get => reward.Value;
        set => reward.Value = value;
    }

    /// <summary>Draws the reward of <paramref name="rank"/> (1 = first) when the table has that rank and nothing is pending.</summary>
    public static void SetRewards(int rank, MatchReward[]? rewards)
    {
        if (rewards is null || rank < 1 || rank > rewards.Length || lastMatchRank > 0) return;
        lastMatchReward = rewards[rank - 1].RandomReward();
        lastMatchRank = rank;
    }

    protected override void Start()
    {
        if (lastMatchRank <= 0) return;
        uiLastMatchResult?.SetActive(true);
        lastMatchReward.Pay(MonetizationManager.Save);
        lastMatchRank = 0;
    }
}
