using System.Numerics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Bots;

/// <summary>What a character walking a path of cells tells the other peers: its target, the cells queued after it, and a stop where the path ends.</summary>
public static class PathIntent
{
    /// <summary>
    /// The intent of a character heading for <paramref name="target"/> with <paramref name="waypoints"/> after it, then
    /// the cells of <paramref name="then"/> if given, stopping where they end if <paramref name="stopsAtEnd"/> (else
    /// nothing is said of what comes after).
    /// </summary>
    public static MoveIntent Of(Vector3 target, Queue<Vector3> waypoints, bool stopsAtEnd, Queue<Vector3>? then = null)
    {
        Span<Vector3> cells = stackalloc Vector3[MoveIntent.MaxCells];
        cells[0] = target;
        var count = 1;
        var total = 1 + waypoints.Count + (then?.Count ?? 0);
        foreach (var w in then is null ? waypoints : waypoints.Concat(then))
        {
            if (count == cells.Length) break;
            cells[count++] = w;
        }
        return MoveIntent.Path(cells[..count], stopsAtEnd && count == total);
    }
}
