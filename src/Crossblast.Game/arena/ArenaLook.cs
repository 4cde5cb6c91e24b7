using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How an arena's fixed pieces are drawn: colours and heights in world units.</summary>
public sealed class ArenaLook
{
    public Color floorColor = new(96, 150, 72);
    public Color floorAltColor = new(106, 162, 80);
    public Color wallColor = new(92, 96, 110);
    public Color brickColor = new(178, 98, 58);
    public Color brickMortarColor = new(226, 200, 170);
    public float wallHeight = 1f;
    public float brickHeight = 0.8f;
}
