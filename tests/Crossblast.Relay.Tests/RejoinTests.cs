/*
 * Drives real room clients and a real relay over a memory network whose only clock is a number the
 * Rig moves, so drops, retries and expired windows play out without waiting. A test sets up a Rig,
 * attaches handlers, breaks a link and pumps; nothing is sent, received or timed out between pumps
 * unless a call does it directly. The Rig's first two clients always hold seats 1 and 2, which the
 * view ids and expected actor numbers rely on. Where a RoomClient would hide the exchange, raw
 * peers send the rejoin message themselves and decode the answers with Read and Last.
 */
using System.Text.RegularExpressions;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>Seats held through a drop on the in-memory network: A creates the room, B joins, and B's link breaks.</summary>
public sealed partial class RejoinTests
{
    /// <summary>
    /// One relay, its network and its clients on a shared clock. Now moves only in Pump and
    /// RestartRelay, and the relay, the network and each client read it through lambdas, so they
    /// agree on the time at each step.
    /// </summary>
    internal sealed class Rig
    {
        private readonly List<RawPeer> raws = new();
        /// <summary>
        /// Holds the newest transport of each client, as a reconnecting client makes another and
        /// overwrites its entry. Drop therefore breaks the link in use now, and the keys double as
        /// the list of clients that Pump services.
        /// </summary>
        private readonly Dictionary<RoomClient, MemoryClientTransport> links = new();

        public Rig(int rejoinWindow = 30, string? keyFile = null)
        {
            Network = new MemoryNetwork { Clock = () => Now };
            // Both settings must be stored before StartRelay, which reads the fields and not the
            // constructor's parameters.
            this.rejoinWindow = rejoinWindow;
            this.keyFile = keyFile;
            Relay = StartRelay();
            A = Client("a");
            A.CreateRoom("", new RoomOptions { MaxPlayers = 4 });
            Pump();
            B = Client("b");
            B.JoinRoom(A.CurrentRoom!.Name);
            Pump();
            // A entered first, so it is actor 1 and the master, and B is actor 2. A failure here
            // means the setup broke, not the behaviour under test.
            Assert.True(A.InRoom && B.InRoom);
        }

        public double Now { get; private set; }
        public MemoryNetwork Network { get; }
        public RelayServer Relay { get; private set; }
        public RoomClient A { get; }
        public RoomClient B { get; }
        public List<string> Log { get; } = new();
        public string Room => A.CurrentRoom!.Name;

        private readonly int rejoinWindow;
        private readonly string? keyFile;
        // Each relay's clock starts at its own start, as a process's does.
        private double relayStartedAt;

        /// <summary>The relay's own clock now.</summary>
        public double RelayNow => Now - relayStartedAt;

        private RelayServer StartRelay()
        {
            // Set before the relay is made, so that its clock reads zero from its first call on.
            relayStartedAt = Now;
            return new(listener => Network.Listen("relay", 5055, listener), new RelaySettings { RejoinWindow = rejoinWindow, RejoinKeyFile = keyFile }, () => Now - relayStartedAt, Log.Add);
        }

        /// <summary>The relay dies without a word (or, <paramref name="sayingGoodbye"/>, stops telling its clients) and a new one starts on the same address, knowing no room.</summary>
        public void RestartRelay(bool sayingGoodbye = false)
        {
            if (sayingGoodbye)
            {
                Assert.True(Relay.AnnounceStop());
                Pump(0.02);
                // Each room client answers the word at once.
                Assert.Equal(0, Relay.StopUnheard);
                Relay.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
                Pump(0.02);
            }
            // Every link is cut with the server side left unaware, and only then is the address
            // closed, so no client learns of the restart from the relay. The second added to Now
            // passes with nobody serviced.
            foreach (var link in links.Values) link.Drop(serverNotices: false);
            Network.Close("relay", 5055);
            Now += 1;
            Relay = StartRelay();
        }

        public RoomClient Client(string nick)
        {
            // Declared before it is made because the transport factory uses it as the key in
            // links. The factory must not run before the constructor has returned, as the key
            // would still be null; Connect is what needs a transport.
            RoomClient? client = null;
            client = new RoomClient(new RoomClientSettings
            {
                TransportFactory = () =>
                {
                    var t = Network.CreateClient();
                    links[client!] = t;
                    return t;
                },
                Clock = () => Now,
                RealClock = () => Now,
                SendRate = 1000,
            }) { NickName = nick };
            client.Connect("relay", 5055);
            Pump();
            Assert.True(client.InLobby);
            return client;
        }

        /// <summary>A raw peer, greeted.</summary>
        public RawPeer Raw()
        {
            // The first Pump lets the connection come up before the greeting goes out, and the
            // second brings the relay's answer. That answer is then cleared, so Received holds
            // only what follows from the test's own messages.
            var raw = new RawPeer(Network.CreateClient(), "relay", 5055);
            raws.Add(raw);
            Pump();
            raw.Greet();
            Pump();
            raw.Received.Clear();
            return raw;
        }

        public void Drop(RoomClient c, bool relayNotices = true) => links[c].Drop(relayNotices);

        /// <summary>
        /// Moves time in steps of 0.01 s, so the default of 0.04 makes about four passes. In each
        /// pass the clients go before the relay, so a client reads the relay's reply in the next
        /// pass at the earliest. Naming clients in only leaves the other room clients unserviced,
        /// while raw peers and the relay still run.
        /// </summary>
        public void Pump(double seconds = 0.04, params RoomClient[] only)
        {
            for (var t = 0.0; t < seconds; t += 0.01)
            {
                Now += 0.01;
                // Walks a copy of the keys, because Service can start a reconnect, whose transport
                // factory writes to links during the loop.
                foreach (var c in links.Keys.ToArray())
                    if (only.Length == 0 || only.Contains(c)) c.Service();
                foreach (var r in raws) r.Poll();
                ((MemoryServerTransport)Relay.Transport).Poll();
                Relay.Tick();
            }
        }
    }

    /// <summary>
    /// Checks the leading type byte before decoding, so a message of another kind fails as a wrong
    /// type and not as garbled fields. The decoder starts after that byte.
    /// </summary>
    internal static T Read<T>(byte[] message) where T : struct, IWireMessage<T>
    {
        var reader = new WireReader();
        reader.Reset(message);
        Assert.Equal((byte)T.Type, reader.ReadByte());
        return WireProtocol.Decode<T>(reader);
    }

    /// <summary>
    /// Picks the newest message of the type and passes over others that came later. With none
    /// received, Last throws and the test fails there.
    /// </summary>
    internal static T Last<T>(RawPeer raw) where T : struct, IWireMessage<T> => Read<T>(raw.Received.Last(m => m[0] == (byte)T.Type));

    private static void Rejoin(RawPeer raw, string room, int actor, string token) => raw.Send(w => w.Encode(new RejoinRoomMessage(room, actor, token)));

    /// <summary>
    /// Matches 32 upper-case hex digits in a row anywhere in a line, so a token is found even in
    /// the middle of a log message.
    /// </summary>
    [GeneratedRegex("[0-9A-F]{32}")]
    private static partial Regex TokenLike();

    [Fact]
    public void A_dropped_player_is_away_then_back_in_its_own_seat_with_what_others_made_sent_again_and_its_own_kept()
    {
        var rig = new Rig();
        // Three things are stored in the room: A's view, B's view and a buffered call by A. B
        // should hear the first and the last again after its return, but not its own Ball.
        rig.A.SendInstantiate(new ViewSpawn(100001, "Box", default, System.Numerics.Quaternion.Identity, 0, false, 1, null));
        rig.B.SendInstantiate(new ViewSpawn(200001, "Ball", default, System.Numerics.Quaternion.Identity, 0, false, 2, null));
        rig.A.SendCall(100001, "Kept", RpcTarget.AllBuffered, 0, []);
        rig.Pump();
        // The handlers are attached after the setup has been pumped, so the lists hold only what
        // happens from the drop on.
        var entered = new List<(int Actor, bool Returned)>();
        rig.A.PlayerEntered += p => entered.Add((p.ActorNumber, p.Returned));
        var kept = new List<bool>();
        rig.B.Reconnected += kept.Add;
        var reconnecting = new List<DisconnectCause>();
        rig.B.Reconnecting += reconnecting.Add;
        var disconnected = 0;
        rig.B.Disconnected += _ => disconnected++;
        var replayed = new List<string>();
        rig.B.ViewInstantiated += s => replayed.Add($"make {s.ViewId}");
        rig.B.CallReceived += c => replayed.Add($"{c.Method} {c.ViewId}");

        rig.Drop(rig.B);
        // Long enough for both ends to see the drop, yet too short for B to be back, so the state
        // in between can be checked. B still knows its room then, but is neither in it nor its
        // master.
        rig.Pump(0.05);
        Assert.Equal([DisconnectCause.DisconnectByClientTimeout], reconnecting);
        Assert.True(rig.B.IsReconnecting);
        Assert.False(rig.B.InRoom);
        Assert.False(rig.B.IsMasterClient);
        Assert.Equal(rig.Room, rig.B.CurrentRoom?.Name);
        Assert.True(rig.A.CurrentRoom!.GetPlayer(2)!.IsAway);
        Assert.Equal(1, rig.Relay.RoomCount);
        // Sent while away: nothing goes out and nothing breaks.
        rig.B.SendCall(200001, "Lost", RpcTarget.Others, 0, []);

        // One second covers B's retry and lies well inside the 30 second window.
        rig.Pump(1);
        Assert.True(rig.B.InRoom);
        Assert.Equal(2, rig.B.LocalPlayer!.ActorNumber);
        Assert.Equal(1, rig.B.Reconnects);
        // A drop that is mended raises Reconnecting and Reconnected only; Disconnected is kept for
        // a connection given up.
        Assert.Equal(0, disconnected);
        Assert.False(rig.A.CurrentRoom.GetPlayer(2)!.IsAway);
        Assert.Equal([(2, true)], entered);
        // The view comes before the call made on it, since the call needs its target to exist.
        Assert.Equal(["make 100001", "Kept 100001"], replayed);
        // The flag is false here, where A stayed in the room meanwhile, and true in the test where
        // the only player returns.
        Assert.Equal([false], kept);
        Assert.DoesNotContain(rig.Log, l => TokenLike().IsMatch(l));
        Assert.Contains(rig.Log, l => l.Contains("took its seat back", StringComparison.Ordinal));

        // The room goes on as before, both ways.
        var onA = new List<string>();
        rig.A.CallReceived += c => onA.Add(c.Method);
        rig.B.SendCall(200001, "Hello", RpcTarget.MasterClient, 0, []);
        rig.Pump();
        Assert.Equal(["Hello"], onA);
    }

    // The master's flags on a player's character are buffered calls on the player's own view: those said while the
    // player was away (or lost with the link before the relay noticed) reach it only as they are sent again.
    [Fact]
    public void A_returner_hears_again_what_others_said_of_its_own_objects_and_not_what_it_said_itself()
    {
        var rig = new Rig();
        rig.B.SendInstantiate(new ViewSpawn(200001, "Ball", default, System.Numerics.Quaternion.Identity, 0, false, 2, null));
        // B's own buffered call on its own view. It is stored like A's calls, so its absence from
        // the replay shows that the sender decides what is sent again, not the view's owner.
        rig.B.SendCall(200001, "SaidByB", RpcTarget.AllBufferedViaServer, 0, []);
        rig.Pump();
        rig.A.SendCall(200001, "SaidByA", RpcTarget.AllBufferedViaServer, 0, [true]);
        // There is no Pump between A's call and this drop, so B has not been serviced since the
        // call was made and can only learn of it from the replay.
        rig.Drop(rig.B);
        rig.Pump(0.05);
        rig.A.SendCall(200001, "SaidByA", RpcTarget.AllBufferedViaServer, 0, [false]);
        // Not buffered, so it is gone for a player who was away when it was said.
        rig.A.SendCall(200001, "NotKept", RpcTarget.Others, 0, []);
        var replayed = new List<string>();
        rig.B.ViewInstantiated += s => replayed.Add($"make {s.ViewId}");
        rig.B.CallReceived += c => replayed.Add($"{c.Method} {c.ViewId} {string.Join(",", c.Args)} {c.SentByMaster}");

        rig.Pump(1);

        Assert.True(rig.B.InRoom);
        // The first entry was sent before the drop and the second while B was away, and they
        // arrive in that order, so the later value wins. The last True is SentByMaster, which the
        // replay keeps.
        Assert.Equal(["SaidByA 200001 True True", "SaidByA 200001 False True"], replayed);
    }

    [Fact]
    public void A_newcomer_meets_a_held_seat_as_an_away_player_with_its_objects_and_the_room_counts_it_full()
    {
        var rig = new Rig();
        rig.B.SendInstantiate(new ViewSpawn(200001, "Ball", default, System.Numerics.Quaternion.Identity, 0, false, 2, null));
        rig.Pump();
        rig.Drop(rig.B);
        rig.Pump(0.1);
        // B gives up at once; the relay, told nothing, holds its seat.
        rig.B.Disconnect();
        var c = rig.Client("c");
        var made = new List<int>();
        c.ViewInstantiated += s => made.Add(s.ViewId);
        c.JoinRoom(rig.Room);
        rig.Pump();
        Assert.True(c.InRoom);
        Assert.True(c.CurrentRoom!.GetPlayer(2)!.IsAway);
        Assert.Equal([200001], made);
        // The room takes four: A, B's held seat, C and now D. E would be the fifth and is refused,
        // although only three players are connected.
        var d = rig.Client("d");
        d.JoinRoom(rig.Room);
        rig.Pump();
        var e = rig.Client("e");
        var refused = new List<int>();
        e.JoinRoomFailed += (code, _) => refused.Add(code);
        e.JoinRoom(rig.Room);
        rig.Pump();
        Assert.Equal([RoomErrorCode.RoomFull], refused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Past_the_window_the_seat_is_a_leave_and_the_dropped_player_loses_the_room(bool relayReachableAfter)
    {
        var rig = new Rig(rejoinWindow: 2);
        rig.B.SendInstantiate(new ViewSpawn(200001, "Ball", default, System.Numerics.Quaternion.Identity, 0, false, 2, null));
        rig.Pump();
        var left = new List<int>();
        rig.A.PlayerLeft += p => left.Add(p.ActorNumber);
        var causes = new List<DisconnectCause>();
        rig.B.Disconnected += causes.Add;
        rig.Drop(rig.B);
        // B's retries all fail from here, so the 2.5 s that follow outlast the 2 s window with the
        // seat still empty.
        rig.Network.RefuseConnections = true;
        rig.Pump(2.5);
        Assert.Equal([2], left);
        Assert.Contains(rig.Log, l => l.Contains("released the seat of #2", StringComparison.Ordinal));
        // The relay has let the seat go, but B has not been told and goes on trying.
        Assert.True(rig.B.IsReconnecting);
        // Refused on reaching the relay, or out of time for good: either way the room is lost, once.
        rig.Network.RefuseConnections = !relayReachableAfter;
        rig.Pump(6);
        // The reported cause is that of the first drop, not of the failed retries, and it comes
        // once in both cases.
        Assert.Equal([DisconnectCause.DisconnectByClientTimeout], causes);
        Assert.True(rig.B.RoomLost);
        Assert.Null(rig.B.CurrentRoom);
        Assert.Equal(ClientState.Disconnected, rig.B.State);
        rig.Network.RefuseConnections = false;
        var c = rig.Client("c");
        var made = new List<int>();
        c.ViewInstantiated += s => made.Add(s.ViewId);
        c.JoinRoom(rig.Room);
        rig.Pump();
        Assert.Empty(made);
        // The newcomer is actor 3: the number 2 of the released seat is not given out again, and
        // B's view went with the seat, so nothing is made.
        Assert.Equal([1, 3], c.CurrentRoom!.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public void A_room_whose_only_player_dropped_stays_for_the_window_and_the_returner_is_its_master()
    {
        var rig = new Rig();
        // A leave, unlike a drop, holds no seat, so A is now the only player and its seat alone
        // can keep the room.
        rig.B.LeaveRoom();
        rig.A.SendInstantiate(new ViewSpawn(100001, "Bot", default, System.Numerics.Quaternion.Identity, 0, true, 1, null));
        rig.A.SendCall(100001, "Kept", RpcTarget.AllBuffered, 0, []);
        rig.Pump();
        var sentAgain = new List<int>();
        rig.A.ViewInstantiated += s => sentAgain.Add(s.ViewId);
        rig.A.CallReceived += c => sentAgain.Add(c.ViewId);
        var kept = new List<bool>();
        rig.A.Reconnected += kept.Add;
        rig.Drop(rig.A);
        // A three second outage, which the default window of 30 outlasts.
        rig.Network.RefuseConnections = true;
        rig.Pump(3);
        Assert.Equal(1, rig.Relay.RoomCount);
        Assert.True(rig.A.IsReconnecting);
        rig.Network.RefuseConnections = false;
        rig.Pump(3);
        Assert.True(rig.A.InRoom);
        Assert.True(rig.A.IsMasterClient);
        // Nobody took over: its room objects stand as it left them, and nothing of them comes back from the relay.
        Assert.Equal([true], kept);
        Assert.Empty(sentAgain);
        // A change made after the return, to show that the relay accepts the returned A without
        // counting a refusal.
        rig.A.SetRoomProperties(new Dictionary<string, object?> { ["x"] = 1 });
        rig.Pump();
        Assert.Empty(rig.Relay.Refusals);

        // The other side of the rule: with a window of 1 s and an outage of 1.5 s, the only seat
        // expires and the room goes with it.
        var alone = new Rig(rejoinWindow: 1);
        alone.B.LeaveRoom();
        alone.Pump();
        alone.Drop(alone.A);
        alone.Network.RefuseConnections = true;
        alone.Pump(1.5);
        Assert.Equal(0, alone.Relay.RoomCount);
    }

    [Fact]
    public void A_rejoin_before_the_relay_noticed_the_drop_replaces_the_deaf_connection()
    {
        var rig = new Rig();
        // The relay still counts the old connection as live, so B's seat is occupied, not away,
        // when the rejoin arrives.
        rig.Drop(rig.B, relayNotices: false);
        rig.Pump(1);
        Assert.True(rig.B.InRoom);
        Assert.Equal(2, rig.B.LocalPlayer!.ActorNumber);
        Assert.Equal([1, 2], rig.A.CurrentRoom!.Players.Select(p => p.ActorNumber));
        // Two and not three: the new connection took the place of the old one instead of standing
        // beside it.
        Assert.Equal(2, rig.Relay.PeerCount);
        var onB = new List<string>();
        rig.B.CallReceived += c => onB.Add(c.Method);
        // No view 100001 was made in this test; the call only has to reach B's new connection.
        rig.A.SendCall(100001, "Hello", RpcTarget.Others, 0, []);
        rig.Pump();
        Assert.Equal(["Hello"], onB);
    }

    [Fact]
    public void A_rejoin_with_a_wrong_used_or_unknown_token_or_seat_is_refused_with_its_code()
    {
        var rig = new Rig();
        var first = rig.Raw();
        first.JoinRoom(rig.Room);
        rig.Pump();
        var token = Last<RejoinTokenMessage>(first).Token;
        Assert.Equal(30, Last<RejoinTokenMessage>(first).WindowSeconds);
        // The seat number is read from the relay's answer, since it is needed for the rejoin and
        // the token is tied to it.
        var actor = Read<JoinedMessage>(first.Received.First(m => m[0] == (byte)MessageType.Joined)).ActorNumber;
        first.Dispose();
        rig.Pump();
        Assert.True(rig.A.CurrentRoom!.GetPlayer(actor)!.IsAway);

        // The first case swaps each occurrence of the token's first character, so '7' becomes 'A'
        // throughout and 'A' becomes 'B'; the length stays and the value is sure to differ. Seat 2
        // exists but belongs to B, so the token is what fails. Seat 9 and the unknown room have no
        // seat to check a token against, which gives the other code.
        var cases = new (string Room, int Actor, string Token, int Code)[]
        {
            (rig.Room, actor, token.Replace(token[0], token[0] == 'A' ? 'B' : 'A'), RoomErrorCode.RejoinTokenInvalid),
            (rig.Room, actor, "", RoomErrorCode.RejoinTokenInvalid),
            (rig.Room, 2, token, RoomErrorCode.RejoinTokenInvalid),
            (rig.Room, 9, token, RoomErrorCode.SeatNotHeld),
            ("no such room", actor, token, RoomErrorCode.SeatNotHeld),
        };
        foreach (var (room, seat, given, code) in cases)
        {
            // Each case gets a fresh peer, so the failure read below can only be the answer to
            // this attempt.
            var raw = rig.Raw();
            Rejoin(raw, room, seat, given);
            rig.Pump();
            var failed = Last<OperationFailedMessage>(raw);
            Assert.Equal((MessageType.RejoinRoom, code), (failed.Operation, failed.Code));
        }
        // The failed attempts did not use up the seat or its token, which the next step depends
        // on.
        Assert.True(rig.A.CurrentRoom.GetPlayer(actor)!.IsAway);

        var back = rig.Raw();
        Rejoin(back, rig.Room, actor, token);
        rig.Pump();
        Assert.Equal(actor, Last<JoinedMessage>(back).ActorNumber);
        // A return hands out a new token, which is what makes the old one worthless.
        Assert.NotEqual(token, Last<RejoinTokenMessage>(back).Token);
        // Used once: the same token no longer holds the seat, even with the seat's player here.
        var again = rig.Raw();
        Rejoin(again, rig.Room, actor, token);
        rig.Pump();
        Assert.Equal(RoomErrorCode.RejoinTokenInvalid, Last<OperationFailedMessage>(again).Code);
        // Three of the cases above plus the reused token make four; the two SeatNotHeld answers
        // are not counted under this name.
        Assert.Equal(4, rig.Relay.Refusals["rejoin_token"]);
    }

    [Fact]
    public void After_a_restart_of_a_relay_without_a_kept_key_the_seats_are_gone_and_each_player_is_told_its_room_was_lost()
    {
        var rig = new Rig();
        var causes = new List<DisconnectCause>();
        rig.A.Disconnected += causes.Add;
        rig.B.Disconnected += causes.Add;
        // No key file was given to the Rig, so the new relay shares neither rooms nor a key with
        // the old one.
        rig.RestartRelay();
        rig.Pump(0.1);
        // After a tenth of a second both have noticed the cut and are still retrying; the two
        // seconds after that let them reach the new relay and be refused.
        Assert.True(rig.A.IsReconnecting && rig.B.IsReconnecting);
        rig.Pump(2);
        Assert.Equal([DisconnectCause.DisconnectByClientTimeout, DisconnectCause.DisconnectByClientTimeout], causes);
        Assert.True(rig.A.RoomLost && rig.B.RoomLost);
        Assert.Equal(0, rig.Relay.RoomCount);
        // Said once by each relay as it starts.
        Assert.Equal(2, rig.Log.Count(l => l.Contains("key of this process only", StringComparison.Ordinal)));
    }
}
