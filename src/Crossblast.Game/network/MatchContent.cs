/*
 * Reads the rule files, the reward tables they name and the bot profiles from a content folder,
 * and checks them on the way in. Load empties the catalogue, turns each rule file into a rule
 * object through ReadRule, then replaces the shared bot list. Rules are looked up in GameRules by
 * file name without its extension, so Load has to run before a lookup can find one.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>The match rules, their reward tables and the bot profiles, read from content/ into one host's catalogue.</summary>
public static class MatchContent
{
    /// <summary>
    /// Ordinal keys make rule names case-sensitive.
    /// </summary>
    private static readonly HostLocal<Dictionary<string, BaseNetworkGameRule>> Catalogue = new(() => new(StringComparer.Ordinal));

    public static string Rules => Path.Combine(ContentPaths.Root, "rules");
    public static string Rewards => Path.Combine(ContentPaths.Root, "rewards");
    public static string Bots => Path.Combine(ContentPaths.Root, "bots", "bots.json");

    /// <summary>The rules of this host by object name (the value of room property "G").</summary>
    public static Dictionary<string, BaseNetworkGameRule> GameRules => Catalogue.Value;

    /// <summary>Reads every rule file (named after the rule's object name), its reward table and the bot profiles; a bad file throws <see cref="ContentException"/> naming it.</summary>
    public static void Load(string? root = null)
    {
        // A given root replaces the content root for all three paths, so rules, rewards and bots
        // come from the same folder.
        var rulesDir = root is null ? Rules : Path.Combine(root, "rules");
        var rewardsDir = root is null ? Rewards : Path.Combine(root, "rewards");
        var botsFile = root is null ? Bots : Path.Combine(root, "bots", "bots.json");
        GameRules.Clear();
        // The order of GetFiles is not guaranteed; sorting fixes both the load order and which of
        // several bad files is reported first.
        foreach (var file in Directory.GetFiles(rulesDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var rule = ReadRule(file, rewardsDir);
            GameRules[rule.name] = rule;
        }
        // Read before the list is cleared, so a bad bots file throws while the old profiles are
        // still in place.
        var profiles = ContentFile<List<BotData>>.Read(botsFile).Value;
        IONetworkGameRule.bots.Clear();
        IONetworkGameRule.bots.AddRange(profiles);
    }

    private static BaseNetworkGameRule ReadRule(string file, string rewardsDir)
    {
        var content = ContentFile<RuleFile>.Read(file);
        var data = content.Value;
        // The kind picks the class. A deathmatch's rewards value is a file name without extension:
        // "gold" reads gold.json in rewardsDir, and an empty value gives no rewards.
        BaseNetworkGameRule rule = data.kind switch
        {
            "endless" => new IONetworkGameRule(),
            "deathmatch" => new DeathMatchNetworkGameRule
            {
                endMatchCountDown = data.endMatchCountDown,
                rewards = string.IsNullOrEmpty(data.rewards)
                    ? Array.Empty<MatchReward>()
                    : ContentFile<MatchReward[]>.Read(Path.Combine(rewardsDir, data.rewards + ".json")).Value,
            },
            _ => throw content.Fail("$.kind", $"must be endless or deathmatch, not '{data.kind}'"),
        };
        // Checked for both kinds, though only a deathmatch takes the value.
        if (data.endMatchCountDown < 0) throw content.Fail("$.endMatchCountDown", "must not be negative");
        if (data.defaultBotCount < 0 || data.defaultBotCount > MatchRunOptions.MaxBots)
            throw content.Fail("$.defaultBotCount", $"must be from 0 to {MatchRunOptions.MaxBots}");
        rule.name = Path.GetFileNameWithoutExtension(file);
        rule.title = data.title;
        // Default and current values start equal, here and in the three lines below.
        rule.defaultBotCount = rule.botCount = data.defaultBotCount;
        rule.defaultMatchTime = rule.matchTime = data.defaultMatchTime;
        rule.defaultMatchKill = rule.matchKill = data.defaultMatchKill;
        rule.defaultMatchScore = rule.matchScore = data.defaultMatchScore;
        if (rule is IONetworkGameRule io) io.uiGameplayTemplate = data.uiGameplayTemplate;
        return rule;
    }

    private sealed class RuleFile
    {
        public string kind = "";
        public string title = "";
        public int defaultBotCount = 0;
        public int defaultMatchTime = 0;
        public int defaultMatchKill = 0;
        public int defaultMatchScore = 0;
        public int endMatchCountDown = 10;
        public string rewards = "";
        public string uiGameplayTemplate = "";
    }
}
