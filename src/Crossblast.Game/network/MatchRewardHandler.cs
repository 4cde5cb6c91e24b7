using Crossblast.Engine;

namespace Crossblast.Game.Network;

/// <summary>Holds the reward table of the final rank until the menu pays it; the first reward set stays until paid.</summary>
public static class MatchRewardHandler
{
    private static readonly HostLocal<int> Rank = new();
    private static readonly HostLocal<MatchReward?> Reward = new();

    /// <summary>Rank of the pending reward; 0 or less when none is pending.</summary>
    public static int lastMatchRank
    {
        get => Rank.Value;
        set => Rank.Value = value;
    }

    /// <summary>The reward table of the pending rank.</summary>
    public static MatchReward? lastMatchReward => Reward.Value;

    public static void SetRewards(int rank, MatchReward[]? rewards)
    {
        if (rewards is null || rank < 1 || rank > rewards.Length || lastMatchRank > 0) return;
        Reward.Value = rewards[rank - 1];
        lastMatchRank = rank;
    }
}
