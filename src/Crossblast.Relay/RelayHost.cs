using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A relay running on UDP in this process: the executable uses it, and a game can host one for its own room.</summary>
public sealed class RelayHost : IDisposable
{
    // Long enough for the loops to send the goodbyes (and resend them once) before the sockets close.
    private static readonly TimeSpan GoodbyeTime = TimeSpan.FromMilliseconds(200);
    private readonly LiteNetServerTransport transport;
    private readonly RelayServer server;
    private readonly RelayHttpEndpoint? http;
    private readonly LanDiscoveryResponder? discovery;
    private readonly Thread ticker;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool running = true;
    private int disposed;

    private RelayHost(RelaySettings settings, Action<string> log)
    {
        server = new RelayServer(
            listener => new LiteNetServerTransport(listener, settings.DisconnectTimeoutMs, settings.ConnectionKey, settings.IoLoops),
            settings, () => clock.Elapsed.TotalSeconds, log);
        transport = (LiteNetServerTransport)server.Transport;
        Metrics = new RelayMetrics(server, transport.Counters, transport.Gate);
        if (!transport.Start(settings.Bind, settings.Port))
            throw new InvalidOperationException($"The relay cannot listen on {settings.Bind}:{settings.Port}.");
        try
        {
            if (settings.HttpPort is not null || settings.ConfigFile is not null)
                http = new RelayHttpEndpoint(settings.Bind, settings.HttpPort ?? RelaySettings.DefaultHttpPort, settings.ConfigFile, () => running, Metrics.Render, log);
        }
        catch (InvalidOperationException)
        {
            transport.Dispose();
            throw;
        }
        discovery = LanDiscoveryResponder.Start(settings.Bind, settings.DiscoveryPort, settings.AppId, () =>
        {
            lock (transport.Gate)
                return new DiscoveryReplyMessage(settings.Name, settings.Bind == "0.0.0.0" ? "" : settings.Bind, Port, server.FirstRoomLevel, server.PeerCount);
        }, log);
        ticker = new Thread(Tick) { IsBackground = true, Name = "relay ticks" };
        ticker.Start();
    }

    /// <summary>The UDP port the relay listens on.</summary>
    public int Port => transport.Port;

    /// <summary>The UDP port answering LAN discovery, or null when another relay holds it.</summary>
    public int? DiscoveryPort => discovery?.Port;

    /// <summary>The TCP port of the HTTP endpoint, or null when none is open.</summary>
    public int? HttpPort => http?.Port;

    /// <summary>The figures served at <c>GET /metrics</c>.</summary>
    public RelayMetrics Metrics { get; }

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

    /// <summary>Stops serving: health turns to 503, every client is told the relay is going, then the sockets close.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        running = false;
        ticker.Join();
        lock (transport.Gate) server.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
        Thread.Sleep(GoodbyeTime);
        discovery?.Dispose();
        http?.Dispose();
        transport.Dispose();
    }

    private void Tick()
    {
        var nextSample = 0.0;
        while (running)
        {
            lock (transport.Gate) server.Tick();
            var now = clock.Elapsed.TotalSeconds;
            if (now >= nextSample)
            {
                Metrics.Sample(now);
                nextSample = now + 1;
            }
            Thread.Sleep(20);
        }
    }
}
