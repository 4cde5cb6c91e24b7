namespace Crossblast.Networking;

/// <summary>
/// Take back the seat <paramref name="ActorNumber"/> of room <paramref name="Room"/> held since a drop, with the token the
/// relay gave it; a relay that no longer has the room makes it again from <paramref name="Recreation"/> when given.
/// </summary>
public readonly record struct RejoinRoomMessage(string Room, int ActorNumber, string Token, RoomRecreation? Recreation = null) : IWireMessage<RejoinRoomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RejoinRoom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Room);
        writer.WriteInt(ActorNumber);
        writer.WriteString(Token);
        writer.WriteBool(Recreation is not null);
        Recreation?.Write(writer);
    }

    /// <inheritdoc />
    public static RejoinRoomMessage ReadBody(WireReader reader)
    {
        var (room, actor, token) = (reader.ReadName(), reader.ReadInt(), reader.ReadName());
        return new(room, actor, token, reader.ReadBool() ? RoomRecreation.Read(reader) : null);
    }
}
