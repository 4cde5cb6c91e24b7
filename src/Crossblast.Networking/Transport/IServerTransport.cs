namespace Crossblast.Networking;

/// <summary>The relay's side of the connections to its clients.</summary>
public interface IServerTransport
{
    /// <summary>Queues a message to one peer.</summary>
    void Send(int peer, ArraySegment<byte> data, Delivery delivery);

    /// <summary>
    /// Closes a peer's connection, telling it <paramref name="cause"/>. A non-empty <paramref name="lastMessage"/>
    /// travels in the disconnection itself, so nothing lost or still on its way can separate them: the client's
    /// listener gets it as reliable data just before it hears of the disconnection.
    /// </summary>
    void Disconnect(int peer, DisconnectCause cause, ArraySegment<byte> lastMessage = default);
}
