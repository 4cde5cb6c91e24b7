namespace Crossblast.Networking;

/// <summary>An observed state of a view its sender controls: the view, a sequence number, the state bytes (unreliable, sequenced).</summary>
public readonly record struct StateMessage(int ViewId, ushort Sequence, ArraySegment<byte> Payload) : IWireMessage<StateMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.State;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ViewId);
        writer.WriteUShort(Sequence);
        writer.WriteRaw(Payload);
    }

    /// <summary>Reads the body; the state is the rest of the message, at most <see cref="WireLimits.MaxStateBytes"/>, not copied.</summary>
    public static StateMessage ReadBody(WireReader reader) => new(reader.ReadInt(), reader.ReadUShort(), ReadPayload(reader));

    internal static ArraySegment<byte> ReadPayload(WireReader reader)
    {
        if (reader.Remaining > WireLimits.MaxStateBytes) throw new WireFormatException($"A state of {reader.Remaining} bytes is over {WireLimits.MaxStateBytes}.");
        return reader.ReadRest();
    }
}
