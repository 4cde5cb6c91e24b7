using System.Net;
using System.Reflection;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// A connected peer of the server transport: the library's peer, and what any I/O loop needs to send it a sequenced
/// datagram in the library's own format from that loop's socket (its address, its connection number, and one sequence
/// per loop, each loop numbering on its own channel so that no two threads share a counter).
/// </summary>
internal sealed class ServerPeer
{
    // The library keeps the connection number to itself; a datagram without the right one is dropped by the client.
    private static readonly Func<LiteNetPeer, byte> ConnectionNumberOf = typeof(LiteNetPeer)
        .GetProperty("ConnectionNum", BindingFlags.Instance | BindingFlags.NonPublic)!
        .GetGetMethod(nonPublic: true)!
        .CreateDelegate<Func<LiteNetPeer, byte>>();

    // Each loop's sequence on a cache line of its own.
    private const int Stride = 16;
    private readonly int[] sequences;

    public ServerPeer(NetPeer peer, int loops)
    {
        Peer = peer;
        Address = peer.Serialize();
        ConnectionNumber = ConnectionNumberOf(peer);
        MaxDirectPayload = peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - DirectDatagram.HeaderBytes;
        sequences = new int[loops * Stride];
    }

    public NetPeer Peer { get; }

    /// <summary>Where its datagrams go, as the socket calls take it.</summary>
    public SocketAddress Address { get; }

    public byte ConnectionNumber { get; }

    /// <summary>The largest message that leaves as one datagram.</summary>
    public int MaxDirectPayload { get; }

    /// <summary>The next sequence of the channel of <paramref name="loop"/>; only that loop's thread calls it.</summary>
    public ushort NextSequence(int loop) => (ushort)(sequences[loop * Stride] = (sequences[loop * Stride] + 1) % NetConstants.MaxSequence);
}
