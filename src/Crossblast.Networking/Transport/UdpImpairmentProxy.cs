using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Networking;

/// <summary>
/// A UDP proxy on a loopback address that delays, jitters and drops datagrams in both directions between its clients and
/// one target, to play or measure over a bad network on one machine. Each client address gets its own upstream
/// socket, so the target sees one peer per client. Every datagram draws its own delay (set delay plus or minus
/// up to the jitter, uniformly), so jitter may reorder datagrams as a real path can. The figures may be changed
/// while it runs.
/// </summary>
public sealed class UdpImpairmentProxy : IDisposable
{
    private const int MaxDatagram = 65_507;

    private readonly Socket front;
    private readonly IPAddress address;
    private readonly IPEndPoint target;
    private readonly Dictionary<IPEndPoint, Socket> upstreams = new();
    private readonly List<Thread> receivers = new();
    private readonly PriorityQueue<Pending, (long Due, long Order)> queue = new();
    private readonly Thread sender;
    private readonly Random random;
    private readonly object gate = new();
    private double delayMs;
    private double jitterMs;
    private double loss;
    private long order;
    private long forwarded;
    private long dropped;
    private long forwardedBytes;
    private volatile bool running = true;

    /// <summary>
    /// Listens on an ephemeral port of <paramref name="address"/> (127.0.0.1 when null) and forwards to
    /// <paramref name="targetPort"/> there; the loss draws come from <paramref name="seed"/>.
    /// </summary>
    public UdpImpairmentProxy(int targetPort, double delayMs = 0, double jitterMs = 0, double loss = 0, int seed = 1, IPAddress? address = null)
    {
        this.address = address ?? IPAddress.Loopback;
        target = new IPEndPoint(this.address, targetPort);
        random = new Random(seed);
        SetFigures(delayMs, jitterMs, loss);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(this.address, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        sender = new Thread(SendDue) { IsBackground = true, Name = "impairment sends" };
        sender.Start();
        StartReceiver(front, null, "impairment front");
    }

    /// <summary>The port clients send to, on the proxy's address.</summary>
    public int Port { get; }

    /// <summary>Datagrams passed on so far, both ways.</summary>
    public long Forwarded => Interlocked.Read(ref forwarded);

    /// <summary>UDP payload bytes of the datagrams passed on so far, both ways.</summary>
    public long ForwardedBytes => Interlocked.Read(ref forwardedBytes);

    /// <summary>Datagrams dropped so far, both ways.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Replaces the one-way delay and jitter (milliseconds) and the share of datagrams lost (0 to 1), for datagrams that arrive from now on.</summary>
    public void SetFigures(double delayMs, double jitterMs, double loss)
    {
        if (!(delayMs >= 0) || !(jitterMs >= 0) || !(loss is >= 0 and <= 1))
            throw new ArgumentOutOfRangeException(nameof(delayMs), $"delay {delayMs} ms, jitter {jitterMs} ms and loss {loss} must be non-negative, loss at most 1.");
        lock (gate)
        {
            this.delayMs = delayMs;
            this.jitterMs = jitterMs;
            this.loss = loss;
        }
    }

    private void StartReceiver(Socket socket, IPEndPoint? client, string name)
    {
        socket.ReceiveTimeout = 200;
        var thread = new Thread(() => Receive(socket, client)) { IsBackground = true, Name = name };
        lock (gate) receivers.Add(thread);
        thread.Start();
    }

    // client is null for the front socket (datagrams from clients), else the client that an upstream socket serves.
    private void Receive(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (running && e.SocketErrorCode is SocketError.TimedOut or SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                continue; // a pause to look at running, or a far end not listening (yet): UDP carries on
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            var data = buffer.AsSpan(0, length).ToArray();
            if (client is null) Schedule(data, UpstreamFor((IPEndPoint)from), target);
            else Schedule(data, front, client);
        }
    }

    private Socket UpstreamFor(IPEndPoint client)
    {
        lock (gate)
        {
            if (upstreams.TryGetValue(client, out var known)) return known;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        var key = new IPEndPoint(client.Address, client.Port);
        lock (gate) upstreams[key] = socket;
        StartReceiver(socket, key, $"impairment upstream {key.Port}");
        return socket;
    }

    private void Schedule(byte[] data, Socket via, IPEndPoint to)
    {
        lock (gate)
        {
            if (random.NextDouble() < loss)
            {
                dropped++;
                return;
            }
            var delay = Math.Max(0, delayMs + (random.NextDouble() * 2 - 1) * jitterMs);
            var due = Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency / 1000);
            queue.Enqueue(new Pending(data, via, to), (due, order++));
            Monitor.Pulse(gate);
        }
    }

    private void SendDue()
    {
        while (true)
        {
            Pending next;
            lock (gate)
            {
                while (true)
                {
                    if (!running) return;
                    if (queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
                next = queue.Dequeue();
                forwarded++;
                forwardedBytes += next.Data.Length;
            }
            try
            {
                next.Via.SendTo(next.Data, next.To);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // a datagram that cannot leave is lost, as on a real path
            }
        }
    }

    /// <summary>Stops forwarding and closes every socket; datagrams still waiting are lost.</summary>
    public void Dispose()
    {
        Thread[] threads;
        lock (gate)
        {
            if (!running) return;
            running = false;
            Monitor.PulseAll(gate);
            foreach (var s in upstreams.Values) s.Dispose();
            threads = receivers.ToArray();
        }
        front.Dispose();
        sender.Join(TimeSpan.FromSeconds(2));
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(2));
    }

    private readonly record struct Pending(byte[] Data, Socket Via, IPEndPoint To);
}
