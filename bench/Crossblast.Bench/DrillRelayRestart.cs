using Crossblast.Relay;

namespace Crossblast.Bench;

/// <summary>
/// The relay of the restart drill's rooms, with its rejoin key in a file: once every room's match is under way, at a
/// random moment, it stops (telling its players), stays down for a while and starts again on the same port.
/// </summary>
internal sealed class DrillRelayRestart : IDisposable
{
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"crossblast-drill-key-{Guid.NewGuid():N}");
    private readonly CountdownEvent ready;
    private readonly Action<string> log;
    private readonly Lock gate = new();
    private RelayHost relay;
    private int restarts;

    public DrillRelayRestart(int rooms, Action<string> log)
    {
        this.log = log;
        ready = new CountdownEvent(rooms);
        relay = RelayHost.Start(Settings(0), log);
        Port = relay.Port;
    }

    public int Port { get; }

    /// <summary>Times the relay has come back.</summary>
    public int Restarts => Volatile.Read(ref restarts);

    /// <summary>A room's match is under way, or the room gave up.</summary>
    public void Ready() => ready.Signal();

    /// <summary>Waits for every room (at most <paramref name="setupTimeout"/>), then restarts the relay <paramref name="after"/> later, down for <paramref name="down"/>.</summary>
    public void RunOnce(TimeSpan setupTimeout, TimeSpan after, TimeSpan down)
    {
        ready.Wait(setupTimeout);
        Thread.Sleep(after);
        lock (gate)
        {
            relay.Dispose();
            Thread.Sleep(down);
            relay = RelayHost.Start(Settings(Port), log);
        }
        Interlocked.Increment(ref restarts);
    }

    private RelaySettings Settings(int port) => new() { Port = port, MaxConnectionsPerAddress = 1024, RejoinKeyFile = keyFile, DiscoveryPort = 0 };

    public void Dispose()
    {
        lock (gate) relay.Dispose();
        ready.Dispose();
        File.Delete(keyFile);
    }
}
