using System.Numerics;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Tests.Bots;

/// <summary>
/// A text grid standing in for the arena's colliders. Rows run along +z from the bottom line up, columns along +x.
/// '#' wall, 'B' live brick, 'b' dead brick, 'o' bomb, 'P' another live character, '*' power-up, '.' floor, 'S' the bot.
/// A probe sees the first non-floor cell whose near edge lies within its distance.
/// </summary>
internal sealed class GridSenses : IBotSenses
{
    private readonly string[] rows;

    public GridSenses(params string[] map)
    {
        rows = map.Reverse().ToArray();
        for (var z = 0; z < rows.Length; z++)
        {
            var x = rows[z].IndexOf('S');
            if (x >= 0) Position = new Vector3(x, 0, z);
        }
    }

    public Vector3 Position { get; set; }
    public int BombRange { get; set; } = 1;
    public Vector3? Bomb { get; set; }
    public int BombAddRange { get; set; } = 1;
    public bool HasBomb => Bomb.HasValue;
    public BotSkill Skill { get; set; }
    public bool BombLeavesFire { get; set; }

    /// <summary>The extra range of the bombs drawn as 'o' on the map.</summary>
    public int OtherBombAddRange { get; set; } = 1;

    public bool CanHitBomb(Vector3 cell) => Bomb is { } b && BotPathSearch.CanHitBomb(cell, b, BombAddRange);

    public bool IsThreatened(Vector3 cell)
    {
        if (CanHitBomb(cell)) return true;
        for (var z = 0; z < rows.Length; z++)
            for (var x = 0; x < rows[z].Length; x++)
                if (rows[z][x] == 'o' && BotPathSearch.CanHitBomb(cell, new Vector3(x, 0, z), OtherBombAddRange)) return true;
        return false;
    }

    public bool IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance) =>
        FirstHit(position, direction, distance) is '#' or 'B' or 'o';

    public bool IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance) =>
        FirstHit(position, direction, distance) is 'B' or 'P';

    private char? FirstHit(Vector3 position, Vector3 direction, float distance)
    {
        for (var k = 1; k - 0.5f <= distance; k++)
        {
            var x = (int)MathF.Round(position.X + direction.X * k);
            var z = (int)MathF.Round(position.Z + direction.Z * k);
            if (z < 0 || z >= rows.Length || x < 0 || x >= rows[z].Length) return '#';
            var c = rows[z][x];
            if (c is '.' or 'S') continue;
            return c;
        }
        return null;
    }
}
