using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A relay running on UDP in this process: the executable uses it, and a game can host one for its own room.</summary>
public sealed class RelayHost : IDisposable
{
    // Long enough for the loops to send the goodbyes (and resend them once) before the sockets close.
    private static readonly TimeSpan GoodbyeTime = TimeSpan.FromMilliseconds(200);
    // Longest wait for the players' answers to the word that the relay stops.
    private static readonly TimeSpan StopAnswerTime = TimeSpan.FromSeconds(2);
    private readonly LiteNetServerTransport transport;
    private readonly RelayServer server;
    private readonly RelayHttpEndpoint? http;
    private readonly LanDiscoveryResponder? discovery;
    private readonly Thread ticker;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool running = true;
    private int disposed;

    private RelayHost(RelaySettings settings, Action<string> log, IRoomDirectory? directory)
    {
        server = new RelayServer(
            listener => new LiteNetServerTransport(listener, settings.DisconnectTimeoutMs, settings.ConnectionKey, settings.IoLoops, settings.MaxConnectionsPerAddress, log, settings.MaxClients),
            settings, () => clock.Elapsed.TotalSeconds, log) { Directory = directory ?? new MemoryRoomDirectory() };
        transport = (LiteNetServerTransport)server.Transport;
        Metrics = new RelayMetrics(server, transport.Counters, transport.Gate);
        if (!transport.Start(settings.Bind, settings.Port))
        {
            server.Directory.Dispose();
            throw new InvalidOperationException($"The relay cannot listen on {settings.Bind}:{settings.Port}.");
        }
        server.Address = (settings.PublicHost ?? (settings.Bind == "0.0.0.0" ? "127.0.0.1" : settings.Bind), transport.Port);
        try
        {
            if (settings.HttpPort is not null || settings.ConfigFile is not null)
                http = new RelayHttpEndpoint(settings.Bind, settings.HttpPort ?? RelaySettings.DefaultHttpPort, settings.ConfigFile, () => running, Metrics.Render, log);
        }
        catch (InvalidOperationException)
        {
            transport.Dispose();
            server.Directory.Dispose();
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

    /// <summary>
    /// Starts a relay with <paramref name="settings"/>, logging each line to <paramref name="log"/>, its rooms listed in
    /// <paramref name="directory"/> (by default the one the settings name); throws when it cannot bind.
    /// </summary>
    public static RelayHost Start(RelaySettings settings, Action<string> log, IRoomDirectory? directory = null)
    {
        directory ??= settings.Directory == "orleans" ? StartOrleans(settings, log) : null;
        return new RelayHost(settings, log, directory);
    }

    private static OrleansRoomDirectory StartOrleans(RelaySettings settings, Action<string> log)
    {
        var address = System.Net.IPAddress.Parse(settings.Bind == "0.0.0.0" ? "127.0.0.1" : settings.Bind);
        System.Net.IPEndPoint? primary = null;
        if (settings.PrimarySilo is { } p)
        {
            System.Net.IPAddress? found;
            try
            {
                found = System.Net.Dns.GetHostAddresses(p.Host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new InvalidOperationException($"The primary silo's host '{p.Host}' cannot be found: {e.Message}", e);
            }
            if (found is null) throw new InvalidOperationException($"The primary silo's host '{p.Host}' has no IPv4 address.");
            primary = new System.Net.IPEndPoint(found, p.Port);
        }
        return OrleansRoomDirectory.Start(address, settings.SiloPort, settings.GatewayPort, primary, log);
    }

    /// <summary>Stops serving: health turns to 503, every client is told the relay is going, then the sockets close.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        running = false;
        ticker.Join();
        bool told;
        lock (transport.Gate) told = server.AnnounceStop();
        // Players who may take their seats back on a relay started again hear it before their disconnection.
        for (var waited = Stopwatch.StartNew(); told && waited.Elapsed < StopAnswerTime; Thread.Sleep(10))
            lock (transport.Gate) told = server.StopUnheard > 0;
        lock (transport.Gate) server.DisconnectAll(DisconnectCause.DisconnectByServerLogic);
        Thread.Sleep(GoodbyeTime);
        discovery?.Dispose();
        http?.Dispose();
        transport.Dispose();
        server.Directory.Dispose();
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
