using System.Net;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// The relay's UDP end over LiteNetLib. Events run on the library's threads (unsynced) under <see cref="Gate"/>,
/// so the relay logic sees one thread at a time; sends are flushed right after each event instead of waiting
/// for the library's update period.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, IDisposable
{
    private readonly EventBasedNetListener events = new();
    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();

    /// <summary>A transport reporting to <paramref name="listener"/>, accepting peers that give <paramref name="connectionKey"/>; a silent peer is dropped after <paramref name="disconnectTimeoutMs"/>.</summary>
    public LiteNetServerTransport(IServerTransportListener listener, int disconnectTimeoutMs = 5000, string connectionKey = LiteNetClientTransport.DefaultConnectionKey)
    {
        manager = new NetManager(events)
        {
            ChannelsCount = LiteNetCauses.ChannelsCount,
            AutoRecycle = true,
            UnsyncedEvents = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = false,
        };
        events.ConnectionRequestEvent += request => request.AcceptIfKey(connectionKey);
        // Each handler takes the gate, then flushes what the relay queued; no closure per event, this is the hot path.
        events.PeerConnectedEvent += peer =>
        {
            lock (Gate)
            {
                peers[peer.Id] = peer;
                listener.OnPeerConnected(peer.Id);
            }
            manager.TriggerUpdate();
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            lock (Gate)
            {
                if (peers.ContainsKey(peer.Id))
                    listener.OnPeerData(peer.Id, new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes), LiteNetCauses.FromMethod(method));
            }
            manager.TriggerUpdate();
        };
        events.PeerDisconnectedEvent += (peer, _) =>
        {
            lock (Gate)
            {
                if (peers.Remove(peer.Id)) listener.OnPeerDisconnected(peer.Id);
            }
            manager.TriggerUpdate();
        };
    }

    /// <summary>Held while the listener runs; take it to call into the relay from another thread.</summary>
    public object Gate { get; } = new();

    /// <summary>The port listened on (useful when started on port 0).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Starts listening; false when the address or port cannot be bound.</summary>
    public bool Start(string bind, int port) => manager.Start(IPAddress.Parse(bind), IPAddress.IPv6Any, port);

    /// <summary>Sends what is queued now.</summary>
    public void Flush() => manager.TriggerUpdate();

    /// <inheritdoc />
    public void Send(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (peers.TryGetValue(peer, out var p))
            p.Send(data.Array!, data.Offset, data.Count, LiteNetCauses.Channel(delivery), LiteNetCauses.Method(delivery));
    }

    /// <inheritdoc />
    public void Disconnect(int peer, DisconnectCause cause)
    {
        if (peers.Remove(peer, out var p)) manager.DisconnectPeer(p, [(byte)cause]);
    }

    /// <inheritdoc />
    public void Dispose() => manager.Stop();
}
