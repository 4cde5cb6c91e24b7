using System.Numerics;

namespace Crossblast.Game.Arena;

/// <summary>The master's checks on a plant request: where the bomb may go and how many may stand.</summary>
public static class BombPlanting
{
    /// <summary>A request naming a place farther than this from the character is moved to the character.</summary>
    public const float MAX_PLANT_DISTANCE = 3f;

    /// <summary>
    /// Where a requested bomb goes: the requested place, or the character's own when the request is too far away;
    /// a request that names no real place (not a finite number) counts as too far.
    /// </summary>
    public static Vector3 Position(Vector3 requested, Vector3 characterPosition) =>
        Vector3.Distance(requested, characterPosition) <= MAX_PLANT_DISTANCE ? requested : characterPosition;

    /// <summary>True when a character with <paramref name="standingBombs"/> bombs and this amount level may plant one more.</summary>
    public static bool HasRoom(int standingBombs, int powerUpBombAmount) => standingBombs < powerUpBombAmount + 1;

    /// <summary>The cell a bomb stands on: the rounded floor position at height 0.</summary>
    public static Vector3 Cell(Vector3 position) => CharacterMotion.RoundXZ(position) with { Y = 0f };
}
