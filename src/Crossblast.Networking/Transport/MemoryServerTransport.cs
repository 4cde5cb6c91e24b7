namespace Crossblast.Networking;

/// <summary>
/// The server end of a <see cref="MemoryNetwork"/>; <see cref="Poll"/> delivers what its clients sent. Like the UDP
/// transport, it offers each message to an <see cref="IUngatedListener"/> first, so both of its ways are taken here too.
/// </summary>
public sealed class MemoryServerTransport : IServerTransport
{
    private readonly MemoryNetwork network;
    private readonly IServerTransportListener listener;
    private readonly Dictionary<int, MemoryClientTransport> clients = new();
    private readonly Queue<(int Peer, MemoryPacket Packet)> inbox = new();
    private int nextPeer = 1;

    internal MemoryServerTransport(MemoryNetwork network, IServerTransportListener listener, double extraLatency)
    {
        this.network = network;
        this.listener = listener;
        ExtraLatency = extraLatency;
    }

    /// <summary>Seconds this server's messages take beyond the network's latency, each way.</summary>
    public double ExtraLatency { get; }

    internal double DueTime => network.DueTime(ExtraLatency);

    /// <summary>Connected clients.</summary>
    public int PeerCount => clients.Count;

    /// <inheritdoc />
    public void Send(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (!clients.TryGetValue(peer, out var client) || network.Drops(delivery)) return;
        client.Receive(new MemoryPacket(DueTime, MemoryPacketKind.Data, data.ToArray(), delivery));
    }

    /// <inheritdoc />
    public void Disconnect(int peer, DisconnectCause cause, ArraySegment<byte> lastMessage = default)
    {
        if (!clients.Remove(peer, out var client)) return;
        client.Receive(new MemoryPacket(DueTime, MemoryPacketKind.Close, lastMessage.AsSpan().ToArray(), Delivery.ReliableOrdered, cause));
    }

    /// <summary>Delivers to the listener every message that is due.</summary>
    public void Poll()
    {
        var now = network.Clock();
        while (inbox.Count > 0 && inbox.Peek().Packet.Due <= now)
        {
            var (peer, packet) = inbox.Dequeue();
            switch (packet.Kind)
            {
                case MemoryPacketKind.Connect:
                    listener.OnPeerConnected(peer);
                    break;
                case MemoryPacketKind.Data when clients.ContainsKey(peer):
                    if ((listener as IUngatedListener)?.TryUngated(peer, packet.Data, packet.Delivery) != true) listener.OnPeerData(peer, packet.Data, packet.Delivery);
                    break;
                case MemoryPacketKind.Close:
                    listener.OnPeerDisconnected(peer);
                    break;
            }
        }
    }

    internal int Accept(MemoryClientTransport client)
    {
        var peer = nextPeer++;
        clients[peer] = client;
        inbox.Enqueue((peer, new MemoryPacket(DueTime, MemoryPacketKind.Connect, [], Delivery.ReliableOrdered)));
        client.Receive(new MemoryPacket(DueTime, MemoryPacketKind.Accept, [], Delivery.ReliableOrdered));
        return peer;
    }

    internal void FromClient(int peer, MemoryPacket packet)
    {
        if (packet.Kind == MemoryPacketKind.Close) clients.Remove(peer);
        inbox.Enqueue((peer, packet));
    }

    // A client whose link broke: the server hears of it as of a timeout.
    internal void TimeOut(int peer)
    {
        if (clients.Remove(peer)) inbox.Enqueue((peer, new MemoryPacket(DueTime, MemoryPacketKind.Close, [], Delivery.ReliableOrdered)));
    }

    // A client whose link broke unnoticed: what the server sends it goes nowhere.
    internal void Forget(int peer) => clients[peer] = new MemoryClientTransport(network);

    internal void CloseAll()
    {
        foreach (var peer in clients.Keys.ToArray()) Disconnect(peer, DisconnectCause.DisconnectByServerLogic);
    }
}
