/*
 * Runs a relay and three hosts in one process, so that tests of rooms need no sockets and no
 * waiting. Time is the single field now, read by the network, the relay and the sessions through
 * closures; it moves only in Pump, so nothing is delivered or times out between pumps. A test
 * usually calls RoomOf, acts on a host through S, pumps, and then looks at the other hosts with
 * Box and CallsOn.
 */
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Platform;

/// <summary>A relay and three hosts on one in-memory network, stepped in turn with one shared clock.</summary>
public sealed class RoomFixture : IDisposable
{
    public const float Frame = 0.05f;
    private double now;

    /// <summary>The shared clock starts at <paramref name="start"/> seconds.</summary>
    public RoomFixture(RelaySettings? relaySettings = null, double start = 0)
    {
        // Set before the parts below are built, as they may read the clock while starting. The
        // order after it matters too: the relay listens on the network, and the hosts take their
        // transports from it.
        now = start;
        Network = new MemoryNetwork { Clock = () => now };
        Relay = new RelayServer(listener => Network.Listen("relay", 5055, listener), relaySettings ?? new RelaySettings(), () => now, RelayLog.Add);
        ServerTransport = (MemoryServerTransport)Relay.Transport;
        Hosts = new[] { "a", "b", "c" }.Select(MakeHost).ToArray();
    }

    public MemoryNetwork Network { get; }
    public RelayServer Relay { get; }
    public MemoryServerTransport ServerTransport { get; }
    public GameHost[] Hosts { get; }
    public List<string> RelayLog { get; } = new();

    public GameHost A => Hosts[0];
    public GameHost B => Hosts[1];
    public GameHost C => Hosts[2];

    public static NetworkSession S(GameHost host) => NetworkSession.For(host);

    /// <summary>Steps every host once, with the relay serving between them.</summary>
    public void Pump(int frames = 6)
    {
        for (var i = 0; i < frames; i++)
        {
            now += Frame;
            // The relay is served after each host, so what a sends can be handled before b and c
            // take their step in the same frame.
            foreach (var host in Hosts)
            {
                host.Step(Frame);
                ServerTransport.Poll();
                Relay.Tick();
            }
        }
    }

    public void Connect(params GameHost[] hosts)
    {
        foreach (var h in hosts) S(h).Connect("relay", 5055);
        Pump();
        Assert.All(hosts, h => Assert.True(S(h).InLobby));
    }

    /// <summary>A creates a room for four; the others join it by name, in order.</summary>
    public void RoomOf(params GameHost[] hosts)
    {
        Connect(hosts);
        S(hosts[0]).CreateRoom("", new RoomOptions { MaxPlayers = 4 });
        Pump();
        var name = S(hosts[0]).CurrentRoom!.Name;
        // Joining one at a time fixes the actor numbers: RoomOf(A, B, C) gives 1, 2 and 3, with
        // the first host as master. Tests rely on these numbers.
        foreach (var h in hosts.Skip(1))
        {
            S(h).JoinRoom(name);
            Pump();
        }
        Assert.All(hosts, h => Assert.Equal(hosts.Length, S(h).PlayerList.Count));
    }

    public static NetworkView Box(GameHost host, int viewId) => S(host).Find(viewId) ?? throw new Xunit.Sdk.XunitException($"{host.Name} has no view {viewId}");

    /// <summary>
    /// A missing view gives an empty list, just as a view without calls does; use Box where the
    /// view has to exist.
    /// </summary>
    public static List<string> CallsOn(GameHost host, int viewId) => S(host).Find(viewId)?.GetComponent<CallRecorder>()?.Calls ?? [];

    private GameHost MakeHost(string name)
    {
        var host = new GameHost(new GameHostOptions { Name = name });
        CallRecorder.RegisterTemplate(host);
        host.Scenes.Register("Menu", (_, _) => { });
        host.Scenes.Register("Arena", (h, _) =>
        {
            // Scene objects with the same fixed ids on every host, so a call can address view 1 or
            // 2 without anything being instantiated.
            for (var id = 1; id <= 2; id++)
            {
                var brick = h.CreateObject($"Brick{id}");
                brick.AddComponent(new NetworkView { ViewId = id });
                brick.AddComponent<CallRecorder>();
            }
        });
        host.Scenes.LoadNow("Menu");
        // Built before the first S(host), which would otherwise supply a session without the
        // in-memory transport and shared clock.
        _ = new NetworkSession(host, new RoomClientSettings { TransportFactory = Network.CreateClient, RealClock = () => now, SendRate = 20 });
        S(host).NickName = name;
        return host;
    }

    public void Dispose()
    {
        foreach (var h in Hosts) h.Dispose();
    }
}
