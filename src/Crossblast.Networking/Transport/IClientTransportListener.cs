namespace Crossblast.Networking;

/// <summary>What a client transport reports, always from inside <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportListener
{
    /// <summary>The connection is open.</summary>
    void OnTransportConnected();

    /// <summary>A message arrived; the bytes are valid only during the call.</summary>
    void OnTransportData(ArraySegment<byte> data, Delivery delivery);

    /// <summary>The connection closed or could not be opened.</summary>
    void OnTransportDisconnected(DisconnectCause cause);
}
