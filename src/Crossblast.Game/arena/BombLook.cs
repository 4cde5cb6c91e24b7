using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How a bomb is drawn from primitives: colours and proportions in world units.</summary>
public sealed class BombLook
{
    public Color shellColor = new(30, 30, 40);
    public Color fuseColor = new(200, 170, 120);
    public Color flameColor = new(255, 150, 40);
    public float radius = 0.35f;
    public float fuseLength = 0.15f;
    /// <summary>Spikes around the shell; 0 for a plain sphere.</summary>
    public int spikes;
}
