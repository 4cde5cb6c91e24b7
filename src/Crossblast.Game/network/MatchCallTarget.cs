namespace Crossblast.Game.Network;

/// <summary>Who a call of the match manager goes to.</summary>
public enum MatchCallTarget
{
    All,
    Player,
}
