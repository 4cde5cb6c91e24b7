using System.CommandLine;
using Crossblast.Game.Arena;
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
    }
}
