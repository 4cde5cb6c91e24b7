/*
 * Tests the match manager against an in-memory room: what it sends and when, how it ranks
 * characters, and which incoming calls it accepts. A test drives it either by running frames,
 * which makes the periodic scores and status go out, or by calling its handlers directly. Results
 * are read from the calls the room recorded, from what the screen was handed and from the
 * manager's own state. In the fixture the local player is number 1 and master unless a test
 * changes it.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class MatchManagerTests
{
    [Fact]
    public void Score_table_goes_out_once_a_second_until_the_match_ends_and_the_status_goes_on()
    {
        using var f = new MatchFixture();
        f.Start(time: 4);
        f.AddCharacter(1001, "Guest", 2);
        f.AddCharacter(1002, "Ross57", 5);

        f.Run(2.5f);
        // The sends fall at 1 and 2 seconds, so 2.5 seconds give two of each.
        Assert.Equal(2, f.Room.Count("RpcUpdateScores"));
        Assert.Equal(2, f.Room.Count("RpcMatchStatus"));
        var table = f.Screen.Tables[^1];
        Assert.Equal(new[] { "Ross57", "Guest" }, table.Select(r => r.playerName));

        // The match ends at 4 s: tables stop, the status goes on.
        f.Run(4f);
        Assert.True(f.Manager.IsMatchEnded);
        // By 6.5 seconds, tables went out at 1, 2 and 3 seconds only, as the match ended at 4,
        // while the status went out at each of the 6 whole seconds.
        Assert.Equal(3, f.Room.Count("RpcUpdateScores"));
        Assert.Equal(6, f.Room.Count("RpcMatchStatus"));
        Assert.Equal(true, f.Room.Sent.Last(s => s.Call == "RpcMatchStatus").Args[1]);
    }

    [Fact]
    public void Offline_no_status_call_is_sent_but_the_manager_follows_the_rule()
    {
        using var f = new MatchFixture();
        f.Room.IsOffline = true;
        f.Start(time: 2);
        f.AddCharacter(1001, "Guest");
        f.Run(1.5f);
        Assert.Equal(0, f.Room.Count("RpcMatchStatus"));
        Assert.Equal(0, f.Room.Count("RpcUpdateScores"));
        Assert.NotEmpty(f.Screen.Tables);
        // After 1.5 seconds of a 2 second match this reads about 1, not 0.5, because the value was
        // last refreshed at the 1 second mark.
        Assert.InRange(f.Manager.RemainsMatchTime, 0.9f, 1.1f);
        f.Run(2f);
        Assert.True(f.Manager.IsMatchEnded);
    }

    [Fact]
    public void Dead_characters_rank_with_zeros_when_the_rule_asks_for_it()
    {
        using var f = new MatchFixture();
        f.Start();
        var leader = f.AddCharacter(1001, "Leader", 9);
        leader.killCount = 4;
        leader.dieCount = 2;
        f.AddCharacter(1002, "Second", 3);
        f.AddCharacter(1003, "Third", 3);
        leader.dead = true;

        // Without the option a dead character keeps its real score, so the leader's 9 still comes
        // first.
        Assert.Equal(new[] { 1001, 1002, 1003 }, f.Manager.GetSortedScores().Select(r => r.viewId));

        f.Rule.zeroWhenDead = true;
        var rows = f.Manager.GetSortedScores();
        // The dead leader now counts as 0 and falls behind both scores of 3. The two equal scores
        // keep their order, and the manager's own character list follows the same ranking.
        Assert.Equal(new[] { 1002, 1003, 1001 }, rows.Select(r => r.viewId));
        Assert.Equal(new NetworkGameScore(1001, "Leader", 0, 0, 0, 0), rows[2]);
        Assert.Equal(new[] { 1002, 1003, 1001 }, f.Manager.Characters.Select(c => c.ViewId));
    }

    [Fact]
    public void Destroyed_characters_drop_out_of_the_ranking()
    {
        using var f = new MatchFixture();
        f.Start();
        var gone = f.AddCharacter(1001, "Gone", 5);
        f.AddCharacter(1002, "Stays", 1);
        gone.GameObject.Destroy();
        f.Run(0.02f);
        Assert.Equal(new[] { "Stays" }, f.Manager.GetSortedScores().Select(r => r.playerName));
    }

    [Fact]
    public void A_late_joiner_gets_scores_and_status_before_its_character_but_after_the_end_only_its_character()
    {
        using var f = new MatchFixture();
        f.Start(time: 100);
        f.AddCharacter(1001, "Guest");
        // Drops the calls made while starting, so only those caused by the join are compared.
        f.Room.Sent.Clear();

        f.Manager.OnPlayerEnteredRoom(7);
        Assert.Equal(new[] { ("RpcUpdateScores", 7), ("RpcMatchStatus", 7), ("RpcAddPlayer", 7) },
            f.Room.Sent.Select(s => (s.Call, s.Player)));
        Assert.All(f.Room.Sent, s => Assert.Equal(MatchCallTarget.Player, s.Target));

        // Only the room property is set, while the manager itself has not seen an end, so the
        // choice to skip scores and status comes from the property.
        f.Room.Properties["rEND"] = true;
        f.Room.Sent.Clear();
        f.Manager.OnPlayerEnteredRoom(8);
        Assert.Equal(new[] { "RpcAddPlayer" }, f.Room.Sent.Select(s => s.Call));
    }

    [Fact]
    public void Other_peers_ignore_a_joining_player()
    {
        using var f = new MatchFixture();
        f.Room.IsMasterClient = false;
        f.Manager.OnPlayerEnteredRoom(7);
        Assert.Empty(f.Room.Sent);
    }

    [Fact]
    public void Match_ended_latches_until_the_game_is_reset()
    {
        using var f = new MatchFixture();
        f.Manager.RpcMatchStatus(12f, true);
        // The later status takes back the end flag but carries a new time: the time is updated and
        // the ended state stays.
        f.Manager.RpcMatchStatus(11f, false);
        Assert.True(f.Manager.IsMatchEnded);
        Assert.Equal(11f, f.Manager.RemainsMatchTime);
        f.Manager.ResetGame();
        Assert.False(f.Manager.IsMatchEnded);
        Assert.Equal(0f, f.Manager.RemainsMatchTime);
    }

    /// <summary>
    /// Each row holds the call, the sender's number, the arguments and whether the call is taken.
    /// Player 1 is the master, so rows with another sender test refusal by sender and the others
    /// test names and argument kinds.
    /// </summary>
    public static TheoryData<string, int, object?[], bool> Calls => new()
    {
        { "RpcKillNotify", 1, new object?[] { "A", "B", "bomb" }, true },
        { "RpcKillNotify", 2, new object?[] { "A", "B", "bomb" }, false },   // not from the master
        { "RpcKillNotify", 1, new object?[] { "A", 3, "bomb" }, false },     // wrong argument kind
        { "RpcMatchStatus", 2, new object?[] { 5f, true }, false },
        { "RpcAddPlayer", 3, Array.Empty<object?>(), false },
        { "RpcSomethingElse", 1, Array.Empty<object?>(), false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Match_calls_are_taken_only_from_the_master_client_with_arguments_of_the_right_kind(string call, int sender, object?[] args, bool taken)
    {
        using var f = new MatchFixture();
        Assert.Equal(taken, f.Manager.HandleCall(call, sender, sender == f.Room.MasterClientId, args));
        Assert.Equal(taken && call == "RpcKillNotify", f.Screen.Kills.Count == 1);
        // The status row from player 2 claims the match has ended and another row asks for a
        // player to be added; neither refused call may leave a trace.
        Assert.False(f.Manager.IsMatchEnded);
        Assert.Equal(0, f.Manager.AddPlayerCalls);
    }

    /// <summary>
    /// A table travels as a row count and one flat list with six values per row: a view id, a name
    /// and four numbers. A count of 2 therefore needs 12 values, and the row giving only 6 is
    /// malformed.
    /// </summary>
    public static TheoryData<string, int, object?[], bool> Tables => new()
    {
        { "one row", 1, new object?[] { 7, "Ross57", 30, 2, 0, 1 }, true },
        { "count 0", 0, new object?[] { 7, "Ross57", 30, 2, 0, 1 }, false },
        { "no values", 1, Array.Empty<object?>(), false },
        { "fewer values than rows", 2, new object?[] { 7, "Ross57", 30, 2, 0, 1 }, false },
        { "a name where a number goes", 1, new object?[] { 7, "Ross57", "30", 2, 0, 1 }, false },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_score_table_reaches_the_screen_and_a_malformed_one_is_dropped_with_a_warning(string _, int length, object?[] values, bool shown)
    {
        using var f = new MatchFixture();
        var warnings = new List<string>();
        f.Host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });

        // The call is accepted even for a bad table, since its two arguments are of the right
        // kinds; the contents are checked afterwards.
        Assert.True(f.Manager.HandleCall("RpcUpdateScores", 1, true, new object?[] { length, values }));

        Assert.Equal(shown, f.Screen.Tables.Count == 1);
        // An empty table, by count or by values, is dropped silently. A warning is expected only
        // when both are present but do not fit.
        var malformed = !shown && length > 0 && values.Length > 0;
        Assert.Equal(malformed, warnings.Any(w => w.Contains("score table dropped")));
    }

    [Fact]
    public void Kill_notices_are_sent_only_by_the_master()
    {
        using var f = new MatchFixture();
        f.Manager.SendKillNotify("Ross57", "Guest", "bomb-basic");
        Assert.Equal(new[] { "Ross57>Guest:bomb-basic" }, f.Screen.Kills);

        f.Room.IsMasterClient = false;
        f.Manager.SendKillNotify("Ross57", "Guest", "bomb-basic");
        // The list still holds only the notice from before, so the second call had no effect.
        Assert.Single(f.Screen.Kills);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays()
    {
        using var f = new MatchFixture();
        using var _ = f.Host.Enter();
        // Created on the same host as the fixture's manager; one frame is run before checking that
        // the newcomer is gone.
        var second = f.Host.CreateObject("manager 2").AddComponent<TestManager>();
        f.Run(0.02f);
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Manager, BaseNetworkGameManager.Singleton);
    }
}
