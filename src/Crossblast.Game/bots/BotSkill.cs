namespace Crossblast.Game.Bots;

/// <summary>How a bot escapes its bomb, a room setting.</summary>
public enum BotSkill
{
    /// <summary>Any free direction, and safe once its own bomb can no longer reach it.</summary>
    Normal,

    /// <summary>Only the directions that lead soonest to safety, and safe only out of every bomb's reach.</summary>
    Hard,
}
