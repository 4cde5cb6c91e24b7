namespace Crossblast.Game.Arena;

/// <summary>The emblem drawn on a pick-up.</summary>
public enum PowerUpSymbol
{
    Flame,
    Bomb,
    Boots,
    Brick,
    Virus,
    Ghost,
    Foot,
    Ring,
    Clock,
    Fire,
    Coin,
}
