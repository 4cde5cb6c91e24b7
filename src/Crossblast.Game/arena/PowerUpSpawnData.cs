namespace Crossblast.Game.Arena;

/// <summary>One droppable pick-up and its drop weight.</summary>
public sealed class PowerUpSpawnData
{
    public PowerUpTemplate? powerUpTemplate;
    public int randomWeight;
}
