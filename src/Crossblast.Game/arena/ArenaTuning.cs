namespace Crossblast.Game.Arena;

/// <summary>An arena's tuning file: the tuning object's values, the brick's hide delay and the look of the fixed pieces.</summary>
public sealed class ArenaTuning
{
    public GameplayManager gameplay = new();
    /// <summary>Seconds between a brick's destruction and hiding its visuals.</summary>
    public float disableRenderersDelay = 0.5f;
    public ArenaLook look = new();
}
