namespace Crossblast.Networking;

/// <summary>The relay's side of the connections to its clients.</summary>
public interface IServerTransport
{
    /// <summary>Queues a message to one peer.</summary>
    void Send(int peer, ArraySegment<byte> data, Delivery delivery);

    /// <summary>Closes a peer's connection, telling it <paramref name="cause"/>.</summary>
    void Disconnect(int peer, DisconnectCause cause);
}
