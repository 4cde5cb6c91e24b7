namespace Crossblast.Game.Arena;

/// <summary>Something above the match core (the camera, the match screen) that acts when the local player's character starts on its own peer.</summary>
public interface ILocalCharacterListener
{
    void OnLocalCharacterStarted(CharacterEntity character);
}
