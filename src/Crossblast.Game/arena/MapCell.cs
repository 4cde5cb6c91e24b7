namespace Crossblast.Game.Arena;

/// <summary>What stands on one cell of a map file.</summary>
public enum MapCell
{
    /// <summary>'.': open floor.</summary>
    Floor,

    /// <summary>'#': a fixed wall.</summary>
    Wall,

    /// <summary>'b': a brick that explosions destroy and that comes back.</summary>
    Brick,

    /// <summary>'S': floor where the master spawns characters.</summary>
    SpawnPoint,

    /// <summary>'P': floor where a joining player's character is first placed.</summary>
    StartPoint,

    /// <summary>'*': floor that is both a spawn point and a start point.</summary>
    SpawnAndStartPoint,
}
