using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Crossblast.Networking;

/// <summary>
/// A UDP connection to a relay over LiteNetLib; events are polled from the game loop, sends flushed at once. In
/// manual mode the transport has no thread of its own: <see cref="Poll"/> receives and <see cref="Flush"/> runs the
/// library's update, so one thread can drive many connections.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener events = new();
    private readonly NetManager manager;
    private IClientTransportListener? listener;
    private readonly string connectionKey;
    private NetPeer? peer;
    private readonly bool manual;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastUpdate;

    /// <summary>The key both ends use unless their settings name another.</summary>
    public const string DefaultConnectionKey = "crossblast-relay";

    /// <summary>
    /// A transport with the library's defaults, except the timeout (milliseconds) and the connection key;
    /// <paramref name="layer"/> sees every datagram (tests inject loss with it).
    /// </summary>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, PacketLayerBase? layer = null, string connectionKey = DefaultConnectionKey, bool manual = false)
    {
        this.connectionKey = connectionKey;
        this.manual = manual;
        manager = new NetManager(events, layer)
        {
            ChannelsCount = LiteNetCauses.ClientChannelsCount,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
        };
        events.PeerConnectedEvent += p =>
        {
            if (p == peer) listener?.OnTransportConnected();
        };
        events.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (p != peer || listener is null) return;
            listener.OnTransportData(new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes), LiteNetCauses.FromMethod(method));
        };
        events.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return;
            peer = null;
            var l = listener;
            listener = null;
            var cause = LiteNetCauses.Map(info, out var lastMessage);
            if (lastMessage.Count > 0) l?.OnTransportData(lastMessage, Delivery.ReliableOrdered);
            l?.OnTransportDisconnected(cause);
        };
    }

    /// <inheritdoc />
    public float RoundTripMs => peer is null ? 0f : peer.Ping * 2f;

    /// <inheritdoc />
    public void Connect(string address, int port, IClientTransportListener listener)
    {
        this.listener = listener;
        if (!manager.IsRunning && !(manual ? manager.StartInManualMode(0) : manager.Start()))
        {
            this.listener = null;
            listener.OnTransportDisconnected(DisconnectCause.ExceptionOnConnect);
            return;
        }
        peer = manager.Connect(address, port, connectionKey);
        if (peer is null)
        {
            this.listener = null;
            listener.OnTransportDisconnected(DisconnectCause.ExceptionOnConnect);
        }
    }

    /// <inheritdoc />
    public void Send(ArraySegment<byte> data, Delivery delivery) =>
        peer?.Send(data.Array!, data.Offset, data.Count, LiteNetCauses.Channel(delivery), LiteNetCauses.Method(delivery));

    /// <inheritdoc />
    public void Poll() => manager.PollEvents();

    /// <inheritdoc />
    public void Flush()
    {
        if (!manual)
        {
            manager.TriggerUpdate();
            return;
        }
        // The library counts its timers in whole milliseconds: the rest is carried to the next flush.
        var elapsed = Math.Floor(clock.Elapsed.TotalMilliseconds - lastUpdate);
        manager.ManualUpdate((float)elapsed);
        lastUpdate += elapsed;
    }

    /// <inheritdoc />
    public void Disconnect()
    {
        listener = null;
        if (peer is not null) manager.DisconnectPeer(peer);
        peer = null;
        Flush();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        listener = null;
        if (manager.IsRunning) manager.Stop();
    }
}
