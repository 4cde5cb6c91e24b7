namespace Crossblast.Networking;

/// <summary>The answer to a join of a room another relay node hosts: the room and that node's address; the client joins it there.</summary>
public readonly record struct RoomElsewhereMessage(string Room, string Host, int Port) : IWireMessage<RoomElsewhereMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RoomElsewhere;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Room);
        writer.WriteString(Host);
        writer.WriteInt(Port);
    }

    /// <inheritdoc />
    public static RoomElsewhereMessage ReadBody(WireReader reader)
    {
        var room = reader.ReadName();
        var host = reader.ReadName();
        var port = reader.ReadInt();
        if (host.Length == 0 || port is < 1 or > 65535) throw new WireFormatException($"a room elsewhere at '{host}:{port}'");
        return new RoomElsewhereMessage(room, host, port);
    }
}
