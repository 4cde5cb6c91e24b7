namespace Crossblast.Game.Arena;

/// <summary>A bomb of the catalogue.</summary>
public sealed class BombData : ItemData
{
    /// <summary>Template name of the bomb created when a character with this bomb plants.</summary>
    public string bombTemplate = "Bomb";
    public BombLook look = new();
}
