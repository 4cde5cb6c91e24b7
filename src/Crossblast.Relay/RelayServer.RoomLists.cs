using Crossblast.Networking;

namespace Crossblast.Relay;

// Room lists: this node's rooms published to the directory, and each lobby's list pushed when it changed.
public sealed partial class RelayServer
{
    private void ShareRooms()
    {
        var now = clock();
        // Publishing builds every room's listing: only a change is worth it (the directory keeps the last one).
        if (publishWanted && now >= nextPublish)
        {
            publishWanted = false;
            nextPublish = now + settings.RoomListInterval;
            Directory.Publish(Address.Host, Address.Port, rooms.Values.Select(r => new ListedRoom(r.Lobby, r.Info, r.Visible, Address.Host, Address.Port)).ToList());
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
            if (!AnyoneIn(lobby)) continue;
            writer.Encode(RoomListOf(lobby));
            foreach (var p in peers.Values)
                if (p.InLobby && p.Lobby == lobby) Transport.Send(p.Id, writer.Written, Delivery.ReliableOrdered);
        }
    }

    private bool AnyoneIn(string lobby)
    {
        foreach (var p in peers.Values)
            if (p.InLobby && p.Lobby == lobby) return true;
        return false;
    }

    private void MarkLobby(string lobby) => dirtyLobbies.TryAdd(lobby, 0);

    // A room's listing changed: its lobby's list and this node's published rooms are out of date.
    private void RoomChanged(RelayRoom room)
    {
        room.ListingChanged();
        MarkLobby(room.Lobby);
        publishWanted = true;
    }

    private RoomListMessage RoomListOf(string lobby) =>
        new(rooms.Values.Where(r => r.Lobby == lobby && r.Visible).Select(r => r.Info)
            .Concat(Directory.OtherRooms.Where(r => r.Lobby == lobby && r.Visible && !rooms.ContainsKey(r.Room.Name)).Select(r => r.Room))
            .ToList());
}
