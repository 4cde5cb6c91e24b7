/*
 * Runs the LiteNet server and client transports against each other over loopback UDP. The server
 * works on its own loops and calls a listener from there, while the clients are manual and move
 * only when Pump polls and flushes them on the test's thread. The nested listeners record what
 * arrives or answer it. Tests therefore pump until a condition holds or a shared clock runs out,
 * and take transport.Gate where they read the peers recorded by the server.
 */
namespace Crossblast.Networking.Tests;

public sealed class LiteNetTransportTests
{
    private sealed class ThrowsOnFirstPeer : IServerTransportListener
    {
        public int Connected;
        public readonly List<int> DataFrom = new();

        public void OnPeerConnected(int peer)
        {
            // The count goes up before the throw, so the test can see that the failing call has
            // happened. Interlocked is used because a server loop writes the field while the
            // test's thread reads it.
            if (Interlocked.Increment(ref Connected) == 1) throw new InvalidOperationException("listener failed");
        }

        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) => DataFrom.Add(peer);

        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Peers : IServerTransportListener
    {
        public readonly List<int> Connected = new();
        public void OnPeerConnected(int peer) => Connected.Add(peer);
        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) { }
        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Recorder : IClientTransportListener
    {
        public volatile bool Open;
        public int Received;
        public void OnTransportConnected() => Open = true;
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => Received++;
        public void OnTransportDisconnected(DisconnectCause cause) { }
    }

    [Fact]
    public void A_listener_error_on_one_peer_leaves_the_loop_serving_the_next()
    {
        var listener = new ThrowsOnFirstPeer();
        using var transport = new LiteNetServerTransport(listener);
        Assert.True(transport.Start("127.0.0.1", 0));
        using var first = new LiteNetClientTransport(manual: true);
        using var second = new LiteNetClientTransport(manual: true);
        var (a, b) = (new Recorder(), new Recorder());
        first.Connect("127.0.0.1", transport.Port, a);
        // One clock covers the three waits below, so together they last about ten seconds at most;
        // if it runs out, the asserts fail instead of the test hanging.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (listener.Connected < 1 && clock.Elapsed.TotalSeconds < 10) Pump(first);
        // The second client connects only after the listener has thrown for the first, so its
        // success shows that the loop outlived the error.
        second.Connect("127.0.0.1", transport.Port, b);
        while (!b.Open && clock.Elapsed.TotalSeconds < 10) Pump(first, second);
        second.Send(new byte[] { 1, 2, 3 }, Delivery.ReliableOrdered);
        while (DataCount(listener) == 0 && clock.Elapsed.TotalSeconds < 10) Pump(first, second);

        Assert.Equal(1, DataCount(listener));
        Assert.Equal(2, listener.Connected);
    }

    [Fact]
    public void Reliable_packets_in_flight_to_many_peers_come_from_the_pool_once_it_has_held_them()
    {
        // Four peers with 500 reliable messages each in flight: more packets at once than the library pools by default.
        const int PerPeer = 500;
        var listener = new Peers();
        using var transport = new LiteNetServerTransport(listener);
        Assert.True(transport.Start("127.0.0.1", 0));
        var clients = Enumerable.Range(0, 4).Select(_ => new LiteNetClientTransport(manual: true)).ToArray();
        var recorders = clients.Select(_ => new Recorder()).ToArray();
        try
        {
            for (var i = 0; i < clients.Length; i++) clients[i].Connect("127.0.0.1", transport.Port, recorders[i]);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (ConnectedCount(listener, transport) < clients.Length && clock.Elapsed.TotalSeconds < 10) Pump(clients);
            int[] peers;
            // Copied under the gate because the server loops add to this list; the sends below
            // then work on a fixed array.
            lock (transport.Gate) peers = listener.Connected.ToArray();
            Assert.Equal(clients.Length, peers.Length);

            // One array serves all the sends and is made before the measuring starts, so it does
            // not count as allocation.
            var message = new byte[16];
            // Bytes allocated by the sender's queueing and by the loops taking packets for it, per burst.
            var allocated = new List<long>();
            // A burst takes its packets from the pool only once the acknowledgements of the ones before came back,
            // which a busy machine can hold up: a few more bursts are tried before the pool is judged.
            for (var burst = 1; burst <= 3 || (burst <= 8 && allocated.Skip(1).Min() >= PerPeer); burst++)
            {
                long before, after;
                // DrainAllocatedBytes is a running total, so its value before the burst is kept to
                // take off afterwards.
                var loopsBefore = transport.DrainAllocatedBytes;
                lock (transport.Gate)
                {
                    // This counter covers the calling thread only, which is why the loops' share
                    // has to be added separately.
                    before = GC.GetAllocatedBytesForCurrentThread();
                    foreach (var peer in peers)
                        for (var m = 0; m < PerPeer; m++) transport.Send(peer, message, Delivery.ReliableOrdered);
                    after = GC.GetAllocatedBytesForCurrentThread();
                }
                while (recorders.Any(r => r.Received < burst * PerPeer) && clock.Elapsed.TotalSeconds < 20) Pump(clients);
                // Sender's share plus loops' share: 400 bytes here and a loop total going from 50
                // to 80 would give 430.
                allocated.Add(after - before + transport.DrainAllocatedBytes - loopsBefore);
                // Received is never reset, so after the second burst each client must have 2 * 500
                // = 1000 messages.
                Assert.All(recorders, r => Assert.Equal(burst * PerPeer, r.Received));
                // The acknowledgements return the packets to the pool.
                for (var i = 0; i < 50; i++) Pump(clients);
            }

            // The first burst fills the pool; later ones take every packet from it.
            Assert.True(allocated[0] > 0, $"the first burst allocated {allocated[0]} bytes");
            // The limit is 500 bytes for the 2000 messages of a burst, less than one byte per
            // message, so a new packet for each cannot pass. The smallest later burst decides, so
            // one burst served from the pool is enough.
            Assert.True(allocated.Skip(1).Min() < PerPeer, $"bursts allocated {string.Join(", ", allocated)} bytes");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>Answers every message from any peer with the next number of one sequence, sent to the first peer.</summary>
    private sealed class Numbering : IServerTransportListener
    {
        /// <summary>
        /// Set after construction, because the transport takes the listener in its constructor; it
        /// must be there before the first data arrives.
        /// </summary>
        public LiteNetServerTransport? Transport;
        public readonly List<int> Connected = new();
        private int next;

        public void OnPeerConnected(int peer) => Connected.Add(peer);

        /// <summary>
        /// Taking the number and sending it have no lock here, so the order holds only while the
        /// transport runs these callbacks one at a time, even with several loops.
        /// </summary>
        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) =>
            Transport!.Send(Connected[0], BitConverter.GetBytes(next++), Delivery.ReliableOrdered);

        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Numbers : IClientTransportListener
    {
        public volatile bool Open;
        public readonly List<int> Received = new();
        public void OnTransportConnected() => Open = true;
        /// <summary>
        /// Reads the four bytes that Numbering made with BitConverter; both ends run on the same
        /// machine, so the byte order agrees.
        /// </summary>
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => Received.Add(BitConverter.ToInt32(data));
        public void OnTransportDisconnected(DisconnectCause cause) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Messages_to_one_peer_leave_in_the_order_the_relay_queued_them_whichever_loop_queued_them(int loops)
    {
        // Eight senders spread over the loops by address; each of their messages makes the relay queue the next number
        // for the first peer, from the loop the sender is on.
        const int Rounds = 40;
        var listener = new Numbering();
        using var transport = new LiteNetServerTransport(listener, loops: loops);
        listener.Transport = transport;
        Assert.True(transport.Start("127.0.0.1", 0));
        var clients = Enumerable.Range(0, 8).Select(_ => new LiteNetClientTransport(manual: true)).ToArray();
        var numbers = clients.Select(_ => new Numbers()).ToArray();
        try
        {
            // The first client connects alone and is waited for, so that it becomes Connected[0],
            // the peer to which the numbers go.
            clients[0].Connect("127.0.0.1", transport.Port, numbers[0]);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!numbers[0].Open && clock.Elapsed.TotalSeconds < 10) Pump(clients[0]);
            for (var i = 1; i < clients.Length; i++) clients[i].Connect("127.0.0.1", transport.Port, numbers[i]);
            while (numbers.Any(n => !n.Open) && clock.Elapsed.TotalSeconds < 10) Pump(clients);
            for (var round = 0; round < Rounds; round++)
            {
                // One message from each of the 8 clients per round, so 40 rounds make 320 numbers.
                foreach (var c in clients) c.Send(new byte[] { 1 }, Delivery.ReliableOrdered);
                Pump(clients);
            }
            while (numbers[0].Received.Count < Rounds * clients.Length && clock.Elapsed.TotalSeconds < 20) Pump(clients);

            // Compares the sequence and not just the set: the first client must have 0 to 319 in
            // rising order, with none lost, doubled or swapped.
            Assert.Equal(Enumerable.Range(0, Rounds * clients.Length), numbers[0].Received);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>What a client heard, data and disconnection, in order.</summary>
    private sealed class Heard : IClientTransportListener
    {
        public volatile bool Open;
        public volatile bool Closed;
        public readonly List<string> Events = new();
        public void OnTransportConnected() => Open = true;
        /// <summary>
        /// Delivery and bytes go into one text, such as "ReliableOrdered 2A", so data and the
        /// closing cause can be compared as a single ordered list.
        /// </summary>
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => Events.Add($"{delivery} {Convert.ToHexString(data)}");

        public void OnTransportDisconnected(DisconnectCause cause)
        {
            // The cause is recorded before Closed is set, so a test that sees Closed finds the
            // list complete.
            Events.Add(cause.ToString());
            Closed = true;
        }
    }

    /// <summary>
    /// Without a last message only the cause is heard. With one, its bytes come first as reliable
    /// ordered data and the cause follows.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "", new[] { "DisconnectByServerLogic" })]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "2A", new[] { "ReliableOrdered 2A", "DisconnectByServerLogic" })]
    [InlineData(DisconnectCause.MaxCcuReached, "0102FF", new[] { "ReliableOrdered 0102FF", "MaxCcuReached" })]
    public void A_disconnection_over_udp_carries_its_cause_and_hands_over_its_last_message_just_before_it(DisconnectCause cause, string lastMessage, string[] heard)
    {
        var peers = new Peers();
        using var transport = new LiteNetServerTransport(peers);
        Assert.True(transport.Start("127.0.0.1", 0));
        using var client = new LiteNetClientTransport(manual: true);
        var listener = new Heard();
        client.Connect("127.0.0.1", transport.Port, listener);
        // Both sides are waited for: the client must be open, and the server must have listed the
        // peer, since Connected[0] is read next.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((!listener.Open || ConnectedCount(peers, transport) == 0) && clock.Elapsed.TotalSeconds < 10) Pump(client);
        // The gate is held over both the list lookup and the disconnection, as the server loops
        // may be calling the listener meanwhile.
        lock (transport.Gate) transport.Disconnect(peers.Connected[0], cause, Convert.FromHexString(lastMessage));
        while (!listener.Closed && clock.Elapsed.TotalSeconds < 10) Pump(client);

        Assert.Equal(heard, listener.Events);
    }

    private static int ConnectedCount(Peers listener, LiteNetServerTransport transport)
    {
        // The list is filled from the server's loops, so its count is read under the transport's
        // gate.
        lock (transport.Gate) return listener.Connected.Count;
    }

    private static int DataCount(ThrowsOnFirstPeer listener)
    {
        lock (listener.DataFrom) return listener.DataFrom.Count;
    }

    /// <summary>
    /// Moves the manual clients one round on: Poll takes in what has arrived, and Flush sends what
    /// is queued. Without these calls a client would neither connect nor receive.
    /// </summary>
    private static void Pump(params LiteNetClientTransport[] clients)
    {
        foreach (var c in clients)
        {
            c.Poll();
            c.Flush();
        }
        // Gives the server loops time to work between rounds and keeps the waiting loops from
        // spinning; the fifty pumps after a burst thus last about 100 ms or more.
        Thread.Sleep(2);
    }
}
