/*
 * Runs two relay nodes that share a room directory and checks that a room made on one is listed on
 * the other and that a join is moved to the node holding the room. PlayAcrossNodes is the common
 * scenario, run over a directory in memory and over an Orleans cluster on loopback. Its clients
 * use real UDP and advance only while Until services them. OpeningSeenLate can wrap a client's
 * transport to delay the news of its opening. A last test covers the encoding in which nodes pass
 * their room lists on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class RoomDirectoryTests
{
    /// <summary>
    /// With openingSeenLate, every connection this client opens is wrapped, the one to its first
    /// node and the one to the node it is moved to.
    /// </summary>
    private static RoomClient Client(string nick, bool openingSeenLate = false)
    {
        // Declared before it is assigned because the factory's lambda captures it. The lambda runs
        // the rename only from a poll, when the constructor has long returned.
        RoomClient? client = null;
        client = new RoomClient(new RoomClientSettings
        {
            SendRate = 1000,
            TransportFactory = () =>
            {
                var transport = new LiteNetClientTransport(disconnectTimeoutMs: 3000);
                // Meanwhile the player names itself again, which has to wait for the greeting as well.
                return openingSeenLate ? new OpeningSeenLate(transport, () => client!.NickName = nick) : transport;
            },
        }) { NickName = nick };
        return client;
    }

    /// <summary>
    /// A connection whose opening reaches the client well after it carries data, as when the library's thread opens
    /// it between the client's poll and its sends on a busy machine; <paramref name="meanwhile"/> runs once in that time.
    /// </summary>
    private sealed class OpeningSeenLate(IClientTransport inner, Action meanwhile) : IClientTransport, IClientTransportListener
    {
        private static readonly TimeSpan Hold = TimeSpan.FromSeconds(0.4);
        private IClientTransportListener? listener;
        /// <summary>
        /// Set only between the real opening and the moment the client is told of it; null means
        /// nothing is being held back.
        /// </summary>
        private Stopwatch? openedFor;
        /// <summary>
        /// Never reset, so the callback runs once for each wrapped transport, on the first poll
        /// after the opening.
        /// </summary>
        private bool ranMeanwhile;

        public float RoundTripMs => inner.RoundTripMs;

        public void Connect(string address, int port, IClientTransportListener listener)
        {
            this.listener = listener;
            // Passes itself as the listener, so every event goes through this class before the
            // client sees it.
            inner.Connect(address, port, this);
        }

        public void Poll()
        {
            inner.Poll();
            // With the opening at 0 ms, the next poll runs the callback, polls before 400 ms
            // return early, and the first one from 400 ms on reports the connection.
            if (openedFor is not { } clock) return;
            if (clock.Elapsed < Hold)
            {
                if (!ranMeanwhile) meanwhile();
                ranMeanwhile = true;
                return;
            }
            // Cleared before the call, so the opening is reported once even if the listener polls
            // again from inside it.
            openedFor = null;
            listener?.OnTransportConnected();
        }

        public void Send(ArraySegment<byte> data, Delivery delivery) => inner.Send(data, delivery);
        public void Flush() => inner.Flush();
        public void Disconnect() => inner.Disconnect();
        public void Dispose() => inner.Dispose();
        public void OnTransportConnected() => openedFor = Stopwatch.StartNew();
        /// <summary>
        /// Data is passed on at once, even while the opening is held back; that is the order of
        /// events the client has to cope with.
        /// </summary>
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => listener?.OnTransportData(data, delivery);
        public void OnTransportDisconnected(DisconnectCause cause) => listener?.OnTransportDisconnected(cause);
    }

    /// <summary>
    /// Only the clients passed in are serviced, so each one whose progress the condition depends on
    /// has to be listed. The condition is tested before the time limit, so a result that is already
    /// there never times out.
    /// </summary>
    private static void Until(Func<bool> done, string what, double seconds, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }

    private static int FreeTcpPort()
    {
        // Port 0 makes the system choose a free port. It is read while the listener is open, and
        // the using closes the listener on return so that a silo can bind the port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A room made on node A is listed in B's lobby; joining it from B lands the player in A's room, and B's lobby
    /// then lists the room with both players.
    /// </summary>
    private static void PlayAcrossNodes(RelayHost a, RelayHost b, double seconds, bool openingSeenLate = false)
    {
        var first = Client("first");
        var second = Client("second", openingSeenLate);
        var watcher = Client("watcher");
        // Records the outcomes in order. The move from B to A has to appear as a single "joined",
        // with no disconnection shown to the game.
        var events = new List<string>();
        second.Disconnected += c => events.Add($"disconnected {c}");
        second.JoinedRoom += () => events.Add("joined");
        second.JoinRoomFailed += (code, why) => events.Add($"failed {code} {why}");
        var createFailures = new List<int>();
        second.CreateRoomFailed += (code, _) => createFailures.Add(code);
        first.Connect("127.0.0.1", a.Port);
        second.Connect("127.0.0.1", b.Port);
        watcher.Connect("127.0.0.1", b.Port);
        Until(() => first.InLobby && second.InLobby && watcher.InLobby, "the lobbies", seconds, first, second, watcher);
        first.CreateRoom("r1", new RoomOptions { MaxPlayers = 4 });
        Until(() => first.InRoom, "the room on A", seconds, first, second);

        Until(() => second.RoomList.Any(r => r.Name == "r1" && r.PlayerCount == 1), "r1 in B's lobby", seconds, first, second);
        // The name is taken on the other node only, so the refusal shows that B asks the shared
        // directory before it creates a room.
        second.CreateRoom("r1", new RoomOptions { MaxPlayers = 4 });
        Until(() => createFailures.Count == 1, "the refused second r1", seconds, first, second);
        Assert.Equal(RoomErrorCode.RoomNameTaken, createFailures[0]);

        second.JoinRoom("r1");
        // Ends early when the move fails, so the events say why.
        Until(() => events.Count > 0 && (events[0] != "joined" || first.CurrentRoom!.PlayerCount == 2), "the join through A", seconds, first, second);

        Assert.Equal(["joined"], events);
        Assert.Equal(new[] { "first", "second" }, second.CurrentRoom!.Players.Select(p => p.NickName).Order());
        // A now serves first and second, while B keeps only the watcher: the second player's
        // connection to B was closed, not left open beside the new one.
        Assert.Equal(2, a.PeerCount);
        Assert.Equal(1, b.PeerCount);
        Until(() => watcher.RoomList.Any(r => r.Name == "r1" && r.PlayerCount == 2), "r1 with both players in B's lobby", seconds, first, second, watcher);
        first.Disconnect();
        second.Disconnect();
        watcher.Disconnect();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // nothing but the greeting may reach the new node before it answers
    public void Nodes_sharing_a_memory_directory_list_each_others_rooms_and_send_joins_where_the_room_is(bool openingSeenLate)
    {
        var directory = new MemoryRoomDirectory();
        using var a = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { }, directory);
        // Both nodes let the system choose their port, so the clients read it from the host. Each
        // node gets its own directory object onto the shared memory.
        using var b = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { }, directory.Beside());
        PlayAcrossNodes(a, b, 10, openingSeenLate);
    }

    [Fact]
    public void Two_nodes_on_an_orleans_cluster_on_loopback_share_their_rooms()
    {
        var log = new List<string>();
        // Both hosts write here, possibly from different threads, and List is not made for
        // concurrent writes.
        void Log(string line)
        {
            lock (log) log.Add(line);
        }
        // Kept in a variable because it is needed twice: as A's own silo port and as the address
        // at which B joins the cluster.
        var primarySilo = FreeTcpPort();
        using var a = RelayHost.Start(new RelaySettings { Port = 0, Directory = "orleans", SiloPort = primarySilo, GatewayPort = FreeTcpPort() }, Log);
        using var b = RelayHost.Start(new RelaySettings
        {
            Port = 0, Directory = "orleans", SiloPort = FreeTcpPort(), GatewayPort = FreeTcpPort(), PrimarySilo = new DnsEndPoint("127.0.0.1", primarySilo),
        }, Log);
        PlayAcrossNodes(a, b, 30);
    }

    [Fact]
    public void A_room_list_from_another_node_round_trips_and_a_damaged_one_is_refused()
    {
        // The two rooms differ in visibility, openness and properties, so a flag that was swapped
        // or fixed to one value would show.
        var rooms = new[]
        {
            new ListedRoom("crossblast 1", new RoomInfo("r1", new Dictionary<string, object?> { ["map"] = "Ring" }, 3, 8, true), true, "10.0.0.2", 5055),
            new ListedRoom("crossblast 1", new RoomInfo("hidden", new Dictionary<string, object?>(), 1, 2, false), false, "10.0.0.2", 5055),
        };
        var bytes = ListedRoomCodec.Encode(rooms);
        var back = ListedRoomCodec.Decode(bytes);
        // Compared field by field because dictionaries are equal only by reference; a decoded one
        // would never match. The property's value is checked separately.
        Assert.Equal(rooms.Select(r => (r.Lobby, r.Room.Name, r.Room.PlayerCount, r.Room.MaxPlayers, r.Room.IsOpen, r.Visible, r.Host, r.Port)),
            back.Select(r => (r.Lobby, r.Room.Name, r.Room.PlayerCount, r.Room.MaxPlayers, r.Room.IsOpen, r.Visible, r.Host, r.Port)));
        Assert.Equal("Ring", back[0].Room.CustomProperties["map"]);

        // The cases are a list one byte short, one with a byte left over, four bytes that are no
        // list, and a port above 65535. The encoder lets that port through, so it is the decoder
        // that has to refuse it.
        byte[][] damaged =
        [
            bytes[..^1],
            [.. bytes, 0],
            [0xFF, 0xFF, 0xFF, 0x7F],
            ListedRoomCodec.Encode([rooms[0] with { Port = 70000 }]),
        ];
        foreach (var d in damaged) Assert.Throws<WireFormatException>(() => ListedRoomCodec.Decode(d));
    }
}
