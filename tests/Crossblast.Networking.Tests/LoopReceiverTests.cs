/*
 * Checks that the relay's receiving loops cope with bursts and with malformed datagrams. Numbers
 * records on the server side the integer at the start of each message, in one list per kind of
 * delivery. Connect returns a client once both ends have seen the connection, and PumpUntil drives
 * that client until a condition holds. The listener's lists are shared with the transport, so the
 * tests read them under transport.Gate.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Networking.Tests;

public sealed class LoopReceiverTests
{
    /// <summary>Keeps, per delivery, the numbers each message carried, in the order they arrived.</summary>
    private sealed class Numbers : IServerTransportListener
    {
        public readonly List<int> Connected = new();
        public readonly List<int> Reliable = new();
        public readonly List<int> Sequenced = new();

        public void OnPeerConnected(int peer) => Connected.Add(peer);

        /// <summary>
        /// Whatever is not ReliableOrdered lands in Sequenced. A message needs at least four bytes,
        /// or ToInt32 throws.
        /// </summary>
        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) =>
            (delivery == Delivery.ReliableOrdered ? Reliable : Sequenced).Add(BitConverter.ToInt32(data));

        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Client : IClientTransportListener
    {
        public volatile bool Open;
        public void OnTransportConnected() => Open = true;
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) { }
        public void OnTransportDisconnected(DisconnectCause cause) { }
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(1, 200)]
    [InlineData(4, 200)]
    public void A_burst_of_many_batches_reaches_the_relay_whole_and_in_order(int loops, int count)
    {
        var listener = new Numbers();
        using var transport = new LiteNetServerTransport(listener, loops: loops);
        Assert.True(transport.Start("127.0.0.1", 0));
        using var client = Connect(transport, listener);

        // Sent in one go, too large for two to share a datagram, the burst waits on the socket as many receive batches.
        var message = new byte[600];
        // The same array is rewritten for each number, so the expected sequence also depends on
        // Send having taken the bytes before it returns.
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(message, i);
            client.Send(message, Delivery.UnreliableSequenced);
            client.Send(message, Delivery.ReliableOrdered);
        }
        client.Flush();
        // Both lists must be full before the comparison; with 200 numbers that is 400 messages,
        // two for each number.
        PumpUntil(transport, () => listener.Reliable.Count == count && listener.Sequenced.Count == count, client);

        lock (transport.Gate)
        {
            // Nothing is lost on loopback: a datagram a batch dropped would leave a gap among the unreliable ones.
            Assert.Equal(Enumerable.Range(0, count), listener.Sequenced);
            Assert.Equal(Enumerable.Range(0, count), listener.Reliable);
        }
    }

    [Fact]
    public void Junk_and_oversized_datagrams_from_strangers_leave_the_loop_serving_its_clients()
    {
        var listener = new Numbers();
        using var transport = new LiteNetServerTransport(listener);
        Assert.True(transport.Start("127.0.0.1", 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var relay = new IPEndPoint(IPAddress.Loopback, transport.Port);
        // The fixed seed gives the same junk bytes on each run of the same runtime.
        var random = new Random(5);
        foreach (var size in new[] { 1, 3, 4, 60, 1432, 1500, 8000 })
        {
            var junk = new byte[size];
            random.NextBytes(junk);
            stranger.SendTo(junk, relay);
        }
        // Every kind of packet header, empty of what it should carry.
        for (var kind = 0; kind < 32; kind++) stranger.SendTo(new[] { (byte)kind }, relay);

        // The client connects only after the junk was sent, so a loop that had stopped on it would
        // show as a timeout here.
        using var client = Connect(transport, listener);
        client.Send(BitConverter.GetBytes(7), Delivery.ReliableOrdered);
        PumpUntil(transport, () => listener.Reliable.Count == 1, client);

        lock (transport.Gate) Assert.Equal([7], listener.Reliable);
    }

    private static LiteNetClientTransport Connect(LiteNetServerTransport transport, Numbers listener)
    {
        var client = new LiteNetClientTransport(manual: true);
        var state = new Client();
        client.Connect("127.0.0.1", transport.Port, state);
        // The count must be exactly 1 and disconnects do not lower it, so this helper serves one
        // client per listener.
        PumpUntil(transport, () => state.Open && listener.Connected.Count == 1, client);
        return client;
    }

    private static void PumpUntil(LiteNetServerTransport transport, Func<bool> done, LiteNetClientTransport client)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            // The condition runs under the gate, so it can read the listener's lists while the
            // loops are running.
            lock (transport.Gate)
                if (done()) return;
            client.Poll();
            client.Flush();
            Thread.Sleep(2);
        }
        // One last look after the 10 seconds, since the condition may have come true during the
        // final pump; if not, the test fails here with a clear message.
        lock (transport.Gate) Assert.True(done(), "the relay did not get there in time");
    }
}
