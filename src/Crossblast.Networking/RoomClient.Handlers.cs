/*
 * Applies what the relay sends to this client's room, players and connection state, then raises
 * the matching events. A table picks the handler by message type; a join answer is built into a
 * new room by RoomOf, and later room traffic edits CurrentRoom in place. State is updated before
 * an event is raised, so subscribers see the new values. Answers that belong to taking a seat back
 * are handed to the rejoin methods, which keep the old room until its replacement is built.
 */
namespace Crossblast.Networking;

// The relay's messages, each to its own handler; they run from Service, on the caller's thread.
public sealed partial class RoomClient
{
    /// <summary>
    /// The table is static and so shared by all clients: each lambda gets its client as an argument
    /// and must capture none.
    /// </summary>
    private static readonly MessageHandlers<RoomClient> Handlers = new MessageHandlers<RoomClient>()
        .On<WelcomeMessage>((c, _) => c.OnWelcome())
        .On<LobbyJoinedMessage>((c, _) => c.OnLobbyJoined())
        .On<RoomListMessage>((c, m) => c.OnRoomList(m))
        .On<JoinedMessage>((c, m) => c.OnJoined(m))
        .On<OperationFailedMessage>((c, m) => c.OnOperationFailed(m))
        .On<LeftMessage>((c, _) => c.OnLeft())
        .On<PlayerJoinedMessage>((c, m) => c.OnPlayerJoined(m))
        .On<PlayerLeftMessage>((c, m) => c.OnPlayerLeft(m))
        .On<PlayerAwayMessage>((c, m) => c.OnPlayerAway(m))
        .On<PlayerBackMessage>((c, m) => c.OnPlayerBack(m))
        .On<RejoinTokenMessage>((c, m) => c.OnRejoinToken(m))
        .On<MasterChangedMessage>((c, m) => c.OnMasterChanged(m))
        .On<PropertiesChangedMessage>((c, m) => c.OnPropertiesChanged(m))
        .On<NicknameChangedMessage>((c, m) => c.OnNicknameChanged(m))
        .On<InstantiatedMessage>((c, m) => c.OnInstantiated(m))
        .On<DestroyedMessage>((c, m) => c.OnDestroyed(m))
        .On<CallFromMessage>((c, m) => c.OnCallFrom(m))
        .On<StateFromMessage>((c, m) => c.OnStateFrom(m))
        .On<LevelChangedMessage>((c, m) => c.OnLevelChanged(m))
        .On<RoomElsewhereMessage>((c, m) => c.OnRoomElsewhere(m))
        .On<ClockReplyMessage>((c, m) => c.OnClockReply(m));

    private void OnWelcome()
    {
        welcomed = true;
        // While reconnecting, the state stays Reconnecting and the rejoin goes out after a clock
        // reply, so Connected is not raised and no lobby is joined.
        if (RejoinOnWelcome()) return;
        if (joiningElsewhere is { } room)
        {
            // Cleared before sending, so a later welcome does not repeat the join. This connection
            // has joined no lobby, so a failure must land in ConnectedToMaster.
            joiningElsewhere = null;
            joinFromLobby = false;
            Send(new JoinRoomMessage(room));
            return;
        }
        State = ClientState.ConnectedToMaster;
        Connected?.Invoke();
        if (settings.AutoJoinLobby) JoinLobby();
    }

    private void OnLobbyJoined()
    {
        State = ClientState.InLobby;
        JoinedLobby?.Invoke();
    }

    private void OnRoomList(RoomListMessage m)
    {
        RoomList = m.Rooms;
        RoomListUpdated?.Invoke(m.Rooms);
    }

    // The room a join (or rejoin) answer describes, with this peer in it.
    private (NetworkRoom Room, NetworkPlayer Local) RoomOf(JoinedMessage m)
    {
        var room = new NetworkRoom(m.Name, m.MaxPlayers, m.IsVisible, m.IsOpen, m.LobbyKeys) { MasterClientActor = m.MasterActor, Level = m.Level };
        room.Merge(m.Properties);
        NetworkPlayer? local = null;
        foreach (var (actor, nick) in m.Players)
        {
            var isLocal = actor == m.ActorNumber;
            // The local player keeps this client's own nickName, whatever name the answer lists
            // for it.
            var p = room.AddPlayer(actor, isLocal ? nickName : nick, isLocal);
            if (isLocal) local = p;
        }
        // Both callers run RoomOf before replacing CurrentRoom, so this throw leaves the room they
        // held in place.
        return (room, local ?? throw new WireFormatException($"The room '{m.Name}' answered does not list this peer."));
    }

    private void OnJoined(JoinedMessage m)
    {
        if (State == ClientState.Reconnecting)
        {
            OnRejoined(m);
            return;
        }
        var (room, local) = RoomOf(m);
        SetRoom(room, local);
        // Keeps highestActor up to date for a copy of the room sent on a rejoin: with actors 1, 2
        // and 5 seen, newcomers there start at 6.
        foreach (var p in room.Players) SeeActor(p.ActorNumber);
        if (m.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        if (m.Level.Length > 0) LevelChanged?.Invoke(m.Level);
    }

    private void OnRoomElsewhere(RoomElsewhereMessage m)
    {
        if (State != ClientState.Joining) return;
        // Moved once already for this room: the nodes disagree about where it is, so the join fails.
        if (m.Room == movedForRoom)
        {
            State = ClientState.ConnectedToMaster;
            JoinRoomFailed?.Invoke(RoomErrorCode.RoomNotFound, $"Room '{m.Room}' was sent on again, to {m.Host}:{m.Port}.");
            return;
        }
        // The move is only recorded here, not made. A second answer naming the same room then
        // takes the failure branch above instead of sending the client round in circles.
        movedForRoom = m.Room;
        roomElsewhere = m;
    }

    private void OnOperationFailed(OperationFailedMessage m)
    {
        // A refused rejoin ends the reconnection and loses the room; it must not reach the join
        // failure events or the state change below.
        if (m.Operation == MessageType.RejoinRoom)
        {
            OnRejoinRefused(m);
            return;
        }
        // The relay keeps a peer in its lobby while a join is tried, so a failure lands back there.
        State = joinFromLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
        var handler = m.Operation switch
        {
            MessageType.CreateRoom => CreateRoomFailed,
            MessageType.JoinRandom => JoinRandomFailed,
            _ => JoinRoomFailed,
        };
        handler?.Invoke(m.Code, m.Message);
    }

    private void OnLeft()
    {
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
        if (settings.AutoJoinLobby) JoinLobby();
    }

    // Room traffic can still be in flight when this peer has left its room: the handlers below drop it then.
    private void OnPlayerJoined(PlayerJoinedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        var p = room.AddPlayer(m.ActorNumber, m.NickName, isLocal: false);
        SeeActor(m.ActorNumber);
        PlayerEntered?.Invoke(p);
    }

    private void OnPlayerLeft(PlayerLeftMessage m)
    {
        // The player is fetched before removal because PlayerLeft hands it over; an actor not in
        // the room raises nothing.
        if (CurrentRoom?.GetPlayer(m.ActorNumber) is not { } p) return;
        CurrentRoom.RemovePlayer(m.ActorNumber);
        PlayerLeft?.Invoke(p);
    }

    private void OnMasterChanged(MasterChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        room.MasterClientActor = m.ActorNumber;
        // The master's number is stored even when no such player is listed; only the event needs
        // the player.
        if (room.GetPlayer(m.ActorNumber) is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void OnPropertiesChanged(PropertiesChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        room.Merge(m.Changes);
        RoomPropertiesChanged?.Invoke(m.Changes);
    }

    private void OnNicknameChanged(NicknameChangedMessage m)
    {
        if (CurrentRoom?.GetPlayer(m.ActorNumber) is not { } p) return;
        p.NickName = m.NickName;
        NicknameChanged?.Invoke(p);
    }

    private void OnInstantiated(InstantiatedMessage m)
    {
        if (!InRoom) return;
        // Counts the actor whose number the view id holds, which need not be the creator, so a
        // room made again does not give that number to a newcomer.
        SeeActor(ViewIds.ActorOf(m.Spawn.ViewId));
        ViewInstantiated?.Invoke(m.Spawn.ToSpawn(m.CreatorActor));
    }

    private void OnDestroyed(DestroyedMessage m)
    {
        if (!InRoom) return;
        // Without this, a view that reused the id under the same sender would have its first
        // states measured against the old sequence and dropped.
        receivedStateSequence.Remove(m.ViewId);
        ViewDestroyed?.Invoke(m.ViewId);
    }

    private void OnCallFrom(CallFromMessage m)
    {
        if (InRoom) CallReceived?.Invoke(m.ToRemoteCall());
    }

    /// <summary>
    /// Drops repeated and late states by the signed 16-bit difference, which survives wrap-around.
    /// After 65535, sequence 2 gives -65533, cast to 3, and is taken; after 10, sequence 9 gives -1
    /// and is dropped, as is a second 10.
    /// </summary>
    private void OnStateFrom(StateFromMessage m)
    {
        if (!InRoom) return;
        var (viewId, seq) = (m.State.ViewId, m.State.Sequence);
        // Each sender numbers its own states: a new master streaming a room object starts again from 1.
        if (receivedStateSequence.TryGetValue(viewId, out var last) && last.Sender == m.SenderActor && (short)(seq - last.Sequence) <= 0) return;
        receivedStateSequence[viewId] = (m.SenderActor, seq);
        // One reader serves every state and is reset by the next, so subscribers must read what
        // they need before returning.
        stateReader.Reset(m.State.Payload);
        StateReceived?.Invoke(m.SenderActor, viewId, stateReader);
    }

    private void OnLevelChanged(LevelChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        room.Level = m.Level;
        LevelChanged?.Invoke(m.Level);
    }
}
