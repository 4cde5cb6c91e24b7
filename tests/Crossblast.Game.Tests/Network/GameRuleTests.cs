/*
 * Plays the death match and endless rules in a MatchFixture and checks how a match ends, what it
 * rewards, how characters respawn and how bots are named. Run advances the match by a number of
 * seconds, and the fixture's room records its properties and how often it was left. Rewards and
 * bot names are read through static members, which the helpers do with the fixture's host entered.
 * The last two tests load rules from content files, good and bad.
 */
using System.Text.RegularExpressions;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Tests.Network;

public sealed class GameRuleTests
{
    /// <summary>
    /// Adds a GameplayManager with its default settings and returns it, so that a test can change
    /// or read its values.
    /// </summary>
    private static GameplayManager AddTuning(MatchFixture f)
    {
        using var _ = f.Host.Enter();
        return f.Host.CreateObject("tuning").AddComponent<GameplayManager>();
    }

    /// <summary>
    /// Sets up two characters, the local Guest and Ross57, whose extra argument of 3 puts him
    /// ahead. Guest is therefore second, and the two rewards differ (300 and 200 gold) so that a
    /// mix-up of ranks shows.
    /// </summary>
    private static (DeathMatchNetworkGameRule Rule, TestCharacter Local) StartDeathMatch(MatchFixture f, int time, int kills)
    {
        var rule = new DeathMatchNetworkGameRule { name = "deathmatch", rewards = new[] { OneReward(300), OneReward(200) } };
        f.Start(rule, time: time, kills: kills);
        var local = f.AddCharacter(1001, "Guest");
        using (f.Host.Enter()) BaseNetworkGameCharacter.Local = local;
        f.AddCharacter(1002, "Ross57", 3);
        return (rule, local);
    }

    [Fact]
    public void Death_match_ends_by_the_kill_limit_rewards_the_final_rank_once_and_leaves_ten_seconds_later()
    {
        using var f = new MatchFixture();
        var (rule, local) = StartDeathMatch(f, time: 0, kills: 3);
        f.Run(1.5f); // one score table: the local player is second
        Assert.Equal(2, local.rank);

        // Reaches the limit of 3 kills. Only killCount changes, and the final rank must still be
        // 2.
        local.killCount = 3;
        f.Run(0.5f);
        Assert.True(rule.IsMatchEnded);
        Assert.True(rule.endMatchCalled);
        Assert.Equal(2, MatchRewardHandlerRank(f));

        // At most 9.5 seconds have passed since the match ended, short of the ten-second
        // countdown. The further 1.5 seconds go past it.
        f.Run(9f);
        Assert.Equal(0, f.Room.Leaves);
        f.Run(1.5f);
        Assert.Equal(1, f.Room.Leaves);
        // Ranks count from 1 and the array from 0, so rank 2 earns rewards[1].
        Assert.Equal(rule.rewards[1].rewards[0], MatchRewardOf(f));
    }

    [Fact]
    public void Death_match_ends_by_the_time_limit_on_the_master_and_leaving_early_stops_the_countdown()
    {
        using var f = new MatchFixture();
        var (rule, _) = StartDeathMatch(f, time: 2, kills: 10);
        // One second more than the match time of 2, with nobody at the kill limit of 10.
        f.Run(3f);
        Assert.True(rule.IsMatchEnded);
        Assert.Equal(2, MatchRewardHandlerRank(f));

        using (f.Host.Enter()) f.Manager.LeaveRoom();
        // Longer than the whole countdown, so one that was still running would leave the room a
        // second time.
        f.Run(12f);
        Assert.Equal(1, f.Room.Leaves);
        Assert.False(rule.isLeavingRoom);
    }

    [Fact]
    public void A_peer_that_is_not_the_master_sees_the_kill_limit_and_ends_once()
    {
        using var f = new MatchFixture();
        // Fills the room by hand instead of calling the fixture's Start, as a peer would find it
        // when the match was set up elsewhere. FindRule resolves the rule's name, and the value 2
        // is the kill limit that the other character reaches below.
        f.Room.Properties["G"] = "deathmatch";
        f.Room.Properties["rMK"] = 2;
        var rule = new DeathMatchNetworkGameRule { name = "deathmatch", rewards = new[] { new MatchReward() } };
        f.Manager.FindRule = n => n == rule.name ? rule : null;
        f.Room.IsMasterClient = false;
        f.Manager.OnOnlineSceneChanged();
        var other = f.AddCharacter(1002, "Ross57");
        other.killCount = 2;
        // Eleven seconds cover both noticing the limit and the ten-second countdown, so the single
        // leave also shows that the match did not end twice.
        f.Run(11f);

        Assert.True(rule.endMatchCalled);
        Assert.False(f.Room.Properties.ContainsKey("rEND")); // only the master writes the room
        Assert.Equal(1, f.Room.Leaves);
    }

    /// <summary>
    /// The two cases lie on either side of a delay of five seconds.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void Endless_rule_lets_a_character_respawn_after_the_arenas_delay(float deadFor, bool allowed)
    {
        using var f = new MatchFixture();
        AddTuning(f);
        var rule = new IONetworkGameRule { name = "endless" };
        f.Start(rule);
        var c = f.AddCharacter(1001, "Guest");
        f.Run(1f);
        // The death is stamped on the host's unscaled clock, and the run that follows makes it
        // deadFor seconds old.
        c.deathTime = f.Host.Time.UnscaledTime;
        f.Run(deadFor);
        using var _ = f.Host.Enter();
        Assert.Equal(allowed, f.Manager.CanCharacterRespawn(c));
    }

    /// <summary>
    /// With two ad respawns allowed, a count of 1 rises to 2 and the state is kept. At 2 none is
    /// left, so the count stays and the character is reset, just as it is without an ad.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1, 0)]   // paid by an ad: keeps its state
    [InlineData(true, 1, 2, 0)]
    [InlineData(true, 2, 2, 1)]   // ad respawns used up: reset
    [InlineData(false, 0, 0, 1)]
    public void Endless_respawn_paid_by_an_ad_keeps_the_state_while_ad_respawns_remain(bool watched, int before, int after, int resets)
    {
        using var f = new MatchFixture();
        AddTuning(f).watchAdsRespawnAvailable = 2;
        var rule = new IONetworkGameRule { name = "endless" };
        f.Start(rule);
        var c = f.AddCharacter(1001, "Guest");
        c.watchAdsCount = before;
        using var _ = f.Host.Enter();
        Assert.True(f.Manager.RespawnCharacter(c, watched));
        Assert.Equal((after, resets), (c.watchAdsCount, c.Resets));
    }

    [Fact]
    public void Death_match_respawn_clears_the_ad_count_and_keeps_the_state_and_scores_kills_at_one_point()
    {
        using var f = new MatchFixture();
        var tuning = AddTuning(f);
        var (rule, local) = StartDeathMatch(f, time: 0, kills: 0);
        local.watchAdsCount = 2;
        using var _ = f.Host.Enter();
        // The argument says that an ad was watched, yet death match sets the count to 0 and does
        // not reset the character, unlike the endless rule.
        Assert.True(rule.RespawnCharacter(local, new object?[] { true }));
        Assert.Equal((0, 0), (local.watchAdsCount, local.Resets));
        Assert.Equal((1, 0), (tuning.killScore, tuning.suicideScore));
    }

    [Fact]
    public void New_bots_are_named_once_each_and_listed_in_the_room()
    {
        using var f = new MatchFixture();
        using (f.Host.Enter())
        {
            // Gives the rule something to spawn: the GameInstance below names this template, and
            // each bot made from it carries a TestCharacter.
            f.Host.Templates.Register("Bot", h => { var go = h.CreateObject("bot"); go.AddComponent<TestCharacter>(); return go; });
            f.Host.CreateObject("catalogue").AddComponent(new GameInstance { botTemplate = "Bot" });
        }
        var rule = new IONetworkGameRule { name = "endless" };
        f.Start(rule, bots: 6);
        f.Run(0.1f);

        var list = BotContainer.FromJson((string)f.Room.Properties["LB"]!, out _)!.botList;
        Assert.Equal(6, list.Count);
        // The names in the room's list must match the spawned characters in order of view id, not
        // merely as a set.
        Assert.Equal(list.Select(b => b.botName), f.Manager.Characters.OrderBy(c => c.ViewId).Select(c => c.playerName));
        // Cutting off the number leaves the base name, so six distinct values show that no base
        // name was used twice.
        Assert.Equal(6, list.Select(b => Regex.Match(b.botName, @"^\D+").Value).Distinct().Count());
        // The pattern admits 1 to 199 without leading zeros.
        Assert.All(list, b => Assert.Matches(@"^[A-Za-z]+([1-9]|[1-9]\d|1\d\d)$", b.botName));
        // Exactly six names are gone, so no draw was wasted on a bot that did not appear.
        Assert.Equal(BotNameList.BaseNames.Count - 6, RemainingNames(f));
    }

    [Fact]
    public void Rules_come_from_content_with_their_defaults_and_reward_tables()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        MatchContent.Load();
        var dm = Assert.IsType<DeathMatchNetworkGameRule>(MatchContent.GameRules["deathmatch"]);
        Assert.Equal((180, 10, 3, 10), (dm.defaultMatchTime, dm.defaultMatchKill, dm.defaultBotCount, dm.endMatchCountDown));
        Assert.True(dm.rewards.Length >= 3);
        Assert.All(dm.rewards, r => Assert.NotEmpty(r.rewards));
        var endless = Assert.IsType<IONetworkGameRule>(MatchContent.GameRules["endless"]);
        Assert.False(endless.HasOptionMatchTime);
        Assert.NotEmpty(IONetworkGameRule.bots);
    }

    /// <summary>
    /// An unknown kind, a negative count and an unknown member. The message must name both the file
    /// and the offending value, so that a content author can find it.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "capture", "title": "x" }""", "kind")]
    [InlineData("""{ "kind": "endless", "title": "x", "defaultBotCount": -2 }""", "defaultBotCount")]
    [InlineData("""{ "kind": "endless", "title": "x", "speed": 3 }""", "speed")]
    public void A_bad_rule_file_is_refused_naming_the_file_and_value(string json, string named)
    {
        var root = Directory.CreateTempSubdirectory("rules");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "rules"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "bots"));
            File.WriteAllText(Path.Combine(root.FullName, "rules", "broken.json"), json);
            // A valid, empty bot list, so that the rule file is the only thing wrong in this
            // folder.
            File.WriteAllText(Path.Combine(root.FullName, "bots", "bots.json"), "[]");
            using var host = new GameHost();
            using var _ = host.Enter();
            var e = Assert.Throws<ContentException>(() => MatchContent.Load(root.FullName));
            Assert.Contains("broken.json", e.Message);
            Assert.Contains(named, e.Message);
        }
        finally
        {
            // Runs even when an assertion fails. The host and its scope are disposed before this,
            // on leaving the try block.
            root.Delete(recursive: true);
        }
    }

    private static int MatchRewardHandlerRank(MatchFixture f)
    {
        using var _ = f.Host.Enter();
        return MatchRewardHandler.lastMatchRank;
    }

    /// <summary>
    /// Holds a single entry with one currency, so the weighted draw has one possible outcome and a
    /// test can name the reward it expects.
    /// </summary>
    private static MatchReward OneReward(int gold) =>
        new() { rewards = [new AdsReward { currencies = [new InGameCurrency { id = "GOLD", amount = gold }], randomWeight = 1 }] };

    private static AdsReward MatchRewardOf(MatchFixture f)
    {
        using var _ = f.Host.Enter();
        return MatchRewardHandler.lastMatchReward;
    }

    private static int RemainingNames(MatchFixture f)
    {
        using var _ = f.Host.Enter();
        return IONetworkGameRule.botName.RemainingCount;
    }
}
