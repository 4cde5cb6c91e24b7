namespace Crossblast.Networking;

/// <summary>
/// A server transport's listener that takes some messages on the thread of the I/O loop that received them, without
/// the transport's gate: side by side with the other loops, and with the gated listener running on another thread.
/// </summary>
public interface IUngatedListener
{
    /// <summary>
    /// Handles <paramref name="data"/> from <paramref name="peer"/> when it can without the gate, sending only unreliable
    /// messages; false leaves it, untouched, to <see cref="IServerTransportListener.OnPeerData"/> under the gate. A peer's
    /// messages come on one thread and in order, whichever way each is handled. The bytes are valid only during the call.
    /// </summary>
    bool TryUngated(int peer, ArraySegment<byte> data, Delivery delivery);
}
