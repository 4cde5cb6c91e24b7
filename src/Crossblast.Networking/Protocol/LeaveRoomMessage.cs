namespace Crossblast.Networking;

/// <summary>Leave the current room.</summary>
public readonly record struct LeaveRoomMessage : IWireMessage<LeaveRoomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.LeaveRoom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static LeaveRoomMessage ReadBody(WireReader reader) => default;
}
