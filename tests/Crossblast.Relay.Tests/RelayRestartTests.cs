/*
 * Restarts or stops a relay under players in a room and checks what comes back: the master, the
 * seat numbers, the objects and the properties, and which rejoins are refused. The tests build a
 * RejoinTests.Rig, mostly with a key file so the relay started next can check tokens signed before
 * it, then stop or restart the relay and let time pass with Pump. Naming a client in Pump decides
 * who reaches the new relay first, and so who makes the room again. RoomClient peers show the
 * whole client's behaviour, while raw peers send single messages by hand and keep every answer in
 * Received, from which Seat reads a number and its token.
 */
using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>A relay that restarts on the same address with its rejoin key kept: its rooms come back from their players.</summary>
public sealed class RelayRestartTests : IDisposable
{
    /// <summary>
    /// Key of a room property that holds a moment on the relay's clock. A restarted relay has
    /// another clock, so peers must list the key in RelayTimeProperties for the value to keep its
    /// distance from now.
    /// </summary>
    private const string Deadline = "dl";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own path and no key carries
    /// over. Nothing exists at the path until a key is loaded or created there.
    /// </summary>
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"crossblast-key-{Guid.NewGuid():N}");

    /// <summary>
    /// File.Delete does nothing when the file is missing, so a case that ran without a key needs no
    /// check here.
    /// </summary>
    public void Dispose() => File.Delete(keyFile);

    // A (master, with a room object), B and C, each with a character; the room's deadline is on the relay's clock.
    private RejoinTests.Rig ThreePlayers(out RoomClient c)
    {
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        c = rig.Client("c");
        c.JoinRoom(rig.Room);
        rig.Pump();
        // Whoever is back first supplies the room's copy, so all three have to know which property
        // is a relay time, not just the present master.
        foreach (var peer in new[] { rig.A, rig.B, c }) peer.RelayTimeProperties.Add(Deadline);
        rig.A.SetRoomProperties(new Dictionary<string, object?> { [Deadline] = rig.RelayNow + 60, ["n"] = 7 });
        rig.A.SendInstantiate(new ViewSpawn(100001, "Bot", default, Quaternion.Identity, 0, true, 1, null));
        foreach (var peer in new[] { rig.A, rig.B, c })
        {
            var actor = peer.LocalPlayer!.ActorNumber;
            // Each number owns a block of view ids: with PerActor at 100000, player 2's character
            // gets 2 * 100000 + 2 = 200002. The room object above uses 100001, from the first
            // player's block.
            peer.SendInstantiate(new ViewSpawn(actor * ViewIds.PerActor + 2, "Character", default, Quaternion.Identity, 0, false, actor, null));
        }
        rig.Pump();
        return rig;
    }

    // What NetworkSession does on a rejoin into a room made again: its own objects, and as master the room's, again.
    private static void AnnounceAgainWhenRecreated(RoomClient peer)
    {
        // Has to be attached before the relay restarts, since it runs on the rejoin itself. The
        // argument is true for the peer that made the room again and is its master, and false for
        // those who took a seat in it afterwards.
        peer.Reconnected += kept =>
        {
            // A room that outlived the break still has its objects; announcing them again would
            // use ids of live views, which the relay refuses.
            if (!peer.RoomRecreated) return;
            var actor = peer.LocalPlayer!.ActorNumber;
            // The room object keeps its old id, 100001, though its owner is now the new master:
            // for player 2 that id lies outside its own block, which a room made again allows its
            // master.
            if (kept) peer.SendInstantiate(new ViewSpawn(100001, "Bot", default, Quaternion.Identity, 0, true, actor, null));
            peer.SendInstantiate(new ViewSpawn(actor * ViewIds.PerActor + 2, "Character", default, Quaternion.Identity, 0, false, actor, null));
        };
    }

    [Fact]
    public void The_first_player_back_makes_the_room_again_as_its_master_and_the_others_take_their_seats_back_in_it()
    {
        var rig = ThreePlayers(out var c);
        var peers = new[] { rig.A, rig.B, c };
        foreach (var peer in peers) AnnounceAgainWhenRecreated(peer);
        var kept = peers.ToDictionary(p => p, _ => new List<bool>());
        foreach (var peer in peers) peer.Reconnected += kept[peer].Add;
        // Counts PlayerLeft on all three. It has to stay at zero, because a seat whose player is
        // not back yet is away, not left.
        var left = 0;
        foreach (var peer in peers) peer.PlayerLeft += _ => left++;
        // Time left on the old relay's clock, taken before the restart. The absolute value means
        // nothing on the new clock, so only this distance can be compared later.
        var remaining = (double)rig.A.CurrentRoom!.CustomProperties[Deadline]! - rig.RelayNow;

        rig.RestartRelay();
        // B, who was not master, reaches the new relay first.
        rig.Pump(1, rig.B);
        Assert.True(rig.B.InRoom && rig.B.IsMasterClient && rig.B.RoomRecreated);
        Assert.Equal(2, rig.B.LocalPlayer!.ActorNumber);
        Assert.Equal([true], kept[rig.B]);
        // Players 1 and 3 are known to the new relay only through B's copy of the room. Their
        // seats are held as away, which lets each come back under its old number.
        Assert.True(rig.B.CurrentRoom!.GetPlayer(1)!.IsAway && rig.B.CurrentRoom.GetPlayer(3)!.IsAway);
        Assert.Equal(7, rig.B.CurrentRoom.CustomProperties["n"]);
        Assert.Contains(rig.Log, l => l.Contains("made again by", StringComparison.Ordinal));

        var made = new List<int>();
        // Attached after B is back but before A is, so the list holds just what A is sent on its
        // own return.
        rig.A.ViewInstantiated += s => made.Add(s.ViewId);
        rig.Pump(1);
        foreach (var peer in peers)
        {
            Assert.True(peer.InRoom);
            Assert.Equal(1, peer.Reconnects);
            Assert.Equal(2, peer.CurrentRoom!.MasterClientActor);
            Assert.Equal([1, 2, 3], peer.CurrentRoom.Players.Select(p => p.ActorNumber));
            Assert.DoesNotContain(peer.CurrentRoom.Players, p => p.IsAway);
            // The deadline is as far off as before, counting the time the relay was away, on the new relay's clock.
            const double elapsed = 3;
            // Both sides are distances from now, so the clocks cancel out: had 59 s been left
            // before the restart, 56 s must be left now, within 0.05 s.
            Assert.InRange((double)peer.CurrentRoom.CustomProperties[Deadline]! - peer.RelayTime, remaining - elapsed - 0.05, remaining - elapsed + 0.05);
        }
        Assert.Equal([1, 3], peers.Where(p => p != rig.B).Select(p => p.LocalPlayer!.ActorNumber));
        Assert.True(rig.A.RoomRecreated && c.RoomRecreated);
        Assert.Equal([false], kept[rig.A]);
        Assert.Equal(0, left);
        // A gets the room object its new master announced and the characters of the others, its own not.
        Assert.Equal([100001, 200002, 300002], made.Order());
        Assert.Equal(1, rig.Relay.RoomCount);
        Assert.Empty(rig.Relay.Refusals);
        // Any run of 32 upper-case hex digits counts as leaked secret material, whatever it
        // belongs to; the key itself is looked for separately below.
        Assert.DoesNotContain(rig.Log, l => System.Text.RegularExpressions.Regex.IsMatch(l, "[0-9A-F]{32}"));
        // This message would mean the relay had not taken its key from the file, and the rejoins
        // above would have proved nothing about a kept key.
        Assert.DoesNotContain(rig.Log, l => l.Contains("key of this process only", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log, l => l.Contains(Convert.ToHexString(File.ReadAllBytes(keyFile)), StringComparison.Ordinal));

        // A newcomer gets a number above every one the room had, and every object of it.
        var d = rig.Client("d");
        var toD = new List<int>();
        d.ViewInstantiated += s => toD.Add(s.ViewId);
        d.JoinRoom(rig.Room);
        rig.Pump();
        Assert.Equal(4, d.LocalPlayer!.ActorNumber);
        // One room object and one character for each of the three earlier players; the newcomer
        // has announced nothing itself.
        Assert.Equal([100001, 100002, 200002, 300002], toD.Order());
    }

    [Fact]
    public void A_newcomer_to_a_room_made_again_never_gets_the_number_of_a_player_who_left_before_the_restart()
    {
        // The rig starts with A and B as players 1 and 2, so c becomes 3 and leaves a gap at the
        // top once it has gone.
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        var c = rig.Client("c");
        c.JoinRoom(rig.Room);
        rig.Pump();
        Assert.Equal(3, c.LocalPlayer!.ActorNumber);
        c.LeaveRoom();
        rig.Pump();
        rig.RestartRelay();
        rig.Pump(2);
        Assert.True(rig.A.InRoom && rig.B.InRoom && rig.A.RoomRecreated);
        var d = rig.Client("d");
        d.JoinRoom(rig.Room);
        rig.Pump();
        // The next free number travels with the room's copy. Counted from the seats still taken, 1
        // and 2, it would be 3, which c once held and whose view ids and tokens belong to c.
        Assert.Equal(4, d.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Players_back_at_once_after_a_relay_that_said_goodbye_end_in_one_room()
    {
        var rig = ThreePlayers(out var c);
        var causes = new List<DisconnectCause>();
        rig.A.Disconnected += causes.Add;
        rig.RestartRelay(sayingGoodbye: true);
        // Checked before any pump: the goodbye alone must put the players into reconnecting,
        // without a disconnection being reported to the game.
        Assert.True(rig.A.IsReconnecting && rig.B.IsReconnecting && c.IsReconnecting);
        rig.Pump(2);
        Assert.Empty(causes);
        Assert.Equal(1, rig.Relay.RoomCount);
        // All three race back here, so which of them becomes master is left open. What matters is
        // that they agree on one, as two rooms would give two masters.
        var masters = new[] { rig.A, rig.B, c }.Select(p => p.CurrentRoom!.MasterClientActor).Distinct().ToArray();
        Assert.Single(masters);
        Assert.All(new[] { rig.A, rig.B, c }, p => Assert.True(p.InRoom && p.CurrentRoom!.PlayerCount == 3));
        Assert.Empty(rig.Relay.Refusals);
    }

    /// <summary>
    /// The cases are: word unheard and the old relay gone at once; word heard and the old relay
    /// lingering; word unheard and the old relay lingering. Each must end in a single room with
    /// everybody in it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Players_come_back_to_the_relay_started_again_whether_they_heard_its_word_or_only_their_disconnection(bool wordHeard, bool servesOnAfter)
    {
        var rig = ThreePlayers(out var c);
        var peers = new[] { rig.A, rig.B, c };
        var causes = new List<DisconnectCause>();
        foreach (var peer in peers) peer.Disconnected += causes.Add;
        if (wordHeard)
        {
            Assert.True(rig.Relay.AnnounceStop());
            // Time for the word to reach the players and for their answers to return, which brings
            // StopUnheard down to zero before they are disconnected.
            rig.Pump(0.02);
            Assert.Equal(0, rig.Relay.StopUnheard);
        }
        // Unheard, the word is as good as lost: a disconnection overtakes a message still being resent.
        rig.Relay.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
        rig.Pump(0.02);
        Assert.All(peers, p => Assert.True(p.IsReconnecting));
        if (servesOnAfter)
        {
            // The old relay lingers while its sockets close: the players' first tries reach it, and it sends them off
            // rather than make their room again for the moment it has left; then it closes what is still open.
            rig.Pump(1.5);
            // Had a player's early try made the room again on the old relay, the group could have
            // split between that room and the one on its successor.
            Assert.Equal(0, rig.Relay.RoomCount);
            rig.Network.Close("relay", 5055);
            rig.Pump(0.02);
        }
        rig.RestartRelay();
        rig.Pump(2);

        Assert.Empty(causes);
        Assert.Equal(1, rig.Relay.RoomCount);
        // Exactly one reconnect each: the tries the old relay turned away do not count, only the
        // one that led back into the room.
        Assert.All(peers, p => Assert.True(p.InRoom && p.Reconnects == 1 && p.RoomRecreated && p.CurrentRoom!.PlayerCount == 3));
        Assert.Single(peers.Select(p => p.CurrentRoom!.MasterClientActor).Distinct());
        Assert.Empty(rig.Relay.Refusals);
    }

    /// <summary>
    /// Two ways to a final end: with true B is kicked for flooding though a key is kept, with false
    /// the relay stops without a key file, so no later relay could check its tokens.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kick_or_the_stop_of_a_relay_whose_successor_cannot_check_tokens_is_final(bool kicked)
    {
        var rig = new RejoinTests.Rig(keyFile: kicked ? keyFile : null);
        var causes = new List<DisconnectCause>();
        rig.B.Disconnected += causes.Add;
        var left = new List<int>();
        // Only a kick makes A see B leave. When the relay stops, A loses its own connection too
        // and is told of nobody's leaving.
        rig.A.PlayerLeft += p => left.Add(p.ActorNumber);
        if (kicked)
        {
            // A flood, past the relay's burst: its seat goes with it, and so does any wish to take it back.
            for (var i = 0; i < 4000; i++) rig.B.SendCall(200001, "Spam", RpcTarget.Others, 0, []);
        }
        else
        {
            // False says the relay did not ask its players to come back, so the disconnection that
            // follows has to be taken as the end.
            Assert.False(rig.Relay.AnnounceStop());
            rig.Relay.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
        }
        rig.Pump(0.05);

        Assert.Equal([DisconnectCause.DisconnectByServerLogic], causes);
        Assert.False(rig.B.IsReconnecting || rig.B.InRoom);
        Assert.Equal(kicked ? [2] : [], left);
        // Refusals has an entry only for a reason that occurred, so the stop case reads the
        // default, zero.
        Assert.Equal(kicked ? 1 : 0, rig.Relay.Refusals.GetValueOrDefault("rate"));
    }

    [Fact]
    public void A_relay_stopping_tells_its_players_to_come_back_and_none_of_the_others_leaving()
    {
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        // Raw peers do not answer the relay's word by themselves, which lets the test decide who
        // has heard it.
        var raws = Enumerable.Range(0, 2).Select(_ => rig.Raw()).ToArray();
        foreach (var raw in raws) raw.JoinRoom(rig.Room);
        rig.Pump();
        // Drops the joining messages, so the comparison of Received further down sees only what
        // the relay sends while stopping.
        foreach (var raw in raws) raw.Received.Clear();
        Assert.True(rig.Relay.AnnounceStop());
        rig.Pump(0.05, []);
        // Both raw peers have yet to answer. The one answer sent below takes the count from 2 to
        // 1.
        Assert.Equal(2, rig.Relay.StopUnheard);
        raws[0].Send(w => w.Encode(new RelayStoppingHeardMessage()));
        rig.Pump(0.05, []);
        Assert.Equal(1, rig.Relay.StopUnheard);
        rig.Relay.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
        rig.Pump(0.05, []);
        // The word, then the disconnection carrying it again.
        foreach (var raw in raws)
        {
            // The first peer gets the word a second time although it has answered: the
            // disconnection carries it to everyone.
            Assert.Equal([(byte)MessageType.RelayStopping, (byte)MessageType.RelayStopping], raw.Received.Select(m => m[0]));
            Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        }
        Assert.Equal(0, rig.Relay.RoomCount);
        // Whoever connects to it afterwards is sent off with the word, never greeted.
        var late = new RawPeer(rig.Network.CreateClient(), "relay", 5055);
        rig.Pump(0.05, []);
        late.Poll();
        Assert.Equal([(byte)MessageType.RelayStopping], late.Received.Select(m => m[0]));
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, late.Cause);
    }

    [Fact]
    public void A_rejoin_into_a_lost_room_is_refused_unless_its_token_is_signed_for_that_seat_and_room_and_unspent()
    {
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        var room = rig.Room;
        // Only the raw players below are left in the room when the relay restarts.
        var raws = Enumerable.Range(0, 2).Select(_ => rig.Raw()).ToArray();
        rig.A.LeaveRoom();
        rig.B.LeaveRoom();
        foreach (var raw in raws) raw.JoinRoom(room);
        rig.Pump();
        // Numbers and tokens are read before the restart, so these tokens were signed by the relay
        // that is about to go.
        var (first, second) = (Seat(raws[0]), Seat(raws[1]));
        rig.RestartRelay();
        rig.Pump(0.05, []);
        // A copy the relay accepts: its next number, 9, is above both seats and its list of other
        // players is empty. Each faulty case below changes one thing in it, so the refusal can
        // have only that cause.
        var copy = new RoomRecreation(4, true, true, [], new Dictionary<string, object?>(), [], 100, "", [], 9);
        // Changes only the last character, '0' to '1' and anything else to '0', so the token keeps
        // its length but always differs from the signed one.
        var flipped = first.Token[..^1] + (first.Token[^1] == '0' ? '1' : '0');
        // The first four spoil the token's match: wrong room, wrong seat, altered, cut short. The
        // fifth has a good token but no copy to make the room from. The last three have copies
        // that contradict themselves: a next number already taken by the sender, the sender listed
        // again among the others, and a relay time that is not a number.
        var cases = new (string Room, int Actor, string Token, RoomRecreation? Copy, int Code)[]
        {
            ("another room", first.Actor, first.Token, copy, RoomErrorCode.RejoinTokenInvalid),
            (room, second.Actor, first.Token, copy, RoomErrorCode.RejoinTokenInvalid),
            (room, first.Actor, flipped, copy, RoomErrorCode.RejoinTokenInvalid),
            (room, first.Actor, first.Token[..^2], copy, RoomErrorCode.RejoinTokenInvalid),
            (room, first.Actor, first.Token, null, RoomErrorCode.SeatNotHeld),
            (room, first.Actor, first.Token, copy with { NextActor = first.Actor }, RoomErrorCode.InvalidOperation),
            (room, first.Actor, first.Token, copy with { Players = [(first.Actor, "twice")] }, RoomErrorCode.InvalidOperation),
            (room, first.Actor, first.Token, copy with { RelayTime = double.NaN }, RoomErrorCode.InvalidOperation),
        };
        foreach (var (name, actor, token, given, code) in cases)
        {
            // A new connection for each case, so the last failure read from it can only be the
            // answer to this message.
            var raw = rig.Raw();
            raw.Send(w => w.Encode(new RejoinRoomMessage(name, actor, token, given)));
            rig.Pump(0.05, []);
            var failed = RejoinTests.Last<OperationFailedMessage>(raw);
            Assert.Equal((MessageType.RejoinRoom, code), (failed.Operation, failed.Code));
        }
        // No refused rejoin may leave a room behind. Four of the cases carried the good token for
        // its own room and seat, and the accepted rejoin below shows that being refused did not
        // spend it.
        Assert.Equal(0, rig.Relay.RoomCount);

        var back = rig.Raw();
        // The list names the others only, not the sender. Naming the second player is what makes
        // the relay hold that seat.
        back.Send(w => w.Encode(new RejoinRoomMessage(room, first.Actor, first.Token, copy with { Players = [(second.Actor, "second")] })));
        rig.Pump(0.05, []);
        Assert.Equal(first.Actor, RejoinTests.Last<JoinedMessage>(back).ActorNumber);
        // Spent by the room's maker; the seat it holds for the other still takes that one's own token only.
        foreach (var (actor, token, code) in new[] { (first.Actor, first.Token, RoomErrorCode.RejoinTokenInvalid), (second.Actor, first.Token, RoomErrorCode.RejoinTokenInvalid), (5, first.Token, RoomErrorCode.SeatNotHeld) })
        {
            var raw = rig.Raw();
            raw.Send(w => w.Encode(new RejoinRoomMessage(room, actor, token, copy)));
            rig.Pump(0.05, []);
            Assert.Equal(code, RejoinTests.Last<OperationFailedMessage>(raw).Code);
        }
        var other = rig.Raw();
        other.Send(w => w.Encode(new RejoinRoomMessage(room, second.Actor, second.Token, copy)));
        rig.Pump(0.05, []);
        var joined = RejoinTests.Last<JoinedMessage>(other);
        // The second player sent a copy as well, but the room exists by now: it takes its seat,
        // the first player stays master, and Created tells it that the room was made again.
        Assert.Equal((second.Actor, first.Actor, true), (joined.ActorNumber, joined.MasterActor, joined.Created));
        Assert.Equal(1, rig.Relay.RoomCount);
    }

    [Fact]
    public void A_token_from_an_earlier_room_of_the_same_name_takes_no_seat_in_the_room_made_again()
    {
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        const string name = "same name";
        // Makes a room under the fixed name, then lets a second player in. Waiting between the two
        // steps keeps the order, so maker and joiner get the same numbers each time the function
        // runs.
        RawPeer[] Room()
        {
            var (maker, joiner) = (rig.Raw(), rig.Raw());
            maker.Send(w => w.Encode(new CreateRoomMessage(name, 4, true, true, new Dictionary<string, object?>(), [])));
            rig.Pump(0.05, []);
            joiner.JoinRoom(name);
            rig.Pump(0.05, []);
            return [maker, joiner];
        }
        var earlier = Room();
        var stale = Seat(earlier[1]);
        // Everyone has to leave before the name is used again; with the earlier room gone, the
        // next call creates a new one rather than finding the name taken.
        foreach (var raw in earlier) raw.Send(w => w.Encode(new LeaveRoomMessage()));
        rig.Pump(0.05, []);
        var now = Room();
        var (master, seated) = (Seat(now[0]), Seat(now[1]));
        // The test's precondition: both joiners held the same number under the same room name, so
        // neither name nor number can tell the stale token from the good one.
        Assert.Equal(stale.Actor, seated.Actor);
        rig.RestartRelay();
        rig.Pump(0.05, []);

        // Holds the seat for the later joiner and sets the next number just above it, the lowest
        // value that does not collide with a listed player.
        var copy = new RoomRecreation(4, true, true, [], new Dictionary<string, object?>(), [], 100, "", [(seated.Actor, "seated")], seated.Actor + 1);
        var back = rig.Raw();
        back.Send(w => w.Encode(new RejoinRoomMessage(name, master.Actor, master.Token, copy)));
        rig.Pump(0.05, []);
        Assert.Equal(master.Actor, RejoinTests.Last<JoinedMessage>(back).ActorNumber);
        // The earlier room's player held the same number there: its token is signed, but for another room.
        var intruder = rig.Raw();
        intruder.Send(w => w.Encode(new RejoinRoomMessage(name, stale.Actor, stale.Token, copy)));
        rig.Pump(0.05, []);
        Assert.Equal(RoomErrorCode.RejoinTokenInvalid, RejoinTests.Last<OperationFailedMessage>(intruder).Code);
        var owner = rig.Raw();
        owner.Send(w => w.Encode(new RejoinRoomMessage(name, seated.Actor, seated.Token, copy)));
        rig.Pump(0.05, []);
        // The intruder's refusal must not use up the seat: its owner still gets in with the token
        // from the later room.
        Assert.Equal(seated.Actor, RejoinTests.Last<JoinedMessage>(owner).ActorNumber);
    }

    [Fact]
    public void Only_the_master_of_a_room_made_again_announces_room_objects_under_the_old_numbers()
    {
        var rig = new RejoinTests.Rig(keyFile: keyFile);
        rig.RestartRelay();
        // Only B is pumped, so it is first back and becomes master; A follows with the next pump
        // and finds its seat held.
        rig.Pump(1, rig.B);
        Assert.True(rig.B.IsMasterClient);
        rig.Pump(1);
        Assert.True(rig.A.InRoom);
        // A's block, and the block of a number no player ever had.
        rig.B.SendInstantiate(new ViewSpawn(100005, "Pickup", default, Quaternion.Identity, 0, true, 2, null));
        rig.B.SendInstantiate(new ViewSpawn(900005, "Pickup", default, Quaternion.Identity, 0, true, 2, null));
        rig.Pump();
        // One refusal out of two: 100005 lies in the block of player 1, a number the room had,
        // while 900005 belongs to number 9, which it never gave out.
        Assert.Equal(1, rig.Relay.Refusals["view_block"]);
        // With B's connection gone the master's role passes to A, which the next two announcements
        // rely on.
        rig.Drop(rig.B);
        rig.Pump(0.05, rig.A);
        Assert.True(rig.A.IsMasterClient);
        // Not its own object, if it is a room object it is not master of at the time, nor one of a live view's id.
        rig.A.SendInstantiate(new ViewSpawn(200007, "Character", default, Quaternion.Identity, 0, false, 1, null));
        rig.A.SendInstantiate(new ViewSpawn(100005, "Pickup", default, Quaternion.Identity, 0, true, 1, null));
        rig.Pump(0.05, rig.A);
        // The count goes from 1 to 2 through 200007, an ordinary object of A's in B's block. The
        // id 100005 lies in A's own block, so it fails only because B's pickup still uses it.
        Assert.Equal(2, rig.Relay.Refusals["view_block"]);
        Assert.Equal(1, rig.Relay.Refusals["view_twice"]);
    }

    [Fact]
    public void The_key_file_is_made_owner_only_when_missing_kept_after_and_refused_when_too_short()
    {
        var key = RejoinKeyFile.LoadOrCreate(keyFile);
        Assert.Equal(RejoinKeyFile.KeyBytes, key.Length);
        // The second call must read the file, not replace it; a new key would make every token
        // signed so far worthless.
        Assert.Equal(key, RejoinKeyFile.LoadOrCreate(keyFile));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the owner may read and
        // write, and nobody else may do anything.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // One byte below the minimum, the longest key that still has to be refused.
        File.WriteAllBytes(keyFile, new byte[RejoinKeyFile.MinKeyBytes - 1]);
        var e = Assert.Throws<InvalidOperationException>(() => RejoinKeyFile.LoadOrCreate(keyFile));
        Assert.Contains(keyFile, e.Message);
        // The parent directory does not exist: it is not created on the way, and the failure comes
        // as the same exception type as a bad key.
        Assert.Throws<InvalidOperationException>(() => RejoinKeyFile.LoadOrCreate(Path.Combine(keyFile + ".missing-dir", "key")));
    }

    /// <summary>
    /// Takes the number from the first Joined message and the token from the latest RejoinToken
    /// message, so Received must still hold both; First throws if the peer never joined.
    /// </summary>
    private static (int Actor, string Token) Seat(RawPeer raw) =>
        (RejoinTests.Read<JoinedMessage>(raw.Received.First(m => m[0] == (byte)MessageType.Joined)).ActorNumber, RejoinTests.Last<RejoinTokenMessage>(raw).Token);
}
