namespace Crossblast.Networking;

/// <summary>Take back the seat <paramref name="ActorNumber"/> of room <paramref name="Room"/> held since a drop, with the token the relay gave it.</summary>
public readonly record struct RejoinRoomMessage(string Room, int ActorNumber, string Token) : IWireMessage<RejoinRoomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RejoinRoom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Room);
        writer.WriteInt(ActorNumber);
        writer.WriteString(Token);
    }

    /// <inheritdoc />
    public static RejoinRoomMessage ReadBody(WireReader reader) => new(reader.ReadName(), reader.ReadInt(), reader.ReadName());
}
