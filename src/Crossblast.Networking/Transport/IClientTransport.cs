namespace Crossblast.Networking;

/// <summary>One connection from a client to a relay, polled from the game loop.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome reaches <paramref name="listener"/> from a later <see cref="Poll"/>.</summary>
    void Connect(string address, int port, IClientTransportListener listener);

    /// <summary>Queues a message; it leaves at the next <see cref="Flush"/>.</summary>
    void Send(ArraySegment<byte> data, Delivery delivery);

    /// <summary>Delivers what arrived since the last poll to the listener.</summary>
    void Poll();

    /// <summary>Sends what was queued.</summary>
    void Flush();

    /// <summary>Closes the connection; no further events follow.</summary>
    void Disconnect();

    /// <summary>Latest measured round trip in milliseconds (0 before one was measured).</summary>
    float RoundTripMs { get; }
}
