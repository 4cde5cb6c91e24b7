using System.Numerics;

namespace Crossblast.Game.Bots;

/// <summary>
/// A path a player means to walk from a cell it is not free to leave yet, found ahead so that it can be told before
/// it is taken: the escape from a bomb it has not planted yet (the search run as if the bomb stood there), or the
/// next walk while it waits for its bomb to go.
/// </summary>
internal sealed class PlannedPath(IBotSenses bot) : IBotSenses
{
    private readonly Queue<Vector3> cells = new();
    private Vector3 from;
    private Vector3? bombCell;
    private bool leavesFire;

    /// <summary>The path's cells in walking order; empty when none was found or the plan was dropped.</summary>
    public Queue<Vector3> Cells => cells;

    /// <summary>
    /// Plans the path from <paramref name="cell"/>: an escape from a bomb to come on <paramref name="bomb"/> (one
    /// leaving fire if <paramref name="fire"/>), else a walk, drawing the steps from <paramref name="random"/> as the
    /// search at the start of the walk does.
    /// </summary>
    public void Plan(Vector3 cell, Vector3? bomb, bool fire, Random random)
    {
        from = BotPathSearch.RoundXZ(cell);
        bombCell = bomb is { } b ? BotPathSearch.RoundXZ(b) : null;
        leavesFire = fire;
        var search = BotPathSearch.FindWaypoints(this, cells, random);
        while (search.MoveNext())
        {
        }
    }

    public void Drop() => cells.Clear();

    /// <summary>
    /// Moves the planned cells into <paramref name="waypoints"/> when the walk starts from the planned cell
    /// (<paramref name="at"/> rounded) and its first step is still open; false (and nothing moved) otherwise.
    /// </summary>
    public bool TakeInto(Queue<Vector3> waypoints, Vector3 at)
    {
        var usable = cells.Count > 0 && Vector3.Distance(BotPathSearch.RoundXZ(at) with { Y = from.Y }, from) < 0.5f
            && !bot.IsNearWallOrBrickOrBomb(from, cells.Peek() - from, 1f);
        if (usable)
        {
            waypoints.Clear();
            foreach (var c in cells) waypoints.Enqueue(c);
        }
        cells.Clear();
        return usable;
    }

    Vector3 IBotSenses.Position => from;

    int IBotSenses.BombRange => bot.BombRange;

    BotSkill IBotSenses.Skill => bot.Skill;

    bool IBotSenses.HasBomb => bombCell is not null;

    bool IBotSenses.BombLeavesFire => leavesFire;

    bool IBotSenses.CanHitBomb(Vector3 cell) => bombCell is { } b && BotPathSearch.CanHitBomb(cell, b, bot.BombRange);

    bool IBotSenses.IsThreatened(Vector3 cell) => bot.IsThreatened(cell);

    // The bomb to come stands in the way of a path that would come back through its cell.
    bool IBotSenses.IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance) =>
        (bombCell is { } b && Vector3.Distance(BotPathSearch.RoundXZ(position + direction), b) < 0.5f) || bot.IsNearWallOrBrickOrBomb(position, direction, distance);

    bool IBotSenses.IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance) => bot.IsNearBrickOrPlayer(position, direction, distance);
}
