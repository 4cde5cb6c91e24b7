/*
 * Checks the delay, jitter and loss that UdpImpairmentProxy adds between real UDP sockets.
 * Payloads are 16 bytes: a client index at offset 0 and the sending time in milliseconds at offset
 * 8. Echo stands behind the proxy, records the one-way time and source of each datagram and
 * returns the bytes unchanged, so the client can work out the round trip from the same stamp. The
 * remaining tests cover changing the figures while running, refusing impossible ones, and a
 * transport connection made through the proxy.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Networking.Tests;

public sealed class UdpImpairmentProxyTests
{
    private const int PerClient = 100;

    /// <summary>
    /// Stopwatch time is monotonic and shared by the threads of the process, so a stamp written by
    /// one thread can be subtracted on another.
    /// </summary>
    private static double NowMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    // Tests elsewhere on the machine leave peers sending to 127.0.0.1 ports they no longer own, and such a port may
    // be handed to a socket here; on a loopback address of its own (where the system has them) none of that arrives.
    private static readonly IPAddress Address = OwnLoopback();

    private static IPAddress OwnLoopback()
    {
        // The upper bound of Next is exclusive, so each of the last three parts lies between 1 and
        // 254.
        var own = new IPAddress([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(1, 255)]);
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Binding is the test of whether the system accepts this address; if it throws, plain
            // loopback is used instead.
            probe.Bind(new IPEndPoint(own, 0));
            return own;
        }
        catch (SocketException)
        {
            return IPAddress.Loopback;
        }
    }

    private static Socket Bound()
    {
        // The 100 ms timeout turns a silent wait into a SocketException, which lets the receiving
        // loops look at their stop conditions again.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 100 };
        s.Bind(new IPEndPoint(Address, 0));
        return s;
    }

    private static int PortOf(Socket s) => ((IPEndPoint)s.LocalEndPoint!).Port;

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        // Picks the nearest element without interpolating: for 200 values and p = 0.1, 0.1 * 199 =
        // 19.9 gives index 20. An empty list throws.
        return sorted[(int)Math.Round(p * (sorted.Length - 1))];
    }

    /// <summary>Answers every datagram to its sender, noting the one-way time and the source of each.</summary>
    private sealed class Echo : IDisposable
    {
        private readonly Thread thread;
        /// <summary>
        /// Written by Dispose and read by the echo thread, hence volatile.
        /// </summary>
        private volatile bool running = true;

        public Echo()
        {
            Socket = Bound();
            thread = new Thread(() =>
            {
                var buffer = new byte[64];
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                while (running)
                {
                    try
                    {
                        var n = Socket.ReceiveFrom(buffer, ref from);
                        // This one lock guards both OneWayMs and Sources.
                        lock (OneWayMs)
                        {
                            OneWayMs.Add(NowMs() - BitConverter.ToDouble(buffer, 8));
                            Sources.Add((IPEndPoint)from);
                        }
                        Socket.SendTo(buffer.AsSpan(0, n), from);
                    }
                    catch (SocketException) { }
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public Socket Socket { get; }
        public List<double> OneWayMs { get; } = new();
        public HashSet<IPEndPoint> Sources { get; } = new();

        public void Dispose()
        {
            running = false;
            // The thread is joined before its socket is disposed; it may take one receive timeout
            // to notice the flag.
            thread.Join();
            Socket.Dispose();
        }
    }

    [Theory]
    [InlineData(30, 0, 0.0)]
    [InlineData(75, 10, 0.02)]
    [InlineData(50, 10, 0.25)]
    public void Datagrams_are_delayed_jittered_and_dropped_each_way_by_the_set_figures(double delay, double jitter, double loss)
    {
        using var echo = new Echo();
        using var proxy = new UdpImpairmentProxy(PortOf(echo.Socket), delay, jitter, loss, seed: 3, Address);
        var to = new IPEndPoint(Address, proxy.Port);
        using var a = Bound();
        using var b = Bound();
        var clients = new[] { a, b };
        var received = new List<double>[] { new(), new() };
        var strangers = 0;
        // Keeps the readers waiting through timeouts until the sender has finished and sets a real
        // deadline.
        var quietAfter = double.MaxValue;
        var readers = clients.Select((socket, id) => new Thread(() =>
        {
            var buffer = new byte[64];
            var until = NowMs() + 20_000;
            while (received[id].Count < PerClient && NowMs() < until)
            {
                try
                {
                    socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    // With loss, a reader never reaches its full count, so it leaves at the first
                    // timeout after the deadline.
                    if (NowMs() > quietAfter) return;
                    continue;
                }
                // A reply with the other client's index means that the proxy mixed up its return
                // paths.
                if (BitConverter.ToInt32(buffer, 0) != id) Interlocked.Increment(ref strangers);
                received[id].Add(NowMs() - BitConverter.ToDouble(buffer, 8));
            }
        })).ToArray();
        foreach (var t in readers) t.Start();

        var payload = new byte[16];
        for (var i = 0; i < PerClient; i++)
        {
            for (var id = 0; id < 2; id++)
            {
                BitConverter.TryWriteBytes(payload.AsSpan(0), id);
                BitConverter.TryWriteBytes(payload.AsSpan(8), NowMs());
                clients[id].SendTo(payload, to);
            }
            Thread.Sleep(2);
        }
        // Allows the longest trip there and back plus 400 ms: for 75 and 10 that is 570 ms after
        // the last send.
        quietAfter = NowMs() + 2 * (delay + jitter) + 400;
        foreach (var t in readers) t.Join();
        Thread.Sleep(50);

        var sent = 2 * PerClient;
        int atEcho;
        lock (echo.OneWayMs) atEcho = echo.OneWayMs.Count;
        var back = received[0].Count + received[1].Count;
        Assert.Equal(0, strangers);
        // Two clients must show up as two sources, so the proxy has to use a separate outgoing
        // endpoint for each.
        lock (echo.OneWayMs) Assert.Equal(2, echo.Sources.Count);
        // For a loss of 0.25, between 65 and 85 percent of the 200 datagrams must reach the echo,
        // and the same share of those must come back.
        Assert.InRange(atEcho / (double)sent, 1 - loss - 0.1, 1 - loss + 0.1);
        Assert.InRange(back / (double)atEcho, 1 - loss - 0.1, 1 - loss + 0.1);
        // Losses on both ways add up: with 200 sent, 150 at the echo and 112 back, 50 + 38 = 88
        // were dropped and 262 forwarded, which is 4192 bytes.
        Assert.Equal(sent - atEcho + atEcho - back, proxy.Dropped);
        Assert.Equal(atEcho + back, proxy.Forwarded);
        Assert.Equal(16 * (atEcho + back), proxy.ForwardedBytes);

        List<double> oneWay;
        lock (echo.OneWayMs) oneWay = echo.OneWayMs.ToList();
        // Never early; late by at most what a busy machine adds to a wake-up. A stall of the machine can hold up half
        // of them, so the upper bound is on the quickest tenth.
        Assert.True(oneWay.Min() >= delay - jitter - 0.5, $"a datagram arrived after {oneWay.Min():0.0} ms");
        // For a delay of 75 and a jitter of 10, the median must be at least 71 ms and the quickest
        // tenth at most 90 ms.
        Assert.True(Percentile(oneWay, 0.5) >= delay - 4, $"half the datagrams arrived within {Percentile(oneWay, 0.5):0.0} ms");
        Assert.True(Percentile(oneWay, 0.1) <= delay + 15, $"a tenth of the datagrams took {Percentile(oneWay, 0.1):0.0} ms or less");
        var spread = Percentile(oneWay, 0.9) - Percentile(oneWay, 0.1);
        // Without jitter the spread is only the machine's wake-up noise, which a shared machine makes unbounded.
        if (jitter > 0) Assert.True(spread >= jitter, $"spread {spread:0.0} ms for a jitter of {jitter} ms");
        var roundTrips = received[0].Concat(received[1]).ToList();
        // Both ways add their delay, so for 75 and 10 the quickest round trip may not be under
        // 129.5 ms.
        Assert.True(roundTrips.Min() >= 2 * (delay - jitter) - 0.5, $"a round trip took {roundTrips.Min():0.0} ms");
        Assert.True(Percentile(roundTrips, 0.5) >= 2 * delay - 6, $"half the round trips took {Percentile(roundTrips, 0.5):0.0} ms or less");
        Assert.True(Percentile(roundTrips, 0.1) <= 2 * delay + 25, $"a tenth of the round trips took {Percentile(roundTrips, 0.1):0.0} ms or less");
    }

    [Fact]
    public void A_link_set_to_full_loss_carries_nothing_until_its_figures_are_restored()
    {
        using var echo = new Echo();
        using var proxy = new UdpImpairmentProxy(PortOf(echo.Socket), delayMs: 5, address: Address);
        using var client = Bound();
        var to = new IPEndPoint(Address, proxy.Port);
        var payload = new byte[16];
        // Sends ten datagrams one at a time and counts the answers. A lost one costs the 100 ms
        // timeout, so the exchange at full loss takes about a second.
        int Exchange()
        {
            var got = 0;
            var buffer = new byte[64];
            for (var i = 0; i < 10; i++)
            {
                BitConverter.TryWriteBytes(payload.AsSpan(8), NowMs());
                client.SendTo(payload, to);
                try
                {
                    client.Receive(buffer);
                    got++;
                }
                catch (SocketException) { }
            }
            return got;
        }

        Assert.Equal(10, Exchange());
        proxy.SetFigures(5, 0, 1);
        Assert.Equal(0, Exchange());
        proxy.SetFigures(5, 0, 0);
        Assert.Equal(10, Exchange());
    }

    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 1.5)]
    [InlineData(double.NaN, 0, 0)]
    public void Impossible_figures_are_refused(double delay, double jitter, double loss)
    {
        // Nothing is sent through this proxy, so no one has to listen on the target port.
        using var proxy = new UdpImpairmentProxy(9, 0, 0, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => proxy.SetFigures(delay, jitter, loss));
    }

    private sealed class Silent : IServerTransportListener
    {
        public void OnPeerConnected(int peer) { }
        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) { }
        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Connection : IClientTransportListener
    {
        public bool Connected;
        public void OnTransportConnected() => Connected = true;
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) { }
        public void OnTransportDisconnected(DisconnectCause cause) { }
    }

    [Fact]
    public void A_library_connection_through_the_proxy_measures_twice_the_delay_as_its_round_trip()
    {
        using var server = new LiteNetServerTransport(new Silent());
        Assert.True(server.Start("127.0.0.1", 0));
        using var proxy = new UdpImpairmentProxy(server.Port, delayMs: 40, jitterMs: 5);
        using var client = new LiteNetClientTransport();
        var connection = new Connection();
        client.Connect("127.0.0.1", proxy.Port, connection);
        var clock = Stopwatch.StartNew();
        // A RoundTripMs of 0 is treated as not measured yet, so the wait goes on after the
        // connection is up, for at most 6 seconds in all.
        while ((!connection.Connected || client.RoundTripMs == 0) && clock.Elapsed < TimeSpan.FromSeconds(6))
        {
            client.Poll();
            Thread.Sleep(5);
        }
        Assert.True(connection.Connected);
        // Twice 40 ms is 80; the lower bound is 2 * (40 - 5) = 70, and the upper one leaves 30 ms
        // above the 90 that full jitter gives.
        Assert.InRange(client.RoundTripMs, 70, 120);
    }
}
