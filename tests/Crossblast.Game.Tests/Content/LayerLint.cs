using System.Text.RegularExpressions;

namespace Crossblast.Game.Tests.Content;

/// <summary>
/// Checks the folders of the game's source against their layers: services at the bottom, then the match core, then
/// economy, rewards and remote configuration, then camera and screens. A file may use its own layer and those below;
/// its namespace follows its folder. Each finding is "file:line: message".
/// </summary>
internal static partial class LayerLint
{
    /// <summary>Layer of each folder, lowest first.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["platform"] = 0, ["input"] = 0, ["audio"] = 0,
        ["arena"] = 1, ["bots"] = 1, ["network"] = 1,
        ["economy"] = 2, ["rewards"] = 2, ["remote"] = 2,
        ["camera"] = 3, ["ui"] = 3,
    };

    private static readonly Dictionary<string, string> FolderOfNamespace =
        Layers.Keys.ToDictionary(NamespaceOf, folder => folder, StringComparer.Ordinal);

    /// <summary>The game's source folder in this checkout, found from the test binaries upward.</summary>
    public static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Crossblast.Game");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no src/Crossblast.Game above {AppContext.BaseDirectory}");
    }

    public static List<string> Check(string root)
    {
        var findings = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar);
            if (relative[0] is "bin" or "obj") continue;
            if (relative.Length < 2 || !Layers.TryGetValue(relative[0], out var layer))
            {
                findings.Add($"{path}:1: lies outside the layered folders ({string.Join(", ", Layers.Keys)})");
                continue;
            }
            var expected = NamespaceOf(relative[0]) + string.Concat(relative[1..^1].Select(d => "." + Pascal(d)));
            var lines = File.ReadAllLines(path);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (NamespaceLine().Match(line) is { Success: true } declared)
                {
                    if (declared.Groups[1].Value != expected)
                        findings.Add($"{path}:{i + 1}: namespace {declared.Groups[1].Value} does not match its folder ({expected})");
                    continue;
                }
                foreach (var name in Referenced(line))
                {
                    if (!FolderOfNamespace.TryGetValue(name, out var folder) || Layers[folder] <= layer) continue;
                    findings.Add($"{path}:{i + 1}: {relative[0]}/ uses {folder}/, a layer above it");
                }
            }
        }
        return findings;
    }

    /// <summary>Game namespaces a line names: in full (using, alias, qualified name) or relative to Crossblast.Game.</summary>
    private static IEnumerable<string> Referenced(string line)
    {
        foreach (Match m in FullName().Matches(line)) yield return "Crossblast.Game." + m.Groups[1].Value;
        foreach (Match m in RelativeName().Matches(line)) yield return "Crossblast.Game." + m.Groups[1].Value;
    }

    private static string NamespaceOf(string folder) => "Crossblast.Game." + Pascal(folder);

    private static string Pascal(string folder) => char.ToUpperInvariant(folder[0]) + folder[1..];

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)")]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bCrossblast\.Game\.(\w+)")]
    private static partial Regex FullName();

    [GeneratedRegex(@"(?<![\w.])(?:Game\.)?(Platform|Input|Audio|Arena|Bots|Network|Economy|Rewards|Remote|Camera|Ui)\.(?=[A-Z])")]
    private static partial Regex RelativeName();
}
