using System.Text.Json;

namespace Crossblast.Game.Arena;

/// <summary>
/// The line on which each value of a JSON text starts, by its path ("$.powerUps[2].randomWeight"), so checks made
/// after reading can point at the offending line.
/// </summary>
internal sealed class JsonLineMap
{
    private readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

    private JsonLineMap() { }

    /// <summary>Maps every value of <paramref name="utf8"/>; the text must already be known to be valid JSON.</summary>
    public static JsonLineMap Build(ReadOnlySpan<byte> utf8)
    {
        var map = new JsonLineMap();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var containers = new Stack<(string Path, bool IsArray, int NextIndex)>();
        string? pendingProperty = null;
        var line = 1;
        var scanned = 0;
        while (reader.Read())
        {
            var start = (int)reader.TokenStartIndex;
            line += CountNewLines(utf8[scanned..start]);
            scanned = start;
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                containers.Pop();
                continue;
            }
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                pendingProperty = reader.GetString();
                map.lines[$"{containers.Peek().Path}.{pendingProperty}"] = line;
                continue;
            }
            string path;
            if (containers.Count == 0) path = "$";
            else if (containers.Peek().IsArray)
            {
                var (parent, _, index) = containers.Pop();
                containers.Push((parent, true, index + 1));
                path = $"{parent}[{index}]";
                map.lines[path] = line;
            }
            else path = $"{containers.Peek().Path}.{pendingProperty}";
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                containers.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
        }
        return map;
    }

    /// <summary>The line of <paramref name="path"/>, or of its nearest mapped parent; 0 when none is known.</summary>
    public int LineOf(string path)
    {
        for (var p = path; p.Length > 0; p = Parent(p))
            if (lines.TryGetValue(p, out var line)) return line;
        return 0;
    }

    private static string Parent(string path)
    {
        var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "" : path[..cut];
    }

    private static int CountNewLines(ReadOnlySpan<byte> span) => span.Count((byte)'\n');
}
