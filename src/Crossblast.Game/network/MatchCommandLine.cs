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

    /// <summary>The values of <see cref="Skill"/>: each bot skill's name in lower case.</summary>
    public static readonly IReadOnlyList<string> Skills = Enum.GetNames<BotSkill>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>Adds the match options to <paramref name="command"/>.</summary>
    public static void AddTo(Command command)
    {
        var maps = ArenaSceneBuilder.MapNames();
        command.Options.Add(CommandLineOptions.Text(Rule, $"Match rule: {string.Join(" or ", MatchRunOptions.Rules)}.", "NAME",
            v => MatchRunOptions.Rules.Contains(v) ? null : $"must be {string.Join(" or ", MatchRunOptions.Rules)}"));
        command.Options.Add(CommandLineOptions.Text(Map, $"Map: {string.Join(", ", maps)}.", "NAME",
            v => maps.Contains(v) ? null : $"must be one of {string.Join(", ", maps)}"));
        command.Options.Add(CommandLineOptions.OptionalNumber(Bots, "Bots in the match (default: the rule's).", 0, MatchRunOptions.MaxBots));
        command.Options.Add(new Option<int?>(Seed) { Description = "Seed of the match's random source.", HelpName = "N" });
        command.Options.Add(CommandLineOptions.Text(Skill, $"How the bots escape their bombs: {string.Join(" or ", Skills)} (default: {Skills[0]}).", "SKILL",
            v => Skills.Contains(v) ? null : $"must be {string.Join(" or ", Skills)}"));
    }

    /// <summary>The bot skill given with <see cref="Skill"/>, or null when not given.</summary>
    public static BotSkill? SkillOf(ParseResult result) =>
        result.GetValue<string?>(Skill) is { } name ? Enum.Parse<BotSkill>(name, ignoreCase: true) : null;
}
