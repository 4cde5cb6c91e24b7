/*
 * Sets misbehaving peers on a relay over real UDP and checks that limits hit only the peer that
 * breaks them. Each test starts a Room, which holds a relay and two honest clients, A as master
 * and B as player, and most then add a raw peer through Hostile. Waiting goes through Until, which
 * services the honest clients so that they keep playing during the attack. AssertIntact ends each
 * test by proving that the pair can still call each other.
 */
using Crossblast.Networking;
using static Crossblast.Relay.Tests.UdpRelayTests;

namespace Crossblast.Relay.Tests;

/// <summary>Attacks on a relay over real UDP on loopback, each bounded in time, with an honest master and player kept.</summary>
public sealed class UdpHostileClientTests
{
    private sealed class Room : IDisposable
    {
        /// <summary>
        /// Returns only when both are in the room, with A as player 1 and master and B as player 2.
        /// The tests rely on these numbers and on A's view 100001.
        /// </summary>
        public Room(RelaySettings settings)
        {
            settings.Port = 0;
            // The relay may log from its own threads while a test searches the list, so every
            // access takes the same lock.
            Relay = RelayHost.Start(settings, l => { lock (Log) Log.Add(l); });
            A = Client("a");
            B = Client("b");
            A.Connect("127.0.0.1", Relay.Port);
            B.Connect("127.0.0.1", Relay.Port);
            Until(() => A.InLobby && B.InLobby, "the lobby", clients: [A, B]);
            A.CreateRoom("", new RoomOptions { MaxPlayers = 8 });
            Until(() => A.InRoom, "a's room", clients: [A, B]);
            B.JoinRoom(A.CurrentRoom!.Name);
            Until(() => B.InRoom && A.CurrentRoom!.PlayerCount == 2, "b in the room", clients: [A, B]);
            A.SendInstantiate(new ViewSpawn(100001, "Box", default, System.Numerics.Quaternion.Identity, 0, false, 1, null));
            A.Flush();
        }

        public RelayHost Relay { get; }
        public RoomClient A { get; }
        public RoomClient B { get; }
        public List<string> Log { get; } = new();

        /// <summary>
        /// Connects and greets a raw peer, and takes it into A's room unless join is false. The
        /// caller has to go on polling it, since nothing else does.
        /// </summary>
        public RawPeer Hostile(bool join = true)
        {
            var raw = new RawPeer(new LiteNetClientTransport(), "127.0.0.1", Relay.Port);
            Until(() => { raw.Poll(); return raw.Connected; }, "the hostile peer's connection", clients: [A, B]);
            raw.Greet();
            if (join)
            {
                // Read before joining, so the wait is for one more player than there was, whatever
                // the number. It is A's view that counts: the join has gone all the way through
                // the relay.
                var players = A.CurrentRoom!.PlayerCount;
                raw.JoinRoom(A.CurrentRoom!.Name);
                Until(() => { raw.Poll(); return A.CurrentRoom!.PlayerCount == players + 1; }, "the hostile peer in the room", clients: [A, B]);
            }
            return raw;
        }

        /// <summary>The honest pair still talk both ways and neither was disconnected.</summary>
        public void AssertIntact()
        {
            var onA = new List<RemoteCall>();
            var onB = new List<RemoteCall>();
            // Calls of the attack may still be arriving; only these two count.
            A.CallReceived += c => { if (c.Method == "Still") onA.Add(c); };
            B.CallReceived += c => { if (c.Method == "Still") onB.Add(c); };
            // The two calls take different ways: A's goes to the others, B's to the master only. B
            // uses view 200001, from its own block.
            A.SendCall(100001, "Still", RpcTarget.Others, 0, []);
            B.SendCall(200001, "Still", RpcTarget.MasterClient, 0, []);
            A.Flush();
            B.Flush();
            Until(() => onA.Count == 1 && onB.Count == 1, "calls both ways after the attack", clients: [A, B]);
            Assert.True(A.InRoom && B.InRoom && A.IsMasterClient);
            Assert.Equal(DisconnectCause.None, A.LastDisconnectCause);
            Assert.Equal(DisconnectCause.None, B.LastDisconnectCause);
        }

        public void Dispose() => Relay.Dispose();
    }

    [Fact]
    public void Connections_that_never_greet_are_capped_per_address_and_dropped_so_a_real_player_still_gets_in()
    {
        // Of the 10 places the address has, A and B hold 2, so at most 8 of the 25 silent
        // connections get in, and each has one second to greet.
        using var room = new Room(new RelaySettings { MaxConnectionsPerAddress = 10, GreetingTimeout = 1 });
        var silent = Enumerable.Range(0, 25).Select(_ => new RawPeer(new LiteNetClientTransport(), "127.0.0.1", room.Relay.Port)).ToList();
        var peak = 0;
        Until(() =>
        {
            foreach (var s in silent) s.Poll();
            // Sampled on each pass, because the number falls again once the silent peers are
            // dropped and a check at the end would miss an overrun.
            peak = Math.Max(peak, room.Relay.PeerCount);
            // a and b come from the same address and hold two of its ten.
            return silent.Count(s => s.Connected) >= 8;
        }, "the silent connections", clients: [room.A, room.B]);

        Until(() => { foreach (var s in silent) s.Poll(); return room.Relay.PeerCount == 2; }, "the silent ones dropped", seconds: 10, clients: [room.A, room.B]);
        // Comes from the same address as the rest, so it gets in only because the dropped peers
        // gave their places back.
        var c = Client("c");
        c.Connect("127.0.0.1", room.Relay.Port);
        Until(() => c.InLobby, "a new player's lobby", clients: [room.A, room.B, c]);

        // At least the 2 honest players and never more than the 10 allowed.
        Assert.InRange(peak, 2, 10);
        lock (room.Log) Assert.Contains(room.Log, l => l.EndsWith("no greeting within 1 s; disconnected", StringComparison.Ordinal));
        room.AssertIntact();
        foreach (var s in silent) s.Dispose();
    }

    [Fact]
    public void Buffered_calls_a_hostile_peer_aims_at_others_views_leave_nothing_behind_for_newcomers()
    {
        // The hostile peer's seat is let go as soon as its connection ends, rather than held for it to come back.
        using var room = new Room(new RelaySettings { RejoinWindow = 0 });
        room.A.SendCall(100001, "Kept", RpcTarget.AllBuffered, 0, []);
        var poison = 0;
        room.B.CallReceived += c => { if (c.Method == "Poison") poison++; };
        var hostile = room.Hostile();
        // One view is A's own, 5 and 999 lie below every player's block, and 900001 is in the
        // block of a player 9 who is not there. Four views with 20 calls each make the 80 awaited
        // below.
        foreach (var view in new[] { 100001, 5, 999, 900001 })
            for (var i = 0; i < 20; i++)
                hostile.Send(w => { w.WriteByte((byte)MessageType.Call); w.WriteByte((byte)RpcTarget.OthersBuffered); w.WriteInt(0); w.WriteInt(view); w.WriteString("Poison"); w.WriteValue(new object?[] { new byte[500] }); });
        // The calls do reach the players present; what is being tested is whether they also stay
        // in the buffer for those who come later.
        Until(() => { hostile.Poll(); return poison == 80; }, "the hostile calls passed on", clients: [room.A, room.B]);
        hostile.Dispose();
        // The late player must join after the hostile one has left, as it is the leaving that
        // should clear its buffered calls.
        Until(() => room.A.CurrentRoom!.PlayerCount == 2, "the hostile peer gone", clients: [room.A, room.B]);

        var late = Client("late");
        var replayed = new List<string>();
        late.CallReceived += c => replayed.Add(c.Method);
        late.Connect("127.0.0.1", room.Relay.Port);
        Until(() => late.InLobby, "the late joiner's lobby", clients: [room.A, room.B, late]);
        late.JoinRoom(room.A.CurrentRoom!.Name);
        Until(() => late.InRoom && replayed.Count >= 1, "the late joiner's replay", clients: [room.A, room.B, late]);
        // About 100 ms more of servicing. Without it the test could end right after "Kept" arrived
        // and miss a poisoned call coming behind it.
        for (var i = 0; i < 50; i++) { late.Service(); Thread.Sleep(2); }

        Assert.Equal(new[] { "Kept" }, replayed);
        room.AssertIntact();
    }

    [Fact]
    public void A_peer_joining_and_leaving_fast_cannot_push_the_master_past_its_rate_with_the_state_it_sends_each_newcomer()
    {
        using var room = new Room(new RelaySettings());
        // The master greets every newcomer with 250 calls, as a match does with its state.
        var newcomers = 0;
        // A sends 250 calls for each entry, so without a limit on joins the hostile peer would
        // decide how much A sends and could drive an honest master over its message rate.
        room.A.PlayerEntered += p =>
        {
            newcomers++;
            for (var i = 0; i < 250; i++) room.A.SendCall(100001, "State", RpcTarget.Player, p.ActorNumber, [i]);
            room.A.Flush();
        };
        var hostile = room.Hostile(join: false);
        var name = room.A.CurrentRoom!.Name;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Three seconds at 25 ms a pass give about 120 joins, each followed at once by a leave.
        while (clock.Elapsed.TotalSeconds < 3)
        {
            hostile.JoinRoom(name);
            hostile.Send([(byte)MessageType.LeaveRoom]);
            hostile.Poll();
            room.A.Service();
            room.B.Service();
            Thread.Sleep(25);
        }

        // A full room's worth at once, then about one a second: far fewer than the 120 tries.
        Assert.InRange(newcomers, 7, 20);
        // Searches for a line that marks player 1, the master, and ends in its disconnection; the
        // hostile peer's own end would be no failure here.
        lock (room.Log) Assert.DoesNotContain(room.Log, l => l.Contains("#1 in") && l.EndsWith("disconnected", StringComparison.Ordinal));
        room.AssertIntact();
        hostile.Dispose();
    }

    [Fact]
    public void A_flooding_peer_is_cut_off_alone()
    {
        using var room = new Room(new RelaySettings { MaxMessagesPerSecond = 200, MaxMessageBurst = 400 });
        var hostile = room.Hostile();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Recognises the cut by the relay's own log line, which states the limits set above, so
        // the message and the settings have to change together.
        bool Kicked()
        {
            lock (room.Log) return room.Log.Any(l => l.Contains("more than 200 messages in a second, past a burst of 400; disconnected"));
        }
        while (!Kicked() && clock.Elapsed.TotalSeconds < 10)
        {
            // 100 calls a pass against a burst of 400 and 200 a second: the allowance is used up
            // after some four or five passes.
            for (var i = 0; i < 100; i++)
                hostile.Send(w => { w.WriteByte((byte)MessageType.Call); w.WriteByte((byte)RpcTarget.Others); w.WriteInt(0); w.WriteInt(300001); w.WriteString("Flood"); w.WriteValue(new object?[] { i }); });
            hostile.Poll();
            room.A.Service();
            room.B.Service();
            Thread.Sleep(10);
        }

        // The loop also ends after 10 s, so this tells a flood that was cut off from one that
        // merely ran out of time.
        Assert.True(Kicked(), "the flood went on");
        Until(() => room.Relay.PeerCount == 2, "the flooding peer gone", clients: [room.A, room.B]);
        room.AssertIntact();
        hostile.Dispose();
    }

    [Fact]
    public void A_peer_flooding_states_over_four_loops_is_cut_off_alone_after_at_most_its_burst_and_rate()
    {
        using var room = new Room(new RelaySettings { MaxMessagesPerSecond = 200, MaxMessageBurst = 400, IoLoops = 4 });
        var flooder = Client("flooder");
        flooder.Connect("127.0.0.1", room.Relay.Port);
        Until(() => flooder.InLobby, "the flooder's lobby", clients: [room.A, room.B, flooder]);
        flooder.JoinRoom(room.A.CurrentRoom!.Name);
        Until(() => flooder.InRoom && room.A.CurrentRoom!.PlayerCount == 3, "the flooder in the room", clients: [room.A, room.B, flooder]);
        // The view is the flooder's own and is announced first, so its states are valid in
        // themselves and only their number can be the reason for the cut.
        var view = flooder.AllocateViewId();
        flooder.SendInstantiate(new ViewSpawn(view, "Box", default, System.Numerics.Quaternion.Identity, 0, false, flooder.LocalPlayer!.ActorNumber, null));
        var relayed = 0;
        // Counts on A's side only states of the flooder's view, which is how much of the flood got
        // through to another player.
        room.A.StateReceived += (_, id, _) => { if (id == view) relayed++; };
        bool Kicked()
        {
            lock (room.Log) return room.Log.Any(l => l.Contains("more than 200 messages in a second, past a burst of 400; disconnected"));
        }
        // Still running when the bound at the end reads it. After 0.5 s, for example, at most 400
        // + 200 * 0.5 + 10 = 510 states may have been relayed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Kicked() && clock.Elapsed.TotalSeconds < 10)
        {
            // Stops sending as soon as the flooder itself notices that it has been cut off and is
            // no longer in the room.
            for (var i = 0; i < 100 && flooder.InRoom; i++) flooder.SendState(view, new byte[8]);
            flooder.Flush();
            room.A.Service();
            room.B.Service();
            flooder.Service();
            Thread.Sleep(10);
        }

        Assert.True(Kicked(), "the flood went on");
        Until(() => room.Relay.PeerCount == 2, "the flooding peer gone", clients: [room.A, room.B]);
        // Relayed until its bucket ran dry, and no further: the burst and what the rate paid back meanwhile.
        Assert.InRange(relayed, 1, 400 + (200 * clock.Elapsed.TotalSeconds) + 10);
        room.AssertIntact();
    }

    [Fact]
    public void At_its_client_limit_the_relay_refuses_newcomers_and_keeps_everyone_already_there()
    {
        // A, B and the third peer fill the three places exactly, so the fourth is the first one
        // over the limit.
        using var room = new Room(new RelaySettings { MaxClients = 3 });
        var third = room.Hostile(join: false);
        var fourth = new RawPeer(new LiteNetClientTransport(), "127.0.0.1", room.Relay.Port);
        // The third peer is polled too, so that it would learn of its own disconnection if the
        // relay had dropped it to make room.
        Until(() => { fourth.Poll(); third.Poll(); return fourth.Cause is not null; }, "the fourth peer refused", clients: [room.A, room.B]);

        Assert.Equal(DisconnectCause.MaxCcuReached, fourth.Cause);
        Assert.Null(third.Cause);
        Assert.Equal(3, room.Relay.PeerCount);
        room.AssertIntact();
        third.Dispose();
        fourth.Dispose();
    }
}
