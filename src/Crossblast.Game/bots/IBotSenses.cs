using System.Numerics;

namespace Crossblast.Game.Bots;

/// <summary>What the path search asks of a bot and its surroundings.</summary>
public interface IBotSenses
{
    /// <summary>The bot's position now.</summary>
    Vector3 Position { get; }

    /// <summary>The bot's bomb range (its power-up count).</summary>
    int BombRange { get; }

    /// <summary>How the bot escapes its bomb.</summary>
    BotSkill Skill { get; }

    /// <summary>True while the bot has a bomb to flee from.</summary>
    bool HasBomb { get; }

    /// <summary>True when the bomb the bot flees from leaves fire on the cells of its blast.</summary>
    bool BombLeavesFire { get; }

    /// <summary>True when the bomb the bot flees from can reach <paramref name="cell"/>.</summary>
    bool CanHitBomb(Vector3 cell);

    /// <summary>True when any live bomb can reach <paramref name="cell"/>.</summary>
    bool IsThreatened(Vector3 cell);

    /// <summary>True when a wall, a live brick or a bomb lies within <paramref name="distance"/> along <paramref name="direction"/>.</summary>
    bool IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance);

    /// <summary>True when a live brick or another live character is the first thing along <paramref name="direction"/>.</summary>
    bool IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance);
}
