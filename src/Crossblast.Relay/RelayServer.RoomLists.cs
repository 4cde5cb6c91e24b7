using Crossblast.Networking;

namespace Crossblast.Relay;

// Room lists: this node's rooms published to the directory, and each lobby's list pushed when it changed.
public sealed partial class RelayServer
{
    private void ShareRooms()
    {
        var now = clock();
        if (now >= nextPublish)
        {
            nextPublish = now + settings.RoomListInterval;
            Directory.Publish(Address.Host, Address.Port, rooms.Values.Select(r => new ListedRoom(r.Lobby, InfoOf(r), r.Visible, Address.Host, Address.Port)).ToList());
        }
        var fingerprint = new HashCode();
        foreach (var r in Directory.OtherRooms)
            fingerprint.Add((r.Lobby, r.Room.Name, r.Room.PlayerCount, r.Room.MaxPlayers, r.Room.IsOpen, r.Visible));
        var changed = fingerprint.ToHashCode();
        if (changed == otherRoomsFingerprint) return;
        otherRoomsFingerprint = changed;
        foreach (var p in peers.Values)
            if (p.InLobby) MarkLobby(p.Lobby);
    }

    private ListedRoom? Elsewhere(string lobby, string name) =>
        Directory.OtherRooms.FirstOrDefault(r => r.Lobby == lobby && r.Room.Name == name);

    private void PushRoomLists()
    {
        if (dirtyLobbies.Count == 0) return;
        var now = clock();
        foreach (var lobby in dirtyLobbies.Keys.ToArray())
        {
            if (now - lastListSent.GetValueOrDefault(lobby, double.MinValue) < settings.RoomListInterval) continue;
            dirtyLobbies.Remove(lobby);
            lastListSent[lobby] = now;
            writer.Encode(RoomListOf(lobby));
            foreach (var p in peers.Values)
                if (p.InLobby && p.Lobby == lobby) Transport.Send(p.Id, writer.Written, Delivery.ReliableOrdered);
        }
    }

    private void MarkLobby(string lobby) => dirtyLobbies.TryAdd(lobby, 0);

    private RoomListMessage RoomListOf(string lobby) =>
        new(rooms.Values.Where(r => r.Lobby == lobby && r.Visible).Select(InfoOf)
            .Concat(Directory.OtherRooms.Where(r => r.Lobby == lobby && r.Visible && !rooms.ContainsKey(r.Room.Name)).Select(r => r.Room))
            .ToList());

    private static RoomInfo InfoOf(RelayRoom r) =>
        new(r.Name, r.LobbyKeys.Where(r.Properties.ContainsKey).ToDictionary(k => k, k => r.Properties[k]), r.Players.Count, r.MaxPlayers, r.Open);
}
