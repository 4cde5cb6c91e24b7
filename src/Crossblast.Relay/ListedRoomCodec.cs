using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A node's room list as bytes for the directory, in the wire format; what another node sent is checked as any message is.</summary>
public static class ListedRoomCodec
{
    /// <summary>Most rooms read from one node's list.</summary>
    public const int MaxRooms = 100_000;

    public static byte[] Encode(IReadOnlyList<ListedRoom> rooms)
    {
        var w = new WireWriter(64 + rooms.Count * 64);
        w.WriteInt(rooms.Count);
        foreach (var r in rooms)
        {
            w.WriteString(r.Lobby);
            w.WriteString(r.Host);
            w.WriteInt(r.Port);
            w.WriteBool(r.Visible);
            w.WriteString(r.Room.Name);
            w.WriteProperties(r.Room.CustomProperties);
            w.WriteInt(r.Room.PlayerCount);
            w.WriteInt(r.Room.MaxPlayers);
            w.WriteBool(r.Room.IsOpen);
        }
        return w.Written.ToArray();
    }

    /// <summary>The rooms in <paramref name="bytes"/>; throws <see cref="WireFormatException"/> when they are not a list <see cref="Encode"/> wrote.</summary>
    public static IReadOnlyList<ListedRoom> Decode(byte[] bytes)
    {
        var r = new WireReader(bytes);
        var count = r.ReadInt();
        if (count is < 0 or > MaxRooms) throw new WireFormatException($"a room list of {count} rooms");
        var rooms = new List<ListedRoom>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            var lobby = r.ReadName(WireLimits.MaxStringBytes);
            var host = r.ReadName();
            var port = r.ReadInt();
            if (port is < 1 or > 65535) throw new WireFormatException($"a room on port {port}");
            var visible = r.ReadBool();
            var info = new RoomInfo(r.ReadName(), r.ReadProperties(), r.ReadInt(), r.ReadInt(), r.ReadBool());
            rooms.Add(new ListedRoom(lobby, info, visible, host, port));
        }
        r.ExpectEnd();
        return rooms;
    }
}
