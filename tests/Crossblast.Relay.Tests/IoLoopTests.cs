using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class IoLoopTests
{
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
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, IoLoops = loops }, _ => { });
        var clients = Enumerable.Range(0, 16).Select(i => new RoomClient(new RoomClientSettings
        {
            AutoJoinLobby = false,
            SendRate = 1000,
            TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000, manual: i % 2 == 0),
        }) { NickName = $"p{i}" }).ToList();
        var states = clients.Select(_ => new HashSet<int>()).ToList();
        var calls = clients.Select(_ => new HashSet<int>()).ToList();
        var fromOtherRoom = 0;
        for (var i = 0; i < clients.Count; i++)
        {
            var mine = i;
            clients[i].StateReceived += (actor, _, reader) =>
            {
                if (reader.Rest[0] != mine / 8) fromOtherRoom++;
                states[mine].Add(actor);
            };
            clients[i].CallReceived += call =>
            {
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
        Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == 8), "full rooms", clients);

        var views = clients.Select(c => c.AllocateViewId()).ToList();
        for (var i = 0; i < clients.Count; i++)
            clients[i].SendInstantiate(new ViewSpawn(views[i], "Player", default, System.Numerics.Quaternion.Identity, 0, false, clients[i].LocalPlayer!.ActorNumber, null));
        Until(() =>
        {
            for (var i = 0; i < clients.Count; i++)
            {
                var state = new byte[28];
                state[0] = (byte)(i / 8);
                clients[i].SendState(views[i], state);
                clients[i].SendCall(views[i], "Hello", RpcTarget.Others, 0, [i]);
            }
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
        Until(() => received.Skip(1).All(r => r.Count >= burst), "every call at every player", clients);

        Assert.Empty(received[0]);
        foreach (var r in received.Skip(1)) Assert.Equal(Enumerable.Range(0, burst), r);
        foreach (var c in clients) c.Disconnect();
    }
}
