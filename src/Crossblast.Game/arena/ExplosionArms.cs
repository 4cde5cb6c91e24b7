using System.Numerics;

namespace Crossblast.Game.Arena;

/// <summary>The shape of a blast: four arms walked cell by cell from the bomb, stopped by blocked cells and (unless passing bricks) by bricks.</summary>
public static class ExplosionArms
{
    /// <summary>The arms in the order they are walked: forward, right, back, left.</summary>
    public static readonly IReadOnlyList<Vector3> Directions = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>Cells an arm reaches: one more than the bomb's extra range.</summary>
    public static int Length(int addBombRange) => addBombRange + 1;

    /// <summary>Walks one arm, examining each cell in turn and appending the cells that show the blast.</summary>
    public static void Walk(Vector3 origin, Vector3 direction, int addBombRange, bool throughBrick,
        Func<Vector3, ExplosionCell> examine, List<Vector3> appendingEffectPositions)
    {
        var length = Length(addBombRange);
        for (var i = 1; i <= length; i++)
        {
            var position = origin + direction * i;
            var cell = examine(position);
            if (!cell.isPlayingEffect) return;
            appendingEffectPositions.Add(position);
            if (cell.hitBrick && !throughBrick) return;
        }
    }
}
