namespace Crossblast.Game.Arena;

/// <summary>The two text forms of a map.</summary>
public enum MapFormat
{
    /// <summary>The shipped maps (*.map): ';' comments, '.' '#' 'b' 'S' 'P' '*', any size from 3x3.</summary>
    Content,

    /// <summary>
    /// A player's own map (*.txt): optional "name:" and "rule:" header lines, then '.' '#' '+' 'S' (a spawn point
    /// that is also a start point), 7x7 to 61x61.
    /// </summary>
    User,
}
