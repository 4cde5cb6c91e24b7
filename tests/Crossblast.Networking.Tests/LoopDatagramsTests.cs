/*
 * Runs a real server transport and real clients over loopback to check how the relay's receiving
 * loops send unreliable messages on. Fanout sits on the server side and forwards what one peer
 * sends to the others, while each client's States files the arriving numbers by sender. Byte 0 of
 * a payload is the sender's index and the next four bytes are an integer. Each test connects its
 * clients, pumps them by hand until the expected counts arrive or time runs out, then compares
 * order, delivery and the transport's DirectSends count.
 */
namespace Crossblast.Networking.Tests;

public sealed class LoopDatagramsTests
{
    /// <summary>Sends every unreliable message on to every other peer, unreliable, as the relay does with states.</summary>
    private sealed class Fanout : IServerTransportListener
    {
        /// <summary>
        /// The transport takes its listener in the constructor, so this can only be set afterwards;
        /// it must be set before Start, because OnPeerData dereferences it.
        /// </summary>
        public LiteNetServerTransport? Transport;
        /// <summary>
        /// The test thread reads this under transport.Gate, through the Connected helper.
        /// </summary>
        public readonly List<int> Connected = new();

        public void OnPeerConnected(int peer) => Connected.Add(peer);

        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery)
        {
            foreach (var other in Connected)
                if (other != peer) Transport!.Send(other, data, delivery);
        }

        public void OnPeerDisconnected(int peer) => Connected.Remove(peer);
    }

    private sealed class States : IClientTransportListener
    {
        public volatile bool Open;
        // Per sender, the numbers in the order they arrived.
        public readonly Dictionary<int, List<int>> From = new();
        public readonly List<Delivery> Deliveries = new();

        public void OnTransportConnected() => Open = true;

        public void OnTransportData(ArraySegment<byte> data, Delivery delivery)
        {
            Deliveries.Add(delivery);
            // The four bytes after the sender are the number and the rest is ignored, so a
            // 2000-byte message is read the same way as a 5-byte one.
            var sender = data[0];
            if (!From.TryGetValue(sender, out var numbers)) From[sender] = numbers = new List<int>();
            numbers.Add(BitConverter.ToInt32(data.AsSpan(1)));
        }

        public void OnTransportDisconnected(DisconnectCause cause) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Unreliable_messages_reach_the_real_client_from_the_receiving_loop_in_each_senders_order(int loops)
    {
        const int Rounds = 30;
        var listener = new Fanout();
        using var transport = new LiteNetServerTransport(listener, loops: loops);
        listener.Transport = transport;
        Assert.True(transport.Start("127.0.0.1", 0));
        var clients = Enumerable.Range(0, 8).Select(_ => new LiteNetClientTransport(manual: true)).ToArray();
        var states = clients.Select(_ => new States()).ToArray();
        try
        {
            for (var i = 0; i < clients.Length; i++) clients[i].Connect("127.0.0.1", transport.Port, states[i]);
            // One clock bounds both waits: connecting may last until 10 seconds and the messages
            // until 20, counted from here. A wait that runs out does not throw; the assertions
            // below then fail.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while ((states.Any(s => !s.Open) || Connected(listener, transport) < clients.Length) && clock.Elapsed.TotalSeconds < 10) Pump(clients);
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < clients.Length; i++)
                    clients[i].Send(new byte[] { (byte)i }.Concat(BitConverter.GetBytes(round)).ToArray(), Delivery.UnreliableSequenced);
                // Pumping after each round flushes it and sleeps at least 2 ms, which spreads the
                // load over time.
                Pump(clients);
            }
            // With 8 clients each one hears 7 others, so it expects 30 * 7 = 210 messages, and the
            // relay makes 8 * 210 = 1680 sends in all.
            var expected = Rounds * (clients.Length - 1);
            while (states.Any(s => s.From.Values.Sum(n => n.Count) < expected) && clock.Elapsed.TotalSeconds < 20) Pump(clients);

            for (var i = 0; i < clients.Length; i++)
            {
                Assert.All(states[i].Deliveries, d => Assert.Equal(Delivery.UnreliableSequenced, d));
                Assert.DoesNotContain(i, states[i].From.Keys);
                // Loopback loses nothing at this rate; a lost one would still leave the rest in order.
                Assert.Equal(Enumerable.Range(0, clients.Length).Where(s => s != i), states[i].From.Keys.Order());
                Assert.All(states[i].From.Values, numbers => Assert.Equal(Enumerable.Range(0, Rounds), numbers));
            }
            // None went through the library's queues.
            Assert.Equal(clients.Length * expected, transport.DirectSends);
            Assert.Equal(0, transport.Counters.SendFailures);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void An_unreliable_message_too_big_for_one_datagram_is_left_to_the_library()
    {
        var listener = new Fanout();
        using var transport = new LiteNetServerTransport(listener);
        listener.Transport = transport;
        Assert.True(transport.Start("127.0.0.1", 0));
        using var sender = new LiteNetClientTransport(manual: true);
        using var receiver = new LiteNetClientTransport(manual: true);
        var (a, b) = (new States(), new States());
        sender.Connect("127.0.0.1", transport.Port, a);
        receiver.Connect("127.0.0.1", transport.Port, b);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((!a.Open || !b.Open || Connected(listener, transport) < 2) && clock.Elapsed.TotalSeconds < 10) Pump(sender, receiver);
        // Reliable from the client (so that it arrives whole), sent on unreliable by the relay: too big for one datagram.
        var big = new byte[2000];
        // Byte 0 stays 0 as the sender and bytes 1 to 4 read as the integer 9, which tells this
        // message from the small one carrying 7.
        big[1] = 9;
        sender.Send(big, Delivery.ReliableOrdered);
        sender.Send(new byte[] { 0, 7, 0, 0, 0 }, Delivery.UnreliableSequenced);
        while ((b.From.GetValueOrDefault(0)?.Count ?? 0) < 2 && clock.Elapsed.TotalSeconds < 10) Pump(sender, receiver);

        // The two travel on different channels, so either may come first.
        Assert.Equal([7, 9], b.From[0].Order());
        // Both messages reached the receiver but just the small one counts as a direct send.
        Assert.Equal(1, transport.DirectSends);
    }

    private static int Connected(Fanout listener, LiteNetServerTransport transport)
    {
        // The list changes in transport callbacks, so the count is taken under the transport's
        // gate.
        lock (transport.Gate) return listener.Connected.Count;
    }

    private static void Pump(params LiteNetClientTransport[] clients)
    {
        // The clients are built with manual: true, so they depend on this being called repeatedly
        // in each wait.
        foreach (var c in clients)
        {
            c.Poll();
            c.Flush();
        }
        Thread.Sleep(2);
    }
}
