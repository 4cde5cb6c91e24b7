namespace Crossblast.Game.Economy;

/// <summary>The answer to a paid respawn; <see cref="LocalCharacterRespawn"/> unless another is registered as a host service.</summary>
public interface ILocalCharacterRespawn
{
    /// <summary>Asks the local character to respawn with the watched-ad flag; false when there is no local character.</summary>
    bool RespawnLocalCharacter(bool isWatchedAds);
}
