/*
 * Runs the relay over real loopback UDP and checks what its clients see when a master dies, bad
 * traffic arrives, datagrams are lost or a connection ends. The first test starts the relay and
 * the master as child processes, so that one can be killed outright; the others host the relay
 * inside the test process. A test connects its clients, waits for the lobby, gets them into a room
 * where it needs one, then acts and waits for the effect. Until drives these waits by servicing
 * the clients between checks, while event handlers fill the lists that the assertions read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class UdpRelayTests
{
    /// <summary>
    /// The factory builds a new transport each time it is invoked, so one client can connect again
    /// after a disconnection.
    /// </summary>
    internal static RoomClient Client(string nick) =>
        new(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000), SendRate = 1000 }) { NickName = nick };

    /// <summary>
    /// Tests the condition before anything else, so one that already holds returns without
    /// servicing a client. The condition runs once per pass and may do work of its own, such as
    /// polling a peer that is not a RoomClient. Clients left out of the list are not serviced
    /// during the wait.
    /// </summary>
    internal static void Until(Func<bool> done, string what, double seconds = 10, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Relay_process_serves_rooms_and_calls_both_ways_and_hands_over_master_when_the_masters_process_is_killed()
    {
        // The relay takes any free port and says which: a port picked here and let go could be taken before it binds.
        // The dead master's seat is held a second past its timeout, then let go as a leave.
        using var relay = new ChildProcess("Crossblast.Relay.dll", "--port", "0", "--timeout-ms", "1500", "--rejoin-window", "1");
        var listening = new System.Text.RegularExpressions.Regex(@"relay listening on 127\.0\.0\.1:(\d+)");
        var port = int.Parse(listening.Match(relay.WaitFor(listening.IsMatch)).Groups[1].Value);
        using var master = new ChildProcess("Crossblast.Relay.TestPeer.dll", port.ToString(), "m");
        master.WaitFor(l => l == "lobby");
        master.Tell("create");
        // The reply is split on spaces: field 1 is the room name that b and c join with, and
        // fields 2 and 3 must both be "1".
        var room = master.WaitFor(l => l.StartsWith("joined ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(("1", "1"), (room[2], room[3]));

        var b = Client("b");
        var c = Client("c");
        var calls = new List<RemoteCall>();
        var events = new List<string>();
        b.CallReceived += calls.Add;
        foreach (var x in new[] { b, c })
        {
            // Handlers are attached before Connect so that no early event is missed. The loop
            // variable is fresh on each pass, so every handler reports its own client's nickname.
            x.MasterClientSwitched += p => events.Add($"{x.NickName} master {p.ActorNumber}");
            x.PlayerLeft += p => events.Add($"{x.NickName} left {p.ActorNumber}");
            x.Connect("127.0.0.1", port);
        }
        Until(() => b.InLobby && c.InLobby, "the lobby", clients: [b, c]);
        b.JoinRoom(room[1]);
        Until(() => b.InRoom, "b in the room", clients: [b, c]);
        c.JoinRoom(room[1]);
        // Waiting for b to count three players, not just for c to be in, means b already knows the
        // full room before the calls begin.
        Until(() => c.InRoom && b.CurrentRoom!.PlayerCount == 3, "c in the room", clients: [b, c]);

        master.Tell("call Others 7");
        Until(() => calls.Count == 1, "the master's call", clients: [b, c]);
        Assert.Equal((1, "Echo", 7), (calls[0].SenderActor, calls[0].Method, (int)calls[0].Args[0]!));
        b.SendCall(1, "Echo", RpcTarget.MasterClient, 0, [8]);
        b.Flush();
        // The 2 is b's actor number, as b joined second, and the 8 is the argument it sent.
        Assert.Equal("call Echo 2 8", master.WaitFor(l => l.StartsWith("call ", StringComparison.Ordinal)));

        master.Kill();
        // Two clients each report one leave and one switch, hence four. The limit must exceed the
        // 1.5 s timeout plus the 1 s the seat is held.
        Until(() => events.Count == 4, "the handover", seconds: 15, clients: [b, c]);

        // Sorts by nickname, then puts "left" before "master", because false orders before true.
        // The order in which the events arrived is therefore not checked.
        Assert.Equal(new[] { "b left 1", "b master 2", "c left 1", "c master 2" }, events.OrderBy(e => e[0]).ThenBy(e => e.Contains("master")));
        Assert.True(b.IsMasterClient);
        relay.WaitFor(l => l.Contains($"master is now #2"));
        Assert.False(relay.HasExited);
    }

    [Fact]
    public void Garbage_datagrams_and_hostile_peers_are_refused_while_the_relay_and_its_room_carry_on()
    {
        var log = new List<string>();
        // The callback may run on another thread than the test's, so every read of the list takes
        // the same lock.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, l => { lock (log) log.Add(l); });
        var a = Client("a");
        var b = Client("b");
        a.Connect("127.0.0.1", relay.Port);
        b.Connect("127.0.0.1", relay.Port);
        Until(() => a.InLobby && b.InLobby, "the lobby", clients: [a, b]);
        a.CreateRoom("", new RoomOptions());
        Until(() => a.InRoom, "a's room", clients: [a, b]);
        b.JoinRoom(a.CurrentRoom!.Name);
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b in the room", clients: [a, b]);
        a.SendInstantiate(new ViewSpawn(100001, "Box", default, System.Numerics.Quaternion.Identity, 0, false, 1, null));
        a.Flush();
        var destroyed = new List<int>();
        b.ViewDestroyed += destroyed.Add;

        using (var udp = new UdpClient())
        {
            var junk = new byte[2000];
            new Random(3).NextBytes(junk);
            // Lengths vary but repeat on each run: i = 0 sends 1 byte, i = 40 sends 1 + 1480 =
            // 1481, and i = 41 wraps to 1 + 17 = 18. None exceeds the 2000-byte buffer.
            for (var i = 0; i < 50; i++) udp.Send(junk.AsSpan(0, 1 + i * 37 % 1500), new IPEndPoint(IPAddress.Loopback, relay.Port));
        }

        var hostile = new RawPeer(new LiteNetClientTransport(), "127.0.0.1", relay.Port);
        // Until services only RoomClients, so this peer has to be polled from inside the
        // condition.
        var pollHostile = () => { hostile.Poll(); return hostile.Connected; };
        Until(pollHostile, "the hostile peer's connection", clients: [a, b]);
        hostile.Greet();
        hostile.JoinRoom(a.CurrentRoom!.Name);
        Until(() => a.CurrentRoom!.PlayerCount == 3, "the hostile peer in the room", clients: [a, b]);
        // The room was created by a, so this peer is not master and may not write room properties;
        // nor does it control view 100001, which a spawned.
        hostile.Send(w =>
        {
            w.WriteByte((byte)MessageType.SetProperties);
            w.WriteProperties(new Dictionary<string, object?> { ["rEND"] = true });
        });
        hostile.Send(w =>
        {
            w.WriteByte((byte)MessageType.Destroy);
            w.WriteInt(100001);
        });
        Until(() => { lock (log) return log.Count(l => l.StartsWith("refused message", StringComparison.Ordinal)) >= 2; }, "two refusals", clients: [a, b]);
        // The first byte is a real message type, which leaves the length, 100 bytes over the
        // limit, as the reason for refusal.
        var oversized = new byte[WireLimits.MaxMessageBytes + 100];
        oversized[0] = (byte)MessageType.Call;
        hostile.Send(oversized);
        Until(() => { hostile.Poll(); return hostile.Cause is not null; }, "the hostile peer's disconnection", clients: [a, b]);

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, hostile.Cause);
        Until(() => a.CurrentRoom!.PlayerCount == 2, "the room without the hostile peer", clients: [a, b]);
        Assert.Empty(destroyed);
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("rEND"));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("room properties written by a player who is not master"));
            Assert.Contains(log, l => l.Contains("destroy of view 100001, which it does not control"));
            Assert.Contains(log, l => l.Contains($"a message of {oversized.Length} bytes"));
        }
        var got = new List<RemoteCall>();
        b.CallReceived += got.Add;
        a.SendCall(100001, "Still", RpcTarget.Others, 0, []);
        a.Flush();
        Until(() => got.Count == 1, "a call after the attack", clients: [a, b]);
        Assert.Equal(2, relay.PeerCount);
    }

    [Fact]
    public void Reliable_calls_survive_lost_datagrams_whole_and_in_order()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { });
        // Only b's transport gets the loss layer, which is why b is built by hand instead of
        // through Client. The fixed seed repeats the same random sequence.
        var loss = new LossLayer(0.25, seed: 5);
        var a = Client("a");
        var b = new RoomClient(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(layer: loss), SendRate = 1000 });
        var got = new List<int>();
        b.CallReceived += c => got.Add((int)c.Args[0]!);
        a.Connect("127.0.0.1", relay.Port);
        b.Connect("127.0.0.1", relay.Port);
        Until(() => a.InLobby && b.InLobby, "the lobby", clients: [a, b]);
        a.CreateRoom("lossy", new RoomOptions());
        Until(() => a.InRoom, "the room", clients: [a, b]);
        b.JoinRoom("lossy");
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b in the room", clients: [a, b]);

        for (var i = 0; i < 300; i++)
        {
            // Every third call (0, 3, 6...) is buffered and the rest are not, so b must see one
            // common order across both targets.
            a.SendCall(100001, "Seq", i % 3 == 0 ? RpcTarget.AllBuffered : RpcTarget.Others, 0, [i]);
            a.Flush();
            Thread.Sleep(1);
        }
        a.Flush();
        // Using >= lets a duplicate reach the comparison below and fail there, instead of as a
        // timeout.
        Until(() => got.Count >= 300, "every call", seconds: 20, clients: [a, b]);

        Assert.Equal(Enumerable.Range(0, 300), got);
        // Without this check the test could pass on a run that lost next to nothing.
        Assert.True(loss.Dropped >= 10, $"only {loss.Dropped} datagrams were dropped");
    }

    [Fact]
    public void Socket_events_become_named_causes_a_refused_application_a_stopped_relay_and_an_absent_one()
    {
        var relay = RelayHost.Start(new RelaySettings { Port = 0, AppId = "crossblast" }, _ => { });
        // Kept in a local because the last connection attempt needs the port after the relay is
        // disposed.
        var port = relay.Port;
        var client = Client("a");
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;

        client.Settings.AppId = "another-game";
        client.Connect("127.0.0.1", port);
        Until(() => causes.Count == 1, "the refusal", clients: [client]);
        client.Settings.AppId = "crossblast";
        client.Connect("127.0.0.1", port);
        Until(() => client.InLobby, "the lobby", clients: [client]);
        // Disposal is a step of the test, so the relay is not declared with using.
        relay.Dispose();
        Until(() => causes.Count == 2, "the disconnection", clients: [client]);
        client.Connect("127.0.0.1", port);
        Until(() => causes.Count == 3, "the failed connection", seconds: 20, clients: [client]);

        Assert.Equal(new[] { DisconnectCause.InvalidAuthentication, DisconnectCause.DisconnectByServerLogic, DisconnectCause.ExceptionOnConnect }, causes);
    }
}
