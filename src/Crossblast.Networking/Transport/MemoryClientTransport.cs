/*
 * Queues stand in for the wire between one client and a server in the same process. Connect finds
 * the server and registers with it, Send collects copies in the outbox, and Flush stamps them and
 * passes them to the server. The server puts its packets in the inbox, and listener callbacks run
 * only inside Poll, once a packet is due. There are no locks, so one thread must drive both ends.
 */
namespace Crossblast.Networking;

/// <summary>The client end of a <see cref="MemoryNetwork"/>.</summary>
public sealed class MemoryClientTransport : IClientTransport
{
    private readonly MemoryNetwork network;
    private readonly Queue<MemoryPacket> inbox = new();
    private readonly List<MemoryPacket> outbox = new();
    private IClientTransportListener? listener;
    private MemoryServerTransport? server;
    private int peer;
    /// <summary>
    /// Turns true when Poll takes the Accept packet, not when Connect returns; until then Send
    /// discards its data.
    /// </summary>
    private bool open;

    internal MemoryClientTransport(MemoryNetwork network) => this.network = network;

    /// <inheritdoc />
    public float RoundTripMs => open && server is not null ? (float)((network.Latency + server.ExtraLatency) * 2000) : 0f;

    /// <inheritdoc />
    public void Connect(string address, int port, IClientTransportListener listener)
    {
        this.listener = listener;
        server = network.RefuseConnections ? null : network.Find(address, port);
        if (server is null)
        {
            // The failure goes through the inbox, so the listener hears of it from a later Poll
            // and never inside Connect.
            inbox.Enqueue(new MemoryPacket(network.DueTime(0), MemoryPacketKind.Close, [], Delivery.ReliableOrdered, DisconnectCause.ExceptionOnConnect));
            return;
        }
        peer = server.Accept(this);
    }

    /// <inheritdoc />
    public void Send(ArraySegment<byte> data, Delivery delivery)
    {
        // Loss is drawn here, once per message, so a dropped message never reaches the outbox.
        if (!open || network.Drops(delivery)) return;
        outbox.Add(new MemoryPacket(0, MemoryPacketKind.Data, data.ToArray(), delivery));
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (server is null) return;
        // The delay runs from the flush, not from Send: at clock 10 with latency 0.05 and extra
        // 0.01, the whole batch is due at 10.06.
        var due = server.DueTime;
        foreach (var p in outbox) server.FromClient(peer, p with { Due = due });
        outbox.Clear();
    }

    /// <inheritdoc />
    public void Poll()
    {
        var now = network.Clock();
        // The listener is checked again each turn because a callback may call Disconnect. A packet
        // not yet due holds back those behind it, which keeps the order.
        while (listener is not null && inbox.Count > 0 && inbox.Peek().Due <= now)
        {
            var packet = inbox.Dequeue();
            switch (packet.Kind)
            {
                case MemoryPacketKind.Accept:
                    open = true;
                    listener.OnTransportConnected();
                    break;
                case MemoryPacketKind.Data:
                    listener.OnTransportData(packet.Data, packet.Delivery);
                    break;
                case MemoryPacketKind.Close:
                    open = false;
                    server = null;
                    var l = listener;
                    // Cleared before the callbacks, so a listener that calls Connect from one
                    // keeps its new registration.
                    listener = null;
                    if (packet.Data.Length > 0) l.OnTransportData(packet.Data, Delivery.ReliableOrdered);
                    l.OnTransportDisconnected(packet.Cause);
                    break;
            }
        }
    }

    /// <inheritdoc />
    public void Disconnect()
    {
        listener = null;
        // The server removes the peer at once, so data it has not yet polled from this client is
        // skipped.
        if (server is not null && open) server.FromClient(peer, new MemoryPacket(server.DueTime, MemoryPacketKind.Close, [], Delivery.ReliableOrdered));
        server = null;
        open = false;
        outbox.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => Disconnect();

    /// <summary>
    /// The link breaks without a goodbye: this end sees a timeout, and the server too unless <paramref name="serverNotices"/>
    /// is false (its side of the connection then lingers, deaf, as after a change of network).
    /// </summary>
    public void Drop(bool serverNotices = true)
    {
        if (server is null || !open) return;
        if (serverNotices) server.TimeOut(peer);
        else server.Forget(peer);
        server = null;
        outbox.Clear();
        // Undelivered packets are lost with the link, leaving the timeout as the next thing Poll
        // reports.
        inbox.Clear();
        inbox.Enqueue(new MemoryPacket(network.DueTime(0), MemoryPacketKind.Close, [], Delivery.ReliableOrdered, DisconnectCause.DisconnectByClientTimeout));
    }

    internal void Receive(MemoryPacket packet) => inbox.Enqueue(packet);
}
