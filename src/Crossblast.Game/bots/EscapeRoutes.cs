using System.Numerics;

namespace Crossblast.Game.Bots;

/// <summary>
/// Judges escape steps for one path search: a breadth-first look over the free cells around the bot, counting the
/// steps from each candidate to the nearest cell out of every bomb's reach. Open sides are probed once per search.
/// A fire bomb's blast keeps burning after it, so from one the bot looks first for a refuge with room around it: a
/// dead end behind the blast would stay shut by the fire, and a bot shut in plants where it stands.
/// </summary>
internal sealed class EscapeRoutes
{
    // The path ends at its tenth cell; a safe cell beyond that is out of reach.
    private const int Horizon = BotPathSearch.MaxSteps;

    // Safe cells joined to a refuge, the refuge included, that make it more than a pocket.
    private const int RoomCells = 4;

    private static readonly Vector3[] Sides = { BotPathSearch.Left, BotPathSearch.Right, BotPathSearch.Forward, BotPathSearch.Back };

    private readonly IBotSenses bot;
    private readonly Dictionary<(int X, int Z, int Side), bool> open = new();
    private readonly Dictionary<(int X, int Z), bool> safe = new();
    private readonly Dictionary<(int X, int Z), bool> roomy = new();
    private readonly HashSet<(int X, int Z)> room = new();
    private readonly Queue<Vector3> roomFrontier = new();
    private readonly Dictionary<(int X, int Z), int> depth = new();
    private readonly Queue<Vector3> frontier = new();
    private readonly List<int> steps = new(4);

    public EscapeRoutes(IBotSenses bot) => this.bot = bot;

    /// <summary>
    /// Keeps in <paramref name="found"/> only the directions from <paramref name="from"/> with the fewest steps to a
    /// safe cell, the path holding <paramref name="cellsSoFar"/> cells; leaves the list whole when none reaches one.
    /// </summary>
    public void KeepSoonestSafe(Vector3 from, int cellsSoFar, List<Vector3> found)
    {
        var best = bot.BombLeavesFire ? Rank(from, cellsSoFar, found, needsRoom: true) : int.MaxValue;
        if (best == int.MaxValue) best = Rank(from, cellsSoFar, found, needsRoom: false);
        if (best == int.MaxValue) return;
        for (var i = found.Count - 1; i >= 0; i--)
            if (steps[i] != best) found.RemoveAt(i);
    }

    private int Rank(Vector3 from, int cellsSoFar, List<Vector3> found, bool needsRoom)
    {
        steps.Clear();
        var best = int.MaxValue;
        foreach (var d in found)
        {
            var s = StepsToSafety(from, from + d, cellsSoFar + 1, needsRoom);
            steps.Add(s);
            best = Math.Min(best, s);
        }
        return best;
    }

    // Steps from start (the path's cell number startIndex, next to origin, which the look does not re-enter) to the nearest safe cell.
    private int StepsToSafety(Vector3 origin, Vector3 start, int startIndex, bool needsRoom)
    {
        depth.Clear();
        frontier.Clear();
        depth[Key(origin)] = -1;
        depth[Key(start)] = 0;
        frontier.Enqueue(start);
        while (frontier.Count > 0)
        {
            var cell = frontier.Dequeue();
            var d = depth[Key(cell)];
            if (IsSafe(cell) && (!needsRoom || HasRoom(cell))) return d;
            if (startIndex + d >= Horizon) continue;
            for (var side = 0; side < Sides.Length; side++)
            {
                var next = cell + Sides[side];
                if (depth.ContainsKey(Key(next)) || !IsOpen(cell, side)) continue;
                depth[Key(next)] = d + 1;
                frontier.Enqueue(next);
            }
        }
        return int.MaxValue;
    }

    private bool IsSafe(Vector3 cell)
    {
        var key = Key(cell);
        if (!safe.TryGetValue(key, out var value)) safe[key] = value = !bot.CanHitBomb(cell) && !bot.IsThreatened(cell);
        return value;
    }

    private bool HasRoom(Vector3 refuge)
    {
        var key = Key(refuge);
        if (roomy.TryGetValue(key, out var value)) return value;
        room.Clear();
        roomFrontier.Clear();
        room.Add(key);
        roomFrontier.Enqueue(refuge);
        while (roomFrontier.Count > 0 && room.Count < RoomCells)
        {
            var cell = roomFrontier.Dequeue();
            for (var side = 0; side < Sides.Length; side++)
            {
                var next = cell + Sides[side];
                if (room.Contains(Key(next)) || !IsOpen(cell, side) || !IsSafe(next)) continue;
                room.Add(Key(next));
                roomFrontier.Enqueue(next);
            }
        }
        return roomy[key] = room.Count >= RoomCells;
    }

    private bool IsOpen(Vector3 cell, int side)
    {
        var (x, z) = Key(cell);
        if (!open.TryGetValue((x, z, side), out var value))
            open[(x, z, side)] = value = !bot.IsNearWallOrBrickOrBomb(cell, Sides[side], 1f);
        return value;
    }

    private static (int X, int Z) Key(Vector3 cell) => ((int)MathF.Round(cell.X), (int)MathF.Round(cell.Z));
}
