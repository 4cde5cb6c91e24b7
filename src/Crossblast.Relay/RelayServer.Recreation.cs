using Crossblast.Networking;

namespace Crossblast.Relay;

// A restarted relay knows no room: the first player back with a token this relay's key verifies makes its room again
// from its own copy, as its master under its old number, and the seats of the others it lists are held for them.
// The room keeps the instance its token names, so only tokens of that room take the other seats.
public sealed partial class RelayServer
{
    private void Recreate(RelayPeer p, RejoinRoomMessage m, RoomRecreation copy)
    {
        const MessageType op = MessageType.RejoinRoom;
        var (name, actor) = (m.Room, m.ActorNumber);
        if (!signer.Verifies(name, actor, m.Token, out var instance))
        {
            Refuse(p, "rejoin_token", $"a rejoin of seat #{actor} in lost room '{name}' with a token not signed for it");
            Fail(p, op, RoomErrorCode.RejoinTokenInvalid, $"That token does not hold seat #{actor} of room '{name}'.");
            return;
        }
        if (RecreationProblem(name, p.Lobby, actor, copy) is { } problem)
        {
            Fail(p, op, RoomErrorCode.InvalidOperation, $"Room '{name}' cannot be made again: {problem}.");
            return;
        }
        var limit = copy.MaxPlayers <= 0 ? settings.MaxPlayersPerRoom : Math.Min(copy.MaxPlayers, settings.MaxPlayersPerRoom);
        var room = new RelayRoom(name, p.Lobby, limit, copy.IsVisible, copy.IsOpen, copy.LobbyKeys.ToArray(), instance, signer) { Level = copy.Level, MasterActor = actor };
        foreach (var (k, v) in copy.Properties) room.Properties[k] = v;
        // Times on the old relay's clock, read by the player as this arrived, keep their distance from the present.
        var shift = clock() - copy.RelayTime;
        foreach (var key in copy.RelayTimeKeys)
            if (room.Properties.GetValueOrDefault(key) is double time) room.Properties[key] = time + shift;
        room.RecreatedWith(copy.NextActor);
        room.Seats.Spend(actor, m.Token);
        var until = clock() + settings.RejoinWindow;
        foreach (var (other, nick) in copy.Players)
        {
            room.Seats.Hold(other, nick, until);
            room.SeatsFromBefore.Add(other);
        }
        if (room.Seats.HeldCount > 0) roomsHoldingSeats.Add(room);
        rooms[name] = room;
        p.InLobby = false;
        p.Room = room;
        p.Actor = actor;
        room.Players[actor] = p;
        log($"room '{name}' made again by {p}, its master, holding the seats of its other players: {string.Join(", ", copy.Players.Select(o => $"#{o.ActorNumber}"))}");
        SendRoomTo(p, room, created: true);
        RoomChanged(room);
    }

    private string? RecreationProblem(string name, string lobby, int actor, RoomRecreation copy)
    {
        if (name.Length == 0) return "it has no name";
        if (rooms.Count >= settings.MaxRooms) return $"the relay holds its limit of {settings.MaxRooms} rooms";
        if (Elsewhere(lobby, name) is not null) return "another node holds a room of that name";
        if (copy.Properties.Count > settings.MaxRoomProperties) return $"a room holds at most {settings.MaxRoomProperties} properties";
        if (!double.IsFinite(copy.RelayTime)) return "the old relay's clock is not a number";
        if (actor is < 1 or > ViewIds.MaxActor) return $"#{actor} is no player number";
        var limit = copy.MaxPlayers <= 0 ? settings.MaxPlayersPerRoom : Math.Min(copy.MaxPlayers, settings.MaxPlayersPerRoom);
        if (copy.Players.Count + 1 > limit) return $"{copy.Players.Count + 1} players do not fit in {limit} seats";
        var seen = new HashSet<int> { actor };
        foreach (var (other, _) in copy.Players)
            if (other is < 1 or > ViewIds.MaxActor || !seen.Add(other)) return $"seat #{other} is no other player's";
        if (copy.NextActor <= seen.Max() || copy.NextActor > ViewIds.MaxActor + 1) return $"#{copy.NextActor} cannot be the next player number";
        return null;
    }
}
