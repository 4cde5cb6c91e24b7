namespace Crossblast.Game.Arena;

/// <summary>A playable character of the catalogue.</summary>
public sealed class CharacterData : ItemData
{
    /// <summary>Template name of the model placed on a character that chose this id.</summary>
    public string modelObject = "CharacterModel";
    public CharacterLook look = new();
}
