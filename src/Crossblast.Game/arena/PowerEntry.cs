namespace Crossblast.Game.Arena;

/// <summary>The special ability of a pick-up.</summary>
public enum PowerEntry
{
    Normal = 0,
    BombThroughtBrick = 1,
    Virus = 2,
    Invisible = 3,
    KickBomb = 4,
    MoveThroughtBomb = 5,
    TimeBomb = 6,
    FireBomb = 7,
}
