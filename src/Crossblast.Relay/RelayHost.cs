using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A relay running on UDP in this process: the executable uses it, and a game can host one for its own room.</summary>
public sealed class RelayHost : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RelayServer server;
    private readonly Thread ticker;
    private volatile bool running = true;

    private RelayHost(RelaySettings settings, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        server = new RelayServer(null!, settings, () => clock.Elapsed.TotalSeconds, log);
        transport = new LiteNetServerTransport(server, settings.DisconnectTimeoutMs, settings.ConnectionKey);
        server.Transport = transport;
        if (!transport.Start(settings.Bind, settings.Port))
            throw new InvalidOperationException($"The relay cannot listen on {settings.Bind}:{settings.Port}.");
        ticker = new Thread(Tick) { IsBackground = true, Name = "relay ticks" };
        ticker.Start();
    }

    /// <summary>The UDP port the relay listens on.</summary>
    public int Port => transport.Port;

    /// <summary>Connected clients.</summary>
    public int PeerCount
    {
        get
        {
            lock (transport.Gate) return server.PeerCount;
        }
    }

    /// <summary>Starts a relay with <paramref name="settings"/>, logging each line to <paramref name="log"/>; throws when it cannot bind.</summary>
    public static RelayHost Start(RelaySettings settings, Action<string> log) => new(settings, log);

    /// <inheritdoc />
    public void Dispose()
    {
        running = false;
        ticker.Join();
        transport.Dispose();
    }

    private void Tick()
    {
        while (running)
        {
            lock (transport.Gate) server.Tick();
            transport.Flush();
            Thread.Sleep(20);
        }
    }
}
