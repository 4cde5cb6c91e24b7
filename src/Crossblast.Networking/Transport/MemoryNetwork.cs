namespace Crossblast.Networking;

/// <summary>
/// An in-process network for tests: servers listen on an address and port, clients connect to them, and every
/// message is copied as bytes. Delivery happens when each side polls; a latency (against <see cref="Clock"/>) and a
/// loss rate for unreliable messages can be set. Single-threaded.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<(string, int), MemoryServerTransport> servers = new();
    private readonly Random random;

    /// <summary>A network whose loss is drawn from a random source seeded with <paramref name="seed"/>.</summary>
    public MemoryNetwork(int seed = 1) => random = new Random(seed);

    /// <summary>Seconds each message takes one way.</summary>
    public double Latency { get; set; }

    /// <summary>Share of unreliable messages dropped, 0 to 1; reliable ones always arrive.</summary>
    public double UnreliableLoss { get; set; }

    /// <summary>While set, new connections fail as if no server answered; those made stay up.</summary>
    public bool RefuseConnections { get; set; }

    /// <summary>The clock latency is measured against, in seconds.</summary>
    public Func<double> Clock { get; set; } = () => 0;

    /// <summary>Starts a server at <paramref name="address"/>:<paramref name="port"/> reporting to <paramref name="listener"/>; its messages take <paramref name="extraLatency"/> seconds more each way.</summary>
    public MemoryServerTransport Listen(string address, int port, IServerTransportListener listener, double extraLatency = 0)
    {
        var server = new MemoryServerTransport(this, listener, extraLatency);
        if (!servers.TryAdd((address, port), server)) throw new InvalidOperationException($"{address}:{port} is already listening.");
        return server;
    }

    /// <summary>Stops the server at that address; its clients see the connection close.</summary>
    public void Close(string address, int port)
    {
        if (servers.Remove((address, port), out var server)) server.CloseAll();
    }

    /// <summary>A client transport on this network.</summary>
    public MemoryClientTransport CreateClient() => new(this);

    internal MemoryServerTransport? Find(string address, int port) => servers.GetValueOrDefault((address, port));

    internal double DueTime(double extraLatency) => Clock() + Latency + extraLatency;

    internal bool Drops(Delivery delivery) => delivery == Delivery.UnreliableSequenced && UnreliableLoss > 0 && random.NextDouble() < UnreliableLoss;
}
