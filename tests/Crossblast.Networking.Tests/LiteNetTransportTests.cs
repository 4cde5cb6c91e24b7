namespace Crossblast.Networking.Tests;

public sealed class LiteNetTransportTests
{
    private sealed class ThrowsOnFirstPeer : IServerTransportListener
    {
        public int Connected;
        public readonly List<int> DataFrom = new();

        public void OnPeerConnected(int peer)
        {
            if (Interlocked.Increment(ref Connected) == 1) throw new InvalidOperationException("listener failed");
        }

        public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery) => DataFrom.Add(peer);

        public void OnPeerDisconnected(int peer) { }
    }

    private sealed class Recorder : IClientTransportListener
    {
        public volatile bool Open;
        public void OnTransportConnected() => Open = true;
        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) { }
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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (listener.Connected < 1 && clock.Elapsed.TotalSeconds < 10) Pump(first);
        second.Connect("127.0.0.1", transport.Port, b);
        while (!b.Open && clock.Elapsed.TotalSeconds < 10) Pump(first, second);
        second.Send(new byte[] { 1, 2, 3 }, Delivery.ReliableOrdered);
        while (DataCount(listener) == 0 && clock.Elapsed.TotalSeconds < 10) Pump(first, second);

        Assert.Equal(1, DataCount(listener));
        Assert.Equal(2, listener.Connected);
    }

    private static int DataCount(ThrowsOnFirstPeer listener)
    {
        lock (listener.DataFrom) return listener.DataFrom.Count;
    }

    private static void Pump(params LiteNetClientTransport[] clients)
    {
        foreach (var c in clients)
        {
            c.Poll();
            c.Flush();
        }
        Thread.Sleep(2);
    }
}
