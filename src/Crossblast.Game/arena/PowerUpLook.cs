using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How a pick-up is drawn: a tile with an emblem.</summary>
public sealed class PowerUpLook
{
    public Color tileColor = new(60, 90, 200);
    public Color symbolColor = new(255, 255, 255);
    public PowerUpSymbol symbol = PowerUpSymbol.Flame;
    public float size = 0.6f;
}
