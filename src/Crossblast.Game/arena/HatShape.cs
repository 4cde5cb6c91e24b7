namespace Crossblast.Game.Arena;

/// <summary>What a character model wears on its head.</summary>
public enum HatShape
{
    None,
    Cone,
    Cube,
    Band,
    Horns,
}
