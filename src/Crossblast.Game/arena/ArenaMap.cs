using System.Numerics;

namespace Crossblast.Game.Arena;

/// <summary>
/// An arena read from a text grid: one character per cell, the first row is the far side (largest z), column 0
/// is x = 0. The border must be wall so nothing leaves the arena; every spawn and start point must be reachable from
/// the first spawn point once bricks are blown away. <see cref="MapFormat"/> gives the two text forms.
/// </summary>
public sealed class ArenaMap
{
    private readonly MapCell[,] cells;

    private ArenaMap(string name, MapCell[,] cells)
    {
        Name = name;
        this.cells = cells;
    }

    /// <summary>The map's name: its "name:" header, else its file name without extension.</summary>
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

    /// <summary>The smallest and largest side of a user map.</summary>
    public const int MinUserSide = 7, MaxUserSide = 61;

    /// <summary>The longest map text read from a file or accepted from the network.</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>The rule named by the map's "rule:" header, or null when any rule may be played on it.</summary>
    public string? Rule { get; private init; }

    /// <summary>The text the map was read from, as sent to the peers that join a room played on it.</summary>
    public string Source { get; private init; } = "";

    /// <summary>Reads a map file; a bad grid throws <see cref="ContentException"/> naming the line.</summary>
    public static ArenaMap Load(string path, MapFormat format = MapFormat.Content)
    {
        string text;
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxTextLength + 1];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MaxTextLength) throw new ContentException(path, 0, $"is longer than {MaxTextLength} characters");
            text = new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, $"cannot be read: {e.Message}", e);
        }
        return Parse(path, text, format);
    }

    /// <summary>Reads map text that claims to come from <paramref name="path"/>.</summary>
    public static ArenaMap Parse(string path, string text, MapFormat format = MapFormat.Content)
    {
        if (text.Length > MaxTextLength) throw new ContentException(path, 0, $"is longer than {MaxTextLength} characters");
        var user = format == MapFormat.User;
        var rows = new List<(int Line, string Text)>();
        var name = Path.GetFileNameWithoutExtension(path);
        var nameLine = 0;
        string? rule = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.Length == 0 || (!user && line.StartsWith(';'))) continue;
            if (user && HeaderKey(line) is { } key)
            {
                if (rows.Count > 0) throw new ContentException(path, i + 1, "header lines come before the grid");
                var value = line[(line.IndexOf(':') + 1)..].Trim();
                switch (key)
                {
                    case "name":
                        name = value;
                        nameLine = i + 1;
                        break;
                    case "rule":
                        if (!Network.MatchRunOptions.Rules.Contains(value))
                            throw new ContentException(path, i + 1, $"rule '{value}' is not one of {string.Join(", ", Network.MatchRunOptions.Rules)}");
                        rule = value;
                        break;
                    default:
                        throw new ContentException(path, i + 1, $"'{key}:' is not a header; use name: or rule:");
                }
                continue;
            }
            rows.Add((i + 1, line));
        }
        if (!IsValidName(name)) throw new ContentException(path, nameLine, $"'{name}' is not a map name: use 1 to {MaxNameLength} letters, digits, spaces, '-' or '_'");
        var firstLine = rows.Count > 0 ? rows[0].Line : Math.Max(1, lines.Length);
        var width = rows.Count > 0 ? rows[0].Text.Length : 0;
        if (user && (width is < MinUserSide or > MaxUserSide || rows.Count is < MinUserSide or > MaxUserSide))
            throw new ContentException(path, firstLine, $"the grid is {width}x{rows.Count}; a map is from {MinUserSide}x{MinUserSide} to {MaxUserSide}x{MaxUserSide} cells");
        if (rows.Count < 3) throw new ContentException(path, firstLine, "a map needs at least three rows");
        if (width < 3) throw new ContentException(path, firstLine, "a map needs at least three columns");
        var cells = new MapCell[width, rows.Count];
        for (var r = 0; r < rows.Count; r++)
        {
            var (lineNumber, row) = rows[r];
            if (row.Length != width)
                throw new ContentException(path, lineNumber, $"row has {row.Length} cells where the first row has {width}");
            var z = rows.Count - 1 - r;
            for (var x = 0; x < width; x++)
            {
                var cell = (user ? UserCell(row[x]) : ContentCell(row[x]))
                    ?? throw new ContentException(path, lineNumber, $"column {x + 1}: '{row[x]}' is not a map cell; use {(user ? ". # + S" : ". # b S P *")}");
                var onBorder = x == 0 || x == width - 1 || r == 0 || r == rows.Count - 1;
                if (onBorder && cell != MapCell.Wall)
                    throw new ContentException(path, lineNumber, $"column {x + 1}: the border must be wall ('#')");
                cells[x, z] = cell;
            }
        }
        var map = new ArenaMap(name, cells) { Rule = rule, Source = text };
        var spawns = user ? "'S'" : "'S' or '*'";
        if (!map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).Any())
            throw new ContentException(path, firstLine, $"a map needs at least one spawn point ({spawns})");
        if (!map.CellsOf(MapCell.StartPoint, MapCell.SpawnAndStartPoint).Any())
            throw new ContentException(path, firstLine, "a map needs at least one start point ('P' or '*')");
        var reached = map.ReachableFrom(map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).First());
        foreach (var (x, z) in map.CellsOf(MapCell.SpawnPoint, MapCell.StartPoint, MapCell.SpawnAndStartPoint))
            if (!reached[x, z])
                throw new ContentException(path, rows[rows.Count - 1 - z].Line, $"column {x + 1}: walls cut this point off from the first spawn point");
        return map;
    }

    /// <summary>The map as user-map text: its headers, then one row per line from the far side.</summary>
    public string ToUserText()
    {
        var text = new System.Text.StringBuilder();
        text.Append("name: ").Append(Name).Append('\n');
        if (Rule is not null) text.Append("rule: ").Append(Rule).Append('\n');
        for (var z = Depth - 1; z >= 0; z--)
        {
            for (var x = 0; x < Width; x++)
                text.Append(cells[x, z] switch
                {
                    MapCell.Wall => '#',
                    MapCell.Brick => '+',
                    MapCell.Floor => '.',
                    _ => 'S',
                });
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The longest map name.</summary>
    public const int MaxNameLength = 32;

    /// <summary>True for a name a map may carry: it becomes a scene name and a command-line value.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim() == name &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_');

    // "key: value" where the key is a lower-case word; a grid row never holds ':'.
    private static string? HeaderKey(string line)
    {
        var colon = line.IndexOf(':');
        if (colon <= 0) return null;
        var key = line[..colon].Trim();
        return key.Length > 0 && key.All(char.IsAsciiLetter) ? key.ToLowerInvariant() : null;
    }

    private static MapCell? ContentCell(char c) => c switch
    {
        '.' => MapCell.Floor,
        '#' => MapCell.Wall,
        'b' => MapCell.Brick,
        'S' => MapCell.SpawnPoint,
        'P' => MapCell.StartPoint,
        '*' => MapCell.SpawnAndStartPoint,
        _ => null,
    };

    // A user map's spawn points are its start points too, so a joining character is first placed on one of them.
    private static MapCell? UserCell(char c) => c switch
    {
        '.' => MapCell.Floor,
        '#' => MapCell.Wall,
        '+' => MapCell.Brick,
        'S' => MapCell.SpawnAndStartPoint,
        _ => null,
    };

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
