using System.Buffers.Binary;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// A sequenced message as the library puts it on the wire: one byte of packet kind (channeled) with the connection
/// number in bits 5-6, the sequence (little-endian), the channel's id (channel × 4 + delivery method), then the payload.
/// </summary>
internal static class DirectDatagram
{
    public const int HeaderBytes = 4;
    private const byte Channeled = 1;

    /// <summary>The first channel the I/O loops number on their own; the channels below it are the library's.</summary>
    public const int FirstLoopChannel = LiteNetCauses.ChannelsCount;

    /// <summary>Loops that get a channel of their own (as many as the clients take channels).</summary>
    public const int MaxLoops = LiteNetCauses.ClientChannelsCount - FirstLoopChannel;

    public static int Write(Span<byte> datagram, byte connectionNumber, int loop, ushort sequence, ReadOnlySpan<byte> payload)
    {
        datagram[0] = (byte)(Channeled | (connectionNumber << 5));
        BinaryPrimitives.WriteUInt16LittleEndian(datagram[1..], sequence);
        datagram[3] = (byte)(((FirstLoopChannel + loop) * 4) + (int)DeliveryMethod.Sequenced);
        payload.CopyTo(datagram[HeaderBytes..]);
        return HeaderBytes + payload.Length;
    }
}
