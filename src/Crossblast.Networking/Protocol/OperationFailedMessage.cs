namespace Crossblast.Networking;

/// <summary>A room request failed: the request, an error code of <see cref="RoomErrorCode"/>, a message.</summary>
public readonly record struct OperationFailedMessage(MessageType Operation, int Code, string Message) : IWireMessage<OperationFailedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.OperationFailed;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Operation);
        writer.WriteInt(Code);
        writer.WriteString(Message);
    }

    /// <inheritdoc />
    public static OperationFailedMessage ReadBody(WireReader reader) => new((MessageType)reader.ReadByte(), reader.ReadInt(), reader.ReadString());
}
