using System.Numerics;

namespace Crossblast.Game.Arena;

/// <summary>
/// An arena read from a text grid: one character per cell, the first row is the far side (largest z), column 0
/// is x = 0. Lines starting with ';' are comments. The border must be wall so nothing leaves the arena.
/// </summary>
public sealed class ArenaMap
{
    private readonly MapCell[,] cells;

    private ArenaMap(string name, MapCell[,] cells)
    {
        Name = name;
        this.cells = cells;
    }

    /// <summary>The map's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>Cells along x.</summary>
    public int Width => cells.GetLength(0);

    /// <summary>Cells along z.</summary>
    public int Depth => cells.GetLength(1);

    /// <summary>The cell at column <paramref name="x"/> and row <paramref name="z"/> counted from the near side.</summary>
    public MapCell this[int x, int z] => cells[x, z];

    /// <summary>The world centre of a cell on the floor.</summary>
    public static Vector3 CellCenter(int x, int z) => new(x, 0f, z);

    /// <summary>Every cell of the given kinds, row by row from the near side.</summary>
    public IEnumerable<(int X, int Z)> CellsOf(params MapCell[] kinds)
    {
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
                if (Array.IndexOf(kinds, cells[x, z]) >= 0) yield return (x, z);
    }

    /// <summary>Reads a map file; a bad grid throws <see cref="ContentException"/> naming the line.</summary>
    public static ArenaMap Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, $"cannot be read: {e.Message}", e);
        }
        return Parse(path, text);
    }

    /// <summary>Reads map text that claims to come from <paramref name="path"/>.</summary>
    public static ArenaMap Parse(string path, string text)
    {
        var rows = new List<(int Line, string Text)>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.Length == 0 || line.StartsWith(';')) continue;
            rows.Add((i + 1, line));
        }
        if (rows.Count < 3) throw new ContentException(path, 0, "a map needs at least three rows");
        var width = rows[0].Text.Length;
        if (width < 3) throw new ContentException(path, rows[0].Line, "a map needs at least three columns");
        var cells = new MapCell[width, rows.Count];
        for (var r = 0; r < rows.Count; r++)
        {
            var (lineNumber, row) = rows[r];
            if (row.Length != width)
                throw new ContentException(path, lineNumber, $"row has {row.Length} cells where the first row has {width}");
            var z = rows.Count - 1 - r;
            for (var x = 0; x < width; x++)
            {
                var cell = row[x] switch
                {
                    '.' => MapCell.Floor,
                    '#' => MapCell.Wall,
                    'b' => MapCell.Brick,
                    'S' => MapCell.SpawnPoint,
                    'P' => MapCell.StartPoint,
                    '*' => MapCell.SpawnAndStartPoint,
                    var c => throw new ContentException(path, lineNumber, $"column {x + 1}: '{c}' is not a map cell; use . # b S P *"),
                };
                var onBorder = x == 0 || x == width - 1 || r == 0 || r == rows.Count - 1;
                if (onBorder && cell != MapCell.Wall)
                    throw new ContentException(path, lineNumber, $"column {x + 1}: the border must be wall ('#')");
                cells[x, z] = cell;
            }
        }
        var map = new ArenaMap(Path.GetFileNameWithoutExtension(path), cells);
        if (!map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).Any())
            throw new ContentException(path, 0, "a map needs at least one spawn point ('S' or '*')");
        if (!map.CellsOf(MapCell.StartPoint, MapCell.SpawnAndStartPoint).Any())
            throw new ContentException(path, 0, "a map needs at least one start point ('P' or '*')");
        var reached = map.ReachableFrom(map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).First());
        foreach (var (x, z) in map.CellsOf(MapCell.SpawnPoint, MapCell.StartPoint, MapCell.SpawnAndStartPoint))
            if (!reached[x, z])
                throw new ContentException(path, rows[rows.Count - 1 - z].Line, $"column {x + 1}: walls cut this point off from the first spawn point");
        return map;
    }

    // Cells a character could reach from a start cell once every brick in the way is blown up.
    private bool[,] ReachableFrom((int X, int Z) start)
    {
        var reached = new bool[Width, Depth];
        var queue = new Queue<(int X, int Z)>();
        reached[start.X, start.Z] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                if (reached[nx, nz] || cells[nx, nz] == MapCell.Wall) continue;
                reached[nx, nz] = true;
                queue.Enqueue((nx, nz));
            }
        }
        return reached;
    }
}
