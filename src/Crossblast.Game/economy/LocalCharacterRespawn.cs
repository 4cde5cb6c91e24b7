using Crossblast.Game.Arena;

namespace Crossblast.Game.Economy;

/// <summary>The paid respawn of the local player's character, used when no other answer is registered.</summary>
public sealed class LocalCharacterRespawn : ILocalCharacterRespawn
{
    public bool RespawnLocalCharacter(bool isWatchedAds)
    {
        if (CharacterEntity.Local is not { } character) return false;
        character.CmdRespawn(isWatchedAds);
        return true;
    }
}
