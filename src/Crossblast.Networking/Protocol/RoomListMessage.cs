/*
 * Sends a lobby's rooms as a count followed by five fields per room, and rebuilds them as a
 * RoomInfo array in the same order.
 */
namespace Crossblast.Networking;

/// <summary>The lobby's room list (at most <see cref="WireLimits.MaxElements"/> rooms), each with its lobby-visible properties.</summary>
public readonly record struct RoomListMessage(IReadOnlyList<RoomInfo> Rooms) : IWireMessage<RoomListMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RoomList;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        // A longer list is cut without an error: with three rooms over the limit, the last three
        // are left out.
        var count = Math.Min(Rooms.Count, WireLimits.MaxElements);
        writer.WriteCount(count);
        for (var i = 0; i < count; i++)
        {
            var room = Rooms[i];
            writer.WriteString(room.Name);
            writer.WriteProperties(room.CustomProperties);
            writer.WriteInt(room.PlayerCount);
            writer.WriteInt(room.MaxPlayers);
            writer.WriteBool(room.IsOpen);
        }
    }

    /// <inheritdoc />
    public static RoomListMessage ReadBody(WireReader reader)
    {
        var rooms = new RoomInfo[reader.ReadCount()];
        // Arguments are evaluated left to right, so they must follow the write order; swapping the
        // two ints would exchange player count and maximum unnoticed.
        for (var i = 0; i < rooms.Length; i++) rooms[i] = new RoomInfo(reader.ReadName(), reader.ReadProperties(), reader.ReadInt(), reader.ReadInt(), reader.ReadBool());
        return new RoomListMessage(rooms);
    }
}
