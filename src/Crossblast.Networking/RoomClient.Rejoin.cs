namespace Crossblast.Networking;

// Taking the seat back after a drop: the relay gives a token at each join; when the connection drops in a room the
// room is kept as it was, with nobody master, and the same relay is tried again until the seat is back or its
// window has passed. Only then does the game hear of a disconnection. Each try first reads the relay's clock, then
// asks for the seat with this peer's copy of the room, which a relay that restarted and lost the room makes again.
public sealed partial class RoomClient
{
    private (string Address, int Port) relayAddress;
    private string? rejoinToken;
    private double rejoinWindow;
    private ReconnectPolicy? reconnect;
    private DisconnectCause dropCause;
    private int masterBeforeDrop;
    private double relayOffsetBeforeDrop;
    private bool clockBeforeRejoin;
    private bool relayStopping;
    private int highestActor;

    /// <summary>True while a dropped connection is being made again to take the room's seat back; the room is kept meanwhile.</summary>
    public bool IsReconnecting => State == ClientState.Reconnecting;

    /// <summary>While reconnecting: the seconds left before this client gives the seat up; null otherwise.</summary>
    public double? ReconnectSecondsLeft => IsReconnecting && reconnect is { } policy ? Math.Max(0, policy.Deadline - settings.RealClock()) : null;

    /// <summary>True when the last connection ended because a dropped room's seat could not be taken back.</summary>
    public bool RoomLost { get; private set; }

    /// <summary>True when the seat last taken back was in a room the relay made again since the drop (it had restarted): nobody's objects but the master's room objects were sent again.</summary>
    public bool RoomRecreated { get; private set; }

    /// <summary>Room properties holding a time on the relay's clock, moved to a restarted relay's clock when the room is made again.</summary>
    public ISet<string> RelayTimeProperties { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Times this client took its seat back after a drop.</summary>
    public int Reconnects { get; private set; }

    /// <summary>The connection dropped in a room, with its cause; the room is kept while the seat is taken back.</summary>
    public event Action<DisconnectCause>? Reconnecting;

    /// <summary>
    /// The seat was taken back: the room's players, master and properties are as the relay has them now. True when this
    /// peer was master and is again, nobody having taken over, or made the room again as its master: its room objects
    /// and scene stand as they are, and the relay sends again only other players' objects; otherwise it sends every
    /// object not this peer's own (in a room made again, see <see cref="RoomRecreated"/>, only the room objects).
    /// </summary>
    public event Action<bool>? Reconnected;

    // Causes after which the relay has let the seat go, or would refuse this client again; a relay that said it stops
    // with its key kept closes on purpose, but the one started after it takes the seat back.
    private bool IsDrop(DisconnectCause cause) => (relayStopping && cause == DisconnectCause.DisconnectByServerLogic)
        || cause is not (DisconnectCause.DisconnectByClientLogic or DisconnectCause.DisconnectByServerLogic
            or DisconnectCause.InvalidAuthentication or DisconnectCause.MaxCcuReached or DisconnectCause.DisconnectByServerUserLimit);

    // True when the drop is taken in hand: a first drop in a room holding a token, or a try that failed.
    private bool Reconnect(DisconnectCause cause)
    {
        var now = settings.RealClock();
        if (reconnect is { } policy)
        {
            policy.Failed(now);
            State = ClientState.Reconnecting;
            return true;
        }
        if (offline || State != ClientState.InRoom || CurrentRoom is not { } room) return false;
        if (rejoinToken is null || rejoinWindow <= 0 || !IsDrop(cause))
        {
            settings.Log?.Invoke($"Connection to room '{room.Name}' ended ({cause}).");
            return false;
        }
        dropCause = cause;
        reconnect = new ReconnectPolicy(now, rejoinWindow);
        masterBeforeDrop = room.MasterClientActor;
        relayOffsetBeforeDrop = relayClock.Offset;
        room.MasterClientActor = 0;
        incoming.Clear();
        State = ClientState.Reconnecting;
        settings.Log?.Invoke($"Connection to room '{room.Name}' dropped ({cause}); taking the seat back.");
        Reconnecting?.Invoke(cause);
        return true;
    }

    private void ServiceReconnect()
    {
        var now = settings.RealClock();
        if (reconnect is not { } policy || transport is not null) return;
        if (policy.Expired(now))
        {
            GiveUpSeat($"the seat could not be taken back within {rejoinWindow:0} s");
            return;
        }
        if (!policy.Due(now)) return;
        policy.Tried();
        StartTransport(relayAddress.Address, relayAddress.Port, sameRelay: true);
        State = ClientState.Reconnecting;
    }

    private bool RejoinOnWelcome()
    {
        if (!IsReconnecting) return false;
        // The rejoin waits for the clock: a relay that restarted keeps time afresh, and the room's times move to it.
        clockBeforeRejoin = true;
        return true;
    }

    private void OnClockReply(ClockReplyMessage m)
    {
        relayClock.Answered(m.ClientTime, m.RelayTime, settings.RealClock());
        if (!clockBeforeRejoin || !relayClock.IsSynced || !IsReconnecting) return;
        clockBeforeRejoin = false;
        Send(new RejoinRoomMessage(CurrentRoom!.Name, LocalPlayer!.ActorNumber, rejoinToken!, CopyOfRoom(CurrentRoom, LocalPlayer)));
    }

    // The room as this peer holds it, for a relay that lost it; its times are on the clock of the relay before,
    // read as the copy arrives.
    private RoomRecreation CopyOfRoom(NetworkRoom room, NetworkPlayer local)
    {
        var others = room.Players.Where(p => !p.IsLocal).Select(p => (p.ActorNumber, p.NickName)).ToArray();
        var oldRelayTime = settings.RealClock() + relayOffsetBeforeDrop + relayClock.RoundTrip / 2;
        return new RoomRecreation(room.MaxPlayers, room.IsVisible, room.IsOpen, room.LobbyKeys, room.CustomProperties,
            RelayTimeProperties.ToArray(), oldRelayTime, room.Level, others, Math.Max(highestActor, local.ActorNumber) + 1);
    }

    // Actor numbers and view blocks met in the room: a room made again gives newcomers numbers above them all.
    private void SeeActor(int actor) => highestActor = Math.Max(highestActor, actor);

    private void OnRelayStopping()
    {
        if (!InRoom) return;
        relayStopping = true;
        Send(new RelayStoppingHeardMessage());
        transport?.Flush();
    }

    private void OnRejoinToken(RejoinTokenMessage m)
    {
        if (CurrentRoom is null || !double.IsFinite(m.WindowSeconds) || m.WindowSeconds < 0) return;
        rejoinToken = m.Token;
        rejoinWindow = m.WindowSeconds;
    }

    private void OnRejoined(JoinedMessage m)
    {
        var old = CurrentRoom!;
        if (m.Name != old.Name || m.ActorNumber != LocalPlayer!.ActorNumber) throw new WireFormatException("The room taken back is not the one left.");
        var (room, local) = RoomOf(m);
        CurrentRoom = room;
        LocalPlayer = local;
        RoomRecreated = m.Created;
        relayStopping = false;
        foreach (var p in room.Players) SeeActor(p.ActorNumber);
        // Own views keep their numbering; the others' streams start afresh with the views built again.
        receivedStateSequence.Clear();
        reconnect = null;
        State = ClientState.InRoom;
        Reconnects++;
        settings.Log?.Invoke($"Seat #{local.ActorNumber} of room '{room.Name}' taken back.");
        foreach (var gone in old.Players.Where(p => room.GetPlayer(p.ActorNumber) is null).ToArray()) PlayerLeft?.Invoke(gone);
        var master = room.MasterClientActor == local.ActorNumber;
        Reconnected?.Invoke(master && (masterBeforeDrop == local.ActorNumber || m.Created));
        if (!IsMasterClient)
            foreach (var newcomer in room.Players.Where(p => !p.IsLocal && old.GetPlayer(p.ActorNumber) is null).ToArray()) PlayerEntered?.Invoke(newcomer);
        // A master takes the room up again as after a handover: nothing of it ran while it was away.
        if ((room.MasterClientActor != masterBeforeDrop || IsMasterClient) && room.GetPlayer(room.MasterClientActor) is { } newMaster) MasterClientSwitched?.Invoke(newMaster);
        RoomPropertiesChanged?.Invoke(m.Properties);
        if (m.Level != old.Level && m.Level.Length > 0) LevelChanged?.Invoke(m.Level);
    }

    private void OnRejoinRefused(OperationFailedMessage m)
    {
        if (IsReconnecting) GiveUpSeat($"the relay refused it ({m.Code}: {m.Message})");
    }

    private void GiveUpSeat(string why)
    {
        settings.Log?.Invoke($"Room '{CurrentRoom?.Name}' lost: {why}.");
        RoomLost = true;
        transport?.Disconnect();
        Fail(dropCause);
    }

    private void OnPlayerAway(PlayerAwayMessage m)
    {
        if (CurrentRoom?.GetPlayer(m.ActorNumber) is { IsLocal: false } p) p.IsAway = true;
    }

    private void OnPlayerBack(PlayerBackMessage m)
    {
        if (CurrentRoom?.GetPlayer(m.ActorNumber) is not { IsLocal: false } p) return;
        p.IsAway = false;
        p.Returned = true;
        PlayerEntered?.Invoke(p);
    }

    // Said first when the connection is closed on purpose in a room, so the relay lets the seat go at once rather
    // than holding it as for a drop.
    private void LeaveBeforeClosing()
    {
        if (!InRoom || !Online || !welcomed) return;
        Send(new LeaveRoomMessage());
        transport!.Flush();
    }

    private void ForgetSeat()
    {
        rejoinToken = null;
        reconnect = null;
        clockBeforeRejoin = false;
        relayStopping = false;
        RoomRecreated = false;
        highestActor = 0;
    }
}
