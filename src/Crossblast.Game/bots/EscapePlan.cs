using System.Numerics;

namespace Crossblast.Game.Bots;

/// <summary>
/// The way out a player means to take from a bomb it has not planted yet: the path search run from the cell it will
/// plant on as if the bomb stood there, so that the escape can be told with the walk that leads to the press.
/// </summary>
internal sealed class EscapePlan(IBotSenses bot) : IBotSenses
{
    private readonly Queue<Vector3> cells = new();
    private Vector3 plantCell;
    private bool leavesFire;

    /// <summary>The cell the plan starts from, valid while <see cref="Cells"/> holds any.</summary>
    public Vector3 From => plantCell;

    /// <summary>The escape's cells in walking order; empty when none was found or the plan was dropped.</summary>
    public Queue<Vector3> Cells => cells;

    /// <summary>
    /// Plans the escape from a bomb to come on <paramref name="cell"/> (one leaving fire if <paramref name="fire"/>),
    /// drawing the steps from <paramref name="random"/> as the search after a press does.
    /// </summary>
    public void Plan(Vector3 cell, bool fire, Random random)
    {
        plantCell = BotPathSearch.RoundXZ(cell);
        leavesFire = fire;
        var search = BotPathSearch.FindWaypoints(this, cells, random);
        while (search.MoveNext())
        {
        }
    }

    public void Drop() => cells.Clear();

    /// <summary>
    /// Moves the planned cells into <paramref name="waypoints"/> when the bomb went down on the planned cell and the
    /// first step is still open; false (and nothing moved) otherwise.
    /// </summary>
    public bool TakeInto(Queue<Vector3> waypoints, Vector3 plantedCell)
    {
        var usable = cells.Count > 0 && Vector3.Distance(BotPathSearch.RoundXZ(plantedCell), plantCell) < 0.5f
            && !bot.IsNearWallOrBrickOrBomb(plantCell, cells.Peek() - plantCell, 1f);
        if (usable)
        {
            waypoints.Clear();
            foreach (var c in cells) waypoints.Enqueue(c);
        }
        cells.Clear();
        return usable;
    }

    Vector3 IBotSenses.Position => plantCell;

    int IBotSenses.BombRange => bot.BombRange;

    BotSkill IBotSenses.Skill => bot.Skill;

    bool IBotSenses.HasBomb => true;

    bool IBotSenses.BombLeavesFire => leavesFire;

    bool IBotSenses.CanHitBomb(Vector3 cell) => BotPathSearch.CanHitBomb(cell, plantCell, bot.BombRange);

    bool IBotSenses.IsThreatened(Vector3 cell) => bot.IsThreatened(cell);

    // The bomb to come stands in the way of a path that would come back through its cell.
    bool IBotSenses.IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance) =>
        Vector3.Distance(BotPathSearch.RoundXZ(position + direction), plantCell) < 0.5f || bot.IsNearWallOrBrickOrBomb(position, direction, distance);

    bool IBotSenses.IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance) => bot.IsNearBrickOrPlayer(position, direction, distance);
}
