using System.Buffers.Binary;

namespace Crossblast.Bench;

/// <summary>The 28 bytes of a benchmark state: sender, sequence, send time, padding to the game's state size.</summary>
internal static class CapacityPayload
{
    public const int Bytes = 28;

    public static void Write(Span<byte> into, int sender, int seq, long sentAt)
    {
        BinaryPrimitives.WriteInt32LittleEndian(into, sender);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], seq);
        BinaryPrimitives.WriteInt64LittleEndian(into[8..], sentAt);
        into[16..Bytes].Clear();
    }

    public static long SentAt(ReadOnlySpan<byte> payload) =>
        payload.Length >= Bytes ? BinaryPrimitives.ReadInt64LittleEndian(payload[8..]) : long.MinValue;
}
