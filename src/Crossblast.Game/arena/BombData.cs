namespace Crossblast.Game.Arena;

/// <summary>A bomb of the catalogue.</summary>
public sealed class BombData : ItemData
{
    /// <summary>Template name of the bomb created when a character with this bomb plants.</summary>
    public string bombTemplate = "Bomb";
    public BombLook look = new();

    /// <summary>Creates a bomb of this entry for <paramref name="planter"/> on the master; null without a planter.</summary>
    public BombEntity? Plant(CharacterEntity? planter, System.Numerics.Vector3 position) => BombEntity.Plant(this, planter, position);
}
