namespace Crossblast.Networking;

/// <summary>An observed state stamped by the relay with its sender, then the state message as it was sent.</summary>
public readonly record struct StateFromMessage(int SenderActor, StateMessage State) : IWireMessage<StateFromMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.StateFrom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(SenderActor);
        State.WriteBody(writer);
    }

    /// <inheritdoc />
    public static StateFromMessage ReadBody(WireReader reader) => new(reader.ReadInt(), StateMessage.ReadBody(reader));

    /// <summary>Writes over <paramref name="writer"/> the whole message for a state body already checked.</summary>
    public static ArraySegment<byte> Stamp(WireWriter writer, int sender, ReadOnlySpan<byte> stateBody)
    {
        writer.Reset();
        writer.WriteByte((byte)Type);
        writer.WriteInt(sender);
        writer.WriteRaw(stateBody);
        return writer.Written;
    }
}
