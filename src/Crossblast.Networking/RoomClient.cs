namespace Crossblast.Networking;

/// <summary>
/// The room client of one game: connection, lobby, rooms, players, properties, networked objects, calls and
/// state streams, over any <see cref="IClientTransport"/>, or offline in a local room where every call runs at once.
/// Events are raised from <see cref="Service"/> (or at once for local effects), on the caller's thread.
/// </summary>
public sealed partial class RoomClient
{
    private const string OfflineRoomName = "offline";

    private readonly RoomClientSettings settings;
    private readonly Listener listener;
    private readonly WireWriter writer = new();
    private readonly WireReader reader = new();
    private readonly WireReader stateReader = new();
    private readonly Queue<byte[]> incoming = new();
    private readonly Dictionary<int, ushort> sentStateSequence = new();
    private readonly Dictionary<int, (int Sender, ushort Sequence)> receivedStateSequence = new();
    private IClientTransport? transport;
    private bool offline;
    private int nextViewNumber = 1;
    private double nextFlush;
    private RegionProbes? probes;
    private string nickName = "";
    private bool joinFromLobby;
    private RoomElsewhereMessage? roomElsewhere;
    private string? joiningElsewhere;
    private string? movedForRoom;
    // The relay answered this connection's greeting; until then nothing else may be sent on it.
    private bool welcomed;
    private readonly RelayClock relayClock = new();

    /// <summary>A client with the given settings (defaults when null).</summary>
    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        listener = new Listener(this);
    }

    /// <summary>The client's settings.</summary>
    public RoomClientSettings Settings => settings;

    /// <summary>Connection and room state.</summary>
    public ClientState State { get; private set; }

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>True from the greeting (or offline mode) until the connection ends.</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.PingingRegions);

    /// <summary>True when connected and no request is pending, so room operations can be made.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.InRoom;

    /// <summary>True while in the lobby.</summary>
    public bool InLobby => State == ClientState.InLobby;

    /// <summary>True while in a room (online or the local one).</summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;

    /// <summary>Offline mode: no socket, a local room, the local peer is master, calls run at once.</summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value)
            {
                if (State != ClientState.Disconnected) Disconnect();
                offline = true;
                State = ClientState.ConnectedToMaster;
                Connected?.Invoke();
            }
            else
            {
                Disconnect();
            }
        }
    }

    /// <summary>The current room, or null.</summary>
    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>This peer's player in the current room, or null.</summary>
    public NetworkPlayer? LocalPlayer { get; private set; }

    /// <summary>True when this peer is the master client of its room.</summary>
    public bool IsMasterClient => !IsReconnecting && (LocalPlayer?.IsMasterClient ?? false);

    /// <summary>The latest lobby room list.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    /// <summary>The region connected to, or null.</summary>
    public string? CurrentRegion { get; private set; }

    /// <summary>The relay last connected to (or tried), as HOST:PORT; null before the first connection.</summary>
    public string? ServerEndpoint { get; private set; }

    /// <summary>Round-trip time per region code measured by the last best-region connection.</summary>
    public IReadOnlyDictionary<string, double> RegionRoundTrips { get; private set; } = new Dictionary<string, double>();

    /// <summary>The relay's clock in seconds, estimated from this client's real clock; the real clock until the relay has answered.</summary>
    public double RelayTime => relayClock.RelayTime(settings.RealClock());

    /// <summary>True once the relay has told this connection its clock.</summary>
    public bool RelayTimeKnown => relayClock.IsSynced;

    /// <summary>Round trip to the relay in milliseconds.</summary>
    public float RoundTripMs => transport?.RoundTripMs ?? 0f;

    /// <summary>While true, received room messages wait in order (a scene is loading); false delivers them again.</summary>
    public bool DeliveryPaused { get; set; }

    /// <summary>Messages received and not yet delivered.</summary>
    public int PendingIncoming => incoming.Count;

    /// <summary>This peer's nickname; only this peer changes it, every peer of the room sees it.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            if (value.Length > WireLimits.MaxNameLength) throw new ArgumentException($"A nickname is at most {WireLimits.MaxNameLength} characters.");
            nickName = value;
            if (LocalPlayer is not null) LocalPlayer.NickName = value;
            if (Online && welcomed) Send(new SetNicknameMessage(value));
        }
    }

    /// <summary>The connection is ready (greeted online; at once offline).</summary>
    public event Action? Connected;

    /// <summary>The lobby was entered.</summary>
    public event Action? JoinedLobby;

    /// <summary>A new lobby room list arrived.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>This peer created the room it is now joining.</summary>
    public event Action? CreatedRoom;

    /// <summary>Creating a room failed, with code and message.</summary>
    public event Action<int, string>? CreateRoomFailed;

    /// <summary>Joining a named room failed, with code and message.</summary>
    public event Action<int, string>? JoinRoomFailed;

    /// <summary>Joining a random room failed, with code and message.</summary>
    public event Action<int, string>? JoinRandomFailed;

    /// <summary>This peer is in a room.</summary>
    public event Action? JoinedRoom;

    /// <summary>This peer left its room.</summary>
    public event Action? LeftRoom;

    /// <summary>Another player entered the room, or took its seat back after a drop (<see cref="NetworkPlayer.Returned"/>).</summary>
    public event Action<NetworkPlayer>? PlayerEntered;

    /// <summary>Another player left the room (its objects are to be destroyed).</summary>
    public event Action<NetworkPlayer>? PlayerLeft;

    /// <summary>The master client changed to the given player.</summary>
    public event Action<NetworkPlayer>? MasterClientSwitched;

    /// <summary>Room properties changed; the argument holds the keys written and their new values.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>A player's nickname changed.</summary>
    public event Action<NetworkPlayer>? NicknameChanged;

    /// <summary>The connection ended, or could not be made, with its cause.</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>Another peer created a networked object (also replayed to a newcomer).</summary>
    public event Action<ViewSpawn>? ViewInstantiated;

    /// <summary>Another peer destroyed a networked object.</summary>
    public event Action<int>? ViewDestroyed;

    /// <summary>A remote call reached this peer (at once for local targets).</summary>
    public event Action<RemoteCall>? CallReceived;

    /// <summary>An observed state arrived: sender actor, view id, and a reader over the state stream.</summary>
    public event Action<int, int, WireReader>? StateReceived;

    /// <summary>The master client loaded a level this peer should load too.</summary>
    public event Action<string>? LevelChanged;

    private bool Online => !offline && transport is not null && State is not (ClientState.Disconnected or ClientState.Reconnecting);

    /// <summary>Connects to a relay at <paramref name="address"/>:<paramref name="port"/>; ends offline mode.</summary>
    public void Connect(string address, int port)
    {
        if (offline || State != ClientState.Disconnected) Disconnect();
        LastDisconnectCause = DisconnectCause.None;
        RoomLost = false;
        CurrentRegion = null;
        ServerEndpoint = $"{address}:{port}";
        StartTransport(address, port);
    }

    /// <summary>Connects to the configured region with that code; an unknown code reports <see cref="DisconnectCause.InvalidRegion"/>.</summary>
    public void ConnectToRegion(string code)
    {
        var region = settings.Regions.FirstOrDefault(r => r.Code == code);
        if (region is null)
        {
            if (offline || State != ClientState.Disconnected) Disconnect();
            Fail(DisconnectCause.InvalidRegion);
            return;
        }
        Connect(region.Address, region.Port);
        CurrentRegion = code;
    }

    /// <summary>Measures every configured region's round trip and connects to the lowest.</summary>
    public void ConnectToBestRegion()
    {
        if (offline || State != ClientState.Disconnected) Disconnect();
        if (settings.Regions.Count == 0)
        {
            Fail(DisconnectCause.InvalidRegion);
            return;
        }
        LastDisconnectCause = DisconnectCause.None;
        RoomLost = false;
        State = ClientState.PingingRegions;
        probes = new RegionProbes(settings.Regions, settings.TransportFactory, settings.RealClock, settings.RegionProbeTimeout);
    }

    /// <summary>Ends the connection (or offline mode); raises <see cref="Disconnected"/> with DisconnectByClientLogic.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected && !offline) return;
        if (offline && InRoom) LeftRoom?.Invoke();
        LeaveBeforeClosing();
        transport?.Disconnect();
        transport?.Dispose();
        transport = null;
        StopProbes();
        offline = false;
        Fail(DisconnectCause.DisconnectByClientLogic);
    }

    /// <summary>Asks to enter the lobby (done by itself after connecting when <see cref="RoomClientSettings.AutoJoinLobby"/> is set).</summary>
    public void JoinLobby()
    {
        if (!Online || State != ClientState.ConnectedToMaster) return;
        State = ClientState.JoiningLobby;
        Send(new JoinLobbyMessage());
    }

    /// <summary>Creates a room (an empty name lets the server make a unique one) and joins it.</summary>
    public void CreateRoom(string? name, RoomOptions options)
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(string.IsNullOrEmpty(name) ? OfflineRoomName : name, options);
            return;
        }
        EnterJoining();
        Send(new CreateRoomMessage(name ?? "", options.MaxPlayers, options.IsVisible, options.IsOpen, options.CustomProperties, options.LobbyKeys));
    }

    /// <summary>Joins the room with that unique name; failures reach <see cref="JoinRoomFailed"/>.</summary>
    public void JoinRoom(string name)
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(name, new RoomOptions());
            return;
        }
        EnterJoining();
        movedForRoom = null;
        Send(new JoinRoomMessage(name));
    }

    /// <summary>Joins any open room with space; offline it creates the local room. Failures reach <see cref="JoinRandomFailed"/>.</summary>
    public void JoinRandomRoom()
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(OfflineRoomName, new RoomOptions());
            return;
        }
        EnterJoining();
        Send(new JoinRandomMessage());
    }

    /// <summary>Leaves the current room.</summary>
    public void LeaveRoom()
    {
        if (IsReconnecting)
        {
            Disconnect();
            return;
        }
        if (!InRoom) return;
        if (offline)
        {
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            LeftRoom?.Invoke();
            return;
        }
        State = ClientState.Leaving;
        Send(new LeaveRoomMessage());
    }

    /// <summary>
    /// Replaces the named room properties and leaves the others. The local copy changes before this returns;
    /// only the master client may write, anyone else gets <see cref="InvalidOperationException"/>.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        var room = CurrentRoom ?? throw new InvalidOperationException("Room properties can only be written in a room.");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client writes room properties.");
        // Encoded first, so values the wire cannot carry throw before anything changes.
        writer.Encode(new SetPropertiesMessage(changes));
        room.Merge(changes);
        if (Online) SendReliable();
        RoomPropertiesChanged?.Invoke(changes);
    }

    /// <summary>
    /// A fresh view id from this player's block. Once the block is used up the numbers come round again, passing
    /// over those <paramref name="inUse"/> names, so a long-lived room never runs out.
    /// </summary>
    public int AllocateViewId(Func<int, bool>? inUse = null)
    {
        var actor = LocalPlayer?.ActorNumber ?? throw new InvalidOperationException("View ids are given out only in a room.");
        for (var tries = 1; tries < ViewIds.PerActor; tries++)
        {
            if (nextViewNumber >= ViewIds.PerActor) nextViewNumber = 1;
            var id = actor * ViewIds.PerActor + nextViewNumber++;
            if (inUse?.Invoke(id) != true) return id;
        }
        throw new InvalidOperationException("Every view id of this player's block is in use.");
    }

    /// <summary>Announces a networked object made locally; room objects only by the master client.</summary>
    public void SendInstantiate(ViewSpawn spawn)
    {
        if (LocalPlayer is null) throw new InvalidOperationException("Networked objects are created only in a room.");
        if (spawn.IsRoomObject && !IsMasterClient) throw new InvalidOperationException("Only the master client creates room objects.");
        writer.Encode(new InstantiateMessage(spawn));
        if (Online) SendReliable();
    }

    /// <summary>Announces that a networked object this peer controls was destroyed.</summary>
    public void SendDestroy(int viewId)
    {
        if (Online && InRoom) Send(new DestroyMessage(viewId));
        sentStateSequence.Remove(viewId);
    }

    /// <summary>
    /// Sends a call. Arguments of other types than the wire carries are refused with <see cref="ArgumentException"/>
    /// before anything runs. Calls to all (not via server), to the master when this peer is master, and to the local
    /// player run at once here; offline every call whose targets include this peer runs at once.
    /// </summary>
    public void SendCall(int viewId, string method, RpcTarget target, int targetActor, object?[] args)
    {
        if (method.Length > WireLimits.MaxNameLength) throw new ArgumentException($"A call name is at most {WireLimits.MaxNameLength} characters.");
        var local = LocalPlayer ?? throw new InvalidOperationException($"'{method}' cannot be sent outside a room.");
        var length = writer.Encode(new CallMessage(target, targetActor, viewId, method, args)).Count;
        if (length > WireLimits.MaxMessageBytes) throw new ArgumentException($"'{method}' with its arguments is {length} bytes, over the limit of {WireLimits.MaxMessageBytes}.");

        var isMaster = IsMasterClient;
        var runsHere = target switch
        {
            RpcTarget.All or RpcTarget.AllBuffered => true,
            RpcTarget.MasterClient => isMaster,
            RpcTarget.Player => targetActor == local.ActorNumber,
            RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer => offline,
            _ => false,
        };
        var leavesHere = !offline && target switch
        {
            RpcTarget.MasterClient => !isMaster,
            RpcTarget.Player => targetActor != local.ActorNumber,
            _ => true,
        };
        if (leavesHere && Online) SendReliable();
        if (runsHere) CallReceived?.Invoke(new RemoteCall(local.ActorNumber, isMaster, viewId, method, args));
    }

    /// <summary>Sends the observed state of a view this peer controls; unreliable, sequenced, newest applied.</summary>
    public void SendState(int viewId, ArraySegment<byte> payload)
    {
        if (payload.Count > WireLimits.MaxStateBytes) throw new ArgumentException($"The state of view {viewId} is {payload.Count} bytes, over the limit of {WireLimits.MaxStateBytes}.");
        if (!Online || !InRoom) return;
        var seq = (ushort)(sentStateSequence.GetValueOrDefault(viewId) + 1);
        sentStateSequence[viewId] = seq;
        transport!.Send(writer.Encode(new StateMessage(viewId, seq, payload)), Delivery.UnreliableSequenced);
    }

    /// <summary>Sets the room's level (master client only); the other peers and later joiners are told to load it.</summary>
    public void LoadLevel(string level)
    {
        var room = CurrentRoom ?? throw new InvalidOperationException("A level is loaded through the room only in a room.");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client sets the room's level.");
        room.Level = level;
        if (Online) Send(new LoadLevelMessage(level));
    }

    /// <summary>Receives, delivers what is not paused, and sends queued messages at the send rate. Call once a frame.</summary>
    public void Service()
    {
        if (State == ClientState.PingingRegions) ServiceProbes();
        if (IsReconnecting) ServiceReconnect();
        transport?.Poll();
        DeliverIncoming();
        if (roomElsewhere is { } move) MoveToNode(move);
        if (!offline && transport is not null && welcomed && relayClock.TakeRequest(settings.RealClock()))
        {
            // Sent at once: time spent queued would count as half travel.
            Send(new ClockRequestMessage(settings.RealClock()));
            transport.Flush();
        }
        var now = settings.Clock();
        if (transport is not null && now >= nextFlush)
        {
            transport.Flush();
            nextFlush = now + 1.0 / Math.Max(1, settings.SendRate);
        }
    }

    /// <summary>Sends queued messages now, whatever the send rate.</summary>
    public void Flush() => transport?.Flush();

    // The same relay again keeps its clock's offset until it answers, as the match's deadline is in its time; it may
    // have restarted meanwhile, so its earlier answers no longer count.
    private void StartTransport(string address, int port, bool sameRelay = false)
    {
        State = ClientState.Connecting;
        welcomed = false;
        if (sameRelay) relayClock.Resample();
        else relayClock.Reset();
        relayAddress = (address, port);
        transport = settings.TransportFactory();
        transport.Connect(address, port, listener);
        transport.Flush();
    }

    // Outside the transport's own poll: the old connection closes, a new one opens to the node hosting the room,
    // and its greeting is answered with the join; the game sees only the join's outcome.
    private void MoveToNode(RoomElsewhereMessage move)
    {
        roomElsewhere = null;
        transport?.Disconnect();
        transport?.Dispose();
        StartTransport(move.Host, move.Port);
        State = ClientState.Joining;
        joiningElsewhere = move.Room;
    }

    private void EnterJoining()
    {
        joinFromLobby = State == ClientState.InLobby;
        State = ClientState.Joining;
    }

    private void RequireReadyOutsideRoom()
    {
        if (!IsConnectedAndReady || InRoom) throw new InvalidOperationException($"Room requests need a ready connection outside a room (state {State}).");
    }

    private void EnterLocalRoom(string name, RoomOptions options)
    {
        var room = new NetworkRoom(name, options.MaxPlayers, options.IsVisible, options.IsOpen, options.LobbyKeys) { MasterClientActor = 1 };
        room.Merge(options.CustomProperties);
        SetRoom(room, room.AddPlayer(1, nickName, isLocal: true));
        CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    private void SetRoom(NetworkRoom room, NetworkPlayer local)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        nextViewNumber = 1;
        sentStateSequence.Clear();
        receivedStateSequence.Clear();
        State = ClientState.InRoom;
    }

    private void ClearRoom()
    {
        ForgetSeat();
        CurrentRoom = null;
        LocalPlayer = null;
        incoming.Clear();
        DeliveryPaused = false;
    }

    private void Fail(DisconnectCause cause)
    {
        transport?.Dispose();
        transport = null;
        ClearRoom();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Disconnected?.Invoke(cause);
    }

    private void Send<T>(in T message) where T : struct, IWireMessage<T>
    {
        writer.Encode(message);
        SendReliable();
    }

    private void SendReliable() => transport!.Send(writer.Written, Delivery.ReliableOrdered);

    private void ServiceProbes()
    {
        if (probes?.Poll() is not { } measured) return;
        RegionRoundTrips = measured.ToDictionary(m => m.Region.Code, m => m.RoundTrip);
        StopProbes();
        if (measured.Count == 0)
        {
            Fail(DisconnectCause.ExceptionOnConnect);
            return;
        }
        var best = measured.MinBy(m => m.RoundTrip).Region;
        StartTransport(best.Address, best.Port);
        CurrentRegion = best.Code;
    }

    private void StopProbes()
    {
        probes?.Stop();
        probes = null;
    }

    private void OnData(ArraySegment<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.UnreliableSequenced && DeliveryPaused) return;
        // Taken at once: the disconnection right behind it is handled before anything queued is delivered.
        if (data.Count > 0 && data[0] == (byte)MessageType.RelayStopping)
        {
            OnRelayStopping();
            return;
        }
        incoming.Enqueue(data.ToArray());
    }

    private void DeliverIncoming()
    {
        while (!DeliveryPaused && incoming.Count > 0 && transport is not null)
        {
            var message = incoming.Dequeue();
            reader.Reset(message);
            try
            {
                var type = (MessageType)reader.ReadByte();
                if (!Handlers.Handle(this, type, reader)) throw new WireFormatException($"Unknown message type {(byte)type}.");
            }
            catch (WireFormatException e)
            {
                settings.Log?.Invoke($"A message from the relay could not be read ({e.Message}); disconnecting.");
                transport?.Disconnect();
                Fail(DisconnectCause.InternalReceiveException);
            }
        }
    }

    private sealed class Listener(RoomClient client) : IClientTransportListener
    {
        public void OnTransportConnected()
        {
            client.Send(new HelloMessage(client.settings.AppId, client.settings.GameVersion, client.nickName));
            client.transport!.Flush();
        }

        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => client.OnData(data, delivery);

        public void OnTransportDisconnected(DisconnectCause cause)
        {
            if (client.transport is null) return;
            client.transport.Dispose();
            client.transport = null;
            if (!client.Reconnect(cause)) client.Fail(cause);
        }
    }
}
