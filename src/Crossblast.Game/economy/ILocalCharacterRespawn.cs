namespace Crossblast.Game.Economy;

/// <summary>The arena's answer to a paid respawn, registered as a host service while a match runs.</summary>
public interface ILocalCharacterRespawn
{
    /// <summary>Asks the local character to respawn with the watched-ad flag; false when there is no local character.</summary>
    bool RespawnLocalCharacter(bool isWatchedAds);
}
