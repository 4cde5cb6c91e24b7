/*
 * Runs complete offline matches from command-line style flags and checks how they end, what they
 * reward and whether they repeat. A test parses flags into options, creates a match, may change
 * the rule's limits, then calls Start and Run and reads the returned summary. Limits are set
 * before Start, and the reward rank and the bots are read with the match's host entered. Creation
 * gives null and an error text when the map or rule asked for is refused.
 */
using Crossblast.Engine.Json;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Tests.Network;

/// <summary>Whole offline matches on the game's content: arena, catalogue, rules, bots and the autopilot.</summary>
public sealed class HeadlessMatchTests
{
    /// <summary>
    /// The match comes back created but not started, so a test can still change its rule. The 600
    /// seconds cap the run when no limit ends it sooner.
    /// </summary>
    private static HeadlessMatch Match(int seed, int bots, string rule = "deathmatch", string map = "Classic", float seconds = 600f)
    {
        var options = MatchRunOptions.Parse(new[] { "--rule", rule, "--bots", $"{bots}", "--seed", $"{seed}", "--map", map, "--seconds", $"{seconds}" }, out var error)!;
        Assert.Null(error);
        return HeadlessMatch.Create(options, out error)!;
    }

    private static int RewardRank(HeadlessMatch m)
    {
        using var _ = m.Host.Enter();
        return MatchRewardHandler.lastMatchRank;
    }

    [Fact]
    public void A_death_match_ends_by_the_kill_limit_rewards_the_local_rank_once_and_leaves_after_the_countdown()
    {
        using var m = Match(seed: 5, bots: 4);
        var rule = (DeathMatchNetworkGameRule)m.Manager.gameRule!;
        rule.matchKill = 2;
        rule.matchTime = 0;
        m.Start();
        var summary = m.Run();

        Assert.True(summary.matchEnded);
        Assert.Contains(summary.characters, c => c.kills >= 2);
        // A run cut off at its 600 seconds would report about that figure, so a time under 590
        // shows that the kill limit ended it.
        Assert.True(summary.gameSeconds < 590, $"ended at {summary.gameSeconds}");
        var rank = RewardRank(m);
        Assert.InRange(rank, 1, 5);
        // The second call offers a rank unlike the stored one, 2 when the rank is 1 and otherwise
        // 1, so an overwrite would show.
        using (m.Host.Enter()) rule.SetRewards(rank == 1 ? 2 : 1);
        Assert.Equal(rank, RewardRank(m));

        // Run returns at the match end, so the countdown is stepped by hand. The 700 steps only
        // bound the wait; the leave must come about 9 to 11 seconds after the end.
        for (var i = 0; i < 700 && m.Session.InRoom; i++) m.Step();
        Assert.False(m.Session.InRoom);
        Assert.Equal(HeadlessMatch.MenuScene, m.Host.Scenes.ActiveScene?.Name);
        Assert.InRange(m.Host.Time.Time - summary.gameSeconds, 8.9, 11.1);
    }

    [Fact]
    public void A_death_match_ends_by_the_time_limit()
    {
        using var m = Match(seed: 6, bots: 3);
        var rule = m.Manager.gameRule!;
        // With the kill limit at 0 only the 8 seconds can end the match. The check below allows
        // the end to come up to about a second late.
        rule.matchTime = 8;
        rule.matchKill = 0;
        m.Start();
        var summary = m.Run();

        Assert.True(summary.matchEnded);
        Assert.InRange(summary.gameSeconds, 8.0, 9.1);
        Assert.Equal(4, summary.characters.Count);
        Assert.Equal(3, summary.characters.Count(c => c.isBot));
        Assert.True(RewardRank(m) > 0);
    }

    [Fact]
    public void The_same_seed_and_flags_give_the_same_match_and_another_seed_another()
    {
        string Play(int seed)
        {
            using var m = Match(seed, bots: 4, rule: "endless", map: "Ring", seconds: 40f);
            m.Start();
            var summary = m.Run();
            Assert.False(summary.matchEnded);
            // Two matches in which nothing happened would also compare equal, so some play is
            // required first.
            Assert.True(summary.bombsPlanted > 0 && summary.explosions > 0);
            // Real time differs between two equal runs and would spoil the comparison.
            summary.wallSeconds = 0;
            return CompactJson.Serialize(summary);
        }
        Assert.Equal(Play(21), Play(21));
        Assert.NotEqual(Play(21), Play(22));
    }

    [Fact]
    public void The_bot_skill_flag_reaches_every_bot_through_the_room_and_changes_how_they_play()
    {
        // A null skill leaves the flag out and so tests the default. Seed and other flags stay the
        // same, so only the skill can make the summaries differ.
        string Play(string? skill, BotSkill expected)
        {
            var flags = new List<string> { "--rule", "endless", "--bots", "4", "--seed", "3", "--seconds", "60" };
            if (skill is not null) flags.AddRange(["--bot-skill", skill]);
            using var m = HeadlessMatch.Create(MatchRunOptions.Parse(flags, out _)!, out _)!;
            m.Start();
            var summary = m.Run();
            using (m.Host.Enter())
            {
                Assert.Equal(expected, m.Manager.gameRule!.BotSkill);
                var bots = m.Host.FindAll<BotEntity>().ToList();
                Assert.Equal(4, bots.Count);
                Assert.All(bots, b => Assert.Equal(expected, ((IBotSenses)b).Skill));
            }
            summary.wallSeconds = 0;
            return CompactJson.Serialize(summary);
        }
        var normal = Play(null, BotSkill.Normal);
        Assert.Equal(normal, Play("normal", BotSkill.Normal));
        Assert.NotEqual(normal, Play("hard", BotSkill.Hard));
    }

    [Fact]
    public void A_map_that_does_not_exist_is_refused_by_name()
    {
        // A user map may carry any well-formed name, so the name is looked up once the maps are read.
        var options = MatchRunOptions.Parse(new[] { "--map", "Atlantis" }, out _)!;
        Assert.Null(HeadlessMatch.Create(options, out var error));
        Assert.Contains("Atlantis", error);
        Assert.Contains("Classic", error);
    }

    [Fact]
    public void A_user_map_is_played_by_name_with_its_rule_and_a_bad_one_asked_for_is_refused_with_its_line()
    {
        var data = Path.Combine(Path.GetTempPath(), "crossblast-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "maps"));
        try
        {
            File.WriteAllText(Path.Combine(data, "maps", "yard.txt"), "name: Yard\nrule: endless\n#######\n#S...S#\n#.#+#.#\n#..+..#\n#.#+#.#\n#S...S#\n#######\n");
            File.WriteAllText(Path.Combine(data, "maps", "bad.txt"), "#######\n#S...S#\n#######\n");
            var options = MatchRunOptions.Parse(["--data-dir", data, "--map", "Yard", "--bots", "1", "--seconds", "3"], out _)!;
            using (var m = HeadlessMatch.Create(options, out var error)!)
            {
                Assert.Null(error);
                m.Start();
                var summary = m.Run();
                Assert.Equal(("Yard", "endless", 2), (summary.map, summary.rule, summary.characters.Count));
            }

            var bad = MatchRunOptions.Parse(["--data-dir", data, "--map", "bad"], out _)!;
            Assert.Null(HeadlessMatch.Create(bad, out var badError));
            Assert.Equal($"{Path.Combine(data, "maps", "bad.txt")}:1: the grid is 7x3; a map is from 7x7 to 61x61 cells", badError);

            // A map that names its rule cannot be played with another; the flag is refused, not
            // ignored.
            var clash = MatchRunOptions.Parse(["--data-dir", data, "--map", "Yard", "--rule", "deathmatch"], out _)!;
            Assert.Null(HeadlessMatch.Create(clash, out var ruleError));
            Assert.Contains("played with the rule endless", ruleError);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
