namespace Crossblast.Game.Network;

/// <summary>Ordering of score rows and their flat wire form (six values per row).</summary>
public static class ScoreTable
{
    public const int FieldsPerRow = 6;

    /// <summary>Higher score first; on equal score the lower view id first.</summary>
    public static int Compare(int viewIdA, int scoreA, int viewIdB, int scoreB) =>
        viewIdA.CompareTo(viewIdB).CompareTo(0) - 10 * scoreA.CompareTo(scoreB).CompareTo(0);

    public static void Flatten(IReadOnlyList<NetworkGameScore> rows, out int length, out List<object> objects)
    {
        length = rows.Count;
        objects = new List<object>(rows.Count * FieldsPerRow);
        foreach (var row in rows)
        {
            objects.Add(row.viewId);
            objects.Add(row.playerName ?? "");
            objects.Add(row.score);
            objects.Add(row.killCount);
            objects.Add(row.assistCount);
            objects.Add(row.dieCount);
        }
    }

    /// <summary>
    /// Rebuilds the rows of a flat table; null when there is nothing to show or the payload does not hold
    /// <paramref name="length"/> rows of the expected types.
    /// </summary>
    public static NetworkGameScore[]? Rebuild(int length, object?[]? objects)
    {
        if (length <= 0 || objects is null || objects.Length == 0) return null;
        if (objects.Length < (long)length * FieldsPerRow) return null;
        var rows = new NetworkGameScore[length];
        for (var i = 0; i < length; i++)
        {
            var o = i * FieldsPerRow;
            if (objects[o] is not int viewId || objects[o + 1] is not string name ||
                objects[o + 2] is not int score || objects[o + 3] is not int kills ||
                objects[o + 4] is not int assists || objects[o + 5] is not int deaths) return null;
            rows[i] = new NetworkGameScore(viewId, name, score, kills, assists, deaths);
        }
        return rows;
    }
}
