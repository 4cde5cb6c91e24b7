using System.Numerics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Bots;

/// <summary>
/// The <see cref="PathIntent"/> of one walker, asked every frame but made again only when what it is made of changes:
/// the target, the first two cells queued after it, how many are queued and whether the walker stops at the end.
/// </summary>
public sealed class PathIntentCache
{
    private bool known;
    private Vector3 target;
    private Vector3 next;
    private Vector3 afterNext;
    private int queued;
    private bool stopsAtEnd;
    private MoveIntent intent;

    /// <summary>The same as <see cref="PathIntent.Of"/> for these arguments.</summary>
    public MoveIntent Of(Vector3 target, Queue<Vector3> waypoints, bool stopsAtEnd)
    {
        var next = Vector3.Zero;
        var afterNext = Vector3.Zero;
        var taken = 0;
        foreach (var w in waypoints)
        {
            if (taken == 0) next = w;
            else afterNext = w;
            if (++taken == MoveIntent.MaxCells - 1) break;
        }
        if (known && target == this.target && next == this.next && afterNext == this.afterNext && waypoints.Count == queued && stopsAtEnd == this.stopsAtEnd)
            return intent;
        (known, this.target, this.next, this.afterNext, queued, this.stopsAtEnd) = (true, target, next, afterNext, waypoints.Count, stopsAtEnd);
        intent = PathIntent.Of(target, waypoints, stopsAtEnd);
        return intent;
    }
}
