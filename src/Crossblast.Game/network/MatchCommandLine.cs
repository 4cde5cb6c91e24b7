using System.CommandLine;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Networking.CommandLine;

namespace Crossblast.Game.Network;

/// <summary>
/// The options that choose a match, with their checks, shared by the windowed and the headless command lines so
/// both refuse the same values. Read them back by name with <see cref="ParseResult.GetValue{T}(string)"/>.
/// </summary>
public static class MatchCommandLine
{
    public const string Rule = "--rule";
    public const string Map = "--map";
    public const string Bots = "--bots";
    public const string Seed = "--seed";
    public const string Skill = "--bot-skill";
    public const string MapFile = "--map-file";
    public const string DataDir = "--data-dir";

    /// <summary>The values of <see cref="Skill"/>: each bot skill's name in lower case.</summary>
    public static readonly IReadOnlyList<string> Skills = Enum.GetNames<BotSkill>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>Adds the match options to <paramref name="command"/>.</summary>
    public static void AddTo(Command command)
    {
        var maps = ArenaSceneBuilder.MapNames();
        command.Options.Add(CommandLineOptions.Text(Rule, $"Match rule: {string.Join(" or ", MatchRunOptions.Rules)}.", "NAME",
            v => MatchRunOptions.Rules.Contains(v) ? null : $"must be {string.Join(" or ", MatchRunOptions.Rules)}"));
        // User maps are known only once the data folder is read, so a name is checked here for its form alone.
        command.Options.Add(CommandLineOptions.Text(Map, $"Map: {string.Join(", ", maps)} or a user map of the data folder's {UserMaps.FolderName}/.", "NAME",
            v => ArenaMap.IsValidName(v) ? null : $"must be a map name of 1 to {ArenaMap.MaxNameLength} letters, digits, spaces, '-' or '_'"));
        command.Options.Add(CommandLineOptions.Text(MapFile, "A user map file to load; a quick or headless match plays it unless --map names another.", "PATH"));
        command.Options.Add(CommandLineOptions.Text(DataDir, "Folder of the saved settings, progress and user maps.", "DIR"));
        command.Options.Add(CommandLineOptions.OptionalNumber(Bots, "Bots in the match (default: the rule's).", 0, MatchRunOptions.MaxBots));
        command.Options.Add(new Option<int?>(Seed) { Description = "Seed of the match's random source.", HelpName = "N" });
        command.Options.Add(CommandLineOptions.Text(Skill, $"How the bots escape their bombs: {string.Join(" or ", Skills)} (default: {Skills[0]}).", "SKILL",
            v => Skills.Contains(v) ? null : $"must be {string.Join(" or ", Skills)}"));
    }

    /// <summary>The bot skill given with <see cref="Skill"/>, or null when not given.</summary>
    public static BotSkill? SkillOf(ParseResult result) =>
        result.GetValue<string?>(Skill) is { } name ? Enum.Parse<BotSkill>(name, ignoreCase: true) : null;
}
