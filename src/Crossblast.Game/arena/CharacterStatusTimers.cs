using Crossblast.Game.Network;

namespace Crossblast.Game.Arena;

/// <summary>
/// A character's timed states: invincibility after a spawn (ended by the master), the owner leaving the room after a
/// minute dead without a respawn, and the effects of the virus it carries.
/// </summary>
public sealed class CharacterStatusTimers(CharacterEntity character) : CharacterPart(character)
{
    /// <summary>The highest virus mode (a virus pick-up draws 1 to this); 0 is none.</summary>
    public const int VirusModes = 5;

    public float invincibleTime;
    public bool isRandomPlantBombVirus;
    public bool isSlow;
    public bool isFaster;

    /// <summary>On the master: the character is invincible from now on for its invincibility time.</summary>
    public void ServerInvincible()
    {
        if (!Character.IsMaster) return;
        invincibleTime = Host.Time.UnscaledTime;
        Character.isInvincible = true;
    }

    /// <summary>On the master: invincibility ends once its time ran out, and the next spawn gets the full time again.</summary>
    public void EndInvincibility()
    {
        if (!Character.IsMaster || !Character.isInvincible || Host.Time.UnscaledTime - invincibleTime < Character.timeInvisible) return;
        Character.isInvincible = false;
        Character.TimeInvicible = Character.InvincibleDuration;
    }

    /// <summary>On the owner of a dead character that is not the master: leaves the room once it waited too long to respawn.</summary>
    public void LeaveWhenNotRespawned(BaseNetworkGameManager? manager)
    {
        if (Character.IsOwner && !Character.IsMaster && Character.isDead
            && Host.Time.UnscaledTime - Character.deathTime >= CharacterEntity.DISCONNECT_WHEN_NOT_RESPAWN_DURATION)
            manager?.LeaveRoom();
    }

    /// <summary>Every peer: the effects of virus <paramref name="mode"/> (0 for none) as it arrives.</summary>
    public void ApplyVirusMode(int mode)
    {
        var log = Host.Log;
        var gameplay = Character.Gameplay;
        if (mode == 0)
        {
            Character.virusEffect?.SetActive(false);
            log.Debug("Normalll");
            isRandomPlantBombVirus = false;
            isSlow = false;
            Character.ReverseMove = 1f;
            if (gameplay is not null) gameplay.maxBombAmountPowerUp = 5;
            Character.PowerUpBombAmount = 0;
            isFaster = false;
            return;
        }
        Character.virusEffect?.SetActive(true);
        switch (mode)
        {
            case 1:
                log.Debug("Slow");
                isSlow = true;
                break;
            case 2:
                log.Debug("Random");
                isRandomPlantBombVirus = true;
                break;
            case 3:
                log.Debug("ReverseMove");
                Character.ReverseMove = -1f;
                break;
            case 4:
                log.Debug("Max bomb = 0");
                if (gameplay is not null) gameplay.maxBombAmountPowerUp = 0;
                Character.PowerUpBombAmount = 0;
                break;
            case 5:
                log.Debug("Fast");
                isFaster = true;
                break;
        }
    }
}
