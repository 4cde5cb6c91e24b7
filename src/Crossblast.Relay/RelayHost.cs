using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A relay running on UDP in this process: the executable uses it, and a game can host one for its own room.</summary>
public sealed class RelayHost : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RelayServer server;
    private readonly ConfigEndpoint? config;
    private readonly Thread ticker;
    private volatile bool running = true;

    private RelayHost(RelaySettings settings, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        server = new RelayServer(
            listener => new LiteNetServerTransport(listener, settings.DisconnectTimeoutMs, settings.ConnectionKey, settings.IoLoops),
            settings, () => clock.Elapsed.TotalSeconds, log);
        transport = (LiteNetServerTransport)server.Transport;
        if (!transport.Start(settings.Bind, settings.Port))
            throw new InvalidOperationException($"The relay cannot listen on {settings.Bind}:{settings.Port}.");
        try
        {
            if (settings.ConfigFile is { } file) config = new ConfigEndpoint(settings.Bind, settings.HttpPort ?? RelaySettings.DefaultHttpPort, file, log);
        }
        catch (InvalidOperationException)
        {
            transport.Dispose();
            throw;
        }
        ticker = new Thread(Tick) { IsBackground = true, Name = "relay ticks" };
        ticker.Start();
    }

    /// <summary>The UDP port the relay listens on.</summary>
    public int Port => transport.Port;

    /// <summary>The TCP port serving <c>GET /config</c>, or null when no configuration file is served.</summary>
    public int? HttpPort => config?.Port;

    /// <summary>Connected clients.</summary>
    public int PeerCount
    {
        get
        {
            lock (transport.Gate) return server.PeerCount;
        }
    }

    /// <summary>Connected clients on each I/O loop.</summary>
    public int[] PeersPerLoop()
    {
        lock (transport.Gate) return transport.PeersPerLoop();
    }

    /// <summary>Starts a relay with <paramref name="settings"/>, logging each line to <paramref name="log"/>; throws when it cannot bind.</summary>
    public static RelayHost Start(RelaySettings settings, Action<string> log) => new(settings, log);

    /// <inheritdoc />
    public void Dispose()
    {
        running = false;
        ticker.Join();
        config?.Dispose();
        transport.Dispose();
    }

    private void Tick()
    {
        while (running)
        {
            lock (transport.Gate) server.Tick();
            Thread.Sleep(20);
        }
    }
}
