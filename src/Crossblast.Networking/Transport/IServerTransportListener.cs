namespace Crossblast.Networking;

/// <summary>What a server transport reports about its peers.</summary>
public interface IServerTransportListener
{
    /// <summary>A peer connected and got the id <paramref name="peer"/>.</summary>
    void OnPeerConnected(int peer);

    /// <summary>A peer sent a message; the bytes are valid only during the call.</summary>
    void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery);

    /// <summary>A peer is gone (it left, timed out, or was disconnected by the server).</summary>
    void OnPeerDisconnected(int peer);
}
