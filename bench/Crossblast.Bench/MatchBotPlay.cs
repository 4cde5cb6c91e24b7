using System.Globalization;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;

namespace Crossblast.Bench;

/// <summary>
/// How the bots play at each skill: 20 seeded 3-minute death matches of 4 bots (and the autopilot), with no kill
/// limit so every match runs its full time. Prints kills per match, suicides as a share of deaths and bombs per bot
/// per minute, each key once per skill with the skill's name after it.
/// </summary>
internal static class MatchBotPlay
{
    private const int Matches = 20;
    private const int Bots = 4;
    private const float Seconds = 180f;

    public static int Run()
    {
        var figures = new List<string>();
        foreach (var skill in MatchCommandLine.Skills)
        {
            var kills = 0;
            var suicides = 0;
            var deaths = 0;
            var botBombs = 0;
            for (var seed = 1; seed <= Matches; seed++)
            {
                var options = MatchRunOptions.Parse(new[] { "--bots", $"{Bots}", "--seed", $"{seed}", "--seconds", $"{Seconds}", "--bot-skill", skill }, out var error)
                    ?? throw new InvalidOperationException(error);
                using var match = HeadlessMatch.Create(options, out error) ?? throw new InvalidOperationException(error);
                match.Manager.gameRule!.matchKill = 0;
                match.Start();
                var summary = match.Run();
                var feed = match.Feed!;
                using var _ = match.Host.Enter();
                var planted = match.Host.FindAll<BotEntity>().Sum(b => b.BombsPlanted);
                kills += feed.Kills;
                suicides += feed.Suicides;
                deaths += summary.characters.Sum(c => c.deaths);
                botBombs += planted;
                Console.WriteLine($"{skill} seed {seed}: kills={feed.Kills} suicides={feed.Suicides} deaths={summary.characters.Sum(c => c.deaths)} bot_bombs={planted}");
            }
            figures.Add(string.Create(CultureInfo.InvariantCulture,
                $"kills_per_match_{skill}={kills / (double)Matches:0.0} suicide_share_{skill}={(deaths == 0 ? 0 : suicides / (double)deaths):0.00} bombs_per_bot_minute_{skill}={botBombs / (double)(Matches * Bots) / (Seconds / 60f):0.0}"));
        }
        Console.WriteLine(string.Join(' ', figures));
        return 0;
    }
}
