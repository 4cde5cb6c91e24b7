namespace Crossblast.Game.Network;

/// <summary>One possible match reward: currency amounts and product names, drawn by weight.</summary>
public sealed class MatchRewardOption
{
    public Dictionary<string, int> currencies = new();
    public string[] items = Array.Empty<string>();
    public int randomWeight;
}
