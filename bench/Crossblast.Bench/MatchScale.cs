using System.Globalization;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Bench;

/// <summary>
/// How a frame's cost grows with the characters: seeded 180-second death matches of 8, 16 and 32 characters (the
/// player on the autopilot and bots; 32 is past the room limit, set on the rule directly) on Classic and on a 31x25
/// map, on one core, microseconds per frame as the median of five runs, taken in turn.
/// </summary>
internal static class MatchScale
{
    private const int Runs = 5;
    private const string BigMap = "Big";
    private static readonly int[] Characters = [8, 16, 32];

    public static int Run()
    {
        MatchWarmUp.Run(() => Play("Classic", 8));
        CorePinning.PinToQuickestCore(() => Play("Classic", 8));
        var configs = new[] { ("Classic", ""), (BigMap, "_big") }.SelectMany(m => Characters.Select(n => (Map: m.Item1, Suffix: m.Item2, Characters: n))).ToArray();
        var micros = configs.Select(_ => new List<double>()).ToArray();
        // Round by round through every set-up, so a busy spell on a shared machine falls on all of them alike.
        for (var i = 0; i < Runs; i++)
            for (var k = 0; k < configs.Length; k++)
            {
                var (map, _, characters) = configs[k];
                MatchBenchmark.CollectGarbage();
                var summary = Play(map, characters);
                micros[k].Add(summary.wallSeconds * 1e6 / summary.frames);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{map} {characters} run {i + 1}: frames={summary.frames} wall_s={summary.wallSeconds:0.000} us_per_frame={micros[k][^1]:0.0} characters={summary.characters.Count} bombs={summary.bombsPlanted}"));
            }
        var figures = configs.Select((c, k) => string.Create(CultureInfo.InvariantCulture, $"us_per_frame_{c.Characters}{c.Suffix}={MatchBenchmark.Median(micros[k]):0.0}"));
        Console.WriteLine(string.Join(' ', figures));
        return 0;
    }

    private static MatchSummary Play(string map, int characters)
    {
        var flags = new[] { "--rule", "deathmatch", "--seconds", "180", "--seed", "7", "--map", "Classic" };
        var options = MatchRunOptions.Parse(flags, out var error) ?? throw new InvalidOperationException(error);
        using var match = HeadlessMatch.Create(options, out error) ?? throw new InvalidOperationException(error);
        if (map == BigMap)
        {
            using var _ = match.Host.Enter();
            ArenaSceneBuilder.Register(match.Host, Path.Combine(AppContext.BaseDirectory, "maps", BigMap + ".map"),
                Path.Combine(ContentPaths.Tuning, "arena.json"), Path.Combine(ContentPaths.Tuning, "powerups.json"));
            match.Manager.onlineScene = BigMap;
        }
        var rule = match.Manager.gameRule!;
        rule.matchKill = 0;
        rule.botCount = characters - 1;
        match.Start();
        var summary = match.Run();
        if (summary.characters.Count != characters)
            throw new InvalidOperationException($"{map}: {summary.characters.Count} characters played, not {characters}");
        return summary;
    }
}
