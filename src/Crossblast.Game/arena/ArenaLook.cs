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

    /// <summary>Share by which the shade of a block or floor tile may differ from its neighbours'.</summary>
    public float cellShadeVariation = 0.06f;

    /// <summary><paramref name="color"/> made a little lighter or darker for cell (x, z), the same each time: blocks and tiles do not merge into one flat fill.</summary>
    public Color CellShade(Color color, int x, int z)
    {
        var h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        var unit = (h & 0xFF) / 255f * 2f - 1f;
        return color.Scaled(1f + unit * cellShadeVariation);
    }
}
