/*
 * Content is read in two ways. The game's own loaders run first, and a ContentException from one
 * becomes a finding; the JSON files are also flattened into pairs of path and text, from which
 * regular expressions pick the definitions and references to compare. Check drives both and
 * gathers everything in one list, while JsonFile holds the pairs and turns a path back into a line
 * number. A host is created and entered before the match content, maps and templates are loaded,
 * and stays entered until Check returns.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Content;

/// <summary>
/// Checks a content tree the way the game reads it, then every reference from one file to another or to code:
/// currency ids, pick-up and effect templates, bot catalogue indexes, reward tables and maps. Each finding is
/// "file:line: message".
/// </summary>
internal static partial class ContentLint
{
    public static List<string> Check(string root)
    {
        var findings = new List<string>();
        // Ordinal order keeps the findings in the same sequence on every machine. A file that does
        // not parse comes back as null after adding its own finding, and OfType drops it.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path => JsonFile.Read(path, findings))
            .OfType<JsonFile>()
            .ToList();
        // Gives null for a file that is absent or did not parse, so each caller below picks its
        // own fallback. The name hides System.IO.File inside this method, which is why the reward
        // check spells that out in full.
        JsonFile? File(string relative) => files.Find(f => f.Path == Path.Combine(root, relative));

        RunLoader(findings, () => CatalogueLoader.Load(Path.Combine(root, "catalogue")));
        RunLoader(findings, () => MonetizationSettings.Load(Path.Combine(root, "economy", "monetization.json")));
        // The power-ups load inside the same action as the arena that needs them, so a fault in
        // either ends this load with one finding.
        RunLoader(findings, () => TuningLoader.LoadArena(Path.Combine(root, "tuning", "arena.json"),
            TuningLoader.LoadPowerUps(Path.Combine(root, "tuning", "powerups.json"))));
        using var host = new GameHost();
        using var scope = host.Enter();
        RunLoader(findings, () => MatchContent.Load(root));
        // One run per map, so a fault in one does not hide those in the next.
        foreach (var map in Directory.EnumerateFiles(Path.Combine(root, "maps"), "*.map").Order(StringComparer.Ordinal))
            RunLoader(findings, () => ArenaMap.Load(map));

        // If the monetization file is missing the set is empty, and every currency reference
        // elsewhere is reported.
        var currencies = File("economy/monetization.json")?.Values(CurrencyDefinition()).Select(v => v.Text).ToHashSet() ?? [];
        foreach (var file in files)
            foreach (var value in file.Values(CurrencyReference()))
                if (!(file.Path.EndsWith("monetization.json", StringComparison.Ordinal) && CurrencyDefinition().IsMatch(value.JsonPath))
                    && !currencies.Contains(value.Text))
                    findings.Add(file.Finding(value, $"currency '{value.Text}' is not one of {string.Join(", ", currencies.Order())}"));

        var powerUps = File("tuning/powerups.json");
        var powerUpNames = powerUps?.Values(new Regex(@"^\$\[\d+\]\.name$")).Select(v => v.Text).ToHashSet() ?? [];
        if (File("tuning/arena.json") is { } arena)
            foreach (var value in arena.Values(new Regex(@"\.powerUpTemplate$")))
                if (!powerUpNames.Contains(value.Text))
                    findings.Add(arena.Finding(value, $"pick-up '{value.Text}' is not a name in tuning/powerups.json"));

        // Without a readable power-up file there are no effects to check, so the templates are not
        // registered either.
        if (powerUps is not null)
        {
            var templates = GameTemplates(host, root);
            foreach (var value in powerUps.Values(new Regex(@"\.powerUpEffect$")))
                if (value.Text.Length > 0 && !templates.Has(value.Text))
                    findings.Add(powerUps.Finding(value, $"effect template '{value.Text}' is not registered by the game"));
        }

        // A missing catalogue counts as 0 entries, which leaves -1 as the only index accepted.
        var characters = File("catalogue/characters.json")?.Count ?? 0;
        var bombs = File("catalogue/bombs.json")?.Count ?? 0;
        if (File("bots/bots.json") is { } bots)
        {
            CheckIndexes(bots, "characterDataIndex", characters, "catalogue/characters.json", findings);
            CheckIndexes(bots, "bombDataIndex", bombs, "catalogue/bombs.json", findings);
        }

        foreach (var rules in files.Where(f => f.Path.StartsWith(Path.Combine(root, "rules"), StringComparison.Ordinal)))
            foreach (var value in rules.Values(new Regex(@"^\$\.rewards$")))
                if (value.Text.Length > 0 && !System.IO.File.Exists(Path.Combine(root, "rewards", value.Text + ".json")))
                    findings.Add(rules.Finding(value, $"reward table '{value.Text}' has no file rewards/{value.Text}.json"));

        foreach (var (relative, key) in new[] { ("catalogue/characters.json", "title"), ("catalogue/bombs.json", "title"), ("tuning/powerups.json", "name") })
            if (File(relative) is { } listed)
                foreach (var duplicate in listed.Values(new Regex($@"^\$\[\d+\]\.{key}$")).GroupBy(v => v.Text).Where(g => g.Count() > 1))
                    findings.Add(listed.Finding(duplicate.Skip(1).First(), $"{key} '{duplicate.Key}' is used twice"));
        // Loaders that meet the same fault can report it in the same words; one copy is kept.
        return findings.Distinct().ToList();
    }

    // Every template a match registers.
    private static TemplateRegistry GameTemplates(GameHost host, string root)
    {
        ArenaActorTemplates.Register(host);
        BotEntity.RegisterTemplate(host);
        // Check has already run the same load through RunLoader and reported its fault, so the
        // exception is dropped here and the registry is returned with what was registered before
        // it.
        try
        {
            PowerUpEntity.RegisterTemplates(host, TuningLoader.LoadPowerUps(Path.Combine(root, "tuning", "powerups.json")).Values);
        }
        catch (ContentException) { }
        return host.Templates;
    }

    /// <summary>
    /// Accepts -1 up to count - 1: with 12 entries, 11 passes while 12, -2 and 2.5 are reported. An
    /// entry without the key has no value to match and passes.
    /// </summary>
    private static void CheckIndexes(JsonFile bots, string key, int count, string catalogue, List<string> findings)
    {
        foreach (var value in bots.Values(new Regex($@"^\$\[\d+\]\.{key}$")))
            if (!int.TryParse(value.Text, out var index) || index < -1 || index >= count)
                findings.Add(bots.Finding(value, $"{key} {value.Text} is not -1 (any) or an index of {catalogue} (0 to {count - 1})"));
    }

    /// <summary>
    /// The message is added as it stands, so a loader's exception must already carry the file and
    /// line. Other exception types pass through and stop the whole check.
    /// </summary>
    private static void RunLoader(List<string> findings, Action load)
    {
        try
        {
            load();
        }
        catch (ContentException e)
        {
            findings.Add(e.Message);
        }
    }

    [GeneratedRegex(@"^\$\.currencies\[\d+\]\.id$")]
    private static partial Regex CurrencyDefinition();

    /// <summary>
    /// Matches by the end of the path, so it finds references at any depth, such as $[2].price.id.
    /// </summary>
    [GeneratedRegex(@"(\.price\.id|\.currencies\[\d+\]\.id|\.currencyId)$")]
    private static partial Regex CurrencyReference();

    /// <summary>
    /// Text is a string's content or, for other values, the JSON as written, so the number 2 and
    /// the string "2" look alike.
    /// </summary>
    private sealed record JsonValue(string JsonPath, string Text);

    private sealed class JsonFile
    {
        private readonly List<JsonValue> values = [];
        private readonly JsonLineMap lines;

        private JsonFile(string path, JsonLineMap lines)
        {
            Path = path;
            this.lines = lines;
        }

        public string Path { get; }

        /// <summary>Elements of a top-level array; 0 for any other root.</summary>
        public int Count { get; private set; }

        public static JsonFile? Read(string path, List<string> findings)
        {
            var bytes = System.IO.File.ReadAllBytes(path);
            try
            {
                // Comments and trailing commas are accepted. The values are copied out as strings
                // before the document is disposed on return, and the line map is built from the
                // same bytes, so its lines agree with the file.
                using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var file = new JsonFile(path, JsonLineMap.Build(bytes));
                file.Count = document.RootElement.ValueKind == JsonValueKind.Array ? document.RootElement.GetArrayLength() : 0;
                file.Collect("$", document.RootElement);
                return file;
            }
            catch (JsonException e)
            {
                // The exception counts lines from 0 while findings count from 1; an unknown line
                // becomes 1.
                findings.Add($"{path}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}");
                return null;
            }
        }

        public IEnumerable<JsonValue> Values(Regex jsonPath) => values.Where(v => jsonPath.IsMatch(v.JsonPath));

        public string Finding(JsonValue value, string message) => $"{Path}:{lines.LineOf(value.JsonPath)}: {value.JsonPath}: {message}";

        /// <summary>
        /// Walks the tree depth first and stores only leaves: {"a": [{"id": "X"}]} gives $.a[0].id
        /// with the text X. The notation has to agree with the paths of JsonLineMap, because
        /// Finding looks lines up by it.
        /// </summary>
        private void Collect(string path, JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject()) Collect($"{path}.{property.Name}", property.Value);
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in element.EnumerateArray()) Collect($"{path}[{i++}]", item);
                    break;
                case JsonValueKind.String:
                    values.Add(new JsonValue(path, element.GetString() ?? ""));
                    break;
                default:
                    values.Add(new JsonValue(path, element.GetRawText()));
                    break;
            }
        }
    }
}
