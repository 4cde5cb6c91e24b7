/*
 * Connects clients to a relay through an in-memory network, on a clock that is moved by hand. The
 * constructor leaves A and B in one room, and raw peers can be added beside them. Only Pump
 * advances the time and drives clients, raw peers and relay, so a request needs a Pump before its
 * result is read. Calls received by A and B, and the relay's log, are kept in lists for
 * assertions.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>A relay on an in-memory network with two room clients already in one room (A master, B second).</summary>
public sealed class MemoryRelayFixture
{
    private double now;
    private readonly List<RawPeer> raws = new();

    public MemoryRelayFixture(RelaySettings? settings = null)
    {
        Network = new MemoryNetwork { Clock = () => now };
        Settings = settings ?? new RelaySettings { Verbose = true };
        Relay = new RelayServer(listener => Network.Listen("relay", 5055, listener), Settings, () => now, Log.Add);
        Server = (MemoryServerTransport)Relay.Transport;
        A = NewClient("a");
        B = NewClient("b");
        A.Connect("relay", 5055);
        B.Connect("relay", 5055);
        Pump();
        A.CreateRoom("", new RoomOptions { MaxPlayers = 8 });
        Pump();
        // The name is read back from A, so the pump above has to complete the creation first.
        B.JoinRoom(A.CurrentRoom!.Name);
        Pump();
        A.CallReceived += c => CallsOnA.Add(c);
        B.CallReceived += c => CallsOnB.Add(c);
    }

    public RelaySettings Settings { get; }
    public MemoryNetwork Network { get; }
    public RelayServer Relay { get; }
    public MemoryServerTransport Server { get; }
    public RoomClient A { get; }
    public RoomClient B { get; }
    public List<string> Log { get; } = new();
    public List<RemoteCall> CallsOnA { get; } = new();
    public List<RemoteCall> CallsOnB { get; } = new();

    public RoomClient NewClient(string nick) =>
        new(new RoomClientSettings { TransportFactory = Network.CreateClient, Clock = () => now, SendRate = 1000 }) { NickName = nick };

    /// <summary>A raw peer, greeted and in A's room when asked.</summary>
    public RawPeer Raw(bool greet = true, bool join = true)
    {
        var raw = new RawPeer(Network.CreateClient(), "relay", 5055);
        // Pump polls only the raw peers in this list, so the peer has to be in it before the pump
        // below.
        raws.Add(raw);
        Pump();
        if (greet) raw.Greet();
        if (greet && join) raw.JoinRoom(A.CurrentRoom!.Name);
        Pump();
        return raw;
    }

    /// <summary>
    /// A frame is 0.01 s, so the default four move the clock by 0.04 s. Clients go before the
    /// relay, so it can take up what they send within the same frame.
    /// </summary>
    public void Pump(int frames = 4)
    {
        for (var i = 0; i < frames; i++)
        {
            now += 0.01;
            A.Service();
            B.Service();
            foreach (var r in raws) r.Poll();
            Server.Poll();
            Relay.Tick();
        }
    }

    /// <summary>Proves A and B still talk: a call each way arrives.</summary>
    public void AssertRoomStillWorks()
    {
        // Emptied first because Assert.Single below fails if earlier calls are still listed.
        CallsOnA.Clear();
        CallsOnB.Clear();
        A.SendCall(100001, "Hello", RpcTarget.Others, 0, ["from a"]);
        B.SendCall(200001, "Hello", RpcTarget.MasterClient, 0, ["from b"]);
        Pump();
        Assert.Equal("from a", Assert.Single(CallsOnB).Args[0]);
        Assert.Equal("from b", Assert.Single(CallsOnA).Args[0]);
        Assert.True(A.InRoom && B.InRoom);
        if (Settings.Verbose) Assert.Contains(Log, l => l.StartsWith("call 'Hello' on view 100001 from peer", StringComparison.Ordinal));
    }
}
