namespace Crossblast.Game.Arena;

/// <summary>Levels an item or a pick-up adds to a character.</summary>
public sealed class CharacterStats
{
    public int bombRange;
    public int bombAmount;
    public int heart;
    public int moveSpeed;
}
