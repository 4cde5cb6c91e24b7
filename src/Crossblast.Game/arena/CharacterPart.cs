using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>One part of a character: built with its <see cref="CharacterEntity"/>, attached beside it when it wakes, and driven by it.</summary>
public abstract class CharacterPart(CharacterEntity character) : Component
{
    /// <summary>The character this part belongs to.</summary>
    public CharacterEntity Character { get; } = character;
}
