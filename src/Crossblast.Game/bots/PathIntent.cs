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
        var count = Append(cells, 1, waypoints);
        if (then is not null) count = Append(cells, count, then);
        var total = 1 + waypoints.Count + (then?.Count ?? 0);
        return MoveIntent.Path(cells[..count], stopsAtEnd && count == total);
    }

    // Fills cells from count on with as many of queued as fit; the new count.
    private static int Append(Span<Vector3> cells, int count, Queue<Vector3> queued)
    {
        foreach (var cell in queued)
        {
            if (count == cells.Length) break;
            cells[count++] = cell;
        }
        return count;
    }
}
