namespace Crossblast.Game.Arena;

/// <summary>
/// The player's own maps: every maps/*.txt of the data folder and a file named on the command line. A bad file is
/// skipped with one warning, unless it is the map asked for: then loading fails with its error.
/// </summary>
public sealed class UserMaps
{
    public const string FolderName = "maps";
    public const string Extension = ".txt";

    private UserMaps(IReadOnlyList<ArenaMap> maps, ArenaMap? fileMap)
    {
        Maps = maps;
        FileMap = fileMap;
    }

    /// <summary>The maps that loaded, the named file's first, then the folder's by file name.</summary>
    public IReadOnlyList<ArenaMap> Maps { get; }

    /// <summary>The map of the file named on the command line, if one was.</summary>
    public ArenaMap? FileMap { get; }

    /// <summary>No user maps.</summary>
    public static UserMaps None { get; } = new([], null);

    /// <summary>
    /// Reads the maps. <paramref name="wanted"/> is the map name asked for, if any; <paramref name="taken"/> holds the
    /// names already in use (the shipped maps and the other scenes), which a user map cannot take. Throws <see cref="ContentException"/> when
    /// <paramref name="mapFile"/> or the wanted map's file is bad.
    /// </summary>
    public static UserMaps Load(string? dataFolder, string? mapFile, string? wanted, IEnumerable<string> taken, Action<string> warn)
    {
        var names = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        var maps = new List<ArenaMap>();
        ArenaMap? fileMap = null;
        if (mapFile is not null)
        {
            fileMap = ArenaMap.Load(mapFile, MapFormat.User);
            if (!names.Add(fileMap.Name))
                throw new ContentException(mapFile, 0, $"the name '{fileMap.Name}' is already taken by another map");
            maps.Add(fileMap);
        }
        var folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        if (folder is null || !Directory.Exists(folder)) return new UserMaps(maps, fileMap);
        IEnumerable<string> files;
        try
        {
            files = Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"User maps in {folder} are skipped: {e.Message}");
            return new UserMaps(maps, fileMap);
        }
        foreach (var path in files)
        {
            if (mapFile is not null && Path.GetFullPath(path) == Path.GetFullPath(mapFile)) continue;
            ArenaMap map;
            try
            {
                map = ArenaMap.Load(path, MapFormat.User);
            }
            catch (ContentException e)
            {
                if (wanted is not null && ClaimsName(path, wanted)) throw;
                warn($"User map skipped: {e.Message}");
                continue;
            }
            if (!names.Add(map.Name))
            {
                warn($"User map skipped: {path}: the name '{map.Name}' is already taken by another map");
                continue;
            }
            maps.Add(map);
        }
        return new UserMaps(maps, fileMap);
    }

    // A file that does not parse may still be the one asked for: by its file name or its "name:" header.
    private static bool ClaimsName(string path, string wanted)
    {
        if (string.Equals(Path.GetFileNameWithoutExtension(path), wanted, StringComparison.OrdinalIgnoreCase)) return true;
        try
        {
            return File.ReadLines(path).Take(8).Any(line =>
                line.StartsWith("name:", StringComparison.OrdinalIgnoreCase) &&
                string.Equals(line["name:".Length..].Trim(), wanted, StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
