using Crossblast.Networking;

namespace Crossblast.Relay;

// Seats held through a drop: a player whose connection drops keeps its number, objects and buffered calls for the
// rejoin window, the others see it away, and it takes the seat back with the token it was given at its join.
public sealed partial class RelayServer
{
    private readonly HashSet<RelayRoom> roomsHoldingSeats = new();

    // The room as the newcomer (or returner) sees it, players whose seat is held included, then its rejoin token.
    // Created tells a returner that the room was made again since its drop.
    private void SendRoomTo(RelayPeer p, RelayRoom room, bool created)
    {
        Send(p, new JoinedMessage(created, room.Name, p.Actor, room.MasterActor, room.MaxPlayers, room.Visible, room.Open, room.Properties, room.LobbyKeys, room.Level, room.Roster()));
        foreach (var (actor, _) in room.Seats.Held) Send(p, new PlayerAwayMessage(actor));
        if (settings.RejoinWindow > 0) Send(p, new RejoinTokenMessage(room.Seats.Issue(p.Actor), settings.RejoinWindow));
    }

    private void HoldSeat(RelayPeer p)
    {
        peers.TryRemove(p.Id, out _);
        var room = p.Room!;
        var actor = p.Actor;
        room.Players.Remove(actor);
        p.Room = null;
        room.Seats.Hold(actor, p.NickName, clock() + settings.RejoinWindow);
        roomsHoldingSeats.Add(room);
        log($"room '{room.Name}' holds the seat of #{actor} for {settings.RejoinWindow} s");
        RoomChanged(room);
        writer.Encode(new PlayerAwayMessage(actor));
        SendToRoom(room, Delivery.ReliableOrdered);
        if (room.MasterActor == actor) ElectMaster(room);
    }

    // The seat's player is gone for good: its objects and buffered calls go with it, and the room closes once nobody
    // is in it and nobody may come back.
    private void ReleaseSeat(RelayRoom room, int actor)
    {
        room.Seats.End(actor);
        room.SeatsFromBefore.Remove(actor);
        var gone = room.Views.Where(v => v.Value == actor).Select(v => v.Key).ToHashSet();
        foreach (var id in gone) room.Views.Remove(id);
        room.RemoveFromCache(gone.Contains);
        RoomChanged(room);
        if (room.Players.Count == 0 && room.Seats.HeldCount == 0)
        {
            rooms.Remove(room.Name);
            log($"room '{room.Name}' closed");
            return;
        }
        writer.Encode(new PlayerLeftMessage(actor));
        SendToRoom(room, Delivery.ReliableOrdered);
        if (room.MasterActor == actor) ElectMaster(room);
    }

    // The lowest number among the players here; while everyone's seat is only held, the last master stays named,
    // so that it keeps the room as it left it if it comes back first.
    private void ElectMaster(RelayRoom room)
    {
        if (room.Players.Count == 0) return;
        room.MasterActor = room.Players.Keys[0];
        log($"room '{room.Name}' master is now #{room.MasterActor}");
        writer.Encode(new MasterChangedMessage(room.MasterActor));
        SendToRoom(room, Delivery.ReliableOrdered);
    }

    private void ReleaseExpiredSeats()
    {
        if (roomsHoldingSeats.Count == 0) return;
        var now = clock();
        foreach (var room in roomsHoldingSeats.ToArray())
        {
            foreach (var actor in room.Seats.ExpiredBy(now))
            {
                log($"room '{room.Name}' released the seat of #{actor}: its player did not come back within {settings.RejoinWindow} s");
                ReleaseSeat(room, actor);
            }
            if (room.Seats.HeldCount == 0) roomsHoldingSeats.Remove(room);
        }
    }

    private void OnRejoinRoom(RelayPeer p, RejoinRoomMessage m)
    {
        const MessageType op = MessageType.RejoinRoom;
        if (!CanJoin(p, op)) return;
        var actor = m.ActorNumber;
        if (!rooms.ContainsKey(m.Room) && m.Recreation is { } copy)
        {
            Recreate(p, m, copy);
            return;
        }
        if (!rooms.TryGetValue(m.Room, out var room) || room.Lobby != p.Lobby)
        {
            Fail(p, op, RoomErrorCode.SeatNotHeld, $"No room is called '{m.Room}'.");
            return;
        }
        var present = room.Players.GetValueOrDefault(actor);
        if (present is null && !room.Seats.IsHeld(actor))
        {
            Fail(p, op, RoomErrorCode.SeatNotHeld, $"Room '{room.Name}' holds no seat #{actor}.");
            return;
        }
        if (!room.Seats.TokenMatches(actor, m.Token))
        {
            Refuse(p, "rejoin_token", $"a rejoin of seat #{actor} in '{room.Name}' with a token that is not the seat's");
            Fail(p, op, RoomErrorCode.RejoinTokenInvalid, $"That token does not hold seat #{actor} of room '{room.Name}'.");
            return;
        }
        if (present is not null)
        {
            // The old connection has not timed out yet: the token shows this one is the same player.
            log($"{present} replaced by peer {p.Id}, which holds its token");
            peers.TryRemove(present.Id, out _);
            present.Room = null;
            room.Players.Remove(actor);
            Transport.Disconnect(present.Id, DisconnectCause.DisconnectByServerLogic);
        }
        // A master back in a room nobody took over keeps its room objects and scene as they are.
        var keepsRoom = room.MasterActor == actor;
        room.Seats.Spend(actor, m.Token);
        if (room.Seats.HeldCount == 0) roomsHoldingSeats.Remove(room);
        // A seat kept by a room made again: what this player held was of the room before, the rest is to build.
        var fromBefore = room.SeatsFromBefore.Remove(actor);
        p.InLobby = false;
        p.Room = room;
        p.Actor = actor;
        room.Players[actor] = p;
        if (!room.Players.ContainsKey(room.MasterActor)) room.MasterActor = actor;
        log($"{p} took its seat back");
        SendRoomTo(p, room, created: fromBefore);
        // What it made itself it still holds; the rest it builds again as a newcomer would. Of its own objects it hears
        // again what others said (the master's flags on its character), which it may have missed while away.
        foreach (var (viewId, sender, message) in room.Cache)
        {
            var kept = room.Views.TryGetValue(viewId, out var owner) ? owner == actor || (keepsRoom && owner == 0) : keepsRoom;
            if (!kept || (owner == actor && sender != actor)) Transport.Send(p.Id, message, Delivery.ReliableOrdered);
        }
        writer.Encode(new PlayerBackMessage(actor));
        SendToOthers(p, Delivery.ReliableOrdered);
        RoomChanged(room);
    }
}
