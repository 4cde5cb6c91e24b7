/*
 * Checks how the match manager keeps its roster of bots and players and the local player's rank.
 * Every test builds a MatchFixture, whose Room records the properties, destroyed views and calls
 * that the manager produces. The bot list lives as JSON in the room property "LB", so the tests
 * compare that text or parse it again after each change. Score updates are checked through the
 * local character's rank and the tables shown.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class RosterTests
{
    /// <summary>
    /// Parses the property anew on each call, so the assertions see what was stored in the room. It
    /// needs a list that is present and readable.
    /// </summary>
    private static BotContainer RoomBots(MatchFixture f) => BotContainer.FromJson((string)f.Room.Properties["LB"]!, out _)!;

    /// <summary>
    /// Each id is also entered among the room's views, so the bot counts as a live object; a test
    /// can take the view away again to make a bot that is already gone.
    /// </summary>
    private static void AddBots(MatchFixture f, params int[] viewIds)
    {
        foreach (var id in viewIds)
        {
            f.Room.Views.Add(id);
            f.Manager.AddBotToList(new BotEntry(id, $"Bot{id}"));
        }
    }

    [Fact]
    public void Each_joining_human_takes_the_place_of_the_oldest_bot_until_none_is_left()
    {
        using var f = new MatchFixture();
        AddBots(f, 2001, 2002, 2003);

        // The first human removes 2001, the bot added first, both from the list and as an object.
        f.Manager.OnPlayerEnteredRoom(2);
        Assert.Equal(new[] { 2002, 2003 }, RoomBots(f).botList.Select(b => b.networkViewID));
        Assert.Equal(new[] { 2001 }, f.Room.Destroyed);

        // Three more humans meet two bots: 2002 and 2003 go, and the last human finds an empty
        // list. That human is still announced, which makes four RpcAddPlayer calls for four joins.
        f.Manager.OnPlayerEnteredRoom(3);
        f.Manager.OnPlayerEnteredRoom(4);
        f.Manager.OnPlayerEnteredRoom(5);
        Assert.Empty(RoomBots(f).botList);
        Assert.Equal(new[] { 2001, 2002, 2003 }, f.Room.Destroyed);
        Assert.Equal(4, f.Room.Count("RpcAddPlayer"));
    }

    [Fact]
    public void The_list_keeps_exactly_what_is_left_and_a_bot_already_gone_is_still_struck_off()
    {
        using var f = new MatchFixture();
        AddBots(f, 2001, 2002);
        // Only the view disappears; the list still names 2001. RemoveBot must strike that entry
        // rather than skip to 2002, and it still asks for the destruction of 2001.
        f.Room.Views.Remove(2001);

        f.Manager.RemoveBot();

        Assert.Equal("""{"botList":[{"networkViewID":2002,"botName":"Bot2002"}]}""", f.Room.Properties["LB"]);
        Assert.Equal(new[] { 2001 }, f.Room.Destroyed);
    }

    [Fact]
    public void Without_a_bot_list_or_with_a_damaged_one_nothing_is_removed()
    {
        using var f = new MatchFixture();
        var warnings = new List<string>();
        f.Host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });

        f.Manager.RemoveBot();
        Assert.False(f.Room.Properties.ContainsKey("LB"));

        // The same damaged text is met twice but warned about once, and it is left as it stands. A
        // different damaged text, set further down, brings the second warning.
        f.Room.Properties["LB"] = "{broken";
        f.Manager.RemoveBot();
        f.Manager.RemoveBot();
        Assert.Empty(f.Room.Destroyed);
        Assert.Equal("{broken", f.Room.Properties["LB"]);
        Assert.Single(warnings);

        f.Room.Properties["LB"] = "[broken too";
        f.Manager.RemoveBot();
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_player_leaving_through_the_exit_control_brings_one_bot_back_once()
    {
        using var f = new MatchFixture();
        f.Start(bots: 1);
        f.Run(0.1f);
        Assert.Equal(1, f.Rule.BotsMade);
        var leaver = f.AddCharacter(1002, "Guest2");
        using var _ = f.Host.Enter();

        // The three calls differ in one thing each: a sender who does not own the character is
        // turned down, the owner is accepted, and a repeat for the same character is turned down.
        // So BotsMade goes from 1 to 2 and no further.
        Assert.False(f.Manager.CallMasterEventAddBot(leaver, senderOwnsCharacter: false));
        Assert.True(f.Manager.CallMasterEventAddBot(leaver, senderOwnsCharacter: true));
        Assert.False(f.Manager.CallMasterEventAddBot(leaver, senderOwnsCharacter: true));

        Assert.Equal(2, f.Rule.BotsMade);
        Assert.Contains(f.Manager.Characters, c => c.ViewId == 2002);
    }

    [Fact]
    public void The_local_rank_is_the_place_of_its_row_and_stays_when_the_row_is_missing()
    {
        using var f = new MatchFixture();
        using var _ = f.Host.Enter();
        var local = f.AddCharacter(1001, "Guest");
        BaseNetworkGameCharacter.Local = local;
        var row = (int id) => new NetworkGameScore(id, "", 0, 0, 0, 0);

        // The local view id 1001 stands third, giving rank 3. The next table lacks that row, so
        // the rank stays at 3, yet the table still reaches the screen, making two.
        f.Manager.UpdateScores(new[] { row(1005), row(1003), row(1001) });
        Assert.Equal(3, local.rank);
        f.Manager.UpdateScores(new[] { row(1005), row(1003) });
        Assert.Equal(3, local.rank);
        Assert.Equal(2, f.Screen.Tables.Count);
    }
}
