/*
 * Runs a live relay on loopback with one or four I/O loops and checks that clients spread over
 * those loops still get what their room sends, in order, and nothing from elsewhere. Each test
 * starts a host, connects its clients, forms rooms and then sends states or calls. The clients are
 * serviced only inside Until, so a test makes progress by waiting for a condition. Handlers
 * collect what arrives per client, and the assertions compare that and the relay's own counters
 * with what was sent.
 */
using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class IoLoopTests
{
    /// <summary>
    /// The condition is tested before the clients are serviced, so one that already holds returns
    /// at once. It runs again on every turn, at least about 2 ms apart, which lets callers put
    /// sends inside it.
    /// </summary>
    private static void Until(Func<bool> done, string what, IReadOnlyList<RoomClient> clients, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Players_spread_over_the_loops_of_one_port_still_share_rooms_states_and_calls(int loops)
    {
        // Port 0 lets the system pick a free port, and relay.Port gives the one the clients must
        // dial.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, IoLoops = loops }, _ => { });
        var clients = Enumerable.Range(0, 16).Select(i => new RoomClient(new RoomClientSettings
        {
            AutoJoinLobby = false,
            SendRate = 1000,
            TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000, manual: i % 2 == 0),
        }) { NickName = $"p{i}" }).ToList();
        // Sets of actor numbers, so repeated sends from one player count once.
        var states = clients.Select(_ => new HashSet<int>()).ToList();
        var calls = clients.Select(_ => new HashSet<int>()).ToList();
        var fromOtherRoom = 0;
        for (var i = 0; i < clients.Count; i++)
        {
            // A for loop has one i for all its iterations, so each handler needs its own copy;
            // through i they would all read 16 once the loop had ended.
            var mine = i;
            clients[i].StateReceived += (actor, _, reader) =>
            {
                // The first byte of a state is its sender's room, index / 8. Client 3 is in room 0
                // and client 11 in room 1, so a 1 arriving at client 3 counts as a leak.
                if (reader.Rest[0] != mine / 8) fromOtherRoom++;
                states[mine].Add(actor);
            };
            clients[i].CallReceived += call =>
            {
                // Calls carry the sender's index itself, so it is divided here: 11 / 8 = 1.
                if ((int)call.Args[0]! / 8 != mine / 8) fromOtherRoom++;
                calls[mine].Add(call.SenderActor);
            };
            clients[i].Connect("127.0.0.1", relay.Port);
        }
        Until(() => clients.All(c => c.IsConnectedAndReady), "every connection", clients);

        // Two rooms of eight; each creator is in before the others join.
        for (var r = 0; r < 2; r++) clients[r * 8].CreateRoom($"room {r}", new RoomOptions { MaxPlayers = 8 });
        Until(() => clients[0].InRoom && clients[8].InRoom, "the rooms", clients);
        for (var i = 0; i < clients.Count; i++)
            if (i % 8 != 0) clients[i].JoinRoom($"room {i / 8}");
        // PlayerCount comes out null while a client has no room, and null == 8 is false, so this
        // waits for the joins too.
        Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == 8), "full rooms", clients);

        var views = clients.Select(c => c.AllocateViewId()).ToList();
        for (var i = 0; i < clients.Count; i++)
            clients[i].SendInstantiate(new ViewSpawn(views[i], "Player", default, System.Numerics.Quaternion.Identity, 0, false, clients[i].LocalPlayer!.ActorNumber, null));
        // The condition itself sends: all sixteen clients send a state and a call on each turn
        // until everyone has heard from the rest of their room.
        Until(() =>
        {
            for (var i = 0; i < clients.Count; i++)
            {
                var state = new byte[28];
                state[0] = (byte)(i / 8);
                clients[i].SendState(views[i], state);
                clients[i].SendCall(views[i], "Hello", RpcTarget.Others, 0, [i]);
            }
            // Eight players less the receiver leaves seven. An echo to the sender could take a set
            // to eight, which this exact comparison does not accept.
            return Enumerable.Range(0, clients.Count).All(i => states[i].Count == 7 && calls[i].Count == 7);
        }, "every state and call from the seven others", clients);

        var spread = relay.PeersPerLoop();
        Assert.Equal(16, spread.Sum());
        // Sixteen addresses hashed over four loops all landing on one would be a 1 in 4^15 chance.
        Assert.True(spread.Count(n => n > 0) >= Math.Min(loops, 2), $"peers per loop: {string.Join(", ", spread)}");
        Assert.Equal(0, fromOtherRoom);
        foreach (var c in clients) c.Disconnect();
    }

    [Fact]
    public void A_burst_of_calls_longer_than_a_turn_takes_reaches_every_player_whole_and_in_order()
    {
        const int burst = 300;
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, IoLoops = 4 }, _ => { });
        var clients = Enumerable.Range(0, 8).Select(_ => new RoomClient(new RoomClientSettings
        {
            AutoJoinLobby = false,
            SendRate = 1000,
            TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000, manual: true),
        })).ToList();
        // Lists rather than sets, because a lost, repeated or reordered call has to show.
        var received = clients.Select(_ => new List<int>()).ToList();
        for (var i = 0; i < clients.Count; i++)
        {
            var mine = received[i];
            clients[i].CallReceived += call => mine.Add((int)call.Args[0]!);
            clients[i].Connect("127.0.0.1", relay.Port);
        }
        Until(() => clients.All(c => c.IsConnectedAndReady), "every connection", clients);
        clients[0].CreateRoom("burst", new RoomOptions { MaxPlayers = 8 });
        Until(() => clients[0].InRoom, "the room", clients);
        foreach (var c in clients.Skip(1)) c.JoinRoom("burst");
        Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == 8), "a full room", clients);
        var view = clients[0].AllocateViewId();
        clients[0].SendInstantiate(new ViewSpawn(view, "Player", default, System.Numerics.Quaternion.Identity, 0, false, clients[0].LocalPlayer!.ActorNumber, null));

        // Each call flushed on its own: a datagram each, many more than a loop takes from its socket in one turn.
        for (var n = 0; n < burst; n++)
        {
            clients[0].SendCall(view, "Burst", RpcTarget.Others, 0, [n]);
            clients[0].Flush();
        }
        // With >=, a repeated call ends the wait and then fails the comparison below, instead of
        // running into the timeout.
        Until(() => received.Skip(1).All(r => r.Count >= burst), "every call at every player", clients);

        Assert.Empty(received[0]);
        foreach (var r in received.Skip(1)) Assert.Equal(Enumerable.Range(0, burst), r);
        foreach (var c in clients) c.Disconnect();
    }

    /// <summary>
    /// Reads one refusal counter from the rendered metrics text by taking the number after the last
    /// space. A reason with no line yet counts as 0, so a wait can begin before the first refusal.
    /// </summary>
    private static double Refused(RelayHost relay, string reason) =>
        relay.Metrics.Render().Split('\n').FirstOrDefault(l => l.StartsWith($"crossblast_relay_refusals_total{{reason=\"{reason}\"}} ", StringComparison.Ordinal)) is { } line
            ? double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)
            : 0;

    [Fact]
    public void States_over_four_loops_follow_the_room_as_its_players_master_and_views_change()
    {
        const int scene = 7;
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, IoLoops = 4 }, _ => { });
        var clients = Enumerable.Range(0, 5).Select(_ => new RoomClient(new RoomClientSettings
        {
            AutoJoinLobby = false,
            SendRate = 1000,
            TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000, manual: true),
        })).ToList();
        // The tag (first byte) of every state each client received.
        var tags = clients.Select(_ => new List<byte>()).ToList();
        for (var i = 0; i < clients.Count; i++)
        {
            var mine = tags[i];
            clients[i].StateReceived += (_, _, reader) => mine.Add(reader.Rest[0]);
            clients[i].Connect("127.0.0.1", relay.Port);
        }
        var (a, b, c, d, e) = (clients[0], clients[1], clients[2], clients[3], clients[4]);
        Until(() => clients.All(x => x.IsConnectedAndReady), "every connection", clients);
        a.CreateRoom("route", new RoomOptions { MaxPlayers = 8 });
        e.CreateRoom("elsewhere", new RoomOptions { MaxPlayers = 8 });
        Until(() => a.InRoom && e.InRoom, "the rooms", clients);
        foreach (var x in new[] { b, c, d }) x.JoinRoom("route");
        Until(() => a.CurrentRoom?.PlayerCount == 4, "a room of four", clients);
        // One counter throttles every wait that sends on a tenth of its turns. It is not reset
        // between waits, so the first send of a new one may come up to nine turns in.
        var sent = 0;
        void Send(RoomClient from, int view, byte tag)
        {
            from.SendState(view, new byte[] { tag, 0, 0, 0 });
            from.Flush();
        }
        // Sends a state every few turns (well within the rate) until every one of the players has it.
        void Reaches(RoomClient from, int view, byte tag, params RoomClient[] players) => Until(() =>
        {
            if (sent++ % 10 == 0) Send(from, view, tag);
            return players.All(p => tags[clients.IndexOf(p)].Contains(tag));
        }, $"state {tag} at every player", clients);

        // The master relays a scene view's state; another player's state of it is refused and reaches nobody.
        Reaches(a, scene, 1, b, c, d);
        // Tags from 90 up mark states that must reach nobody. Absence cannot be waited for, so the
        // relay's refusal count shows that they were handled.
        for (var i = 0; i < 3; i++) Send(b, scene, 90);
        Until(() => Refused(relay, "not_controller") >= 3, "three refusals", clients);

        // The master leaves for another room: the next in number is master and relays; the leaver gets no more.
        a.LeaveRoom();
        var stayed = new[] { b, c, d };
        Until(() => a.IsConnectedAndReady && !a.InRoom && stayed.Any(x => x.IsMasterClient), "the handover", clients);
        // The joins of b, c and d were not awaited one by one, so the master is looked up, not
        // assumed to be b. Single also fails if two players claim the role.
        var master = stayed.Single(x => x.IsMasterClient);
        var others = stayed.Where(x => x != master).ToArray();
        a.JoinRoom("elsewhere");
        Until(() => e.CurrentRoom?.PlayerCount == 2, "the leaver elsewhere", clients);
        Reaches(master, scene, 2, others);
        for (var i = 0; i < 3; i++) Send(a, scene, 91);
        // The counter is a total for the whole relay: b's three refusals and a's three make six.
        Until(() => Refused(relay, "not_controller") >= 6, "the old master refused", clients);

        // A newcomer gets the room's states at once, and none once it has left for another room.
        e.LeaveRoom();
        Until(() => e.IsConnectedAndReady && !e.InRoom, "e out", clients);
        e.JoinRoom("route");
        Until(() => e.InRoom && master.CurrentRoom?.PlayerCount == 4, "the newcomer", clients);
        Reaches(master, scene, 4, others[0], others[1], e);
        e.LeaveRoom();
        Until(() => e.IsConnectedAndReady && !e.InRoom, "e out again", clients);
        e.JoinRoom("elsewhere");
        // The master must have seen e leave before tag 5 goes out, since the check at the end
        // demands that e never got it.
        Until(() => e.InRoom && master.CurrentRoom?.PlayerCount == 3, "e elsewhere", clients);
        Reaches(master, scene, 5, others);

        // A view's states go while it lives, and not once it is destroyed.
        var owner = others[0];
        var view = owner.AllocateViewId();
        owner.SendInstantiate(new ViewSpawn(view, "Player", default, System.Numerics.Quaternion.Identity, 0, false, owner.LocalPlayer!.ActorNumber, null));
        Reaches(owner, view, 3, master, others[1]);
        owner.SendDestroy(view);
        Until(() =>
        {
            if (sent++ % 10 == 0) Send(owner, view, 92);
            return Refused(relay, "state_not_live") >= 3;
        }, "states of the destroyed view dropped", clients);

        Assert.All(tags, t => Assert.DoesNotContain(t, x => x >= 90));
        // The first master left before states 2 to 5, and the newcomer before 5.
        Assert.All(new byte[] { 2, 3, 4, 5 }, t => Assert.DoesNotContain(t, tags[0]));
        Assert.DoesNotContain((byte)5, tags[4]);
        foreach (var x in clients) x.Disconnect();
    }
}
