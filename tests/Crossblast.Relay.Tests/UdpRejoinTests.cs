/*
 * Checks that players whose connection breaks for longer than the timeout get back into their room
 * with the actor numbers they had, over real UDP on loopback. One test cuts a single client's link
 * through a proxy while the relay and the other client carry on; the other stops the relay itself
 * and starts a second one on the same port. Clients move only when serviced, so each wait goes
 * through UdpRelayTests.Until with both clients passed in, and each test disconnects them in its
 * finally block.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>A player behind a loopback proxy that stops passing anything for longer than both timeouts, over real UDP.</summary>
public sealed class UdpRejoinTests
{
    /// <summary>
    /// Given to the clients and the relays alike, so both ends notice a dead link after about a
    /// second and the tests stay short.
    /// </summary>
    private const int TimeoutMs = 1000;

    private static RoomClient Client(string nick) =>
        new(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: TimeoutMs), SendRate = 1000 }) { NickName = nick };

    [Fact]
    public void A_player_cut_off_past_the_timeout_takes_its_seat_back_once_the_link_returns()
    {
        var log = new List<string>();
        // The log callback and the search at the end lock the same list, since List is not safe to
        // use from several threads. The relay picks its port (0), so clients and proxy read it
        // from relay.Port.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, DisconnectTimeoutMs = TimeoutMs, RejoinWindow = 20 }, l => { lock (log) log.Add(l); });
        using var proxy = new UdpImpairmentProxy(relay.Port);
        var a = Client("a");
        var b = Client("b");
        var entered = new List<(int Actor, bool Returned)>();
        a.PlayerEntered += p => entered.Add((p.ActorNumber, p.Returned));
        var bDisconnected = 0;
        b.Disconnected += _ => bDisconnected++;
        try
        {
            a.Connect("127.0.0.1", relay.Port);
            b.Connect("127.0.0.1", proxy.Port);
            UdpRelayTests.Until(() => a.InLobby && b.InLobby, "the lobby", clients: [a, b]);
            a.CreateRoom("", new RoomOptions { MaxPlayers = 4 });
            UdpRelayTests.Until(() => a.InRoom, "a's room", clients: [a, b]);
            b.JoinRoom(a.CurrentRoom!.Name);
            UdpRelayTests.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b in the room", clients: [a, b]);
            // Forgets b's first entry, so that the single entry awaited later can only be its
            // return.
            entered.Clear();

            // Only b connects through the proxy, so a keeps its link and can watch b's seat turn
            // away.
            proxy.SetFigures(0, 0, 1.0);
            UdpRelayTests.Until(() => b.IsReconnecting && a.CurrentRoom!.GetPlayer(2)?.IsAway == true, "b away on both sides", seconds: 10, clients: [a, b]);
            // Its tries get nowhere while the link is down; the seat waits.
            var down = System.Diagnostics.Stopwatch.StartNew();
            // Runs 1.5 s, past the 1 s timeout but far inside the 20 s rejoin window, so the seat
            // must still be held.
            while (down.Elapsed.TotalSeconds < 1.5)
            {
                a.Service();
                b.Service();
                Thread.Sleep(2);
            }
            Assert.True(b.IsReconnecting);
            Assert.True(a.CurrentRoom!.GetPlayer(2)!.IsAway);
            proxy.SetFigures(0, 0, 0);
            UdpRelayTests.Until(() => b.InRoom, "b back in its seat", seconds: 15, clients: [a, b]);

            Assert.Equal(2, b.LocalPlayer!.ActorNumber);
            Assert.Equal(1, b.Reconnects);
            // The cut has to show as reconnecting only; a Disconnected event would mean b had
            // given up its session.
            Assert.Equal(0, bDisconnected);
            UdpRelayTests.Until(() => entered.Count == 1, "a told of b's return", clients: [a, b]);
            Assert.Equal((2, true), entered[0]);
            var onA = new List<string>();
            a.CallReceived += c => onA.Add(c.Method);
            b.SendCall(200001, "Hello", RpcTarget.MasterClient, 0, []);
            b.Flush();
            UdpRelayTests.Until(() => onA.Count == 1, "b's call on a", clients: [a, b]);
            lock (log) Assert.Contains(log, l => l.Contains("took its seat back", StringComparison.Ordinal));
        }
        finally
        {
            a.Disconnect();
            b.Disconnect();
        }
    }

    [Fact]
    public void Players_of_a_relay_stopped_and_started_again_on_its_port_with_its_key_are_back_in_one_room_made_again()
    {
        var keyFile = Path.Combine(Path.GetTempPath(), $"crossblast-key-{Guid.NewGuid():N}");
        var settings = new RelaySettings { Port = 0, DisconnectTimeoutMs = TimeoutMs, RejoinWindow = 20, RejoinKeyFile = keyFile };
        var relay = RelayHost.Start(settings, _ => { });
        var a = Client("a");
        var b = Client("b");
        try
        {
            var port = relay.Port;
            foreach (var c in new[] { a, b })
            {
                // Named before connecting, so the client treats "dl" as a relay time; the
                // remaining time checked at the end depends on it.
                c.RelayTimeProperties.Add("dl");
                c.Connect("127.0.0.1", port);
            }
            UdpRelayTests.Until(() => a.InLobby && b.InLobby, "the lobby", clients: [a, b]);
            a.CreateRoom("", new RoomOptions { MaxPlayers = 4 });
            UdpRelayTests.Until(() => a.InRoom && a.RelayTimeKnown, "a's room", clients: [a, b]);
            b.JoinRoom(a.CurrentRoom!.Name);
            UdpRelayTests.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b in the room", clients: [a, b]);
            // A deadline 60 s ahead, which needs the relay's time; hence the wait for
            // RelayTimeKnown above.
            a.SetRoomProperties(new Dictionary<string, object?> { ["dl"] = a.RelayTime + 60 });
            b.SendInstantiate(new ViewSpawn(200001, "Character", default, System.Numerics.Quaternion.Identity, 0, false, 2, null));
            b.Flush();
            UdpRelayTests.Until(() => b.CurrentRoom!.CustomProperties.ContainsKey("dl"), "the deadline on b", clients: [a, b]);
            var stopped = System.Diagnostics.Stopwatch.StartNew();

            relay.Dispose();
            UdpRelayTests.Until(() => a.IsReconnecting && b.IsReconnecting, "both reconnecting", clients: [a, b]);
            UdpRelayTests.Until(() => stopped.Elapsed.TotalSeconds > 2, "the relay away for 2 s", clients: [a, b]);
            // Takes the first relay's actual port, not 0, because the clients keep trying that
            // one, and the same key file.
            relay = RelayHost.Start(new RelaySettings { Port = port, DisconnectTimeoutMs = TimeoutMs, RejoinWindow = 20, RejoinKeyFile = keyFile }, _ => { });
            UdpRelayTests.Until(() => a.InRoom && b.InRoom, "both back", seconds: 15, clients: [a, b]);

            Assert.Equal((1, 2), (a.LocalPlayer!.ActorNumber, b.LocalPlayer!.ActorNumber));
            Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
            Assert.Equal(a.CurrentRoom.MasterClientActor, b.CurrentRoom.MasterClientActor);
            Assert.Equal((1, 1), (a.Reconnects, b.Reconnects));
            Assert.True(a.RoomRecreated && b.RoomRecreated);
            // Being back in the room does not yet mean seeing the other player back, so this is
            // awaited separately.
            UdpRelayTests.Until(() => a.CurrentRoom.PlayerCount == 2 && a.CurrentRoom.Players.All(p => !p.IsAway) && b.CurrentRoom.Players.All(p => !p.IsAway), "nobody away", clients: [a, b]);
            // The time left must survive the restart: if 5 s have passed since the stopwatch
            // started, 54.7 to 55.3 s must remain.
            foreach (var c in new[] { a, b })
                Assert.InRange((double)c.CurrentRoom!.CustomProperties["dl"]! - c.RelayTime, 60 - stopped.Elapsed.TotalSeconds - 0.3, 60 - stopped.Elapsed.TotalSeconds + 0.3);
            var onA = new List<string>();
            a.CallReceived += call => onA.Add(call.Method);
            b.SendCall(200001, "Hello", RpcTarget.MasterClient, 0, []);
            // Either player may be master by now. If b is, only this call reaches a; if a is, both
            // can, hence at least one below.
            b.SendCall(200001, "Hello", RpcTarget.Others, 0, []);
            b.Flush();
            UdpRelayTests.Until(() => onA.Count >= 1, "b's call on a", clients: [a, b]);
        }
        finally
        {
            a.Disconnect();
            b.Disconnect();
            relay.Dispose();
            File.Delete(keyFile);
        }
    }
}
