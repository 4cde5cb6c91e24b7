namespace Crossblast.Networking;

/// <summary>Create a room and join it; an empty name lets the relay make a unique one. Fails with RoomNameTaken, RoomLimitReached, InvalidOperation.</summary>
public readonly record struct CreateRoomMessage(string Name, int MaxPlayers, bool IsVisible, bool IsOpen, IReadOnlyDictionary<string, object?> Properties, IReadOnlyList<string> LobbyKeys) : IWireMessage<CreateRoomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.CreateRoom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteInt(MaxPlayers);
        writer.WriteBool(IsVisible);
        writer.WriteBool(IsOpen);
        writer.WriteProperties(Properties);
        writer.WriteStrings(LobbyKeys);
    }

    /// <inheritdoc />
    public static CreateRoomMessage ReadBody(WireReader reader) => new(reader.ReadName(), reader.ReadInt(), reader.ReadBool(), reader.ReadBool(), reader.ReadProperties(), reader.ReadStrings());
}
