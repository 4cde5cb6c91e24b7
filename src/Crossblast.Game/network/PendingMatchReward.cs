using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>
/// The reward drawn for the final rank of a death match, held per host in memory until a scene that pays it starts
/// (see the rewards' handler, which reads and clears it).
/// </summary>
public static class PendingMatchReward
{
    private static readonly HostLocal<int> rank = new();
    private static readonly HostLocal<AdsReward> reward = new();

    /// <summary>Rank of the pending reward; 0 or less when none is pending.</summary>
    public static int Rank
    {
        get => rank.Value;
        set => rank.Value = value;
    }

    /// <summary>The pending (or last paid) reward.</summary>
    public static AdsReward Reward
    {
        get => reward.Value;
        set => reward.Value = value;
    }

    /// <summary>Draws the reward of <paramref name="rank"/> (1 = first) when the table has that rank and nothing is pending.</summary>
    public static void Set(int rank, MatchReward[]? rewards)
    {
        if (rewards is null || rank < 1 || rank > rewards.Length || Rank > 0) return;
        Reward = rewards[rank - 1].RandomReward();
        Rank = rank;
    }
}
