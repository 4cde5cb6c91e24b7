using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;

namespace Crossblast.Game.Arena;

/// <summary>
/// Where a character enters the arena: a point drawn uniformly among those that are free (no live character stands
/// on its cell, no live bomb's arms and no burning fire reach it), or among all points when none is free.
/// A bomb's arms reach as far as its range and are stopped by walls only, so a brick that may fall first does not
/// make a cell look safe.
/// </summary>
public sealed class SpawnPointChoice
{
    private readonly HashSet<(int X, int Z)> occupied = new();
    private readonly HashSet<(int X, int Z)> reached = new();

    private SpawnPointChoice() { }

    /// <summary>Takes in the host's live characters (all but <paramref name="entering"/>), bombs and fires as they stand now.</summary>
    public static SpawnPointChoice Survey(GameHost host, Component? entering)
    {
        var choice = new SpawnPointChoice();
        var enteringCharacter = entering?.GameObject.GetComponentInParent<CharacterEntity>();
        foreach (var c in host.FindAll<CharacterEntity>())
            if (!c.IsDestroyed && !c.isDead && c != enteringCharacter) choice.occupied.Add(Cell(c.Transform.Position));
        // The walls are looked at only when some bomb's arms need them.
        HashSet<(int X, int Z)>? walls = null;
        foreach (var bomb in host.FindAll<BombEntity>())
            if (!bomb.IsDestroyed) choice.AddReach(Cell(bomb.Transform.Position), ExplosionArms.Length(bomb.addBombRange), walls ??= WallCells(host));
        foreach (var fire in host.FindAll<FireBombEffect>())
            if (!fire.IsDestroyed) choice.reached.Add(Cell(fire.Transform.Position));
        return choice;
    }

    // One set per thread, refilled for each survey: the walls of a big map would otherwise be a new set every respawn.
    [ThreadStatic] private static HashSet<(int X, int Z)>? wallCells;

    private static HashSet<(int X, int Z)> WallCells(GameHost host)
    {
        var walls = wallCells ??= new();
        walls.Clear();
        foreach (var box in host.FindAll<BoxCollider>())
            if (box.GameObject.CompareTag(ArenaSceneBuilder.WallTag)) walls.Add(Cell(box.Transform.Position));
        return walls;
    }

    /// <summary>The grid cell of a position: x and z rounded, halves to the even neighbour.</summary>
    public static (int X, int Z) Cell(Vector3 position) => ((int)MathF.Round(position.X), (int)MathF.Round(position.Z));

    public bool IsOccupied(Vector3 point) => occupied.Contains(Cell(point));

    public bool IsReached(Vector3 point) => reached.Contains(Cell(point));

    public bool IsFree(Vector3 point) => !IsOccupied(point) && !IsReached(point);

    /// <summary>The index of the chosen point; -1 when there are none.</summary>
    public int Choose(IReadOnlyList<Vector3> points, Random random)
    {
        if (points.Count == 0) return -1;
        var free = new List<int>(points.Count);
        for (var i = 0; i < points.Count; i++)
            if (IsFree(points[i])) free.Add(i);
        return free.Count > 0 ? free[random.Next(free.Count)] : random.Next(points.Count);
    }

    private void AddReach((int X, int Z) bomb, int length, HashSet<(int X, int Z)> walls)
    {
        reached.Add(bomb);
        foreach (var direction in ExplosionArms.Directions)
        {
            var (dx, dz) = ((int)direction.X, (int)direction.Z);
            for (var i = 1; i <= length; i++)
            {
                var cell = (bomb.X + dx * i, bomb.Z + dz * i);
                if (walls.Contains(cell)) break;
                reached.Add(cell);
            }
        }
    }
}
