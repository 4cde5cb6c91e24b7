/*
 * Connects from its constructor and from then on only moves bytes, with sends flushed at once and
 * arrivals gathered by the transport's callbacks into state the tests read. The owner has to keep
 * calling Poll and, in the end, Dispose, as nothing here runs by itself. Messages can be built by
 * hand, field by field, so a test can also send what a RoomClient would not.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>A client that speaks bytes, not the protocol: it sends whatever a test gives it and records what comes back.</summary>
public sealed class RawPeer : IClientTransportListener, IDisposable
{
    private readonly IClientTransport transport;

    public RawPeer(IClientTransport transport, string address, int port)
    {
        this.transport = transport;
        transport.Connect(address, port, this);
    }

    public bool Connected { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public List<byte[]> Received { get; } = new();

    public void Send(byte[] bytes, Delivery delivery = Delivery.ReliableOrdered)
    {
        transport.Send(bytes, delivery);
        transport.Flush();
    }

    public void Send(Action<WireWriter> build, Delivery delivery = Delivery.ReliableOrdered)
    {
        var w = new WireWriter();
        build(w);
        Send(w.ToArray(), delivery);
    }

    public void Poll() => transport.Poll();

    public void Dispose() => transport.Dispose();

    public void Greet() => Send(w =>
    {
        w.WriteByte((byte)MessageType.Hello);
        w.WriteString("crossblast");
        w.WriteString("1");
        w.WriteString("raw");
    });

    public void JoinRoom(string name) => Send(w =>
    {
        w.WriteByte((byte)MessageType.JoinRoom);
        w.WriteString(name);
    });

    public void OnTransportConnected() => Connected = true;

    /// <summary>
    /// The segment is copied, so a recorded message stays as it came even if the transport writes
    /// to its buffer again.
    /// </summary>
    public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => Received.Add(data.ToArray());

    public void OnTransportDisconnected(DisconnectCause cause)
    {
        Connected = false;
        Cause = cause;
    }
}
