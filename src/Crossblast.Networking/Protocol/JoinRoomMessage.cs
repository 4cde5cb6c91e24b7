namespace Crossblast.Networking;

/// <summary>Join a room by name. Fails with RoomNotFound, RoomFull, RoomClosed, InvalidOperation.</summary>
public readonly record struct JoinRoomMessage(string Name) : IWireMessage<JoinRoomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.JoinRoom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
    }

    /// <inheritdoc />
    public static JoinRoomMessage ReadBody(WireReader reader) => new(reader.ReadName());
}
