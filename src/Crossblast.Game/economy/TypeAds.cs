namespace Crossblast.Game.Economy;

/// <summary>What a rewarded video pays.</summary>
public enum TypeAds
{
    gold = 0,
    respawn = 1,
    none = 2,
}
