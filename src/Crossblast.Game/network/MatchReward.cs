namespace Crossblast.Game.Network;

/// <summary>The reward table of one final rank: the possible rewards with their weights.</summary>
public sealed class MatchReward
{
    public MatchRewardOption[] rewards = Array.Empty<MatchRewardOption>();
}
