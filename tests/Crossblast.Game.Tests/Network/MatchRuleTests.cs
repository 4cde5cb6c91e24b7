/*
 * Runs a game rule in a MatchFixture and checks the state it keeps in the room properties: limits,
 * countdown, deadline, and the flags for bots added and match ended. A test either calls Start or
 * fills the properties by hand, moves time on with Run, then reads the rule. Because the state
 * lives in the room and only the master writes it, a new master can carry on from it.
 */
namespace Crossblast.Game.Tests.Network;

public sealed class MatchRuleTests
{
    [Fact]
    public void Rule_start_writes_its_values_into_the_room_and_the_first_update_adds_the_bots_once()
    {
        using var f = new MatchFixture();
        f.Start(bots: 3, time: 180, kills: 10, score: 0);

        Assert.Equal("test", f.Room.Properties["G"]);
        Assert.Equal(3, f.Room.Properties["rBC"]);
        Assert.Equal(180, f.Room.Properties["rMT"]);
        Assert.Equal(10, f.Room.Properties["rMK"]);
        Assert.Equal(0, f.Room.Properties["rMS"]);
        Assert.Equal(180f, f.Room.Properties["rTCD"]);
        // The deadline is a moment on the room's clock, so it must be compared before Run moves
        // that clock on.
        Assert.Equal(f.Room.Clock + 180, (double)f.Room.Properties["rDL"]!, 3);
        Assert.Equal(false, f.Room.Properties["rBAD"]);
        Assert.Equal(false, f.Room.Properties["rEND"]);

        f.Run(0.5f);

        // Half a second covers many updates, yet three bots are made in all: rBAD records that
        // they were added.
        Assert.Equal(3, f.Rule.BotsMade);
        Assert.Equal(true, f.Room.Properties["rBAD"]);
        Assert.Equal(3, f.Manager.Characters.Count);
        Assert.All(f.Manager.Characters, c => Assert.Same(f.Manager, c.NetworkManager));
    }

    [Fact]
    public void A_new_master_adds_no_bots_and_a_countdown_without_a_deadline_goes_on_from_the_room()
    {
        using var f = new MatchFixture();
        // The room as an old master left it that kept no deadline: bots added, 42.5 s to go.
        f.Room.Properties["G"] = "test";
        f.Room.Properties["rBC"] = 3;
        f.Room.Properties["rMT"] = 180;
        f.Room.Properties["rTCD"] = 42.5f;
        f.Room.Properties["rBAD"] = true;
        f.Room.Properties["rEND"] = false;
        f.Room.IsMasterClient = false;
        f.Manager.OnOnlineSceneChanged();
        f.Run(1f);
        using var _ = f.Host.Enter();
        // Off the master, a second of updates leaves the countdown as the room holds it.
        Assert.Equal(42.5f, f.Rule.MatchTimeCountdown);

        f.Room.IsMasterClient = true;
        f.Manager.OnMasterClientSwitched();
        f.Run(2f);

        Assert.Equal(0, f.Rule.BotsMade);
        // Two seconds as master take 42.5 down to 40.5, although the room has no rDL to count
        // towards.
        Assert.Equal(40.5f, f.Rule.MatchTimeCountdown, 3);
        Assert.Same(f.Manager, f.Rule.networkManager);
    }

    [Fact]
    public void Time_limit_ends_the_match_once_and_no_time_limit_never_does()
    {
        using var f = new MatchFixture();
        f.Start(time: 2);
        f.Run(1.9f);
        Assert.False(f.Rule.IsMatchEnded);
        // 2 s less 1.9 s leaves about 0.1 s; the range allows for the length of a frame.
        Assert.InRange(f.Rule.RemainsMatchTime, 0.05f, 0.15f);
        f.Run(1f);
        Assert.True(f.Rule.IsMatchEnded);
        Assert.Equal(1, f.Rule.EndMatchCalls);

        using var g = new MatchFixture();
        g.Start(time: 0);
        g.Run(5f);
        Assert.False(g.Rule.IsMatchEnded);
        // A limit of 0 means none: the remaining time reads 0, but that must not count as time run
        // out.
        Assert.Equal(0f, g.Rule.RemainsMatchTime);
        Assert.Equal(0, g.Rule.EndMatchCalls);
    }

    [Theory]
    [InlineData(3, 0, 3, 0, true)]   // kill limit reached
    [InlineData(3, 0, 2, 0, false)]
    [InlineData(0, 0, 50, 50, false)] // no limits
    [InlineData(0, 5, 0, 5, true)]   // score limit reached
    [InlineData(0, 5, 0, 4, false)]
    public void Limits_end_the_match_on_the_frame_a_character_reaches_them(int killLimit, int scoreLimit, int kills, int score, bool ends)
    {
        using var f = new MatchFixture();
        f.Start(kills: killLimit, score: scoreLimit);
        var c = f.AddCharacter(1001, "Guest");
        // The match first runs with the counts untouched, so an end seen later comes from the
        // values set below.
        f.Run(0.1f);
        Assert.False(f.Rule.IsMatchEnded);

        c.killCount = kills;
        c.score = score;
        f.Run(0.02f);

        Assert.Equal(ends, f.Rule.IsMatchEnded);
        Assert.Equal(ends, f.Rule.EndMatchCalls > 0);
    }

    [Fact]
    public void Off_the_master_rule_writes_change_nothing_and_missing_keys_read_as_zero()
    {
        using var f = new MatchFixture();
        f.Room.IsMasterClient = false;
        // Start is not called here, so the rule has to be given its manager by hand before it can
        // reach the room.
        f.Rule.networkManager = f.Manager;
        f.Rule.MatchKill = 5;
        f.Rule.IsMatchEnded = true;
        Assert.Empty(f.Room.Properties);
        Assert.Equal(0, f.Rule.MatchKill);
        Assert.False(f.Rule.IsMatchEnded);
        Assert.Equal(0f, f.Rule.MatchTimeCountdown);
    }
}
