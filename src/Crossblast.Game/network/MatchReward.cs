using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>The reward table of one final rank.</summary>
public struct MatchReward
{
    public AdsReward[] rewards;

    /// <summary>One reward drawn by weight; identical records count once; the empty reward when nothing is drawn.</summary>
    public readonly AdsReward RandomReward()
    {
        var table = new Dictionary<AdsReward, int>();
        foreach (var reward in rewards ?? []) table[reward] = reward.randomWeight;
        return WeightedRandomizer<AdsReward>.From(table).TakeOne();
    }
}
